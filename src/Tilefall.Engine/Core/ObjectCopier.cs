using System.Collections;
using System.Reflection;
using Tilefall.Engine.Scenes;

namespace Tilefall.Engine.Core;

/// <summary>
/// Copies a subtree: objects, transforms and the public fields of every component. A reference to an object,
/// transform or component inside the copied subtree is pointed at its copy; any other reference is kept.
/// Lists and plain records of our own assemblies are copied too, so the copies' entries can be remapped.
/// </summary>
internal static class ObjectCopier
{
    public static SceneObject Copy(World world, SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = CopyTree(world, original, map, pairs);
        foreach (var (from, to) in pairs)
        {
            foreach (var field in from.Kind.Fields)
                field.SetValue(to, Remap(field.GetValue(from), field.FieldType, map));
        }
        return copy;
    }

    private static SceneObject CopyTree(World world, SceneObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var o = world.CreateDetached(source.Name);
        o.Tag = source.Tag;
        o.SetLayerSilently(source.Layer);
        o.SetActiveSelfSilently(source.ActiveSelf);
        o.Transform.LocalPosition = source.Transform.LocalPosition;
        o.Transform.LocalRotation = source.Transform.LocalRotation;
        o.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = o;
        map[source.Transform] = o.Transform;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed)
                continue;
            var made = c.Kind.Create();
            made.Enabled = c.Enabled;
            made.Source = c.Source;
            o.AttachComponent(made);
            map[c] = made;
            pairs.Add((c, made));
        }
        foreach (var child in source.Transform.Children)
            CopyTree(world, child.Object, map, pairs).Transform.AttachSilently(o.Transform);
        return o;
    }

    private static object? Remap(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var copy) ? copy : value;
            case string:
                return value;
        }
        var type = value.GetType();
        if (type.IsValueType)
            return value;
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var fresh = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list)
                fresh.Add(Remap(item, element, map));
            return fresh;
        }
        if (value is Array array)
        {
            var element = type.GetElementType()!;
            var fresh = Array.CreateInstance(element, array.Length);
            for (int i = 0; i < array.Length; i++)
                fresh.SetValue(Remap(array.GetValue(i), element, map), i);
            return fresh;
        }
        if (IsPlainRecord(type))
        {
            var fresh = Activator.CreateInstance(type)!;
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                field.SetValue(fresh, Remap(field.GetValue(value), field.FieldType, map));
            return fresh;
        }
        _ = declared;
        return value;
    }

    /// <summary>A plain data class of our own (a skin record, say): copied field by field rather than shared.</summary>
    internal static bool IsPlainRecord(Type type) =>
        type.IsClass && !type.IsAbstract && ComponentTypes.IsOurs(type.Assembly)
        && !typeof(Component).IsAssignableFrom(type) && !typeof(ILiving).IsAssignableFrom(type)
        && !typeof(ISharedAsset).IsAssignableFrom(type)
        && type.GetConstructor(Type.EmptyTypes) is not null;
}

/// <summary>Assets (textures, clips, materials loaded by name) are shared by copies, never duplicated.</summary>
public interface ISharedAsset
{
    string Name { get; }
}
