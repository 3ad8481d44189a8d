namespace Engine;

/// <summary>
/// Marks a private or protected field of a component as part of what the component is: a copy made by
/// <see cref="EngineObject.Instantiate{T}(T)"/> takes its value, as it takes every public field and the backing
/// field of every auto-property with a public getter. Fields marked <see cref="NonSerializedAttribute"/> are never
/// copied; they start as a freshly made component has them.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
