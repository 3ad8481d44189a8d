using System.Collections;
using System.Numerics;
using Engine;

namespace Client;

// The deal: face-down cards at the deck, sorted by rank and suit into groups, flown to their slots, turned up,
// the wild card revealed, then the groups spaced and the hand validated.
public abstract partial class HandEngineBase
{
    public const float SlotFlightSeconds = 0.1f;
    public const float RegroupFlightSeconds = 0.01f;

    public IEnumerator beginspawn()
    {
        yield return new WaitForSeconds(1f);
        yield return new WaitForSeconds(0.2f);
        names = Table?.DealtCards.Select(c => (c ?? "").Trim().ToLowerInvariant()).ToList() ?? new List<string>();
        foreach (var t in deck) if (t.IsAlive()) t.name = t.name.ToLowerInvariant();
        yield return new WaitForSeconds(0.2f);
        setFromAPI.Clear();
        foreach (var code in names)
            if (FindGameObjectByName(code) is { } template) setFromAPI.Add(template);
        ShowDropUnlessOffered();
        SpawnCards();
        SortCorrectOrder();
        yield return IntitializeMoveCards();
        StartCoroutine(startanimate());
        StartCoroutine(spawnwildcard());
        yield return MoveCardsingroup();
    }

    /// <summary>Makes the face-down hand from <see cref="setFromAPI"/>.</summary>
    public void SpawnCards()
    {
        spawnedCards = new List<GameObject>();
        spritetochange.Clear();
        sprites.Clear();
        var at = spawnPoint != null ? spawnPoint.transform.position : Vector3.Zero;
        foreach (var template in setFromAPI)
        {
            var card = CardObjects.Copy(template);
            card.transform.position = at;
            card.transform.localEulerAngles = Vector3.Zero;
            CardAnimation.Off(card);
            card.name = template.name;
            spawnedCards.Add(card);
            spritetochange.Add(card);
            var sr = card.GetComponent<SpriteRenderer>();
            sprites.Add(sr?.sprite);
            if (card.GetComponent<ActiveCard>() is { } ac) ac.ogsprite = sr?.sprite;
            if (sr != null && backcard != null) sr.sprite = backcard;
        }
        for (int i = 0; i < spawnedCards.Count; i++)
            if (spawnedCards[i].GetComponent<SpriteRenderer>() is { } sr) sr.sortingOrder = i + 1;
        SortSequence(spawnedCards);
    }

    /// <summary>Ascending by true rank, aces first.</summary>
    public static void SortSequence(List<GameObject> cards) => RummySort.SortSequence(cards, CodeOf);

    /// <summary>By suit order (keeping rank order within a suit), split into the first five groups.</summary>
    public void SortCorrectOrder()
    {
        var split = RummySort.SplitIntoGroups(spawnedCards, CodeOf);
        foreach (var g in Groups) g.Clear();
        SplitCardsIntoGroups(list1, list2, list3, list4, list5, split);
        HandOrderFromGroups();
    }

    private static void SplitCardsIntoGroups(List<GameObject> g1, List<GameObject> g2, List<GameObject> g3, List<GameObject> g4,
        List<GameObject> g5, List<GameObject>[] split)
    {
        var targets = new[] { g1, g2, g3, g4, g5 };
        for (int i = 0; i < targets.Length; i++) targets[i].AddRange(split[i]);
    }

    /// <summary>One card at a time from the deck to its slot, with the flip sound.</summary>
    public IEnumerator IntitializeMoveCards()
    {
        for (int i = 0; i < spawnedCards.Count && i < cardPositions.Count; i++)
        {
            if (PlaysCardSounds) AudioManager._instance?.PlayCardFlipSound();
            yield return SmoothMove(spawnedCards[i], cardPositions[i].transform.position, SlotFlightSeconds, i + 1);
        }
    }

    private static IEnumerator SmoothMove(GameObject card, Vector3 target, float seconds, int order)
    {
        if (!card.IsAlive()) yield break;
        var start = card.transform.position;
        float elapsed = 0;
        while (elapsed < seconds)
        {
            if (!card.IsAlive()) yield break;
            float t = Math.Clamp(elapsed / seconds, 0f, 1f);
            card.transform.position = Vector3.Lerp(start, target, t * t * (3 - 2 * t));
            elapsed += Time.deltaTime;
            yield return null;
        }
        if (!card.IsAlive()) yield break;
        card.transform.position = target;
        if (card.GetComponent<SpriteRenderer>() is { } sr) sr.sortingOrder = order;
    }

    /// <summary>Turns the cards face up, one every 0.1 s.</summary>
    public IEnumerator startanimate()
    {
        foreach (var c in spawnedCards.ToList())
        {
            if (c.IsAlive() && c.GetComponent<SpriteRenderer>() is { } sr && c.GetComponent<ActiveCard>()?.ogsprite is { } face)
            {
                sr.sprite = face;
                CardAnimation.Flip(c);
            }
            yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>The groups spaced, the jokers marked, then play opens and the hand is validated.</summary>
    public IEnumerator MoveCardsingroup()
    {
        SlotsHome();
        checkspacing();
        HandOrderFromGroups();
        for (int i = 0; i < spawnedCards.Count && i < cardPositions.Count; i++)
            yield return SmoothMove(spawnedCards[i], cardPositions[i].transform.position, RegroupFlightSeconds, i + 1);
        ReadWildRank();
        HandleWildCards(spawnedCards);
        HandleJokerCards(spawnedCards);
        yield return new WaitForSeconds(1f);
        canplay = true;
        handlewildcardjokerimage();
        handlealllist();
        Revalidate();
    }

    /// <summary>
    /// The wild card's template from the table status (<see cref="wildcardname"/> set): the last deck card of that
    /// code, or the first of the deck when none has it; none while the status names no wild card.
    /// </summary>
    protected GameObject? WildCardTemplate()
    {
        var code = Table?.WildCardCode;
        if (string.IsNullOrWhiteSpace(code)) return null;
        wildcardname = code.Trim().ToLowerInvariant();
        GameObject? template = null;
        foreach (var t in deck) if (t.IsAlive() && t.name == wildcardname) template = t;
        return template ?? deck.FirstOrDefault(t => t.IsAlive());
    }

    /// <summary>The wild card taken from the table status, shown at its place with a punch and a quarter turn.</summary>
    public virtual IEnumerator spawnwildcard()
    {
        yield return null;
        if (WildCardTemplate() is not { } template) yield break;
        var at = wildcardlocation != null ? wildcardlocation.transform.position : Vector3.Zero;
        var card = CardObjects.Copy(template);
        wildcard = card;
        card.transform.position = at;
        CardAnimation.Off(card);
        card.name = template.name;
        card.transform.localScale = new Vector3(1.2f, 1.2f, 0);
        if (wildcardlocationSecond != null) card.transform.SetParent(wildcardlocationSecond.transform, worldPositionStays: true);
        ReadWildRank();
        var move = card.transform.DOLocalMove(Vector3.Zero, 0.2f);
        if (card.GetComponent<BoxCollider2D>() is { } col) col.enabled = false;
        if (card.GetComponent<Card>() is { } cc) cc.enabled = false;
        if (card.GetComponent<ActiveCard>() is { } ac) ac.enabled = false;
        if (card.GetComponent<SpriteRenderer>() is { } sr) sr.sortingOrder = 0;
        move.OnComplete(() =>
        {
            if (!card.IsAlive()) return;
            CardAnimation.RevealWild(card, () =>
            {
                if (!card.IsAlive()) return;
                if (wildcardlocation != null) card.transform.SetParent(wildcardlocation.transform, worldPositionStays: true);
                card.transform.DOLocalMove(Vector3.Zero, 0.2f);
            });
        });
    }
}
