using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

public abstract partial class EngineObject
{
    /// <summary>
    /// Copies an object (or the object of a component) with its whole subtree and every component, as a scene
    /// template is copied. The copy is a root of the loaded scene at the original's place in the world, named
    /// as the original followed by "(Clone)" (its children keep their names); for a component the copy's
    /// matching component is returned. See <see cref="ObjectCopier"/> for what is copied.
    /// </summary>
    public static T Instantiate<T>(T original) where T : EngineObject =>
        ObjectCopier.Copy(original, parent: null, Placement.KeepWorld, default, default);

    /// <summary>A copy under <paramref name="parent"/>, keeping the original's local placement.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        ObjectCopier.Copy(original, parent, parent == null ? Placement.KeepWorld : Placement.KeepLocal, default, default);

    /// <summary>A copy under <paramref name="parent"/>; with <paramref name="instantiateInWorldSpace"/> it keeps the original's place in the world instead of its local placement.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : EngineObject =>
        ObjectCopier.Copy(original, parent, instantiateInWorldSpace || parent == null ? Placement.KeepWorld : Placement.KeepLocal, default, default);

    /// <summary>A copy at a world position and rotation (about z; <see cref="Quaternion.Identity"/> for none).</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        ObjectCopier.Copy(original, parent: null, Placement.At, position, rotation);

    /// <summary>A copy under <paramref name="parent"/> at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        ObjectCopier.Copy(original, parent, Placement.At, position, rotation);
}

internal enum Placement { KeepWorld, KeepLocal, At }

/// <summary>
/// Makes the copies of <see cref="EngineObject.Instantiate{T}(T)"/>.
/// <para>
/// Every object of the subtree is copied in tree order with its name, active flag, transform (a rectangle keeps
/// its anchors, pivot and size) and components in order, each with its enabled flag and its fields: public fields,
/// fields marked <see cref="SerializeFieldAttribute"/>, and the backing fields of auto-properties with a public
/// getter; never those marked <see cref="NonSerializedAttribute"/>. Values are copied as follows: a reference to an
/// object, component or transform inside the copied tree points at its counterpart in the copy, one outside the
/// tree is kept; lists, arrays and dictionaries are new collections whose items follow the same rules; classes
/// marked <see cref="SerializableAttribute"/> are copied field by field (a button's listeners, for one); a method
/// of a component in the tree, held as a delegate, is bound to the counterpart; anything else (pictures, fonts,
/// sounds, records, closures) is shared. A value referenced twice within one copy is copied once.
/// </para>
/// <para>
/// The copy wakes as a freshly built object does: once it is whole and placed, each component of an object
/// active in the hierarchy gets Awake and OnEnable in tree order, and Start before its first Update. Inside a
/// <see cref="Runtime.Build(Action)"/> the wake-up waits for the end of the build. An inactive original gives an
/// inactive copy, which wakes when it is switched on.
/// </para>
/// </summary>
internal static class ObjectCopier
{
    public const string CloneSuffix = "(Clone)";

    private sealed class Copying
    {
        public readonly Dictionary<EngineObject, EngineObject> counterpart = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<object, object> copied = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component from, Component to)> components = new();
    }

    public static T Copy<T>(T original, Transform? parent, Placement placement, Vector3 position, Quaternion rotation) where T : EngineObject
    {
        var source = original switch
        {
            GameObject g => g,
            Component c when c.IsAlive() => c.gameObject,
            _ => null,
        };
        if (source == null || !source.IsAlive())
            throw new ArgumentException("The object to copy is null or destroyed.", nameof(original));
        if (parent != null && !parent.IsAlive())
            throw new ArgumentException("The parent of the copy is destroyed.", nameof(parent));

        var job = new Copying();
        GameObject? root = null;
        Exception? failure = null;
        Runtime.Build(() =>
        {
            try
            {
                root = CopyTree(source, null, job);
                root.name = source.name + CloneSuffix;
                foreach (var (from, to) in job.components) CopyFields(from, to, job);
                Place(root.transform, source.transform, parent, placement, position, rotation);
            }
            catch (Exception e)
            {
                failure = e;
                if (root != null) Runtime.DestroyNow(root); // no half-made copy stays in the scene
            }
        });
        if (failure != null || root == null)
            throw new InvalidOperationException("The copy of '" + source.name + "' could not be made.", failure);
        return original is GameObject ? (T)(EngineObject)root : (T)job.counterpart[original];
    }

    // ---- the tree -------------------------------------------------------------------------

    private static GameObject CopyTree(GameObject from, Transform? parent, Copying job)
    {
        var to = new GameObject(from.name, from.transform is RectTransform, parent);
        to.activeSelfFlag = from.activeSelfFlag;
        to.transform.CopyLocalFrom(from.transform);
        job.counterpart[from] = to;
        job.counterpart[from.transform] = to.transform;
        foreach (var c in from.components)
        {
            if (c is Transform || c.destroyed) continue;
            Component copy;
            try { copy = to.AddComponent(c.GetType()); }
            catch (MissingMethodException)
            {
                Debug.LogError($"'{c.GetType().Name}' on '{from.name}' has no constructor without arguments and is left out of the copy.");
                continue;
            }
            copy.enabled = c.enabled;
            job.counterpart[c] = copy;
            job.components.Add((c, copy));
        }
        foreach (var child in from.transform.children.ToList())
            if (!child.gameObject.destroyed) CopyTree(child.gameObject, to.transform, job);
        return to;
    }

    private static void Place(Transform copy, Transform original, Transform? parent, Placement placement, Vector3 position, Quaternion rotation)
    {
        switch (placement)
        {
            case Placement.KeepLocal:
                copy.SetParent(parent, worldPositionStays: false);
                break;
            case Placement.KeepWorld:
                if (parent != null) copy.SetParent(parent, worldPositionStays: false);
                SetWorld(copy, original.position, original.eulerAngles.Z, original.lossyScale);
                break;
            case Placement.At:
                if (parent != null) copy.SetParent(parent, worldPositionStays: false);
                SetWorld(copy, position, ZDegrees(rotation), null);
                break;
        }
    }

    private static void SetWorld(Transform t, Vector3 position, float zDegrees, Vector3? worldScale)
    {
        var p = t.parent;
        var e = t.localEulerAngles;
        t.localEulerAngles = new Vector3(e.X, e.Y, zDegrees - (p?.eulerAngles.Z ?? 0f));
        if (worldScale is Vector3 s)
        {
            var ps = p?.lossyScale ?? Vector3.One;
            t.localScale = new Vector3(Divide(s.X, ps.X), Divide(s.Y, ps.Y), Divide(s.Z, ps.Z));
        }
        t.position = position;
    }

    private static float Divide(float a, float b) => b == 0f ? a : a / b;

    /// <summary>The turn about z of a rotation, in degrees.</summary>
    internal static float ZDegrees(Quaternion q)
    {
        if (q == default) return 0f; // an unset rotation means none
        return 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
    }

    // ---- fields ---------------------------------------------------------------------------

    private static readonly Dictionary<Type, FieldInfo[]> _plans = new();

    /// <summary>The fields a copy takes, from the type down to (not including) the engine's base classes.</summary>
    private static FieldInfo[] PlanOf(Type type)
    {
        lock (_plans)
        {
            if (_plans.TryGetValue(type, out var plan)) return plan;
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (IsCopied(f, t)) fields.Add(f);
            plan = fields.ToArray();
            _plans[type] = plan;
            return plan;
        }
    }

    private static bool IsCopied(FieldInfo f, Type declaring)
    {
#pragma warning disable SYSLIB0050 // [NonSerialized] is this engine's own marker here, not formatter serialization
        if ((f.Attributes & FieldAttributes.NotSerialized) != 0 || f.IsLiteral) return false;
#pragma warning restore SYSLIB0050
        if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false)) return true;
        // An auto-property keeps its value in a hidden field named "<name>k__BackingField".
        const string marker = ">k__BackingField";
        if (!f.Name.StartsWith('<') || !f.Name.EndsWith(marker, StringComparison.Ordinal)) return false;
        var property = declaring.GetProperty(f.Name[1..^marker.Length], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        return property?.GetMethod?.IsPublic == true;
    }

    private static void CopyFields(object from, object to, Copying job)
    {
        foreach (var f in PlanOf(from.GetType()))
        {
            try { f.SetValue(to, CopyValue(f.GetValue(from), job)); }
            catch (Exception e) when (e is ArgumentException or FieldAccessException or TargetException)
            {
                Debug.LogWarning($"The field '{f.Name}' of '{from.GetType().Name}' was not copied ({e.Message}).");
            }
        }
    }

    private static object? CopyValue(object? value, Copying job)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject o: return job.counterpart.TryGetValue(o, out var mapped) ? mapped : o;
            case Delegate d: return Rebind(d, job);
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (job.copied.TryGetValue(value, out var done)) return done;
        switch (value)
        {
            case Array array:
            {
                var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
                job.copied[value] = copy;
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), job), i);
                return copy;
            }
            case IList list when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                job.copied[value] = copy;
                foreach (var item in list) copy.Add(CopyValue(item, job));
                return copy;
            }
            case IDictionary dictionary when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>):
            {
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                job.copied[value] = copy;
                foreach (DictionaryEntry e in dictionary) copy[CopyValue(e.Key, job)!] = CopyValue(e.Value, job);
                return copy;
            }
        }
        if (!type.IsDefined(typeof(SerializableAttribute), false) || type.IsDefined(typeof(CompilerGeneratedAttribute), false)) return value;
        var instance = NewInstance(type);
        if (instance == null) return value;
        job.copied[value] = instance;
        CopyFields(value, instance, job);
        return instance;
    }

    private static object? NewInstance(Type type)
    {
        try { return Activator.CreateInstance(type, nonPublic: true); }
        catch (MissingMethodException) { return null; }
    }

    /// <summary>A delegate to a method of an object of the tree calls that method on the counterpart.</summary>
    private static Delegate Rebind(Delegate d, Copying job)
    {
        var calls = d.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < calls.Length; i++)
            if (calls[i].Target is EngineObject target && job.counterpart.TryGetValue(target, out var mapped))
            {
                calls[i] = Delegate.CreateDelegate(calls[i].GetType(), mapped, calls[i].Method);
                changed = true;
            }
        return changed ? Delegate.Combine(calls)! : d;
    }
}
