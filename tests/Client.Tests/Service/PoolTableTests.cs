/*
 * Plays pool rummy against the local service and checks the totals, wallets and seats that come
 * back. A test first sets the service up (totals through PoolTotals, hands and bots through Deal)
 * and sits afterwards, so that the round is dealt from those settings. Sit gives a seat that asks,
 * waits and polls; DeclareTheHand plays the scripted win on it. Mine, Total and TotalsOf then read
 * the status JSON the seat returns, while Wallet asks the service for the stored balance.
 */
using System.Globalization;
using System.Text.Json;
using TestSupport;
using static TestSupport.RummyServiceSeat;

namespace Client.Tests.Service;

// The service's Pool table: rounds whose points add up, a player out above 100, the last one left winning the pool.
[Trait("Area", "Pool")]
public sealed class PoolTableTests(LocalServiceFixture fixture) : ServiceTest(fixture)
{
    // Two pure sequences, a set and a pure run of three; BP2 is the card to throw. RSK completes the hand.
    static readonly string[] Hand =
        ["RPA", "RP2", "RP3", "BL5", "BL6", "BL7", "RS9", "BP9", "BL9", "RS10", "RSJ", "RSQ", "BP2"];
    static readonly string[][] Declared =
        [["RPA", "RP2", "RP3"], ["BL5", "BL6", "BL7"], ["RS9", "BP9", "BL9"], ["RS10", "RSJ", "RSQ", "RSK"]];
    /// <summary>
    /// Thirteen cards that form no group: no suit has three cards in a row, no rank comes three
    /// times, and none is a 4, the rank of the joker Deal sets. A swap that made a run or a set
    /// would change the 80 points expected below.
    /// </summary>
    static readonly string[] LooseHand =
        ["RPK", "BL3", "RS7", "BPQ", "RP5", "BLJ", "RS2", "BP8", "RP10", "BLA", "RS6", "BPJ", "RPQ"];

    ServiceUser Me => _svc.SeededUser;

    protected override bool StepsTheClock => true;

    Task<RummyServiceSeat> Sit(ServiceUser? u = null, string boot = "10.00", string players = "2") =>
        RummyServiceSeat.Sit(_svc, u ?? Me, LocalService.PoolNamespace, "api/RummyPool/status",
            new Dictionary<string, string?> { ["no_of_players"] = players, ["boot_value"] = boot, ["Id"] = null });

    /// <summary>
    /// Returns the reply's body whatever the HTTP status, as the tests judge by the code inside it.
    /// The clone keeps the element usable apart from its document.
    /// </summary>
    async Task<JsonElement> Lobby(string players, ServiceUser? u = null)
    {
        u ??= Me;
        using var http = new HttpClient();
        using var form = new MultipartFormDataContent
        {
            { new StringContent(u.Id), "user_id" }, { new StringContent(players), "no_of_players" }, { new StringContent(u.Token), "token" },
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, _svc.Url("api/RummyPool/get_table_master")) { Content = form };
        request.Headers.Add("Token", _svc.ApiToken);
        using var response = await http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// The service writes the balance with a point, so it is parsed with the invariant culture; a
    /// machine that uses a decimal comma would otherwise misread it.
    /// </summary>
    async Task<decimal> Wallet(string id) => decimal.Parse(Str(await _svc.User(id), "wallet"), CultureInfo.InvariantCulture);

    static int Code(JsonElement e) => e.GetProperty("code").GetInt32();

    static int Total(JsonElement status, string uid) =>
        int.Parse(Str(status.GetProperty("game_users").EnumerateArray().Single(u => Str(u, "user_id") == uid), "total"));

    /// <summary>
    /// Running totals, one per round and in the order sent: a start of 95 and a drop for 20 read
    /// 95, 115, not 95, 20.
    /// </summary>
    static string[] TotalsOf(JsonElement status, string uid) =>
        status.GetProperty("points").EnumerateArray().Where(p => Str(p, "user_id") == uid).Select(p => Str(p, "total_points")).ToArray();

    // The player draws RSK, throws BP2 and declares the prepared hand.
    static async Task DeclareTheHand(RummyServiceSeat s)
    {
        await s.UntilMyTurn();
        await s.Ask("get-card", s.Basic);
        // With the drawn card there are fourteen: the thirteen to declare, and BP2 as a group of
        // its own and named as the card to throw.
        Assert.Equal(200, Code(await s.Ask("drop-card", s.WithGroups([.. Declared, ["BP2"]], "BP2"))));
        Assert.Equal(200, Code(await s.Ask("declare", s.WithGroups(Declared))));
    }

    /// <summary>
    /// Hands go by seat, so whoever sits first gets the first one; seat 0 begins and draws RSK, the
    /// top of the deck. It also sets the bots to pass, so a test that wants another mode must ask
    /// for it afterwards.
    /// </summary>
    Task Deal(params string[][] seats) =>
        Task.WhenAll(_svc.PoolBots("pass"), _svc.PoolDeal(new { seats, joker = "BP4", open = "JKR1", deck = new[] { "RSK", "BP8" }, first = 0 }));

    [Fact]
    public async Task The_lobby_lists_pools_of_101_and_sends_a_seated_player_back_to_the_table()
    {
        var list = await Lobby("2");
        Assert.Equal(200, Code(list));
        var rows = list.GetProperty("table_data").EnumerateArray().ToList();
        Assert.Equal(["10.00", "25.00", "50.00", "100.00"], rows.Select(r => Str(r, "boot_value")));
        Assert.All(rows, r => Assert.Equal(("101", "0", "2"), (Str(r, "pool_point"), Str(r, "online_members"), Str(r, "no_of_players"))));
        Assert.Equal(406, Code(await Lobby("3")));

        // The row's id names the table kind; once seated, the lobby answers 205 with the table's seats and boot.
        await _svc.PoolBots("off");
        // Count and boot stay empty so that the id alone picks the table; rows[1] is the 25.00
        // row, the boot checked below.
        await using var s = await RummyServiceSeat.Sit(_svc, Me, LocalService.PoolNamespace, "api/RummyPool/status",
            new Dictionary<string, string?> { ["no_of_players"] = "", ["boot_value"] = "", ["Id"] = Str(rows[1], "id") });
        // Asking for six still answers with the table of two, as the seat taken outweighs the
        // count asked for.
        var seated = await Lobby("6");
        Assert.Equal((205, "2"), (Code(seated), Str(seated, "no_of_players")));
        var mine = seated.GetProperty("table_data")[0];
        Assert.Equal((Me.Id, "25.00", s.TableId), (Str(mine, "user_id"), Str(mine, "boot_value"), Str(mine, "table_id")));
    }

    [Fact]
    public async Task A_player_whose_turns_run_out_three_times_is_dropped_and_in_a_pool_each_later_time_out_drops_them()
    {
        await Deal(Hand, LooseHand);
        await using var s = await Sit();
        var first = Mine(await s.UntilOver()); // the player never moves
        Assert.Equal(("Dropped", "1", "20"), (Str(first, "result"), Str(first, "packed"), Str(first, "total")));

        // Still in the pool, dealt the next round, and dropped at its first time-out.
        var second = await s.Until(st => st.GetProperty("round").GetInt32() == 2 && st.GetProperty("game_status").GetInt32() == 2, "round 2 over");
        Assert.Equal(("Dropped", "40"), (Str(Mine(second), "result"), Str(Mine(second), "total")));
        // The discard pile stands for a count of turns: at most one card on it means play did not
        // come round to the player again.
        Assert.True(second.GetProperty("discarded_card").GetArrayLength() <= 1, "the player had a second turn in round 2");
    }

    JsonElement Mine(JsonElement status) => status.GetProperty("game_users").EnumerateArray().Single(u => Str(u, "user_id") == Me.Id);

    [Fact]
    public async Task Points_add_up_over_rounds_and_the_last_player_under_100_wins_the_pool()
    {
        var before = await Wallet(Me.Id);
        // Totals go by seat: 90 for the player, 60 for the bot.
        await _svc.PoolTotals(90, 60);
        await Deal(Hand, LooseHand);
        await using var s = await Sit();

        // The head start counts as round 1; the round dealt now is round 2 and the boot is paid once.
        var playing = await s.UntilMyTurn();
        Assert.Equal(2, playing.GetProperty("round").GetInt32());
        Assert.Equal(before - 10.00m, await Wallet(Me.Id));
        await DeclareTheHand(s);

        var over = await s.UntilOver();
        var bot = over.GetProperty("game_users").EnumerateArray().Single(u => Str(u, "user_id") != Me.Id);
        var botId = Str(bot, "user_id");
        // Nothing of the loose hand fits: 80, on top of 60.
        Assert.Equal((90, 140), (Total(over, Me.Id), Total(over, botId)));
        // The first entry is the head start, the second the round just played; the winner of a
        // round adds nothing, so 90 stays 90.
        Assert.Equal(["90", "90"], TotalsOf(over, Me.Id));
        Assert.Equal(["60", "140"], TotalsOf(over, botId));
        Assert.Equal((Me.Id, Me.Id), (Str(over, "winner_user_id"), Str(over, "pool_winner")));
        Assert.Equal("101", Str(over.GetProperty("table_detail"), "pool_point"));
        // The pool holds two boots of 10, so the win pays 20 and the player ends 10 up.
        Assert.Equal(before - 10.00m + 20.00m, await Wallet(Me.Id));
        var statement = (await _svc.PostClientForm("api/User/getStatement", ("user_id", Me.Id), ("token", Me.Token))).GetProperty("statement")
            .EnumerateArray().Select(r => (Str(r, "source"), Str(r, "amount")));
        Assert.Equal(new[] { ("Pool Rummy", "20"), ("Pool Rummy", "-10") }, statement); // the pool won, the boot paid
        Assert.Null(await _svc.LedgerMismatch(Me.Id));

        // The pool is over: asking for the next round deals nothing.
        var next = await s.Ask("start-game", s.Basic);
        Assert.Equal((200, Str(over, "active_game_id")), (Code(next), next.GetProperty("game_id").GetInt32().ToString()));
        var game = (await _svc.PoolTables())[0].GetProperty("game");
        Assert.Equal("over", Str(game, "phase"));
    }

    [Fact]
    public async Task A_player_above_100_is_out_the_last_one_left_wins_and_a_begun_pool_takes_nobody_new()
    {
        var second = await NewPlayer("Second Player", "9000000002");
        await _svc.PoolTotals(95, 0);
        await Deal(LooseHand, Hand);
        // Comes after Deal, which would set the bots back to pass; the other seat is meant for the
        // second player.
        await _svc.PoolBots("off");
        await using var s = await Sit();
        await using var s2 = await Sit(second);
        Assert.Equal(s.TableId, s2.TableId);

        // The player, at 95, drops for 20 and is out; the second player is the last one left and takes the pool.
        await s.UntilMyTurn();
        Assert.Equal(200, Code(await s.Ask("pack-game", s.Basic)));
        var over = await s.UntilOver();
        Assert.Equal(["95", "115"], TotalsOf(over, Me.Id));
        Assert.Equal((115, second.Id, second.Id), (Total(over, Me.Id), Str(over, "winner_user_id"), Str(over, "pool_winner")));
        Assert.Equal(100m - 10.00m + 20.00m, await Wallet(second.Id));
        var refused = await s.Ask("start-game", s.Basic);
        Assert.Equal((406, "You are out of this pool"), (Code(refused), Str(refused, "message")));

        // The player leaves; a newcomer does not take the free seat of a pool that has begun.
        await s.Ask("leave-table", s.Basic);
        await using var s3 = await Sit(await NewPlayer("Third Player", "9000000003"));
        Assert.NotEqual(s2.TableId, s3.TableId);
    }

    [Fact]
    public async Task A_computer_above_100_sits_the_next_round_out_while_the_others_play_on()
    {
        // The second seat starts above 100 but still plays this round, as the six users below
        // show; it is left out from the next one.
        await _svc.PoolTotals(0, 120);
        await Deal(Hand, LooseHand);
        await using var s = await Sit(players: "6");
        await DeclareTheHand(s);
        var over = await s.UntilOver();
        var all = over.GetProperty("game_users").EnumerateArray().Select(u => Str(u, "user_id")).ToList();
        Assert.Equal(6, all.Count);
        Assert.Equal("", Str(over, "pool_winner"));

        // Waits for a new game id as well as status 1, so a status of the round just finished
        // cannot pass.
        var next = await s.Until(st => st.GetProperty("game_status").GetInt32() == 1 && Str(st, "active_game_id") != Str(over, "active_game_id"), "the next round");
        var players = next.GetProperty("game_users").EnumerateArray().Select(u => Str(u, "user_id")).ToList();
        // The users come in seat order, so all[1] is the bot given 120; the other five must follow
        // in the same order.
        Assert.Equal(all.Where(id => id != all[1]), players);
        // The head start is round 1 and the round played is 2, so this is 3.
        Assert.Equal(3, next.GetProperty("round").GetInt32());
    }

    async Task<ServiceUser> NewPlayer(string name, string mobile)
    {
        var u = await _svc.SetUser(new { name, mobile, wallet = "100" });
        return new ServiceUser(Str(u, "id"), name, mobile, "", Str(u, "token"), "", "", "100", "0", "0", "0", "");
    }
}
