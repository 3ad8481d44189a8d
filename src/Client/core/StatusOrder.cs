using Engine;

namespace Client;

/// <summary>
/// Orders a table's status replies: the posts run side by side and may come back in any order, and a reply
/// overtaken by the reply of a later post is stale, so it is not drawn. Every table keeps one.
/// </summary>
public sealed class StatusOrder
{
    private readonly string _table;
    private int _asked, _drawn;

    /// <param name="table">Names the table in the log line of a dropped reply.</param>
    public StatusOrder(string table) => _table = table;

    /// <summary>Numbers a post as it is sent.</summary>
    public int Ask() => ++_asked;

    /// <summary>True (with a log line) when a reply of a later post has already been drawn.</summary>
    public bool IsStale(int asked)
    {
        if (asked >= _drawn) return false;
        Debug.Log(_table + " table: a status reply overtaken by a newer one is dropped.");
        return true;
    }

    /// <summary>Records that the reply of that post was drawn.</summary>
    public void Drawn(int asked) => _drawn = asked;

    /// <summary>Whether the reply of that post may be drawn, recording it as drawn when it may.</summary>
    public bool Draw(int asked)
    {
        if (IsStale(asked)) return false;
        Drawn(asked);
        return true;
    }

    /// <summary>Drops the replies of every post made so far (the table restarts or is left).</summary>
    public void DropOutstanding() => _drawn = ++_asked;
}
