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

    private static readonly Vector2 Centre = new(0.5f, 0.5f), BottomLeft = new(0f, 0f);
    private static readonly Color Muted = new(0.8f, 0.86f, 0.82f);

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

        ResultParts(conn);
        PointsTable(conn);
    }

    /// <summary>The result panel's Pool parts: 6 the points button, 7 the next-round note, 8 the end of the pool.</summary>
    private static void ResultParts(PoolRummyConnection conn)
    {
        if (!conn.panel.IsAlive()) return;
        var p = conn.panel!.transform;
        // The end of the pool is said in the countdown's place: a long sentence is drawn smaller, never cut.
        if (conn.countdownText != null) HomePageScene.FitAmount(conn.countdownText);
        // A row's child 4 shows the player's running total: it gets room between the win and the cards.
        if (conn.resultRow is { } row && row.transform.childCount > 4)
        {
            Ui.Rt(row.transform.GetChild(3).gameObject).sizeDelta = new Vector2(100, 60);
            var total = row.transform.GetChild(4).gameObject;
            var rt = Ui.Rt(total);
            rt.anchoredPosition = new Vector2(665, 0);
            rt.sizeDelta = new Vector2(70, 60);
            if (total.GetComponent<Text>() is { } label)
            {
                label.fontSize = 30;
                label.color = Color.white;
                label.fontStyle = FontStyle.Bold;
            }
        }
        if (p.childCount > 1 && p.GetChild(1).Find("Captions") is { } captions)
            Ui.Label("Total", captions, new Vector2(0f, 0.5f), new Vector2(652, 0), new Vector2(80, 40), "Total", 24, Muted, TextAnchor.MiddleLeft, bold: true);
        Ui.Button("ResultPoints", p, Centre, new Vector2(415, -395), new Vector2(220, 70), "Points", new Color(0.16f, 0.45f, 0.78f), conn.showpoints);
        Ui.Label("NextRoundNote", p, Centre, new Vector2(-150, -345), new Vector2(900, 36), "Every round's points add up: above 100 a player is out", 24, Muted);
        var over = Ui.Label("PoolOverNote", p, Centre, new Vector2(-150, -345), new Vector2(900, 36), "This pool is over", 26, Art.Gold, bold: true);
        over.gameObject.SetActive(false);
    }

    /// <summary>
    /// The points table: 0 the dim layer, 1 the box, 2 the title, 3 the header row (0 "Round", 1 to 6 a cell a
    /// player), 4 the rows, 5 the close button. A row: 0 the round, 1 to 6 a player's total and the round's points.
    /// </summary>
    private static void PointsTable(PoolRummyConnection conn)
    {
        var canvas = Ui.Canvas("PointsCanvas", 35);
        var panel = Ui.Fill("PointsPanel", canvas.transform);
        var p = panel.transform;
        Ui.Image(Ui.Fill("Dim", p), new Color(0, 0, 0, 0.6f));
        var box = Ui.Rect("Box", p, Centre, Vector2.Zero, new Vector2(1560, 860));
        Ui.Image(box, new Color(0.05f, 0.16f, 0.11f), Art.RoundedRect(32), sliced: true);
        Ui.Image(Ui.Fill("Frame", box.transform, -3), Art.Gold, Art.RoundedOutline(34, 4f), sliced: true).raycastTarget = false;
        Ui.Label("Title", p, Centre, new Vector2(0, 370), new Vector2(800, 70), "Points table", 52, Art.Gold, bold: true);

        var header = Ui.Rect("Header", p, Centre, new Vector2(0, 270), new Vector2(PointsRowWidth, 96));
        Ui.Image(header, new Color(1, 1, 1, 0.08f), Art.RoundedRect(18), sliced: true);
        Cells(header.transform, "Round", 26, Muted, twoLines: true);

        var rows = Ui.Rect("Rows", p, Centre, new Vector2(0, -60), new Vector2(PointsRowWidth, 540));
        conn.pointscontent = HomePageScene.ScrollList(rows, horizontal: false, spacing: 8);
        Ui.Button("ClosePoints", p, Centre, new Vector2(0, -375), new Vector2(240, 70), "Close", new Color(0.55f, 0.18f, 0.2f), conn.closeshowpoints);
        conn.pointshowprefab = RowTemplate.Create(box.transform, PointsRow);
        panel.SetActive(false);
        conn.showpointpanel = panel;
    }

    private const float RoundColumn = 160, PlayerColumn = 220, PointsRowWidth = RoundColumn + PointColumns * PlayerColumn;

    /// <summary>
    /// Child 0 the round column, children 1 to 6 a player each (hidden until the table fills them). A cell is placed
    /// by its left edge (its pivot is its anchor), 5 units inside its column.
    /// </summary>
    private static void Cells(Transform row, string first, float size, Color colour, bool twoLines)
    {
        var round = Ui.Label("Round", row, new Vector2(0f, 0.5f), new Vector2(5, 0), new Vector2(RoundColumn - 10, 80), first, size, colour, bold: true);
        round.supportRichText = false;
        for (int k = 1; k <= PointColumns; k++)
        {
            var cell = Ui.Label("Cell" + k, row, new Vector2(0f, 0.5f), new Vector2(RoundColumn + (k - 1) * PlayerColumn + 5, 0),
                new Vector2(PlayerColumn - 10, twoLines ? 88 : 48), "", twoLines ? 24 : 28, twoLines ? Color.white : Color.white, bold: twoLines);
            cell.supportRichText = false;
            cell.ellipsis = true;
            cell.gameObject.SetActive(false);
        }
    }

    private static GameObject PointsRow(Transform parent)
    {
        var row = Ui.Rect("PointsRow", parent, Centre, Vector2.Zero, new Vector2(PointsRowWidth, 56));
        Ui.Image(row, new Color(1, 1, 1, 0.05f), Art.RoundedRect(14), sliced: true);
        Cells(row.transform, "", 28, Art.Gold, twoLines: false);
        return row;
    }
}
