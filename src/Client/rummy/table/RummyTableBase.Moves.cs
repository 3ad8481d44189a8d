using System.Collections;
using Engine;

namespace Client;

// The hand's side of a table connection: the moves the hand engine asks for with their guards, the group report
// that goes with them, and the replies that call back into the hand engine.
public abstract partial class RummyTableBase : IHandTable
{
    Component IHandTable.Host => this;
    List<string> IHandTable.DealtCards => cardNames;
    string IHandTable.AskedCard => askedCard;
    string IHandTable.WildCardCode => jokername.Length > 0 ? jokername : Latest?.joker ?? "";
    string IHandTable.LastDiscard { get => Idropped; set => Idropped = value ?? ""; }
    bool IHandTable.SomeoneDeclared => Latest?.declare == true;

    /// <summary>A guarded move: skipped while leaving or while another move waits; marks one in flight when sent.</summary>
    private bool SendMove(string evt, object record)
    {
        if (leavingTable || actionInFlight) return false;
        actionInFlight = true;
        if (Emit(evt, record))
        {
            MoveSent(evt);
            StartCoroutine(MoveDeadline(++_movesSent));
            return true;
        }
        actionInFlight = false;
        return false;
    }

    /// <summary>Seconds a draw or discard waits for its reply; then the table reads the hand and the status again.</summary>
    public const float MoveReplySeconds = 5f;

    // Each move sent is numbered: a deadline belongs to its own move and ends with it.
    private int _movesSent;

    /// <summary>A draw or discard waits for its reply.</summary>
    public bool MoveAwaited => actionInFlight || (Hand.IsAlive() && Hand!.discardAwaitingReply);

    // A reply keeps the wall clock's time, whatever the game clock does (a test moves that clock on instead).
    private IEnumerator MoveDeadline(int move)
    {
        var due = WallClock().AddSeconds(MoveReplySeconds);
        do
        {
            yield return null;
            if (move != _movesSent || !MoveAwaited) yield break;
        }
        while (WallClock() < due);
        MoveReplyMissed();
    }

    /// <summary>
    /// A move's reply did not come in time (or the turn passed first): no guard waits for it any longer, and the
    /// hand and the table are read again, since the server may or may not have made the move.
    /// </summary>
    protected void MoveReplyMissed()
    {
        if (leavingTable) return;
        Debug.LogWarning(Variant + " table: a move's reply did not come; the hand and the table are read again.");
        _movesSent++;
        ClearMoveGuards();
        API_CALL_getCardList();
        API_CALL_status(gameID);
    }

    // The draw whose reply is awaited ("get-card" or "get-drop-card"); a card reply of any other kind was never asked for.
    private string? _drawAwaited;

    private void ForgetAwaitedDraw() => _drawAwaited = null;

    /// <summary>A move went out ("get-card", "get-drop-card", "drop-card").</summary>
    protected virtual void MoveSent(string evt) { }

    /// <summary>Switches the own seat's pile glows where a table keeps them there (null: unchanged); by default none.</summary>
    public virtual void OwnGlows(bool? deck, bool? pile, bool? finish) { }

    public void API_CALL_get_card()
    {
        if (!tookcard && SendMove("get-card", Basic())) _drawAwaited = "get-card";
    }

    public void API_CALL_get_drop_card()
    {
        if (!tookcard && SendMove("get-drop-card", Basic())) _drawAwaited = "get-drop-card";
    }

    /// <summary>Emits the discard with the groups it leaves (the card still among them); false when it was not sent.</summary>
    public bool API_CALL_drop_card(string dropcard) =>
        SendMove("drop-card", new GameCardDropData
        {
            card = (dropcard ?? "").ToUpperInvariant(), user_id = Configuration.GetId(), token = Configuration.GetToken(), json = cardswithme(),
        });

    public void API_CALL_declare() => SendDeclaration("declare");

    public void API_CALL_Wrongdeclare() => SendDeclaration("wrong-delclare");

    /// <summary>The message of a declaration that could not be sent.</summary>
    public const string DeclarationNotSent = "Could not reach the server. Please check your connection and try again.";

    /// <summary>A declaration counts as made only once it went out; otherwise the player is told and may declare again.</summary>
    private void SendDeclaration(string evt)
    {
        if (Emit(evt, Pack())) declared = true;
        else ShowHandToast(DeclarationNotSent);
    }

    /// <summary>
    /// The hand's groups as JSON text: every non-empty group in order, "5" for a sequence while the hand holds a
    /// pure sequence, "6" for a set while the hand is valid, else "0". It only reads: labels, counters and flags
    /// stay as the last validation left them.
    /// </summary>
    public string cardswithme()
    {
        cardData.Clear();
        finalCardsList.Clear();
        groupcount = 0;
        var hand = Hand;
        if (hand == null) return RummyWire.GroupsJson(finalCardsList);
        var groups = hand.Groups;
        (list1, list2, list3, list4, list5, list6) = (groups[0], groups[1], groups[2], groups[3], groups[4], groups[5]);
        foreach (var g in groups)
        {
            var cards = g.Where(c => c.IsAlive()).ToList();
            if (cards.Count == 0) continue;
            var codes = cards.Select(c => HandEngineBase.CodeOf(c).ToUpperInvariant()).ToList();
            string code = GroupKindCode(hand.JudgeGroup(cards).Kind, hand);
            var group = new finalcarddata(code, codes);
            finalCardsList.Add(group);
            cardData.Add(Json.Serialize(group));
            groupcount++;
        }
        return RummyWire.GroupsJson(finalCardsList);
    }

    /// <summary>A group's kind as the server reads it: "5" a sequence while the hand holds a pure one, "6" a set while the hand is valid, else "0".</summary>
    protected virtual string GroupKindCode(GroupKind kind, HandEngineBase hand) =>
        kind is GroupKind.PureSequence or GroupKind.ImpureSequence && hand.numberofpuresequence > 0 ? "5"
        : kind == GroupKind.Set && hand.isValid ? "6"
        : "0";

    /// <summary>Registers the replies of the hand's moves, in the table's listener order.</summary>
    private void AddMoveListeners(SocketClient socket)
    {
        Listen(socket, "get-card", OnGetCard);
        Listen(socket, "drop-card", OnDropCard);
        Listen(socket, "get-drop-card", OnGetDropCard);
        Listen(socket, "declare", OnDeclare);
    }

    /// <summary>"get-card": the card drawn from the closed deck.</summary>
    public void OnGetCard(string payload) =>
        CardArrived(APIManager.SafeDeserialize<OneCard>(payload)?.card?.FirstOrDefault()?.cards, "placeholderCard", "get-card");

    /// <summary>"get-drop-card": the card taken from the open pile.</summary>
    public void OnGetDropCard(string payload) =>
        CardArrived(APIManager.SafeDeserialize<DropCardResponse>(payload)?.card?.FirstOrDefault()?.card, "Discard_Area", "get-drop-card");

    private void CardArrived(string? code, string from, string evt)
    {
        if (_drawAwaited != evt)
        {
            // Not the answer to a draw of this player: the server deals no card into the hand unasked.
            Debug.LogWarning(Variant + " table: a \"" + evt + "\" reply came with no such draw asked; no card is added.");
            return;
        }
        _drawAwaited = null;
        actionInFlight = false;
        var hand = Hand;
        if (string.IsNullOrWhiteSpace(code) || DeckCard(code.Trim()) == null)
        {
            // Nothing to add: the draw stays open so the player can try again this turn.
            Debug.LogError(Variant + " table: the \"" + evt + "\" reply named no card of the deck.");
            if (hand != null) hand.getcard = hand.ischaal;
            return;
        }
        tookcard = true;
        askedCard = code;
        if (hand != null && hand.isActiveAndEnabled) StartCoroutine(hand.InatntiateSingleCard(from));
    }

    /// <summary>"drop-card": the server accepted or refused the discard.</summary>
    public void OnDropCard(string payload)
    {
        var hand = Hand;
        if (hand == null) return;
        if (!hand.discardAwaitingReply)
        {
            // A repeated or unasked reply: no discard of this hand waits for it, so it changes nothing.
            Debug.LogWarning(Variant + " table: a \"drop-card\" reply came with no discard waiting; it is ignored.");
            return;
        }
        actionInFlight = false;
        hand.dropcardresponse = true;
        var reply = APIManager.SafeDeserialize<OnDropCardData>(payload);
        if (reply == null)
        {
            Debug.LogError(Variant + " table: the \"drop-card\" reply could not be read.");
            hand.DiscardRefused(null);
            return;
        }
        if (reply.code != 200)
        {
            hand.DiscardRefused(reply.message);
            return;
        }
        if (hand.isdeclared) hand.DiscardAfterONResponse(hand.finishdeskcard, "FinishDesk");
        else hand.DiscardAfterONResponse(hand.discardCard, "Discard_Area");
    }

    /// <summary>The server's "declare": the hand is validated again.</summary>
    public void OnDeclare(string payload)
    {
        var hand = Hand;
        if (RevalidatesOnDeclare && hand != null && hand.isActiveAndEnabled) hand.CheckAfterEveryMove();
    }
}
