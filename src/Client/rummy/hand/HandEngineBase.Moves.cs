using System.Collections;
using System.Numerics;
using Engine;

namespace Client;

// Drawing, discarding and finishing: the engine asks the connection and changes the hand when the reply comes.
public abstract partial class HandEngineBase
{
    public const float DrawFlightSeconds = 0.5f;
    public const float PileLockSeconds = 2.5f;
    public const string EmptyDiscardMessage = "RES_Check + Dicard card is empty";

    private bool MayDraw()
    {
        if (!ischaal || (Table?.SomeoneDeclared ?? false))
        {
            ShowWarning("Please Wait For Your Chaal");
            return false;
        }
        if (spawnedCards.Count != 13)
        {
            ShowWarning("You already have 14 cards, Please Discard a Card");
            return false;
        }
        return true;
    }

    /// <summary>A tap on the closed deck while a draw is still accepted.</summary>
    public void DrawFromDeckTap()
    {
        getcard = false;
        if (!MayDraw()) return;
        StartCoroutine(clicked());
        Table?.API_CALL_get_card();
    }

    /// <summary>A tap on the open pile while a draw is still accepted; a joker on it cannot be picked.</summary>
    public void DrawFromPileTap()
    {
        var code = OpenCardCode();
        // An empty pile shows only its highlight: there is nothing to take, and the draw stays open.
        if (code == null) return;
        getcard = false;
        if (!MayDraw()) return;
        int wildRank = CardCode.WildRank(wildcardname.Length > 0 ? wildcardname : Table?.WildCardCode);
        if (CardCode.IsPrintedJoker(code) || (wildRank != 0 && GetCardRankname(code) == wildRank))
        {
            showtoastmessage("You cannot pick joker card");
            getcard = true;
            return;
        }
        Table?.API_CALL_get_drop_card();
    }

    /// <summary>The code of the open pile's card (child 1 of "Discard_Area"), or null when the pile shows none.</summary>
    public static string? OpenCardCode()
    {
        var area = GameObject.Find("Discard_Area");
        if (area == null || area.transform.childCount < 2) return null;
        var code = area.transform.GetChild(1).gameObject.name.Replace("(Clone)", "").Trim().ToLowerInvariant();
        return code.Length == 0 ? null : code;
    }

    public IEnumerator clicked()
    {
        placeholderclicked = true;
        yield return new WaitForSeconds(1f);
        placeholderclicked = false;
    }

    /// <summary>The connection's draw reply: the card it names joins the hand and flies in from where it came.</summary>
    public IEnumerator InatntiateSingleCard(string from)
    {
        yield return null;
        if (spawnedCards.Count != 13)
        {
            // A late or repeated reply: the hand never holds a fifteenth card.
            Debug.LogWarning("A card arrived while the hand holds " + spawnedCards.Count + " cards; it is not added.");
            yield break;
        }
        var code = (Table?.AskedCard ?? "").Trim().ToLowerInvariant();
        if (FindGameObjectByName(code) is not { } template)
        {
            Debug.LogWarning("The drawn card has no card picture; the hand is unchanged.");
            yield break;
        }
        var card = JoinHand(template, code);
        getcardfromserver = card;
        var place = GameObject.Find(from);
        card.transform.position = place != null ? place.transform.position : Vector3.Zero;
        drawnard = card;
        SlotsHome();
        checkspacing();
        HandOrderFromGroups();
        int slot = spawnedCards.IndexOf(card);
        if (slot >= 0 && slot < cardPositions.Count)
            (Table?.Host ?? this).StartCoroutine(MoveNewCard(card, cardPositions[slot].transform.position, DrawFlightSeconds));
        PlaceAllBut(card);
        Revalidate();
    }

    /// <summary>Where a card new to the hand goes: the end of the last group, or the first empty group while that one is empty.</summary>
    private List<GameObject> GroupForNewCard() => list6.Count > 0 ? list6 : Groups.Take(5).FirstOrDefault(g => g.Count == 0) ?? list6;

    /// <summary>A copy of a card's template joins the hand: in the last group, or the first empty one while that is empty.</summary>
    private GameObject JoinHand(GameObject template, string code)
    {
        var card = CardObjects.Copy(template);
        GroupForNewCard().Add(card);
        card.name = code;
        spawnedCards.Add(card);
        return card;
    }

    /// <summary>
    /// Brings a dealt hand in line with the server's list of its cards (asked for again after a reconnection, when a
    /// move's reply may have been lost): a card the server no longer counts leaves the hand, one it counts that the
    /// hand lacks joins it; every other card keeps its group.
    /// </summary>
    public void MatchCards(IReadOnlyList<string> codes)
    {
        if (!canplay) return;
        var lacking = codes.Select(c => (c ?? "").Trim().ToLowerInvariant()).Where(c => c.Length > 0).ToList();
        bool changed = false;
        foreach (var card in spawnedCards.ToList())
        {
            if (!card.IsAlive() || lacking.Remove(CodeOf(card))) continue;
            TakeOutOfHand(card);
            if (discardCard == card) discardCard = null;
            if (drawnard == card) drawnard = null;
            if (getcardfromserver == card) getcardfromserver = null;
            card.SetActive(false);
            Destroy(card);
            changed = true;
        }
        foreach (var code in lacking)
        {
            if (spawnedCards.Count >= 14 || FindGameObjectByName(code) is not { } template) continue;
            var card = JoinHand(template, code);
            if (card.GetComponent<Card>() is { } cc) cc.enabled = true;
            changed = true;
        }
        if (!changed) return;
        HandOrderFromGroups();
        FullRelayout();
        HandleWildCards(spawnedCards);
        HandleJokerCards(spawnedCards);
        handlealllist();
        Revalidate();
    }

    private void PlaceAllBut(GameObject flying)
    {
        for (int i = 0; i < spawnedCards.Count && i < cardPositions.Count; i++)
        {
            var c = spawnedCards[i];
            if (!c.IsAlive()) continue;
            if (c != flying) c.transform.position = cardPositions[i].transform.position;
            if (c.GetComponent<SpriteRenderer>() is { } sr) sr.sortingOrder = i + 1;
            if (c.GetComponent<BoxCollider2D>() is { } col) col.enabled = true;
        }
    }

    public IEnumerator MoveNewCard(GameObject card, Vector3 target, float duration)
    {
        if (!card.IsAlive()) yield break;
        var start = card.transform.position;
        if (PlaysCardSounds) AudioManager._instance?.ButtonClick();
        float elapsed = 0;
        while (elapsed < duration)
        {
            if (!card.IsAlive()) yield break;
            card.transform.position = start + (target - start) * Math.Clamp(elapsed / duration, 0f, 1f);
            elapsed += Time.deltaTime;
            yield return null;
        }
        if (!card.IsAlive()) yield break;
        // The hand may have been laid out again during the flight: land on the card's slot as it stands now.
        int slot = spawnedCards.IndexOf(card);
        card.transform.position = slot >= 0 && slot < cardPositions.Count ? cardPositions[slot].transform.position : target;
        foreach (var c in spawnedCards)
        {
            if (!c.IsAlive()) continue;
            if (c.GetComponent<Card>() is { } cc) cc.enabled = true;
            if (c.GetComponent<BoxCollider2D>() is { } col) col.enabled = true;
        }
    }

    /// <summary>
    /// Sends the discard of a card and hides it until the reply. Refused while another discard awaits its reply;
    /// the card is hidden only once the discard has really gone out.
    /// </summary>
    public void DiscardCard(GameObject? card) => SendDiscard(card, draggedCard);

    private void SendDiscard(GameObject? card, GameObject? pending)
    {
        if (!card.IsAlive())
        {
            showtoastmessage(EmptyDiscardMessage);
            return;
        }
        if (discardAwaitingReply)
        {
            StartCoroutine(MoveCardBack(card!, draggedCardOriginalPosition, ReturnSeconds));
            return;
        }
        var code = CodeOf(card!).ToUpperInvariant();
        if (code.Length == 0)
        {
            Debug.LogError("Card name is null or empty.");
            StartCoroutine(MoveCardBack(card!, draggedCardOriginalPosition, ReturnSeconds));
            return;
        }
        var table = Table;
        if (table == null) return;
        if (!SendDropCard(table, code))
        {
            // Not sent: the card comes back instead of staying hidden with no reply to show it again.
            if (pending.IsAlive()) StartCoroutine(MoveCardBack(card!, draggedCardOriginalPosition, ReturnSeconds));
            return;
        }
        discardCard = pending;
        discardAwaitingReply = true;
        discardCard?.SetActive(false);
    }

    // The last discard before the one awaiting its reply: it is the last discard again if that one is refused.
    private string? _discardBefore;

    /// <summary>Sends a discard, named the last discard while it is on its way; false, with nothing changed, when it was not sent.</summary>
    protected bool SendDropCard(IHandTable table, string code)
    {
        var before = table.LastDiscard;
        table.LastDiscard = code;
        if (table.API_CALL_drop_card(code))
        {
            _discardBefore = before;
            return true;
        }
        table.LastDiscard = before;
        return false;
    }

    /// <summary>The discard button: the single raised card goes out at 14 cards.</summary>
    public void clickeddiscard()
    {
        if (spawnedCards.Count == 14)
        {
            var raised = uplist.FirstOrDefault(c => c.IsAlive());
            if (raised != null) draggedCardOriginalPosition = raised.transform.position;
            SendDiscard(raised, raised);
            return;
        }
        ShowWarning("You have 13 cards, please draw a card to discard.");
        cardsdown();
        dicardcardbutton?.SetActive(false);
    }

    /// <summary>The server accepted the discard: the card leaves the hand (a declaring one stays on the finish slot).</summary>
    public void DiscardAfterONResponse(GameObject? card, string area)
    {
        discardAwaitingReply = false;
        _discardBefore = null;
        StartCoroutine(hidecolliders());
        if (card.IsAlive())
        {
            var place = GameObject.Find(area);
            if (place != null) card!.transform.position = place.transform.position;
            TakeOutOfHand(card!);
            Tint(card!, Untinted);
            if (card!.GetComponent<Card>() is { } c) c.enabled = false;
            if (!isdeclared) Destroy(card);
            else card.SetActive(true);
        }
        if (discardCard == card) discardCard = null;
        FullRelayout();
        LowerSelectionButtons();
        if (isdeclared) DeclaringDiscardAccepted();
        else Revalidate();
    }

    /// <summary>The server refused the discard, or its reply could not be read: the card comes back to its place.</summary>
    public void DiscardRefused(string? message)
    {
        discardAwaitingReply = false;
        if (_discardBefore != null && Table != null) Table.LastDiscard = _discardBefore;
        _discardBefore = null;
        var card = isdeclared && finishdeskcard.IsAlive() ? finishdeskcard : discardCard;
        if (isdeclared)
        {
            // The finish card went out: it returns to the hand and the player may finish again.
            isdeclared = false;
            finished = false;
            if (card.IsAlive()) RejoinHand(card!);
            if (card.IsAlive()) card!.transform.localScale = CardScale;
            var back = finishdeskcardogpos;
            finishdeskcard = null;
            finishdeskcardogpos = Vector3.Zero;
            if (card.IsAlive()) StartCoroutine(MoveCardBack(card!, back, ReturnSeconds));
        }
        else if (card.IsAlive() && !spawnedCards.Contains(card!)) ReturnToHand(card!);
        else if (card.IsAlive()) (Table?.Host ?? this).StartCoroutine(MoveCardBack(card!, draggedCardOriginalPosition, ReturnSeconds));
        discardCard = null;
        if (!string.IsNullOrEmpty(message)) showtoastmessage(message);
    }

    /// <summary>A discard that left the hand before its reply (an immediate discard) was refused: the card comes back into it.</summary>
    private void ReturnToHand(GameObject card)
    {
        GroupForNewCard().Add(card);
        card.SetActive(true);
        if (card.GetComponent<Card>() is { } c) c.enabled = true;
        HandOrderFromGroups();
        FullRelayout();
        Revalidate();
    }

    /// <summary>
    /// Marks a card that already left the hand as the discard whose reply is awaited: accepted, it is gone; refused
    /// (or with no reply), it comes back into the hand.
    /// </summary>
    protected void AwaitReplyFor(GameObject card)
    {
        discardCard = card;
        discardAwaitingReply = true;
    }

    /// <summary>The declaring step: from the counters of the last validation, "declare" or "wrong-delclare".</summary>
    protected virtual void DeclaringDiscardAccepted()
    {
        if (numofmatchcards is 13 or 14 && isvaliddeclare()) Table?.API_CALL_declare();
        else Table?.API_CALL_Wrongdeclare();
    }

    public IEnumerator hidecolliders()
    {
        SetPileColliders(false);
        yield return new WaitForSeconds(PileLockSeconds);
        SetPileColliders(true);
    }

    private static void SetPileColliders(bool on)
    {
        foreach (var n in new[] { "placeholderCard", "Discard_Area" })
            if (GameObject.Find(n)?.GetComponent<BoxCollider2D>() is { } col) col.enabled = on;
    }

    /// <summary>
    /// The turn ran out with 14 cards: the card leaves the hand without asking the server. Nothing is removed while
    /// a discard awaits its reply (that reply decides); the hand is laid out and validated again.
    /// </summary>
    public void AutoDiscardCard(GameObject? card)
    {
        if (!card.IsAlive())
        {
            showtoastmessage(EmptyDiscardMessage);
            return;
        }
        if (discardAwaitingReply) return;
        if (finishdeskcard == card) finishno();
        if (draggedCard == card) EndDrag();
        StartCoroutine(hidecolliders());
        var place = GameObject.Find("Discard_Area");
        if (place != null) card!.transform.position = place.transform.position;
        TakeOutOfHand(card!);
        Tint(card!, Untinted);
        var code = CodeOf(card!).ToUpperInvariant();
        if (code.Length == 0) Debug.LogError("Card name is null or empty.");
        else if (Table != null) Table.LastDiscard = code;
        if (drawnard == card) drawnard = null;
        if (getcardfromserver == card) getcardfromserver = null;
        card!.SetActive(false);
        Destroy(card);
        FullRelayout();
        if (uplist.Count == 0) LowerSelectionButtons();
        AutoDiscarded();
        Revalidate();
    }

    /// <summary>A card has just left the hand at a turn's time-out, before the labels are rebuilt.</summary>
    protected virtual void AutoDiscarded() { }

    /// <summary>Flies a card to the open pile; nothing else (the series tables discard it at once).</summary>
    public virtual void autochaal(GameObject card)
    {
        if (!card.IsAlive()) return;
        var place = GameObject.Find("Discard_Area");
        if (place != null) card.transform.DOMove(place.transform.position, 0.5f);
    }

    /// <summary>A toast of the text for 3 s (shown as plain text).</summary>
    public void showtoastmessage(string? text) => CommonUtil.ShowToast(text ?? "");

    /// <summary>The scale of a card in the hand.</summary>
    public static readonly Vector3 CardScale = new(1.5f, 1.5f, 1.5f);

    private void PutOnFinishSlot(GameObject card, Vector3 from, Vector3 slot)
    {
        finished = true;
        card.transform.position = slot;
        finishdeskcard = card;
        finishdeskcardogpos = from;
        card.transform.localScale = new Vector3(1.2f, 1.2f, 1.2f);
        declaredialogue?.SetActive(true);
    }


    /// <summary>The finish dialog's yes: the card goes out as a declaring discard; a printed joker is refused.</summary>
    public virtual void Finishyes()
    {
        if (!finishdeskcard.IsAlive())
        {
            finished = false;
            declaredialogue?.SetActive(false);
            finishdeskcardogpos = Vector3.Zero;
            return;
        }
        var card = finishdeskcard!;
        var code = CodeOf(card).ToLowerInvariant();
        if (CardCode.IsPrintedJoker(code))
        {
            showtoastmessage(JokerFinishToast);
            finished = false;
            card.transform.localScale = CardScale;
            StartCoroutine(MoveCardBack(card, finishdeskcardogpos, ReturnSeconds));
            finishdeskcard = null;
            declaredialogue?.SetActive(false);
            finishdeskcardogpos = Vector3.Zero;
            return;
        }
        if (discardAwaitingReply) return;
        var table = Table;
        if (table == null) return;
        if (FinishCardLeavesGroupFirst) LeaveGroupForFinish(card);
        if (!SendDropCard(table, code.ToUpperInvariant()))
        {
            if (FinishCardLeavesGroupFirst) RejoinHand(card);
            return;
        }
        isdeclared = true;
        discardAwaitingReply = true;
        finished = false;
        declaredialogue?.SetActive(false);
    }

    /// <summary>The toast for a printed joker on the finish slot.</summary>
    protected virtual string JokerFinishToast => "Cannot Declare with Joker";

    /// <summary>Whether the finish card leaves its group before the declaring discard goes out (its groups then hold 13 cards).</summary>
    protected virtual bool FinishCardLeavesGroupFirst => false;

    /// <summary>
    /// The finish card leaves its group (it stays counted in the hand, last, on the finish slot); the hand is
    /// validated and laid out without it, so the declaring discard's groups name the 13 cards kept.
    /// </summary>
    private void LeaveGroupForFinish(GameObject card)
    {
        RemovefromSelectedlist(card);
        Revalidate();
        SlotsHome();
        checkspacing();
        HandOrderFromGroups();
        spawnedCards.Add(card);
        PlaceAllBut(card);
        if (draggedCard.IsAlive() && draggedCard!.GetComponent<Card>() is { } dragged) dragged.enabled = false;
        Revalidate();
    }

    /// <summary>A card that is in the hand but in no group comes back as a group of its own (the last group when that one is taken).</summary>
    private void RejoinHand(GameObject card)
    {
        if (!card.IsAlive() || draggedcardlist(card) != null) return;
        var group = Groups.FirstOrDefault(g => g.Count == 0) ?? list6;
        group.Add(card);
        if (card.GetComponent<Card>() is { } c) c.enabled = true;
        HandOrderFromGroups();
    }


    /// <summary>The finish dialog's no (and the turn running out): the card goes back into the hand.</summary>
    public void finishno()
    {
        finished = false;
        if (finishdeskcard.IsAlive())
        {
            finishdeskcard!.transform.localScale = CardScale;
            StartCoroutine(MoveCardBack(finishdeskcard, finishdeskcardogpos, ReturnSeconds));
        }
        finishdeskcard = null;
        finishdeskcardogpos = Vector3.Zero;
        declaredialogue?.SetActive(false);
    }
}
