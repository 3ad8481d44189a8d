/*
 * Builds the Pool lobby's controls under a home-screen panel and hands them to the RummyAPIManager
 * it adds there, which does the requests and fills the rows. Build runs once through the panel:
 * background, manager, back button, tabs, then the scrolling strip and the row template. The
 * manager copies that template for each listed table and finds its parts by child index, so the
 * order in which Row creates them is a contract between the two classes.
 */
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The Pool Rummy lobby inside its home-screen panel: the back button, the two- and six-player tabs and the strip
/// of table rows. A row's children are, in order: the row number, the pool size, the boot value, the players
/// online and the play button; its captions come after them.
/// </summary>
public static class PoolLobby
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), TopLeft = new(0f, 1f), Left = new(0f, 0.5f);
    private static readonly Color Muted = new(0.78f, 0.82f, 0.9f);

    public static readonly Vector2 RowSize = new(380, 500);

    public static void Build(Profile profile)
    {
        var panel = profile.poolRummyLobbyObj;
        if (panel == null) return;
        var p = panel.transform;
        Ui.Image(Ui.Fill("PoolLobbyBackground", p), Color.white, Art.Felt(Art.FeltGreen, Art.DeepGreen, "lobby-felt"));
        // GameSelection goes on the same object because the manager looks for it there when it
        // opens the table scene.
        var manager = panel.AddComponent<RummyAPIManager>();
        panel.AddComponent<GameSelection>();
        manager.slideAnimation = profile.mainMiddleObj?.GetComponentInChildren<GameIconSlideAnimation>(includeInactive: true);

        Ui.Button("PoolLobbyBack", p, TopLeft, new Vector2(40, -30), new Vector2(190, 76), "‹  Back", new Color(1, 1, 1, 0.14f),
            manager.SlideOutRoomsToRight);
        Ui.Label("PoolLobbyTitle", p, Top, new Vector2(0, -24), new Vector2(800, 80), "Pool Rummy", 54, Color.white, bold: true);

        GameObject? two = null, six = null;
        // Marks the chosen tab, then has the manager drop its rows and request the new list. For
        // "6", the object of the first tab is hidden and that of the second shown. Both variables
        // are captured before they are assigned, hence the null checks.
        void Choose(string n)
        {
            two?.SetActive(n == "2");
            six?.SetActive(n == "6");
            manager.playerselectbutton(n);
        }
        two = PointLobby.Tab(p, "PoolTwoPlayers", "2 Players", new Vector2(-150, -124), () => Choose("2"));
        six = PointLobby.Tab(p, "PoolSixPlayers", "6 Players", new Vector2(150, -124), () => Choose("6"));
        // Matches the player count "2" that the manager sets whenever it is enabled.
        two.SetActive(true);

        var strip = Ui.Rect("PoolTables", p, Centre, new Vector2(0, -60), new Vector2(1840, RowSize.Y + 40));
        var content = HomePageScene.ScrollList(strip, horizontal: true, spacing: RummyAPIManager.DefaultSpacing);
        // Until both the container and the template are set, the manager builds no rows from a
        // reply.
        manager.tableparent = content.transform;
        manager.tableprefab = RowTemplate.Create(p, Row);
    }

    /// <summary>One table row: its number, "Pool-" and the pool size, the boot value, players online, the play button.</summary>
    private static GameObject Row(Transform parent)
    {
        var row = GameObject.CreateUI("PoolTableRow", parent);
        var rt = Ui.Rt(row);
        // With anchor and pivot at the left edge, the slide's x is the row's left side: steps of
        // 380 + 50 = 430 put the third row at 860.
        rt.anchorMin = rt.anchorMax = rt.pivot = Left;
        rt.sizeDelta = RowSize;
        var r = row.transform;
        Ui.Image(row, new Color(0.1f, 0.16f, 0.27f, 0.97f), Art.RoundedRect(30), sliced: true);

        // Children 0 to 4 start here; anything inserted before the play button shifts the indexes
        // the manager reads.
        var number = Ui.Label("Number", r, TopLeft, new Vector2(52, -30), new Vector2(70, 44), "", 30, Muted, bold: true);
        var pool = Ui.Label("PoolSize", r, Top, new Vector2(0, -84), new Vector2(320, 84), "", 58, Art.Gold, bold: true);
        var boot = Value(r, "Boot", -236, 140);
        var online = Value(r, "Online", -298, 160);
        // No click handler here: the manager adds one to each copy, bound to that table's id.
        Ui.Button("PlayButton", r, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(RowSize.X - 80, 84), "PLAY", Art.Accent);
        foreach (var t in new[] { number, pool }) PointLobby.Fit(t);

        // Decoration after the five children the lobby fills.
        Ui.Image(Ui.Fill("Frame", r), new Color(Art.Gold.r, Art.Gold.g, Art.Gold.b, 0.55f), Art.RoundedOutline(30, 3f), sliced: true).raycastTarget = false;
        Ui.Label("PoolCaption", r, Top, new Vector2(0, -166), new Vector2(320, 36), "POOL RUMMY", 24, Muted);
        Caption(r, "Boot value", -236);
        // The sign is a separate label because the manager stores the text of child 2 as the boot
        // value.
        Ui.Label("BootSign", r, Top, new Vector2(14, -236), new Vector2(30, 54), "₹", 32, Art.Gold, TextAnchor.MiddleRight, bold: true);
        Caption(r, "Online", -298);
        _ = boot;
        _ = online;
        return row;
    }

    private static Text Value(Transform r, string name, float y, float width)
    {
        var value = Ui.Label(name, r, Top, new Vector2(100, y), new Vector2(width, 54), "", 32, Color.white, TextAnchor.MiddleRight, bold: true);
        PointLobby.Fit(value);
        return value;
    }

    private static void Caption(Transform r, string text, float y) =>
        Ui.Label(text + "Caption", r, Top, new Vector2(-90, y), new Vector2(160, 54), text, 28, Muted, TextAnchor.MiddleLeft);
}
