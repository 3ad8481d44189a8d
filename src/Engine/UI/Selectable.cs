/*
 * Keeps the pointer and selection state of a control and turns it into one tint on a graphic. Each
 * event handler changes its own flag and then calls RefreshState, which works the tint out afresh
 * from the flags, the transition and IsInteractable. The property setters end in the same call. An
 * override of a handler must call its base, or the flag and the tint go stale. Button adds a click
 * event on top of this.
 */
namespace Engine;

/// <summary>The tints a selectable puts on its target graphic in each state.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the controls the player works: whether it can be used, and the tint its target graphic shows for
/// normal, highlighted (pointer over), pressed, selected and disabled. Canvas groups above can disable it too.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }

    [SerializeField] private bool _interactable = true;
    [SerializeField] private Graphic? _targetGraphic;
    /// <summary>
    /// Tells a graphic that was assigned, null included, from one never assigned. After an
    /// assignment of null the object's own graphic is no longer looked up, so nothing is tinted.
    /// </summary>
    [SerializeField] private bool _targetSet;
    [SerializeField] private ColorBlock _colors = ColorBlock.defaultColorBlock;
    [SerializeField] private Transition _transition = Transition.ColorTint;
    protected bool isPointerInside, isPointerDown, hasSelection;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A control that is switched off gives up the selection, but only if it holds it.
            if (!value && EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
            RefreshState();
        }
    }

    /// <summary>The graphic tinted by state; unless set, the object's own graphic.</summary>
    public Graphic? targetGraphic
    {
        get
        {
            // The lookup repeats on each read until it finds something, so a graphic added to the
            // object later is still picked up.
            if (!_targetSet && _targetGraphic == null) _targetGraphic = GetComponent<Graphic>();
            return _targetGraphic;
        }
        set
        {
            // RefreshState reaches only the current target, so the old graphic would otherwise
            // keep its last tint.
            if (_targetGraphic != null && _targetGraphic != value) _targetGraphic.stateTint = Color.white;
            _targetGraphic = value;
            _targetSet = true;
            RefreshState();
        }
    }

    /// <summary>
    /// ColorBlock is a struct and the getter returns a copy: to change one colour, edit the copy
    /// and assign it back, which also refreshes the tint.
    /// </summary>
    public ColorBlock colors { get => _colors; set { _colors = value; RefreshState(); } }
    public Transition transition { get => _transition; set { _transition = value; RefreshState(); } }

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(transform);

    public virtual void Select()
    {
        // A request made while the selection is already changing is dropped, not queued.
        if (EventSystem.current.alreadySelecting) return;
        EventSystem.current.SetSelectedGameObject(gameObject);
    }

    /// <summary>
    /// Ignores hasSelection, so this can be true while the graphic shows selectedColor.
    /// </summary>
    public bool IsHighlighted() => isPointerInside && !isPointerDown && IsInteractable();
    public bool IsPressed() => isPointerDown && IsInteractable();

    /// <summary>Puts the tint of the current state on the target graphic.</summary>
    internal void RefreshState()
    {
        var g = targetGraphic;
        if (g == null) return;
        if (!isActiveAndEnabled || _transition == Transition.None) { g.stateTint = Color.white; return; }
        Color c;
        // The order is the priority: disabled beats pressed, pressed beats selected, selected
        // beats highlighted. Hovering over a selected control therefore changes nothing.
        if (!IsInteractable()) c = _colors.disabledColor;
        else if (isPointerDown) c = _colors.pressedColor;
        else if (hasSelection) c = _colors.selectedColor;
        else if (isPointerInside) c = _colors.highlightedColor;
        else c = _colors.normalColor;
        float k = _colors.colorMultiplier;
        // The multiplier scales alpha too: the default disabled alpha of 0.5 with a multiplier of
        // 2 gives 1.
        g.stateTint = new Color(c.r * k, c.g * k, c.b * k, c.a * k);
    }

    public override void OnEnable() => RefreshState();

    public override void OnDisable()
    {
        // The matching release, exit or deselect may not arrive while disabled, so stale flags
        // would show again on the next enable.
        isPointerInside = isPointerDown = hasSelection = false;
        RefreshState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable()) EventSystem.current.SetSelectedGameObject(gameObject, eventData);
        // Set even when not interactable; the disabled tint hides it until the control becomes
        // usable.
        isPointerDown = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Cleared without asking IsInteractable, so a control disabled during a press does not
        // stay pressed.
        isPointerDown = false;
        RefreshState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        RefreshState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        RefreshState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        RefreshState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        RefreshState();
    }
}

/// <summary>Fires <see cref="onClick"/> when pressed and released on it with the left button, if interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Checked at the click itself, so a button disabled between press and release does not
        // fire.
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}
