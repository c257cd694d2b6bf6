using System.Numerics;
using System.Reflection;
using Tilefall.Engine.Content;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Scenes;

/// <summary>
/// A checked scene file, ready to build any number of times: objects, components and field values as plans
/// that make fresh lists and records for every build, so one load never shares mutable state with the next.
/// </summary>
internal sealed class ScenePlan
{
    /// <summary>Every object of the file, scene objects and templates, parents before their children.</summary>
    public List<ObjectPlan> Objects { get; } = [];

    /// <summary>The scene's root objects, in file order (templates are not among them).</summary>
    public List<ObjectPlan> Roots { get; } = [];

    public BuiltScene Build(World world)
    {
        var built = new BuiltScene(Objects.Count);
        foreach (var plan in Objects)
        {
            var o = plan.IsTemplate ? world.CreateTemplate(plan.Name) : world.CreateDetached(plan.Name);
            o.Tag = plan.Tag;
            o.SetLayerSilently(plan.Layer);
            o.SetActiveSelfSilently(plan.Active);
            if (plan.Parent is { } parent)
                o.Transform.AttachSilently(built.Objects[parent.Index].Transform);
            o.Transform.LocalPosition = plan.Position;
            o.Transform.LocalRotation = plan.Rotation;
            o.Transform.LocalScale = plan.Scale;
            var components = new Component[plan.Components.Count];
            for (int i = 0; i < components.Length; i++)
            {
                var c = plan.Components[i].Kind.Create();
                c.Enabled = plan.Components[i].Enabled;
                c.Source = new SourceLine(plan.File, plan.Components[i].Line);
                o.AttachComponent(c);
                components[i] = c;
            }
            built.Objects[plan.Index] = o;
            built.Components[plan.Index] = components;
        }
        // Fields last: a reference may point at any object of the file, later ones included.
        foreach (var plan in Objects)
        {
            for (int i = 0; i < plan.Components.Count; i++)
            {
                var target = built.Components[plan.Index][i];
                foreach (var f in plan.Components[i].Fields)
                    f.Field.SetValue(target, f.Value.Make(built));
            }
        }
        foreach (var root in Roots)
            built.Roots.Add(built.Objects[root.Index]);
        return built;
    }
}

/// <summary>What one build made, by plan index.</summary>
internal sealed class BuiltScene(int count)
{
    public SceneObject[] Objects { get; } = new SceneObject[count];

    public Component[][] Components { get; } = new Component[count][];

    public List<SceneObject> Roots { get; } = [];
}

internal sealed class ObjectPlan(int index, string name, int line)
{
    public int Index { get; } = index;

    public string Name { get; set; } = name;

    public int Line { get; } = line;

    /// <summary>The file the object is written in, as messages name it: the scene's own or one of its parts.</summary>
    public string File { get; init; } = "";

    public string? Id { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public bool IsTemplate { get; init; }

    public ObjectPlan? Parent { get; init; }

    public List<ComponentPlan> Components { get; } = [];
}

internal sealed class ComponentPlan(ComponentKind kind, int line)
{
    public ComponentKind Kind { get; } = kind;

    public int Line { get; } = line;

    public bool Enabled { get; set; } = true;

    public string? Id { get; set; }

    public List<FieldValue> Fields { get; } = [];

    /// <summary>The fields as the file gives them, kept until every id of the file is known.</summary>
    public List<(FieldInfo Field, YamlNode Node, int KeyLine)> Pending { get; } = [];
}

/// <summary>A field the file sets, the value to make and the line of its key.</summary>
internal readonly record struct FieldValue(FieldInfo Field, ValuePlan Value, int Line);

/// <summary>How to make one field value at build time.</summary>
internal abstract class ValuePlan
{
    public abstract object? Make(BuiltScene scene);

    /// <summary>Null, empty text or an empty list: what a required field may not be.</summary>
    public virtual bool IsEmpty => false;
}

/// <summary>A value that can be shared by every build: numbers, text, enums, vectors, colours, assets, null.</summary>
internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public static readonly ConstantPlan Null = new(null);

    public object? Value { get; } = value;

    public override object? Make(BuiltScene scene) => Value;

    public override bool IsEmpty => Value is null or "";
}

internal sealed class ListPlan(Type type, Type element, ValuePlan[] items) : ValuePlan
{
    public IReadOnlyList<ValuePlan> Items => items;

    public override object? Make(BuiltScene scene)
    {
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, items.Length);
            for (int i = 0; i < items.Length; i++)
                array.SetValue(items[i].Make(scene), i);
            return array;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(type, items.Length)!;
        foreach (var item in items)
            list.Add(item.Make(scene));
        return list;
    }

    public override bool IsEmpty => items.Length == 0;
}

/// <summary>A plain record of ours (class or struct): a fresh instance with the file's fields set over its defaults.</summary>
internal sealed class RecordPlan(Type type, List<FieldValue> fields) : ValuePlan
{
    public Type Type { get; } = type;

    public List<FieldValue> Fields { get; } = fields;

    public override object? Make(BuiltScene scene)
    {
        var made = Activator.CreateInstance(Type)!;
        foreach (var f in Fields)
            f.Field.SetValue(made, f.Value.Make(scene));
        return made;
    }
}

internal enum RefKind
{
    Object,
    Transform,
    Component,
}

/// <summary>A reference to an object, its transform or one of its components, in the same build.</summary>
internal sealed class RefPlan(int objectIndex, int componentIndex, RefKind kind) : ValuePlan
{
    public override object? Make(BuiltScene scene) => kind switch
    {
        RefKind.Object => scene.Objects[objectIndex],
        RefKind.Transform => scene.Objects[objectIndex].Transform,
        _ => scene.Components[objectIndex][componentIndex],
    };
}
