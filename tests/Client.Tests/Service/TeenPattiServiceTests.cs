/*
 * Plays whole Teen Patti games through the local service and checks what a client is told: reply
 * codes, status snapshots, pots and wallets. A test first fixes the computer players and, where
 * the hands matter, the deal; only then does it sign players in, join, start, wait for the turn
 * and move. The service is shared by the class, so it is reset before each test, and signed-in
 * players are kept in a list to be disposed afterwards. Bets are read from the status log, which
 * runs newest first: index 0 is the latest.
 */
using Engine;
using TestSupport;

namespace Client.Tests.Service;

/// <summary>Whole Teen Patti games against the local service's table and its computer players, with fixed deals.</summary>
[Trait("Area", "TeenPatti")]
public sealed class TeenPattiServiceTests(LocalServiceFixture fixture) : IClassFixture<LocalServiceFixture>, IAsyncLifetime
{
    readonly LocalService service = fixture.Service;
    /// <summary>
    /// Player adds to this list, so DisposeAsync reaches each signed-in player even when an
    /// assertion ends the test halfway.
    /// </summary>
    readonly List<TeenPattiPlayer> players = [];

    /// <summary>
    /// xunit makes a new instance of the class for each test but hands it the same fixture, so the
    /// reset has to come before anything else a test does.
    /// </summary>
    public async Task InitializeAsync()
    {
        await service.Reset();
        await service.StepClock(); // the service's time moves while a test waits for what it brings
    }

    public async Task DisposeAsync()
    {
        foreach (var p in players) await p.DisposeAsync();
    }

    /// <summary>
    /// The wallet goes in as text. The default of 1000 is the base of the sums below: at the
    /// default table a boot of 10 leaves 990.
    /// </summary>
    async Task<TeenPattiPlayer> Player(string wallet = "1000")
    {
        var p = await TeenPattiPlayer.SignIn(service, wallet);
        players.Add(p);
        return p;
    }

    /// <summary>
    /// Splits "rpa rpk rpq" into its three card codes. Their order is kept, because the tests
    /// compare hands card by card.
    /// </summary>
    static string[] Hand(string cards) => cards.Split(' ');

    static string[] Cards(TPGameUser u) => [u.card1, u.card2, u.card3];

    /// <summary>
    /// Single throws when the id is missing or listed twice, so each lookup also checks that the
    /// player has exactly one entry in the game.
    /// </summary>
    static TPGameUser Entry(TPGameResponseData s, string id) => s.game_users.Single(u => u.user_id == id);

    /// <summary>
    /// A user_type of "1" marks a computer player. With several at the table this gives the first
    /// one listed, and with none it throws, so it suits tables that have one.
    /// </summary>
    static string BotOf(TPGameResponseData s) => s.table_users.First(u => u.user_type == "1").user_id;

    /// <summary>
    /// Asks for the table list over HTTP, not over the player's socket. Two tokens are sent: the
    /// player's own in the form and the service's API token in the header. The HTTP status is not
    /// looked at; callers read the outcome from the code in the body, 200 for a free player and 205
    /// for one already seated.
    /// </summary>
    async Task<TeenPattiResponseData> Lobby(TeenPattiPlayer p)
    {
        using var http = new HttpClient();
        using var form = new MultipartFormDataContent
        {
            { new StringContent(p.Id), "user_id" }, { new StringContent("5"), "no_of_players" }, { new StringContent(p.Token), "token" },
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, service.Url("api/game/get_table_master")) { Content = form };
        request.Headers.Add("Token", service.ApiToken);
        using var response = await http.SendAsync(request);
        return Json.Deserialize<TeenPattiResponseData>(await response.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// Follows one player from lobby to running game, with a second who is too poor for the table
    /// and a third who becomes too poor after joining.
    /// </summary>
    [Fact]
    public async Task The_lobby_seats_a_player_who_can_pay_and_keeps_them_at_their_table()
    {
        var p = await Player();
        var lobby = await Lobby(p);
        Assert.Equal(200, lobby.code);
        Assert.Equal(["1", "5", "10", "50"], lobby.table_data.Select(t => t.boot_value));
        // Index 2 is the boot-10 table: entry needs 10 boots (100) and the pot limit is 128 boots
        // (1280).
        Assert.Equal(("100", "1280", "0"), (lobby.table_data[2].min_amount, lobby.table_data[2].pot_limit, lobby.table_data[2].online_members));

        // Half a unit under the minimum of 100, so the join is refused; the lobby call after it
        // returns 200, which shows that no seat was taken.
        var poor = await Player(wallet: "99.50");
        var refused = await poor.Join("10");
        Assert.Equal(406, refused.code);
        Assert.NotEmpty(refused.message);
        Assert.Empty(refused.table_data);
        Assert.Equal(200, (await Lobby(poor)).code);

        var seated = await p.Join("10");
        Assert.Equal(200, seated.code);
        Assert.Equal(3, seated.table_data.Count); // the player and two computer players
        var again = await Lobby(p);
        Assert.Equal(205, again.code);
        Assert.Equal("3", again.table_data[2].online_members);
        Assert.Equal(p.TableId, (await p.Join("50")).table_data[0].table_id); // whatever the boot

        // A start that leads to a game answers 409 with the game's id, and so does a start while
        // that game runs. The equal ids prove that the second call did not deal again.
        var started = await p.Start();
        Assert.Equal(409, started.code);
        var running = await p.Start();
        Assert.Equal((409, started.game_id), (running.code, running.game_id));

        // Below the boot no game starts; a stranger's token is refused on every event.
        var short_ = await Player(wallet: "60");
        Assert.Equal(200, (await short_.Join("5")).code);
        // The wallet is lowered after the join, since the join has its own check. 4.99 is just
        // under the boot of 5.
        await service.SetUser(new { id = short_.Id, wallet = "4.99" });
        Assert.Equal(406, (await short_.Start()).code);
        var forged = await short_.Ask<ApiResponse>("get-table", new TPTableData { user_id = p.Id, token = "not-the-token", boot_value = "10" });
        Assert.Equal(411, forged.code);
        Assert.Equal(411, (await short_.Move("chaal", new TPUserChaalData { user_id = p.Id, plus = "1", token = "x" })).code);
    }

    /// <summary>
    /// Each item fails in a different way: a string of markup, a bare number, an array, and an
    /// object with the right field names but the wrong types inside.
    /// </summary>
    public static TheoryData<object> Unreadable => new() { "<html>oops</html>", 42, new object[] { "a", 1 }, new { user_id = new { x = 1 }, token = 7 } };

    [Theory, MemberData(nameof(Unreadable))]
    public async Task A_payload_that_is_no_record_is_refused_and_the_table_plays_on(object payload)
    {
        await service.TeenPattiBots(1);
        var p = await Player();
        await p.Join();
        await p.Start();
        await p.MyTurn();
        // Sent with Emit because waiting for an answer here would never end; the events in the
        // loop below do reply, so they go through Ask.
        p.Socket.Emit("slide-show", payload); // refused without a reply
        foreach (var evt in new[] { "get-table", "chaal", "do-slide-show", "leave-table" })
            Assert.Equal(411, (await p.Ask<messageprint>(evt, payload)).code);
        // The turn is still the player's after all the refusals. The two "chaal" entries that
        // follow are this bet and the computer player's, so nothing refused was logged as a bet.
        Assert.Equal(200, (await p.Chaal()).code);
        Assert.Equal(2, (await p.MyTurn()).game_log.Count(l => l.action == "chaal"));
    }

    [Fact]
    public async Task Blind_double_see_and_chaal_bet_the_stake_and_its_double_and_the_cards_show_once_seen()
    {
        await service.TeenPattiBots(new TeenPattiBot(Plays: ["chaal", "chaal", "chaal"]));
        // Hands are given in turn order: the first goes to the player, the second to the computer
        // player.
        await service.TeenPattiDeal(Hand("rpa rpk rpq"), Hand("bl2 rs7 bp9"));
        var p = await Player();
        await p.Join();
        Assert.Equal(409, (await p.Start()).code);

        var s = await p.MyTurn();
        Assert.Equal(["boot", "boot"], s.game_log.Select(l => l.action)); // the first status deals
        // Both boots of 10 make the pot of 20, table_amount is what a plain bet costs this player
        // now, and the wallet is down to 990.
        Assert.Equal(("10", "20", 990m), (s.table_amount, s.game_amount, await p.Wallet()));
        Assert.Empty(s.cards);
        Assert.Equal("0", Entry(s, p.Id).seen);

        Assert.Equal(200, (await p.Chaal()).code);
        Assert.Equal(406, (await p.Answer("1", accept: true)).code); // no side show to answer
        // By the next turn both have bet, so index 0 is the computer player's bet and index 1 the
        // player's.
        s = await p.MyTurn();
        Assert.Equal(("chaal", "10", "0", "0"), (s.game_log[1].action, s.game_log[1].amount, s.game_log[1].plus, s.game_log[1].seen));
        Assert.Equal((BotOf(s), "10"), (s.game_log[0].user_id, s.game_log[0].amount));

        await p.Chaal(plus: "1");
        s = await p.MyTurn();
        Assert.Equal(("20", "1"), (s.game_log[1].amount, s.game_log[1].plus));
        Assert.Equal("20", s.game_log[0].amount); // the computer player follows the doubled stake
        // Two boots of 10, two bets of 10 and two of 20 make 80. The player's share is 10 + 10 +
        // 20, leaving 960.
        Assert.Equal(("20", "80", 960m), (s.table_amount, s.game_amount, await p.Wallet()));

        // Looking at the cards does not use up the turn, so the bet further down is made in the
        // same one. It does change the price: the stake stays 20, but a seen player pays 40.
        Assert.Equal(200, (await p.See()).code);
        s = await p.Status();
        Assert.Equal(["rpa", "rpk", "rpq"], new[] { s.cards[0].card1, s.cards[0].card2, s.cards[0].card3 });
        Assert.Equal(("1", "40"), (Entry(s, p.Id).seen, s.table_amount)); // seen, the plain bet is twice the stake
        Assert.All(s.game_users, u => Assert.Equal("", u.card1)); // nobody's cards in the list before a show

        await p.Chaal();
        s = await p.MyTurn();
        // The amount is 40 while plus stays "0": the higher price comes from having seen the
        // cards, not from a double. 960 - 40 leaves 920.
        Assert.Equal(("40", "1", "0"), (s.game_log[1].amount, s.game_log[1].seen, s.game_log[1].plus));
        Assert.Equal(920m, await p.Wallet());
    }

    // The show between the last two: classes first, then A-K-Q over A-2-3 over K-Q-J, then ranks; the asker loses a tie.
    [Theory]
    [InlineData("rp2 bl2 rs2", "bpa bpk bpq", true)]   // set over pure sequence
    [InlineData("rpa rpk rpq", "bla bl2 bl3", true)]   // A-K-Q over A-2-3
    [InlineData("rpa bl2 rs3", "bpk rsq blj", true)]   // A-2-3 over K-Q-J
    [InlineData("rpk blq rsj", "bpa rs2 bl3", false)]
    [InlineData("rp2 rp7 rp9", "bl4 rs5 bp6", false)]  // a sequence over a colour
    [InlineData("rp9 bl9 rsk", "bp9 rs9 bl5", true)]   // equal pairs: the kicker
    [InlineData("rpk blq rs9", "bpk rsq bl9", false)]  // a tie
    public async Task A_show_pays_the_pot_to_the_better_hand(string mine, string theirs, bool iWin)
    {
        // With one computer player only two are left in from the start, so the show can be asked
        // on the first turn.
        await service.TeenPattiBots(1);
        await service.TeenPattiDeal(Hand(mine), Hand(theirs));
        var p = await Player();
        await p.Join();
        await p.Start();
        await p.MyTurn();

        Assert.Equal(200, (await p.Show()).code); // blind: the show costs the stake
        var s = await p.GameOver();
        var bot = BotOf(s);
        Assert.Equal(iWin ? p.Id : bot, s.winner_user_id);
        Assert.Equal(Hand(mine), Cards(Entry(s, p.Id)));
        Assert.Equal(Hand(theirs), Cards(Entry(s, bot)));
        // Two boots and the blind show at the stake make 10 + 10 + 10 = 30. The player has paid
        // 20, so a loss leaves 980 and a win gives 980 + 30 = 1010.
        Assert.Equal(("30", iWin ? 1010m : 980m), (s.game_amount, await p.Wallet()));
    }

    [Fact]
    public async Task Packing_hands_the_game_to_the_last_player_and_the_next_start_deals_a_new_game()
    {
        await service.TeenPattiBots(1);
        var p = await Player();
        await p.Join();
        // Kept for its game id, which the next game must exceed by exactly one.
        var first = await p.Start();
        await p.MyTurn();

        Assert.Equal(200, (await p.Pack()).code);
        var s = await p.GameOver();
        Assert.Equal((BotOf(s), "1"), (s.winner_user_id, Entry(s, p.Id).packed));
        Assert.All(s.game_users, u => Assert.Equal("", u.card1)); // no show: nobody's cards are revealed
        Assert.Equal(990m, await p.Wallet());

        var next = await p.Start();
        Assert.Equal((409, first.game_id + 1), (next.code, next.game_id));
        await p.Socket.NextWhere("trigger", t => t == next.game_id.ToString()); // the trigger names the new game
        s = await p.Status();
        // A log of two entries holds just the new boots, so the bets of the finished game were not
        // carried over; the packed mark is cleared too.
        Assert.Equal((1, next.game_id.ToString(), 2), (s.game_status, s.active_game_id, s.game_log.Count));
        Assert.Equal("0", Entry(s, p.Id).packed);
    }

    [Fact]
    public async Task A_turn_that_runs_out_packs_the_player_after_the_timer_counts_down()
    {
        await service.TeenPattiBots(1);
        var p = await Player();
        await p.Join();
        // Called before the start, so that the countdown read below is the one belonging to this
        // game's first turn.
        p.Socket.Skip("timer");
        await p.Start();

        // LastOrDefault(-1) yields -1 for the empty list, so the loop begins and then reads until
        // a 0 arrives. The expected result is 31 values, 30 down to 0, with none missing or
        // repeated.
        var seconds = new List<int>();
        while (seconds.LastOrDefault(-1) != 0) seconds.Add(int.Parse(await p.Socket.Next("timer")));
        Assert.Equal(Enumerable.Range(0, 31).Reverse(), seconds);

        var s = await p.GameOver();
        Assert.Equal(("1", BotOf(s)), (Entry(s, p.Id).packed, s.winner_user_id));
    }

    [Fact]
    public async Task A_declined_side_show_changes_nothing_and_an_accepted_one_packs_the_lower_hand()
    {
        // Seats in turn order: the player, then two computer players who see their cards in the first round.
        await service.TeenPattiBots(
            new TeenPattiBot(Plays: ["see", "chaal", "side-show"]),
            new TeenPattiBot(Plays: ["see", "chaal", "chaal"], Answers: ["decline"]));
        // In seat order: a set of twos, an A-K-Q sequence of mixed suits and a pair of nines. The
        // player therefore beats the first computer player when that one asks.
        await service.TeenPattiDeal(Hand("rp2 bl2 rs2"), Hand("rpa bpk rsq"), Hand("bl9 bp9 rs4"));
        var p = await Player();
        await p.Join();
        await p.Start();
        var s = await p.MyTurn();
        // The player is at index 0. Index 1 acts next, and index 2 acts last, which makes it the
        // one before the player.
        var (first, second) = (s.game_users[1].user_id, s.game_users[2].user_id);
        await p.See();
        await p.Chaal();

        // The player asks the nearest earlier one still in (the last seat, wrapping round); it declines.
        await p.MyTurn();
        // The two requests follow each other directly. The first message read must carry code 200,
        // so the refused request put none ahead of it.
        p.Socket.Skip("slide-show");
        p.SideShow(first); // not the player before: refused
        p.SideShow(second);
        Assert.Contains("\"code\":200", await p.Socket.Next("slide-show")); // the room hears of the one asked
        Assert.Equal(406, (await p.Chaal()).code); // the turn waits for the answer
        s = await p.MyTurn();
        // A status of "2" means declined; the request still open further down shows "0". The turn
        // comes back to the player, who must still bet.
        Assert.Equal(("1", p.Id, second, "2"), (s.slide_show[0].id, s.slide_show[0].user_id, s.slide_show[0].prev_id, s.slide_show[0].status));
        Assert.Empty(s.slide_show_from_cards);
        Assert.All(s.game_users, u => Assert.Equal("0", u.packed));
        await p.Chaal();

        // The next computer player asks the player, who accepts: the lower hand packs, both see both hands.
        s = await p.StatusWhen(x => x.slide_show.Count > 0 && x.slide_show[0].prev_id == p.Id, "a side show asked of the player");
        Assert.Equal((first, "0"), (s.slide_show[0].user_id, s.slide_show[0].status));
        // An answer has to name the open request. The wrong id is refused and leaves the request
        // standing, so the right id works straight after.
        Assert.Equal(406, (await p.Answer("999", accept: true)).code);
        Assert.Equal(200, (await p.Answer(s.slide_show[0].id, accept: true)).code);
        s = await p.StatusWhen(x => x.slide_show_from_cards.Count == 1, "the revealed side show");
        // The "from" list holds the asker's hand and the "to" list the hand of the one asked. The
        // sequence loses to the set, so the asker packs, and with two players left the game goes
        // on.
        Assert.Equal((first, "rpa"), (s.slide_show_from_cards[0].user_id, s.slide_show_from_cards[0].card1));
        Assert.Equal((p.Id, "rp2"), (s.slide_show_to_cards[0].user_id, s.slide_show_to_cards[0].card1));
        Assert.Equal(("1", "0", 1), (Entry(s, first).packed, Entry(s, p.Id).packed, s.game_status));
    }

    [Fact]
    public async Task An_accepted_side_show_between_equal_hands_packs_the_asker()
    {
        await service.TeenPattiBots(new TeenPattiBot(Plays: ["see"]), new TeenPattiBot(Plays: ["see"], Answers: ["accept"]));
        // First and third hand are both K-Q-9 in different suits, so they tie. The third belongs
        // to the seat before the player, the one a side show goes to.
        await service.TeenPattiDeal(Hand("rpk blq rs9"), Hand("rp3 bl5 rs8"), Hand("bpk rsq bl9"));
        var p = await Player();
        await p.Join();
        await p.Start();
        var s = await p.MyTurn();
        await p.See();
        await p.Chaal();
        s = await p.MyTurn();
        p.SideShow(s.game_users[2].user_id);

        s = await p.StatusWhen(x => x.slide_show_to_cards.Count == 1, "the revealed side show");
        Assert.Equal(("1", "0"), (Entry(s, p.Id).packed, Entry(s, s.game_users[2].user_id).packed));
        var asked = s.slide_show_to_cards[0];
        Assert.Equal(("bpk", "rsq", "bl9"), (asked.card1, asked.card2, asked.card3));
    }

    /// <summary>At a boot-1 table, the player and one computer player double every turn until the game ends.</summary>
    async Task<(TeenPattiPlayer, TPGameResponseData)> DoublingToTheEnd(string botMove, bool see)
    {
        // Five moves are more than the computer player needs, as the pot limit ends the game
        // sooner.
        await service.TeenPattiBots(new TeenPattiBot(Plays: Enumerable.Repeat(botMove, 5).ToArray()));
        var p = await Player();
        await p.Join("1");
        await p.Start();
        if (see)
        {
            // Cards can only be looked at once they are dealt, so this waits for the first turn.
            await p.MyTurn();
            await p.See();
        }
        TPGameResponseData s;
        // Waiting for the turn alone would hang once the game has ended on the computer player's
        // bet, so status 2 (over) also ends the wait. The loop bets while the status is 1.
        while ((s = await p.StatusWhen(x => x.game_status == 2 || x.chaal == p.Id, "the player's turn or the end")).game_status == 1)
            Assert.Equal(200, (await p.Chaal(plus: "1")).code);
        return (p, s);
    }

    [Fact]
    public async Task Doubling_stops_at_the_chaal_limit_and_the_pot_limit_forces_a_show()
    {
        // Boot 1: chaal limit 64 (a blind stake of at most 32), pot limit 128.
        var (_, s) = await DoublingToTheEnd("double", see: false);

        // The pot grows from 2 by 2, 4, 8, 16 and 32 to 64; the stake is then at its limit, and
        // two more bets of 32 bring it to exactly 128.
        Assert.Equal("128", s.game_amount);
        Assert.All(s.game_log, l => Assert.True(decimal.Parse(l.amount) <= 32));
        Assert.Equal("0", s.game_log[0].plus); // the last double found the stake at its limit
        Assert.All(s.game_users, u => Assert.NotEqual("", u.card1)); // a show of everyone left
    }

    [Fact]
    public async Task A_bet_that_would_pass_the_pot_limit_takes_only_what_is_left_and_ends_in_a_show()
    {
        // Boot 1, two seen players doubling: bets of 4, 8, 16, 32, 64, 64 would bring a pot of 2 to 190; the limit is 128.
        var (p, s) = await DoublingToTheEnd("see-double", see: true);

        Assert.Equal("128", s.game_amount);
        // The log includes the boots, so its amounts must add up to the whole pot. Before the last
        // bet the pot is 126, so that bet of 64 is cut to 2.
        Assert.Equal(128m, s.game_log.Sum(l => decimal.Parse(l.amount, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.All(s.game_users, u => Assert.NotEqual("", u.card1)); // a show of both
        // The winner depends on cards that are not fixed here, so the wallet is worked out from
        // what the player paid. With 1 + 4 + 16 + 64 = 85 paid, it ends at 1043 or 915.
        var paid = s.game_log.Where(l => l.user_id == p.Id).Sum(l => decimal.Parse(l.amount, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(s.winner_user_id == p.Id ? 1000m - paid + 128m : 1000m - paid, await p.Wallet());
    }

    [Fact]
    public async Task Two_players_see_only_their_own_cards_and_bets_until_the_show()
    {
        // No computer players, so the second seat can only be filled by another signed-in player.
        await service.TeenPattiBots(0);
        await service.TeenPattiDeal(Hand("rp2 bl2 rs2"), Hand("bpa bpk bpq"));
        var a = await Player();
        var b = await Player();
        await a.Join();
        Assert.Equal(200, (await a.Start()).code); // alone at the table: waits for a second player
        await b.Join();
        Assert.Equal(a.TableId, b.TableId);
        var started = await b.Start();
        var again = await a.Start(); // the running game's id
        Assert.Equal((409, started.game_id), (again.code, again.game_id));

        await a.MyTurn();
        await a.See();
        var mine = await a.Status();
        var theirs = await b.Status();
        // Both statuses are read at the same moment of one game: the seen player is quoted 20 and
        // shown the hand, the blind one is quoted 10 and shown no cards.
        Assert.Equal(("rp2", "20"), (mine.cards.Single().card1, mine.table_amount));
        Assert.Equal((0, "10"), (theirs.cards.Count, theirs.table_amount));
        Assert.Equal("1", Entry(theirs, a.Id).seen);

        await a.Show();
        theirs = await b.GameOver();
        Assert.Equal((a.Id, "bpa"), (theirs.winner_user_id, Entry(theirs, b.Id).card1));
        // The seen player pays 20 for the show, so the pot is 10 + 10 + 20 = 40. The winner ends
        // at 1000 - 30 + 40 = 1010, and the other has lost only the boot.
        Assert.Equal((1010m, 990m), (await a.Wallet(), await b.Wallet()));
    }

    [Fact]
    public async Task Leaving_is_always_answered_and_a_player_who_leaves_a_game_packs()
    {
        await service.TeenPattiBots(1);
        var p = await Player();
        Assert.Equal(200, (await p.Leave()).code); // not seated: answered all the same
        await p.Join();
        await p.Start();
        await p.MyTurn();

        // The stale token comes first because a refused leave must keep the seat; the valid leave
        // after it is the one that frees it.
        Assert.Equal(411, (await p.Move("leave-table", new TabbleData { user_id = p.Id, token = "stale" })).code);
        Assert.Equal(200, (await p.Leave()).code);
        var s = await p.Status();
        Assert.Empty(s.table_users); // no longer seated
        // 200 and not 205: the lobby no longer sends the player back to a table.
        Assert.Equal(200, (await Lobby(p)).code);
        Assert.Equal(990m, await p.Wallet()); // the boot went to the computer player with the pot
    }
}
