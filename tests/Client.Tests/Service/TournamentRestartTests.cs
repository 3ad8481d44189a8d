using System.Globalization;
using System.Text.Json;
using TestSupport;

namespace Client.Tests.Service;

// Killed and started again on the same database file, the service still runs the tournaments it had: who joined
// them, their phase, and the fee taken once.
[Trait("Area", "Tournament")]
public sealed class TournamentRestartTests
{
    static JsonElement Tournament(JsonElement all, int id) => all.EnumerateArray().Single(t => t.GetProperty("id").GetInt32() == id);

    [Fact]
    public async Task Killed_and_started_again_the_service_keeps_its_tournaments_and_who_joined_them()
    {
        await using var first = await LocalService.Start();
        var me = first.SeededUser;
        int id = await first.CreateTournament(new { name = "Restart Cup", fee = 10, start_in = 3600 }, clear: false);
        var joined = await first.PostClientForm("api/rummy-tournament/participate",
            ("user_id", me.Id), ("token", me.Token), ("tournament_id", id.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(200, joined.GetProperty("code").GetInt32());
        int seeded = (await first.Tournaments()).GetArrayLength();
        await first.Kill();

        await using var second = await LocalService.Start(database: first.DatabaseFile);
        var all = await second.Tournaments();
        Assert.Equal(seeded, all.GetArrayLength());
        var cup = Tournament(all, id);
        Assert.Equal("registering", cup.GetProperty("phase").GetString());
        var entrant = cup.GetProperty("entrants").EnumerateArray().Single(e => e.GetProperty("id").GetString() == me.Id);
        Assert.Equal("in", entrant.GetProperty("state").GetString());
        Assert.Single((await second.Ledger(me.Id)).EnumerateArray(), m => m.GetProperty("kind").GetString() == "tournament_fee" && m.GetProperty("balance").GetString() == "wallet");

        // Its countdown runs on, and the next tournament made gets an id of its own.
        var left = cup.GetProperty("nextIn").GetInt32();
        Assert.InRange(left, 3000, 3600);
        int next = await second.CreateTournament(new { name = "After Cup" }, clear: false);
        Assert.True(next > id);
    }
}
