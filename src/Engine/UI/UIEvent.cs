namespace Engine;

/// <summary>
/// A list of listeners fired together (a button's click, a field's end of editing). A listener that throws is
/// logged and the others still run; listeners added or removed while firing take effect from the next call.
/// </summary>
[Serializable]
public class UIEvent
{
    [SerializeField] private readonly List<Action> _listeners = new();
    private Action[]? _snapshot;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public int GetListenerCount() => _listeners.Count;

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        var all = _snapshot ??= _listeners.ToArray();
        foreach (var l in all)
        {
            try { l(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>A list of listeners taking one argument (a new value, the edited text).</summary>
[Serializable]
public class UIEvent<T>
{
    [SerializeField] private readonly List<Action<T>> _listeners = new();
    private Action<T>[]? _snapshot;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener)) _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public int GetListenerCount() => _listeners.Count;

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        var all = _snapshot ??= _listeners.ToArray();
        foreach (var l in all)
        {
            try { l(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
