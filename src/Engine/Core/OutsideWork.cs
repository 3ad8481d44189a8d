namespace Engine;

/// <summary>
/// Work the app is waiting for that happens outside the frame loop: web requests in flight, socket connections
/// being made, emits not yet sent or not yet answered, file dialogs, tasks a routine waits on. A host that runs
/// frames faster than real time (the headless harness) asks <see cref="Outstanding"/> whether stepping on would
/// only race the game clock ahead of a reply, and then waits in <see cref="WaitForProgress"/> instead.
///
/// Counted work is ended on the thread that resumes the waiting code, so when the count drops the resumed code
/// is already queued on the main thread (or has run). Anything posted to the main thread wakes the waiter.
/// </summary>
public static class OutsideWork
{
    /// <summary>One piece of counted work; <see cref="Dispose"/> ends it (once).</summary>
    public sealed class Ticket : IDisposable
    {
        readonly int _generation;
        int _ended;

        internal Ticket(int generation) => _generation = generation;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _ended, 1) == 1) return;
            // Work begun before a reset belongs to a world that is gone.
            lock (Gate)
                if (_generation == _currentGeneration) _count--;
            Signal();
        }
    }

    static readonly object Gate = new();
    static readonly ManualResetEventSlim Progress = new(false);
    static readonly List<Func<bool>> Sources = new();
    static int _count;
    static int _currentGeneration;

    /// <summary>True while counted work is in progress or a registered source says it is busy.</summary>
    public static bool Outstanding
    {
        get
        {
            lock (Gate)
            {
                if (_count > 0) return true;
                foreach (var busy in Sources)
                    if (busy()) return true;
                return false;
            }
        }
    }

    /// <summary>Starts counting one piece of work; dispose the ticket when the waiting code resumes.</summary>
    public static Ticket Begin()
    {
        lock (Gate)
        {
            _count++;
            return new Ticket(_currentGeneration);
        }
    }

    /// <summary>
    /// Counts the task until it ends. The count drops in the caller's synchronization context (the main thread
    /// when called from a frame), just before the caller's own continuation.
    /// </summary>
    public static async Task<T> Track<T>(Task<T> task)
    {
        using (Begin()) return await task;
    }

    /// <summary>Counts the task until it ends, on whatever thread ends it (for code that polls the task).</summary>
    public static void Watch(Task task)
    {
        if (task.IsCompleted) return;
        var ticket = Begin();
        task.ContinueWith(static (_, t) => ((Ticket)t!).Dispose(), ticket, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Adds a live test of busyness (a socket that is connecting, say), asked from any thread under a lock; it must
    /// be quick and must not block. Sources are dropped by <see cref="Reset"/> or <see cref="Unregister"/>.
    /// </summary>
    public static void Register(Func<bool> busy)
    {
        lock (Gate) Sources.Add(busy);
    }

    public static void Unregister(Func<bool> busy)
    {
        lock (Gate) Sources.Remove(busy);
        Signal();
    }

    /// <summary>Wakes a host waiting in <see cref="WaitForProgress"/>.</summary>
    public static void Signal() => Progress.Set();

    /// <summary>
    /// Blocks until something arrives for the main thread or outside work ends, at most <paramref name="cap"/>.
    /// Returns at once when the main thread has work queued or nothing is outstanding.
    /// </summary>
    public static void WaitForProgress(TimeSpan cap)
    {
        Progress.Reset();
        if (MainThread.Pending > 0 || !Outstanding) return;
        Progress.Wait(cap);
    }

    /// <summary>Forgets all work of the old world (a fresh app in tests); tickets still out end without effect.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            _currentGeneration++;
            _count = 0;
            Sources.Clear();
        }
        Signal();
    }
}
