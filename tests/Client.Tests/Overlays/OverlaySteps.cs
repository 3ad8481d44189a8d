using System.Numerics;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests.Overlays;

/// <summary>What a player sees of the overlays on a table, read from the objects they build.</summary>
internal static class OverlaySteps
{
    public static GameObject? Live(string name) => GameObject.FindAll(name).FirstOrDefault(o => !o.IsDestroyed && o.activeInHierarchy);

    public static bool Showing(string name) => Live(name) != null;

    /// <summary>The text of the pill's "Value" label, or null while the pill is hidden.</summary>
    public static string? PillText(string pill) => Live(pill)?.transform.Find("Value")?.gameObject.GetComponent<Text>()?.text;

    public static string? Badge => PillText(InvalidPointsHud.LabelName);
    public static string? Balance => PillText(PlayerBalanceBox.BoxName);

    /// <summary>The header bar's three section texts, or null while there is no bar.</summary>
    public static (string, string, string)? Header
    {
        get
        {
            var bar = Live(TableHeaderBar.BarName);
            if (bar == null) return null;
            var texts = Enumerable.Range(0, bar.transform.childCount).Select(i => bar.transform.GetChild(i).gameObject)
                .Where(g => g.name == "Section").Select(g => g.transform.GetChild(0).gameObject.GetComponent<Text>()!.text).ToList();
            return texts.Count == 3 ? (texts[0], texts[1], texts[2]) : null;
        }
    }

    /// <summary>The sum the hand engine's own "Invalid (n)" labels give, or null before it has labels with text.</summary>
    public static int? LabelTotal(HandEngineBase hand)
    {
        var texts = hand.textcavas.Where(l => l.IsAlive() && l.transform.childCount > 0)
            .Select(l => l.transform.GetChild(0).gameObject.GetComponent<Text>()?.text ?? "").Where(t => t != "").ToList();
        if (texts.Count == 0) return null;
        return texts.Where(t => t.StartsWith("Invalid", StringComparison.OrdinalIgnoreCase))
            .Sum(t => int.Parse(t[(t.IndexOf('(') + 1)..t.IndexOf(')')].Trim()));
    }

    public static string Points(int n) => n + " points";

    public static List<GameObject> Tabs() =>
        Live(DiscardHistory.PanelName) is { } panel ? Children(panel.transform.Find("Tabs")!.gameObject).Where(t => !t.IsDestroyed && t.activeSelf).ToList() : new();

    public static string TabName(GameObject tab) => tab.transform.Find("Label")!.gameObject.GetComponent<Text>()!.text;

    /// <summary>The selected tab: the one outlined in red.</summary>
    public static string? SelectedTab() => Tabs().Where(t => t.GetComponent<Image>()!.color == DiscardHistory.RedInk).Select(TabName).SingleOrDefault();

    /// <summary>The grid's marked cells, as "BL|7" keys, in row and column order.</summary>
    public static List<string> MarkedCells()
    {
        var history = EngineObject.FindObjectOfType<DiscardHistory>()!;
        return history.cells.Where(kv => kv.Value.text != "").Select(kv => kv.Key).ToList();
    }

    public static Sprite? Preview()
    {
        var history = EngineObject.FindObjectOfType<DiscardHistory>()!;
        return history.previewCard is { } p && p.color.a > 0 ? p.sprite : null;
    }

    public static List<GameObject> Children(GameObject go) =>
        Enumerable.Range(0, go.transform.childCount).Select(i => go.transform.GetChild(i).gameObject).ToList();

    /// <summary>Presses and releases on the object where it is seen, as a player taps it.</summary>
    public static void TapUi(this TestApp app, GameObject go)
    {
        var p = UIRenderer.ScreenPointOf(go);
        InputFeed.PointerMove(p);
        app.Step();
        InputFeed.PointerDown(p);
        InputFeed.PointerUp(p);
        app.Step();
    }

    /// <summary>The persistent hosts and every object whose name marks it as the overlays' own.</summary>
    public static List<string> Hosts() => Runtime.PersistentRoots.Where(r => !r.IsDestroyed && r.name.StartsWith('~')).Select(r => r.name).OrderBy(n => n).ToList();

    public static readonly string[] HostNames =
    {
        DiscardHistory.HostName, FinishButton.HostName, InvalidPointsHud.HostName, PlayerBalanceBox.HostName, TableHeaderBar.HostName, VersionLabel.HostName,
    };

    /// <summary>Objects named with "~" in the scene (not the persistent hosts), active or not.</summary>
    public static List<string> SceneLeftovers() =>
        Runtime.SceneRoots.SelectMany(r => Subtree(r)).Where(g => !g.IsDestroyed && g.name.StartsWith('~')).Select(g => g.name).ToList();

    private static IEnumerable<GameObject> Subtree(GameObject go)
    {
        yield return go;
        for (int i = 0; i < go.transform.childCount; i++)
            foreach (var g in Subtree(go.transform.GetChild(i).gameObject)) yield return g;
    }
}
