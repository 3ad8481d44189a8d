/*
 * Plays the service's Deal rummy table through its sockets and HTTP endpoints. Sit joins a player,
 * DealNext prepares the hands of coming games, and the seats declare, leave or poll the status
 * until a game is over. The tests follow the money and the points: the boot leaves the wallet at
 * the join, points add up over two games, a tie brings another game, and the prize is paid when
 * the deal is won. Hands must be prepared before the game that uses them is dealt, and wallets
 * read before sitting down.
 */
using System.Globalization;
using System.Text.Json;
using TestSupport;
using static TestSupport.RummyServiceSeat;

namespace Client.Tests.Service;

// The service's Deal table: two games whose points add up, the lower total winning the deal and its prize.
[Trait("Area", "Deal")]
public sealed class DealTableTests(LocalServiceFixture fixture) : ServiceTest(fixture)
{
    ServiceUser Me => _svc.SeededUser;

    protected override bool StepsTheClock => true;

    /// <summary>
    /// Joins the default deal room as the seeded user unless told otherwise.
    /// </summary>
    Task<RummyServiceSeat> Sit(ServiceUser? u = null, string id = LocalService.DealRoomId) =>
        RummyServiceSeat.Sit(_svc, u ?? Me, LocalService.DealNamespace, "api/RummyDeal/status",
            new Dictionary<string, string?> { ["Id"] = id, ["no_of_players"] = "0", ["boot_value"] = null });

    /// <summary>
    /// Builds the request by hand to send multipart form data, with the API token in a header and
    /// the user's own token in a field. The status code is not checked, since callers read the code
    /// in the JSON body. Clone detaches the result from its document.
    /// </summary>
    async Task<JsonElement> Post(string path, ServiceUser u, params (string, string)[] extra)
    {
        using var http = new HttpClient();
        using var form = new MultipartFormDataContent { { new StringContent(u.Id), "user_id" }, { new StringContent(u.Token), "token" } };
        foreach (var (k, v) in extra) form.Add(new StringContent(v), k);
        using var request = new HttpRequestMessage(HttpMethod.Post, _svc.Url(path)) { Content = form };
        request.Headers.Add("Token", _svc.ApiToken);
        using var response = await http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    async Task<decimal> Wallet(string id) => decimal.Parse(Str(await _svc.User(id), "wallet"), CultureInfo.InvariantCulture);

    static int Code(JsonElement e) => e.GetProperty("code").GetInt32();

    /// <summary>
    /// Gives one entry a player and game, as id:points/running total, so 80 points in a second game
    /// after 80 in the first reads 80/160.
    /// </summary>
    static string[] Points(JsonElement status) =>
        status.GetProperty("points").EnumerateArray().Select(p => Str(p, "user_id") + ":" + Str(p, "points") + "/" + Str(p, "total_points")).ToArray();

    /// <summary>
    /// Each call prepares one game, with hands in seat order. Two calls before anyone sits down
    /// therefore settle the first two games.
    /// </summary>
    Task DealNext(params string[][] seats) => _svc.DealDeal(PreparedHands.Deal(seats));

    [Fact]
    public async Task The_lobby_lists_the_rooms_a_seated_player_gets_205_with_the_seated_room_first_and_a_poor_wallet_is_refused()
    {
        var list = await Post("api/RummyDeal/get_table_master", Me);
        Assert.Equal(200, Code(list));
        var rows = list.GetProperty("table_data").EnumerateArray().ToList();
        Assert.Equal(LocalService.DealRoomId, Str(rows[0], "id"));
        Assert.Equal(LocalService.DealBoot, Str(rows[0], "boot_value"));
        Assert.All(rows, r => Assert.Equal("0", Str(r, "online_members")));

        // Without computer players the second seat stays empty, which the member count and the
        // seat list below rely on.
        await _svc.DealBots("off");
        var before = await Wallet(Me.Id);
        // Takes the third room, not the first, so that its move to the top of the list can be seen
        // afterwards.
        await using var s = await Sit(id: Str(rows[2], "id"));
        // The boot is taken at the join.
        Assert.Equal(before - decimal.Parse(Str(rows[2], "boot_value"), CultureInfo.InvariantCulture), await Wallet(Me.Id));
        var seated = await Post("api/RummyDeal/get_table_master", Me);
        Assert.Equal(205, Code(seated));
        var first = seated.GetProperty("table_data")[0];
        Assert.Equal((Str(rows[2], "id"), Str(rows[2], "boot_value"), "1"), (Str(first, "id"), Str(first, "boot_value"), Str(first, "online_members")));

        // The status post: multipart as well as URL-encoded; both seats listed, the empty one as "0"; 403 for a stranger.
        var status = await Post("api/RummyDeal/status", Me, ("table_id", s.TableId), ("game_id", ""));
        // Both sides are sorted, so the check does not depend on which seat the player was given.
        Assert.Equal(new[] { "0", Me.Id }.Order(), status.GetProperty("table_users").EnumerateArray().Select(u => Str(u, "user_id")).Order());
        Assert.Equal("0", Str(status, "table_winner_id"));
        Assert.Equal(200, Code(await s.Status()));
        var stranger = await _svc.NewPlayer("Stranger", "9000000004");
        Assert.Equal(403, Code(await Post("api/RummyDeal/status", stranger, ("table_id", s.TableId), ("game_id", ""))));

        // A wallet of 2 cannot cover the boot of 5.
        var poor = await _svc.NewPlayer("Poor Player", "9000000005", wallet: "2");
        // Uses a bare socket and emits the join itself, so that the refusal's code can be read
        // from the get-table reply.
        var seat = new TableSocket(_svc, LocalService.DealNamespace, RummyServiceSeat.Events);
        await using (seat)
        {
            await seat.Connect();
            seat.Emit("get-table", new { Id = LocalService.DealRoomId, user_id = poor.Id, token = poor.Token });
            Assert.Equal(406, Code(JsonDocument.Parse(await seat.Next("get-table")).RootElement));
        }
        // A refused join must cost nothing.
        Assert.Equal(2m, await Wallet(poor.Id));
    }

    [Fact]
    public async Task Two_games_add_up_and_the_lower_total_wins_the_deal_and_its_prize_through_the_ledger()
    {
        // Read before sitting down, because the join already takes the boot.
        var before = await Wallet(Me.Id);
        await _svc.DealBots("pass");
        await DealNext(PreparedHands.Winning, PreparedHands.Loose);
        await DealNext(PreparedHands.Winning, PreparedHands.Loose);
        await using var s = await Sit();

        await s.DeclareWinningHand();
        var first = await s.UntilOver();
        // The other player is a computer player whose id is not known beforehand, so it is taken
        // from the first result.
        var bot = Str(first.GetProperty("game_users").EnumerateArray().Single(u => Str(u, "user_id") != Me.Id), "user_id");
        // The deal goes on after the first game: no winner yet.
        Assert.Equal("0", Str(first, "table_winner_id"));
        Assert.Equal([$"{Me.Id}:0/0", $"{bot}:80/80"], Points(first));

        // The next game follows the service's own countdown: no "start-game" is sent.
        await s.DeclareWinningHand();
        // Status 2 alone would also match the finished first game; the changed game id is what
        // proves that this is the second.
        var last = await s.Until(st => st.GetProperty("game_status").GetInt32() == 2 && Str(st, "active_game_id") != Str(first, "active_game_id"), "the second game over");
        // The list holds both games in order, and the bot's total grows from 80 to 160 while the
        // player's stays at 0.
        Assert.Equal([$"{Me.Id}:0/0", $"{bot}:80/80", $"{Me.Id}:0/0", $"{bot}:80/160"], Points(last));
        Assert.Equal(Me.Id, Str(last, "table_winner_id"));
        var mine = last.GetProperty("game_users").EnumerateArray().Single(u => Str(u, "user_id") == Me.Id);
        // The prize is the two boots of 5 together.
        Assert.Equal(("10.00", "0"), (Str(mine, "win"), Str(mine, "total")));
        // The boot of 5 went out and the prize of 10 came in, a net gain of 5.
        Assert.Equal(before - 5m + 10m, await Wallet(Me.Id));

        var statement = (await Post("api/User/getStatement", Me)).GetProperty("statement").EnumerateArray()
            .Select(r => (Str(r, "source"), Str(r, "amount"))).ToList();
        // Newest first; only the top two rows belong to this deal, and older ones may follow.
        Assert.Equal([("Deal Rummy win", "10"), ("Deal Rummy boot", "-5")], statement.Take(2));

        // None after the final.
        var next = await s.Ask("start-game", s.Basic);
        // Asking for another game returns the id of the finished one, so nothing new was dealt.
        // The id is a number here but a string in the status, hence the conversion.
        Assert.Equal(Str(last, "active_game_id"), next.GetProperty("game_id").GetInt32().ToString(CultureInfo.InvariantCulture));
        Assert.Equal("over", Str((await _svc.DealTables())[0].GetProperty("game"), "phase"));
    }

    [Fact]
    public async Task Equal_totals_after_the_last_game_play_one_more_and_a_player_who_leaves_mid_deal_loses_it()
    {
        var second = await _svc.NewPlayer("Second Player", "9000000002");
        await _svc.DealBots("off");
        // The winning hand changes sides between the games, so the totals come to 0 + 80 and 80 +
        // 0, a tie at 80.
        await DealNext(PreparedHands.Winning, PreparedHands.Loose);
        await DealNext(PreparedHands.Loose, PreparedHands.Winning);
        await using var s = await Sit();
        await using var s2 = await Sit(second);

        // Game 1: the player declares (0 against 80); game 2: the second player does (80 against 0).
        await s.DeclareWinningHand();
        var first = await s.UntilOver();
        await s.Ask("start-game", s.Basic);
        await s2.DeclareWinningHand();
        var tie = await s.Until(st => st.GetProperty("game_status").GetInt32() == 2 && Str(st, "active_game_id") != Str(first, "active_game_id"), "the second game over");
        // With equal totals the deal has no winner yet, although both planned games are over.
        Assert.Equal("0", Str(tie, "table_winner_id"));

        // A third game; the player leaves in it and the second player wins the deal.
        await s.Ask("start-game", s.Basic);
        // Waits until the second player sees the third game running, so that the departure falls
        // within a game and not between two.
        await s2.Until(st => st.GetProperty("game_status").GetInt32() == 1 && Str(st, "active_game_id") != Str(tie, "active_game_id"), "a third game");
        var left = await s.Ask("leave-table", s.Basic);
        Assert.Equal(200, Code(left));
        var after = await s2.Status();
        Assert.Equal(second.Id, Str(after, "table_winner_id"));
        // The new player's wallet began at 100: less the boot of 5 and plus the prize of 10 it
        // must stand at 105.
        Assert.Equal(100m - 5m + 10m, await Wallet(second.Id));
        // Having left, the first player gets the same 403 as a stranger to the table.
        Assert.Equal(403, Code(await s.Status()));
    }
}
