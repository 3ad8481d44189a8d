using Engine;

namespace Client;

// The hand's side of the Point table connection: the moves the hand engine asks for, the group report that goes
// with them, and the replies that call back into the hand engine.
public partial class CachetaConnection : Component, IHandTable
{
    /// <summary>The socket of the table's namespace.</summary>
    public SocketClient? Manager;
    public string custom_namespace = "/rummy";

    /// <summary>The hand engine's object; inactive until the cards are dealt.</summary>
    public GameObject? rummymanager;

    /// <summary>Holds the latest table status as its only entry.</summary>
    public List<CachetaGameData> gameDataList = new();

    /// <summary>Upper-case code of the player's own last discard (written by the hand engine).</summary>
    public string Idropped = "";
    /// <summary>The code the last "get-card" or "get-drop-card" reply named.</summary>
    public string askedCard = "";
    /// <summary>Lower-case codes of the dealt cards.</summary>
    public List<string> cardNames = new();
    /// <summary>The wild card's code, set from each table status (empty when there is none).</summary>
    public string jokername = "";

    public bool leavingTable;
    /// <summary>A draw or discard waits for its reply.</summary>
    public bool actionInFlight;
    /// <summary>The player has drawn in the current turn.</summary>
    public bool tookcard;
    public bool declared;

    // Scratch of the group report; list1 to list6 mirror the hand engine's groups.
    public List<finalcarddata> cardData = new();
    public List<finalcarddata> finalCardsList = new();
    public int groupcount;
    public List<GameObject> list1 = new(), list2 = new(), list3 = new(), list4 = new(), list5 = new(), list6 = new();

    /// <summary>The hand engine on <see cref="rummymanager"/>.</summary>
    public GameManager? Hand => rummymanager != null ? rummymanager.GetComponent<GameManager>() : null;

    Component IHandTable.Host => this;
    List<string> IHandTable.DealtCards => cardNames;
    string IHandTable.AskedCard => askedCard;
    string IHandTable.WildCardCode => jokername.Length > 0 ? jokername : gameDataList.Count > 0 ? gameDataList[0].joker ?? "" : "";
    string IHandTable.LastDiscard { get => Idropped; set => Idropped = value ?? ""; }
    bool IHandTable.SomeoneDeclared => gameDataList.Count > 0 && gameDataList[0].declare;

    private basicID Basic() => new() { user_id = Configuration.GetId(), token = Configuration.GetToken() };

    /// <summary>Sends one event, or logs why it was not sent; true when it went out.</summary>
    private bool Send(string evt, object record)
    {
        try
        {
            if (Manager == null || !Manager.IsConnected)
            {
                Debug.LogError($"Point table: \"{evt}\" not sent: the table is not connected.");
                return false;
            }
            return Manager.Emit(evt, record);
        }
        catch (Exception e)
        {
            Debug.LogError($"Point table: \"{evt}\" failed: {e.GetType().Name}");
            return false;
        }
    }

    /// <summary>A guarded move: skipped while leaving or while another move waits; marks one in flight when sent.</summary>
    private bool SendMove(string evt, object record)
    {
        if (leavingTable || actionInFlight) return false;
        actionInFlight = true;
        if (Send(evt, record)) return true;
        actionInFlight = false;
        return false;
    }

    public void API_CALL_get_card()
    {
        if (!tookcard) SendMove("get-card", Basic());
    }

    public void API_CALL_get_drop_card()
    {
        if (!tookcard) SendMove("get-drop-card", Basic());
    }

    public bool API_CALL_drop_card(string dropcard) =>
        SendMove("drop-card", new GameCardDropData
        {
            card = (dropcard ?? "").ToUpperInvariant(), user_id = Configuration.GetId(), token = Configuration.GetToken(), json = cardswithme(),
        });

    private GamePackData Pack() => new() { user_id = Configuration.GetId(), token = Configuration.GetToken(), json = cardswithme() };

    public void API_CALL_declare()
    {
        declared = true;
        Send("declare", Pack());
    }

    public void API_CALL_Wrongdeclare()
    {
        declared = true;
        Send("wrong-delclare", Pack());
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
            var kind = hand.JudgeGroup(cards).Kind;
            string code =
                kind is GroupKind.PureSequence or GroupKind.ImpureSequence && hand.numberofpuresequence > 0 ? "5"
                : kind == GroupKind.Set && hand.isValid ? "6"
                : "0";
            finalCardsList.Add(new finalcarddata(code, codes));
            groupcount++;
        }
        return RummyWire.GroupsJson(finalCardsList);
    }

    /// <summary>Registers the replies of the hand's moves on the socket, in the table's listener order.</summary>
    public void ListenForMoves(SocketClient socket)
    {
        socket.On("get-card", OnGetCard);
        socket.On("drop-card", OnDropCard);
        socket.On("get-drop-card", OnGetDropCard);
        socket.On("declare", OnDeclare);
    }

    /// <summary>A reply read into its record; null (and no failure) when the text is no such record.</summary>
    private static T? Read<T>(string? payload) where T : class
    {
        try
        {
            return string.IsNullOrWhiteSpace(payload) ? null : Json.Deserialize<T>(payload);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>"get-card": the card drawn from the closed deck.</summary>
    public void OnGetCard(string payload) =>
        CardArrived(Read<OneCard>(payload)?.card?.FirstOrDefault()?.cards, "placeholderCard", "get-card");

    /// <summary>"get-drop-card": the card taken from the open pile.</summary>
    public void OnGetDropCard(string payload) =>
        CardArrived(Read<DropCardResponse>(payload)?.card?.FirstOrDefault()?.card, "Discard_Area", "get-drop-card");

    private void CardArrived(string? code, string from, string evt)
    {
        actionInFlight = false;
        var hand = Hand;
        if (string.IsNullOrWhiteSpace(code))
        {
            // Nothing to add: the draw stays open so the player can try again this turn.
            Debug.LogError($"Point table: the \"{evt}\" reply named no card.");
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
        actionInFlight = false;
        var hand = Hand;
        if (hand == null) return;
        hand.dropcardresponse = true;
        var reply = Read<OnDropCardData>(payload);
        if (reply == null)
        {
            Debug.LogError("Point table: the \"drop-card\" reply could not be read.");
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
        if (hand != null && hand.isActiveAndEnabled) hand.CheckAfterEveryMove();
    }
}
