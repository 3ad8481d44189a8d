/*
 * Runs rummy tournaments on the local service from registration to prize money, as the player's
 * app would see them. Tests create a tournament with a far-off start and then move that start
 * close when they want seats to open or a round to begin. HTTP calls cover joining, the lobby
 * entry and the statement, while a seat object plays the deals over a socket. Money is checked
 * twice, in the wallet and in the ledger. The order of steps is fixed: join, open the seats, sit
 * down, start the round.
 */
using System.Globalization;
using System.Text.Json;
using TestSupport;
using static TestSupport.RummyServiceSeat;
using static TestSupport.PreparedHands;

namespace Client.Tests.Service;

// The service's tournaments: registration and its fee, seats, rounds of deals on the rummy core, the table winner going
// on, an elimination, the final and its prizes, all through the ledger.
[Trait("Area", "Tournament")]
public sealed class TournamentServiceTests(LocalServiceFixture fixture) : ServiceTest(fixture)
{

    /// <summary>
    /// Read from the service at each use and not stored, so the tests take whichever seeded user
    /// the service holds at that moment.
    /// </summary>
    ServiceUser Me => _svc.SeededUser;

    // The service's time moves only as the test waits for what it brings. Rounds start when the test says.
    protected override bool StepsTheClock => true;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // Done after the base set-up, which has to have the service ready. With the computer
        // players' move fixed to "pass", the results below follow from what the player does:
        // declare to win, pack to lose.
        await _svc.TournamentBots("pass");
    }

    /// <summary>
    /// Sends the fields as a multipart form with the API token in the header. The HTTP status is
    /// not checked; refusals are read from the "code" and "message" of the body. Clone detaches the
    /// element from its document, so callers can keep it.
    /// </summary>
    async Task<JsonElement> Post(string path, params (string key, string value)[] fields)
    {
        using var http = new HttpClient();
        using var form = new MultipartFormDataContent();
        foreach (var (k, v) in fields) form.Add(new StringContent(v), k);
        using var request = new HttpRequestMessage(HttpMethod.Post, _svc.Url(path)) { Content = form };
        request.Headers.Add("Token", _svc.ApiToken);
        using var response = await http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// The lobby's view of one tournament for one user, the seeded one by default. Fields such as
    /// tournament_status and can_register depend on who asks, so another player's view needs that
    /// player's own token.
    /// </summary>
    async Task<JsonElement> Entry(int id, ServiceUser? u = null)
    {
        u ??= Me;
        var list = await Post("api/rummy-tournament", ("user_id", u.Id), ("token", u.Token));
        return list.GetProperty("tournaments").EnumerateArray().Single(t => t.GetProperty("id").GetInt32() == id);
    }

    Task<JsonElement> Join(int id, ServiceUser? u = null) =>
        Post("api/rummy-tournament/participate", ("user_id", (u ?? Me).Id), ("token", (u ?? Me).Token), ("tournament_id", id.ToString(CultureInfo.InvariantCulture)));

    static int Int(JsonElement e, string name) => e.GetProperty(name).GetInt32();

    /// <summary>
    /// Takes the seat in the tournament namespace. The tournament id goes along as an extra field,
    /// because the user alone does not say which tournament is meant.
    /// </summary>
    async Task<RummyServiceSeat> Sit(int id) =>
        await RummyServiceSeat.Sit(_svc, Me, LocalService.TournamentNamespace, "api/rummy-tournament/status",
            new Dictionary<string, string?> { ["tournament_id"] = id.ToString(CultureInfo.InvariantCulture) });

    /// <summary>
    /// Fixes one deal: the winning hand for one seat, the joker, the open card, the next card of
    /// the deck and who begins. One call is needed for each deal to be won.
    /// </summary>
    Task PrepareHand() => _svc.TournamentDeal(new { seats = new[] { Winning }, joker = "BP4", open = "RPK", deck = new[] { "RSK" }, first = 0 });

    /// <summary>
    /// Wins a deal in the order the game demands: draw, drop, declare. After the draw there is one
    /// card too many, so BP2 is sent as a group of its own and dropped; the declaration then holds
    /// the finished groups alone.
    /// </summary>
    static async Task DeclareTheHand(RummyServiceSeat s)
    {
        await s.UntilMyTurn();
        await s.Ask("get-card", s.Basic);
        Assert.Equal(200, Int(await s.Ask("drop-card", s.WithGroups([.. Declared, ["BP2"]], "BP2")), "code"));
        Assert.Equal(200, Int(await s.Ask("declare", s.WithGroups(Declared)), "code"));
    }

    static JsonElement TableDetail(JsonElement st) => st.GetProperty("table_detail");

    /// <summary>
    /// Parsed with the invariant culture, so that the decimal point is read alike on every machine.
    /// </summary>
    async Task<decimal> Wallet() => decimal.Parse(Str(await _svc.User(Me.Id), "wallet"), CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_tournament_takes_its_fee_seats_its_players_plays_its_rounds_and_pays_its_prizes()
    {
        // Four players at tables of two make two tables in round 1 and one final in round 2, each
        // of two deals. The start and the gap between rounds are so long that neither ends before
        // the test moves it.
        int id = await _svc.CreateTournament(new
        {
            name = "Cup", fee = 10, prize = 100, max_player = 4, seats = 2, rounds = 2, deals = 2, start_in = 100000, round_gap = 100000,
            prizes = new[] { new { from = 1, to = 1, price = 60 }, new { from = 2, to = 2, price = 40 } },
        });
        // Read before joining, so the final sum can cover both the fee and the prize.
        var before = await Wallet();

        // Open: join; the fee is one movement of the ledger; a second join is refused.
        var open = await Entry(id);
        Assert.Equal((0, 1, JsonValueKind.Null), (Int(open, "tournament_status"), Int(open, "can_register"), open.GetProperty("upcoming_round").ValueKind));
        Assert.Equal(200, Int(await Join(id), "code"));
        Assert.Equal("You have already joined this tournament", Str(await Join(id), "message"));
        Assert.Equal(before - 10m, await Wallet());
        var fee = (await _svc.Ledger(Me.Id)).EnumerateArray().Last();
        Assert.Equal(("tournament_fee", "-10"), (Str(fee, "kind"), Str(fee, "amount")));
        // The same field was 0 before joining. Later it reads 2 while seats are open, 4 once
        // qualified for the next round and 5 at the end.
        Assert.Equal(1, Int(await Entry(id), "tournament_status"));

        // Seats open a little over 300 s before the start; registration closes; computer players fill the field.
        await _svc.TournamentStartsIn(id, 305);
        var seating = await Entry(id);
        // One player has joined and the field holds four, so three are computer players.
        Assert.Equal((2, 0, 4), (Int(seating, "tournament_status"), Int(seating, "can_register"), Int(seating, "total_participants")));
        var late = await _svc.SetUser(new { name = "Late Player", mobile = "9000000009", wallet = "100" });
        // A copy of the seeded user with another id and token, which is all that Join sends.
        var lateUser = Me with { Id = Str(late, "id"), Token = Str(late, "token") };
        Assert.Equal("Registration for this tournament is closed", Str(await Join(id, lateUser), "message"));

        // Prepared twice, for the two deals of round 1, and before the round starts, since a deal
        // already made could not be changed.
        await PrepareHand();
        await PrepareHand();
        await using var s = await Sit(id);
        // A seat without a player may not be a JSON object, so the kind is checked before user_id
        // is read from it.
        var table = (await _svc.TournamentTables()).EnumerateArray().Single(t => t.GetProperty("seats").EnumerateArray().Any(x => x.ValueKind == JsonValueKind.Object && Str(x, "user_id") == Me.Id));
        Assert.Equal($"{id}-1-1", Str(table.GetProperty("master"), "id"));
        var waiting = await s.Status();
        // Seated but not playing: the game status is 0 and no deal has been made, so deal_round is
        // 0 out of 2.
        Assert.Equal((0, 1, 2, 0), (Int(waiting, "game_status"), Int(TableDetail(waiting), "round"), Int(TableDetail(waiting), "total_deal_round"), Int(TableDetail(waiting), "deal_round")));
        Assert.Equal((id, 2), (Int(TableDetail(waiting), "tournament_id"), Int(waiting, "total_round")));

        // The round starts: "tournament_start_time" counts down to it, then two deals; the player declares both.
        await _svc.TournamentStartsIn(id, 2);
        await s.Socket.Next("tournament_start_time");
        await DeclareTheHand(s);
        var first = await s.UntilOver();
        // A winner id of "0" says that the table is not decided yet, as one deal is still to come.
        Assert.Equal(("Game Completed", "0", 1), (Str(first, "message"), Str(first, "table_winner_id"), Int(TableDetail(first), "deal_round")));
        // The next deal needs this request, and the wait after it makes sure that the second deal
        // is running before the hand is declared.
        await s.Ask("start-game", new { user_id = Me.Id, token = Me.Token, tournament_id = id.ToString(CultureInfo.InvariantCulture) });
        await s.Until(st => Int(TableDetail(st), "deal_round") == 2 && Int(st, "game_status") == 1, "the second deal");
        await DeclareTheHand(s);
        var roundEnd = await s.UntilOver();
        Assert.Equal(Me.Id, Str(roundEnd, "table_winner_id"));
        Assert.StartsWith("You won your table", Str(roundEnd, "message"));
        Assert.NotEqual("", Str(roundEnd, "next_round_start_time"));

        // Qualified: the lobby counts down to round 2, and "get-table" seats the player at a new table.
        var between = await Entry(id);
        Assert.Equal((4, "2"), (Int(between, "tournament_status"), Str(between, "upcoming_round")));
        Assert.True(Int(between, "upcoming_round_time") > 0);
        await using var s2 = await Sit(id);
        Assert.NotEqual(s.TableId, s2.TableId);
        // The old seat object still points at the table of round 1, where the player no longer has
        // a place.
        Assert.Equal(403, Int(await s.Status(), "code"));

        // The final: the player drops both deals, so the computer player wins; first and second are paid by band.
        await _svc.TournamentStartsIn(id, 1);
        for (int deal = 1; deal <= 2; deal++)
        {
            await s2.Until(st => Int(TableDetail(st), "deal_round") == deal && Int(st, "game_status") == 1, "deal " + deal + " of the final");
            Assert.Equal(200, Int(await s2.Ask("pack-game", s2.Basic), "code"));
            var over = await s2.UntilOver();
            // Only the first deal is followed by a request for another; after the second the table
            // has its winner and the tournament ends.
            if (deal == 1) await s2.Ask("start-game", s2.Basic);
            else
            {
                Assert.Equal("Game Completed", Str(over, "message"));
                Assert.NotEqual(Me.Id, Str(over, "table_winner_id"));
                Assert.NotEqual("0", Str(over, "table_winner_id"));
            }
        }
        var done = await Entry(id);
        Assert.Equal((1, 5), (Int(done, "is_completed"), Int(done, "tournament_status")));
        // The fee of 10 is gone and second place pays 40, so the wallet ends 30 above where it
        // began.
        Assert.Equal(before - 10m + 40m, await Wallet());
        var prize = (await _svc.Ledger(Me.Id)).EnumerateArray().Last();
        Assert.Equal(("tournament_prize", "40"), (Str(prize, "kind"), Str(prize, "amount")));
        // Both show in the wallet statement, newest first.
        var statement = (await Post("api/User/getStatement", ("user_id", Me.Id), ("token", Me.Token))).GetProperty("statement").EnumerateArray().ToList();
        // The ledger lists the oldest movement first, which is why the test takes its last entry,
        // while the statement begins with the newest.
        Assert.Equal(["40", "-10"], statement.Take(2).Select(r => Str(r, "amount")));

        // The winners are read without the API token.
        using var http = new HttpClient();
        var winners = JsonDocument.Parse(await http.GetStringAsync(_svc.Url($"api/rummy-tournament/winners/{id}"))).RootElement;
        var rows = winners.GetProperty("winners").EnumerateArray().Select(w => (Int(w, "position"), w.GetProperty("amount").GetDecimal(), Str(w, "user_name"))).ToList();
        Assert.Equal(2, rows.Count);
        // The winner is a computer player, so only place and amount are compared; the second row
        // is checked with the name as well.
        Assert.Equal((1, 60m), (rows[0].Item1, rows[0].Item2));
        Assert.Equal((2, 40m, "Test Player"), rows[1]);
    }

    [Fact]
    public async Task A_seat_is_refused_to_those_not_in_the_round_and_the_fee_to_a_wallet_that_cannot_pay()
    {
        int id = await _svc.CreateTournament(new { fee = 500, start_in = 100000 });
        Assert.Equal("Your wallet needs at least 500 to join this tournament", Str(await Join(id), "message"));
        // The refusal must come before any movement is written, so the ledger may hold no fee at
        // all.
        Assert.Empty((await _svc.Ledger(Me.Id)).EnumerateArray().Where(m => Str(m, "kind") == "tournament_fee"));

        // Kept beside the first one with clear set to false. It costs nothing, so the wallet
        // cannot be the reason for the refusals that follow.
        int free = await _svc.CreateTournament(new { fee = 0, start_in = 100000 }, clear: false);
        await using var socket = new TableSocket(_svc, LocalService.TournamentNamespace, "get-table");
        await socket.Connect();
        // Checks that the request is refused with 406 and gives back the message, so each call
        // below only has to compare the reason.
        async Task<string> GetTable(int tid)
        {
            socket.Emit("get-table", new { user_id = Me.Id, token = Me.Token, tournament_id = tid.ToString(CultureInfo.InvariantCulture) });
            var reply = JsonDocument.Parse(await socket.Next("get-table")).RootElement;
            Assert.Equal(406, Int(reply, "code"));
            return Str(reply, "message");
        }
        Assert.Equal("You have not joined this tournament", await GetTable(free));
        Assert.Equal(200, Int(await Join(free), "code"));
        // Now the player has joined, so the next rule applies: the start is 100000 seconds away,
        // far more than five minutes.
        Assert.Equal("Seats open 5 minutes before the round starts", await GetTable(free));
        Assert.Equal("This tournament is not available", await GetTable(999));
    }

    [Fact]
    public async Task A_player_whose_opponent_never_takes_the_seat_goes_on_by_walkover()
    {
        // Two places and one round make the only table the final. Both places are taken by real
        // users, so no computer player can come in to play the absent one's part.
        int id = await _svc.CreateTournament(new { fee = 0, max_player = 2, seats = 2, rounds = 1, start_in = 100000, prizes = new[] { new { from = 1, to = 1, price = 25 } } });
        var other = await _svc.SetUser(new { name = "Absent Player", mobile = "9000000008", wallet = "100" });
        var absent = Me with { Id = Str(other, "id"), Token = Str(other, "token") };
        Assert.Equal(200, Int(await Join(id), "code"));
        Assert.Equal(200, Int(await Join(id, absent), "code"));
        await _svc.TournamentStartsIn(id, 305);
        var before = await Wallet();
        await using var s = await Sit(id);

        await _svc.TournamentStartsIn(id, 1);
        await s.Socket.Next("tournament_start_time");
        // The seat's wait runs out on the service's clock, moved on a step at a time for at most a minute.
        for (int step = 0; Int(await Entry(id), "is_completed") == 0; step++)
        {
            // 240 steps of 250 ms are the minute allowed. Without this bound the loop would run on
            // if the walkover never came.
            Assert.True(step < 240, "the tournament decided by walkover");
            await _svc.AdvanceClock(TimeSpan.FromMilliseconds(250));
        }
        Assert.Equal(before + 25m, await Wallet());
        // The tournament is also over for the player who never sat down.
        Assert.Equal(5, Int(await Entry(id, absent), "tournament_status"));
    }
}
