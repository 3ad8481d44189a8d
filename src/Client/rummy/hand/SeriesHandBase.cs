using System.Collections;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The hand engine of the tables that play a series of games (Pool, Deal, the tournament table): the shared hand
/// engine where a dragged card sits under the pointer, the impure ace counts high from a 7, a finish needs 13 or
/// 14 cards in valid groups, a declaring discard the server accepted is declared only when the hand still passes
/// the declare check (else it is called off on the table and nothing is sent), and the wild card glides from the
/// deal point to its place with its joker badge.
/// </summary>
public abstract class SeriesHandBase : HandEngineBase
{
    public const string WrongDeclareToast = "Cannot accept wrong declare";

    /// <summary>Seconds the wild card takes from the deal point to its place.</summary>
    public const float WildFlightSeconds = 0.4f;

    protected override bool DropsNewGroupTargetEachFrame => false;

    protected override bool FollowsPointerExactly => true;

    /// <summary>The warning of a finish whose groups do not hold 13 or 14 valid cards.</summary>
    protected abstract string WrongFinish { get; }

    /// <summary>The finish dialog's yes: refused on the table unless the last validation counted 13 or 14 cards in valid groups.</summary>
    public override void Finishyes()
    {
        if (finishdeskcard.IsAlive() && numofmatchcards is not (13 or 14))
        {
            ShowWarning(WrongFinish);
            finishno();
            return;
        }
        base.Finishyes();
        if (isdeclared) Table?.OwnGlows(deck: null, pile: false, finish: false);
    }

    protected override void DeclaringDiscardAccepted()
    {
        Revalidate();
        if (numofmatchcards is 13 or 14 && isvaliddeclare())
        {
            Table?.API_CALL_declare();
            return;
        }
        isdeclared = false;
        finished = false;
        var place = GameObject.Find("Discard_Area");
        if (finishdeskcard.IsAlive())
        {
            if (place != null) finishdeskcard!.transform.position = place.transform.position;
            Destroy(finishdeskcard);
        }
        finishdeskcard = null;
        finishdeskcardogpos = Vector3.Zero;
        showtoastmessage(WrongDeclareToast);
    }

    /// <summary>
    /// The wild card from the table status, at once: copied at the deal point, it glides to its place (a smooth
    /// start and stop) and gets its joker badge there.
    /// </summary>
    public override IEnumerator spawnwildcard()
    {
        if (WildCardTemplate() is not { } template) yield break;
        var start = spawnPoint != null ? spawnPoint.transform.position : Vector3.Zero;
        var target = wildcardlocation != null ? wildcardlocation.transform.position : start;
        var card = CardObjects.Copy(template);
        wildcard = card;
        card.name = template.name;
        card.transform.position = start;
        if (wildcardlocation != null) card.transform.SetParent(wildcardlocation.transform, worldPositionStays: true);
        CardAnimation.Off(card);
        if (card.GetComponent<BoxCollider2D>() is { } col) col.enabled = false;
        if (card.GetComponent<Card>() is { } cc) cc.enabled = false;
        if (card.GetComponent<ActiveCard>() is { } ac) ac.enabled = false;
        card.transform.localScale = new Vector3(1.2f, 1.2f, 0);
        ReadWildRank();
        float elapsed = 0;
        while (elapsed < WildFlightSeconds)
        {
            if (!card.IsAlive()) yield break;
            float t = Math.Clamp(elapsed / WildFlightSeconds, 0f, 1f);
            card.transform.position = start + (target - start) * (3 * t * t - 2 * t * t * t);
            elapsed += Time.deltaTime;
            yield return null;
        }
        if (!card.IsAlive()) yield break;
        card.transform.position = target;
        card.transform.localEulerAngles = Vector3.Zero;
        if (card.GetComponent<SpriteRenderer>() is { } sr) sr.sortingOrder = 0;
        if (card.transform.childCount == 0) ShowJokerForDiscard(card);
    }

    /// <summary>After a time-out's discard the pile glows go out and the new-group target is dropped.</summary>
    protected void GlowsOutAfterAutoDiscard()
    {
        Table?.OwnGlows(deck: null, pile: false, finish: false);
        DestroyNewGroupTarget();
        newgroup = false;
    }

    /// <summary>A double tap on a card of the hand during the player's turn at 14 cards discards it at once.</summary>
    protected override bool CardDoubleTapped(GameObject card)
    {
        if (!ischaal || spawnedCards.Count != 14 || discardAwaitingReply) return false;
        autochaal(card);
        return true;
    }

    /// <summary>
    /// The immediate discard: at 14 cards, the card goes out at once and leaves the hand without waiting for the
    /// reply, flying to the open pile while the hand closes up. The reply acts on this very card: accepted, it is
    /// gone; refused, or with no reply, it comes back into the hand.
    /// </summary>
    public override void autochaal(GameObject card)
    {
        if (spawnedCards.Count != 14 || !card.IsAlive() || discardAwaitingReply || Table is not { } table) return;
        draggedCard = null;
        isDragging = false;
        var code = CodeOf(card).ToUpperInvariant();
        if (code.Length == 0)
        {
            Debug.LogError("Card name is null or empty.");
            return;
        }
        if (!SendDropCard(table, code)) return;
        StartCoroutine(hidecolliders());
        Tint(card, Untinted);
        draggedCardOriginalPosition = card.transform.position;
        AwaitReplyFor(card);
        table.OwnGlows(deck: null, pile: false, finish: false);
        var pile = GameObject.Find("Discard_Area");
        if (pile != null) StartCoroutine(FlyToPile(card, pile.transform.position));
        TakeOutOfHand(card);
        FullRelayout();
        cardsdown();
        dicardcardbutton?.SetActive(false);
        groupButton?.SetActive(false);
        Revalidate();
    }

    /// <summary>Seconds an immediate discard takes to the open pile.</summary>
    public const float AutoDiscardFlightSeconds = 0.5f;

    // A straight flight; it ends where it is when the card is gone or back in the hand (a refused discard).
    private IEnumerator FlyToPile(GameObject card, Vector3 target)
    {
        var start = card.transform.position;
        float elapsed = 0;
        while (elapsed < AutoDiscardFlightSeconds)
        {
            if (!card.IsAlive() || spawnedCards.Contains(card)) yield break;
            card.transform.position = start + (target - start) * Math.Clamp(elapsed / AutoDiscardFlightSeconds, 0f, 1f);
            elapsed += Time.deltaTime;
            yield return null;
        }
        if (card.IsAlive() && !spawnedCards.Contains(card)) card.transform.position = target;
    }
}
