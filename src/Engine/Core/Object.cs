namespace Engine;

/// <summary>
/// Base of everything that lives in the scene tree. An object is "alive" until it is destroyed;
/// callers that keep references across frames test <see cref="ObjectExtensions.IsAlive"/>.
/// </summary>
public abstract partial class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>True once the object has been destroyed (at the end of the frame of the Destroy call).</summary>
    public bool IsDestroyed => destroyed;

    public abstract string name { get; set; }

    /// <summary>Destroys an object at the end of the current frame (at once when no frame is running).</summary>
    public static void Destroy(EngineObject? obj) => Runtime.QueueDestroy(obj, 0f);

    /// <summary>Destroys an object after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay) => Runtime.QueueDestroy(obj, delay);

    /// <summary>Destroys an object now, calling its disable and destroy hooks.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Runtime.DestroyNow(obj);

    /// <summary>Keeps a root object (or the root of the given object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go == null || go.destroyed) return;
        Runtime.MakePersistent(go.transform.root.gameObject);
    }

    /// <summary>First component of type T in the loaded objects, active ones only.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.FindComponents<T>(includeInactive).FirstOrDefault();

    /// <summary>Every component of type T in the loaded objects, in tree order (scene first, then persistent objects).</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.FindComponents<T>(includeInactive).ToList();

    public override string ToString() => $"{GetType().Name}({name})";
}

public static class ObjectExtensions
{
    /// <summary>The liveness test: not null and not destroyed.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.destroyed;
}
