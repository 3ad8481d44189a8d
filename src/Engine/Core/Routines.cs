/*
 * Lets components spread work over frames with iterator routines and delayed calls. Starting a
 * routine runs it to its first wait and queues it; the frame loop then calls Routines.Step and
 * Timers.Step, in that order, between Update and LateUpdate. Each routine step polls what the
 * routine waits on and, once that is over, advances its stack of iterators. Stopping or cancelling
 * only sets a flag, so it can be done while the static lists are being walked; the steps remove
 * flagged entries at their end.
 */
using System.Collections;

namespace Engine;

/// <summary>Something a routine can yield to wait on; it resumes once <see cref="keepWaiting"/> turns false.</summary>
public abstract class YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits scaled seconds.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly float _seconds;
    /// <summary>
    /// NaN means not polled yet: the clock starts at the first poll, not at construction. Two
    /// seconds first polled at time 10 end at 12. The deadline is never cleared, so use a new
    /// instance for each wait.
    /// </summary>
    private float _until = float.NaN;
    public WaitForSeconds(float seconds) => _seconds = seconds;
    public override bool keepWaiting
    {
        get
        {
            if (float.IsNaN(_until)) _until = Time.time + _seconds;
            return Time.time < _until;
        }
    }
}

/// <summary>Waits real-time seconds, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly float _seconds;
    private double _until = double.NaN;
    public WaitForSecondsRealtime(float seconds) => _seconds = seconds;
    public override bool keepWaiting
    {
        get
        {
            // This clock adds the full frame step, while Time.time adds at most maximumDeltaTime
            // before scaling. After a 5 second stall this wait is 5 seconds further on, a scaled
            // one only 0.3333 at scale 1.
            if (double.IsNaN(_until)) _until = Time.realtimeSinceStartupAsDouble + _seconds;
            return Time.realtimeSinceStartupAsDouble < _until;
        }
    }
}

public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public override bool keepWaiting => !_condition();
}

public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public override bool keepWaiting => _condition();
}

/// <summary>Waits until a task has finished (successfully or not).</summary>
public sealed class WaitForTask : YieldInstruction
{
    private readonly Task _task;
    public WaitForTask(Task task)
    {
        _task = task;
        OutsideWork.Watch(task);
    }
    /// <summary>
    /// Also true for a faulted or cancelled task; the exception is not rethrown into the routine,
    /// which must inspect the task itself.
    /// </summary>
    public override bool keepWaiting => !_task.IsCompleted;
}

/// <summary>A running routine; yield it from another routine to wait for it to end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Component owner;
    /// <summary>
    /// The innermost iterator is on top; the ones below are suspended until it runs out.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    /// <summary>
    /// Null while nothing needs polling: the routine then resumes at the next step.
    /// </summary>
    internal object? waiting;
    internal bool running = true;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public bool IsRunning => running;
    public override bool keepWaiting => running;

    /// <summary>
    /// Only flags the routine; its finally blocks run when Step next disposes stopped routines, not
    /// inside this call.
    /// </summary>
    public void Stop() => running = false;
}

/// <summary>Steps every running routine once per frame, after the components' Update.</summary>
internal static class Routines
{
    private static readonly List<Coroutine> _running = new();
    private static readonly List<Coroutine> _added = new();

    /// <summary>
    /// Throws on a null routine. For an inactive or destroyed owner the routine never runs, and the
    /// handle returned is already ended, so yielding it does not block.
    /// </summary>
    public static Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            co.running = false;
            return co;
        }
        // Like the usual engines, a new routine runs to its first yield at once.
        if (Advance(co)) _added.Add(co);
        return co;
    }

    public static void StopAll(Component owner)
    {
        foreach (var c in _running) if (c.owner == owner) c.running = false;
        foreach (var c in _added) if (c.owner == owner) c.running = false;
    }

    internal static void StopAllOf(GameObject go)
    {
        foreach (var c in _running) if (c.owner.gameObject == go) c.running = false;
        foreach (var c in _added) if (c.owner.gameObject == go) c.running = false;
    }

    public static void Step()
    {
        // Merging happens only here, so a routine started by another during the loop waits in
        // _added until the next frame. One started in Update is merged the same frame, so its
        // first "yield return null" resumes that very frame.
        _running.AddRange(_added);
        _added.Clear();
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (!co.running) continue;
            // Deactivating the game object ends the routine rather than pausing it; disabling just
            // the component does not.
            if (co.owner.destroyed || !co.owner.gameObject.activeInHierarchy) { co.running = false; continue; }
            if (co.waiting is YieldInstruction y && y.keepWaiting) continue;
            Advance(co);
        }
        for (int i = 0; i < _running.Count; i++)
            if (!_running[i].running) Finish(_running[i]);
        _running.RemoveAll(c => !c.running);
    }

    /// <summary>Disposes what a stopped routine still holds, so its finally blocks run.</summary>
    private static void Finish(Coroutine co)
    {
        // Innermost first, as nested finally blocks would run. A routine that ended normally has
        // an empty stack; one that threw still holds its outer iterators.
        while (co.stack.Count > 0)
        {
            var e = co.stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    /// <summary>Runs the routine up to its next wait. False when it has ended.</summary>
    private static bool Advance(Coroutine co)
    {
        co.waiting = null;
        while (co.running && co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                co.running = false;
                return false;
            }
            // A finished nested iterator hands control back to its parent at once, without costing
            // a frame.
            if (!moved) { co.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case Task t:
                    // Not polled here, so even a completed task costs a wait until the next step.
                    co.waiting = new WaitForTask(t);
                    return true;
                case YieldInstruction y:
                    // This first poll also starts a timed wait. One already over, such as
                    // WaitForSeconds(0), lets the routine go on in the same frame.
                    if (!y.keepWaiting) continue;
                    co.waiting = y;
                    return true;
                default:
                    // Any other yielded value waits one step, like null.
                    return true;
            }
        }
        co.running = false;
        return false;
    }

    /// <summary>
    /// Includes stopped routines that Step has not removed yet.
    /// </summary>
    internal static int Count => _running.Count + _added.Count;

    internal static void Reset()
    {
        _running.Clear();
        _added.Clear();
    }
}

/// <summary>Delayed and repeating calls owned by components, on scaled time.</summary>
internal static class Timers
{
    private sealed class Entry
    {
        public Component owner = null!;
        public Action action = null!;
        public float due;
        /// <summary>
        /// Zero or less means the call runs once.
        /// </summary>
        public float interval;
        public bool cancelled;
    }

    private static readonly List<Entry> _entries = new();

    public static void Add(Component owner, Action action, float delay, float interval) =>
        _entries.Add(new Entry { owner = owner, action = action, due = Time.time + Math.Max(0f, delay), interval = interval });

    /// <summary>
    /// A null action cancels every timer of the owner, as happens when a component is destroyed.
    /// Delegates compare by target and method, so passing the same method again matches.
    /// </summary>
    public static void Cancel(Component owner, Action? action)
    {
        foreach (var e in _entries)
            if (e.owner == owner && (action == null || e.action == action)) e.cancelled = true;
    }

    public static bool Has(Component owner) => _entries.Any(e => e.owner == owner && !e.cancelled);

    public static void Step()
    {
        // Fixed before the loop, so timers added by an action first run next frame.
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.cancelled) continue;
            if (e.owner.destroyed) { e.cancelled = true; continue; }
            // A repeating timer that fell behind catches up one call per frame, never in a burst.
            if (Time.time < e.due) continue;
            // Settled before the call, so a one-shot that throws is not repeated and an action can
            // cancel its own timer. Adding to due rather than to the current time avoids drift:
            // due 1.0, interval 0.5, run at 1.2 gives 1.5, not 1.7.
            if (e.interval > 0f) e.due += e.interval;
            else e.cancelled = true;
            try { e.action(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        _entries.RemoveAll(e => e.cancelled);
    }

    internal static void Reset() => _entries.Clear();
}
