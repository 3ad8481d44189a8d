using System.Numerics;

namespace Engine;

/// <summary>Arithmetic a value tween needs from its value type.</summary>
internal abstract class ValueOps<T>
{
    public abstract T Lerp(T a, T b, float t);
    public abstract T Add(T a, T b);
}

internal static class Ops
{
    public static readonly ValueOps<float> Float = new FloatOps();
    public static readonly ValueOps<Vector2> Vec2 = new Vector2Ops();
    public static readonly ValueOps<Vector3> Vec3 = new Vector3Ops();
    public static readonly ValueOps<Color> Rgba = new ColorOps();

    private sealed class FloatOps : ValueOps<float>
    {
        public override float Lerp(float a, float b, float t) => a + (b - a) * t;
        public override float Add(float a, float b) => a + b;
    }

    private sealed class Vector2Ops : ValueOps<Vector2>
    {
        public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    }

    private sealed class Vector3Ops : ValueOps<Vector3>
    {
        public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    }

    private sealed class ColorOps : ValueOps<Color>
    {
        public override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
        public override Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    }
}

/// <summary>Tweens a value reached through a getter and a setter from its start to an end value.</summary>
internal class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly ValueOps<T> _ops;
    private readonly T _given;
    private T _start, _end;
    private bool _from;

    internal Tweener(Func<T> get, Action<T> set, T end, float duration, ValueOps<T> ops) : base(duration)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
        _ops = ops;
        _given = end;
    }

    internal override void Capture()
    {
        if (!_from)
        {
            _start = _get();
            _end = relative ? _ops.Add(_start, _given) : _given;
        }
        ResolveEnds(ref _start, ref _end);
    }

    /// <summary>Adjusts the captured ends (rotations take the short way round).</summary>
    protected virtual void ResolveEnds(ref T start, ref T end) { }

    internal override void MakeFrom(bool isRelative)
    {
        var current = _get();
        _end = current;
        _start = isRelative ? _ops.Add(current, _given) : _given;
        _from = true;
        _set(_start);
    }

    internal override void Apply(float s, int loop) =>
        _set(s == 1f ? _end : s == 0f ? _start : _ops.Lerp(_start, _end, s));
}

/// <summary>Euler-angle tween; in <see cref="RotateMode.Fast"/> each axis turns at most 180°.</summary>
internal sealed class RotationTweener : Tweener<Vector3>
{
    private readonly RotateMode _mode;

    internal RotationTweener(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, RotateMode mode)
        : base(get, set, end, duration, Ops.Vec3) => _mode = mode;

    protected override void ResolveEnds(ref Vector3 start, ref Vector3 end)
    {
        if (_mode != RotateMode.Fast) return;
        end = new Vector3(start.X + Shortest(end.X - start.X), start.Y + Shortest(end.Y - start.Y), start.Z + Shortest(end.Z - start.Z));
    }

    private static float Shortest(float delta)
    {
        delta %= 360f;
        if (delta > 180f) delta -= 360f;
        else if (delta <= -180f) delta += 360f;
        return delta;
    }
}

/// <summary>
/// A punch: the value springs towards start + punch and oscillates back to the start with a fading swing.
/// The number of swings is vibrato per second of duration (at least one); elasticity (0..1) scales the swings
/// back past the start (0: never past it, 1: as far as the forward swings).
/// </summary>
internal sealed class PunchTweener : Tween
{
    private readonly Func<Vector3> _get;
    private readonly Action<Vector3> _set;
    private readonly Vector3 _punch;
    private readonly int _swings;
    private readonly float _elasticity;
    private Vector3 _start;

    internal PunchTweener(Func<Vector3> get, Action<Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity) : base(duration)
    {
        _get = get;
        _set = set;
        _punch = punch;
        _swings = Math.Max(1, (int)MathF.Round(Math.Max(0, vibrato) * this.duration));
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
        ease = Ease.Linear;
    }

    internal override void Capture() => _start = _get();

    internal override void Apply(float s, int loop)
    {
        float t = loopType == LoopType.Incremental ? s - loop : s;
        if (t <= 0f || t >= 1f) { _set(_start); return; }
        float w = MathF.Sin(MathF.PI * _swings * t);
        if (w < 0f) w *= _elasticity;
        _set(_start + _punch * (w * (1f - t)));
    }
}

/// <summary>
/// A shake: the value jumps around its start between random points (alternating sides), within the strength
/// on each axis, fading out to the start. The number of points is vibrato per second of duration (at least two).
/// </summary>
internal sealed class ShakeTweener : Tween
{
    private readonly Func<Vector3> _get;
    private readonly Action<Vector3> _set;
    private readonly Vector3[] _points;
    private Vector3 _start;

    internal ShakeTweener(Func<Vector3> get, Action<Vector3> set, Vector3 strength, float duration, int vibrato) : base(duration)
    {
        _get = get;
        _set = set;
        ease = Ease.Linear;
        int n = Math.Max(2, (int)MathF.Round(Math.Max(0, vibrato) * this.duration));
        _points = new Vector3[n + 1]; // the first and last stay at zero
        var rng = Random.Shared;
        float angle = (float)(rng.NextDouble() * 2 * Math.PI);
        for (int i = 1; i < n; i++)
        {
            // Swing roughly to the other side each time so the shake reads as a shake, not a drift.
            angle += MathF.PI + (float)(rng.NextDouble() - 0.5) * MathF.PI / 2f;
            float fade = 1f - (float)i / n;
            float z = (float)(rng.NextDouble() * 2 - 1);
            _points[i] = new Vector3(MathF.Cos(angle) * strength.X, MathF.Sin(angle) * strength.Y, z * strength.Z) * fade;
        }
    }

    internal override void Capture() => _start = _get();

    internal override void Apply(float s, int loop)
    {
        float t = loopType == LoopType.Incremental ? s - loop : s;
        if (t <= 0f || t >= 1f) { _set(_start); return; }
        float seg = t * (_points.Length - 1);
        int i = Math.Min((int)seg, _points.Length - 2);
        _set(_start + Vector3.Lerp(_points[i], _points[i + 1], seg - i));
    }
}

/// <summary>A tween with no value: waits out its delay and completes (delayed calls).</summary>
internal sealed class CallbackTween : Tween
{
    internal CallbackTween() : base(0f) { }
    internal override void Capture() { }
    internal override void Apply(float s, int loop) { }
}
