using System.Collections.Concurrent;
using System.Reflection;

namespace Tilefall.Engine.Core;

/// <summary>Which callbacks a class overrides.</summary>
[Flags]
internal enum Callbacks
{
    None = 0,
    Frame = 1,
    Physics = 2,
    Overlay = 4,
    Debug = 8,
    Contact = 16,
}

/// <summary>
/// What the engine knows about one component class, worked out once: how to make one, which callbacks it
/// overrides and which public fields a copy carries.
/// </summary>
internal sealed class ComponentKind
{
    private static readonly ConcurrentDictionary<Type, ComponentKind> Kinds = new();
    private readonly Func<Component> factory;

    private ComponentKind(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component class.", nameof(type));
        var ctor = type.GetConstructor(Type.EmptyTypes) ?? throw new ArgumentException($"'{type.FullName}' has no public parameterless constructor.", nameof(type));
        Type = type;
        factory = System.Linq.Expressions.Expression.Lambda<Func<Component>>(System.Linq.Expressions.Expression.New(ctor)).Compile();
        Callbacks = Overrides(type, nameof(Component.OnFrame), Callbacks.Frame)
            | Overrides(type, nameof(Component.OnPhysicsStep), Callbacks.Physics)
            | Overrides(type, nameof(Component.OnOverlay), Callbacks.Overlay)
            | Overrides(type, nameof(Component.OnDebugDraw), Callbacks.Debug)
            | Overrides(type, nameof(Component.OnContact), Callbacks.Contact);
        Fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
    }

    public Type Type { get; }

    public Callbacks Callbacks { get; }

    /// <summary>Public instance fields, base class first: what scene files set and copies carry.</summary>
    public FieldInfo[] Fields { get; }

    public static ComponentKind Of(Type type) => Kinds.GetOrAdd(type, t => new ComponentKind(t));

    public Component Create()
    {
        var c = factory();
        c.Kind = this;
        return c;
    }

    private static Callbacks Overrides(Type type, string name, Callbacks flag)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component) ? flag : Callbacks.None;
    }
}
