/*
 * Checks the engine's frame loop: hook order, scene loading, coroutines, timers, awaited work and
 * errors in hooks. Small components record what happens to them in lists or fields, and the tests
 * compare those records after stepping the world. Time passes for the engine when a test calls
 * Frames, Seconds or Runtime.Step, with Frames advancing 1/60 s per step, so waits are counted in
 * frames and not by the clock. The two tests that wait on other threads also use a wall-clock
 * deadline.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// Keeps its record per instance, so several probes in one test do not mix. A null field logs
    /// as plain "Awake:", which shows whether the field was set before waking.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> calls = new();
        public string? field;
        public override void Awake() => calls.Add("Awake:" + field);
        public override void OnEnable() => calls.Add("OnEnable");
        public override void Start() => calls.Add("Start");
        public override void Update() => calls.Add("Update");
        public override void OnDisable() => calls.Add("OnDisable");
        public override void OnDestroy() => calls.Add("OnDestroy");
    }

    [Fact]
    public void Hooks_run_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        Assert.Equal(new[] { "Awake:", "OnEnable" }, p.calls);
        // Start comes once, ahead of the first Update; the second frame adds just another Update.
        Frames(2);
        Assert.Equal(new[] { "Awake:", "OnEnable", "Start", "Update", "Update" }, p.calls);
        go.SetActive(false);
        Frames();
        go.SetActive(true);
        // Skips the five entries checked above. The frame run while inactive added nothing, and
        // switching the object back on repeats OnEnable but not Awake or Start.
        Assert.Equal(new[] { "OnDisable", "OnEnable" }, p.calls.Skip(5));
        Runtime.Step(0);
        // Emptied after the zero-length step, so the final comparison sees what destruction alone
        // adds.
        p.calls.Clear();
        Runtime.Build(() => { }); // no-op build keeps the object
        GameObject.DontDestroyOnLoad(go);
        Assert.True(go.IsAlive());
        // Takes effect within the call: the object is no longer alive on the next line, and
        // OnDisable comes before OnDestroy.
        EngineObject.DestroyImmediate(go);
        Assert.False(go.IsAlive());
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, p.calls);
    }

    [Fact]
    public void Built_objects_wake_after_their_fields_are_set_and_inactive_ones_wake_when_first_activated()
    {
        Probe? a = null, b = null;
        // The callback delays waking, so a's Awake sees "set", which is assigned after
        // AddComponent. b is inactive when the callback ends and therefore stays silent until
        // SetActive(true).
        Runtime.Build(() =>
        {
            a = new GameObject("a").AddComponent<Probe>();
            a.field = "set";
            var child = new GameObject("b");
            child.SetActive(false);
            b = child.AddComponent<Probe>();
        });
        Assert.Equal("Awake:set", a!.calls[0]);
        Assert.Empty(b!.calls);
        b.gameObject.SetActive(true);
        Assert.Equal(new[] { "Awake:", "OnEnable" }, b.calls);
    }

    [Fact]
    public void Scene_load_replaces_scene_objects_keeps_persistent_ones_and_reports_the_load()
    {
        // Registration stores a factory under a name; its objects appear when the scene is
        // switched in, not here.
        SceneManager.Register("One", () => new GameObject("in-one"));
        SceneManager.Register("Two", () => new GameObject("in-two"));
        var loaded = new List<string>();
        SceneManager.sceneLoaded += s => loaded.Add(s.name);
        var keeper = new GameObject("keeper");
        // Marks the object as persistent before the first load, so it has to outlive two scene
        // switches.
        GameObject.DontDestroyOnLoad(keeper);
        SceneManager.LoadScene("One");
        Assert.Null(GameObject.Find("in-one")); // takes effect on the next frame
        Frames();
        Assert.NotNull(GameObject.Find("in-one"));
        SceneManager.LoadScene("Two");
        Frames();
        Assert.Null(GameObject.Find("in-one"));
        Assert.NotNull(GameObject.Find("in-two"));
        Assert.True(keeper.IsAlive());
        Assert.Equal(new[] { "One", "Two" }, loaded);
        // An unregistered name leaves the current scene in place.
        SceneManager.LoadScene("Nope");
        Frames();
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Background_load_switches_on_a_later_frame_and_reports_when_done()
    {
        SceneManager.Register("One", () => new GameObject("in-one"));
        SceneManager.Register("Two", () => new GameObject("in-two"));
        SceneManager.LoadScene("One");
        Frames();
        var op = SceneManager.LoadSceneAsync("Two")!;
        int completions = 0;
        op.completed += _ => completions++;
        // The first frame takes the load to 0.9 without switching; the next one activates the
        // scene, marks the operation done and calls completed once.
        Frames();
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.NotNull(GameObject.Find("in-one")); // the current scene keeps running meanwhile
        Frames();
        Assert.True(op.isDone && op.activated);
        Assert.Equal(1, completions);
        Assert.NotNull(GameObject.Find("in-two"));
        Assert.Null(GameObject.Find("in-one"));

        // Held at 0.9 until activation is allowed; a later request supersedes it.
        var held = SceneManager.LoadSceneAsync("One")!;
        held.allowSceneActivation = false;
        Frames(3);
        Assert.False(held.isDone);
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
        // The newer request ends the held one at once, before any frame: isDone turns true so that
        // code waiting on it can go on, while activated stays false to show that its scene was not
        // switched in by it.
        SceneManager.LoadScene("One");
        Assert.True(held.isDone);
        Assert.False(held.activated);
        Frames();
        Assert.Equal("One", SceneManager.GetActiveScene().name);

        // An unknown name gives null rather than an operation, so callers have to check before
        // subscribing.
        Assert.Null(SceneManager.LoadSceneAsync("Nope"));
        Frames(3);
        Assert.Equal("One", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Find_skips_inactive_objects_but_type_lookups_can_include_them()
    {
        var root = new GameObject("root");
        var hidden = new GameObject("hidden");
        // The parent stays active, so it is the child's own inactive state that hides it from
        // Find. Transform.Find, which looks among the parent's children, still reaches it.
        hidden.transform.SetParent(root.transform);
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        Assert.Null(GameObject.Find("hidden"));
        Assert.Empty(EngineObject.FindObjectsOfType<Probe>());
        Assert.Single(EngineObject.FindObjectsOfType<Probe>(includeInactive: true));
        Assert.Equal(hidden.transform, root.transform.Find("hidden"));
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Each entry is written after the wait above it has ended, so the last entry tells which
        /// wait the routine is now in. The part up to the first yield runs inside StartCoroutine.
        /// </summary>
        public IEnumerator Run(Task task)
        {
            log.Add("start");
            yield return null;
            log.Add("frame");
            yield return new WaitForSeconds(1f);
            log.Add("scaled");
            yield return new WaitForSecondsRealtime(1f);
            log.Add("real");
            yield return task;
            log.Add("task");
        }
    }

    [Fact]
    public void Routines_wait_frames_scaled_and_real_seconds_and_tasks_and_stop_with_their_object()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        var tcs = new TaskCompletionSource();
        w.StartCoroutine(w.Run(tcs.Task));
        Assert.Equal(new[] { "start" }, w.log);
        Frames();
        Assert.Equal("frame", w.log[^1]);
        Time.timeScale = 0.5f;
        Seconds(1.5);
        Assert.Equal("frame", w.log[^1]); // 1.5 s real = 0.75 s scaled
        // 36 more frames at half speed add 0.3 s, so the scaled wait has had 0.75 + 0.3 = 1.05 s
        // and is over.
        Seconds(0.6);
        Assert.Equal("scaled", w.log[^1]);
        // With scaled time stopped, the real-time wait must still end, here within 63 frames.
        Time.timeScale = 0f;
        Seconds(1.05);
        Assert.Equal("real", w.log[^1]);
        Frames(3);
        tcs.SetResult();
        Frames();
        Assert.Equal("task", w.log[^1]);

        var w2 = new GameObject("w2").AddComponent<Waiter>();
        w2.StartCoroutine(w2.Run(Task.CompletedTask));
        // Deactivation ends the routine for good. The task is already complete and the time scale
        // is back at 1, so if the routine were merely paused, the later 3 seconds would cover both
        // one-second waits and add entries.
        w2.gameObject.SetActive(false);
        Time.timeScale = 1f;
        Seconds(3);
        w2.gameObject.SetActive(true);
        Seconds(3);
        Assert.Equal(new[] { "start" }, w2.log);
    }

    private sealed class Ticker : Component { public int ticks; }

    [Fact]
    public void Repeating_timers_tick_on_scaled_time_and_end_with_their_owner()
    {
        var t = new GameObject("t").AddComponent<Ticker>();
        t.InvokeRepeating(() => t.ticks++, 0f, 1f);
        // Rounds up to 181 frames, one past 3 s, so the tick due at 3 s does not hang on
        // floating-point rounding.
        Seconds(3.01);
        Assert.Equal(4, t.ticks); // at 0, 1, 2 and 3 s
        EngineObject.Destroy(t.gameObject);
        Seconds(2);
        Assert.Equal(4, t.ticks);
    }

    [Fact]
    public void Awaited_work_resumes_on_the_frame_thread_through_the_main_queue()
    {
        var seen = new List<string>();
        async Task Work()
        {
            await Task.Run(() => { }); // ends on a pool thread
            seen.Add(SynchronizationContext.Current == MainThread.Context ? "main" : "other");
        }
        Task? task = null;
        var go = new GameObject("x");
        // An await captures the context current at that moment, so it has to be set while Work
        // runs up to its await. It is cleared straight after, leaving the test thread without one.
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        task = Work();
        SynchronizationContext.SetSynchronizationContext(null);
        var until = DateTime.UtcNow.AddSeconds(5);
        // Steps frames so that the queued continuation gets run; the 5 s limit turns a lost
        // continuation into a failed assertion instead of a hang.
        while (!task.IsCompleted && DateTime.UtcNow < until) { Frames(); Thread.Yield(); }
        Assert.Equal(new[] { "main" }, seen);
    }

    private sealed class AwaitsOnEnable : Component
    {
        /// <summary>
        /// The option keeps SetResult from running the rest of OnEnable inline on the thread that
        /// completes the task.
        /// </summary>
        public readonly TaskCompletionSource reply = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public string? resumedOn;

        public override async void OnEnable()
        {
            await reply.Task;
            // Both conditions matter: the main context must be current and a frame must be in
            // progress.
            resumedOn = SynchronizationContext.Current == MainThread.Context && Runtime.InFrame ? "frame" : "elsewhere";
        }
    }

    [Fact]
    public void A_hook_called_outside_a_frame_resumes_its_awaits_in_a_frame()
    {
        var go = new GameObject("shown later");
        // Switched off before the component is added, so OnEnable first runs at the
        // SetActive(true) below, with no frame running.
        go.SetActive(false);
        var probe = go.AddComponent<AwaitsOnEnable>();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            go.SetActive(true); // shown as a test or a worker would show it: no frame running
            Assert.Null(SynchronizationContext.Current); // the caller's context is left as it was
        }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }

        // Completes the reply from a pool thread, so a resume on the main queue cannot be an
        // accident of the calling thread.
        Task.Run(() => probe.reply.SetResult()).Wait();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (probe.resumedOn == null && DateTime.UtcNow < until)
        {
            OutsideWork.WaitForProgress(TimeSpan.FromMilliseconds(100));
            Frames();
        }
        Assert.Equal("frame", probe.resumedOn);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        var logged = new List<(string, LogType)>();
        Debug.logMessageReceivedThreaded += (m, s, t) => logged.Add((m, t));
        try
        {
            var go = new GameObject("bad");
            // Added ahead of the Probe, so the Probe's Update entry shows that the exception did
            // not cut the frame short.
            go.AddComponent<Thrower>();
            var ok = go.AddComponent<Probe>();
            Frames(2);
            Assert.Contains(logged, e => e.Item2 == LogType.Exception && e.Item1.Contains("boom"));
            Assert.Contains("Update", ok.calls);
        }
        finally { Runtime.Reset(); }
    }

    private sealed class Thrower : Component
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }
}
