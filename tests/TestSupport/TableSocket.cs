using System.Threading.Channels;
using Engine;

namespace TestSupport;

/// <summary>
/// A raw engine <see cref="SocketClient"/> on one namespace of the local service, as a test plays a table with it:
/// every event it listens for is kept in arrival order, and <see cref="Next"/> waits for the next one of a name.
/// Handlers run on the library's threads (no engine frame loop is needed).
/// </summary>
public sealed class TableSocket : IAsyncDisposable
{
    static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(10);
    static readonly TimeSpan StatusWait = TimeSpan.FromSeconds(15);

    readonly SocketClient client;
    readonly object gate = new();
    readonly Dictionary<string, Channel<string>> events = new(StringComparer.Ordinal);

    public TableSocket(LocalService service, string ns, params string[] listenFor)
    {
        client = new SocketClient(service.BaseUrl, ns, action => action());
        foreach (var evt in listenFor)
        {
            var channel = Of(evt);
            client.On(evt, text => channel.Writer.TryWrite(text));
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

    public void Emit(string evt, object? record) => client.Emit(evt, record);

    /// <summary>The next payload of that event (one listened for, or "disconnect"), as text.</summary>
    public async Task<string> Next(string evt, TimeSpan? timeout = null)
    {
        var wait = timeout ?? DefaultWait;
        try
        {
            return await Of(evt).Reader.ReadAsync().AsTask().WaitAsync(wait);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"No \"{evt}\" arrived on {client.Url} within {wait.TotalSeconds:0.#} s");
        }
    }

    /// <summary>Waits for a payload of that event that satisfies <paramref name="match"/>, skipping the others.</summary>
    public async Task<string> NextWhere(string evt, Func<string, bool> match, TimeSpan? timeout = null)
    {
        var wait = timeout ?? DefaultWait;
        using var cts = new CancellationTokenSource(wait);
        try
        {
            while (true)
            {
                var text = await Of(evt).Reader.ReadAsync(cts.Token);
                if (match(text)) return text;
            }
        }
        catch (OperationCanceledException)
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
