using System.Numerics;
using System.Reflection;
using Engine;

namespace Client;

/// <summary>
/// The table's one-line information text ("#12     Point Rummy    8.00") shown in a dark translucent bar across
/// the top of its parent, split into a left, a centre and a right section; the table's own label is made
/// invisible and every later change of its text is mirrored.
/// </summary>
public sealed class TableHeaderBar : OverlayBehaviour
{
    public const float RefreshSeconds = 0.25f;
    public const string BarName = "~TableHeaderBar";
    public const string HostName = "~TableHeaderBarHost";
    public static readonly Color BarFill = Color.FromBytes(11, 18, 30, 166);
    public static readonly Color DividerColour = Color.FromBytes(255, 255, 255, 60);
    private const float Margin = 8f;

    public Component? connection;
    public FieldInfo? infoField;
    public Text? source;
    public Text? left, centre, right;
    public string? lastSeen;

    protected override float PollPeriod => RefreshSeconds;

    public static void Install() => InstallOn<TableHeaderBar>(HostName);

    /// <summary>The shared 9-slice box with curved corners.</summary>
    public static Sprite RoundedSprite() => OverlayArt.RoundedSprite();

    public override void Clear()
    {
        connection = null;
        infoField = null;
        source = left = centre = right = null;
        lastSeen = null;
        _bar = _canvas = null;
        _laidForHeight = 0;
    }

    public bool Bind()
    {
        Clear();
        var found = TableContract.FindConnection(TableContract.Info);
        connection = found?.owner;
        infoField = found?.field;
        return connection != null;
    }

    protected override void Poll()
    {
        if (TableContract.Gone(connection) && !Bind()) return;
        if (source == null || source.IsDestroyed)
        {
            source = infoField?.GetValue(connection) as Text;
            if (source == null) return;
        }
        if (left == null || left.IsDestroyed)
        {
            if (!Build()) return;
        }
        FollowCanvas();
        var text = source.text;
        if (string.IsNullOrEmpty(text)) return;
        if (source.color.a != 0f) source.color = source.color.WithAlpha(0f);
        if (text == lastSeen) return;
        lastSeen = text;
        var (l, c, r) = Split(text);
        left!.text = l;
        centre!.text = c;
        right!.text = r;
    }

    public bool Build()
    {
        if (source!.transform.parent is not RectTransform parent) return false;
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).gameObject is { name: BarName } old) Destroy(old);
        var canvas = parent.gameObject.GetComponentInParent<Canvas>();
        if (canvas?.transform is not RectTransform crt || crt.rect.width <= 0) return false;

        var bar = Node(BarName, parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        (_bar, _canvas, _laidForHeight) = ((RectTransform)bar.transform, crt, 0);
        FollowCanvas();
        // Behind the table's own controls on that parent, which stay readable and take their taps.
        bar.transform.SetAsFirstSibling();
        var image = bar.AddComponent<Image>();
        image.sprite = RoundedSprite();
        image.type = Image.Type.Sliced;
        image.color = BarFill;
        image.raycastTarget = false;

        left = Section(bar.transform, 0f, 1f / 3);
        centre = Section(bar.transform, 1f / 3, 2f / 3);
        right = Section(bar.transform, 2f / 3, 1f);
        Divider(bar.transform, 1f / 3);
        Divider(bar.transform, 2f / 3);
        Debug.Log("[TableHeaderBar] built over " + source.name);
        return true;
    }

    private RectTransform? _bar, _canvas;
    private float _laidForHeight;

    /// <summary>
    /// The bar's height and inset as fractions of the canvas height, again whenever the canvas has changed height
    /// since (a window made wider or narrower): the bar keeps to its band along the top edge.
    /// </summary>
    public void FollowCanvas()
    {
        if (_bar == null || _bar.IsDestroyed || _canvas == null || _canvas.IsDestroyed) return;
        float h = _canvas.rect.height;
        if (h <= 0 || h == _laidForHeight) return;
        _laidForHeight = h;
        _bar.sizeDelta = new Vector2(0, 0.049f * h);
        _bar.anchoredPosition = new Vector2(0, -0.008f * h);
    }

    /// <summary>One section over a width fraction of the bar, inset by the margin; its text in the table's own typography.</summary>
    public Text Section(Transform bar, float from, float to)
    {
        var section = Node("Section", bar, new Vector2(from, 0), new Vector2(to, 1), new Vector2(0.5f, 0.5f));
        ((RectTransform)section.transform).Stretch(Margin, Margin, 0, 0);
        var rt = (RectTransform)section.transform;
        rt.anchorMin = new Vector2(from, 0);
        rt.anchorMax = new Vector2(to, 1);
        var value = SeatPill.CopyLabel(source!, section.transform, "Value");
        ((RectTransform)value.transform).Stretch();
        value.color = value.color.WithAlpha(1f);
        value.alignment = TextAnchor.MiddleCenter;
        value.horizontalOverflow = HorizontalWrapMode.Overflow;
        value.ellipsis = true;
        value.raycastTarget = false;
        value.text = "";
        return value;
    }

    public static void Divider(Transform bar, float at)
    {
        var divider = Node("Divider", bar, new Vector2(at, 0.22f), new Vector2(at, 0.78f), new Vector2(0.5f, 0.5f));
        var rt = (RectTransform)divider.transform;
        rt.sizeDelta = new Vector2(2, 0);
        rt.anchoredPosition = Vector2.Zero;
        var image = divider.AddComponent<Image>();
        image.color = DividerColour;
        image.raycastTarget = false;
    }

    /// <summary>
    /// The three section texts: the text cut at every two spaces, each piece trimmed, empty ones dropped; the first
    /// left, the second centre, the rest right joined by single spaces; a lone piece in the centre. A piece that is
    /// only "," keeps its place but shows blank (the tournament's "Deal: 1/3  ,  Round: 1/2").
    /// </summary>
    public static (string left, string centre, string right) Split(string? text)
    {
        var pieces = new List<string>();
        foreach (var raw in (text ?? "").Split("  ", StringSplitOptions.None))
        {
            var piece = raw.Trim();
            if (piece.Length > 0) pieces.Add(piece);
        }
        for (int i = 0; i < pieces.Count; i++) if (pieces[i] == ",") pieces[i] = "";
        return pieces.Count switch
        {
            0 => ("", "", ""),
            1 => ("", pieces[0], ""),
            2 => (pieces[0], pieces[1], ""),
            _ => (pieces[0], pieces[1], string.Join(" ", pieces.Skip(2).Where(p => p.Length > 0))),
        };
    }
}
