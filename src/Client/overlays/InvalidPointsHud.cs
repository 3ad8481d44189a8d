using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine;

namespace Client;

/// <summary>
/// "23 points" in a dark pill right of the own seat's avatar on every rummy table while a hand is in play: the
/// points the invalid groups of the hand would count. The hand engine's own "Invalid (n)" labels give the count
/// when they carry text; before they exist the count comes from the cards, with the round's wild card.
/// </summary>
public sealed class InvalidPointsHud : OverlayBehaviour
{
    public const float RefreshSeconds = 0.2f;
    public const string LabelName = "InvalidPointsLabel";
    public const string HostName = "~InvalidPointsHud";

    public Component? connection;
    public Component? manager;
    public FieldInfo? profilesField;
    public FieldInfo? jokerField;
    public FieldInfo? textcavasField;
    public readonly List<FieldInfo> listFields = new();
    public Text? label;

    protected override float PollPeriod => RefreshSeconds;

    public static void Install() => InstallOn<InvalidPointsHud>(HostName);

    private static readonly SeatPill Badge = new()
    {
        PillName = LabelName,
        Side = 1,
        Insets = a => new Vector4(0.75f * a, 2, 10, 2),
        Alignment = TextAnchor.MiddleLeft,
        LogPrefix = "[InvalidPointsHud] badge created under ",
    };

    public override void Clear()
    {
        connection = manager = null;
        profilesField = jokerField = textcavasField = null;
        listFields.Clear();
        label = null;
    }

    public bool Bind()
    {
        Clear();
        if (TableContract.FindConnection(TableContract.Profiles) is not { } conn) return false;
        var engine = TableContract.FindHandEngine(TableContract.GroupLists[0]);
        if (engine == null) return false;
        connection = conn.owner;
        profilesField = conn.field;
        jokerField = TableContract.Field(conn.owner.GetType(), TableContract.JokerName);
        manager = engine.Value.owner;
        textcavasField = TableContract.Field(manager.GetType(), TableContract.TextCavas);
        foreach (var name in TableContract.GroupLists)
            if (TableContract.Field(manager.GetType(), name) is { } f) listFields.Add(f);
        return true;
    }

    protected override void Poll()
    {
        if ((TableContract.Gone(connection) || TableContract.Gone(manager)) && !Bind()) return;
        Render();
    }

    public void Render()
    {
        var groups = ReadGroups();
        int cards = 0;
        foreach (var g in groups) cards += g.Count;
        if (label != null && label.IsDestroyed) label = null;
        if (label == null && !CreateLabel()) return;
        var pill = PlayerBalanceBox.PillOf(label!);
        if (cards == 0 || !PlayerBalanceBox.GameInProgress())
        {
            SetActive(pill, false);
            return;
        }
        SetActive(pill, true);
        int n = TryReadGameTotal(out var total) ? total : RummyPointsRules.RawInvalidPoints(groups, WildCard());
        label!.text = n != 0 ? n.ToString(CultureInfo.InvariantCulture) + " points" : "0 points";
        label.color = PlayerBalanceBox.TextColour;
        label.fontStyle = FontStyle.Bold;
    }

    /// <summary>
    /// The round's wild card: the connection's <c>jokername</c> when it is set (at the round end), else the
    /// <c>joker</c> of its current status record, the card revealed at the deal.
    /// </summary>
    private string WildCard()
    {
        if (jokerField?.GetValue(connection) is string { Length: > 0 } name) return name;
        var record = TableContract.First(TableContract.Read(connection, TableContract.GameDataList));
        return TableContract.ReadString(record, TableContract.Joker) ?? "";
    }

    /// <summary>The upper-cased codes of each group list that exists, in order; a list that is none gives an empty group.</summary>
    public List<List<string>> ReadGroups()
    {
        var result = new List<List<string>>(listFields.Count);
        foreach (var f in listFields)
        {
            var group = new List<string>();
            if (f.GetValue(manager) is IList cards)
                foreach (var item in cards)
                    if (item is GameObject go && !go.IsDestroyed && go.GetComponent<Card>() is { name: { Length: > 0 } code })
                        group.Add(code.ToUpperInvariant());
            result.Add(group);
        }
        return result;
    }

    /// <summary>
    /// Whether any group label carries text; the total is the sum of the numbers in the labels that begin with
    /// "Invalid" (any case), read whether the labels show or not.
    /// </summary>
    public bool TryReadGameTotal(out int total)
    {
        total = 0;
        if (textcavasField?.GetValue(manager) is not IList { Count: > 0 } labels) return false;
        bool found = false;
        foreach (var item in labels)
        {
            if (item is not GameObject go || go.IsDestroyed || go.transform.childCount == 0) continue;
            var text = go.transform.GetChild(0).gameObject.GetComponent<Text>()?.text;
            if (string.IsNullOrEmpty(text)) continue;
            found = true;
            if (!text.StartsWith("Invalid", StringComparison.OrdinalIgnoreCase)) continue;
            int open = text.IndexOf('(');
            int close = open < 0 ? -1 : text.IndexOf(')', open + 1);
            if (close < 0) continue;
            if (int.TryParse(text.AsSpan(open + 1, close - open - 1).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) total += n;
        }
        return found;
    }

    public bool CreateLabel()
    {
        label = Badge.Build(profilesField?.GetValue(connection));
        return label != null;
    }

    public static GameObject? FindDeep(GameObject? root, string name) => OverlayBehaviour.FindDeep(root, name);

    public static Text? PickNameLabel(GameObject? seat) => PlayerBalanceBox.PickNameLabel(seat);
}
