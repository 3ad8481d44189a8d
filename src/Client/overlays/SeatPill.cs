using System.Collections;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The dark pill beside the own seat's avatar that the invalid-points badge (right of it) and the balance box
/// (left of it) both are: it starts at the avatar's centre, extends away from it and draws behind the seat, in
/// front of the table's background, with a label copied from the seat's name label.
/// </summary>
public sealed class SeatPill
{
    public string PillName = "";
    /// <summary>+1: the pill extends right of the avatar; -1: left.</summary>
    public int Side = 1;
    /// <summary>The label's insets (left, bottom, right, top); the avatar's width a, where given, scales that inset.</summary>
    public Func<float, Vector4> Insets = _ => Vector4.Zero;
    public TextAnchor Alignment = TextAnchor.MiddleLeft;
    /// <summary>What the member sets on the label once it is made.</summary>
    public Action<Text>? Styled;
    public string LogPrefix = "";

    /// <summary>The pill colour, #0B2416 at 71 %.</summary>
    public static readonly Color Fill = Color.FromBytes(11, 36, 22, 180);

    /// <summary>
    /// Builds the pill on the own seat (item 0 of <paramref name="profiles"/>), or adopts one already there; the
    /// label inside it, or null when the seat has no template, no anchor or no clip-free parent yet.
    /// </summary>
    public Text? Build(object? profiles)
    {
        if (profiles is not IList { Count: > 0 } seats || seats[0] is not GameObject seat || seat.IsDestroyed) return null;
        if (OverlayBehaviour.FindDeep(seat, PillName) is { } existing)
        {
            if (existing.GetComponentInChildren<Text>(includeInactive: true) is { } adopted) return adopted;
            EngineObject.Destroy(existing);
        }
        var template = PlayerBalanceBox.PickNameLabel(seat);
        if (template?.transform.parent is not RectTransform) return null;
        var from = PlayerBalanceBox.AvatarCircle(seat)?.rectTransform ?? seat.transform as RectTransform ?? (RectTransform)template.transform.parent!;
        float a = from.rect.width, b = from.rect.height;
        var parent = PlayerBalanceBox.MaskFreeAncestor(from);
        if (parent == null) return null;

        var pill = GameObject.CreateUI(PillName, parent);
        var rt = (RectTransform)pill.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.localScale = Vector3.One;
        rt.localEulerAngles = Vector3.Zero;
        rt.sizeDelta = new Vector2(1.91f * a, 0.43f * b);
        float scaleX = from.lossyScale.X;
        if (scaleX <= 0.0001f) scaleX = 1f;
        rt.position = from.position + new Vector3(Side * rt.sizeDelta.X * 0.5f * scaleX, 0, 0);

        var canvas = pill.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = (parent.gameObject.GetComponentInParent<Canvas>()?.sortingOrder ?? 0) - 1;

        var image = pill.AddComponent<Image>();
        if (PlayerBalanceBox.PillSprite(seat) is { } sprite)
        {
            image.sprite = sprite;
            image.type = Image.Type.Sliced;
        }
        image.color = Fill;
        image.raycastTarget = false;

        var label = CopyLabel(template, pill.transform, "Value");
        var insets = Insets(a);
        ((RectTransform)label.transform).Stretch(insets.X, insets.Z, insets.Y, insets.W);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.verticalOverflow = VerticalWrapMode.Overflow;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 10;
        label.resizeTextMaxSize = Math.Max(template.fontSize, 18);
        label.raycastTarget = false;
        label.alignment = Alignment;
        label.text = "";
        Styled?.Invoke(label);
        Debug.Log(LogPrefix + from.name + " (template=" + template.name + ")");
        return label;
    }

    /// <summary>
    /// A new active label under the parent in the template's look: its font, size, colour, style and alignment,
    /// and nothing else of it (no children, no other component); plain text, never rich.
    /// </summary>
    public static Text CopyLabel(Text template, Transform parent, string name)
    {
        var go = GameObject.CreateUI(name, parent);
        go.transform.localScale = Vector3.One;
        var label = go.AddComponent<Text>();
        label.font = template.font;
        label.fontSize = template.fontSize;
        label.color = template.color;
        label.fontStyle = template.fontStyle;
        label.alignment = template.alignment;
        label.supportRichText = false;
        return label;
    }
}
