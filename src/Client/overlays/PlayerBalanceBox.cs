using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine;

namespace Client;

/// <summary>
/// The wallet balance in short form (12.5K, 1.25M) in a dark pill left of the own seat's avatar, on every rummy
/// table while a hand is in play. It reads the stored "wallet" on every poll, so it follows the last refresh.
/// </summary>
public sealed class PlayerBalanceBox : OverlayBehaviour
{
    public const float RefreshSeconds = 0.2f;
    public const string BoxName = "~PlayerBalanceBox";
    public const string HostName = "~PlayerBalanceBoxHost";
    public static readonly Color BoxFill = SeatPill.Fill;
    /// <summary>The colour of the pills' text, #C9CFCC.</summary>
    public static readonly Color TextColour = Color.FromBytes(201, 207, 204);

    public Component? connection;
    public FieldInfo? profilesField;
    public Text? label;

    protected override float PollPeriod => RefreshSeconds;

    public static void Install() => InstallOn<PlayerBalanceBox>(HostName);

    private static readonly SeatPill Box = new()
    {
        PillName = BoxName,
        Side = -1,
        Insets = a => new Vector4(10, 2, 0.75f * a, 2),
        Alignment = TextAnchor.MiddleRight,
        Styled = l =>
        {
            l.color = TextColour;
            l.fontStyle = FontStyle.Bold;
        },
        LogPrefix = "[PlayerBalanceBox] created under ",
    };

    public override void Clear()
    {
        if (label != null && !label.IsDestroyed) Destroy(label.transform.parent?.gameObject ?? label.gameObject);
        DestroyAllNamed(BoxName);
        connection = null;
        profilesField = null;
        label = null;
    }

    public bool Bind()
    {
        var found = TableContract.FindConnection(TableContract.Profiles);
        connection = found?.owner;
        profilesField = found?.field;
        return connection != null;
    }

    protected override void Poll()
    {
        if (TableContract.Gone(connection))
        {
            connection = null;
            Bind();
        }
        if (label != null && label.IsDestroyed) label = null;
        if (connection != null && GameInProgress())
        {
            if (label == null && !CreateBox()) return;
            SetActive(PillOf(label!), true);
            var balance = Configuration.GetWallet();
            label!.text = balance == "" ? "0" : Format(balance);
        }
        else if (label != null) SetActive(PillOf(label), false);
    }

    internal static GameObject PillOf(Text label) => label.transform.parent?.gameObject ?? label.gameObject;

    public bool CreateBox()
    {
        label = Box.Build(profilesField?.GetValue(connection));
        return label != null;
    }

    /// <summary>
    /// The short form of a stored balance: from a million "M" with at most two decimals, from ten thousand "K"
    /// with at most one, else the figure with at most two; the unit follows the rounded figure (999,999 is 1M).
    /// Read and written with the invariant culture; a text that is no number comes back as it is.
    /// </summary>
    public static string Format(string? balance)
    {
        if (balance == null) return "";
        if (!decimal.TryParse(balance.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return balance;
        var plain = Math.Round(value, 2, MidpointRounding.AwayFromZero);
        var thousands = Math.Round(value / 1_000m, 1, MidpointRounding.AwayFromZero);
        var millions = Math.Round(value / 1_000_000m, 2, MidpointRounding.AwayFromZero);
        if (Math.Abs(value) >= 1_000_000m || Math.Abs(thousands) >= 1_000m) return Print(millions) + "M";
        if (Math.Abs(value) >= 10_000m || Math.Abs(plain) >= 10_000m) return Print(thousands) + "K";
        return Print(plain);
    }

    private static string Print(decimal v) => (v == 0 ? 0m : v).ToString("0.##", CultureInfo.InvariantCulture);

    // ---- seat finders, shared with the invalid-points badge ---------------------------------

    public static bool GameInProgress() => TableContract.GameInProgress();

    /// <summary>The seat's avatar: the smallest roughly square image of at least 30 by 30 (the first wins a tie).</summary>
    public static Image? AvatarCircle(GameObject? seat)
    {
        if (seat == null) return null;
        Image? best = null;
        float bestArea = float.MaxValue;
        foreach (var image in seat.GetComponentsInChildren<Image>(includeInactive: true))
        {
            var r = image.rectTransform.rect;
            if (r.width < 30 || r.height < 30) continue;
            float aspect = r.width / MathF.Max(r.height, 0.01f);
            if (aspect < 0.7f || aspect > 1.4f) continue;
            float area = r.width * r.height;
            if (area < bestArea)
            {
                best = image;
                bestArea = area;
            }
        }
        return best;
    }

    /// <summary>The first layout rectangle above this one that neither masks nor clips; null past a plain object or the top.</summary>
    public static RectTransform? MaskFreeAncestor(RectTransform? rect)
    {
        for (var t = rect?.parent; t != null; t = t.parent)
        {
            if (t is not RectTransform rt) return null;
            if (rt.gameObject.GetComponent<Mask>() == null && rt.gameObject.GetComponent<RectMask2D>() == null) return rt;
        }
        return null;
    }

    /// <summary>The seat's first 9-sliced image whose sprite has a border, for the pill to wear the seat's shape.</summary>
    public static Sprite? PillSprite(GameObject? seat)
    {
        if (seat == null) return null;
        foreach (var image in seat.GetComponentsInChildren<Image>(includeInactive: true))
            if (image.sprite is { } s && image.type == Image.Type.Sliced && (s.border.X > 0 || s.border.Y > 0 || s.border.Z > 0 || s.border.W > 0)) return s;
        return null;
    }

    /// <summary>The seat's widest label with a parent, other than a pill's own "Value".</summary>
    public static Text? PickNameLabel(GameObject? seat)
    {
        if (seat == null) return null;
        Text? best = null;
        float width = -1;
        foreach (var text in seat.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (text.name == "Value" || text.transform.parent == null) continue;
            float w = text.rectTransform.rect.width;
            if (w > width)
            {
                best = text;
                width = w;
            }
        }
        return best;
    }
}
