using System.Threading.Channels;
using Engine;

namespace TestSupport;

/// <summary>
/// A raw engine <see cref="SocketClient"/> on one namespace of the local service, as a test plays a table with it:
/// every event it listens for is kept in arrival order, and <see cref="Next"/> waits for the next one of a name.
/// Handlers run on the library's threads (no engine frame loop is needed).
///
/// While the service's clock is stepped (<see cref="LocalService.StepClock"/>), waiting for an event that is no reply to
/// an emit of this socket moves the service's time on, a step at a time, each step once every event the service sent
/// this socket has arrived: the test's waits decide when the service's time moves.
/// </summary>
public sealed class TableSocket : IAsyncDisposable
{
    static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(10);
    static readonly TimeSpan StatusWait = TimeSpan.FromSeconds(15);

    /// <summary>How far one step moves a stepped service clock while a wait goes on.</summary>
    static readonly TimeSpan ClockStep = TimeSpan.FromMilliseconds(250);

    readonly LocalService service;
    readonly SocketClient client;
    readonly object gate = new();
    readonly Dictionary<string, Channel<string>> events = new(StringComparer.Ordinal);
    // Emits whose reply (an event of the same name) has not come yet: waiting for one needs no time to pass.
    readonly Dictionary<string, int> awaited = new(StringComparer.Ordinal);
    readonly SemaphoreSlim arrived = new(0);

    public TableSocket(LocalService service, string ns, params string[] listenFor)
    {
        this.service = service;
        client = new SocketClient(service.BaseUrl, ns, action => action());
        foreach (var evt in listenFor)
        {
            var channel = Of(evt);
            client.On(evt, text =>
            {
                lock (gate)
                    if (awaited.TryGetValue(evt, out var n) && n > 0) awaited[evt] = n - 1;
                channel.Writer.TryWrite(text);
                arrived.Release();
            });
        }
        client.Disconnected += reason => Of("disconnect").Writer.TryWrite(reason);
    }

    public SocketClient Client => client;

    public bool IsConnected => client.IsConnected;

    Channel<string> Of(string evt)
    {
        lock (gate)
        {
            if (!events.TryGetValue(evt, out var c)) events[evt] = c = Channel.CreateUnbounded<string>();
            return c;
        }
    }

    public async Task Connect(TimeSpan? timeout = null) => await client.ConnectAsync().WaitAsync(timeout ?? DefaultWait);

    public void Emit(string evt, object? record)
    {
        lock (gate) awaited[evt] = awaited.GetValueOrDefault(evt) + 1;
        if (!client.Emit(evt, record))
            lock (gate) awaited[evt]--;
    }

    /// <summary>The next payload of that event (one listened for, or "disconnect"), as text.</summary>
    public async Task<string> Next(string evt, TimeSpan? timeout = null)
    {
        var wait = timeout ?? DefaultWait;
        var reader = Of(evt).Reader;
        try
        {
            bool reply;
            lock (gate) reply = awaited.GetValueOrDefault(evt) > 0;
            if (service.Clock is null || reply) return await reader.ReadAsync().AsTask().WaitAsync(wait);
            var deadline = DateTime.UtcNow + wait;
            string? text;
            while (!reader.TryRead(out text))
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException();
                await MoveClock(deadline);
            }
            return text;
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"No \"{evt}\" arrived on {client.Url} within {wait.TotalSeconds:0.#} s");
        }
    }

    // One step of the service's time, then every event it has sent this socket (none in flight).
    async Task MoveClock(DateTime deadline)
    {
        var status = await service.AdvanceClock(ClockStep);
        if (client.ServerId is not { } id || !status.Sent.TryGetValue(id, out var sent)) return;
        while (client.EventsReceived < sent && DateTime.UtcNow < deadline)
            await arrived.WaitAsync(TimeSpan.FromMilliseconds(20)); // an unheard event counts without a wake-up
    }

    /// <summary>Waits for a payload of that event that satisfies <paramref name="match"/>, skipping the others.</summary>
    public async Task<string> NextWhere(string evt, Func<string, bool> match, TimeSpan? timeout = null)
    {
        var wait = timeout ?? DefaultWait;
        var deadline = DateTime.UtcNow + wait;
        try
        {
            while (true)
            {
                var text = await Next(evt, TimeSpan.FromTicks(Math.Max(0, (deadline - DateTime.UtcNow).Ticks)));
                if (match(text)) return text;
            }
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"No matching \"{evt}\" arrived on {client.Url} within {wait.TotalSeconds:0.#} s");
        }
    }

    /// <summary>
    /// Asks for the table's status after each "trigger" (as a table does) until it <paramref name="shows"/> what the test
    /// waits for, and returns that status. Without it within <paramref name="timeout"/> (15 s), fails naming
    /// <paramref name="what"/> and, when <paramref name="describe"/> is given, the last status.
    /// </summary>
    public async Task<T> StatusUntil<T>(Func<Task<T>> status, Func<T, bool> shows, string what,
        Func<T, string>? describe = null, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? StatusWait);
        while (true)
        {
            var current = await status();
            if (shows(current)) return current;
            var left = deadline - DateTime.UtcNow;
            try
            {
                if (left <= TimeSpan.Zero) throw new TimeoutException();
                await Next("trigger", left);
            }
            catch (TimeoutException)
            {
                throw new TimeoutException($"The status never showed {what}" + (describe == null ? "" : ": " + describe(current)));
            }
        }
    }

    /// <summary>Whether a payload of that event arrived that was not read yet.</summary>
    public bool Heard(string evt) => Of(evt).Reader.TryPeek(out _);

    /// <summary>Drops every payload of that event received so far.</summary>
    public void Skip(string evt)
    {
        var reader = Of(evt).Reader;
        while (reader.TryRead(out _)) { }
    }

    public ValueTask DisposeAsync() => new(client.CloseAsync());
}
