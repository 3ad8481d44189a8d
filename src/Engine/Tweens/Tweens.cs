using System.Numerics;

namespace Engine;

/// <summary>
/// The tween engine: makes tweens, finds them by target and advances them once per frame (after LateUpdate,
/// before layout). The frame system installs itself with the first tween; <see cref="Runtime.Reset"/> drops
/// every tween without running its callbacks.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> _all = new(64);
    private static int _live;
    private static bool _installed;

    /// <summary>Number of active tweens in the frame loop (sequences count once, with their children).</summary>
    public static int ActiveCount => _live;

    /// <summary>Registers the frame system; every way of making a tween calls this.</summary>
    public static void EnsureInstalled()
    {
        if (_installed) return;
        _installed = true;
        Runtime.AddSystem(FramePhase.PostLateUpdate, 0, new TweenSystem());
    }

    // ---- making tweens ----------------------------------------------------------------------

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new Tweener<float>(getter, setter, endValue, duration, Ops.Float), null);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new Tweener<Vector2>(getter, setter, endValue, duration, Ops.Vec2), null);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new Tweener<Vector3>(getter, setter, endValue, duration, Ops.Vec3), null);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new Tweener<Color>(getter, setter, endValue, duration, Ops.Rgba), null);

    /// <summary>An empty sequence to fill with <see cref="Engine.Sequence.Append"/> and friends.</summary>
    public static Sequence Sequence() => Add(new Sequence(), null);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (real time by default).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(new CallbackTween(), null).SetDelay(delay).SetUpdate(ignoreTimeScale).OnComplete(callback);
    }

    internal static T Add<T>(T tween, object? target) where T : Tween
    {
        EnsureInstalled();
        tween.target = target;
        tween.registered = true;
        _live++;
        _all.Add(tween);
        return tween;
    }

    internal static void Unregister(Tween tween)
    {
        if (!tween.registered) return;
        tween.registered = false;
        _live--;
    }

    // ---- finding and stopping ---------------------------------------------------------------

    /// <summary>
    /// Kills every active tween whose target is <paramref name="target"/> (for the DO… methods: the transform,
    /// rectangle or colour/alpha object they were called on). Returns how many were killed.
    /// </summary>
    public static int Kill(object? target, bool complete = false)
    {
        if (target == null) return 0;
        int killed = 0;
        int n = _all.Count; // tweens made by the callbacks below are not affected
        for (int i = 0; i < n && i < _all.Count; i++)
        {
            var t = _all[i];
            if (!t.registered || !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills every active tween. Returns how many were killed.</summary>
    public static int KillAll(bool complete = false)
    {
        int killed = 0;
        int n = _all.Count;
        for (int i = 0; i < n && i < _all.Count; i++)
        {
            var t = _all[i];
            if (!t.registered) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>True when an active tween (playing, paused or waiting out its delay) has this target.</summary>
    public static bool IsTweening(object? target)
    {
        if (target == null) return false;
        for (int i = 0; i < _all.Count; i++)
        {
            var t = _all[i];
            if (t.registered && ReferenceEquals(t.target, target)) return true;
        }
        return false;
    }

    // ---- the frame --------------------------------------------------------------------------

    internal static void Step()
    {
        int frame = Time.frameCount;
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        int n = _all.Count; // tweens made during this pass start next frame
        for (int i = 0; i < n; i++)
        {
            var t = _all[i];
            if (!t.registered || t.createdFrame >= frame) continue;
            if (t.TargetDestroyed)
            {
                t.Kill();
                continue;
            }
            if (t.paused) continue;
            try { t.Advance(t.unscaled ? udt : dt); }
            catch (Exception e)
            {
                Debug.LogException(e);
                t.Kill();
            }
        }
        Compact();
    }

    private static void Compact()
    {
        int w = 0;
        for (int r = 0; r < _all.Count; r++)
        {
            var t = _all[r];
            if (t.registered) _all[w++] = t;
        }
        if (w < _all.Count) _all.RemoveRange(w, _all.Count - w);
    }

    private static void Clear()
    {
        foreach (var t in _all)
        {
            t.registered = false;
            t.dead = true;
        }
        _all.Clear();
        _live = 0;
    }

    private sealed class TweenSystem : IFrameSystem
    {
        public void Tick() => Step();
        public void Reset() => Clear();
    }
}
