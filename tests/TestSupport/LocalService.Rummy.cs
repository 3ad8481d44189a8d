using System.Text.Json;

namespace TestSupport;

/// <summary>One event a socket namespace of the service received: its payload with tokens masked, and whether the token was the user's session token.</summary>
public sealed record SocketEventReceived(long Seq, string Ns, string Event, string UserId, bool TokenValid, JsonElement Payload);

// The socket test peer (service/lib/socketpeer.js) and the rummy tables' controls.
public sealed partial class LocalService
{
    static readonly TimeSpan DefaultSocketWait = TimeSpan.FromSeconds(10);

    /// <summary>The events a namespace received after <paramref name="after"/> (a seq), oldest first; <paramref name="evt"/> and <paramref name="userId"/> narrow it.</summary>
    public async Task<IReadOnlyList<SocketEventReceived>> SocketsReceived(
        string ns, string? evt = null, string? userId = null, long after = 0, TimeSpan? wait = null)
    {
        var query = $"__test/sockets/received?ns={Uri.EscapeDataString(ns)}&after={after}";
        if (evt != null) query += $"&event={Uri.EscapeDataString(evt)}";
        if (userId != null) query += $"&user_id={Uri.EscapeDataString(userId)}";
        if (wait is { } w) query += $"&wait={(long)w.TotalMilliseconds}";
        var list = await Get(query);
        return list.EnumerateArray().Select(e => new SocketEventReceived(
            e.GetProperty("seq").GetInt64(), e.GetProperty("ns").GetString() ?? "", e.GetProperty("event").GetString() ?? "",
            e.GetProperty("user_id").GetString() ?? "", e.GetProperty("tokenValid").GetBoolean(),
            e.TryGetProperty("payload", out var p) ? p.Clone() : default)).ToList();
    }

    /// <summary>Waits (without polling) for the first event of that name received after <paramref name="after"/>.</summary>
    public async Task<SocketEventReceived> NextSocketEvent(string ns, string evt, long after = 0, string? userId = null, TimeSpan? timeout = null)
    {
        var wait = timeout ?? DefaultSocketWait;
        var found = await SocketsReceived(ns, evt, userId, after, wait);
        return found.Count > 0 ? found[0]
            : throw new TimeoutException($"The service's {ns} namespace received no \"{evt}\" within {wait.TotalSeconds:0.#} s");
    }

    /// <summary>Makes the service emit an event on a namespace: to the sockets that named <paramref name="userId"/> in any event, or to all. Returns how many got it.</summary>
    public async Task<int> SocketEmit(string ns, string evt, object? payload, string? userId = null)
    {
        var body = new Dictionary<string, object?> { ["ns"] = ns, ["event"] = evt, ["payload"] = payload };
        if (userId != null) body["user_id"] = userId;
        return (await Send(HttpMethod.Post, "__test/sockets/emit", body)).GetProperty("sent").GetInt32();
    }

    /// <summary>
    /// The next <paramref name="count"/> (or all) events of that name on the namespace never reach the table; the sender gets
    /// "garbage" (a text that is no record), "refuse" (code 406 and a message), nothing ("silent") or a cut connection ("drop"); with "lost" the
    /// table does get the event and the connection is cut in place of its reply. "normal" restores.
    /// </summary>
    public Task SocketBehave(string ns, string evt, string mode, int? count = null)
    {
        var body = new Dictionary<string, object> { ["ns"] = ns, ["event"] = evt, ["mode"] = mode };
        if (count is { } n) body["count"] = n;
        return Send(HttpMethod.Post, "__test/sockets/behave", body);
    }

    /// <summary><see cref="SocketBehave"/> on the "/rummy" namespace.</summary>
    public Task RummyBehave(string evt, string mode, int? count = null) => SocketBehave("/rummy", evt, mode, count);

    /// <summary>
    /// Queues a prepared deal for the next Point game: <c>seats</c> (13 codes per player, in seat order), <c>joker</c> (the wild card),
    /// <c>open</c> (the open pile's first card), <c>deck</c> (the closed deck's first cards, in draw order), <c>first</c> (the index of the
    /// player who starts); a <c>seed</c> fixes every shuffle from then on. Cards left out are dealt from the shuffle.
    /// </summary>
    public Task RummyDeal(object deal) => Send(HttpMethod.Post, "__test/rummy/deal", deal);

    /// <summary>How computer players play: "plain" (the default), "pass" (draw and throw the drawn card back) or "off" (none sit down).</summary>
    public Task RummyBots(string mode) => Send(HttpMethod.Post, "__test/rummy/bots", new { mode });

    /// <summary>The Point tables with their seats and the current game, hands included.</summary>
    public Task<JsonElement> RummyTables() => Get("__test/rummy/tables");
}
