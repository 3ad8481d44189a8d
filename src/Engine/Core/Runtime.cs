namespace Engine;

/// <summary>Where in the frame a system runs.</summary>
public enum FramePhase
{
    /// <summary>After the clock, before queued work: input backends read devices here.</summary>
    Input,
    /// <summary>After Start, before the components' Update: the UI event system dispatches pointer and key events.</summary>
    PreUpdate,
    /// <summary>After LateUpdate: tweens, then layout.</summary>
    PostLateUpdate,
    /// <summary>After destruction at the end of the frame.</summary>
    EndOfFrame,
}

/// <summary>A piece of the engine that runs once per frame in a fixed phase.</summary>
public interface IFrameSystem
{
    void Tick();
    /// <summary>Forgets all state (a fresh app in tests).</summary>
    void Reset() { }
}

/// <summary>
/// The object world and the frame loop. One world per process; hosts (the window, the headless harness)
/// call <see cref="Step"/> once per frame on the thread that owns the scene.
/// </summary>
public static class Runtime
{
    private static readonly List<GameObject> _sceneRoots = new();
    private static readonly List<GameObject> _persistentRoots = new();
    private static readonly List<Component> _updatables = new();
    private static readonly List<Component> _pendingStart = new();
    private static readonly List<Component> _buildCreated = new();
    private static readonly List<EngineObject> _destroyQueue = new();
    private static readonly List<(EngineObject obj, float at)> _delayedDestroy = new();
    private static readonly SortedList<(int phase, int order, int seq), IFrameSystem> _systems = new();
    private static readonly Dictionary<Type, bool> _hasUpdate = new();
    private static int _buildDepth;
    private static int _order;
    private static int _systemSeq;
    private static bool _inFrame;

    private static bool _redrawRequested = true;

    /// <summary>
    /// Asks the window to draw its next frame even if the frame's drawing looks unchanged. The window already
    /// redraws whenever what it would draw differs from what it drew last (a moved, tinted, retexted or new
    /// graphic, a tween, a caret blink, a toast), on input and when the window is resized or uncovered; this is
    /// for a change it cannot see in the drawing (a scene load asks too, to be safe).
    /// </summary>
    public static void RequestRedraw() => _redrawRequested = true;

    /// <summary>True once after <see cref="RequestRedraw"/> (the window host asks once a frame).</summary>
    public static bool TakeRedrawRequest()
    {
        bool requested = _redrawRequested;
        _redrawRequested = false;
        return requested;
    }

    /// <summary>True while a frame is being run.</summary>
    public static bool InFrame => _inFrame;

    public static bool QuitRequested { get; private set; }

    /// <summary>Raised after the quit notices went out; the host closes its window then.</summary>
    public static event Action? QuitAccepted;

    public static void AddSystem(FramePhase phase, int order, IFrameSystem system) =>
        _systems.Add(((int)phase, order, _systemSeq++), system);

    public static T? GetSystem<T>() where T : class, IFrameSystem => _systems.Values.OfType<T>().FirstOrDefault();

    // ---- the tree -------------------------------------------------------------------------

    /// <summary>Scene roots first, then the persistent roots, each in order.</summary>
    public static IEnumerable<GameObject> Roots()
    {
        for (int i = 0; i < _sceneRoots.Count; i++) yield return _sceneRoots[i];
        for (int i = 0; i < _persistentRoots.Count; i++) yield return _persistentRoots[i];
    }

    public static IReadOnlyList<GameObject> SceneRoots => _sceneRoots;
    public static IReadOnlyList<GameObject> PersistentRoots => _persistentRoots;

    internal static void RegisterRoot(GameObject go, bool persistentHint = false)
    {
        if (persistentHint) _persistentRoots.Add(go);
        else { go.persistent = false; _sceneRoots.Add(go); }
    }

    internal static void UnregisterRoot(GameObject go)
    {
        if (!_sceneRoots.Remove(go)) _persistentRoots.Remove(go);
    }

    internal static int RootIndex(GameObject go)
    {
        var i = _sceneRoots.IndexOf(go);
        return i >= 0 ? i : _persistentRoots.IndexOf(go);
    }

    internal static void SetRootIndex(GameObject go, int index)
    {
        var list = _sceneRoots.Contains(go) ? _sceneRoots : _persistentRoots;
        list.Remove(go);
        list.Insert(Math.Clamp(index, 0, list.Count), go);
    }

    internal static void MakePersistent(GameObject root)
    {
        if (root.persistent) return;
        _sceneRoots.Remove(root);
        root.persistent = true;
        _persistentRoots.Add(root);
    }

    public static IEnumerable<T> FindComponents<T>(bool includeInactive) where T : class
    {
        foreach (var root in Roots().ToList())
            foreach (var go in root.EnumerateSubtree(includeInactive))
                foreach (var c in go.components)
                    if (c is T t && !c.destroyed) yield return t;
    }

    // ---- lifecycle ------------------------------------------------------------------------

    /// <summary>
    /// Runs a builder with wake-up deferred: objects made inside it get Awake and OnEnable after it returns,
    /// in creation order, so their fields are all set first (as for a scene or a prefab).
    /// </summary>
    public static void Build(Action builder)
    {
        _buildDepth++;
        try { builder(); }
        catch (Exception e) { Debug.LogException(e); }
        finally { _buildDepth--; }
        if (_buildDepth > 0) return;
        var created = _buildCreated.ToList();
        _buildCreated.Clear();
        foreach (var c in created) RefreshComponent(c);
    }

    /// <summary>Creates objects through a builder, deferring their wake-up until it has returned.</summary>
    public static T Build<T>(Func<T> builder)
    {
        T result = default!;
        Build(() => { result = builder(); });
        return result;
    }

    internal static void RegisterComponent(Component c)
    {
        c.order = _order++;
        if (HasFrameHooks(c.GetType())) _updatables.Add(c);
        if (c is Transform) return;
        if (_buildDepth > 0) _buildCreated.Add(c);
        else RefreshComponent(c);
    }

    private static bool HasFrameHooks(Type t)
    {
        if (_hasUpdate.TryGetValue(t, out var has)) return has;
        const System.Reflection.BindingFlags F = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        has = t.GetMethod(nameof(Component.Update), F, Type.EmptyTypes)?.DeclaringType != typeof(Component)
              || t.GetMethod(nameof(Component.LateUpdate), F, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        _hasUpdate[t] = has;
        return has;
    }

    /// <summary>Brings a component's awake/enabled state in line with its object's activity.</summary>
    internal static void RefreshComponent(Component c)
    {
        if (_buildDepth > 0 || c.destroyed || c is Transform) return;
        var go = c.gameObject;
        if (!c.awoken && go.activeInHierarchy)
        {
            c.awoken = true;
            Call(c, static x => x.Awake());
            if (c.destroyed) return;
        }
        bool should = c.awoken && c.isActiveAndEnabled && !c.destroyQueued;
        if (should && !c.enableNotified)
        {
            c.enableNotified = true;
            Call(c, static x => x.OnEnable());
            if (!c.started) _pendingStart.Add(c);
        }
        else if (!should && c.enableNotified)
        {
            c.enableNotified = false;
            Call(c, static x => x.OnDisable());
        }
    }

    internal static void RefreshActivation(GameObject go)
    {
        if (_buildDepth > 0) return;
        foreach (var g in go.EnumerateSubtree(includeInactive: true).ToList())
        {
            if (!g.activeInHierarchy) Routines.StopAllOf(g);
            foreach (var c in g.components.ToList()) RefreshComponent(c);
        }
    }

    private static void Call(Component c, Action<Component> hook)
    {
        // A hook run outside a frame (an object shown by code that is not the frame's) still has its awaits resume
        // on the main thread: otherwise what it awaits would go on to change the scene from another thread.
        var previous = SynchronizationContext.Current;
        bool outside = previous != MainThread.Context;
        if (outside) SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try { hook(c); }
        catch (Exception e) { Debug.LogException(e); }
        finally
        {
            if (outside) SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    // ---- destruction ----------------------------------------------------------------------

    internal static void QueueDestroy(EngineObject? obj, float delay)
    {
        if (obj == null || obj.destroyed) return;
        if (obj is Transform) { Debug.LogError("Destroying a transform is not allowed; destroy its game object instead."); return; }
        if (delay > 0f) { _delayedDestroy.Add((obj, Time.time + delay)); return; }
        if (!_inFrame && _buildDepth == 0) { DestroyNow(obj); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        _destroyQueue.Add(obj);
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case GameObject go: DestroyGameObject(go); break;
            case Transform: return;
            case Component c: DestroyComponent(c); break;
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        if (go.destroyed) return;
        var all = go.EnumerateSubtree(includeInactive: true).ToList();
        foreach (var g in all)
        {
            Routines.StopAllOf(g);
            foreach (var c in g.components.ToList()) EndComponent(c);
        }
        foreach (var g in all) g.destroyed = true;
        var parent = go.transform.parentT;
        if (parent != null) parent.children.Remove(go.transform);
        else UnregisterRoot(go);
        go.transform.parentT = null;
    }

    private static void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        Routines.StopAll(c);
        EndComponent(c);
        c.gameObject.components.Remove(c);
    }

    private static void EndComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.enableNotified) { c.enableNotified = false; Call(c, static x => x.OnDisable()); }
        if (c.awoken) Call(c, static x => x.OnDestroy());
        c.destroyed = true;
        Timers.Cancel(c, null);
    }

    internal static void DestroySceneObjects()
    {
        foreach (var root in _sceneRoots.ToList()) DestroyGameObject(root);
        _sceneRoots.Clear();
    }

    private static void FlushDestroyQueue()
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            if (Time.time >= _delayedDestroy[i].at)
            {
                var o = _delayedDestroy[i].obj;
                _delayedDestroy.RemoveAt(i);
                DestroyNow(o);
            }
        // Destroy hooks may queue more destruction; keep going until it settles.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToList();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    // ---- the frame ------------------------------------------------------------------------

    /// <summary>Runs one frame with the given unscaled time step in seconds.</summary>
    public static void Step(double dt)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        _inFrame = true;
        try
        {
            Time.Advance(dt);
            SceneManager.ApplyPending();
            RunSystems(FramePhase.Input);
            MainThread.Pump();
            RunStarts();
            RunSystems(FramePhase.PreUpdate);
            RunUpdates(late: false);
            Routines.Step();
            Timers.Step();
            RunUpdates(late: true);
            RunSystems(FramePhase.PostLateUpdate);
            FlushDestroyQueue();
            RunSystems(FramePhase.EndOfFrame);
            CompactUpdatables();
        }
        finally
        {
            _inFrame = false;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private static void RunSystems(FramePhase phase)
    {
        // By index: enumerating a SortedList allocates an enumerator, four times a frame.
        var keys = _systems.Keys;
        var values = _systems.Values;
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i].phase != (int)phase) continue;
            try { values[i].Tick(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToList();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.destroyed || c.started) continue;
            if (!c.isActiveAndEnabled) continue; // started on its next enable
            c.started = true;
            Call(c, static x => x.Start());
        }
    }

    private static void RunUpdates(bool late)
    {
        int n = _updatables.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updatables[i];
            if (c.destroyed || !c.started || !c.enableNotified) continue;
            try
            {
                if (late) c.LateUpdate(); else c.Update();
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void CompactUpdatables() => _updatables.RemoveAll(c => c.destroyed);

    // ---- application notices --------------------------------------------------------------

    private static void Broadcast(Action<Component> hook)
    {
        foreach (var c in FindComponents<Component>(includeInactive: true).ToList())
            if (c.awoken && c is not Transform) Call(c, hook);
    }

    public static void SendPause(bool paused) => Broadcast(c => c.OnApplicationPause(paused));

    public static void SendFocus(bool focused)
    {
        Application.isFocused = focused;
        Broadcast(c => c.OnApplicationFocus(focused));
    }

    /// <summary>Sends the quit notices once; the host ends the process afterwards.</summary>
    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Broadcast(c => c.OnApplicationQuit());
        Application.RaiseQuitting();
        QuitAccepted?.Invoke();
    }

    /// <summary>Destroys every object and forgets all frame state: a fresh app (tests).</summary>
    public static void Reset()
    {
        foreach (var root in Roots().ToList()) DestroyGameObject(root);
        _sceneRoots.Clear();
        _persistentRoots.Clear();
        _updatables.Clear();
        _pendingStart.Clear();
        _buildCreated.Clear();
        _destroyQueue.Clear();
        _delayedDestroy.Clear();
        _buildDepth = 0;
        _redrawRequested = true;
        QuitRequested = false;
        QuitAccepted = null;
        Routines.Reset();
        Timers.Reset();
        MainThread.Clear();
        OutsideWork.Reset();
        Time.Reset();
        SceneManager.Reset(clearRegistry: false);
        Application.ResetForTests();
        foreach (var s in _systems.Values)
        {
            try { s.Reset(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Counts for diagnostics and tests.</summary>
    public static (int roots, int updatables, int routines) Stats() => (_sceneRoots.Count + _persistentRoots.Count, _updatables.Count, Routines.Count);
}
