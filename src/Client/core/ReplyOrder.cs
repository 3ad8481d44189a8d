namespace Client;

/// <summary>
/// Keeps only the newest of overlapping replies: each request takes a number before it goes out, and its reply is
/// applied only when no later request's reply has been applied already. Replies can arrive in any order (a slow
/// post overtaken by a quicker one); an older one arriving last must not draw an older state over a newer.
/// Main thread only.
/// </summary>
public sealed class ReplyOrder
{
    private long _issued;
    private long _applied;

    /// <summary>The number of a request about to go out.</summary>
    public long Next() => ++_issued;

    /// <summary>True (and remembered) when the reply of request <paramref name="number"/> is newer than every one applied.</summary>
    public bool Accept(long number)
    {
        if (number <= _applied) return false;
        _applied = number;
        return true;
    }

    /// <summary>Drops the replies of every request already out (the table restarted or was left).</summary>
    public void DropOutstanding() => _applied = _issued;
}
