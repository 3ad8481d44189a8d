using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The Deal table scene "DealRummy": the Rummy_13 layout with the Deal table's components and two seats, the
/// waiting overlay with its countdown ring, the own seat under "ProfilePic" holding the pile glows, the points
/// panel of the deal's games and the result panel's Deal parts (child 7 the next game, child 8 the end of the deal).
/// </summary>
public static class DealRummyScene
{
    public const string Name = "DealRummy";

    /// <summary>The seats of a Deal table.</summary>
    public const int Seats = 2;

    private static readonly Vector2 BottomLeft = new(0f, 0f);

    public static void Build() => Rummy13Scene.BuildWith(new Rummy13Scene.Kit
    {
        ConnectionName = "DRummyConnection",
        Connection = go => go.AddComponent<DRummyConnection>(),
        Hand = (go, conn) =>
        {
            var hand = go.AddComponent<GameManager_Deal>();
            hand.dealrummymanager = (DRummyConnection)conn;
            return hand;
        },
        SeatBar = go => go.AddComponent<DealRummyChaalSlider>(),
        Label = go => go.AddComponent<Deal_positioner>(),
        Waiting = SeriesTableScene.BuildWaiting,
        Finish = Finish,
    });

    private static void Finish(Rummy13Scene.Parts parts)
    {
        var conn = (DRummyConnection)parts.Connection;
        TwoSeatSeries(parts, conn, "The next game of the deal follows; the lower total wins the deal", "This deal is over");
        conn.NonImageUserSprite = PopupArt.Person();
    }

    /// <summary>
    /// What a table built as the Deal table adds to the layout: two seats, the own one under "ProfilePic", the
    /// points button beside the drop button, the result panel's series parts and the points panel.
    /// </summary>
    public static void TwoSeatSeries<TStatus>(Rummy13Scene.Parts parts, DealTableBase<TStatus> conn, string nextNote, string overNote) where TStatus : class
    {
        var c = parts.TableCanvas.transform;
        // Two players sit at the table: the other seats go.
        for (int i = parts.Seats.Count - 1; i >= Seats; i--)
        {
            parts.Seats[i].SetActive(false);
            EngineObject.Destroy(parts.Seats[i]);
            parts.Seats.RemoveAt(i);
        }
        if (conn.profiles.Count > Seats) conn.profiles.RemoveRange(Seats, conn.profiles.Count - Seats);
        SeriesTableScene.OwnSeat(parts, conn);

        // Beside the drop button, clear of the hand and of the group and discard buttons.
        var points = Ui.Button("PointsButton", c, BottomLeft, new Vector2(280, 40), new Vector2(180, 70), "Points", new Color(0.16f, 0.45f, 0.78f),
            conn.showpoints);
        Ui.Rt(points.gameObject).pivot = BottomLeft;

        SeriesTableScene.ResultParts(conn, conn.showpoints, nextNote, "DealOverNote", overNote);
        (conn.showpointpanel, conn.pointscontent, conn.pointshowprefab) = SeriesTableScene.PointsTable(2, 420, cellsHidden: false, conn.closeshowpoints);
    }
}
