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

    // A database the service wrote before it ran tournaments: no tournament records and no mark that they were seeded.
    static async Task ForgetTheTournaments(string database)
    {
        var script = "const D = require('better-sqlite3'); const d = new D(process.argv[1]);"
            + " d.prepare(\"DELETE FROM records WHERE kind = 'tournaments'\").run();"
            + " d.prepare(\"DELETE FROM meta WHERE key = 'tournaments_seeded'\").run(); d.close();";
        var start = new System.Diagnostics.ProcessStartInfo("node") { WorkingDirectory = Path.Combine(RepoLocator.Root(), "service"), RedirectStandardError = true };
        foreach (var a in new[] { "-e", script, database }) start.ArgumentList.Add(a);
        using var node = System.Diagnostics.Process.Start(start)!;
        var error = await node.StandardError.ReadToEndAsync();
        await node.WaitForExitAsync();
        Assert.True(node.ExitCode == 0, error);
    }

    [Fact]
    public async Task A_database_from_before_the_tournaments_gets_the_seeded_ones_once()
    {
        await using var first = await LocalService.Start();
        var seeded = (await first.Tournaments()).EnumerateArray().Select(t => t.GetProperty("id").GetInt32()).ToArray();
        Assert.Equal(3, seeded.Length);
        await first.Kill();
        await ForgetTheTournaments(first.DatabaseFile);

        await using var second = await LocalService.Start(database: first.DatabaseFile);
        Assert.Equal(3, (await second.Tournaments()).GetArrayLength());
        // Replaced by a test, they stay replaced across a restart: the seed is made once.
        int only = await second.CreateTournament(new { name = "Only Cup" }, clear: true);
        await second.Kill();
        await using var third = await LocalService.Start(database: first.DatabaseFile);
        Assert.Equal([only], (await third.Tournaments()).EnumerateArray().Select(t => t.GetProperty("id").GetInt32()));
    }
}
