using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The main thread's work queue and synchronization context. Anything posted here (from any thread) runs
/// at the start of the next frame on the thread that runs the frames, so awaited work resumes there.
/// </summary>
public sealed class MainThread : SynchronizationContext
{
    private static readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();

    public static MainThread Context { get; } = new();

    /// <summary>Queues an action for the main thread.</summary>
    public static void Post(Action action)
    {
        _queue.Enqueue((static s => ((Action)s!)(), action));
        OutsideWork.Signal();
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        OutsideWork.Signal();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this) d(state);
        else
        {
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            Post(s => { try { d(s); } catch (Exception e) { error = e; } finally { done.Set(); } }, state);
            done.Wait();
            if (error != null) throw error;
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    public static int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal static void Pump()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void Clear()
    {
        while (_queue.TryDequeue(out _)) { }
    }
}
