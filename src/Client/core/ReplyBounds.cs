namespace Client;

/// <summary>
/// Cuts a reply's lists to what a screen can hold before anything is built from them: no more seats than a table
/// has (the player's own entry kept), no more cards than the decks hold, no more rows than a panel shows. A server
/// that sends ten thousand seats or a hundred thousand cards costs a parse, never a frame of building.
/// </summary>
public static class ReplyBounds
{
    /// <summary>
    /// Replies longer than this (in characters) are read away from the main thread: a huge one costs no frame,
    /// and an everyday one (a few kilobytes, read in well under a millisecond) takes no trip through another thread.
    /// </summary>
    public const int ReadAwayAbove = 256 * 1024;

    /// <summary>The rows a log or a points panel keeps: the newest ones.</summary>
    public const int RowsShown = 100;

    /// <summary>Keeps the first <paramref name="n"/> entries; one that <paramref name="keep"/> names further on takes the last place.</summary>
    public static void CutKeeping<T>(List<T>? list, int n, Predicate<T> keep)
    {
        if (list == null || list.Count <= n) return;
        int kept = list.FindIndex(e => e != null && keep(e));
        var own = kept >= n ? list[kept] : default;
        list.RemoveRange(n, list.Count - n);
        if (own != null && n > 0) list[n - 1] = own;
    }

    /// <summary>Keeps the first <paramref name="n"/> entries.</summary>
    public static void CutFront<T>(List<T>? list, int n)
    {
        if (list != null && list.Count > n) list.RemoveRange(n, list.Count - n);
    }

    /// <summary>Keeps the last <paramref name="n"/> entries.</summary>
    public static void CutBack<T>(List<T>? list, int n)
    {
        if (list != null && list.Count > n) list.RemoveRange(0, list.Count - n);
    }
}
