using System.Text.Json;

namespace TestSupport;

// The Deal tables' controls (service/lib/rummy/deal.js under /__test/deal/...).
public sealed partial class LocalService
{
    /// <summary>The Socket.IO namespace the service's Deal tables play on.</summary>
    public const string DealNamespace = "/rummy_deal";

    /// <summary>The lobby's first Deal room: its id, boot and player count.</summary>
    public const string DealRoomId = "201", DealBoot = "5.00";

    /// <summary><see cref="SocketBehave"/> on the Deal namespace.</summary>
    public Task DealBehave(string evt, string mode, int? count = null) => SocketBehave(DealNamespace, evt, mode, count);

    /// <summary>Queues a prepared deal for the next Deal game (the fields of <see cref="RummyDeal"/>).</summary>
    public Task DealDeal(object deal) => Send(HttpMethod.Post, "__test/deal/deal", deal);

    /// <summary>How computer players play at the Deal tables: "plain", "pass" or "off".</summary>
    public Task DealBots(string mode) => Send(HttpMethod.Post, "__test/deal/bots", new { mode });

    /// <summary>A new account with this name, mobile number and wallet, signed in.</summary>
    public async Task<ServiceUser> NewPlayer(string name, string mobile, string wallet = "100")
    {
        var u = await SetUser(new { name, mobile, wallet });
        string Str(string key) => u.TryGetProperty(key, out var v) ? v.GetString() ?? "" : "";
        return new ServiceUser(Str("id"), name, mobile, "", Str("token"), "", "", wallet, "0", "0", "0", "");
    }

    /// <summary>The Deal tables with their seats and the current game, hands included.</summary>
    public Task<JsonElement> DealTables() => Get("__test/deal/tables");
}
