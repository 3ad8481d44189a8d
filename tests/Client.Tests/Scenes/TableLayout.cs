using System.Numerics;
using Client;
using Engine;

namespace Client.Tests;

/// <summary>
/// How the top of a rummy table is laid out, read from the live scene: the overlays' header bar, the seats around
/// the felt, the closed deck, the open pile and the finish slot, the hand's cards, the group checks, the waiting
/// overlay and the discard history's arrow must keep clear of one another in the window as it is now.
/// </summary>
internal static class TableLayout
{
    /// <summary>The world objects of the piles, by name.</summary>
    private static readonly string[] Piles = { "placeholderCard", "Discard_Area", "FinishDesk" };

    /// <summary>The parts of a seat's occupied view a player reads: the name and wallet box, the avatar frame, the turn bar.</summary>
    private static readonly (int child, string name)[] SeatParts = { (0, "name"), (1, "avatar"), (2, "turn bar") };

    /// <summary>What overlaps now, one line a pair; empty when the top of the table is clear.</summary>
    public static List<string> Faults()
    {
        var faults = new List<string>();
        var table = EngineObject.FindObjectOfType<RummyTableBase>(includeInactive: true);
        if (table == null) return new() { "no rummy table" };
        var bar = GameObject.FindAll(TableHeaderBar.BarName).FirstOrDefault(b => !b.IsDestroyed && b.activeInHierarchy);
        if (bar == null) return new() { "no header bar" };

        var sections = Children(bar).Where(c => c.name == "Section").Select((s, i) => ($"header section {i}", Box(s))).ToList();
        if (sections.Count != 3) faults.Add($"the header bar has {sections.Count} sections");
        var seats = new List<(string what, Rect box)>();
        for (int i = 0; i < table.profiles.Count; i++)
        {
            var seat = table.profiles[i];
            if (!seat.IsAlive() || !seat.activeInHierarchy || seat.transform.childCount == 0) continue;
            var occupied = seat.transform.GetChild(0);
            foreach (var (child, name) in SeatParts)
                if (occupied.childCount > child) seats.Add(($"seat {i} {name}", Box(occupied.GetChild(child).gameObject)));
        }
        var piles = Piles.Select(n => GameObject.FindAll(n).FirstOrDefault(p => !p.IsDestroyed && p.activeInHierarchy))
            .OfType<GameObject>().Select(p => (p.name, WorldBox(p))).ToList();
        if (piles.Count != Piles.Length) faults.Add($"{piles.Count} of the {Piles.Length} piles are shown");
        var cards = (table.Hand?.spawnedCards ?? new()).Where(c => c.IsAlive() && c.activeInHierarchy && c.GetComponent<SpriteRenderer>()?.sprite != null)
            .Select(c => ($"card {c.name}", WorldBox(c))).ToList();
        var ticks = GameObject.Find("Ticks") is { } t ? new List<(string, Rect)> { ("group checks", Box(t)) } : new();
        var waiting = table.join2.IsAlive() ? new List<(string, Rect)> { ("waiting overlay", Box(table.join2!)) } : new();
        var arrow = GameObject.FindAll(DiscardHistory.ArrowName).Where(a => !a.IsDestroyed && a.activeInHierarchy)
            .Select(a => ("discard history arrow", Box(a))).ToList();

        Apart(faults, sections, seats);
        Apart(faults, sections, ticks);
        Apart(faults, seats, piles);
        Apart(faults, seats, ticks);
        Apart(faults, seats, waiting);
        Apart(faults, seats, cards);
        Apart(faults, seats, arrow);
        Apart(faults, piles, arrow);
        Apart(faults, cards, arrow);
        return faults;
    }

    private static void Apart(List<string> faults, List<(string what, Rect box)> a, List<(string what, Rect box)> b)
    {
        foreach (var (wa, ra) in a)
            foreach (var (wb, rb) in b)
            {
                float w = MathF.Min(ra.xMax, rb.xMax) - MathF.Max(ra.xMin, rb.xMin), h = MathF.Min(ra.yMax, rb.yMax) - MathF.Max(ra.yMin, rb.yMin);
                if (w > 1 && h > 1) faults.Add($"{wa} {ra} overlaps {wb} {rb} by {w:0}×{h:0}");
            }
    }

    private static Rect Box(GameObject go) => UIRenderer.ScreenRectOf((RectTransform)go.transform);

    /// <summary>A world sprite's rectangle in window pixels (y down).</summary>
    private static Rect WorldBox(GameObject go)
    {
        var sr = go.GetComponent<SpriteRenderer>()!;
        var size = sr.size;
        var pivot = sr.sprite!.pivot;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (fx, fy) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
        {
            var world = go.transform.TransformPoint(new Vector3((fx - pivot.X) * size.X, (fy - pivot.Y) * size.Y, 0));
            var s = Camera.main.WorldToScreenPoint(world);
            float x = s.X, y = Screen.height - s.Y;
            (x0, y0, x1, y1) = (MathF.Min(x0, x), MathF.Min(y0, y), MathF.Max(x1, x), MathF.Max(y1, y));
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static IEnumerable<GameObject> Children(GameObject go) =>
        Enumerable.Range(0, go.transform.childCount).Select(i => go.transform.GetChild(i).gameObject);
}
