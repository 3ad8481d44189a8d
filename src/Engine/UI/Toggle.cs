namespace Engine;

/// <summary>
/// An on/off switch: a click flips <see cref="isOn"/>, the <see cref="graphic"/> (the checkmark) shows while on,
/// and <see cref="onValueChanged"/> hears every change. In a <see cref="ToggleGroup"/> at most one is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool _isOn;
    [SerializeField] private Graphic? _graphic;
    [SerializeField] private ToggleGroup? _group;

    public UIEvent<bool> onValueChanged { get; set; } = new();

    public Graphic? graphic
    {
        get => _graphic;
        set
        {
            if (_graphic != null && _graphic != value) _graphic.fadeAlpha = 1f;
            _graphic = value;
            ShowState();
        }
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group != null && isActiveAndEnabled) _group.RegisterToggle(this);
            if (_group != null && _isOn && isActiveAndEnabled) _group.NotifyToggleOn(this, sendCallback: true);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        // In a group that must keep one on, the one that is on stays on.
        if (!value && _group != null && isActiveAndEnabled && !_group.allowSwitchOff && _group.OnlyOneOn(this)) return;
        _isOn = value;
        if (value && _group != null && isActiveAndEnabled) _group.NotifyToggleOn(this, sendCallback);
        ShowState();
        if (sendCallback) onValueChanged.Invoke(_isOn);
    }

    /// <summary>Turned off by its group because another went on.</summary>
    internal void ForceOff(bool sendCallback)
    {
        if (!_isOn) return;
        _isOn = false;
        ShowState();
        if (sendCallback) onValueChanged.Invoke(false);
    }

    private void ShowState()
    {
        if (_graphic != null) _graphic.fadeAlpha = _isOn ? 1f : 0f;
    }

    public override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
        if (_isOn) _group?.NotifyToggleOn(this, sendCallback: true);
        ShowState();
    }

    public override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    public override void Start() => _group?.EnsureValidState();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> off, exactly one once any is.</summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Turns the others off when one goes on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == toggle || !t.isOn) continue;
            t.ForceOff(sendCallback);
        }
    }

    internal bool OnlyOneOn(Toggle toggle)
    {
        foreach (var t in _toggles)
            if (t != toggle && t.isOn) return false;
        return toggle.isOn;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
            if (t.isOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn).ToArray();

    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        allowSwitchOff = old;
    }

    /// <summary>Without switch-off, makes sure one toggle is on (the first) if there are any, and only one.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].isOn = true;
        var first = GetFirstActiveToggle();
        if (first != null) NotifyToggleOn(first);
    }
}
