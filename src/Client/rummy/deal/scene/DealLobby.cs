using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The Deal Rummy lobby inside its home-screen panel: the back button and the strip of room rows (each a
/// <see cref="RoomPrefabUI"/>: the room number on top, the boot value, two players and the players online).
/// </summary>
public static class DealLobby
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), TopLeft = new(0f, 1f);

    public static void Build(Profile profile)
    {
        var panel = profile.dealRummyLobbyObj;
        if (panel == null) return;
        var p = panel.transform;
        Ui.Image(Ui.Fill("DealLobbyBackground", p), Color.white, Art.Felt(Art.FeltGreen, Art.DeepGreen, "lobby-felt"));
        var manager = panel.AddComponent<DealRoundManager>();
        panel.AddComponent<GameSelection>();
        manager.slideAnimation = profile.mainMiddleObj?.GetComponentInChildren<GameIconSlideAnimation>(includeInactive: true);

        Ui.Button("DealLobbyBack", p, TopLeft, new Vector2(40, -30), new Vector2(190, 76), "‹  Back", new Color(1, 1, 1, 0.14f),
            manager.SlideOutRoomsToRight);
        Ui.Label("DealLobbyTitle", p, Top, new Vector2(0, -24), new Vector2(800, 80), "Deal Rummy", 54, Color.white, bold: true);
        Ui.Label("DealLobbyNote", p, Top, new Vector2(0, -112), new Vector2(1200, 44), "Two players, two games: the lower total wins the deal",
            28, new Color(0.78f, 0.82f, 0.9f));

        var strip = Ui.Rect("DealTables", p, Centre, new Vector2(0, -60), new Vector2(1840, PointLobby.RowSize.Y + 40));
        var content = HomePageScene.ScrollList(strip, horizontal: true, spacing: DealRoundManager.DefaultSpacing);
        manager.tableparent = content.transform;
        manager.tableprefab = RowTemplate.Create(p, parent =>
        {
            var row = PointLobby.Row(parent, "ROOM");
            if (row.GetComponent<RoomPrefabUI>()?.max_players is { } seats) seats.text = "2";
            return row;
        });
    }
}
