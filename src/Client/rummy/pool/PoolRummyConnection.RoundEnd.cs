using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Client;

// The Pool round end: the player out above 100 points, the two-player winner, or the countdown to the next round;
// the restart; the points table of the finished rounds.
public partial class PoolRummyConnection
{
    /// <summary>How a round ends for the player.</summary>
    public enum RoundOutcome { Out, Won, GoesOn }

    protected override void GameOver(PointRummyGameData final, string body)
    {
        Hand?.declareback?.SetActive(false);
        switch (Outcome(final, Configuration.GetId()))
        {
            case RoundOutcome.Out: MatchOver(final, body, OutText); break;
            case RoundOutcome.Won: MatchOver(final, body, WonText); break;
            default: RoundGoesOn(final, body, threeLabels: final.game_users.Count == 2); break;
        }
    }

    /// <summary>
    /// Out above 100 points, whatever the others have; won when every other player of the round is above 100 (with
    /// two players, the opponent's latest total); otherwise the pool goes on.
    /// </summary>
    public static RoundOutcome Outcome(PointRummyGameData final, string me)
    {
        if (LastTotal(final.points, p => p.user_id == me) > OutAbove) return RoundOutcome.Out;
        if (final.game_users.Count == 2) return LastTotal(final.points, p => p.user_id != me) > OutAbove ? RoundOutcome.Won : RoundOutcome.GoesOn;
        var others = final.game_users.Where(u => u != null && u.user_id != me).Select(u => u.user_id).ToList();
        // The last one left: a larger round ends the pool as well when all the others went above 100 in it.
        bool allOut = others.Count > 0 && others.All(id => LastTotal(final.points, p => p.user_id == id) > OutAbove);
        return allOut ? RoundOutcome.Won : RoundOutcome.GoesOn;
    }

    /// <summary>
    /// The running total of the latest points entry that matches, 0 when none does. A total that does not read as
    /// a whole number counts as 0, so the table never stalls at the end of a round.
    /// </summary>
    public static int LastTotal(IEnumerable<Pointss?> points, Func<Pointss, bool> match)
    {
        var last = points.LastOrDefault(p => p != null && match(p));
        return last != null && int.TryParse(last.total_points?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    private void MatchOver(PointRummyGameData final, string body, string text)
    {
        _threeLabels = false;
        SeriesOver(final, body, text);
    }

    private void RoundGoesOn(PointRummyGameData final, string body, bool threeLabels)
    {
        _threeLabels = threeLabels;
        NextGameFollows(final, body);
    }

    protected override string ResultLabel(GameUser? ended, IGameOverRecord thisGame) =>
        _threeLabels ? base.ResultLabel(ended, thisGame)
        : IsWinner(ended, thisGame) ? WinnerText : DroppedText;

    /// <summary>The points button: every finished round's running totals, one row a round and one column a player.</summary>
    public void showpoints()
    {
        var status = gameDataList.FirstOrDefault();
        var users = status?.game_users.Where(u => u != null).ToList() ?? new List<GameUser>();
        var header = HeaderRow();
        for (int k = 0; k < users.Count; k++) Cell(header, k + 1)?.SetActive(true);
        if (status == null || status.round < 2)
        {
            ShowHandToast(TooEarlyForPoints);
            return;
        }
        if (!showpointpanel.IsAlive() || !pointscontent.IsAlive() || !pointshowprefab.IsAlive()) return;
        // Opened again without closing: one set of rows, never two.
        ClearPointRows();
        showpointpanel!.SetActive(true);
        for (int k = 0; k < users.Count; k++) Cell(header, k + 1)?.SetActive(true);
        var rows = new List<GameObject>();
        // A row a finished round, but no more rows than any player has entries to fill, whatever round is claimed.
        int listed = users.Count == 0 ? 0 : users.Max(u => status.points.Count(p => p != null && p.user_id == u.user_id));
        int finished = Math.Min(status.round - 1, listed);
        for (int r = 0; r < finished; r++)
        {
            var row = RowTemplate.CopyOf(pointshowprefab!, pointscontent!.transform);
            row.transform.localScale = Vector3.One;
            for (int k = 1; k <= users.Count; k++) Cell(row, k)?.SetActive(true);
            CellText(row, 0, (r + 1).ToString(CultureInfo.InvariantCulture));
            rows.Add(row);
        }
        for (int k = 0; k < users.Count; k++)
        {
            int n = 0;
            foreach (var entry in status.points)
            {
                if (entry == null || entry.user_id != users[k].user_id) continue;
                CellText(header, k + 1, "Player " + (k + 1) + "\n" + entry.name);
                if (n < rows.Count) CellText(rows[n], k + 1, entry.total_points + " ( + " + entry.points + ")");
                n++;
            }
        }
    }

    public void closeshowpoints()
    {
        ClearPointRows();
        showpointpanel?.SetActive(false);
    }

    private void ClearPointRows() => DestroyRows(pointscontent);

    /// <summary>The points table's header row: child 3 of <see cref="showpointpanel"/>.</summary>
    private GameObject? HeaderRow() =>
        showpointpanel.IsAlive() && showpointpanel!.transform.childCount > 3 ? showpointpanel.transform.GetChild(3).gameObject : null;

    private static GameObject? Cell(GameObject? row, int k) =>
        row != null && row.transform.childCount > k ? row.transform.GetChild(k).gameObject : null;

    private static void CellText(GameObject? row, int k, string text)
    {
        var cell = Cell(row, k);
        var label = cell?.GetComponent<Text>() ?? cell?.GetComponentInChildren<Text>(includeInactive: true);
        if (label == null) return;
        label.supportRichText = false;
        label.text = text;
    }

    /// <summary>Flips a panel between shown and hidden a tenth of a second (real time) after the tap.</summary>
    public override void openclosepanel(GameObject target) => StartCoroutine(FlipLater(target));

    private static IEnumerator FlipLater(GameObject target)
    {
        yield return new WaitForSecondsRealtime(0.1f);
        if (target.IsAlive()) target.SetActive(!target.activeSelf);
    }
}
