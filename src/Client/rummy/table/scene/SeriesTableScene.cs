using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// What the scenes of the series tables (Pool, Deal, tournament) add to the shared rummy layout: the own seat
/// under "ProfilePic" whose timer bar holds the pile glows, the avatar masks, and the waiting overlay with its
/// countdown ring.
/// </summary>
public static class SeriesTableScene
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Muted = new(0.8f, 0.86f, 0.82f);

    /// <summary>The waiting text before a game; a countdown number replaces it.</summary>
    public const string WaitingText = "Waiting for other players…";

    /// <summary>The own seat goes under "ProfilePic" (its child 0), its bar takes the glows of the piles, and every seat's avatar is masked.</summary>
    public static void OwnSeat<TFinal, TStatus>(Rummy13Scene.Parts parts, WaitingTableBase<TFinal, TStatus> conn) where TFinal : class, IGameOverRecord where TStatus : class
    {
        var seats = parts.Seats;
        if (seats.Count == 0) return;
        var holder = Ui.Fill("ProfilePic", parts.TableCanvas.transform);
        holder.transform.SetSiblingIndex(seats[0].transform.GetSiblingIndex());
        seats[0].transform.SetParent(holder.transform, false);
        if (seats[0].GetComponent<SeatTimerBase>() is { } bar)
        {
            (bar.placeholderglow, bar.discardglow, bar.finishdeskglow) = (conn.placeholderglow, conn.discardglow, conn.finishdeskglow);
            conn.placeholderglow = conn.discardglow = conn.finishdeskglow = null;
        }
        foreach (var seat in seats)
            if (TableSeat.Avatar(seat) is { } avatar) conn.profileimage.Add(avatar);
        conn.maskimage = PopupArt.Person();
    }

    /// <summary>The waiting text over the table, or the countdown number inside its ring while the ring fills.</summary>
    public static void BuildWaiting(Transform c, RummyTableBase conn)
    {
        var ring = Ui.Rect("CountdownRing", c, Centre, Rummy13Scene.WaitingAt, new Vector2(230, 230));
        Ui.Image(ring, new Color(0.03f, 0.12f, 0.08f, 0.92f), Disc());
        var track = Ui.Image(Ui.Fill("Track", ring.transform, 8), new Color(1, 1, 1, 0.15f), Ring());
        track.raycastTarget = false;
        var fill = Ui.Image(Ui.Fill("Fill", ring.transform, 8), Art.Gold, Ring());
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Radial360;
        fill.fillAmount = 0;
        fill.raycastTarget = false;
        Ui.Label("Caption", ring.transform, Centre, new Vector2(0, -150), new Vector2(500, 40), "The game starts in", 28, Muted, bold: true);
        ring.SetActive(false);
        conn.join2 = ring;
        conn.fillImage = fill;

        var join = Ui.Label("Join", c, Centre, Rummy13Scene.WaitingAt, new Vector2(900, 90), WaitingText, 56, Art.Gold, bold: true);
        join.supportRichText = false;
        conn.join = join;
    }

    private static Sprite? _disc, _ring;

    private static Sprite Disc() => _disc ??= Painted("series-disc", p => p.Circle(128, 128, 126, Color.white));

    private static Sprite Ring() => _ring ??= Painted("series-ring", p => p.Ring(128, 128, 112, 18, Color.white));

    private static Sprite Painted(string key, Action<Painter> draw)
    {
        var p = new Painter(256, 256);
        draw(p);
        return p.ToSprite(key);
    }

    // The result row's score and win columns on the series tables (the score starts at 450).
    private const float ScoreWidth = 92, WinX = 542;

    /// <summary>
    /// The result panel's series parts: 6 the points button, 7 the note that another game follows, 8 the note that
    /// the series is over (hidden); the row's child 4 shows the running total under the caption "Total".
    /// </summary>
    public static void ResultParts(RummyTableBase conn, Action showpoints, string nextNote, string overName, string overNote)
    {
        if (!conn.panel.IsAlive()) return;
        var p = conn.panel!.transform;
        // The end of the series is said in the countdown's place: a long sentence is drawn smaller, never cut.
        if (conn.countdownText != null) HomePageScene.FitAmount(conn.countdownText);
        // A row's child 4 shows the player's running total: it gets room between the win and the cards. The score
        // (at most three figures) gives up room so that the largest prize, as "200.00", shows whole.
        if (conn.resultRow is { } row && row.transform.childCount > 4)
        {
            Ui.Rt(row.transform.GetChild(2).gameObject).sizeDelta = new Vector2(ScoreWidth, 60);
            var win = Ui.Rt(row.transform.GetChild(3).gameObject);
            win.anchoredPosition = new Vector2(WinX, 0);
            win.sizeDelta = new Vector2(665 - 5 - WinX, 60);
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
        {
            if (captions.Find("Score") is { } score) Ui.Rt(score.gameObject).sizeDelta = new Vector2(ScoreWidth, 40);
            if (captions.Find("Won") is { } won)
            {
                Ui.Rt(won.gameObject).anchoredPosition = new Vector2(WinX, 0);
                Ui.Rt(won.gameObject).sizeDelta = new Vector2(652 - WinX, 40);
            }
            Ui.Label("Total", captions, new Vector2(0f, 0.5f), new Vector2(652, 0), new Vector2(80, 40), "Total", 24, Muted, TextAnchor.MiddleLeft, bold: true);
        }
        Ui.Button("ResultPoints", p, Centre, new Vector2(415, -395), new Vector2(220, 70), "Points", new Color(0.16f, 0.45f, 0.78f), showpoints);
        Ui.Label("NextRoundNote", p, Centre, new Vector2(-150, -345), new Vector2(900, 36), nextNote, 24, Muted);
        var over = Ui.Label(overName, p, Centre, new Vector2(-150, -345), new Vector2(900, 36), overNote, 26, Art.Gold, bold: true);
        over.gameObject.SetActive(false);
    }

    /// <summary>
    /// The points table: 0 the dim layer, 1 the box, 2 the title, 3 the header row (0 "Round", then a cell a
    /// player), 4 the rows, 5 the close button. A row: 0 the round, then a player's total and the round's points.
    /// Returns the panel (hidden), the rows' parent and the row template.
    /// </summary>
    public static (GameObject panel, GameObject content, GameObject row) PointsTable(int columns, float columnWidth, bool cellsHidden, Action close)
    {
        float width = RoundColumn + columns * columnWidth;
        var canvas = Ui.Canvas("PointsCanvas", 35);
        var panel = Ui.Fill("PointsPanel", canvas.transform);
        var p = panel.transform;
        Ui.Image(Ui.Fill("Dim", p), new Color(0, 0, 0, 0.6f));
        var box = Ui.Rect("Box", p, Centre, Vector2.Zero, new Vector2(Math.Max(1000, width + 80), 860));
        Ui.Image(box, new Color(0.05f, 0.16f, 0.11f), Art.RoundedRect(32), sliced: true);
        Ui.Image(Ui.Fill("Frame", box.transform, -3), Art.Gold, Art.RoundedOutline(34, 4f), sliced: true).raycastTarget = false;
        Ui.Label("Title", p, Centre, new Vector2(0, 370), new Vector2(800, 70), "Points table", 52, Art.Gold, bold: true);

        var header = Ui.Rect("Header", p, Centre, new Vector2(0, 270), new Vector2(width, 96));
        Ui.Image(header, new Color(1, 1, 1, 0.08f), Art.RoundedRect(18), sliced: true);
        Cells(header.transform, "Round", 26, Muted, twoLines: true, columns, columnWidth, cellsHidden);

        var rows = Ui.Rect("Rows", p, Centre, new Vector2(0, -60), new Vector2(width, 540));
        var content = HomePageScene.ScrollList(rows, horizontal: false, spacing: 8);
        Ui.Button("ClosePoints", p, Centre, new Vector2(0, -375), new Vector2(240, 70), "Close", new Color(0.55f, 0.18f, 0.2f), close);
        var template = RowTemplate.Create(box.transform, parent =>
        {
            var row = Ui.Rect("PointsRow", parent, Centre, Vector2.Zero, new Vector2(width, 56));
            Ui.Image(row, new Color(1, 1, 1, 0.05f), Art.RoundedRect(14), sliced: true);
            Cells(row.transform, "", 28, Art.Gold, twoLines: false, columns, columnWidth, cellsHidden);
            return row;
        });
        panel.SetActive(false);
        return (panel, content, template);
    }

    private const float RoundColumn = 160;

    /// <summary>
    /// Child 0 the round column, then a cell a player (hidden until the table fills them, when asked). A cell is
    /// placed by its left edge (its pivot is its anchor), 5 units inside its column.
    /// </summary>
    private static void Cells(Transform row, string first, float size, Color colour, bool twoLines, int columns, float columnWidth, bool hidden)
    {
        var round = Ui.Label("Round", row, new Vector2(0f, 0.5f), new Vector2(5, 0), new Vector2(RoundColumn - 10, 80), first, size, colour, bold: true);
        round.supportRichText = false;
        for (int k = 1; k <= columns; k++)
        {
            var cell = Ui.Label("Cell" + k, row, new Vector2(0f, 0.5f), new Vector2(RoundColumn + (k - 1) * columnWidth + 5, 0),
                new Vector2(columnWidth - 10, twoLines ? 88 : 48), "", twoLines ? 24 : 28, Color.white, bold: twoLines);
            cell.supportRichText = false;
            cell.ellipsis = true;
            cell.gameObject.SetActive(!hidden);
        }
    }
}
