using System.Text.Json;
using SocketIOClient;
using SocketIOClient.JsonSerializer;

namespace Engine;

/// <summary>
/// One Socket.IO namespace on one connection (SocketIOClient 3.0.6 underneath).
///
/// Everything the server says (events, connects, disconnects, errors) is handed to <c>post</c> in arrival order,
/// so with the engine's main-thread queue as <c>post</c> all handlers run on the main thread. Payloads arrive as
/// text: a JSON string's content, any other value's JSON text. Records go out serialised with <see cref="Json.Options"/>
/// (unset fields as null), snapshotted at the call and sent in call order. Nothing here throws at the caller for
/// network trouble: failed emits are reported through <see cref="LogError"/>. The library reconnects by itself after a
/// lost connection, but not after the server sent the client away (reason "io server disconnect"): call
/// <see cref="ConnectAsync"/> again for that.
///
/// After <see cref="CloseAsync"/> nothing more is posted.
/// </summary>
public sealed class SocketClient
{
    /// <summary>Receives failed emits and unreadable payloads; may be called from any thread. The engine log when unset.</summary>
    public static Action<string>? LogError;

    readonly SocketIO io;
    readonly Action<Action> post;
    readonly object gate = new();
    readonly Dictionary<string, Action<string>[]> handlers = new(StringComparer.Ordinal);
    TaskCompletionSource joined = NewJoin();
    Task sendChain = Task.CompletedTask;
    Task? closing;
    volatile bool closed;
    volatile bool started;
    volatile bool serverClosed;
    volatile bool joinedNow;
    long lastHeardTicks;
    // Outside work for the frame loop: emits not yet written, and replies (an event of the emitted name) awaited.
    int sending;
    readonly Dictionary<string, int> awaitedReplies = new(StringComparer.Ordinal);
    long repliesDueBy;
    // Wakes a host waiting on outside work when the reply window runs out with no reply (time passing ends it).
    readonly Timer replyWindowEnd = new(static _ => OutsideWork.Signal());
    readonly Func<bool> busy;
    bool registered;
    long eventsReceived;

    // The clients between their first connect and their close, for a test host that waits for events in flight.
    static readonly List<SocketClient> open = new();

    /// <summary>How long, in real time, an emit counts as awaiting its reply (an event of the same name).</summary>
    public static TimeSpan ReplyWindow { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <param name="baseUrl">The server's address, e.g. "https://host" (a trailing "/" is fine).</param>
    /// <param name="nameSpace">The namespace, e.g. "/rummy".</param>
    /// <param name="post">Runs an action on the thread that owns the caller's state (the engine's main-thread queue).</param>
    public SocketClient(string baseUrl, string nameSpace, Action<Action> post)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        ArgumentNullException.ThrowIfNull(post);
        this.post = post;
        busy = IsBusy;
        Url = baseUrl.TrimEnd('/') + "/" + (nameSpace ?? "").TrimStart('/');
        io = new SocketIO(Url, new SocketIOOptions { Reconnection = true })
        {
            // The library adds a converter of its own to the options on every call, so each call needs a fresh copy.
            JsonSerializer = new SystemTextJsonSerializer { OptionsProvider = () => new JsonSerializerOptions(Json.Options) },
        };
        io.OnConnected += (_, _) =>
        {
            if (closed)
            {
                _ = DropLateConnection();
                return;
            }
            Heard();
            Interlocked.Exchange(ref eventsReceived, 0);
            lock (gate)
            {
                serverClosed = false;
                joined.TrySetResult();
            }
            Deliver(() => Connected?.Invoke());
            joinedNow = true;
        };
        io.OnDisconnected += (_, reason) =>
        {
            joinedNow = false;
            lock (gate)
            {
                if (joined.Task.IsCompleted) joined = NewJoin();
                // The server sent us away: the library will not reconnect by itself.
                serverClosed = reason == DisconnectReason.IOServerDisconnect;
                // A reply lost with the connection never comes: it is awaited no longer.
                awaitedReplies.Clear();
            }
            Deliver(() => Disconnected?.Invoke(reason ?? ""));
        };
        io.OnError += (_, message) => Deliver(() => Error?.Invoke(message ?? ""));
        io.OnReconnectAttempt += (_, attempt) => Deliver(() => Reconnecting?.Invoke(attempt));
        io.OnReconnectError += (_, e) => Deliver(() => Error?.Invoke(e?.Message ?? "reconnect failed"));
        io.OnPing += (_, _) => Heard();
        // Events no handler takes still count as received; handled ones are counted once they are queued.
        io.OnAny((evt, _) =>
        {
            bool handled;
            lock (gate) handled = handlers.ContainsKey(evt);
            if (!handled) Interlocked.Increment(ref eventsReceived);
        });
    }

    /// <summary>The clients connected or connecting now (a snapshot).</summary>
    public static SocketClient[] Open
    {
        get { lock (open) return open.ToArray(); }
    }

    /// <summary>The server's id of this connection's namespace socket; null while not connected.</summary>
    public string? ServerId => IsConnected ? io.Id : null;

    /// <summary>Events received since the namespace was last joined, each counted once it is queued for delivery.</summary>
    public long EventsReceived => Interlocked.Read(ref eventsReceived);

    /// <summary>The namespace's full address.</summary>
    public string Url { get; }

    /// <summary>The namespace has been joined and the connection is up.</summary>
    public bool IsConnected => !closed && io.Connected;

    /// <summary>A connection was asked for (or was lost) and the library is still trying to get it up.</summary>
    public bool IsReconnecting => started && !closed && !serverClosed && !io.Connected;

    /// <summary>When the server was last heard from (connect, ping or event), UTC; <see cref="DateTime.MinValue"/> before that. Feeds a watchdog for a frozen server.</summary>
    public DateTime LastHeardUtc => new(Interlocked.Read(ref lastHeardTicks), DateTimeKind.Utc);

    /// <summary>The namespace was joined (also after each reconnection).</summary>
    public event Action? Connected;

    /// <summary>The connection was lost or closed, with the library's reason ("transport close", "io server disconnect", ...).</summary>
    public event Action<string>? Disconnected;

    /// <summary>A connection or reconnection error.</summary>
    public event Action<string>? Error;

    /// <summary>The library starts reconnection attempt number n.</summary>
    public event Action<int>? Reconnecting;

    /// <summary>Adds a handler for <paramref name="evt"/>; it receives the first argument as text, through <c>post</c>.</summary>
    public void On(string evt, Action<string> handler)
    {
        ArgumentNullException.ThrowIfNull(evt);
        ArgumentNullException.ThrowIfNull(handler);
        bool first;
        lock (gate)
        {
            first = !handlers.TryGetValue(evt, out var list);
            handlers[evt] = first ? [handler] : [.. list!, handler];
        }
        if (first) io.On(evt, response => Receive(evt, response));
    }

    /// <summary>Removes every handler of <paramref name="evt"/>.</summary>
    public void Off(string evt)
    {
        lock (gate)
            if (!handlers.Remove(evt)) return;
        io.Off(evt);
    }

    /// <summary>
    /// Connects and completes once the namespace is joined. While the server cannot be reached the library keeps
    /// retrying and this stays pending; it also completes when the client is closed. Calling it again while
    /// connecting or reconnecting just waits; after the server sent the client away it connects anew.
    /// </summary>
    public async Task ConnectAsync()
    {
        Task wait;
        bool connect;
        lock (gate)
        {
            if (closed || io.Connected) return;
            connect = !started || serverClosed;
            if (!started) lock (open) open.Add(this);
            started = true;
            serverClosed = false;
            wait = joined.Task;
        }
        Register();
        if (connect)
        {
            try
            {
                // Returns before the namespace is joined; the join is signalled by OnConnected.
                await io.ConnectAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Deliver(() => Error?.Invoke(e.Message));
            }
        }
        await wait.ConfigureAwait(false);
    }

    static TaskCompletionSource NewJoin() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Sends <paramref name="record"/> (serialised now, sent after earlier emits). Never throws: when disconnected or
    /// when sending fails the error goes to <see cref="LogError"/>. True when the emit was handed to the
    /// connection; false when it was skipped (not connected, or the record could not be serialised).
    /// </summary>
    public bool Emit(string evt, object? record)
    {
        if (closed || !io.Connected)
        {
            Report($"Socket emit \"{evt}\" on {Url} skipped: not connected");
            return false;
        }
        JsonElement payload;
        try
        {
            payload = Json.SerializeToElement(record);
        }
        catch (Exception e)
        {
            Report($"Socket emit \"{evt}\" on {Url}: could not serialise {record?.GetType().Name}: {e.Message}");
            return false;
        }
        Interlocked.Increment(ref sending);
        lock (gate)
        {
            awaitedReplies[evt] = awaitedReplies.GetValueOrDefault(evt) + 1;
            repliesDueBy = Environment.TickCount64 + (long)ReplyWindow.TotalMilliseconds;
            replyWindowEnd.Change(ReplyWindow, Timeout.InfiniteTimeSpan);
            sendChain = sendChain.ContinueWith(_ => Send(evt, payload), TaskScheduler.Default).Unwrap();
        }
        Register();
        return true;
    }

    async Task Send(string evt, JsonElement payload)
    {
        try
        {
            if (payload.ValueKind == JsonValueKind.Undefined) await io.EmitAsync(evt).ConfigureAwait(false);
            else await io.EmitAsync(evt, payload).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Report($"Socket emit \"{evt}\" on {Url} failed: {e.Message}");
        }
        finally
        {
            Interlocked.Decrement(ref sending);
            OutsideWork.Signal();
        }
    }

    // Connecting (or reconnecting), sending, or within the window of an awaited reply.
    bool IsBusy()
    {
        if (closed) return false;
        if (started && !serverClosed && !joinedNow) return true;
        if (Volatile.Read(ref sending) > 0) return true;
        lock (gate) return awaitedReplies.Count > 0 && Environment.TickCount64 < repliesDueBy;
    }

    void Register()
    {
        lock (gate)
        {
            if (registered || closed) return;
            registered = true;
        }
        OutsideWork.Register(busy);
    }

    /// <summary>Disconnects and releases the connection. Safe to call more than once; later calls return the same task.</summary>
    public Task CloseAsync()
    {
        Task result;
        lock (gate)
        {
            if (closing is null)
            {
                closed = true;
                joined.TrySetResult();
                closing = Task.Run(CloseCore);
            }
            result = closing;
        }
        OutsideWork.Unregister(busy);
        lock (open) open.Remove(this);
        return result;
    }

    async Task CloseCore()
    {
        Task pending;
        lock (gate) pending = sendChain;
        // Let emits made before the close go out first (a "leave" right before the scene ends), within reason.
        await Task.WhenAny(pending, Task.Delay(TimeSpan.FromSeconds(2))).ConfigureAwait(false);
        io.Options.Reconnection = false;
        bool up = io.Connected;
        try
        {
            // Dispose alone would leave the connection open.
            await io.DisconnectAsync().ConfigureAwait(false);
        }
        catch (Exception) { }
        // While the library is reconnecting, its loop still holds the connection's parts; releasing them under it
        // makes that loop throw on a pool thread and end the process. Such a connection is left to the collector
        // (an attempt that still gets through is dropped by the connected handler).
        if (up)
        {
            try { io.Dispose(); }
            catch (Exception) { }
        }
        replyWindowEnd.Dispose();
    }

    // A reconnect that was under way when the client closed got through after all.
    async Task DropLateConnection()
    {
        try { await io.DisconnectAsync().ConfigureAwait(false); }
        catch (Exception) { }
    }

    void Receive(string evt, SocketIOResponse response)
    {
        Heard();
        string text;
        try
        {
            text = PayloadText(response);
        }
        catch (Exception e)
        {
            Report($"Socket event \"{evt}\" on {Url}: unreadable payload: {e.Message}");
            Interlocked.Increment(ref eventsReceived);
            return;
        }
        Deliver(() =>
        {
            Action<string>[]? list;
            lock (gate) handlers.TryGetValue(evt, out list);
            if (list is null) return;
            foreach (var handler in list) handler(text);
        });
        // After the delivery is queued, so the frame loop never sees neither.
        Interlocked.Increment(ref eventsReceived);
        lock (gate)
            if (awaitedReplies.TryGetValue(evt, out var n))
            {
                if (n <= 1) awaitedReplies.Remove(evt);
                else awaitedReplies[evt] = n - 1;
            }
    }

    internal static string PayloadText(SocketIOResponse response)
    {
        if (response.Count == 0) return "";
        var element = response.GetValue<JsonElement>(0);
        return element.ValueKind == JsonValueKind.String ? element.GetString()! : element.GetRawText();
    }

    void Deliver(Action action)
    {
        if (closed) return;
        post(() =>
        {
            if (!closed) action();
        });
    }

    void Heard() => Interlocked.Exchange(ref lastHeardTicks, DateTime.UtcNow.Ticks);

    static void Report(string message)
    {
        if (LogError is { } log) log(message);
        else Debug.LogError(message);
    }
}
