/*
 * Drives whole rummy games from sitting down to the settled wallet and checks replies, table
 * status and money. A test usually prepares the deal, takes a seat with Sit, then sends moves over
 * the socket with Ask and polls the REST status through the Until helpers until the table reaches
 * the state it needs. The deal has to be prepared before the seat is taken, because the table
 * counts down and deals without being asked. Amounts follow from points: a boot of 8.00 is 80
 * points at 0.10, so a drop of 20 points costs 2.00.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using TestSupport;

namespace Client.Tests.Service;

// The service's Point table played over a raw engine socket and the REST status, against computer players,
// with prepared deals and the service's clock stepped as the test waits.
[Trait("Area", "Point")]
public sealed class PointTableTests(LocalServiceFixture fixture) : ServiceTest(fixture)
{
    const string Ns = "/rummy";
    /// <summary>
    /// The names must match the wire letter for letter, so "wrong-delclare" keeps its spelling here
    /// and where the test emits it. Besides the answers to moves, the list holds what the table
    /// sends unasked: "trigger" and "rummy_timer".
    /// </summary>
    static readonly string[] Events =
    [
        "get-table", "start-game", "my-card", "get-card", "get-drop-card", "drop-card", "pack-game", "declare",
        "wrong-delclare", "declare-back", "leave-table", "trigger", "rummy_timer",
    ];

    // Two pure sequences, a set and a pure run of three; BP2 is the card to throw. RSK completes the hand.
    static readonly string[] Hand =
        ["RPA", "RP2", "RP3", "BL5", "BL6", "BL7", "RS9", "BP9", "BL9", "RS10", "RSJ", "RSQ", "BP2"];
    /// <summary>
    /// Hand without BP2 and with RSK added: 3 + 3 + 3 + 4 = 13 cards. It is therefore only a true
    /// picture of the player's cards once RSK has been drawn and BP2 thrown.
    /// </summary>
    static readonly string[][] Declared =
        [["RPA", "RP2", "RP3"], ["BL5", "BL6", "BL7"], ["RS9", "BP9", "BL9"], ["RS10", "RSJ", "RSQ", "RSK"]];
    // The computer's hand when it must not win: nothing fits anything.
    static readonly string[] LooseHand =
        ["RPK", "BL3", "RS7", "BPQ", "RP5", "BLJ", "RS2", "BP8", "RP10", "BLA", "RS6", "BPJ", "RPQ"];

    /// <summary>
    /// Shared by Status and PostForm. xUnit builds a new instance of the class for each test, so a
    /// client lives for one test and is disposed with it.
    /// </summary>
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    ServiceUser Me => _svc.SeededUser;

    /// <summary>
    /// Countdowns and turn limits run on the service's clock, which moves only while a test waits
    /// for something. Several asks in a row therefore fit into one turn, and a turn runs out only
    /// when the test waits past it.
    /// </summary>
    protected override bool StepsTheClock => true;

    public override Task DisposeAsync()
    {
        http.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// With no argument the move is made as the seeded user; tests with a second player pass that
    /// player, since the service takes the mover from these two fields.
    /// </summary>
    object Basic(ServiceUser? u = null) => new { user_id = (u ?? Me).Id, token = (u ?? Me).Token };

    /// <summary>
    /// The json field is a string holding serialised JSON, not a nested array, so the groups are
    /// serialised here before the whole record is. The same shape serves pack-game, declare,
    /// declare-back and wrong-delclare. Groups are sent as given, so a test can claim cards the
    /// player does not hold.
    /// </summary>
    static object Pack(string[][] groups, ServiceUser u) => new
    {
        user_id = u.Id, token = u.Token,
        json = JsonSerializer.Serialize(groups.Select(g => new { card_group = "0", cards = g })),
    };

    /// <summary>
    /// Same groups as in Pack plus the card to throw, and always for the seeded user. Many tests
    /// pass [Hand], the whole hand as one group, where the grouping has no part in what they check.
    /// </summary>
    object Drop(string card, string[][] groups) => new
    {
        card, user_id = Me.Id, token = Me.Token,
        json = JsonSerializer.Serialize(groups.Select(g => new { card_group = "0", cards = g })),
    };

    /// <summary>
    /// Clone detaches the element from the JsonDocument that parsed it, so tests can keep a reply
    /// and compare it with later ones without holding the document.
    /// </summary>
    static JsonElement Parse(string text) => JsonDocument.Parse(text).RootElement.Clone();

    /// <summary>
    /// A reply is matched to its request by event name alone, so two asks for the same event must
    /// run one after the other. Where no reply is expected, tests call Emit directly, because
    /// waiting here would not end with an answer.
    /// </summary>
    async Task<JsonElement> Ask(TableSocket s, string evt, object record)
    {
        s.Emit(evt, record);
        return Parse(await s.Next(evt));
    }

    /// <summary>
    /// Seats the seeded user and fails at once if the service refuses, so later steps can rely on a
    /// table id. The caller owns the returned socket, which is why the tests follow the call with
    /// an await using on it.
    /// </summary>
    async Task<(TableSocket Socket, string TableId)> Sit(string boot = "8.00", string players = "2")
    {
        var s = new TableSocket(_svc, Ns, Events);
        await s.Connect();
        var reply = await Ask(s, "get-table", new { user_id = Me.Id, token = Me.Token, no_of_players = players, boot_value = boot, Id = (string?)null });
        Assert.Equal(200, reply.GetProperty("code").GetInt32());
        return (s, reply.GetProperty("table_data")[0].GetProperty("table_id").GetString()!);
    }

    /// <summary>
    /// Reads the table as one user sees it, by default the seeded one. Two tokens travel: the
    /// user's own in the form and the service's API token in the header. A refusal comes back as a
    /// code in the JSON, such as 403 for a user with no seat at the table, so nothing is thrown for
    /// it here.
    /// </summary>
    async Task<JsonElement> Status(string tableId, ServiceUser? u = null, string gameId = "")
    {
        u ??= Me;
        using var request = new HttpRequestMessage(HttpMethod.Post, _svc.Url("api/rummy/status"))
        {
            Content = new FormUrlEncodedContent([
                new("user_id", u.Id), new("table_id", tableId), new("game_id", gameId), new("token", u.Token)]),
        };
        request.Headers.Add("Token", _svc.ApiToken);
        using var response = await http.SendAsync(request);
        return Parse(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Asks as the seeded user only; a test that watches another player's table calls StatusUntil
    /// itself with that player. The text in what names the awaited state, and the last argument
    /// turns a status into readable text.
    /// </summary>
    Task<JsonElement> UntilStatus(TableSocket s, string tableId, Func<JsonElement, bool> done, string what) =>
        s.StatusUntil(() => Status(tableId), done, what, st => st.ToString());

    /// <summary>
    /// Both conditions are needed: game_status 1 means a game is running, and chaal holds the id of
    /// the player to move. A turn of the computer's or a countdown between games does not satisfy
    /// it.
    /// </summary>
    Task<JsonElement> UntilMyTurn(TableSocket s, string tableId) =>
        UntilStatus(s, tableId, st => st.GetProperty("game_status").GetInt32() == 1 && S(st, "chaal") == Me.Id, "the player's turn");

    /// <summary>
    /// game_status 2 is the finished game with its result still on the table. It has to be caught
    /// before the next deal, which comes without anyone asking.
    /// </summary>
    Task<JsonElement> UntilOver(TableSocket s, string tableId) =>
        UntilStatus(s, tableId, st => st.GetProperty("game_status").GetInt32() == 2, "the game over");

    /// <summary>
    /// A JSON null reads as an empty string, so comparisons with an id simply fail. A missing
    /// property or a number still throws, which is why numeric fields such as code and game_status
    /// are read with GetInt32.
    /// </summary>
    static string S(JsonElement e, string name) => e.GetProperty(name).GetString() ?? "";

    static string[] CardsOf(JsonElement myCards) =>
        myCards.GetProperty("cards").EnumerateArray().Select(c => S(c, "card")).ToArray();

    /// <summary>
    /// Single makes a player who is missing from the game, or listed twice, fail the test rather
    /// than yield somebody else's result.
    /// </summary>
    static JsonElement GameUser(JsonElement status, string userId) =>
        status.GetProperty("game_users").EnumerateArray().Single(u => S(u, "user_id") == userId);

    /// <summary>
    /// The wallet arrives as text and is parsed with the invariant culture, so "8.00" is eight on a
    /// machine that writes decimals with a comma too. Decimal keeps the sums exact, and the tests
    /// compare with plain equality.
    /// </summary>
    async Task<decimal> Wallet() => decimal.Parse(S(await _svc.User(Me.Id), "wallet"), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Seat 0 is the player and seat 1 the computer, and first picks the seat that starts. The deck
    /// lists the next cards to be drawn by whoever's turn it is: with RSK then BP8, the player
    /// draws RSK and the computer BP8. Bots set to "pass" draw and throw the same card back, so the
    /// computer's hand stays as dealt.
    /// </summary>
    Task DealAgainstComputer(string[] deck, string open = "JKR1", int first = 0, string[]? computer = null, string bots = "pass") =>
        Task.WhenAll(_svc.RummyBots(bots), _svc.RummyDeal(new { seats = new[] { Hand, computer ?? LooseHand }, joker = "BP4", open, deck, first }));

    [Fact]
    public async Task A_restarted_service_never_deals_a_game_id_it_dealt_before()
    {
        // Starts a service of its own instead of using the shared one. Both the socket and the
        // service are disposed on return, so the second call begins after the first service has
        // stopped. A trigger carries either the text "call_status" or a game id, and the filter
        // waits for the id.
        async Task<long> FirstGameId()
        {
            await using var service = await LocalService.Start();
            await service.StepClock(); // the countdown to the deal passes as the test waits for it
            var me = service.SeededUser;
            await using var s = new TableSocket(service, Ns, Events);
            await s.Connect();
            s.Emit("get-table", new { user_id = me.Id, token = me.Token, no_of_players = "2", boot_value = "8.00" });
            return long.Parse(await s.NextWhere("trigger", t => t != "call_status"), System.Globalization.CultureInfo.InvariantCulture);
        }
        long before = await FirstGameId();
        long after = await FirstGameId();
        Assert.True(after > before, $"game {after} after a restart, {before} before it");
    }

    [Fact]
    public async Task The_boot_is_held_while_a_game_is_played_so_neither_a_withdrawal_nor_another_table_escapes_the_loss()
    {
        // 10.00, all of it won and withdrawable; the table's boot (80 points at 0.10) is 8.00.
        await _svc.SetUser(new { id = Me.Id, wallet = "10", winning_wallet = "10", unutilized_wallet = "0", bonus_wallet = "0" });
        // Puts the minimum below the 2 and the 6 withdrawn in this test, so that the answers turn
        // on how much money is free.
        await _svc.SetWithdrawPresets(minimum: 1);
        await DealAgainstComputer(["RSK"]);
        var (s, table) = await Sit();
        await using var _ = s;
        await UntilMyTurn(s, table);

        async Task<(int, string)> Withdraw(string amount)
        {
            var r = await PostForm("api/Redeem/Withdraw_custom", ("user_id", Me.Id), ("token", Me.Token), ("amount", amount), ("type", "0"));
            return (r.GetProperty("code").GetInt32(), S(r, "message"));
        }
        // 10.00 in the wallet less the 8.00 held for the boot leaves 2 to withdraw. Asking for the
        // full 10 must fail although every unit of it is winnings.
        Assert.Equal((406, "Only winnings and cash not played can be withdrawn. Withdrawable: 2"), await Withdraw("10"));
        Assert.Equal(200, (await Withdraw("2")).Item1);
        Assert.Equal(8m, await Wallet()); // the held boot stays in the wallet

        // After the withdrawal the wallet shows 8.00 and all of it is held, so a seat at a second
        // game with a boot of 10.00 has to be refused. The socket uses another namespace and needs
        // only the one event.
        var pool = new TableSocket(_svc, "/rummy_pool", ["get-table"]);
        await using (pool)
        {
            await pool.Connect();
            var join = await Ask(pool, "get-table", new { user_id = Me.Id, token = Me.Token, no_of_players = "2", boot_value = "10.00", Id = (string?)null });
            Assert.Equal(406, join.GetProperty("code").GetInt32());
        }

        // Packing before any draw costs 20 points, 2.00 at this table. That ends the game and
        // lifts the hold, so the wallet goes from 8 to 6 and the whole 6 can then be taken out.
        Assert.Equal(200, (await Ask(s, "pack-game", Pack([Hand], Me))).GetProperty("code").GetInt32());
        var over = await UntilOver(s, table);
        Assert.Equal("-2.00", S(GameUser(over, Me.Id), "win"));
        Assert.Equal(6m, await Wallet());
        Assert.Equal(200, (await Withdraw("6")).Item1); // settled: nothing is held any more
        var statement = (await PostForm("api/User/getStatement", ("user_id", Me.Id), ("token", Me.Token))).GetProperty("statement")
            .EnumerateArray().Select(r => (S(r, "source"), S(r, "amount"), S(r, "current_wallet")));
        // Newest entry first, each with the balance after it. Read from the end: 10 - 2 = 8, 8 - 2
        // = 6, 6 - 6 = 0.
        Assert.Equal(new[] { ("Withdrawal", "-6", "0"), ("Point Rummy", "-2", "6"), ("Withdrawal", "-2", "8") }, statement);
        Assert.Null(await _svc.LedgerMismatch(Me.Id));
    }

    [Fact]
    public async Task A_valid_declaration_wins_the_game_is_paid_and_the_next_game_deals_anew()
    {
        await DealAgainstComputer(["RSK", "BP8"]);
        var before = await Wallet();
        var (s, table) = await Sit();
        await using var _ = s;

        var status = await UntilMyTurn(s, table);
        Assert.Equal(("BP4", "JKR1", 2), (S(status, "joker"), S(status.GetProperty("drop_card")[0], "card"), status.GetProperty("table_users").GetArrayLength()));
        var gameId = S(status, "active_game_id");
        Assert.Equal(Hand, CardsOf(await Ask(s, "my-card", new { user_id = Me.Id, token = Me.Token, gameid = gameId })));
        // Nobody else's cards show while the game runs.
        Assert.All(status.GetProperty("game_users").EnumerateArray(), u => Assert.Equal(0, u.GetProperty("cards").GetArrayLength()));

        // The open card is JKR1 by default, and a joker lying open may not be taken. The refused
        // move must not use up the turn, since the same turn goes on to draw from the deck below.
        var joker = await Ask(s, "get-drop-card", Basic());
        Assert.Equal((406, "You cannot pick joker card"), (joker.GetProperty("code").GetInt32(), S(joker, "message")));
        var early = await Ask(s, "drop-card", Drop("BP2", [Hand]));
        Assert.Equal((406, "Please draw a card first"), (early.GetProperty("code").GetInt32(), S(early, "message")));

        var drawn = await Ask(s, "get-card", Basic());
        Assert.Equal("RSK", S(drawn.GetProperty("card")[0], "cards"));
        // A turn is a draw followed by a throw. The groups still list BP2 as a group of its own,
        // 14 cards in all, because the card is leaving the hand with this very message; the
        // declaration after it lists 13.
        Assert.Equal(200, (await Ask(s, "drop-card", Drop("BP2", [.. Declared, ["BP2"]]))).GetProperty("code").GetInt32());
        Assert.Equal(200, (await Ask(s, "declare", Pack(Declared, Me))).GetProperty("code").GetInt32());

        var over = await UntilOver(s, table);
        Assert.Equal(Me.Id, S(over, "winner_user_id"));
        var computer = over.GetProperty("game_users").EnumerateArray().Single(u => S(u, "user_id") != Me.Id);
        var owed = int.Parse(S(computer, "score"));
        // Counting court cards and the ace at ten, the loose hand adds up to 101, so it is the cap
        // that sets the score. 80 points at 0.10 make the 8.00 won.
        Assert.Equal(80, owed); // nothing of the loose hand fits, capped at 80
        Assert.Equal(("Winner", "8.00"), (S(GameUser(over, Me.Id), "result"), S(GameUser(over, Me.Id), "win")));
        Assert.Equal(before + owed * 0.10m, await Wallet());
        var mine = over.GetProperty("game_users_cards").EnumerateArray().Single(u => S(u.GetProperty("user"), "user_id") == Me.Id);
        Assert.Equal(13, mine.GetProperty("user").GetProperty("cards").EnumerateArray().Sum(g => g.GetProperty("cards").GetArrayLength()));

        var next = await Ask(s, "start-game", Basic());
        Assert.Equal(200, next.GetProperty("code").GetInt32());
        // start-game gives the id as a number while the status gives it as text, hence the
        // conversion before comparing.
        Assert.NotEqual(gameId, next.GetProperty("game_id").GetInt32().ToString());
        var again = await UntilStatus(s, table, st => st.GetProperty("game_status").GetInt32() == 1, "the next game");
        Assert.Equal(13, CardsOf(await Ask(s, "my-card", new { user_id = Me.Id, token = Me.Token, gameid = S(again, "active_game_id") })).Length);

        // Leaving mid-game is a drop before the first draw; the last player gone, the table goes.
        var paid = await Wallet();
        var left = await Ask(s, "leave-table", Basic());
        Assert.Equal(200, left.GetProperty("code").GetInt32());
        // The table no longer answers the player who left, and the list of tables below shows that
        // it is gone altogether and not merely closed to them.
        Assert.Equal(403, (await Status(table)).GetProperty("code").GetInt32());
        Assert.Equal(paid - 2.00m, await Wallet());
        Assert.Empty((await _svc.RummyTables()).EnumerateArray());
    }

    [Fact]
    public async Task Moves_are_checked_the_open_pile_is_drawn_and_a_time_out_throws_the_drawn_card_back()
    {
        await DealAgainstComputer(["RSK", "BP8", "RS5"]);
        var (s, table) = await Sit();
        await using var _ = s;
        await UntilMyTurn(s, table);

        // A spoiled reply: the table never saw the first draw, so the second one is the first it hears of.
        await _svc.RummyBehave("get-card", "silent", count: 1);
        // Emit and not Ask, because this request gets no answer. RSK must still be the top card
        // for the next draw, which proves that the lost request took nothing from the deck.
        s.Emit("get-card", Basic());
        Assert.Equal("RSK", S((await Ask(s, "get-card", Basic())).GetProperty("card")[0], "cards"));
        var second = await Ask(s, "get-card", Basic());
        Assert.Equal(406, second.GetProperty("code").GetInt32());
        Assert.Equal(200, (await Ask(s, "drop-card", Drop("BP2", [Hand]))).GetProperty("code").GetInt32());
        // RS9 is in the hand, so the turn is the only reason to refuse it. The clock stands still
        // between the two asks, and the computer cannot have played and passed the turn back.
        var outOfTurn = await Ask(s, "drop-card", Drop("RS9", [Hand]));
        Assert.Equal((406, "Please wait for your turn"), (outOfTurn.GetProperty("code").GetInt32(), S(outOfTurn, "message")));

        // The computer draws BP8 and throws it back; the player takes it from the open pile and then lets the turn run out.
        var mine = await UntilMyTurn(s, table);
        Assert.Equal("BP8", S(mine.GetProperty("drop_card")[0], "card"));
        Assert.Equal("BP8", S((await Ask(s, "get-drop-card", Basic())).GetProperty("card")[0], "card"));
        // The countdown to the deal also ends in 0, so the ticks heard up to now are set aside.
        // The 0 awaited below then belongs to the turn that runs out.
        s.Skip("rummy_timer");
        var timedOut = await UntilStatus(s, table, st => S(st, "chaal") != Me.Id, "the turn passing on");
        Assert.Equal("BP8", S(timedOut.GetProperty("drop_card")[0], "card"));
        Assert.Equal("0", await s.NextWhere("rummy_timer", t => t == "0"));
        var hand = CardsOf(await Ask(s, "my-card", new { user_id = Me.Id, token = Me.Token, gameid = S(timedOut, "active_game_id") }));
        // The hand had 13 cards with BP2 swapped for RSK, and BP8 made it 14. The time-out must
        // bring it back to 13 by removing the drawn card, not one of the others.
        Assert.Equal(13, hand.Length);
        Assert.DoesNotContain("BP8", hand);

        // The client's own verdict on its hand is a wrong show: out with 80 points, the computer wins.
        await UntilMyTurn(s, table);
        var before = await Wallet();
        Assert.Equal(200, (await Ask(s, "get-card", Basic())).GetProperty("code").GetInt32());
        Assert.Equal(200, (await Ask(s, "drop-card", Drop("RS9", [Hand]))).GetProperty("code").GetInt32());
        Assert.Equal("Wrong Show", S(await Ask(s, "wrong-delclare", Pack([Hand], Me)), "message"));
        var over = await UntilOver(s, table);
        Assert.NotEqual(Me.Id, S(over, "winner_user_id"));
        // A lost game, not a drop.
        Assert.Equal(("0", "80", "Wrong Show"), (S(GameUser(over, Me.Id), "packed"), S(GameUser(over, Me.Id), "score"), S(GameUser(over, Me.Id), "result")));
        Assert.Equal(before - 8.00m, await Wallet());
    }

    /// <summary>
    /// Each row gives the card drawn, the groups claimed and the expected result. The second row
    /// claims 14 cards and still wins, since the extra BP2 has just been thrown and the other 13
    /// are valid. In the third, RSK was really drawn and JKR2 alone is not in the hand.
    /// </summary>
    public static TheoryData<string, string[][], string> Declarations => new()
    {
        // RS5 does not fit the run of reds.
        { "RS5", [["RPA", "RP2", "RP3"], ["BL5", "BL6", "BL7"], ["RS9", "BP9", "BL9"], ["RS10", "RSJ", "RSQ", "RS5"]], "Wrong Show" },
        // Sent as the groups stood before the finishing discard left them.
        { "RSK", [.. Declared, ["BP2"]], "Winner" },
        // Cards the player does not hold.
        { "RSK", [["RPA", "RP2", "RP3"], ["BL5", "BL6", "BL7"], ["RS9", "BP9", "BL9"], ["RS10", "RSJ", "RSQ", "RSK", "JKR2"]], "Wrong Show" },
    };

    [Theory]
    [MemberData(nameof(Declarations))]
    public async Task The_service_judges_a_declaration_against_the_hand_and_the_rules(string draw, string[][] claimed, string result)
    {
        await DealAgainstComputer([draw]);
        var (s, table) = await Sit();
        await using var _ = s;
        await UntilMyTurn(s, table);
        await Ask(s, "get-card", Basic());
        // Thrown with the hand as a single group, the same in every row, so the groups that differ
        // between rows come only from the declaration.
        await Ask(s, "drop-card", Drop("BP2", [Hand]));
        await Ask(s, "declare", Pack(claimed, Me));
        var over = await UntilOver(s, table);
        Assert.Equal(result, S(GameUser(over, Me.Id), "result"));
        // A winner scores 0 and a wrong show takes the full 80, however many of the claimed groups
        // were good.
        Assert.Equal(result == "Winner" ? "0" : "80", S(GameUser(over, Me.Id), "score"));
    }

    [Fact]
    public async Task A_cut_connection_hears_the_table_again_once_it_asks_for_it_and_a_socket_never_signed_in_hears_nothing()
    {
        await DealAgainstComputer(["RSK", "BP8"]);
        var (s, table) = await Sit();
        await using var _ = s;
        await using var stranger = new TableSocket(_svc, Ns, Events);
        await stranger.Connect();
        await UntilMyTurn(s, table);
        // The service cuts the connection instead of handling the draw, so RSK stays on the deck.
        // That is why the computer later draws RSK and the player BP8.
        await _svc.RummyBehave("get-card", "drop", count: 1);
        s.Emit("get-card", Basic());
        // This is Socket.IO's reason for a close made by the server, which tells it apart from a
        // lost line or a close by the client.
        Assert.Equal("io server disconnect", await s.Next("disconnect"));

        await s.Connect();
        // A fresh connection belongs to no player until it names one. Asking for a table does
        // that, and a user who already has a seat is sent back to it.
        Assert.Equal(200, (await Ask(s, "get-table", new { user_id = Me.Id, token = Me.Token, no_of_players = "2", boot_value = "8.00", Id = (string?)null }))
            .GetProperty("code").GetInt32());
        // Sets aside triggers heard so far, so those counted from here on come over the new
        // connection.
        s.Skip("trigger");
        // The game goes on (the turn runs out, the computer draws RSK and throws it back) and the new connection hears of it.
        var mine = await UntilStatus(s, table, st => S(st, "chaal") == Me.Id && st.GetProperty("drop_card")[0].GetProperty("card").GetString() == "RSK", "the player's next turn");
        Assert.Equal(1, mine.GetProperty("game_status").GetInt32());
        Assert.Equal("BP8", S((await Ask(s, "get-card", Basic())).GetProperty("card")[0], "cards"));
        Assert.False(stranger.Heard("trigger") || stranger.Heard("rummy_timer"), "a socket that named no player heard the table");
    }

    [Fact]
    public async Task A_computer_takes_the_card_that_fits_declares_and_the_player_shows_back()
    {
        // The computer needs RP9 for its run of reds; the player throws it.
        string[] computer = ["BPJ", "BPQ", "BPK", "RP6", "RP7", "RP8", "BL10", "BLJ", "BLQ", "RS6", "BP6", "BL6", "RS8"];
        // Hand without BP2 and with RP9 in its place, still 13 cards. RP9 is the only card outside
        // the player's groups and the one that turns the computer's RP6, RP7, RP8 into a run of
        // four, leaving it RS8 to throw.
        var hand = Hand[..12].Append("RP9").ToArray();
        await _svc.RummyBots("plain");
        await _svc.RummyDeal(new { seats = new[] { hand, computer }, joker = "BP4", open = "JKR1", deck = new[] { "RS5" }, first = 0 });
        var before = await Wallet();
        var (s, table) = await Sit();
        await using var _ = s;
        await UntilMyTurn(s, table);
        await Ask(s, "get-card", Basic());
        await Ask(s, "drop-card", Drop("RP9", [hand]));

        var declared = await UntilStatus(s, table, st => st.GetProperty("declare").GetBoolean(), "the computer's declaration");
        Assert.NotEqual(Me.Id, S(declared, "declare_user_id"));
        // A declaration does not end the game at once: it stays at status 1 while the other player
        // may still lay out their cards with declare-back.
        Assert.Equal(1, declared.GetProperty("game_status").GetInt32());
        string[][] shown = [["RPA", "RP2", "RP3"], ["BL5", "BL6", "BL7"], ["RS9", "BP9", "BL9"], ["RS10", "RSJ", "RSQ"], ["RS5"]];
        Assert.Equal(200, (await Ask(s, "declare-back", Pack(shown, Me))).GetProperty("code").GetInt32());

        var over = await UntilOver(s, table);
        Assert.Equal(S(declared, "declare_user_id"), S(over, "winner_user_id"));
        // The grouped cards count nothing and the loose RS5 counts 5, so the loss is 5 x 0.10 =
        // 0.50. "Looser" is the spelling the service sends.
        Assert.Equal(("Looser", "5"), (S(GameUser(over, Me.Id), "result"), S(GameUser(over, Me.Id), "score")));
        Assert.Equal(before - 0.50m, await Wallet());
        // Nobody asks: the next game starts by itself after the result.
        var next = await UntilStatus(s, table, st => st.GetProperty("game_status").GetInt32() == 1, "the next game");
        Assert.NotEqual(S(over, "active_game_id"), S(next, "active_game_id"));
    }

    [Theory]
    [InlineData(null, "-2.00")]
    // The wallet was spent elsewhere mid-game: the loss takes what is left, never more.
    [InlineData("1.00", "-1.00")]
    public async Task A_drop_costs_twenty_points_and_a_seated_player_is_sent_back_to_the_table(string? walletAtDrop, string paid)
    {
        await DealAgainstComputer(["RSK"]);
        var (s, table) = await Sit();
        await using var _ = s;
        await UntilMyTurn(s, table);

        // The request is for six-seat tables, but a seated player gets code 205 and their own
        // two-seat table instead, so that they return to the game they left.
        var lobby = await PostForm("api/rummy/get_table_master", ("user_id", Me.Id), ("token", Me.Token), ("no_of_players", "6"));
        Assert.Equal((205, "2", "8.00"), (lobby.GetProperty("code").GetInt32(), S(lobby.GetProperty("table_data")[0], "no_of_players"), S(lobby.GetProperty("table_data")[0], "boot_value")));
        var rejoin = await Ask(s, "get-table", new { user_id = Me.Id, token = Me.Token, no_of_players = "2", boot_value = "8.00", Id = (string?)null });
        Assert.Equal(table, S(rejoin.GetProperty("table_data")[0], "table_id"));

        // The wallet may change only after the seat is taken, as sitting down needs the boot. It
        // must also change before the balance is read below, or the expected difference would
        // include this change.
        if (walletAtDrop != null) await _svc.SetUser(new { id = Me.Id, wallet = walletAtDrop });
        var before = await Wallet();
        Assert.Equal(200, (await Ask(s, "pack-game", Pack([Hand], Me))).GetProperty("code").GetInt32());
        var over = await UntilOver(s, table);
        // The score stays at 20 points in both rows; only the money is limited by the wallet. With
        // 1.00 left, the 2.00 loss becomes 1.00 and the balance ends at 0.
        Assert.Equal(("Dropped", "1", "20", paid), (S(GameUser(over, Me.Id), "result"), S(GameUser(over, Me.Id), "packed"), S(GameUser(over, Me.Id), "score"), S(GameUser(over, Me.Id), "win")));
        Assert.Equal(before + decimal.Parse(paid, System.Globalization.CultureInfo.InvariantCulture), await Wallet());
    }

    [Fact]
    public async Task A_player_whose_turns_run_out_three_times_is_dropped_and_sits_the_next_game_out()
    {
        // An empty deck prepares no draws: which cards the computer gets does not matter here,
        // because it throws back what it draws.
        await DealAgainstComputer([]);
        var before = await Wallet();
        var (s, table) = await Sit();
        await using var _ = s;
        // The player never moves. The service's time moves only while the test waits, so the 12 s between games,
        // timed from the drop, are all still to come when the test sends the client's "start-game".
        await UntilStatus(s, table, st => S(st, "chaal") == Me.Id && st.GetProperty("discarded_card").GetArrayLength() == 2, "the third turn");
        var over = await UntilOver(s, table);
        // The client's own "start-game" after the result deals no game for the absent player.
        var asked = await Ask(s, "start-game", Basic());
        Assert.Equal((406, "You missed your turns and sit this game out"), (asked.GetProperty("code").GetInt32(), S(asked, "message")));
        Assert.NotEqual(Me.Id, S(over, "winner_user_id"));
        Assert.Equal(("Dropped", "1", "20"), (S(GameUser(over, Me.Id), "result"), S(GameUser(over, Me.Id), "packed"), S(GameUser(over, Me.Id), "score")));
        // The player's first, second and third turns ran out, the computer playing in between.
        Assert.Equal(2, over.GetProperty("discarded_card").GetArrayLength());
        // Three missed turns cost one drop, 20 points or 2.00, not a charge for each turn.
        Assert.Equal(before - 2.00m, await Wallet());

        // The finished game stays in the status for a while, so the change of id is what shows
        // that the table has moved on.
        var skipped = await UntilStatus(s, table, st => S(st, "active_game_id") != S(over, "active_game_id"), "the game after");
        Assert.Equal(0, skipped.GetProperty("game_status").GetInt32()); // the computer alone plays no game
        Assert.Equal(before - 2.00m, await Wallet());

        // Back at the table, the player asks and is dealt in again.
        Assert.Equal(200, (await Ask(s, "start-game", Basic())).GetProperty("code").GetInt32());
        var dealt = await UntilStatus(s, table, st => st.GetProperty("game_status").GetInt32() == 1, "the next deal");
        Assert.Contains(dealt.GetProperty("game_users").EnumerateArray(), u => S(u, "user_id") == Me.Id);
    }

    [Fact]
    public async Task A_start_game_asked_once_the_game_is_dealt_is_answered_with_its_id_and_a_trigger_to_read_it()
    {
        await DealAgainstComputer([]);
        var (s, table) = await Sit();
        await using var _ = s;
        await s.NextWhere("rummy_timer", t => t == "10"); // the countdown under way
        // The service's time stands still while the test asks: no trigger of the table's own comes meanwhile.
        var dealt = await UntilMyTurn(s, table);
        // The deal has sent triggers of its own. Setting them aside leaves the one that answers
        // start-game as the next to be heard, and it must carry the id of the running game.
        s.Skip("trigger");
        var asked = await Ask(s, "start-game", Basic());
        Assert.Equal((200, S(dealt, "active_game_id")), (asked.GetProperty("code").GetInt32(), asked.GetProperty("game_id").GetInt32().ToString()));
        Assert.Equal(S(dealt, "active_game_id"), await s.Next("trigger"));
    }

    [Fact]
    public async Task Computer_players_at_two_tables_are_different_players_each_playing_at_their_own_table()
    {
        await _svc.RummyBots("pass");
        var (s, table) = await Sit();
        await using var _ = s;
        // Once the game is dealt, the player and the computer fill both seats, so the second
        // player must be given another table.
        await UntilStatus(s, table, st => st.GetProperty("game_status").GetInt32() == 1, "the first table's deal");
        var other = await _svc.SetUser(new { name = "Second Player", wallet = "100" });
        // Built by hand from the id and token the service returned; those are the two values the
        // requests in this class read from a user.
        var second = new ServiceUser(S(other, "id"), "Second Player", "", "", S(other, "token"), "", "", "100", "0", "0", "0", "");
        await using var s2 = new TableSocket(_svc, Ns, Events);
        await s2.Connect();
        var joined = await Ask(s2, "get-table", new { user_id = second.Id, token = second.Token, no_of_players = "2", boot_value = "8.00", Id = (string?)null });
        var table2 = S(joined.GetProperty("table_data")[0], "table_id");
        Assert.NotEqual(table, table2);

        // Each computer player draws and throws back at its own table, the second table's too.
        string BotAt(JsonElement st) => S(st.GetProperty("table_users").EnumerateArray().Single(u => S(u, "user_type") == "1"), "user_id");
        bool BotDiscarded(JsonElement st) => st.GetProperty("discarded_card").EnumerateArray().Any(d => S(d, "user_id") == BotAt(st));
        var first = await UntilStatus(s, table, BotDiscarded, "the first table's computer discarding");
        // Called directly because UntilStatus asks as the seeded user, who has no seat at the
        // second table.
        var then = await s2.StatusUntil(() => Status(table2, second), BotDiscarded, "the second table's computer discarding", st => st.ToString());
        Assert.NotEqual(BotAt(first), BotAt(then));
    }

    [Fact]
    public async Task Two_players_share_a_table_each_hears_it_and_a_leaver_pays_the_one_who_stays()
    {
        // With computers off, the second seat stays free for the other player, who must land at
        // the same table.
        await _svc.RummyBots("off");
        await _svc.RummyDeal(new { seats = new[] { Hand, LooseHand }, joker = "BP4", open = "JKR1", first = 1 });
        var other = await _svc.SetUser(new { name = "Second Player", mobile = "9000000002", wallet = "100" });
        var second = new ServiceUser(S(other, "id"), "Second Player", "9000000002", "", S(other, "token"), "", "", "100", "0", "0", "0", "");
        var (s, table) = await Sit();
        await using var _ = s;
        await using var s2 = new TableSocket(_svc, Ns, Events);
        await s2.Connect();
        var joined = await Ask(s2, "get-table", new { user_id = second.Id, token = second.Token, no_of_players = "2", boot_value = "8.00", Id = (string?)null });
        Assert.Equal(table, S(joined.GetProperty("table_data")[0], "table_id"));

        // The second player starts; the first hears it through their own socket's triggers.
        var status = await UntilStatus(s, table, st => st.GetProperty("game_status").GetInt32() == 1, "the deal");
        Assert.Equal(second.Id, S(status, "chaal"));
        Assert.Equal("", S(status.GetProperty("table_users").EnumerateArray().Single(u => S(u, "user_id") == second.Id), "mobile"));
        Assert.Equal(406, (await Ask(s, "get-card", Basic())).GetProperty("code").GetInt32());
        Assert.Equal(200, (await Ask(s2, "get-card", Basic(second))).GetProperty("code").GetInt32());

        Assert.Equal(200, (await Ask(s2, "leave-table", Basic(second))).GetProperty("code").GetInt32());
        var over = await UntilOver(s, table);
        // The second player had already drawn, so leaving costs 40 points and not the 20 of a drop
        // before the first draw. At 0.10 a point that is 4.00, taking them from 100 to 96 while
        // the one who stays is paid.
        Assert.Equal((Me.Id, "40"), (S(over, "winner_user_id"), S(GameUser(over, second.Id), "score")));
        Assert.Equal("96", S(await _svc.User(second.Id), "wallet"));
        Assert.Equal(154.50m, await Wallet());
    }

    [Fact]
    public async Task A_six_player_table_fills_with_computers_and_counts_down_to_the_first_deal()
    {
        await _svc.RummyBots("pass");
        var (s, table) = await Sit(boot: "20.00", players: "6");
        await using var _ = s;
        var dealt = await UntilStatus(s, table, st => st.GetProperty("game_status").GetInt32() == 1, "the first deal");
        var seats = dealt.GetProperty("table_users").EnumerateArray().ToList();
        Assert.Equal(6, seats.Count);
        Assert.Equal(5, seats.Count(u => S(u, "user_type") == "1"));
        Assert.All(seats.Where(u => S(u, "user_id") != Me.Id), u => Assert.Equal("", S(u, "mobile")));
        Assert.Equal(6, dealt.GetProperty("game_users").GetArrayLength());
        Assert.Equal("20.00", S(dealt.GetProperty("table_detail"), "boot_value"));
        // The countdown went 10 down to 0 before the deal.
        var ticks = new List<string>();
        while (ticks.LastOrDefault() != "0") ticks.Add(await s.Next("rummy_timer"));
        // Range(0, 11) reversed is 10, 9, down to 0: eleven ticks with none missing, repeated or
        // out of order. They can be read after the deal because nothing earlier in the test has
        // taken them from the socket.
        Assert.Equal(Enumerable.Range(0, 11).Reverse().Select(n => n.ToString()), ticks);
    }

    [Fact]
    public async Task Refusals_a_small_wallet_a_wrong_token_another_players_table_and_an_odd_lobby()
    {
        await _svc.RummyBots("pass");
        await using var s = new TableSocket(_svc, Ns, Events);
        await s.Connect();
        // The boot asked for is more than the wallet holds, which gives 406 with the sum needed. A
        // wrong token gets a different code, 411, and neither attempt may leave a table behind.
        var rich = await Ask(s, "get-table", new { user_id = Me.Id, token = Me.Token, no_of_players = "2", boot_value = "160.00", Id = (string?)null });
        Assert.Equal((406, "Your wallet needs at least 160.00 to play at this table"), (rich.GetProperty("code").GetInt32(), S(rich, "message")));
        var forged = await Ask(s, "get-table", new { user_id = Me.Id, token = "not-the-token", no_of_players = "2", boot_value = "8.00", Id = (string?)null });
        Assert.Equal(411, forged.GetProperty("code").GetInt32());
        Assert.Empty((await _svc.RummyTables()).EnumerateArray());

        var (mine, table) = await Sit();
        await using var _ = mine;
        var other = await _svc.SetUser(new { name = "Other", wallet = "500" });
        var stranger = new ServiceUser(S(other, "id"), "Other", "", "", S(other, "token"), "", "", "500", "0", "0", "0", "");
        // A valid user with a valid token is still refused, because the right to read a table
        // comes from having a seat at it. A move by the same user fails as well, with 406.
        Assert.Equal(403, (await Status(table, stranger)).GetProperty("code").GetInt32());
        Assert.Equal(406, (await Ask(s, "get-card", Basic(stranger))).GetProperty("code").GetInt32());

        var odd = await PostForm("api/rummy/get_table_master", ("user_id", stranger.Id), ("token", stranger.Token), ("no_of_players", "3"));
        Assert.Equal(406, odd.GetProperty("code").GetInt32());
        var six = await PostForm("api/rummy/get_table_master", ("user_id", stranger.Id), ("token", stranger.Token), ("no_of_players", "6"));
        Assert.All(six.GetProperty("table_data").EnumerateArray(), t => Assert.Equal("6", S(t, "no_of_players")));
    }

    /// <summary>
    /// Sends the fields as multipart form data, unlike Status, which sends them URL-encoded. The
    /// HTTP status is not looked at: the service reports refusals in the code field of the JSON,
    /// and that is what the tests compare.
    /// </summary>
    async Task<JsonElement> PostForm(string path, params (string Name, string Value)[] fields)
    {
        using var form = new MultipartFormDataContent();
        foreach (var (name, value) in fields) form.Add(new StringContent(value), name);
        using var request = new HttpRequestMessage(HttpMethod.Post, _svc.Url(path)) { Content = form };
        request.Headers.Add("Token", _svc.ApiToken);
        using var response = await http.SendAsync(request);
        return Parse(await response.Content.ReadAsStringAsync());
    }
}
