using System.Numerics;

namespace Engine;

/// <summary>What a clip's curve drives on the object at its path.</summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalScaleX, LocalScaleY,
    /// <summary>The turn about z, in degrees.</summary>
    RotationZ,
    /// <summary>The colour of the object's sprite renderer or UI graphic.</summary>
    ColorR, ColorG, ColorB,
    /// <summary>The alpha of the object's sprite renderer or UI graphic, or else of its canvas group.</summary>
    Alpha,
    /// <summary>The object's active flag: on while the value is 0.5 or more.</summary>
    Active,
}

/// <summary>One key of a curve: its value at a time, and the ease of the stretch that follows it.</summary>
public readonly record struct Keyframe(float time, float value, Ease ease = Ease.Linear);

/// <summary>
/// A value over time through keyframes, eased between neighbours; before the first key it holds the first
/// value, after the last the last value.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.time).ToArray();
    }

    public IReadOnlyList<Keyframe> keys => _keys;

    /// <summary>The time of the last key.</summary>
    public float length => _keys[^1].time;

    public float Evaluate(float time)
    {
        if (time <= _keys[0].time) return _keys[0].value;
        for (int i = 1; i < _keys.Length; i++)
        {
            var b = _keys[i];
            if (time >= b.time) continue;
            var a = _keys[i - 1];
            float span = b.time - a.time;
            float t = span <= 0f ? 1f : (time - a.time) / span;
            return a.value + (b.value - a.value) * EaseFunctions.Evaluate(a.ease, t);
        }
        return _keys[^1].value;
    }

    /// <summary>A curve sampled from a function of the time between 0 and <paramref name="duration"/> (for punches and other shapes that keys would only approximate by hand).</summary>
    public static AnimationCurve Sample(Func<float, float> value, float duration, int samples = 32)
    {
        samples = Math.Max(2, samples);
        var keys = new Keyframe[samples + 1];
        for (int i = 0; i <= samples; i++)
        {
            float t = duration * i / samples;
            keys[i] = new Keyframe(t, value(t));
        }
        return new AnimationCurve(keys);
    }
}

/// <summary>
/// A named piece of animation built in code: curves that drive the transform, colour, alpha or active flag of
/// objects under the animator (by child path, "" for its own object), sprite swaps at given times, and events.
/// A relative curve works on the value the property had when the state began: positions and turns are added to
/// it, scales and colours multiply it; so one clip serves objects of any size and place.
/// </summary>
public sealed class AnimationClip
{
    internal sealed class Binding
    {
        public string path = "";
        public AnimatedProperty property;
        public AnimationCurve curve = null!;
        public bool relative;
    }

    internal readonly record struct SpriteKey(float time, Sprite? sprite);

    internal sealed class SpriteTrack
    {
        public string path = "";
        public SpriteKey[] keys = Array.Empty<SpriteKey>();
    }

    internal readonly List<Binding> bindings = new();
    internal readonly List<SpriteTrack> spriteTracks = new();
    internal readonly List<(float time, Action<Animator> action)> events = new();
    private float _length;

    public AnimationClip(string name, float length = 0f)
    {
        this.name = name ?? "";
        _length = Math.Max(0f, length);
    }

    public string name { get; }

    /// <summary>Whether the clip starts over at its end; else it holds its last frame.</summary>
    public bool loop { get; set; }

    /// <summary>Seconds; at least the last key or event of the clip.</summary>
    public float length => _length;

    /// <summary>Adds a curve on the object at <paramref name="path"/>.</summary>
    public AnimationClip Curve(string path, AnimatedProperty property, AnimationCurve curve, bool relative = false)
    {
        bindings.Add(new Binding { path = path ?? "", property = property, curve = curve, relative = relative });
        _length = Math.Max(_length, curve.length);
        return this;
    }

    public AnimationClip Curve(string path, AnimatedProperty property, params Keyframe[] keys) =>
        Curve(path, property, new AnimationCurve(keys));

    public AnimationClip RelativeCurve(string path, AnimatedProperty property, params Keyframe[] keys) =>
        Curve(path, property, new AnimationCurve(keys), relative: true);

    /// <summary>Shows each sprite from its time on, on the sprite renderer or image of the object at <paramref name="path"/>.</summary>
    public AnimationClip Sprites(string path, params (float time, Sprite? sprite)[] keys)
    {
        var track = new SpriteTrack { path = path ?? "", keys = keys.OrderBy(k => k.time).Select(k => new SpriteKey(k.time, k.sprite)).ToArray() };
        spriteTracks.Add(track);
        if (track.keys.Length > 0) _length = Math.Max(_length, track.keys[^1].time);
        return this;
    }

    /// <summary>Calls <paramref name="action"/> when play passes <paramref name="time"/> (each time round in a loop).</summary>
    public AnimationClip AddEvent(float time, Action<Animator> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        events.Add((Math.Max(0f, time), action));
        _length = Math.Max(_length, time);
        return this;
    }

    internal static Sprite? SpriteAt(SpriteKey[] keys, float time, out bool any)
    {
        any = false;
        Sprite? s = null;
        foreach (var k in keys)
        {
            if (k.time > time) break;
            s = k.sprite;
            any = true;
        }
        return s;
    }

    /// <summary>A punch: the value swings about its start, <paramref name="vibrato"/> swings a second, fading out (elasticity 0..1 damps the swings back).</summary>
    public static AnimationCurve Punch(float amount, float duration, int vibrato = 10, float elasticity = 1f)
    {
        int swings = Math.Max(1, (int)MathF.Round(Math.Max(0, vibrato) * duration));
        float e = Math.Clamp(elasticity, 0f, 1f);
        return AnimationCurve.Sample(t =>
        {
            float s = duration <= 0f ? 1f : t / duration;
            if (s <= 0f || s >= 1f) return 0f;
            float w = MathF.Sin(MathF.PI * swings * s);
            if (w < 0f) w *= e;
            return amount * w * (1f - s);
        }, duration, Math.Max(16, swings * 8));
    }
}

/// <summary>A state of an animator: a name and the clip it plays at a speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip) { this.name = name; motion = clip; }

    public string name { get; }
    public AnimationClip? motion { get; set; }
    public float speed { get; set; } = 1f;
    internal readonly List<AnimatorTransition> transitions = new();

    /// <summary>A transition from this state, taken once its conditions hold.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        transitions.Add(t);
        return t;
    }
}

/// <summary>A move to another state when every condition on the bool parameters holds (and, with an exit time, once the state has played that far).</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState destination) => this.destination = destination;

    public AnimatorState destination { get; }
    internal readonly List<(string parameter, bool value)> conditions = new();

    /// <summary>Normalised time of the source state (1 = its clip's end) before which the transition waits; null for none.</summary>
    public float? exitTime { get; set; }

    public AnimatorTransition When(string parameter, bool value)
    {
        conditions.Add((parameter, value));
        return this;
    }

    /// <summary>Waits until the source state has played to <paramref name="normalizedTime"/>.</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        exitTime = normalizedTime;
        return this;
    }
}

/// <summary>
/// The states of an animator, its bool parameters with their defaults and its transitions, built in code.
/// The first state added is the default state. One controller may serve many animators (each keeps its own
/// parameter values and state).
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    internal readonly List<AnimatorTransition> anyStateTransitions = new();
    internal readonly Dictionary<string, bool> boolDefaults = new(StringComparer.Ordinal);

    public IReadOnlyList<AnimatorState> states => _states;

    public AnimatorState? defaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (FindState(name) != null) throw new ArgumentException($"The state '{name}' exists already.", nameof(name));
        var s = new AnimatorState(name, clip);
        _states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        boolDefaults[name] = defaultValue;
        return this;
    }

    /// <summary>A transition taken from whatever state plays (except into the state already playing).</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => _states.FirstOrDefault(s => s.name == name);
}
