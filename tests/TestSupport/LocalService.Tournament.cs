using System.Text.Json;

namespace TestSupport;

// The tournaments' controls (service/lib/rummy/tournament.js under /__test/tournament...).
public sealed partial class LocalService
{
    /// <summary>The Socket.IO namespace of the tournament tables.</summary>
    public const string TournamentNamespace = "/rummy_tournament";

    /// <summary>
    /// A new tournament (with <paramref name="clear"/> every other one is removed first); its id. The definition's
    /// keys: name, fee, prize, max_player, seats, rounds, deals, start_in (s), round_gap (s), prizes [{from, to, price}].
    /// </summary>
    public async Task<int> CreateTournament(object definition, bool clear = true)
    {
        var merged = JsonSerializer.SerializeToElement(definition).EnumerateObject().ToDictionary(p => p.Name, p => (object)p.Value);
        merged["clear"] = clear;
        return (await Send(HttpMethod.Post, "__test/tournaments", merged)).GetProperty("id").GetInt32();
    }

    /// <summary>The tournament's next round (the first, or the one its players wait for) is this many seconds away.</summary>
    public Task TournamentStartsIn(int id, int seconds) => Send(HttpMethod.Post, $"__test/tournaments/{id}", new { start_in = seconds });

    /// <summary>Every tournament: phase, round, entrants with their state, the round's tables and the winners.</summary>
    public Task<JsonElement> Tournaments() => Get("__test/tournaments");

    /// <summary>Every tournament table: its round's record (`master`), seats and the current game with every hand.</summary>
    public Task<JsonElement> TournamentTables() => Get("__test/tournament/tables");

    /// <summary>Queues a prepared deal for the next tournament deal (the fields of <see cref="RummyDeal"/>).</summary>
    public Task TournamentDeal(object deal) => Send(HttpMethod.Post, "__test/tournament/deal", deal);

    /// <summary>How computer players play at the tournament tables: "plain" or "pass".</summary>
    public Task TournamentBots(string mode) => Send(HttpMethod.Post, "__test/tournament/bots", new { mode });
}
