using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The Pool table scene "Pool_Rummy": the Rummy_13 layout with the Pool table's components, the waiting overlay
/// with its countdown ring, the own seat under "ProfilePic" holding the pile glows, the points table, the
/// invitation and the result panel's Pool parts (child 7 the next round, child 8 the end of the pool).
/// </summary>
public static class PoolRummyScene
{
    public const string Name = "Pool_Rummy";

    private static readonly Vector2 BottomLeft = new(0f, 0f);

    /// <summary>The waiting text before a game; a countdown number replaces it.</summary>
    public const string WaitingText = SeriesTableScene.WaitingText;

    /// <summary>Players the points table has columns for.</summary>
    public const int PointColumns = 6;

    public static void Build() => Rummy13Scene.BuildWith(new Rummy13Scene.Kit
    {
        ConnectionName = "PoolRummyConnection",
        Connection = go =>
        {
            var conn = go.AddComponent<PoolRummyConnection>();
            conn.name_space = Configuration.PoolNamespace;
            return conn;
        },
        Hand = (go, conn) =>
        {
            var hand = go.AddComponent<GameManager_Pool>();
            hand.poolrummymanager = (PoolRummyConnection)conn;
            return hand;
        },
        SeatBar = go => go.AddComponent<PoolRummyChaalSlider>(),
        Label = go => go.AddComponent<PoolPositioner>(),
        Waiting = SeriesTableScene.BuildWaiting,
        Finish = Finish,
    });

    private static void Finish(Rummy13Scene.Parts parts)
    {
        var conn = (PoolRummyConnection)parts.Connection;
        var c = parts.TableCanvas.transform;
        SeriesTableScene.OwnSeat(parts, conn);

        // Beside the drop button, clear of the hand and of the group and discard buttons.
        var points = Ui.Button("PointsButton", c, BottomLeft, new Vector2(280, 40), new Vector2(180, 70), "Points", new Color(0.16f, 0.45f, 0.78f),
            conn.showpoints);
        Ui.Rt(points.gameObject).pivot = BottomLeft;
        var invite = Ui.Button("InviteButton", c, BottomLeft, new Vector2(476, 40), new Vector2(180, 70), "Invite", Art.Accent);
        Ui.Rt(invite.gameObject).pivot = BottomLeft;
        var share = invite.gameObject.AddComponent<InviteWithCode>();
        share.rum = conn.rum;
        invite.onClick.AddListener(share.OnInviteButtonClick);

        SeriesTableScene.ResultParts(conn, conn.showpoints, "Every round's points add up: above 100 a player is out", "PoolOverNote", "This pool is over");
        (conn.showpointpanel, conn.pointscontent, conn.pointshowprefab) =
            SeriesTableScene.PointsTable(PointColumns, PlayerColumn, cellsHidden: true, conn.closeshowpoints);
    }

    private const float PlayerColumn = 220;
}
