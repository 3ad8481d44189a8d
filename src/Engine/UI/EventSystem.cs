using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>A press and release on the same object.</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Told on press that a drag may follow (a slider turns the drag threshold off here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>Released over this object while dragging something.</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

public class BaseEventData
{
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void ResetUsed() => used = false;
    public GameObject? selectedObject => EventSystem.current.currentSelectedGameObject;
}

/// <summary>What the pointer hit: a UI graphic or a world collider.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    /// <summary>True for UI, false for a world collider.</summary>
    public bool isUI;
    /// <summary>Window pixels, y down.</summary>
    public Vector2 windowPosition;
    /// <summary>The world point under the pointer (world hits).</summary>
    public Vector3 worldPosition;
    public bool isValid => gameObject != null;
}

/// <summary>
/// One pointer's state for its handlers. <see cref="position"/>, <see cref="delta"/> and <see cref="pressPosition"/>
/// are screen pixels with y up (ready for <see cref="Camera.ScreenToWorldPoint"/> and
/// <see cref="RectTransformUtility"/>); <see cref="windowPosition"/> is y down and <see cref="canvasPosition"/>
/// is in canvas reference pixels.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public int pointerId { get; internal set; }
    public InputButton button { get; internal set; }
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 windowPosition { get; internal set; }
    public Vector2 canvasPosition => position / Canvas.ScaleFor(Screen.width, Screen.height);
    public Vector2 scrollDelta { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    public GameObject? pointerEnter { get; set; }
    public GameObject? pointerPress { get; set; }
    public GameObject? rawPointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public bool dragging { get; set; }
    public bool eligibleForClick { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    /// <summary>The main camera when the press hit a world object; null for UI (screen-space canvases need none).</summary>
    public Camera? pressEventCamera => pointerPressRaycast is { isValid: true, isUI: false } ? Camera.main : null;
    public Camera? enterEventCamera => pointerCurrentRaycast is { isValid: true, isUI: false } ? Camera.main : null;

    internal bool pressed;
    internal GameObject? lastPress;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}

/// <summary>Finds and calls event handlers on objects.</summary>
public static class ExecuteEvents
{
    private static bool Handles<T>(Component c) where T : class => c is T && !c.destroyed && c.enabled;

    /// <summary>Calls every enabled handler of type T on the object; true if there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null || target.destroyed || !target.activeInHierarchy) return false;
        bool any = false;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Handles<T>(c)) continue;
            any = true;
            try { call((c as T)!, data); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.transform; t != null; t = t.parentT)
        {
            var go = t.gameObject;
            if (go.destroyed) return null;
            foreach (var c in go.components)
                if (Handles<T>(c)) return go;
        }
        return null;
    }

    /// <summary>Calls the handlers on the nearest object at or above root that has one; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        return target != null && Execute(target, data, call) ? target : null;
    }

    internal static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnter = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    internal static readonly Action<IPointerExitHandler, BaseEventData> pointerExit = static (h, d) => h.OnPointerExit((PointerEventData)d);
    internal static readonly Action<IPointerDownHandler, BaseEventData> pointerDown = static (h, d) => h.OnPointerDown((PointerEventData)d);
    internal static readonly Action<IPointerUpHandler, BaseEventData> pointerUp = static (h, d) => h.OnPointerUp((PointerEventData)d);
    internal static readonly Action<IPointerClickHandler, BaseEventData> pointerClick = static (h, d) => h.OnPointerClick((PointerEventData)d);
    internal static readonly Action<IInitializePotentialDragHandler, BaseEventData> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    internal static readonly Action<IBeginDragHandler, BaseEventData> beginDrag = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    internal static readonly Action<IDragHandler, BaseEventData> drag = static (h, d) => h.OnDrag((PointerEventData)d);
    internal static readonly Action<IEndDragHandler, BaseEventData> endDrag = static (h, d) => h.OnEndDrag((PointerEventData)d);
    internal static readonly Action<IDropHandler, BaseEventData> drop = static (h, d) => h.OnDrop((PointerEventData)d);
    internal static readonly Action<IScrollHandler, BaseEventData> scroll = static (h, d) => h.OnScroll((PointerEventData)d);
    internal static readonly Action<ISelectHandler, BaseEventData> select = static (h, d) => h.OnSelect(d);
    internal static readonly Action<IDeselectHandler, BaseEventData> deselect = static (h, d) => h.OnDeselect(d);
}

/// <summary>
/// Turns the pointer and keyboard into UI events, once per frame before the components' Update. The pointer is
/// tested against the canvases, topmost first, then against the world's colliders through the main camera; the
/// hit object or its nearest ancestor with a handler gets the event. Every edge of the frame is replayed in
/// order, so a press and release within one frame still clicks. Keys go to the focused input field.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    public static EventSystem current { get; } = new();

    // Installed when the engine loads, so no frame system is ever added while the frame loop walks them.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Install() => Runtime.AddSystem(FramePhase.PreUpdate, 0, current);
#pragma warning restore CA2255

    private readonly PointerEventData[] _pointers = { new(), new(), new() };
    private readonly BaseEventData _baseData = new();
    private readonly List<GameObject> _hovered = new(), _newHovered = new();
    private GameObject? _selected;
    private bool _selecting;
    private Vector2 _pointer;
    private bool _pointerKnown;
    private RaycastResult _hit;

    private EventSystem()
    {
        for (int i = 0; i < _pointers.Length; i++) _pointers[i].button = (PointerEventData.InputButton)i;
    }

    /// <summary>Pointer movement (window pixels) needed before a press becomes a drag.</summary>
    public int pixelDragThreshold { get; set; } = 5;

    public GameObject? currentSelectedGameObject => _selected.IsAlive() ? _selected : null;

    public bool alreadySelecting => _selecting;

    private int _overFrame = -1;
    private Vector2 _overAt;
    private bool _over;

    /// <summary>True when the pointer is over a UI graphic that takes pointer hits (found once per frame and position).</summary>
    public bool IsPointerOverGameObject()
    {
        if (!Input.pointerPresent) return false;
        var at = Input.pointerPosition;
        if (_overFrame != Time.frameCount || _overAt != at)
        {
            Canvas.RefreshRootRects();
            _over = UIRaycaster.Raycast(at) != null;
            _overFrame = Time.frameCount;
            _overAt = at;
        }
        return _over;
    }

    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    /// <summary>What the pointer would hit at a window point (y down): UI first, then world colliders.</summary>
    public RaycastResult RaycastAt(Vector2 windowPoint)
    {
        Canvas.RefreshRootRects();
        var ui = UIRaycaster.Raycast(windowPoint);
        if (ui != null) return new RaycastResult { gameObject = ui, isUI = true, windowPosition = windowPoint };
        var world = Camera.main.ScreenToWorldPoint(new Vector3(windowPoint.X, Screen.height - windowPoint.Y, 0));
        var col = Physics2D.OverlapPoint(new Vector2(world.X, world.Y));
        return new RaycastResult { gameObject = col?.gameObject, isUI = false, windowPosition = windowPoint, worldPosition = world };
    }

    /// <summary>Moves the selection (keyboard focus): the old object hears OnDeselect, the new one OnSelect.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting) return;
        if (currentSelectedGameObject == selected) return;
        _selecting = true;
        try
        {
            var data = eventData ?? _baseData;
            var old = currentSelectedGameObject;
            _selected = selected;
            ExecuteEvents.Execute(old, data, ExecuteEvents.deselect);
            ExecuteEvents.Execute(selected, data, ExecuteEvents.select);
        }
        finally { _selecting = false; }
    }

    // ---- the frame ------------------------------------------------------------------------

    public void Tick()
    {
        var events = Input.frameEvents;
        if (events.Count == 0) return;
        Canvas.RefreshRootRects();
        bool moved = false;
        Vector2 movedTo = default;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.kind)
            {
                case InputEventKind.Move:
                    moved = true;
                    movedTo = e.position;
                    break;
                case InputEventKind.ButtonDown:
                case InputEventKind.ButtonUp:
                case InputEventKind.Scroll:
                    if (moved) { ProcessMove(movedTo); moved = false; }
                    ProcessMove(e.position); // hit-test again: earlier handlers may have changed what is here
                    if (e.kind == InputEventKind.ButtonDown) ProcessDown(e.button);
                    else if (e.kind == InputEventKind.ButtonUp) ProcessUp(e.button);
                    else ProcessScroll(e.scroll);
                    break;
                case InputEventKind.KeyDown:
                case InputEventKind.Char:
                    if (currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true } field) field.ProcessEvent(e);
                    else if (e.kind == InputEventKind.KeyDown) ProcessFormKey(e);
                    break;
            }
        }
        if (moved) ProcessMove(movedTo);
    }

    /// <summary>
    /// Keys with no field focused go to the current form: Tab focuses its first field (Shift+Tab its last),
    /// Enter presses its main button, Escape is its back key.
    /// </summary>
    private static void ProcessFormKey(in InputEvent e)
    {
        var form = Form.Of(current.currentSelectedGameObject) ?? Form.current;
        if (form == null) return;
        switch (e.key)
        {
            case KeyCode.Tab:
                form.FocusNext(null, e.shift ? -1 : 1);
                break;
            case KeyCode.Return when !e.repeat:
            case KeyCode.KeypadEnter when !e.repeat:
                form.Submit();
                break;
            case KeyCode.Escape when !e.repeat:
                form.Back();
                break;
        }
    }

    public void Reset()
    {
        Form.ResetAll();
        foreach (var p in _pointers) Clear(p);
        _hovered.Clear();
        _selected = null;
        _selecting = false;
        _pointerKnown = false;
        _hit = default;
        _overFrame = -1;
        pixelDragThreshold = 5;
    }

    private static void Clear(PointerEventData p)
    {
        p.pressed = false;
        p.dragging = false;
        p.pointerPress = p.rawPointerPress = p.pointerDrag = p.pointerEnter = p.lastPress = null;
        p.pointerCurrentRaycast = p.pointerPressRaycast = default;
        p.clickCount = 0;
        p.clickTime = 0;
        p.delta = p.scrollDelta = Vector2.Zero;
    }

    private static Vector2 ToScreen(Vector2 window) => new(window.X, Screen.height - window.Y);

    private void ProcessMove(Vector2 window)
    {
        var delta = _pointerKnown ? window - _pointer : Vector2.Zero;
        _pointer = window;
        _pointerKnown = true;
        _hit = RaycastAt(window);
        var screenDelta = new Vector2(delta.X, -delta.Y);
        foreach (var p in _pointers)
        {
            p.ResetUsed();
            p.windowPosition = window;
            p.position = ToScreen(window);
            p.delta = screenDelta;
            p.pointerCurrentRaycast = _hit;
        }
        UpdateHover(_hit.gameObject, _pointers[0]);
        foreach (var p in _pointers)
            if (p.pressed && (!p.dragging || delta != Vector2.Zero)) ProcessDrag(p);
    }

    private void UpdateHover(GameObject? target, PointerEventData data)
    {
        if (data.pointerEnter == target && target != null) return;
        _newHovered.Clear();
        for (var t = target?.transform; t != null; t = t.parentT) _newHovered.Add(t.gameObject);
        foreach (var old in _hovered)
            if (!_newHovered.Contains(old)) ExecuteEvents.Execute(old, data, ExecuteEvents.pointerExit);
        data.pointerEnter = target;
        foreach (var go in _newHovered)
            if (!_hovered.Contains(go)) ExecuteEvents.Execute(go, data, ExecuteEvents.pointerEnter);
        _hovered.Clear();
        _hovered.AddRange(_newHovered);
    }

    private void ProcessDown(int button)
    {
        var p = _pointers[button];
        var hit = _hit.gameObject;
        p.ResetUsed();
        p.pressed = true;
        p.eligibleForClick = true;
        p.dragging = false;
        p.useDragThreshold = true;
        p.delta = Vector2.Zero;
        p.pressPosition = p.position;
        p.pointerPressRaycast = _hit;

        if (button == 0 && ExecuteEvents.GetEventHandler<ISelectHandler>(hit) != currentSelectedGameObject)
            SetSelectedGameObject(null, p);

        var press = ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.pointerDown)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        float now = Time.unscaledTime;
        p.clickCount = press != null && press == p.lastPress && now - p.clickTime < 0.3f ? p.clickCount + 1 : 1;
        p.clickTime = now;
        p.lastPress = press;
        p.pointerPress = press;
        p.rawPointerPress = hit;
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    private void ProcessDrag(PointerEventData p)
    {
        if (!p.pointerDrag.IsAlive()) return;
        if (!p.dragging)
        {
            var moved = (p.position - p.pressPosition).Length();
            if (p.useDragThreshold && moved < pixelDragThreshold) return;
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDrag);
            p.dragging = true;
        }
        if (p.pointerPress != p.pointerDrag)
        {
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUp);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.drag);
    }

    private void ProcessUp(int button)
    {
        var p = _pointers[button];
        if (!p.pressed) return;
        p.ResetUsed();
        var hit = _hit.gameObject;
        ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (p.pointerPress != null && p.pointerPress == clickHandler && p.eligibleForClick)
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerClick);
        if (p.dragging && p.pointerDrag.IsAlive())
        {
            ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.drop);
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDrag);
        }
        p.pressed = false;
        p.dragging = false;
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.pointerDrag = null;
    }

    private void ProcessScroll(Vector2 notches)
    {
        var p = _pointers[0];
        p.ResetUsed();
        p.scrollDelta = notches;
        ExecuteEvents.ExecuteHierarchy(_hit.gameObject, p, ExecuteEvents.scroll);
        p.scrollDelta = Vector2.Zero;
    }
}

/// <summary>
/// Pointer hits against the canvases: the topmost canvas first (overlays by sorting order, then camera canvases),
/// and within a canvas the last-drawn graphic first. Canvas groups that do not block raycasts, masks the point is
/// outside of, inactive objects and graphics without <see cref="Graphic.raycastTarget"/> let the pointer through.
/// </summary>
internal static class UIRaycaster
{
    private static readonly List<UIRenderer.Layer> _layers = new(32);

    public static GameObject? Raycast(Vector2 window)
    {
        UIRenderer.CollectLayers(_layers, sprites: false);
        for (int i = _layers.Count - 1; i >= 0; i--)
        {
            var canvas = (Canvas)_layers[i].target;
            var t = canvas.transform;
            var (_, blocks) = CanvasGroup.Above(t);
            if (!blocks) continue;
            var parent = t.parentT as RectTransform;
            Rect parentRect = default;
            var parentMatrix = parent != null ? UIMath.WindowMatrix(parent, out parentRect) : UIMath.CanvasToWindow;
            var hit = HitNode(t, window, parentMatrix, parentRect, layerRoot: true);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? HitNode(Transform t, Vector2 window, in Matrix3x2 parentMatrix, in Rect parentRect, bool layerRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelfFlag || go.destroyed) return null;
        UIMath.ResolveNode(t, parentMatrix, parentRect, out var rect, out var m);
        Graphic? graphic = null;
        bool clip = false;
        foreach (var c in go.components)
        {
            if (c.destroyed || !c.enabled) continue;
            switch (c)
            {
                case Canvas { overrideSorting: true } when !layerRoot:
                    return null; // tested in its own turn
                case CanvasGroup { blocksRaycasts: false }:
                    return null;
                case Graphic { raycastTarget: true } g:
                    graphic ??= g;
                    break;
                case Mask:
                case RectMask2D:
                    clip = true;
                    break;
            }
        }
        Vector2 local = default;
        bool haveLocal = false;
        if (clip || graphic != null)
        {
            if (!Matrix3x2.Invert(m, out var inv)) return null;
            local = Vector2.Transform(window, inv);
            haveLocal = true;
            if (clip && !UIMath.Inside(rect, local)) return null;
        }
        var children = t.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(children[i], window, m, rect, layerRoot: false);
            if (hit != null) return hit;
        }
        return graphic != null && haveLocal && UIMath.Inside(rect, local) ? go : null;
    }
}
