/*
 * Exercises SocketClient against a real socket.io server run by node. EchoServer starts the script
 * once for the test class and learns its port from the first output line. Each test has its own
 * PostQueue, whose Post is handed to the clients, so callbacks wait there until the test pumps. A
 * typical test connects, registers handlers, emits, then calls Until, which pumps and waits in
 * turn until a condition holds or a deadline passes. The error hook, the reply window and
 * OutsideWork are static, so tests must not leave them changed for the next one.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Engine.Tests.Devices;

/// <summary>Runs echo-server.js (socket.io from service/node_modules) for the duration of a test class.</summary>
public sealed class EchoServer : IDisposable
{
    readonly Process process;

    /// <summary>
    /// Blocks until the script reports its port or 15 seconds pass. It either returns with Url set
    /// or throws with the script's error output.
    /// </summary>
    public EchoServer()
    {
        var script = FindScript();
        var info = new ProcessStartInfo("node")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(script);
        process = Process.Start(info)!;
        // Standard error is drained from the start, since a child that fills an unread pipe would
        // block before printing its port.
        var errors = process.StandardError.ReadToEndAsync();
        var first = process.StandardOutput.ReadLineAsync();
        // The order of these checks matters: after a timeout Result is not touched, as reading it
        // would block. A null line means that the script closed its output without printing
        // anything.
        if (!first.Wait(TimeSpan.FromSeconds(15)) || first.Result is not { } line || !line.StartsWith("PORT "))
        {
            // Killing the script closes its error pipe; otherwise reading errors.Result below
            // would wait for as long as the script runs.
            process.Kill();
            throw new InvalidOperationException(
                $"{script} did not start (is socket.io installed? run `npm ci` in service/): {errors.Result}");
        }
        Url = "http://127.0.0.1:" + line["PORT ".Length..];
    }

    public string Url { get; }

    static string FindScript()
    {
        const string relative = "tests/Engine.Tests/Devices/echo-server.js";
        // Climbs from the folder of the test binaries towards the root, so the script is found in
        // the source tree and needs no copy beside the binaries.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, relative)))
                return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException($"{relative} not found above {AppContext.BaseDirectory}");
    }

    public void Dispose()
    {
        process.StandardInput.Close(); // the server exits when its input closes
        if (!process.WaitForExit(5000)) process.Kill();
        process.Dispose();
    }
}

/// <summary>Stands in for the engine's main-thread queue: posted actions run only when the test pumps.</summary>
sealed class PostQueue
{
    readonly ConcurrentQueue<Action> pending = new();
    /// <summary>
    /// Counts posts, not waiting actions: Pump empties pending without taking the permits back.
    /// Leftover permits merely end a later wait early, so callers of NextChange must check their
    /// condition again in a loop.
    /// </summary>
    readonly SemaphoreSlim posted = new(0);

    public void Post(Action action)
    {
        pending.Enqueue(action);
        posted.Release();
    }

    /// <summary>
    /// No managed thread has the id -1, so it marks that no pump is running.
    /// </summary>
    int pumpingThread = -1;

    /// <summary>True inside an action run by <see cref="Pump"/>, on the pumping thread.</summary>
    public bool InPump => pumpingThread == Environment.CurrentManagedThreadId;

    /// <summary>
    /// Notes the thread so that handlers can tell they run inside a pump. The loop also runs what
    /// its own actions post meanwhile, and the finally clears the mark even if an action throws.
    /// </summary>
    public void Pump()
    {
        pumpingThread = Environment.CurrentManagedThreadId;
        try
        {
            while (pending.TryDequeue(out var action)) action();
        }
        finally
        {
            pumpingThread = -1;
        }
    }

    /// <summary>Waits, without pumping, until at least <paramref name="count"/> actions are queued.</summary>
    public async Task Queued(int count, string what, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (pending.Count < count)
            await NextChange(deadline, () => $"{what} ({pending.Count} queued)");
    }

    /// <summary>
    /// Pumps before each check, because the handlers that make the condition true run inside Pump.
    /// After the last wait the condition gets one more check before NextChange throws
    /// TimeoutException.
    /// </summary>
    public async Task Until(Func<bool> condition, string what, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            Pump();
            if (condition()) return;
            await NextChange(deadline, () => what);
        }
    }

    /// <summary>Waits for the next posted action or, while the client has outside work, for that work to move on.</summary>
    async Task NextChange(DateTime deadline, Func<string> what)
    {
        var left = deadline - DateTime.UtcNow;
        if (left <= TimeSpan.Zero) throw new TimeoutException("Waited in vain for " + what());
        using var stop = new CancellationTokenSource();
        var post = posted.WaitAsync(left, stop.Token);
        // The wait for outside work blocks, so it gets a pool thread of its own to race against
        // the next post.
        var work = OutsideWork.Outstanding ? Task.Run(() => OutsideWork.WaitForProgress(left)) : null;
        if (work != null) await Task.WhenAny(post, work);
        else await post.ContinueWith(_ => { }, TaskScheduler.Default);
        stop.Cancel(); // a wait that lost the race takes no later post
        if (work != null && !work.IsCompleted) OutsideWork.Signal(); // and the blocked waiter is let go
    }
}

public sealed class SocketClientTests : IClassFixture<EchoServer>, IAsyncLifetime
{
    readonly EchoServer server;
    readonly PostQueue queue = new();
    readonly ConcurrentQueue<string> errors = new();
    readonly List<SocketClient> clients = [];

    public SocketClientTests(EchoServer server) => this.server = server;

    public Task InitializeAsync()
    {
        // Collects errors so that tests can assert on them. The hook is static, so DisposeAsync
        // has to clear it after each test.
        SocketClient.LogError = errors.Enqueue;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Closes the clients even when a test failed halfway, and before the hook goes, so that
        // errors logged while closing still land in this test's queue.
        foreach (var client in clients) await client.CloseAsync();
        SocketClient.LogError = null;
    }

    public class Move
    {
        public string user_id;
        public string card;
        public int seq;
    }

    SocketClient NewClient(string? url = null)
    {
        var client = new SocketClient((url ?? server.Url) + "/", "/echo", queue.Post);
        clients.Add(client);
        return client;
    }

    /// <summary>
    /// Returns a client whose first Connected callback has already been pumped away. Handlers added
    /// afterwards see later events alone; without the pump, A_lost_connection_is_rejoined_by_itself
    /// would log an extra "connected" first.
    /// </summary>
    async Task<SocketClient> Connected()
    {
        var client = NewClient();
        await client.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(client.IsConnected);
        queue.Pump();
        return client;
    }

    [Fact]
    public async Task A_record_with_unset_fields_goes_out_with_nulls_and_echoes_back_on_the_queue()
    {
        var client = NewClient();
        var connects = 0;
        client.Connected += () => connects++;
        var echoes = new List<(string Text, bool InPump)>();
        client.On("echo", text => echoes.Add((text, queue.InPump)));

        await client.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(10));
        var move = new Move { user_id = "17", seq = 1 };
        client.Emit("echo", move);
        move.card = "changed after the emit"; // the record is taken as it was at the call

        await queue.Until(() => echoes.Count == 1 && connects == 1, "the echo");
        Assert.Empty(errors);
        Assert.Equal("""{"user_id":"17","card":null,"seq":1}""", echoes[0].Text);
        Assert.True(echoes[0].InPump);
        Assert.True(client.LastHeardUtc > DateTime.UtcNow.AddMinutes(-1));
        Assert.Empty(errors);
    }

    [Fact]
    public async Task Payloads_arrive_as_text_strings_unquoted_everything_else_as_JSON()
    {
        var client = await Connected();
        var kinds = new List<string>();
        client.On("kind", kinds.Add);
        client.Emit("kinds", null);
        await queue.Until(() => kinds.Count == 6, "six payloads");
        Assert.Equal(["plain text", "42.5", """{"a":1,"b":[true,null]}""", """[1,"two"]""", "true", "null"], kinds);
    }

    [Fact]
    public async Task Events_and_emits_keep_their_order_and_wait_for_the_queue()
    {
        var client = await Connected();
        var seq = new List<string>();
        var echoed = new List<string>();
        var alsoSeen = 0;
        client.On("seq", seq.Add);
        client.On("seq", _ => alsoSeen++);
        client.On("echo", echoed.Add);

        client.Emit("burst", 500);
        for (var i = 0; i < 200; i++) client.Emit("echo", i);

        // Nothing runs until the main thread pumps, even with every event arrived.
        await queue.Queued(700, "700 events queued");
        Assert.Empty(seq);

        await queue.Until(() => seq.Count == 500 && echoed.Count == 200, "500 seq events and 200 echoes");
        // Order is compared within each event name; how seq and echo interleave is left open.
        Assert.Equal(Enumerable.Range(0, 500).Select(i => i.ToString()), seq);
        Assert.Equal(Enumerable.Range(0, 200).Select(i => i.ToString()), echoed);
        Assert.Equal(500, alsoSeen);
    }

    [Fact]
    public async Task Emits_without_a_connection_are_logged_not_thrown()
    {
        var never = NewClient();
        Assert.False(never.Emit("echo", new Move()), "a skipped emit says so");
        Assert.Single(errors);

        var client = await Connected();
        Assert.True(client.Emit("echo", new Move()));
        var closing = client.CloseAsync();
        // A second close while the first is under way returns the same task, and a close after the
        // end completes too, so callers may close repeatedly.
        Assert.Same(closing, client.CloseAsync());
        await closing.WaitAsync(TimeSpan.FromSeconds(10));
        await client.CloseAsync();
        Assert.False(client.IsConnected);

        client.Emit("echo", new Move());
        // One error comes from the client that never connected and one from the closed client; the
        // successful emit in between logs none.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("not connected", e));
    }

    [Fact]
    public async Task Nothing_is_delivered_after_close()
    {
        var client = await Connected();
        var seen = 0;
        var disconnects = 0;
        client.On("seq", _ => seen++);
        client.Disconnected += _ => disconnects++;
        client.Emit("burst", 50);
        // The events must be in the queue before the close, otherwise the test would pass without
        // a delivery having been dropped.
        await queue.Queued(50, "the burst queued");
        await client.CloseAsync();

        queue.Pump(); // events posted before the close are dropped at delivery
        Assert.Equal((0, 0), (seen, disconnects));
    }

    [Fact]
    public async Task A_lost_connection_is_rejoined_by_itself()
    {
        var client = await Connected();
        var log = new List<string>();
        client.Connected += () => log.Add("connected");
        client.Disconnected += reason => log.Add("disconnected: " + reason);
        var echoes = new List<string>();
        client.On("echo", echoes.Add);

        // The server cuts the transport here, after which the client rejoins without a call to
        // ConnectAsync. The disconnect that the bye event causes is not followed by such a rejoin.
        client.Emit("kick", null);
        await queue.Until(() => log.Count == 2, "a disconnect and a reconnect");
        Assert.Equal(["disconnected: transport close", "connected"], log);

        client.Emit("echo", "after");
        await queue.Until(() => echoes.Count == 1, "an echo after reconnecting");
        Assert.Equal("after", echoes[0]);
    }

    [Fact]
    public async Task Closing_while_the_library_reconnects_after_a_lost_connection_ends_quietly()
    {
        for (int round = 0; round < 5; round++)
        {
            var client = await Connected();
            var lost = false;
            client.Disconnected += _ => lost = true;
            client.Emit("kick", null);
            await queue.Until(() => lost, "the lost connection");
            // The close falls right after the loss is reported, when a reconnect may be under way;
            // the rounds repeat this because the timing varies.
            await client.CloseAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        // Each round gives the earlier rounds' reconnect loops time to run; none may throw and end the process.
        var other = await Connected();
        Assert.True(other.IsConnected);
    }

    [Fact]
    public async Task After_the_server_sends_it_away_ConnectAsync_joins_again()
    {
        var client = await Connected();
        var reasons = new List<string>();
        client.Disconnected += reasons.Add;
        client.Emit("bye", null);
        await queue.Until(() => reasons.Count == 1, "the server's disconnect");
        // A socket.io client does not reconnect by itself after this reason, so IsReconnecting is
        // false and ConnectAsync has to be called again.
        Assert.Equal("io server disconnect", reasons[0]);
        Assert.False(client.IsReconnecting);

        await client.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(client.IsConnected);
    }

    [Fact]
    public async Task Connecting_to_a_dead_server_keeps_trying_until_closed()
    {
        // Port 0 lets the system pick a free port; once the listener has stopped, nothing answers
        // there.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var client = NewClient($"http://127.0.0.1:{port}");
        var attempts = new List<int>();
        client.Reconnecting += attempts.Add;
        var connecting = client.ConnectAsync();

        await queue.Until(() => attempts.Count >= 1, "a reconnection attempt");
        Assert.False(connecting.IsCompleted);
        Assert.True(client.IsReconnecting);

        await client.CloseAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // Closing completes the pending ConnectAsync without an exception, which this await would
        // rethrow.
        await connecting.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(client.IsReconnecting);
    }

    [Fact]
    public async Task Connecting_sending_and_awaiting_a_reply_count_as_outside_work_for_the_frame_loop()
    {
        // The one-minute window is longer than Until's ten-second limit, so the work can end in
        // time through the echo but not through the window running out.
        await WithReplyWindow(TimeSpan.FromMinutes(1), async () =>
        {
            var client = NewClient();
            var echoes = new List<string>();
            client.On("echo", echoes.Add);
            var connecting = client.ConnectAsync();
            Assert.True(OutsideWork.Outstanding);
            await connecting.WaitAsync(TimeSpan.FromSeconds(10));
            await queue.Until(() => !OutsideWork.Outstanding, "the joined namespace to end the work");

            // An emit waits for the event of its name, here the echo, and no longer.
            client.Emit("echo", 7);
            Assert.True(OutsideWork.Outstanding);
            await queue.Until(() => echoes.Count == 1 && !OutsideWork.Outstanding, "the echo to end the work");

            // An emit that no event of its name answers waits for the reply window only.
            SocketClient.ReplyWindow = TimeSpan.FromMilliseconds(150);
            client.Emit("burst", 0);
            Assert.True(OutsideWork.Outstanding);
            await queue.Until(() => !OutsideWork.Outstanding, "the reply window to pass");

            client.Emit("echo", 8);
            await client.CloseAsync();
            Assert.False(OutsideWork.Outstanding); // a closed client waits for nothing
        });
    }

    [Fact]
    public async Task A_reply_lost_with_the_connection_is_awaited_no_longer()
    {
        await WithReplyWindow(TimeSpan.FromMinutes(1), async () =>
        {
            var client = await Connected();
            var echoes = new List<string>();
            client.On("echo", echoes.Add);
            var reasons = new List<string>();
            client.Disconnected += reasons.Add;
            client.Emit("bye", null); // answered by no "bye": the server cuts the connection
            await queue.Until(() => reasons.Count == 1, "the server's disconnect");
            await client.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(10));
            // The bye emit still has most of its minute left, so the work ends within Until's ten
            // seconds only if losing the connection dropped the awaited reply.
            await queue.Until(() => !OutsideWork.Outstanding, "the work of the lost connection to end");

            client.Emit("echo", 9);
            await queue.Until(() => echoes.Count == 1 && !OutsideWork.Outstanding, "the echo to end the work");
        });
    }

    /// <summary>Runs a test with that reply window, the work of earlier tests forgotten, and puts the window back.</summary>
    private static async Task WithReplyWindow(TimeSpan window, Func<Task> test)
    {
        Runtime.Reset(); // forget work left by earlier tests
        var before = SocketClient.ReplyWindow;
        try
        {
            SocketClient.ReplyWindow = window;
            await test();
        }
        finally
        {
            // Put back even when the test fails or has itself changed the window along the way.
            SocketClient.ReplyWindow = before;
        }
    }
}
