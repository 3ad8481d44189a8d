namespace Engine;

/// <summary>
/// A form on screen (a panel of fields) and what the keyboard does on it: Tab and Shift+Tab move between its
/// fields in their order, Enter presses its main button, Escape acts as the phone's back key. The form that
/// holds the focused field answers the keys; with no field focused, the form enabled last (the panel or
/// popup shown last) does.
/// </summary>
public class Form : Component
{
    private static readonly List<Form> _enabled = new();

    /// <summary>The button Enter presses; none: Enter only ends the edit.</summary>
    public Button? submit;

    /// <summary>What Escape (the back key) does on this form; none: nothing.</summary>
    public Action? onBack;

    /// <summary>The fields in Tab order; empty: the input fields under this object in tree order.</summary>
    public List<InputField> fields = new();

    public override void OnEnable()
    {
        _enabled.Remove(this);
        _enabled.Add(this);
    }

    public override void OnDisable() => _enabled.Remove(this);

    public override void OnDestroy() => _enabled.Remove(this);

    /// <summary>The form keys go to when no field is focused: the one enabled last that is still showing.</summary>
    public static Form? current
    {
        get
        {
            for (int i = _enabled.Count - 1; i >= 0; i--)
            {
                var f = _enabled[i];
                if (f.isActiveAndEnabled && CanvasGroup.AllowsInteraction(f.transform)) return f;
            }
            return null;
        }
    }

    /// <summary>The form an object belongs to: the nearest active and enabled form at or above it.</summary>
    public static Form? Of(GameObject? go)
    {
        for (var t = go?.transform; t != null; t = t.parentT)
            foreach (var c in t.gameObject.components)
                if (c is Form { isActiveAndEnabled: true } f) return f;
        return null;
    }

    /// <summary>The fields that can take the focus now, in Tab order.</summary>
    public List<InputField> TabOrder()
    {
        var all = fields.Count > 0 ? fields : GetComponentsInChildren<InputField>().ToList();
        return all.Where(f => f.IsAlive() && f.isActiveAndEnabled && f.IsInteractable()).ToList();
    }

    /// <summary>Focuses the field <paramref name="step"/> places after <paramref name="from"/> (wrapping); none: the first or last.</summary>
    public void FocusNext(InputField? from, int step)
    {
        var order = TabOrder();
        if (order.Count == 0) return;
        int i = from == null ? -1 : order.IndexOf(from);
        int next = i < 0 ? (step >= 0 ? 0 : order.Count - 1) : ((i + step) % order.Count + order.Count) % order.Count;
        if (order[next] == from) return;
        EventSystem.current.SetSelectedGameObject(order[next].gameObject);
    }

    /// <summary>Presses the main button as a click would; false when there is none or it cannot be pressed now.</summary>
    public bool Submit()
    {
        var b = submit;
        if (!b.IsAlive() || !b!.IsActive() || !b.IsInteractable()) return false;
        b.onClick.Invoke();
        return true;
    }

    /// <summary>Runs the back action; false when the form has none.</summary>
    public bool Back()
    {
        if (onBack == null) return false;
        try { onBack(); }
        catch (Exception e) { Debug.LogException(e); }
        return true;
    }

    /// <summary>Forgets every form (between test runs).</summary>
    internal static void ResetAll() => _enabled.Clear();
}
