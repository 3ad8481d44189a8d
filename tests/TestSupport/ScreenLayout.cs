using Engine;
using Xunit;

namespace TestSupport;

/// <summary>Checks of how a screen is laid out, made on the same rectangles the hit tests use.</summary>
public static class ScreenLayout
{
    /// <summary>
    /// The controls shown under <paramref name="root"/> (buttons, toggles, fields, sliders that are active, draw a
    /// graphic and are not cut away by a mask) each lie on the screen, and no two overlap unless one holds the other.
    /// </summary>
    public static void AssertControlsOnScreenApart(GameObject root, string what)
    {
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        var shown = new List<(GameObject go, Rect box)>();
        foreach (var control in root.GetComponentsInChildren<Selectable>())
        {
            // A control with no graphic drawn (a backdrop's catch-all press, say) is neither seen nor pressed.
            if (!control.enabled || !control.gameObject.activeInHierarchy || control.transform is not RectTransform rt
                || control.targetGraphic is not { enabled: true }) continue;
            var box = UIRenderer.ScreenRectOf(rt);
            if (box.width < 1 || box.height < 1 || MaskedAway(control.gameObject, box)) continue;
            shown.Add((control.gameObject, box));
        }
        Assert.True(shown.Count > 0, $"{what}: no control is shown");
        var faults = new List<string>();
        foreach (var (go, box) in shown)
            if (!Inside(box, screen)) faults.Add($"'{go.name}' {box} runs off the {Screen.width}×{Screen.height} screen");
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, ra) = shown[i];
                var (b, rb) = shown[j];
                if (Holds(a, b) || Holds(b, a)) continue;
                if (Overlap(ra, rb) is var (w, h) && w > 2 && h > 2)
                    faults.Add($"'{a.name}' {ra} and '{b.name}' {rb} overlap by {w:0}×{h:0}");
            }
        Assert.True(faults.Count == 0, $"{what}:\n" + string.Join("\n", faults));
    }

    static bool Inside(Rect box, Rect screen) =>
        box.xMin >= screen.xMin - 1 && box.yMin >= screen.yMin - 1 && box.xMax <= screen.xMax + 1 && box.yMax <= screen.yMax + 1;

    static (float w, float h) Overlap(Rect a, Rect b) =>
        (Math.Min(a.xMax, b.xMax) - Math.Max(a.xMin, b.xMin), Math.Min(a.yMax, b.yMax) - Math.Max(a.yMin, b.yMin));

    static bool Holds(GameObject outer, GameObject inner)
    {
        for (var t = inner.transform.parent; t != null; t = t.parent)
            if (t.gameObject == outer) return true;
        return false;
    }

    // Outside the viewport of a mask above it (a row scrolled out of its list), a control is not seen.
    static bool MaskedAway(GameObject go, Rect box)
    {
        for (var t = go.transform.parent; t != null; t = t.parent)
        {
            if (t is not RectTransform rt) continue;
            if (t.gameObject.GetComponent<Mask>() == null && t.gameObject.GetComponent<RectMask2D>() == null) continue;
            var view = UIRenderer.ScreenRectOf(rt);
            if (Overlap(box, view) is var (w, h) && (w <= 0 || h <= 0)) return true;
        }
        return false;
    }
}
