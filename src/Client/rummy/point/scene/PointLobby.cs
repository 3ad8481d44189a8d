using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The Point Rummy lobby inside its home-screen panel: the back button, the two- and six-player tabs, the strip
/// of table rows (each a <see cref="RoomPrefabUI"/>).
/// </summary>
public static class PointLobby
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), TopLeft = new(0f, 1f), Left = new(0f, 0.5f);
    private static readonly Color Muted = new(0.78f, 0.82f, 0.9f);
    private static readonly Color TabOff = new(1, 1, 1, 0.1f);

    /// <summary>The size of one table row.</summary>
    public static readonly Vector2 RowSize = new(380, 500);

    public static void Build(Profile profile)
    {
        var panel = profile.pointRummyLobbyObj;
        if (panel == null) return;
        var p = panel.transform;
        // The panel covers the home screen below the header: a table felt of its own.
        Ui.Image(Ui.Fill("PointLobbyBackground", p), Color.white, Art.Felt(Art.FeltGreen, Art.DeepGreen, "lobby-felt"));
        var manager = panel.AddComponent<PointRummyTableManager>();
        manager.selection = profile.selection;
        manager.slideAnimation = profile.mainMiddleObj?.GetComponentInChildren<GameIconSlideAnimation>(includeInactive: true);

        Ui.Button("PointLobbyBack", p, TopLeft, new Vector2(40, -30), new Vector2(190, 76), "‹  Back", new Color(1, 1, 1, 0.14f),
            manager.SlideOutRoomsToRight);
        Ui.Label("PointLobbyTitle", p, Top, new Vector2(0, -24), new Vector2(800, 80), "Point Rummy", 54, Color.white, bold: true);

        manager.two_player_obj = Tab(p, "TwoPlayers", "2 Players", new Vector2(-150, -124), manager.ChooseTwoPlayers);
        manager.six_player_obj = Tab(p, "SixPlayers", "6 Players", new Vector2(150, -124), manager.ChooseSixPlayers);
        manager.players_count = Ui.Label("PlayersCount", p, Top, new Vector2(0, -124), new Vector2(10, 10), "", 1, new Color(0, 0, 0, 0));

        var strip = Ui.Rect("PointTables", p, Centre, new Vector2(0, -60), new Vector2(1840, RowSize.Y + 40));
        var content = HomePageScene.ScrollList(strip, horizontal: true, spacing: PointRummyTableManager.DefaultSpacing);
        manager.table_parent = content.transform;
        manager.table_prefab = RowTemplate.Create(p, parent => Row(parent, "POINT VALUE"));
    }

    /// <summary>A tab of the player count: its highlight (the object returned) shows while it is the chosen count.</summary>
    internal static GameObject Tab(Transform p, string name, string caption, Vector2 pos, Action choose)
    {
        var go = Ui.Rect(name, p, Top, pos, new Vector2(270, 76));
        var bg = Ui.Image(go, TabOff, Art.RoundedRect(24), sliced: true);
        var lit = Ui.Fill("Selected", go.transform);
        Ui.Image(lit, Art.Gold, Art.RoundedRect(24), sliced: true).raycastTarget = false;
        Ui.Label(Ui.Fill("Text", go.transform), caption, 32, Color.white, bold: true);
        Ui.Clickable(go, bg, choose);
        lit.SetActive(false);
        return lit;
    }

    /// <summary>One table row: the point value (or what <paramref name="headCaption"/> names) on top, the entry, seats and players online, the play button.</summary>
    internal static GameObject Row(Transform parent, string headCaption)
    {
        var row = GameObject.CreateUI("TableRow", parent);
        var rt = Ui.Rt(row);
        rt.anchorMin = rt.anchorMax = rt.pivot = Left;
        rt.sizeDelta = RowSize;
        var view = row.AddComponent<RoomPrefabUI>();
        var r = row.transform;
        Ui.Image(row, new Color(0.1f, 0.16f, 0.27f, 0.97f), Art.RoundedRect(30), sliced: true);
        Ui.Image(Ui.Fill("Frame", r), new Color(Art.Gold.r, Art.Gold.g, Art.Gold.b, 0.55f), Art.RoundedOutline(30, 3f), sliced: true).raycastTarget = false;

        var head = Ui.Rect("Head", r, Top, new Vector2(0, -16), new Vector2(RowSize.X - 32, 150));
        Ui.Image(head, new Color(0.05f, 0.32f, 0.2f), Art.RoundedRect(24), sliced: true);
        Ui.Label("Caption", head.transform, Top, new Vector2(0, -12), new Vector2(320, 36), headCaption, 24, Muted);
        view.point_value = Ui.Label("PointValue", head.transform, Top, new Vector2(0, -52), new Vector2(330, 84), "", 58, Art.Gold, bold: true);
        Fit(view.point_value);

        view.min_entry = Line(r, "MinEntry", "Min Entry", -200, "₹");
        view.max_players = Line(r, "MaxPlayers", "Players", -262, null);
        view.total_players = Line(r, "Online", "Online", -324, null);

        var play = Ui.Button("PlayButton", r, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(RowSize.X - 80, 84), "PLAY", Art.Accent);
        view.play_button = play;
        return row;
    }

    /// <summary>A caption on the left and its value on the right, the value optionally after a currency sign.</summary>
    private static Text Line(Transform r, string name, string caption, float y, string? sign)
    {
        var line = Ui.Rect(name + "Line", r, Top, new Vector2(0, y), new Vector2(RowSize.X - 60, 54));
        Ui.Label("Caption", line.transform, Left, Vector2.Zero, new Vector2(160, 54), caption, 28, Muted, TextAnchor.MiddleLeft);
        var value = Ui.Label(name, line.transform, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(sign == null ? 160 : 140, 54), "", 32,
            Color.white, TextAnchor.MiddleRight, bold: true);
        Fit(value);
        if (sign != null)
            Ui.Label("Sign", line.transform, new Vector2(1f, 0.5f), new Vector2(-144, 0), new Vector2(30, 54), sign, 32, Art.Gold, TextAnchor.MiddleRight, bold: true);
        return value;
    }

    /// <summary>A server's value is never cut: a long one is drawn smaller until it fits.</summary>
    internal static void Fit(Text t)
    {
        t.supportRichText = false;
        HomePageScene.FitAmount(t);
    }
}
