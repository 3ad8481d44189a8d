/*
 * Checks that service time, once stepped, moves only by what AdvanceClock adds or the app's frames
 * bring, and that the service's count of sent events matches the socket's. StepClock comes first
 * in each test; after it, a held reply or a table's timer waits until the steps reach its time. An
 * advance of zero moves nothing and serves to read the status: the time, the replies held, the
 * events sent. Requests and sockets still travel in real time, so the tests wait for their arrival
 * before stepping.
 */
using Client;
using Engine;
using TestSupport;

namespace Client.Tests.Service;

/// <summary>The service's stepped clock, and the harness moving it with the app's frames.</summary>
[Trait("Area", "Service")]
public class ServiceClockTests : ServiceTest
{
    public ServiceClockTests(LocalServiceFixture fixture) : base(fixture) { }

    /// <summary>
    /// This limit runs in real time, so a held reply that is never let go fails the test instead of
    /// hanging it.
    /// </summary>
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Hands back the running request, so the caller can step the clock while the reply is held.
    /// </summary>
    Task<HttpResponseMessage> PostProfile()
    {
        var form = new MultipartFormDataContent { { new StringContent(_svc.SeededUser.Id), "user_id" }, { new StringContent(_svc.SeededUser.Token), "token" } };
        var request = new HttpRequestMessage(HttpMethod.Post, _svc.Url("api/User/profile")) { Content = form };
        request.Headers.Add("Token", _svc.ApiToken);
        return http.SendAsync(request);
    }

    [Fact]
    public async Task A_held_reply_and_the_tables_timers_wait_for_the_steps_and_real_time_comes_back_with_a_scale()
    {
        await _svc.StepClock();
        await _svc.Behave("/api/User/profile", "delay:500", count: 1);
        var late = PostProfile();
        ServiceClockStatus status;
        do status = await _svc.AdvanceClock(TimeSpan.Zero); while (status.Held == 0); // the request is on its way
        // One millisecond short of the delay: time started at 0 and the reply is due at 500.
        Assert.Equal(499, (await _svc.AdvanceClock(TimeSpan.FromMilliseconds(499))).Now);
        Assert.False(late.IsCompleted);
        Assert.Equal(1, (await _svc.AdvanceClock(TimeSpan.Zero)).Held);
        status = await _svc.AdvanceClock(TimeSpan.FromMilliseconds(1));
        Assert.Equal((500d, 0), (status.Now, status.Held));
        Assert.Equal(200, (int)(await late).StatusCode);

        // A table's countdown (a tick a second) moves only with the steps, each tick at its own time.
        await _svc.RummyBots("off");
        await using var a = await Seat("1", _svc.SeededUser.Token);
        // The table has two seats, so the countdown starts once this second user sits.
        await _svc.SetUser(new { id = "77", name = "Riya", mobile = "9000000077", token = "token-77", wallet = "900" });
        await using var b = await Seat("77", "token-77");
        Assert.Equal("10", await a.Next("rummy_timer"));
        // Passes the ticks at 1000 and 2000 ms, hence 9 and 8, and leaves 500 ms towards the 7.
        await _svc.AdvanceClock(TimeSpan.FromMilliseconds(2500));
        Assert.Equal(["9", "8"], [await a.Next("rummy_timer"), await a.Next("rummy_timer")]);

        // The scale puts the clock back on real time; what was waiting goes on from where it stood.
        await _svc.SetClockScale(100);
        Assert.Equal("7", await a.Next("rummy_timer"));
        Assert.Null(_svc.Clock);
    }

    async Task<TableSocket> Seat(string userId, string token)
    {
        var seat = new TableSocket(_svc, "/rummy", "get-table", "rummy_timer");
        await seat.Connect();
        seat.Emit("get-table", new PointRummyTableData { user_id = userId, token = token, boot_value = "8.00", no_of_players = "2" });
        // Waits for the reply so that the seat is taken before the next one is asked for.
        await seat.Next("get-table");
        return seat;
    }

    [Fact]
    public async Task The_events_the_service_counts_as_sent_to_a_socket_are_the_ones_it_received()
    {
        await _svc.StepClock();
        await using var seat = new TableSocket(_svc, "/rummy", "get-table");
        await seat.Connect();
        seat.Emit("get-table", new { user_id = "5" });
        await seat.Next("get-table");
        await _svc.SocketEmit("/rummy", "nobody-listens", new { x = 1 }, "5"); // no handler: counted all the same
        await _svc.SocketEmit("/rummy", "get-table", "{}", "5");
        await seat.Next("get-table");
        var sent = (await _svc.AdvanceClock(TimeSpan.Zero)).Sent;
        // The reply to get-table, the event nobody handles and the repeated get-table make three.
        Assert.Equal(3, sent[seat.Client.ServerId!]);
        // A handled event is counted just after its handler ran.
        Assert.True(SpinWait.SpinUntil(() => seat.Client.EventsReceived == 3, TimeSpan.FromSeconds(5)), $"{seat.Client.EventsReceived} received");
    }

    [Fact]
    public async Task A_held_reply_lasts_its_time_in_frames_and_the_clock_stands_still_while_a_real_reply_is_awaited()
    {
        var clock = await _svc.StepClock();
        await using var app = TestApp.Start(_svc);
        await app.Until(() => app.SceneName == "LoginRegister", "the account scene");

        await _svc.Behave("/api/User/profile", "delay:600", count: 1);
        Task? reply = null;
        TestApp.OnMain(() => reply = Web.PostForm(_svc.Url("api/User/profile").ToString(), Fields, Headers()));
        int start = app.Host.Frames;
        await app.Until(() => reply!.IsCompleted, "the held reply");
        // 600 ms at 60 frames a second: 36 frames, give or take the frame that asked and the one that heard.
        Assert.InRange(app.Host.Frames - start, 35, 40);

        await _svc.Behave("/api/User/profile", "stall", count: 1);
        var before = clock.Now;
        var previous = Web.Timeout;
        // Web.Timeout is static, so the short limit that ends the stalled request must be put back
        // for whatever runs next.
        Web.Timeout = TimeSpan.FromSeconds(0.3);
        try
        {
            reply = null;
            TestApp.OnMain(() => reply = Web.PostForm(_svc.Url("api/User/profile").ToString(), Fields, Headers()));
            await app.Until(() => reply!.IsCompleted, "the stalled request's end");
        }
        finally
        {
            Web.Timeout = previous;
        }
        // Step is in seconds and Now in milliseconds. At 60 frames a second this allows about 17.7
        // ms, one frame and a little, while the wait takes about 300 ms of real time.
        Assert.True(clock.Now - before <= clock.Step * 1000 + 1, $"the clock moved {clock.Now - before} ms during the wait");
    }

    Dictionary<string, string> Fields => new() { ["user_id"] = _svc.SeededUser.Id, ["token"] = _svc.SeededUser.Token };

    Dictionary<string, string> Headers() => new() { ["Token"] = _svc.ApiToken };

    public override Task DisposeAsync()
    {
        http.Dispose();
        return Task.CompletedTask;
    }
}
