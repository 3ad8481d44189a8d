using Engine;

namespace Client;

/// <summary>
/// The rows of a wallet list (the withdrawal log, the statement, the game history of every game): copies of
/// one row template under one parent, kept in the screen's own list and removed together. Each showing or tap
/// takes a new number, so a reply that belongs to an earlier one is known and dropped.
/// </summary>
public sealed class WalletRows
{
    private readonly List<GameObject> _rows;
    private readonly string _list;
    private int _showing;

    /// <param name="rows">The screen's list of the rows it shows.</param>
    /// <param name="list">The list's name in log lines.</param>
    public WalletRows(List<GameObject> rows, string list)
    {
        _rows = rows;
        _list = list;
    }

    /// <summary>A new showing or tap: replies of the earlier ones are from now on out of date.</summary>
    public int Begin() => ++_showing;

    public bool IsCurrent(int showing) => showing == _showing;

    public void Clear()
    {
        foreach (var row in _rows)
            if (row.IsAlive()) EngineObject.Destroy(row);
        _rows.Clear();
    }

    /// <summary>
    /// One row per entry, in order, each filled by <paramref name="fill"/> (row, position from 0, entry), which
    /// says whether every field of the entry could be read. A field that could not shows as received and the
    /// list goes on; one warning counts them, without any entry's values. Missing entries are skipped.
    /// </summary>
    public void Fill<T>(IEnumerable<T?> entries, GameObject template, Transform parent, Func<GameObject, int, T, bool> fill) where T : class
    {
        int position = 0, unreadable = 0;
        foreach (var entry in entries)
        {
            if (entry == null) continue;
            var row = RowTemplate.CopyOf(template, parent);
            _rows.Add(row);
            if (!fill(row, position++, entry)) unreadable++;
        }
        if (unreadable > 0) Debug.LogWarning(_list + ": " + unreadable + " entr" + (unreadable == 1 ? "y" : "ies") + " with fields not in the expected form, shown as received");
    }

    /// <summary>The label of a row's child (a path of child positions), or null when the row lacks it.</summary>
    public static Text? Label(GameObject row, params int[] path)
    {
        var t = row.transform;
        foreach (var i in path)
        {
            if (i >= t.childCount) return null;
            t = t.GetChild(i);
        }
        return t.gameObject.GetComponent<Text>();
    }

    /// <summary>A server date as the lists show it; false when it is not in the server's form (then it shows as received).</summary>
    public static bool SetDate(Text? label, string? date)
    {
        AccountUi.SetPlainText(label, WalletFormat.FormatDateTime(date));
        return WalletFormat.TryReadDate(date, out _);
    }
}
