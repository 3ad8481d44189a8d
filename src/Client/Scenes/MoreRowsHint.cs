using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// Shows that a scroll list holds more than it shows: a chevron at each end of the list's axis behind which
/// rows are hidden, gone once the list is scrolled to that end. It catches no pointer, so the wheel and drags
/// still reach the list.
/// </summary>
public class MoreRowsHint : Component
{
    public ScrollRect? scroll;
    /// <summary>The chevrons at the start (left or top) and at the end (right or bottom) of the list.</summary>
    public GameObject? before, after;
    public bool horizontal;

    /// <summary>Rows hidden by less than this (reference pixels) do not count: a row's rounding is no row.</summary>
    public const float Slack = 4f;

    /// <summary>Puts the two chevrons on a scroll list's host, over its rows.</summary>
    public static MoreRowsHint Add(ScrollRect scroll, bool horizontal)
    {
        var host = scroll.gameObject;
        var hint = host.AddComponent<MoreRowsHint>();
        hint.scroll = scroll;
        hint.horizontal = horizontal;
        hint.before = Chevron(host.transform, "MoreBefore", horizontal, atEnd: false);
        hint.after = Chevron(host.transform, "MoreAfter", horizontal, atEnd: true);
        return hint;
    }

    private static GameObject Chevron(Transform host, string name, bool horizontal, bool atEnd)
    {
        var anchor = horizontal ? new Vector2(atEnd ? 1 : 0, 0.5f) : new Vector2(0.5f, atEnd ? 0 : 1);
        var inset = horizontal ? new Vector2(atEnd ? -10 : 10, 0) : new Vector2(0, atEnd ? 10 : -10);
        var go = Ui.Rect(name, host, anchor, inset, new Vector2(56, 56));
        var disc = Ui.Image(go, new Color(0, 0, 0, 0.6f), PopupArt.Circle());
        disc.raycastTarget = false;
        var arrow = Ui.Image(Ui.Fill("Arrow", go.transform, 6), Art.Gold, PopupArt.ChevronDown());
        arrow.raycastTarget = false;
        // The chevron points down; turned to point the way the hidden rows lie.
        float degrees = horizontal ? (atEnd ? 90 : -90) : (atEnd ? 0 : 180);
        arrow.transform.localEulerAngles = new Vector3(0, 0, degrees);
        go.SetActive(false);
        return go;
    }

    public override void LateUpdate()
    {
        if (scroll == null) return;
        var (hiddenBefore, hiddenAfter) = scroll.Hidden(horizontal ? 0 : 1);
        Show(before, hiddenBefore > Slack);
        Show(after, hiddenAfter > Slack);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go.IsAlive() && go!.activeSelf != on) go.SetActive(on);
    }
}
