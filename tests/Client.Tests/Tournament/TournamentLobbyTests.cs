/*
 * Drives the tournament lobby of a running client against the local service and checks both what
 * the rows show and what the service was asked. A test first prepares the service with a created
 * tournament, a fixed list reply or a failure mode, then opens the lobby through InLobby, which
 * sends the first list request by itself. From there it waits on conditions with app.Until and
 * reads the handler's rows and panels. A refresh puts new row objects in the list, so tests keep
 * the old row and wait for a different one. Request counts from the service's log show how often
 * the client asked.
 */
using System.Globalization;
using System.Text.Json;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>The tournament lobby against the local service: rows, captions, countdowns, the refresh at 300 s, joins, details, winners.</summary>
[Trait("Area", "Tournament")]
public class TournamentLobbyTests : ServiceTest
{
    public TournamentLobbyTests(LocalServiceFixture fixture) : base(fixture) { }

    /// <summary>
    /// Requests compares whole paths, so the info, participate and winners calls below this path do
    /// not add to the count of list requests.
    /// </summary>
    private const string ListPath = "/api/rummy-tournament";
    private static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");
    /// <summary>
    /// Read anew at each use and with no null check, so the lobby must be open first. Rows[0] is
    /// therefore the current row, while a local variable goes on holding the one it was given.
    /// </summary>
    private static TournamnetHandler Handler => TournamnetHandler.instance!;
    private static List<TurnamentList> Rows => Handler.m_LocalList;

    /// <summary>The app on the home screen, the tournament tile clicked and its panel's control pressed, as a player does.</summary>
    private Task<TestApp> InLobby() => InLobby(_svc);

    /// <summary>
    /// Shared with the table tests. Popups that open by themselves are closed and the tiles must be
    /// visible before the clicks. The caller owns the returned app and disposes it.
    /// </summary>
    internal static async Task<TestApp> InLobby(LocalService svc)
    {
        var app = await TeenPattiSteps.AtHome(svc, "");
        await Account.PopupTestBase.CloseWhatOpensByItself(app);
        var tiles = EngineObject.FindObjectOfType<GameIconSlideAnimation>()!;
        await app.Until(() => tiles.isVisible, "the tiles");
        app.Click("Tile Tournaments");
        app.Click("OpenTournaments");
        await app.Until(() => app.SceneName == SelectTournamentScene.Name, "the tournament lobby");
        return app;
    }

    /// <summary>
    /// The service's log only grows during a test, so callers compare a count taken before a step
    /// with one taken after it.
    /// </summary>
    private async Task<int> Requests(string path) =>
        (await _svc.Requests()).EnumerateArray().Count(r => r.GetProperty("path").GetString()!.Equals(path, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The defaults give an unfinished tournament open to registration with no countdown: an empty
    /// start and no upcoming round. A test then sets just the values its row is about.
    /// </summary>
    private static Tournament Entry(int id, int status, int canRegister = 1, string? start = "", string? upcoming = null, int upcomingTime = 0, int completed = 0) => new()
    {
        id = id, name = "Cup " + id, registration_fee = 10, winning_amount = 100, max_player = 4, total_participants = 2,
        can_register = canRegister, tournament_status = status, is_completed = completed, start_time_in_second = start,
        upcoming_round = upcoming, upcoming_round_time = upcomingTime, start_time_format = "10:30 AM", start_date_format = "28 Dec 2026",
        registration_start_time_format = "09:00 AM", registration_start_date_format = "27 Dec 2026", is_mega_tournament = JsonSerializer.SerializeToElement(0),
    };

    /// <summary>
    /// Gives no count, unlike InfoReply: the statuses test asks for the list twice and needs the
    /// same ten rows both times.
    /// </summary>
    private Task ListReply(params Tournament[] entries) =>
        _svc.BehaveReply(ListPath, 200, JsonSerializer.Serialize(new { message = "ok", tournaments = entries, code = 200 }, Json.Options));

    [Fact]
    public async Task A_join_takes_the_fee_and_the_refresh_300_seconds_before_the_start_offers_the_seat()
    {
        // The markup in the name must reach the label as plain characters. A start in 400 s leaves
        // time for the join before the refresh at 300 s.
        int id = await _svc.CreateTournament(new { name = "Evening <b>Cup</b>", fee = 10, prize = 250, start_in = 400 });
        await using var app = await InLobby();
        await app.Until(() => Rows.Count == 1, "the row");
        var row = Rows[0];
        Assert.Equal("Evening <b>Cup</b>", row.m_name!.displayedText);
        Assert.Equal(("₹ 10", "₹ 250", "0 / 4", "Join"), (row.m_registration_fee!.text, row.m_winning_amount!.text, row.m_MaxPlayer!.text, row.m_ButtonText!.text));
        // 400 s is 6 min 40 s. Only the minutes are compared, because some seconds pass while the
        // lobby opens.
        Assert.StartsWith("Start In: 06:", row.m_TimeText!.text);
        Assert.StartsWith("Registration Starts at ", row.m_RegistrationDetail!.text);
        app.StepSeconds(0.5);
        app.Screenshot(Path.Combine(Shots, "tournament-lobby.png"));

        // Counted before the join, so the later checks can expect exactly one more list request
        // for the join and one more for the countdown.
        int lists = await Requests(ListPath);
        app.Click("JoinButton");
        // The caption alone would not prove a rebuild, so the row must also be another object than
        // the one clicked.
        await app.Until(() => Rows.Count == 1 && Rows[0] != row && Rows[0].m_ButtonText?.text == "Joined", "the row rebuilt after the join");
        Assert.False(Rows[0].m_JoinButton!.interactable);
        Assert.Equal(lists + 1, await Requests(ListPath));
        var fee = (await _svc.Ledger(_svc.SeededUser.Id)).EnumerateArray().Last();
        Assert.Equal(("tournament_fee", "-10"), (fee.GetProperty("kind").GetString(), fee.GetProperty("amount").GetString()));

        // The countdown reaches 300 s: the list is asked for again, and by then the seats are open.
        row = Rows[0];
        // Stops a second short of the threshold, so the service's start is moved to 305 s before
        // the row's own count reaches 300 and sends the request.
        await app.Until(() => row.remainingTime <= 301, "301 s to the start");
        await _svc.TournamentStartsIn(id, 305);
        await app.Until(() => Rows.Count == 1 && Rows[0] != row && Rows[0].m_ButtonText?.text == "Take Seat", "the seat offered");
        // One request came from the join and one from the countdown; a larger number would mean
        // that the threshold fired more than once.
        Assert.Equal(lists + 2, await Requests(ListPath));
        Assert.Same(Rows[0].GreenSprite, ((Image)Rows[0].m_JoinButton!.targetGraphic!).sprite);

        // Pressing the button under the caption "Take Seat" stores the tournament's id as text,
        // and a mark whose key and value are the same word.
        TestApp.OnMain(() => Rows[0].m_JoinButton!.onClick.Invoke());
        Assert.Equal((id.ToString(CultureInfo.InvariantCulture), "PlayFromTournaments"), (DeviceStore.GetString("m_id", ""), DeviceStore.GetString("PlayFromTournaments", "")));
    }

    [Fact]
    public async Task Each_status_gives_its_caption_and_button_and_the_two_countdowns_keep_their_own_seconds()
    {
        // The first six entries line up with the cases below. Entries 7 to 9 try the start values
        // "0", "301" and "12.5", and entry 10 is finished with the status that otherwise reads as
        // expired.
        await ListReply(
            Entry(1, 0, canRegister: 0), Entry(2, 1), Entry(3, 2), Entry(4, 3, canRegister: 0), Entry(5, 5),
            Entry(6, 2, completed: 1), Entry(7, 1, start: "0"), Entry(8, 1, start: "301", upcoming: "2", upcomingTime: 65), Entry(9, 1, start: "12.5"),
            Entry(10, 5, completed: 1));
        await using var app = await InLobby();
        await app.Until(() => Rows.Count == 10, "the rows");

        var cases = new (string caption, bool interactable)[]
        {
            ("Join", true), ("Joined", false), ("Take Seat", true), ("Register", false), ("<color=#504a49>Expired</color>", false), ("Check Prize", true),
        };
        // The entry's number is part of both tuples, so a failure names the row: i = 3 compares
        // entry 4 with "Register" on a dead button.
        for (int i = 0; i < cases.Length; i++)
            Assert.Equal((i + 1, cases[i]), (i + 1, (Rows[i].m_ButtonText!.text, Rows[i].m_JoinButton!.interactable)));
        Assert.Same(Rows[4].BlackWhite, ((Image)Rows[4].m_JoinButton!.targetGraphic!).sprite);
        // One who went out of a finished tournament reads its prizes on a live face: the white caption on the
        // expired grey could hardly be read.
        Assert.Equal(("Check Prize", true), (Rows[9].m_ButtonText!.text, Rows[9].m_JoinButton!.interactable));
        Assert.Same(Rows[9].GreenSprite, ((Image)Rows[9].m_JoinButton!.targetGraphic!).sprite);

        // A start of "0" still shows a countdown, at zero, while "12.5", which is not a whole
        // number, leaves the label empty.
        Assert.Equal("Start In: 00:00", Rows[6].m_TimeText!.text);
        Assert.Equal("", Rows[8].m_TimeText!.text);
        var both = Rows[7];
        // 65 s is 1 min 5 s and 301 s is 5 min 1 s. The two labels start from different values, so
        // a shared counter would show at once.
        Assert.Equal(("Round 2 Start In : 01:05", "Start In: 05:01"), (both.m_RegistrationDetail!.text, both.m_TimeText!.text));
        int lists = await Requests(ListPath);
        // The second is stepped in one go on the main thread and the labels are read straight
        // after it, through the row held in both, before the new list replaces that row.
        TestApp.OnMain(() => app.StepSeconds(1.0));
        // A second later each has counted its own: and the start countdown's 300 asks for the list again.
        Assert.Equal(("Round 2 Start In : 01:04", "Start In: 05:00"), (both.m_RegistrationDetail!.text, both.m_TimeText!.text));
        await app.Until(() => Rows.Count == 10 && Rows[7] != both, "the list asked for again");
        Assert.Equal(lists + 1, await Requests(ListPath));

        // There is no hours part, so the minutes run past 59: 3725 = 62 × 60 + 5 gives "62:05".
        Assert.Equal(("62:05", "00:59", "00:00"), (TurnamentList.FormatTime(3725), TurnamentList.FormatTime(59), TurnamentList.FormatTime(0)));
    }

    [Fact]
    public async Task A_join_the_service_refuses_shows_its_message_and_keeps_the_caption()
    {
        // The fee is more than the player's wallet holds, and a start 5000 s away keeps the
        // refresh at 300 s out of the test.
        await _svc.CreateTournament(new { fee = 500, start_in = 5000 });
        await using var app = await InLobby();
        await app.Until(() => Rows.Count == 1, "the row");
        app.Click("JoinButton");
        await app.Until(() => app.ToastText != null, "the toast");
        Assert.Equal("Your wallet needs at least 500 to join this tournament", app.ToastText);
        // The button stays live after a refusal, so the player can try again; the reply's own
        // code, 406, is kept on the row.
        Assert.Equal(("Join", true), (Rows[0].m_ButtonText!.text, Rows[0].m_JoinButton!.interactable));
        Assert.Equal(406, Rows[0].TournamentParticipateResponse!.code);
    }

    /// <summary>
    /// Answers one request only, so each opening of the details needs its own call before it.
    /// </summary>
    private Task InfoReply(string startDate, object[] rounds, object[] prizes) =>
        _svc.BehaveReply("/api/rummy-tournament/info", 200, JsonSerializer.Serialize(new
        {
            message = "ok", code = 200,
            tournament = new { id = 1, start_date = startDate, registration_fee = 10, winning_amount = 100, max_player = 4, rounds, prizes },
        }), count: 1);

    /// <summary>
    /// Gives one string a row, its first cells joined with " | ". Inactive and destroyed children
    /// are left out, so rows of an earlier fill do not count. Each of those cells must hold a Text,
    /// or the read throws.
    /// </summary>
    private static string[] Texts(Transform content, int cells) =>
        content.Children.Where(c => c.gameObject.activeSelf && c.gameObject.IsAlive())
            .Select(r => string.Join(" | ", Enumerable.Range(0, cells).Select(i => r.GetChild(i).GetComponent<Text>()!.text))).ToArray();

    [Fact]
    public async Task The_details_show_the_rounds_and_prize_bands_on_two_tabs_and_a_new_opening_replaces_them()
    {
        await _svc.CreateTournament(new { start_in = 5000 });
        await using var app = await InLobby();
        await app.Until(() => Rows.Count == 1, "the row");
        await InfoReply("2024-03-09",
            [new { round = 1, start_time = "10:30 AM" }, new { round = 2, start_time = "After round 1" }],
            [Band(1, 1, "60", "1"), Band(4, 10, "5", "7"), Band(2, 2, "40", "1"), Band(3, 1, "9", "1")]);
        app.Click("InfoButton");
        await app.Until(() => Handler.InfoPenal!.activeSelf, "the details");
        var info = Handler.turnamateInfoReference;
        // The service's 2024-03-09 is shown with the day first, as 09-03-2024.
        Assert.Equal(("09-03-2024", "₹ 10", "₹ 100", "4"), (info.StartDate!.text, info.RegistrationFee!.text, info.WinAmout!.text, info.MaximumPlayer!.text));
        Assert.Equal(["1 Positions | 10:30 AM", "2 Positions | After round 1"], Texts(Handler.GameRoundContent!, 2));
        // The caption turns on the band's upper end: with an end of 1 it names the first place
        // alone (1 to 1, 3 to 1), otherwise the range, even for 2 to 2. The bands keep the reply's
        // order and are not sorted by place.
        Assert.Equal(["1 Position | <color=#363332>₹ 60</color> | 1", "4-10 Positions | <color=#363332>₹ 5</color> | 7",
            "2-2 Positions | <color=#363332>₹ 40</color> | 1", "3 Position | <color=#363332>₹ 9</color> | 1"], Texts(Handler.PrizeContent!, 3));
        Assert.True(Handler.Round_Penal!.activeSelf);
        app.StepSeconds(0.3);
        app.Screenshot(Path.Combine(Shots, "tournament-details.png"));

        app.Click("Prize_Button");
        // Exactly one of the two panels is open at a time, and the button faces change along with
        // them.
        Assert.Equal((false, true), (Handler.Round_Penal.activeSelf, Handler.Prize_Penal!.activeSelf));
        Assert.Equal((Handler.RoundOff, Handler.PrizeOn), (((Image)Handler.Round_Button!.targetGraphic!).sprite, ((Image)Handler.Prize_Button!.targetGraphic!).sprite));
        app.StepSeconds(0.3);
        app.Screenshot(Path.Combine(Shots, "tournament-prizes.png"));

        // Opened again with no prizes and a date in another form: the old rows go, the date label stays, the tab stays.
        await InfoReply("9 March", [new { round = 1, start_time = "11:00 AM" }], []);
        TestApp.OnMain(() => Rows[0].OpenInfoButton());
        // The panel is already open, so its being active says nothing about the second reply; the
        // new round's text does.
        await app.Until(() => Texts(Handler.GameRoundContent!, 2).SequenceEqual(["1 Positions | 11:00 AM"]), "the second fill");
        Assert.Empty(Texts(Handler.PrizeContent!, 3));
        Assert.Equal("09-03-2024", info.StartDate.text);
        Assert.True(Handler.Prize_Penal.activeSelf);
    }

    private static object Band(int from, int to, string price, string players) => new { from_position = from, to_position = to, winning_price = price, players };

    [Fact]
    public async Task A_finished_tournament_lists_its_winners_once_however_quickly_it_is_tapped_and_asks_without_the_token()
    {
        // The seeded tournaments hold a finished one with two prizes.
        await using var app = await InLobby();
        await app.Until(() => Rows.Count > 0, "the rows");
        // Single also checks that the seeded list holds exactly one finished tournament.
        var done = Rows.Single(r => r.iscompleted);
        Assert.Equal("Check Prize", done.m_ButtonText!.text);
        var path = "/api/rummy-tournament/winners/" + done.m_id.ToString(CultureInfo.InvariantCulture);

        // Both presses happen in one action on the main thread, so the second comes before the
        // first one's reply can be handled.
        TestApp.OnMain(() => { done.m_JoinButton!.onClick.Invoke(); done.m_JoinButton!.onClick.Invoke(); });
        await app.Until(() => Handler.prize!.activeSelf, "the winners panel");
        // With 1 as the count before, this waits for two requests: both taps reach the service.
        // Two rows below then mean the second reply did not add its winners to the first one's.
        await AfterRequest(app, path, 1);
        var rows = Handler.wincontent!.Children.Where(c => c.gameObject.activeSelf && c.gameObject.IsAlive()).ToList();
        Assert.Equal(2, rows.Count);
        // Child 2 of a row holds the place and child 3 the amount won.
        Assert.Equal(("1", "60"), (rows[0].GetChild(2).GetComponent<Text>()!.text, rows[0].GetChild(3).GetComponent<Text>()!.text));
        Assert.Equal(("2", "40"), (rows[1].GetChild(2).GetComponent<Text>()!.text, rows[1].GetChild(3).GetComponent<Text>()!.text));
        // Assert.All passes on an empty list, but the wait above has already made sure of two
        // requests here.
        Assert.All((await _svc.Requests()).EnumerateArray().Where(r => r.GetProperty("path").GetString() == path), r => Assert.False(r.GetProperty("tokenPresent").GetBoolean()));
        app.Screenshot(Path.Combine(Shots, "tournament-winners.png"));
    }

    /// <summary>Runs frames until the service has had one more request of the path than <paramref name="before"/>, then a little more.</summary>
    private async Task AfterRequest(TestApp app, string path, int before)
    {
        // The limit is real time, so a request that is not sent fails the test with its path
        // instead of hanging it.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (await Requests(path) <= before) Assert.True(DateTime.UtcNow < deadline, "the request of " + path);
        // The request being logged does not mean the client has its reply; the checks that nothing
        // changed mean something only after this wait.
        await app.Until(() => !OutsideWork.Outstanding, "the reply handled");
        app.StepSeconds(0.3);
    }

    [Fact]
    public async Task Replies_that_are_lost_or_unreadable_leave_the_lobby_as_it_was()
    {
        // Set before the lobby opens, because the opening itself sends the list request that has
        // to get the unreadable reply.
        await _svc.Behave(ListPath, "garbage", 1);
        await using var app = await InLobby();
        await AfterRequest(app, ListPath, 0);
        Assert.Empty(Rows);
        // The failure covered one request, so asking again gets the three seeded tournaments.
        TestApp.OnMain(Handler.GetTurnamentsList);
        await app.Until(() => Rows.Count == 3, "the seeded tournaments");

        await _svc.Behave(ListPath, "drop", 1);
        TestApp.OnMain(Handler.GetTurnamentsList);
        // The count is taken after the call and lowered by one, so the loop inside ends at once
        // and the waiting is done on the outstanding work.
        await AfterRequest(app, ListPath, await Requests(ListPath) - 1);
        // Rows must still be alive, not merely listed: a dropped reply may not destroy the old
        // ones.
        Assert.Equal(3, Rows.Count(r => r.IsAlive()));

        var open = Rows[0];
        // Each case holds the path to spoil, the way to spoil it, the call that asks for it, and
        // what must still hold afterwards.
        var cases = new (string path, string mode, Action act, Func<bool> unchanged)[]
        {
            ("/api/rummy-tournament/participate", "garbage", open.JoinNowButton, () => open.m_ButtonText!.text == "Join" && app.ToastText == null),
            ("/api/rummy-tournament/info", "drop", open.OpenInfoButton, () => !Handler.InfoPenal!.activeSelf),
            ("/api/rummy-tournament/winners/" + Rows.Single(r => r.iscompleted).m_id, "garbage", Rows.Single(r => r.iscompleted).prize, () => !Handler.prize!.activeSelf),
        };
        foreach (var (path, mode, act, unchanged) in cases)
        {
            // Counted before the call, so the wait is for this case's own request. The failure
            // lasts for one request and does not reach the next case.
            int before = await Requests(path);
            await _svc.Behave(path, mode, 1);
            TestApp.OnMain(act);
            await AfterRequest(app, path, before);
            Assert.True(unchanged(), path + " " + mode);
        }
    }
}
