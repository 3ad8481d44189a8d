using System.Collections;

namespace Engine;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. The engine calls the lifecycle hooks in this order:
/// Awake (once, when first active), OnEnable, Start (before the first Update), Update / LateUpdate each frame,
/// OnDisable, OnDestroy (once, only if awoken). Pause, focus and quit notices reach every live component.
/// Exceptions thrown from hooks are logged and never stop the frame.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject _gameObject = null!;
    private bool _enabled = true;
    internal bool awoken, started, enableNotified;
    internal int order;

    public GameObject gameObject => _gameObject;
    public Transform transform => _gameObject.transform;

    public override string name { get => _gameObject.name; set => _gameObject.name = value; }

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>Whether the component runs; a disabled component gets no updates.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Runtime.RefreshComponent(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !destroyed && _gameObject.activeInHierarchy;

    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>Starts a frame-stepped routine owned by this component. It ends when the object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => routine?.Stop();

    public void StopAllCoroutines() => Routines.StopAll(this);

    /// <summary>Calls the action once after the delay (scaled seconds), unless the component is destroyed first.</summary>
    public void Invoke(Action action, float delay) => Timers.Add(this, action, delay, -1f);

    /// <summary>Calls the action after the first delay and then every interval (scaled seconds) until cancelled or destroyed.</summary>
    public void InvokeRepeating(Action action, float delay, float interval)
    {
        if (interval <= 0f) throw new ArgumentOutOfRangeException(nameof(interval), "The repeat interval must be above 0.");
        Timers.Add(this, action, delay, interval);
    }

    public void CancelInvoke() => Timers.Cancel(this, null);

    public void CancelInvoke(Action action) => Timers.Cancel(this, action);

    public bool IsInvoking() => Timers.Has(this);
}
