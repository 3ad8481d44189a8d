namespace Engine;

/// <summary>
/// A running animation of one value (or, for a <see cref="Sequence"/>, of a timeline of tweens).
/// Tweens are made by <see cref="Tweens"/> and the DO… extension methods, configured with the fluent
/// settings of <see cref="TweenSettings"/> and advanced once per frame, after LateUpdate.
/// <para>
/// Timing: a tween first advances on the frame after the one in which it was made (also when it is made
/// from another tween's callback). Its delay runs first; when the delay is over the tween reads its start
/// value from the target (so "scale = 0; tween the scale to 1" starts at 0, whatever happened between the
/// two calls) and then plays for <see cref="Duration"/> seconds per loop. On completion the target gets the
/// end value exactly, OnComplete runs once and the tween is removed.
/// </para>
/// <para>
/// A tween whose target is a destroyed engine object is killed without completing. Inactive targets keep
/// animating. Exceptions from callbacks, getters and setters are logged; a failing getter or setter kills
/// its tween.
/// </para>
/// </summary>
public abstract class Tween
{
    /// <summary>Slack for float time sums (sixty 1/60 s frames add up to 0.99999994 s).</summary>
    internal const double Epsilon = 1e-5;

    internal object? target;
    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal float overshoot = EaseFunctions.BackOvershoot;
    internal bool unscaled;
    internal bool paused;
    internal bool started;
    internal bool dead;
    internal bool relative;
    /// <summary>Renders per second (0: every frame), and the step last rendered.</summary>
    internal float stepRate;
    internal long renderedStep = -1;
    /// <summary>True while the tween is counted in the global list.</summary>
    internal bool registered;
    internal int createdFrame;
    internal double delayElapsed;
    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    internal double position;
    internal Action? onComplete, onUpdate, onKill;

    // Set when the tween is part of a sequence, which then drives it instead of the frame loop.
    internal Sequence? parent;
    internal double childTime = -1;
    internal bool childCompleteFired;

    private protected Tween(float duration)
    {
        this.duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        createdFrame = Time.frameCount;
    }

    /// <summary>Length of one loop in seconds (delay not included).</summary>
    public float Duration => duration;

    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => (float)position;

    public float Delay => delay;

    /// <summary>Number of loops; -1 for endless.</summary>
    public int Loops => loops;

    public object? Target => target;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive() => !dead;

    /// <summary>Active and not paused (a tween waiting out its delay counts as playing).</summary>
    public bool IsPlaying() => !dead && !paused;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs OnComplete.
    /// OnKill runs either way. Does nothing on a tween that is no longer active.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (dead) return;
        if (complete) { CompleteNow(); return; }
        MarkDead();
        Invoke(onKill);
    }

    /// <summary>
    /// Jumps to the end value, runs OnComplete and OnKill and removes the tween. An endless tween ends at the
    /// end of the loop it is in.
    /// </summary>
    public void Complete()
    {
        if (!dead) CompleteNow();
    }

    /// <summary>A routine wait that lasts while the tween is active.</summary>
    public YieldInstruction WaitForCompletion() => new WaitWhile(() => !dead);

    // ---- what a concrete tween provides ----------------------------------------------------

    /// <summary>Reads the start value from the target; called once, when the delay is over.</summary>
    internal abstract void Capture();

    /// <summary>
    /// Writes the value for progress <paramref name="s"/> of the current loop (0 = start, 1 = end, outside 0..1
    /// for overshooting eases; incremental loops add the loop number). <paramref name="loop"/> counts from 0.
    /// </summary>
    internal abstract void Apply(float s, int loop);

    /// <summary>Turns the tween into a from-tween; the default does nothing.</summary>
    internal virtual void MakeFrom(bool isRelative) { }

    internal bool TargetDestroyed => target is EngineObject eo && eo.destroyed;

    // ---- playing ---------------------------------------------------------------------------

    internal void Begin()
    {
        started = true;
        Capture();
    }

    /// <summary>Moves the tween on by one frame's time (the frame loop).</summary>
    internal void Advance(float dt)
    {
        if (!started)
        {
            delayElapsed += dt;
            if (delayElapsed < delay - Epsilon) return;
            dt = (float)Math.Max(0.0, delayElapsed - delay);
            Begin();
        }
        position += dt;
        if (stepRate > 0f && loops < 0)
        {
            // A decorative endless loop moves in steps: the screen changes (and is drawn) only that often.
            long step = (long)Math.Floor(position * stepRate);
            if (step == renderedStep) return;
            renderedStep = step;
            Goto(step / (double)stepRate);
            Invoke(onUpdate);
            return;
        }
        bool end = Goto(position);
        Invoke(onUpdate);
        if (end && !dead) Finish();
    }

    /// <summary>Renders the tween at a playing time; true when that time is its end.</summary>
    internal bool Goto(double pos)
    {
        bool endless = loops < 0;
        int count = endless ? 1 : Math.Max(1, loops);
        if (duration <= 0f)
        {
            // A zero-length tween (even an endless one) simply lands on its end.
            Render(count - 1, 1f);
            return true;
        }
        if (!endless && pos >= count * (double)duration - Epsilon)
        {
            Render(count - 1, 1f);
            return true;
        }
        double q = Math.Floor(pos / duration);
        int loop = q >= int.MaxValue ? int.MaxValue - 1 : (int)q;
        float t = (float)((pos - q * duration) / duration);
        Render(loop, t > 1f ? 1f : t);
        return false;
    }

    private void Render(int loop, float t)
    {
        bool backward = loopType == LoopType.Yoyo && (loop & 1) == 1;
        float e = EaseFunctions.Evaluate(ease, backward ? 1f - t : t, overshoot);
        Apply(loopType == LoopType.Incremental ? loop + e : e, loop);
    }

    private void CompleteNow()
    {
        try
        {
            if (!started) Begin();
            if (!TargetDestroyed)
            {
                if (loops < 0 && duration > 0f)
                {
                    double q = Math.Floor(position / duration);
                    int loop = q >= int.MaxValue ? int.MaxValue - 1 : (int)q;
                    position = (loop + 1) * (double)duration;
                    Render(loop, 1f);
                }
                else
                {
                    position = Math.Max(1, loops) * (double)duration;
                    Goto(position);
                }
            }
        }
        catch (Exception e) { Debug.LogException(e); }
        Finish();
    }

    private void Finish()
    {
        MarkDead();
        Invoke(onComplete);
        Invoke(onKill);
    }

    internal virtual void MarkDead()
    {
        dead = true;
        Tweens.Unregister(this);
    }

    // ---- inside a sequence -----------------------------------------------------------------

    /// <summary>Time this tween takes inside a sequence: its delay plus all its loops.</summary>
    internal double Span => delay + Math.Max(1, loops) * (double)duration;

    /// <summary>Renders the tween at a time measured from the start of its slot in the parent sequence.</summary>
    internal void DriveFromParent(double t)
    {
        if (dead) return;
        if (TargetDestroyed) { MarkDead(); Invoke(onKill); return; }
        double span = Span;
        if (t > span) t = span;
        if (t < delay)
        {
            if (!started) return; // not reached yet
            t = delay;            // played back past its start: hold the start value
        }
        if (t == childTime) return;
        childTime = t;
        if (!started) Begin();
        position = t - delay;
        bool end = Goto(position);
        Invoke(onUpdate);
        if (!end) childCompleteFired = false;
        else if (!childCompleteFired)
        {
            childCompleteFired = true;
            Invoke(onComplete);
        }
    }

    internal static void Invoke(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>The fluent settings of a tween; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    /// <summary>The easing curve (out-quad unless set; linear for sequences, punches and shakes).</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ease = ease;
        tween.overshoot = EaseFunctions.BackOvershoot;
        return tween;
    }

    /// <summary>The easing curve with another overshoot for the back curves.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot) where T : Tween
    {
        tween.ease = ease;
        tween.overshoot = overshoot;
        return tween;
    }

    /// <summary>Seconds to wait before starting (on the tween's clock, see <see cref="SetUpdate"/>).</summary>
    public static T SetDelay<T>(this T tween, float delay) where T : Tween
    {
        tween.delay = float.IsFinite(delay) ? MathF.Max(0f, delay) : 0f;
        return tween;
    }

    /// <summary>True: delay and progress run on real time, ignoring <see cref="Time.timeScale"/>.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaledTime) where T : Tween
    {
        tween.unscaled = unscaledTime;
        return tween;
    }

    /// <summary>
    /// Lets an endless loop move only <paramref name="perSecond"/> times a second (0: every frame): a decorative
    /// motion then redraws the screen that often instead of every frame. Finite tweens play every frame.
    /// </summary>
    public static T SetStepRate<T>(this T tween, float perSecond) where T : Tween
    {
        tween.stepRate = float.IsFinite(perSecond) && perSecond > 0f ? perSecond : 0f;
        return tween;
    }

    /// <summary>Plays the tween <paramref name="loops"/> times in all (-1: endlessly).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        tween.loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.loopType = loopType;
        return tween;
    }

    /// <summary>The end value is an offset from the start value rather than an absolute value.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        tween.relative = relative;
        return tween;
    }

    /// <summary>The object the tween belongs to, for <see cref="Tweens.Kill"/> and the destroyed-target check.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.target = target;
        return tween;
    }

    /// <summary>
    /// Plays from the given value to the current one: the current value becomes the end and the given value
    /// is applied at once (relative: the current value plus the given one). Has no effect once started.
    /// </summary>
    public static T From<T>(this T tween, bool isRelative = false) where T : Tween
    {
        if (!tween.started && !tween.dead) tween.MakeFrom(isRelative || tween.relative);
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.onComplete = action;
        return tween;
    }

    /// <summary>Runs after every frame in which the tween wrote its value.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.onUpdate = action;
        return tween;
    }

    /// <summary>Runs once when the tween ends for any reason (after OnComplete when it completes).</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        tween.onKill = action;
        return tween;
    }

    public static T Pause<T>(this T tween) where T : Tween
    {
        tween.paused = true;
        return tween;
    }

    public static T Play<T>(this T tween) where T : Tween
    {
        tween.paused = false;
        return tween;
    }
}
