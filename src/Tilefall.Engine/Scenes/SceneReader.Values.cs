/*
 * Turns a YAML node into a ValuePlan that fits a field's type. Value asks ValueKinds for the kind
 * of the type and hands the node to that kind's reader; nullables, lists and records come back
 * into Value for what they hold. A reader that fails returns null, which makes the list or record
 * around it null too, though the other entries are still read for their errors. References look up
 * ids collected while the files are walked, so this must run after that walk. What ValueKinds
 * works out about a type stays in static caches shared by all readers.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Tilefall.Engine.Content;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Scenes;

/// <summary>Field values: what a file may write into a field of each kind of type.</summary>
internal sealed partial class SceneReader
{
    /// <summary>The plan for one value of <paramref name="type"/>, or null with the errors it has.</summary>
    private ValuePlan? Value(YamlNode node, Type type, string where, NumberRange? range)
    {
        var kind = ValueKinds.Of(type);
        if (node is YamlScalar { IsNull: true })
        {
            // An empty value is a real null where the type can hold one. For a plain value type
            // such as int it falls through to the kind's own reader, which reports it.
            if (!type.IsValueType || kind == ValueKind.Nullable)
                return ConstantPlan.Null;
            // An unquoted #ff8800 arrives here as an empty value, since YAML takes it for a
            // comment. Caught here so that the message can name that cause; ColourValue would only
            // ask for a list.
            if (kind == ValueKind.Colour)
            {
                errors.Add(node.Line, where, "an empty value is not a colour (write [r, g, b, a] or a quoted \"#rrggbb\": a bare # starts a comment)");
                return null;
            }
        }
        switch (kind)
        {
            case ValueKind.Nullable:
                // Null was dealt with above, so only a value of the inner type is left to read. An
                // int? field with 5 gets the same plan as an int field.
                return Value(node, Nullable.GetUnderlyingType(type)!, where, range);
            case ValueKind.Text:
                return Text(node, where) is { } text ? new ConstantPlan(text) : null;
            case ValueKind.Bool:
                return Bool(node, where) is bool b ? new ConstantPlan(b) : null;
            case ValueKind.Number:
                return Number(node, type, where, range) is { } n ? new ConstantPlan(n) : null;
            case ValueKind.Enum:
                return EnumValue(node, type, where);
            case ValueKind.Vector:
                return VectorValue(node, type, where, range);
            case ValueKind.Colour:
                return ColourValue(node, type, where);
            case ValueKind.Reference:
                return Reference(node, type, where);
            case ValueKind.Asset:
                return Asset(node, type, where);
            case ValueKind.List:
                return ListValue(node, type, where, range);
            case ValueKind.Record:
                // The range is not passed on: it belongs to the field that holds the record, and
                // Record takes a range from each inner field instead.
                return Record(node, type, where);
            default:
                errors.Add(node.Line, where, $"a field of type {type.Name} cannot be set from a scene file");
                return null;
        }
    }

    /// <summary>
    /// A [Flags] enum may be a list of names, joined with OR: names worth 1 and 4 give 5, and an
    /// empty list gives 0. Other enums take one name, so a list given to them fails in EnumName.
    /// </summary>
    private ValuePlan? EnumValue(YamlNode node, Type type, string where)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (flags && node is YamlList list)
        {
            ulong bits = 0;
            bool ok = true;
            foreach (var item in list.Items)
            {
                if (EnumName(item, type, where) is { } one)
                    bits |= Convert.ToUInt64(one, CultureInfo.InvariantCulture);
                else
                    ok = false;
            }
            // ToObject turns the bits back into the enum type, also when no single name stands for
            // the sum.
            return ok ? new ConstantPlan(Enum.ToObject(type, bits)) : null;
        }
        return EnumName(node, type, where) is { } value ? new ConstantPlan(value) : null;
    }

    /// <summary>Enums go by name only: a number could stand for a value the type does not have.</summary>
    private object? EnumName(YamlNode node, Type type, string where)
    {
        var names = Enum.GetNames(type);
        // The exact, case-sensitive match has to come before Enum.Parse, which by itself would
        // also take a number or a comma-separated string.
        if (node is YamlScalar s && !s.IsNull && Array.IndexOf(names, s.Value) >= 0)
            return Enum.Parse(type, s.Value);
        string list = names.Length <= 16 ? string.Join(", ", names) : string.Join(", ", names[..16]) + ", ...";
        errors.Add(node.Line, where, $"{node.Describe()} is not a {type.Name} (one of {list})");
        return null;
    }

    /// <summary>
    /// Handles the four types that Classify calls Vector. Only Vector2, Vector3 and Vector4 use the
    /// field's range; the entries of a quaternion get the default bounds in Number.
    /// </summary>
    private ConstantPlan? VectorValue(YamlNode node, Type type, string where, NumberRange? range)
    {
        if (type == typeof(Quaternion))
        {
            if (Floats(node, 3, 4, where, "numbers (Euler degrees, or x, y, z, w)") is not { } q)
                return null;
            // The count of numbers decides the meaning: three are Euler degrees, four are x, y, z,
            // w.
            if (q.Length == 3)
                return new ConstantPlan(Angles.FromEuler(q[0], q[1], q[2]));
            var raw = new Quaternion(q[0], q[1], q[2], q[3]);
            // The limit is on the squared length, so it stops lengths under about 1e-6, where
            // Normalize would divide by next to nothing. Longer input is scaled to length 1: [0,
            // 0, 0, 2] becomes (0, 0, 0, 1).
            if (raw.LengthSquared() < 1e-12f)
            {
                errors.Add(node.Line, where, "a rotation of length 0 is no rotation");
                return null;
            }
            return new ConstantPlan(Quaternion.Normalize(raw));
        }
        // A Vector4 may hold a colour, so it takes the hex form too. Written as a list it stays a
        // plain vector, bounded by the field's range and not by 0 to 1.
        if (type == typeof(Vector4) && node is YamlScalar { Value: ['#', ..] })
            return ColourValue(node, type, where);
        int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        if (Floats(node, n, n, where, range: range) is not { } v)
            return null;
        return new ConstantPlan(n switch
        {
            2 => new Vector2(v[0], v[1]),
            3 => new Vector3(v[0], v[1], v[2]),
            _ => (object)new Vector4(v[0], v[1], v[2], v[3]),
        });
    }

    /// <summary>
    /// Serves colour structs and, for hex text, Vector4 fields. Both spellings end as four floats
    /// in the order r, g, b, a before the target type matters.
    /// </summary>
    private ConstantPlan? ColourValue(YamlNode node, Type type, string where)
    {
        float[]? rgba;
        if (node is YamlScalar s && !s.IsNull)
        {
            rgba = Hex(s.Value);
            if (rgba is null)
            {
                errors.Add(node.Line, where, $"'{s.Value}' is not a colour (write [r, g, b, a] from 0 to 1, or \"#rrggbb\" / \"#rrggbbaa\")");
                return null;
            }
        }
        else
        {
            rgba = Floats(node, 3, 4, where, "numbers from 0 to 1 (r, g, b and an optional a)");
            if (rgba is null)
                return null;
            // Stops at the first part outside 0 to 1, so a colour gives one such error at most.
            // Hex needs no such check, as a byte over 255 stays within the range.
            foreach (var part in rgba)
            {
                if (part is < 0 or > 1)
                {
                    errors.Add(node.Line, where, $"colour parts run from 0 to 1, not {part.ToString(CultureInfo.InvariantCulture)}");
                    return null;
                }
            }
            // Three parts mean an opaque colour. The code below reads four entries, so alpha must
            // be filled in here.
            if (rgba.Length == 3)
                rgba = [rgba[0], rgba[1], rgba[2], 1f];
        }
        return new ConstantPlan(type == typeof(Vector4)
            ? new Vector4(rgba[0], rgba[1], rgba[2], rgba[3])
            : ValueKinds.MakeColour(type, rgba));
    }

    /// <summary>
    /// Reads "#rrggbb" or "#rrggbbaa", or returns null and leaves the error to the caller.
    /// "#ff8000" gives 1, 128/255 (about 0.502), 0 and alpha 1.
    /// </summary>
    private static float[]? Hex(string text)
    {
        if (text.Length is not (7 or 9) || text[0] != '#')
            return null;
        // Alpha starts at 1 and is overwritten only when a fourth pair of digits is there.
        var parts = new float[] { 0, 0, 0, 1 };
        // Length 7 gives three pairs and length 9 gives four; pair i starts at 1 + 2i, just past
        // the '#'.
        for (int i = 0; i < (text.Length - 1) / 2; i++)
        {
            if (!byte.TryParse(text.AsSpan(1 + (2 * i), 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b))
                return null;
            parts[i] = b / 255f;
        }
        return parts;
    }

    private ValuePlan? ListValue(YamlNode node, Type type, string where, NumberRange? range)
    {
        // Classify lets through only one-dimensional arrays and List<T>, so a type that is no
        // array has exactly one type argument.
        var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        // Tested before the items, so an element type that cannot be read gives one error for the
        // field instead of one for each item, and an empty list is refused too.
        if (ValueKinds.Of(element) == ValueKind.Unsupported)
        {
            errors.Add(node.Line, where, $"a list of {element.Name} cannot be set from a scene file");
            return null;
        }
        if (node is not YamlList list)
        {
            errors.Add(node.Line, where, $"expected a list ([a, b] or '- a' lines), not {node.Describe()}");
            return null;
        }
        var items = new ValuePlan[list.Items.Count];
        // A failed item leaves a gap in the array, so ok must keep the array from going into a
        // plan. The loop carries on to report the other items.
        bool ok = true;
        for (int i = 0; i < items.Length; i++)
        {
            // The range on a list field holds for the items, not for their count.
            var item = Value(list.Items[i], element, $"{where}[{i}]", range);
            if (item is null)
                ok = false;
            else
                items[i] = item;
        }
        return ok ? new ListPlan(type, element, items) : null;
    }

    /// <summary>
    /// Plans only the fields that the map names. Those left out keep the value the type gives them,
    /// and CheckFields looks at them later.
    /// </summary>
    private RecordPlan? Record(YamlNode node, Type type, string where)
    {
        if (node is not YamlMap map)
        {
            errors.Add(node.Line, where, $"expected a map of {type.Name}'s fields, not {node.Describe()}");
            return null;
        }
        var fields = ValueKinds.RecordFields(type);
        var values = new List<FieldValue>();
        bool ok = true;
        foreach (var (key, value) in map.Entries)
        {
            if (SettableField(type, fields, key, where) is not { } field)
            {
                ok = false;
                continue;
            }
            // The key's line is kept with the value, so that a later complaint about a required
            // field points at the right place.
            if (Value(value, field.FieldType, $"{where}.{key.Value}", NumberRange.Of(field)) is { } plan)
                values.Add(new FieldValue(field, plan, key.Line));
            else
                ok = false;
        }
        return ok ? new RecordPlan(type, values) : null;
    }

    /// <summary><c>{ref: id}</c> or <c>{ref: id, component: TypeName}</c>: an object, its transform or a component of the same file.</summary>
    private RefPlan? Reference(YamlNode node, Type type, string where)
    {
        if (node is not YamlMap map || map.Get("ref") is not { } refNode)
        {
            errors.Add(node.Line, where, $"expected a reference {{ref: id}}, not {node.Describe()}");
            return null;
        }
        bool ok = true;
        // Reports the keys that do not belong before giving up, so several wrong ones show in one
        // run.
        foreach (var (key, _) in map.Entries)
        {
            if (key.Value is not ("ref" or "component"))
            {
                errors.Add(key.Line, where, $"a reference has 'ref:' and an optional 'component:', not '{key.Value}'");
                ok = false;
            }
        }
        var id = Text(refNode, where);
        string? componentName = map.Get("component") is { } cn ? Text(cn, where) : null;
        if (!ok || id is null)
            return null;
        // Ids from the scene and its parts are all in the table by now, so a reference may point
        // further down the file or into a part.
        if (!ids.TryGetValue(id, out var target))
        {
            string of = included.Count == 0 ? "this file" : "this scene or its parts";
            errors.Add(refNode.Line, where, $"no object or component of {of} has the id '{id}'");
            return null;
        }
        // The unknown component type has its own error already, and that error is enough to keep
        // the plan from being returned.
        if (target.Broken)
            return null;
        var o = target.Object;
        if (target.Component is { } component)
        {
            if (componentName is not null)
            {
                errors.Add(node.Line, where, $"'{id}' is already a component; 'component:' goes with the id of an object");
                return null;
            }
            // An id on a component stands for that component, or for its owner when the field
            // wants a SceneObject or Transform. RefPlan gets the position in the owner's list, or
            // -1 where no component is meant.
            int index = o.Components.IndexOf(component);
            if (type == typeof(SceneObject))
                return new RefPlan(o.Index, -1, RefKind.Object);
            if (type == typeof(Transform))
                return new RefPlan(o.Index, -1, RefKind.Transform);
            if (type.IsAssignableFrom(component.Kind.Type))
                return new RefPlan(o.Index, index, RefKind.Component);
            errors.Add(refNode.Line, where, $"'{id}' is a {component.Kind.Type.Name}, which does not fit a {type.Name} field");
            return null;
        }
        // With 'component:' given this shortcut is skipped, so the named type has to pass the fit
        // test below.
        if (componentName is null)
        {
            if (type == typeof(SceneObject))
                return new RefPlan(o.Index, -1, RefKind.Object);
            if (type == typeof(Transform))
                return new RefPlan(o.Index, -1, RefKind.Transform);
        }
        Type wanted = type;
        if (componentName is not null)
        {
            if (ComponentTypes.Find(componentName) is not { } named)
            {
                errors.Add(node.Line, where, $"'{componentName}' is not a component type of the game");
                return null;
            }
            if (!type.IsAssignableFrom(named))
            {
                errors.Add(node.Line, where, $"a {named.Name} does not fit a {type.Name} field");
                return null;
            }
            // Narrows the search: a field typed as an interface or base class would otherwise take
            // the first component that fits it.
            wanted = named;
        }
        // The first fit in file order wins. With two components of the wanted type at 1 and 2, the
        // result is 1; the second can be reached through an id of its own.
        for (int i = 0; i < o.Components.Count; i++)
        {
            if (wanted.IsAssignableFrom(o.Components[i].Kind.Type))
                return new RefPlan(o.Index, i, RefKind.Component);
        }
        // The file is named only when the object stands in another one than the reference being
        // read.
        string line = o.File == errors.Current ? $"line {o.Line}" : $"{o.File} line {o.Line}";
        errors.Add(refNode.Line, where, $"the object '{o.Name}' ({line}) has no {wanted.Name}");
        return null;
    }

    /// <summary><c>{asset: name}</c>: an asset the host's resolvers know, shared by every build.</summary>
    private ConstantPlan? Asset(YamlNode node, Type type, string where)
    {
        if (node is not YamlMap map || map.Get("asset") is not { } nameNode)
        {
            errors.Add(node.Line, where, $"expected a named asset {{asset: name}}, not {node.Describe()}");
            return null;
        }
        if (map.Entries.Count > 1)
        {
            var extra = map.Entries.First(e => e.Key.Value != "asset").Key;
            errors.Add(extra.Line, where, $"a named asset is {{asset: name}} and nothing more, not '{extra.Value}'");
            return null;
        }
        if (Text(nameNode, where) is not { Length: > 0 } name)
        {
            errors.Add(nameNode.Line, where, "an asset name may not be empty");
            return null;
        }
        // Resolvers are asked in order, and the first object that fits the type wins. A null or an
        // object of another type passes the question on, but an exception ends the search.
        foreach (var resolver in assets)
        {
            object? found;
            try
            {
                // The lookup happens while reading, so a missing asset is an error of the scene
                // file, and the plan holds the object found and not its name.
                found = resolver.Resolve(type, name);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A resolver that knows the kind but cannot load the file says why; that is the authoring error.
                errors.Add(nameNode.Line, where, e.Message);
                return null;
            }
            if (found is not null && type.IsInstanceOfType(found))
                return new ConstantPlan(found);
        }
        errors.Add(nameNode.Line, where, assets.Count == 0
            ? $"no {type.Name} named '{name}': no assets are known here"
            : $"no {type.Name} named '{name}'");
        return null;
    }
}

/// <summary>
/// Picks the reader in SceneReader.Value. A new kind needs a test in Classify and a case in Value;
/// without the case, Value reports the field as one that cannot be set.
/// </summary>
internal enum ValueKind
{
    Unsupported,
    Nullable,
    Text,
    Bool,
    Number,
    Enum,
    Vector,
    Colour,
    Reference,
    Asset,
    List,
    Record,
}

/// <summary>Which kind of value a field type takes from a file, worked out once per type.</summary>
internal static class ValueKinds
{
    /// <summary>
    /// Concurrent because the caches are static. Two threads may work out the same type at once,
    /// which does no more than repeat the work, as the answer depends on the type alone.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ValueKind> Kinds = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>
    /// Classify calls back into this for the inner type of a nullable. That works because GetOrAdd
    /// runs its factory outside the dictionary's locks.
    /// </summary>
    public static ValueKind Of(Type type) => Kinds.GetOrAdd(type, Classify);

    /// <summary>The fields a file may set on a plain record: public instance fields.</summary>
    public static FieldInfo[] RecordFields(Type type) => Fields.GetOrAdd(type, t => t.GetFields(BindingFlags.Public | BindingFlags.Instance));

    /// <summary>
    /// The order of the tests matters, as several types would pass more than one of them; the first
    /// match decides.
    /// </summary>
    private static ValueKind Classify(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return Of(inner) is ValueKind.Unsupported or ValueKind.Nullable ? ValueKind.Unsupported : ValueKind.Nullable;
        if (type == typeof(string))
            return ValueKind.Text;
        if (type == typeof(bool))
            return ValueKind.Bool;
        // Must come before the type code test: GetTypeCode gives an enum the code of its
        // underlying type, which would make it a Number.
        if (type.IsEnum)
            return ValueKind.Enum;
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Byte or TypeCode.SByte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32
                or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double:
                return ValueKind.Number;
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
            return ValueKind.Vector;
        bool ours = ComponentTypes.IsOurs(type.Assembly);
        // Must come before Record, which would also accept such a struct and then ask for a map
        // instead of a colour.
        if (ours && type.IsValueType && ColourMaker(type) is not null)
            return ValueKind.Colour;
        // Before Reference and Record, so that an interface or class of ours that is a shared
        // asset is looked up by name.
        if (typeof(ISharedAsset).IsAssignableFrom(type))
            return ValueKind.Asset;
        // An interface of ours counts as a reference because a component may implement it;
        // Reference checks the fit once it knows the target.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || (type.IsInterface && ours))
            return ValueKind.Reference;
        if (type.IsArray && type.GetArrayRank() == 1)
            return ValueKind.List;
        // Only List<T> itself, not its interfaces. The element type is judged later, in ListValue.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ValueKind.List;
        // Plain data only: nothing that holds a resource (a log, a store) can be made from a file.
        if (ours && !typeof(IDisposable).IsAssignableFrom(type) && (ObjectCopier.IsPlainRecord(type) || (type.IsValueType && !type.IsPrimitive)))
            return ValueKind.Record;
        return ValueKind.Unsupported;
    }

    /// <summary>
    /// A colour type is a struct of ours made of four floats r, g, b, a (in any letter case): either a public
    /// constructor taking them in that order, or four public writable fields of those names.
    /// </summary>
    private static Func<float[], object>? ColourMaker(Type type)
    {
        string[] names = ["r", "g", "b", "a"];
        // Names must match by position, so a constructor (a, r, g, b) is passed over. A positional
        // record struct with R, G, B and A matches here.
        foreach (var ctor in type.GetConstructors())
        {
            var ps = ctor.GetParameters();
            if (ps.Length == 4 && ps.Select((p, i) => p.ParameterType == typeof(float) && string.Equals(p.Name, names[i], StringComparison.OrdinalIgnoreCase)).All(x => x))
                return rgba => ctor.Invoke([rgba[0], rgba[1], rgba[2], rgba[3]]);
        }
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
        if (fields.Length == 4 && !fields.Any(f => f.IsInitOnly))
        {
            // Sorts the fields into r, g, b, a whatever order they are declared in; a name that is
            // missing or no float leaves a null, and the type is no colour.
            var ordered = names.Select(n => fields.FirstOrDefault(f => f.FieldType == typeof(float) && string.Equals(f.Name, n, StringComparison.OrdinalIgnoreCase))).ToArray();
            if (ordered.All(f => f is not null))
            {
                return rgba =>
                {
                    // Stays boxed as object on purpose: SetValue then writes into this one box,
                    // while a struct variable would be boxed anew on each call and lose the
                    // values.
                    var made = Activator.CreateInstance(type)!;
                    for (int i = 0; i < 4; i++)
                        ordered[i]!.SetValue(made, rgba[i]);
                    return made;
                };
            }
        }
        return null;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<float[], object>?> Makers = new();

    /// <summary>
    /// Call only for types of kind Colour. For others the maker is null, and the call would throw.
    /// </summary>
    public static object MakeColour(Type type, float[] rgba) => Makers.GetOrAdd(type, ColourMaker)!(rgba);
}
