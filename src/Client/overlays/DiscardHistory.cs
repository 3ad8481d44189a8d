using System.Collections;
using System.Reflection;
using Engine;

namespace Client;

/// <summary>
/// The discard history of a rummy table: while a game runs and nothing opened since covers it, a blue "»" arrow;
/// a tap opens a panel with a tab per player of the game, the last card the selected player threw and a grid of
/// ranks by suits marking every card that player threw this game. The data are the current status record's
/// <c>discarded_card</c> and <c>game_users</c>; faces come from the hand engine's deck.
/// </summary>
public sealed partial class DiscardHistory : OverlayBehaviour
{
    public const float RefreshSeconds = 0.4f;
    public const float SweepSeconds = 1.0f;
    public const float OverlayMinScreenFraction = 0.03f;
    public const float OverlayMinArrowCover = 0.5f;
    public const float OverlayMinAlpha = 0.1f;
    public const string ArrowName = "~DiscardHistoryArrow";
    public const string RootName = "~DiscardHistoryRoot";
    public const string PanelName = "~DiscardHistoryPanel";
    public const string HostName = "~DiscardHistoryHost";

    public static readonly string[] Ranks = { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" };
    public static readonly string[] SuitPrefixes = OverlayArt.SuitPrefixes;

    public Component? connection, manager;
    public FieldInfo? gameDataField, deckField;
    public GameObject? arrow, root, panel, tabRow, grid;
    public Image? previewCard;
    public readonly Dictionary<string, Text> cells = new();
    public string selectedUser = "";
    public string lastSignature = "";
    public readonly HashSet<GameObject> baseline = new();
    public float nextSweep;

    protected override float PollPeriod => RefreshSeconds;

    public static void Install() => InstallOn<DiscardHistory>(HostName);

    public override void Clear()
    {
        if (arrow != null && !arrow.IsDestroyed) Destroy(arrow);
        if (root != null && !root.IsDestroyed) Destroy(root);
        DestroyLeftovers(keepLive: false);
        connection = manager = null;
        gameDataField = deckField = null;
        arrow = root = panel = tabRow = grid = null;
        previewCard = _previewEdge = null;
        _arrowLaidFor = default;
        cells.Clear();
        selectedUser = "";
        lastSignature = "";
        _keyedList = null;
        _keyedCount = -1;
        baseline.Clear();
    }

    /// <summary>Every arrow and panel root in the loaded scenes but (when asked) the live ones.</summary>
    public void DestroyLeftovers(bool keepLive)
    {
        DestroyAllNamed(ArrowName, keepLive ? arrow : null);
        DestroyAllNamed(RootName, keepLive ? root : null);
    }

    public bool Bind()
    {
        if (TableContract.FindConnection(TableContract.GameDataList) is not { } conn) return false;
        connection = conn.owner;
        gameDataField = conn.field;
        BindHandEngine();
        return true;
    }

    private void BindHandEngine()
    {
        var engine = TableContract.FindHandEngine(TableContract.Deck);
        manager = engine?.owner;
        deckField = engine?.field;
    }

    protected override void Poll()
    {
        if (TableContract.Gone(connection))
        {
            connection = null;
            if (!Bind())
            {
                HideAll();
                return;
            }
        }
        if (!PlayerBalanceBox.GameInProgress() || !HasLiveGame())
        {
            HideAll();
            return;
        }
        // The hand engine is off until the deal, so the first binding rarely finds it: look again while none is bound.
        if (TableContract.Gone(manager)) BindHandEngine();
        if ((arrow == null || arrow.IsDestroyed) && !CreateArrow()) return;
        FollowCanvas();
        if (OverlayOpen())
        {
            HideAll();
            return;
        }
        SetActive(arrow, true);
        if (root != null && !root.IsDestroyed && root.activeSelf)
        {
            var signature = Signature();
            if (signature != lastSignature)
            {
                lastSignature = signature;
                Render();
            }
        }
    }

    public void HideAll()
    {
        SetActive(arrow, false);
        SetActive(root, false);
        float now = Time.unscaledTime;
        if (now < nextSweep) return;
        nextSweep = now + SweepSeconds;
        DestroyLeftovers(keepLive: true);
    }

    // ---- the status record -------------------------------------------------------------------

    /// <summary>Item 0 of <c>gameDataList</c> when that is a non-empty list, else null.</summary>
    public object? CurrentGameData() => TableContract.First(gameDataField?.GetValue(connection));

    /// <summary>A game runs: the current record's <c>active_game_id</c> is neither empty nor "0".</summary>
    public bool HasLiveGame() => TableContract.ReadString(CurrentGameData(), TableContract.ActiveGameId) is { Length: > 0 } id && id != "0";

    /// <summary>(user id, name or else the user id) of each player of the game, in order; entries without a user id skipped.</summary>
    public List<(string user, string name)> ReadPlayers()
    {
        var players = new List<(string, string)>();
        foreach (var item in Items(CurrentGameData(), TableContract.GameUsers))
        {
            var user = TableContract.ReadString(item, TableContract.UserId) ?? "";
            if (user == "") continue;
            var name = TableContract.ReadString(item, TableContract.Name) ?? "";
            players.Add((user, name == "" ? user : name));
        }
        return players;
    }

    /// <summary>(user id, card) of each discard of the game, in order; entries without either skipped.</summary>
    public List<(string user, string card)> ReadDiscards()
    {
        var discards = new List<(string, string)>();
        foreach (var item in Items(CurrentGameData(), TableContract.DiscardedCard))
        {
            var user = TableContract.ReadString(item, TableContract.UserId) ?? "";
            var card = TableContract.ReadString(item, TableContract.Card) ?? "";
            if (user != "" && card != "") discards.Add((user, card));
        }
        return discards;
    }

    private static IEnumerable Items(object? record, string field) =>
        TableContract.Read(record, field) is IEnumerable items and not string ? items : Array.Empty<object>();

    // The redraw key of the last record read, kept while the record and its list of discards stay the same:
    // a status reply is a new record, so an unchanged one needs no second reading.
    private object? _keyedList;
    private int _keyedCount = -1;
    private string _key = "";

    /// <summary>The redraw key: the number of discards, ":", and the last one's user id and card.</summary>
    public string Signature()
    {
        var list = TableContract.Read(CurrentGameData(), TableContract.DiscardedCard);
        int count = list is ICollection c ? c.Count : -1;
        if (list != null && ReferenceEquals(list, _keyedList) && count == _keyedCount) return _key;
        var discards = ReadDiscards();
        _keyedList = list;
        _keyedCount = count;
        if (discards.Count == 0) return _key = "0:";
        var (user, card) = discards[^1];
        return _key = discards.Count + ":" + user + card;
    }

    // ---- the panel -------------------------------------------------------------------------

    /// <summary>The arrow's tap: opens the panel (building it on the first tap) or closes it.</summary>
    public void Toggle()
    {
        if ((root == null || root.IsDestroyed) && !CreatePanel()) return;
        root!.SetActive(!root.activeSelf);
        if (!root.activeSelf) return;
        lastSignature = Signature();
        Render();
    }

    /// <summary>Redraws the tabs, the grid and the preview for the selected player.</summary>
    public void Render()
    {
        if (root == null || root.IsDestroyed || !root.activeSelf || tabRow == null) return;
        var players = ReadPlayers();
        var discards = ReadDiscards();
        for (int i = tabRow.transform.childCount - 1; i >= 0; i--)
        {
            var child = tabRow.transform.GetChild(i).gameObject;
            child.SetActive(false);
            Destroy(child);
        }
        if (players.Count > 0 && selectedUser == "") selectedUser = players[0].user;
        foreach (var (user, name) in players) Tab(user, name, user == selectedUser);

        foreach (var cell in cells.Values) cell.text = "";
        string? last = null;
        foreach (var (user, card) in discards)
        {
            if (user != selectedUser) continue;
            var suit = RummyPointsRules.SuitOf(card);
            var rank = RummyPointsRules.RankOf(card);
            if (suit != "" && rank != "" && cells.TryGetValue(suit + "|" + rank, out var cellText)) cellText.text = rank;
            last = card;
        }
        ShowPreview(last == null ? null : FaceFor(last));
    }

    private void Select(string user)
    {
        selectedUser = user;
        Render();
    }

    /// <summary>The face of a card: its template in the hand engine's deck, else the card pictures the app has painted.</summary>
    public Sprite? FaceFor(string code)
    {
        var wanted = (code ?? "").Trim().ToUpperInvariant();
        if (wanted == "") return null;
        if (!TableContract.Gone(manager) && deckField?.GetValue(manager) is IEnumerable deck)
            foreach (var item in deck)
            {
                if (item is not GameObject go || go.IsDestroyed) continue;
                if (go.name.Replace("(Clone)", "", StringComparison.Ordinal).Trim().ToUpperInvariant() != wanted) continue;
                foreach (var sr in go.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
                    if (sr.sprite != null) return sr.sprite;
                foreach (var image in go.GetComponentsInChildren<Image>(includeInactive: true))
                    if (image.sprite != null) return image.sprite;
            }
        return CardArt.Face(wanted);
    }
}
