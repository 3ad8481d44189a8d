namespace Engine;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Tweens added to a sequence leave the frame loop
/// and are driven by it; set them up (ease, delay, loops, callbacks) before adding them, and build the whole
/// sequence before it starts. Each child reads its start value when the timeline first reaches it and keeps
/// it, so looping sequences replay the same animation. Endless child loops count as one loop.
/// <para>
/// Loops: restart loops rewind every child to its start before playing again; yoyo loops play the timeline
/// backwards on every other loop (callbacks run on the forward passes only); incremental loops act as restart.
/// Eases default to linear and are applied to the timeline as a whole.
/// </para>
/// <para>
/// <see cref="Tweens.Kill"/> and <see cref="Tweens.IsTweening"/> see the sequence's own target only, not
/// the targets of its children. Killing the sequence kills its children.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public double at;
        public Tween? tween;
        public Action? callback;
        public bool fired;
    }

    private readonly List<Item> _items = new();
    private double _length;
    private double _lastStart;
    private double _time;
    private int _lastLoop = -1;

    internal Sequence() : base(0f) => ease = Ease.Linear;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => InsertAt(_length, tween);

    /// <summary>Adds a tween starting with the previously added tween or callback.</summary>
    public Sequence Join(Tween tween) => InsertAt(_lastStart, tween);

    /// <summary>Adds a tween at a time on the timeline, in seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween) => InsertAt(atPosition, tween);

    /// <summary>Lengthens the timeline by an empty stretch.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (!CanChange()) return this;
        if (float.IsFinite(interval) && interval > 0f) SetLength(_length + interval);
        return this;
    }

    /// <summary>Adds a callback at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallbackAt(_length, callback);

    /// <summary>Adds a callback at a time on the timeline, in seconds.</summary>
    public Sequence InsertCallback(float atPosition, Action callback) => InsertCallbackAt(atPosition, callback);

    private Sequence InsertAt(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanChange()) return this;
        if (tween.dead || tween.started || tween.parent != null || IsSelfOrAncestor(tween))
        {
            Debug.LogWarning("A tween can join a sequence only once, before it has started.");
            return this;
        }
        at = double.IsFinite(at) ? Math.Max(0.0, at) : 0.0;
        Tweens.Unregister(tween);
        tween.parent = this;
        if (tween.loops < 0) tween.loops = 1;
        _items.Add(new Item { at = at, tween = tween });
        _lastStart = at;
        SetLength(Math.Max(_length, at + tween.Span));
        return this;
    }

    private Sequence InsertCallbackAt(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanChange()) return this;
        at = double.IsFinite(at) ? Math.Max(0.0, at) : 0.0;
        _items.Add(new Item { at = at, callback = callback });
        _lastStart = at;
        SetLength(Math.Max(_length, at));
        return this;
    }

    private bool CanChange()
    {
        if (!started && !dead) return true;
        Debug.LogWarning("A sequence cannot change once it has started.");
        return false;
    }

    private bool IsSelfOrAncestor(Tween tween)
    {
        for (Tween? s = this; s != null; s = s.parent)
            if (ReferenceEquals(s, tween)) return true;
        return false;
    }

    private void SetLength(double length)
    {
        _length = length;
        duration = (float)length;
    }

    internal override void Capture() { }

    internal override void Apply(float s, int loop)
    {
        float f = loopType == LoopType.Incremental ? s - loop : s;
        double time = Math.Clamp(f, 0f, 1f) * _length;
        bool backward = loopType == LoopType.Yoyo && (loop & 1) == 1;
        if (loop != _lastLoop)
        {
            if (_lastLoop >= 0)
            {
                if (loopType == LoopType.Yoyo)
                {
                    // Finish the previous leg at its turning point.
                    bool wasBackward = (_lastLoop & 1) == 1;
                    Drive(wasBackward ? 0.0 : _length);
                }
                else
                {
                    Drive(_length);
                    Rewind();
                }
            }
            if (!backward) ResetFired();
            _lastLoop = loop;
        }
        Drive(time);
    }

    private void Drive(double time)
    {
        double from = _time;
        _time = time;
        if (time >= from)
        {
            for (int i = 0; i < _items.Count && !dead; i++)
            {
                var it = _items[i];
                if (it.tween != null)
                {
                    if (time >= it.at) it.tween.DriveFromParent(time - it.at);
                }
                else if (!it.fired && it.at <= time + Epsilon)
                {
                    it.fired = true;
                    _items[i] = it;
                    Invoke(it.callback);
                }
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0 && !dead; i--)
            {
                var tw = _items[i].tween;
                if (tw != null && tw.started) tw.DriveFromParent(Math.Max(0.0, time - _items[i].at));
            }
        }
    }

    /// <summary>Puts every child that has played back to its start, last ones first.</summary>
    private void Rewind()
    {
        for (int i = _items.Count - 1; i >= 0 && !dead; i--)
        {
            var tw = _items[i].tween;
            if (tw != null && tw.started) tw.DriveFromParent(0.0);
        }
        _time = 0.0;
    }

    private void ResetFired()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.tween != null) it.tween.childCompleteFired = false;
            else if (it.fired) { it.fired = false; _items[i] = it; }
        }
    }

    internal override void MarkDead()
    {
        base.MarkDead();
        for (int i = 0; i < _items.Count; i++)
        {
            var tw = _items[i].tween;
            if (tw == null || tw.dead) continue;
            tw.MarkDead();
            Invoke(tw.onKill);
        }
    }
}
