using System.Text.Json;

namespace TestSupport;

// The Pool tables' controls (service/lib/rummy/pool.js under /__test/pool/...).
public sealed partial class LocalService
{
    /// <summary>The Socket.IO namespace the service's Pool tables play on.</summary>
    public const string PoolNamespace = "/rummy_pool";

    /// <summary><see cref="SocketBehave"/> on the Pool namespace.</summary>
    public Task PoolBehave(string evt, string mode, int? count = null) => SocketBehave(PoolNamespace, evt, mode, count);

    /// <summary>Queues a prepared deal for the next Pool round (the fields of <see cref="RummyDeal"/>).</summary>
    public Task PoolDeal(object deal) => Send(HttpMethod.Post, "__test/pool/deal", deal);

    /// <summary>How computer players play at the Pool tables: "plain", "pass" or "off".</summary>
    public Task PoolBots(string mode) => Send(HttpMethod.Post, "__test/pool/bots", new { mode });

    /// <summary>The next pool starts as if one round had been played, with these totals in seat order (the first to sit is seat 0).</summary>
    public Task PoolTotals(params int[] totals) => Send(HttpMethod.Post, "__test/pool/totals", new { totals });

    /// <summary>The Pool tables with their seats and the current round, hands included.</summary>
    public Task<JsonElement> PoolTables() => Get("__test/pool/tables");
}
