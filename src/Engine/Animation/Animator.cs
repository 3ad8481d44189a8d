using System.Numerics;

namespace Engine;

/// <summary>Which clock an animator follows.</summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>Where an animator stands: its state, how far it has played and how long its clip is.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, bool loop, float speed)
    {
        this.name = name; this.normalizedTime = normalizedTime; this.length = length; this.loop = loop; this.speed = speed;
    }

    /// <summary>The state's name ("" when the animator has none).</summary>
    public string name { get; }
    /// <summary>Played time over the clip's length: 1 at the end of the first pass, 2 after two passes of a loop.</summary>
    public float normalizedTime { get; }
    public float length { get; }
    public bool loop { get; }
    public float speed { get; }
    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object and the objects under it, once per frame
/// on the engine's time (scaled, or unscaled with <see cref="updateMode"/>) times <see cref="speed"/>. Switching it
/// off (<see cref="Component.enabled"/> = false) leaves everything as it was last drawn; switching it on again
/// starts the default state from its beginning, unless a state was asked for with <see cref="Play"/> meanwhile.
/// Bool parameters keep their values across that. A state whose clip has ended holds its last frame and stops
/// writing, so tweens may take over the same properties.
/// </summary>
public sealed class Animator : Component
{
    private sealed class Bound
    {
        public AnimationClip.Binding binding = null!;
        public GameObject? target;
        public float baseValue;
    }

    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    [SerializeField] private AnimatorController? _controller;
    private AnimatorState? _state;
    private float _time;          // seconds played in the current state
    private float _eventsUpTo;    // the clip's events up to this time have fired
    private bool _pendingPlay;    // a Play arrived while switched off
    private readonly List<Bound> _bound = new();
    private AnimatorState? _appliedState;
    private float _appliedAt = float.NaN;

    /// <summary>The states this animator plays; setting it starts its default state.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _bools.Clear();
            _state = null;
            _bound.Clear();
            _appliedState = null;
            if (value?.defaultState != null) Enter(value.defaultState, 0f);
        }
    }

    /// <summary>Playback speed: 1 normal, 0 holds the current frame.</summary>
    public float speed { get; set; } = 1f;

    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Keeps the playing state and its time over a switch off and on, instead of starting the default state again.</summary>
    public bool keepAnimatorStateOnDisable { get; set; }

    public bool isInitialized => _controller != null;

    public void SetBool(string name, bool value) => _bools[name ?? ""] = value;

    /// <summary>The parameter's value; its default for one never set; false for one the controller does not have.</summary>
    public bool GetBool(string name)
    {
        if (_bools.TryGetValue(name ?? "", out var v)) return v;
        return _controller != null && _controller.boolDefaults.TryGetValue(name ?? "", out var d) && d;
    }

    /// <summary>
    /// Plays a state by name. With a normalised time (0 = its start, 1 = its end) the state starts there; without
    /// one it starts from the beginning unless it is already playing, which then goes on. An unknown name is
    /// logged and changes nothing. The pose is written at once, so a state played at speed 0 shows that frame.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var state = _controller?.FindState(stateName);
        if (state == null)
        {
            Debug.LogWarning($"Animator on '{name}': no state named '{stateName}'.");
            return;
        }
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (state == _state) return;
            normalizedTime = 0f;
        }
        Enter(state, Math.Max(0f, normalizedTime) * LengthOf(state));
        if (!isActiveAndEnabled) _pendingPlay = true;
        else Apply();
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (_state == null) return new AnimatorStateInfo("", 0f, 0f, false, 0f);
        float length = LengthOf(_state);
        return new AnimatorStateInfo(_state.name, length > 0f ? _time / length : 1f, length, _state.motion?.loop ?? false, _state.speed);
    }

    /// <summary>Moves the animation on by <paramref name="deltaTime"/> seconds (times the speeds) now, as a frame would.</summary>
    public void Update(float deltaTime)
    {
        if (_controller == null) return;
        if (_state == null && _controller.defaultState != null) Enter(_controller.defaultState, 0f);
        if (_state == null) return;
        Advance(deltaTime * speed * _state.speed);
        Transitions();
        Apply();
    }

    public override void Update() => Update(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    public override void OnEnable()
    {
        if (_pendingPlay) { _pendingPlay = false; Apply(); return; }
        if (!keepAnimatorStateOnDisable && _controller?.defaultState != null) Enter(_controller.defaultState, 0f);
        Apply();
    }

    // ---- playing --------------------------------------------------------------------------

    private static float LengthOf(AnimatorState state) => state.motion?.length ?? 0f;

    private void Enter(AnimatorState state, float time)
    {
        var old = _bound.ToList();
        _state = state;
        _time = time;
        _bound.Clear();
        _appliedState = null;
        if (state.motion == null) return;
        foreach (var b in state.motion.bindings)
        {
            var target = Resolve(b.path);
            var bound = new Bound { binding = b, target = target };
            if (b.relative && target != null)
            {
                // A relative curve that follows one on the same property keeps its starting point, so a
                // state played again before it ended does not drift.
                var before = old.FirstOrDefault(o => o.binding.relative && o.target == target && o.binding.property == b.property);
                bound.baseValue = before?.baseValue ?? Read(target, b.property);
            }
            _bound.Add(bound);
        }
        _eventsUpTo = time > 0f ? time : float.NegativeInfinity; // events at the very start fire on the next update
    }

    private GameObject? Resolve(string path) =>
        string.IsNullOrEmpty(path) ? gameObject : transform.Find(path)?.gameObject;

    private void Advance(float dt)
    {
        if (_state == null) return;
        if (dt > 0f) _time += dt;
        if (_time <= _eventsUpTo) return;
        float from = _eventsUpTo;
        _eventsUpTo = _time;
        FireEvents(from, _time);
    }

    private void FireEvents(float from, float to)
    {
        var clip = _state?.motion;
        if (clip == null || clip.events.Count == 0) return;
        var state = _state;
        float length = clip.length;
        var events = clip.events;
        if (!clip.loop || length <= 0f)
        {
            if (from >= length) return; // a clip held at its end has nothing left to fire
            for (int i = 0; i < events.Count; i++)
            {
                if (events[i].time > from && events[i].time <= to) Call(events[i].action);
                if (_state != state) return;
            }
            return;
        }
        // A loop fires an event once for each pass that reaches its time.
        int first = (int)MathF.Floor(Math.Max(from, 0f) / length), last = (int)MathF.Floor(to / length);
        for (int pass = first; pass <= last && pass - first < 1000; pass++)
            for (int i = 0; i < events.Count; i++)
            {
                float at = pass * length + events[i].time;
                if (at > from && at <= to) Call(events[i].action);
                if (_state != state) return;
            }
    }

    private void Call(Action<Animator> action)
    {
        try { action(this); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void Transitions()
    {
        if (_controller == null || _state == null) return;
        foreach (var t in _controller.anyStateTransitions)
            if (t.destination != _state && Holds(t)) { Enter(t.destination, 0f); return; }
        foreach (var t in _state.transitions)
            if (Holds(t)) { Enter(t.destination, 0f); return; }
    }

    private bool Holds(AnimatorTransition t)
    {
        foreach (var (parameter, value) in t.conditions)
            if (GetBool(parameter) != value) return false;
        if (t.exitTime is float exit)
        {
            float length = LengthOf(_state!);
            float played = length > 0f ? _time / length : 1f;
            if (played < exit) return false;
        }
        return true;
    }

    /// <summary>Writes the pose of the current state at its time; nothing when it was already written.</summary>
    private void Apply()
    {
        var clip = _state?.motion;
        if (clip == null) return;
        float at = clip.loop && clip.length > 0f ? _time % clip.length : Math.Min(_time, clip.length);
        if (_appliedState == _state && at == _appliedAt) return;
        _appliedState = _state;
        _appliedAt = at;
        foreach (var b in _bound)
        {
            if (!b.target.IsAlive()) continue;
            float v = b.binding.curve.Evaluate(at);
            if (b.binding.relative) v = Combine(b.binding.property, b.baseValue, v);
            Write(b.target!, b.binding.property, v);
        }
        foreach (var track in clip.spriteTracks)
        {
            var sprite = AnimationClip.SpriteAt(track.keys, at, out bool any);
            if (!any) continue;
            var target = Resolve(track.path);
            if (target == null) continue;
            if (target.GetComponent<SpriteRenderer>() is { } sr) sr.sprite = sprite;
            else if (target.GetComponent<Image>() is { } img) img.sprite = sprite;
        }
    }

    private static float Combine(AnimatedProperty p, float start, float curve) => p switch
    {
        AnimatedProperty.LocalPositionX or AnimatedProperty.LocalPositionY or AnimatedProperty.LocalPositionZ or AnimatedProperty.RotationZ => start + curve,
        _ => start * curve,
    };

    private static float Read(GameObject go, AnimatedProperty p)
    {
        var t = go.transform;
        switch (p)
        {
            case AnimatedProperty.LocalPositionX: return t.localPosition.X;
            case AnimatedProperty.LocalPositionY: return t.localPosition.Y;
            case AnimatedProperty.LocalPositionZ: return t.localPosition.Z;
            case AnimatedProperty.LocalScaleX: return t.localScale.X;
            case AnimatedProperty.LocalScaleY: return t.localScale.Y;
            case AnimatedProperty.RotationZ: return t.localEulerAngles.Z;
            case AnimatedProperty.Active: return go.activeSelf ? 1f : 0f;
        }
        if (p == AnimatedProperty.Alpha && go.GetComponent<SpriteRenderer>() == null && go.GetComponent<Graphic>() == null)
            return go.GetComponent<CanvasGroup>()?.alpha ?? 1f;
        var c = ColourOf(go) ?? Color.white;
        return p switch { AnimatedProperty.ColorR => c.r, AnimatedProperty.ColorG => c.g, AnimatedProperty.ColorB => c.b, _ => c.a };
    }

    private static void Write(GameObject go, AnimatedProperty p, float v)
    {
        var t = go.transform;
        switch (p)
        {
            case AnimatedProperty.LocalPositionX: { var q = t.localPosition; t.localPosition = new Vector3(v, q.Y, q.Z); return; }
            case AnimatedProperty.LocalPositionY: { var q = t.localPosition; t.localPosition = new Vector3(q.X, v, q.Z); return; }
            case AnimatedProperty.LocalPositionZ: { var q = t.localPosition; t.localPosition = new Vector3(q.X, q.Y, v); return; }
            case AnimatedProperty.LocalScaleX: { var s = t.localScale; t.localScale = new Vector3(v, s.Y, s.Z); return; }
            case AnimatedProperty.LocalScaleY: { var s = t.localScale; t.localScale = new Vector3(s.X, v, s.Z); return; }
            case AnimatedProperty.RotationZ: { var e = t.localEulerAngles; t.localEulerAngles = new Vector3(e.X, e.Y, v); return; }
            case AnimatedProperty.Active: go.SetActive(v >= 0.5f); return;
        }
        var sr = go.GetComponent<SpriteRenderer>();
        var g = sr == null ? go.GetComponent<Graphic>() : null;
        if (sr == null && g == null)
        {
            if (p == AnimatedProperty.Alpha && go.GetComponent<CanvasGroup>() is { } group) group.alpha = v;
            return;
        }
        var c = sr?.color ?? g!.color;
        c = p switch
        {
            AnimatedProperty.ColorR => new Color(v, c.g, c.b, c.a),
            AnimatedProperty.ColorG => new Color(c.r, v, c.b, c.a),
            AnimatedProperty.ColorB => new Color(c.r, c.g, v, c.a),
            _ => new Color(c.r, c.g, c.b, v),
        };
        if (sr != null) sr.color = c; else g!.color = c;
    }

    private static Color? ColourOf(GameObject go) =>
        go.GetComponent<SpriteRenderer>()?.color ?? go.GetComponent<Graphic>()?.color;
}
