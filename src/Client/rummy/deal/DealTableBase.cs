using System.Globalization;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The Deal table's design, shared by the tables built as it is (the Deal table and the tournament table): no
/// listener for "wrong-delclare", a failed connection attempt is no loss, a draw leaves the open pile's glow on,
/// a game over is followed by the next game while the server's <c>table_winner_id</c> is "0" and ends the series
/// once it names the winner, and the points panel lists every game's points of the two players.
/// <typeparamref name="TStatus"/> is the table's own record of its status reply.
/// </summary>
public abstract class DealTableBase<TStatus> : WaitingTableBase<RootObject2, TStatus> where TStatus : class
{
    public GameObject? showpointpanel, pointscontent, pointshowprefab;

    public const string WonText = "Congratulations!! You won!";
    public const string LostText = "Better Luck Next Time!! You Lost";
    public const string TooEarlyForPoints = "Please play atleast one round to see the points";

    // The round-end countdown counts from 14 from the first game on.
    protected DealTableBase() => countdownTime = RoundEndCountdown;

    /// <summary>The Deal table has no listener for "wrong-delclare" and does not count a failed connection attempt as a loss.</summary>
    protected override Action<string>? Listener(string evt, Action<string> shared) =>
        evt == "wrong-delclare" ? null : base.Listener(evt, shared);

    protected override bool ListensForConnectError => false;

    /// <summary>A draw puts out the closed deck's and the finish slot's glows; the open pile's stays until the discard.</summary>
    protected override (bool? deck, bool? pile, bool? finish) GlowsAfterDraw => (false, null, false);

    // ---- round end -----------------------------------------------------------------------

    protected override void GameOver(RootObject2 final, string body)
    {
        Hand?.declareback?.SetActive(false);
        var winner = (final.table_winner_id ?? "").Trim();
        if (winner.Length == 0 || winner == "0") NextGameFollows(final, body);
        else SeriesOver(final, body, winner == Configuration.GetId() ? WonText : LostText);
    }

    protected override string ResultLabel(GameUser? ended, IGameOverRecord thisGame) => IsWinner(ended, thisGame) ? WinnerText : LoserText;

    // ---- points panel --------------------------------------------------------------------

    /// <summary>The points button: every game's points and running totals, a row for each pair of entries (player 1, player 2).</summary>
    public void showpoints()
    {
        var points = Latest?.points?.Where(p => p != null).ToList() ?? new List<Pointss>();
        if (points.Count == 0)
        {
            ShowHandToast(TooEarlyForPoints);
            return;
        }
        if (!showpointpanel.IsAlive()) return;
        // Opened again without closing: one set of rows, never two.
        ClearPointRows();
        showpointpanel!.SetActive(true);
        var header = Child(showpointpanel, 3);
        CellText(Child(header, 1), "Player 1 " + points[0].name);
        CellText(Child(header, 2), points.Count > 1 ? "Player 2 " + points[1].name : "");
        if (!pointscontent.IsAlive() || !pointshowprefab.IsAlive()) return;
        foreach (var (number, first, second) in PointRows(points))
        {
            var row = RowTemplate.CopyOf(pointshowprefab!, pointscontent!.transform);
            row.transform.localScale = Vector3.One;
            row.SetActive(true);
            CellText(Child(row, 0), number.ToString(CultureInfo.InvariantCulture));
            CellText(Child(row, 1), first);
            CellText(Child(row, 2), second);
        }
    }

    /// <summary>The points panel's rows: entries 0 and 1, 2 and 3, ...; an unpaired last entry leaves player 2's cell empty.</summary>
    public static List<(int number, string first, string second)> PointRows(IReadOnlyList<Pointss> points)
    {
        static string Cell(Pointss p) => p.total_points + " (" + p.points + ")";
        var rows = new List<(int, string, string)>();
        for (int i = 0; i < points.Count; i += 2)
            rows.Add((i / 2 + 1, Cell(points[i]), i + 1 < points.Count ? Cell(points[i + 1]) : ""));
        return rows;
    }

    public void closeshowpoints()
    {
        ClearPointRows();
        showpointpanel?.SetActive(false);
    }

    private void ClearPointRows() => DestroyRows(pointscontent);

    private static GameObject? Child(GameObject? parent, int k) =>
        parent != null && parent.transform.childCount > k ? parent.transform.GetChild(k).gameObject : null;

    private static void CellText(GameObject? cell, string text)
    {
        var label = cell?.GetComponent<Text>() ?? cell?.GetComponentInChildren<Text>(includeInactive: true);
        if (label == null) return;
        label.supportRichText = false;
        label.text = text;
    }
}
