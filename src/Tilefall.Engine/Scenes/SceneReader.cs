/*
 * Builds a ScenePlan in three steps, run in order by Read on a fresh reader. ReadFile walks the
 * scene and its parts, adds objects and components to the plan, collects ids and sets field values
 * aside unread. ResolveFields then turns those into value plans, which needs the full set of ids,
 * and CheckRequired looks over the result. Problems go into the shared error list under the file
 * named by errors.Current, and reading goes on after them; a single error means that no plan is
 * returned.
 */
using System.Globalization;
using System.Numerics;
using Tilefall.Engine.Content;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Scenes;

/// <summary>
/// Reads one scene file into a <see cref="ScenePlan"/>, checking everything first: the whole file is read even
/// after an error, so one pass reports every error it can. Component types come only from
/// <see cref="ComponentTypes.Find"/>; values only ever go into public fields of those components and of plain
/// records of our assemblies.
/// </summary>
internal sealed partial class SceneReader
{
    /// <summary>
    /// Used only in the error text; the switch in ReadObject decides what is accepted, so a new key
    /// has to go in both places. The same holds for ComponentKeys and ReadComponents.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "id", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "id", "fields"];

    // Far past any arena (tens of units across), and still where single precision places a body to a hundredth.
    private static readonly NumberRange PositionRange = new(-1e5, 1e5);

    // A shape scaled further than this is past what the physics library's bounding tree is built for.
    private static readonly NumberRange ScaleRange = new(-1e4, 1e4);

    /// <summary>
    /// Shared with the caller. Current names the file that new errors belong to, so code that moves
    /// to another file must set it first.
    /// </summary>
    private readonly ErrorList errors;
    private readonly IReadOnlyList<IAssetResolver> assets;
    private readonly SceneParts parts;
    private readonly ScenePlan plan = new();
    /// <summary>
    /// Objects and components share this one table, over the scene and its parts. Ids are
    /// case-sensitive.
    /// </summary>
    private readonly Dictionary<string, IdTarget> ids = new(StringComparer.Ordinal);

    /// <summary>
    /// Private because a reader is good for one scene: the plan, the ids and the set of included
    /// parts fill up as it works and are not reset.
    /// </summary>
    private SceneReader(ErrorList errors, IReadOnlyList<IAssetResolver> assets, SceneParts parts)
    {
        this.errors = errors;
        this.assets = assets;
        this.parts = parts;
    }

    /// <summary>
    /// The plan of a scene file read into <paramref name="root"/>, with the parts it includes read through
    /// <paramref name="parts"/>, or null when it has errors (all of them are in <paramref name="errors"/>, each in
    /// its own file).
    /// </summary>
    public static ScenePlan? Read(YamlNode? root, ErrorList errors, IReadOnlyList<IAssetResolver> assets, SceneParts parts)
    {
        // A null root means an empty file or YAML that did not read. In the second case the list
        // already has errors, and "empty" would be misleading.
        if (root is null)
        {
            if (errors.Count == 0)
                errors.Add(1, "scene", "the file is empty; a scene file is a map with 'objects:' (and 'include:', 'templates:')");
            return null;
        }
        var reader = new SceneReader(errors, assets, parts);
        reader.ReadFile(root, "scene");
        // Has to wait until ReadFile is done: before that, a reference to an object further down
        // or in a later part would look unknown.
        reader.ResolveFields();
        reader.CheckRequired();
        // The steps above leave Current at whichever file they handled last, so it is set back for
        // the caller.
        errors.Current = errors.File;
        // Errors come in by step and not by line: a bad field value near the top is found after a
        // bad key near the end.
        errors.SortByLine();
        // Counts errors that were in the list before this call as well, so a file with YAML errors
        // yields no plan even if a root came out of it.
        return errors.Count == 0 ? reader.plan : null;
    }

    /// <summary>The keys of a scene or part file, in file order: an include puts the part's objects at its place.</summary>
    private void ReadFile(YamlNode root, string kind)
    {
        if (root is not YamlMap map)
        {
            errors.Add(root.Line, kind, $"a {kind} file is a map with 'objects:' (and 'include:', 'templates:'), not {root.Describe()}");
            return;
        }
        // File order fixes the order of the plan's objects: an 'include:' above 'objects:' gives
        // the part's objects the lower indexes.
        foreach (var (key, value) in map.Entries)
        {
            switch (key.Value)
            {
                case "include":
                    ReadIncludes(value);
                    break;
                case "objects":
                    ReadObjects(value, "objects", template: false, parent: null);
                    break;
                case "templates":
                    ReadObjects(value, "templates", template: true, parent: null);
                    break;
                default:
                    errors.Add(key.Line, kind, $"unknown key '{key.Value}'; a {kind} file has 'include:', 'objects:' and 'templates:'");
                    break;
            }
        }
    }

    /// <summary>
    /// Reads top-level objects, templates and children alike. A key with nothing after it counts as
    /// an empty list.
    /// </summary>
    private void ReadObjects(YamlNode node, string where, bool template, ObjectPlan? parent)
    {
        if (node is YamlScalar { IsNull: true })
            return;
        if (node is not YamlList list)
        {
            errors.Add(node.Line, where, $"expected a list of objects ('- name: ...'), not {node.Describe()}");
            return;
        }
        foreach (var item in list.Items)
            ReadObject(item, where, template, parent);
    }

    private void ReadObject(YamlNode node, string where, bool template, ObjectPlan? parent)
    {
        if (node is not YamlMap map)
        {
            errors.Add(node.Line, where, $"an object is a map with at least 'name:', not {node.Describe()}");
            return;
        }
        // The index is the count before the object is added, so it equals its place in
        // plan.Objects, which RefPlan relies on; nothing may be added in between. Children are
        // read later and so come after their parent: a root 0 with two children has them at 1 and
        // 2 if they have none themselves, and the next root is 3.
        var o = new ObjectPlan(plan.Objects.Count, "", map.Line) { File = errors.Current, IsTemplate = template, Parent = parent };
        plan.Objects.Add(o);
        // Templates and children are in plan.Objects too, but only top-level objects that are no
        // templates are roots.
        if (parent is null && !template)
            plan.Roots.Add(o);
        // Read ahead of the loop because the name starts the place given in the errors of the
        // other keys, wherever 'name:' stands in the map.
        if (map.Get("name") is { } nameNode)
        {
            if (Text(nameNode, "name") is { Length: > 0 } name)
                o.Name = name;
            else
                errors.Add(nameNode.Line, "name", "an object's name may not be empty");
        }
        else
        {
            // The object stays in the plan without a name, so its other keys and its ids are still
            // checked.
            errors.Add(map.Line, where, "an object needs a 'name:'");
        }
        string at = o.Name.Length > 0 ? o.Name : "(unnamed)";
        foreach (var (key, value) in map.Entries)
        {
            string w = $"{at}.{key.Value}";
            switch (key.Value)
            {
                case "name":
                    break;
                case "id":
                    o.Id = Id(value, w);
                    if (o.Id is not null)
                        AddId(o.Id, new IdTarget(o, null, value.Line), value.Line, w);
                    break;
                case "tag":
                    // An empty tag, or one that is not text, leaves the default in place.
                    o.Tag = Text(value, w) ?? o.Tag;
                    break;
                case "layer":
                    // Number boxes its result as the type asked for, so "is int" holds exactly
                    // when the value was read; otherwise the layer stays as it was.
                    if (Number(value, typeof(int), w) is int layer)
                    {
                        if (layer is >= 0 and <= 31)
                            o.Layer = layer;
                        else
                            errors.Add(value.Line, w, $"a layer is 0 to 31, not {layer}");
                    }
                    break;
                case "active":
                    if (Bool(value, w) is bool active)
                        o.Active = active;
                    break;
                case "position":
                    // One bad entry fails the whole list, so a position is set from three good
                    // numbers or not at all.
                    if (Floats(value, 3, 3, w, range: PositionRange) is { } p)
                        o.Position = new Vector3(p[0], p[1], p[2]);
                    break;
                case "rotation":
                    // Only Euler angles here, while a Quaternion field also takes x, y, z, w.
                    if (Floats(value, 3, 3, w, "Euler angles in degrees") is { } r)
                        o.Rotation = Angles.FromEuler(r[0], r[1], r[2]);
                    break;
                case "scale":
                    // One number scales evenly, so 2 gives (2, 2, 2). The second branch tests for
                    // a scalar again so that a bad single number, already reported by Number, does
                    // not get a second error from Floats.
                    if (value is YamlScalar && Number(value, typeof(float), w, ScaleRange) is float uniform)
                        o.Scale = new Vector3(uniform);
                    else if (value is not YamlScalar && Floats(value, 3, 3, w, range: ScaleRange) is { } s)
                        o.Scale = new Vector3(s[0], s[1], s[2]);
                    break;
                case "components":
                    ReadComponents(value, o, w);
                    break;
                case "children":
                    // Children take on the template flag, so everything below a template is marked
                    // as part of one.
                    ReadObjects(value, w, template, o);
                    break;
                default:
                    errors.Add(key.Line, w, $"an object has no key '{key.Value}' (it has {string.Join(", ", ObjectKeys)})");
                    break;
            }
        }
    }

    private void ReadComponents(YamlNode node, ObjectPlan o, string where)
    {
        if (node is YamlScalar { IsNull: true })
            return;
        if (node is not YamlList list)
        {
            errors.Add(node.Line, where, $"expected a list of components ('- type: ...'), not {node.Describe()}");
            return;
        }
        for (int i = 0; i < list.Items.Count; i++)
        {
            var item = list.Items[i];
            if (item is not YamlMap map)
            {
                errors.Add(item.Line, $"{where}[{i}]", $"a component is a map with 'type:', not {item.Describe()}");
                continue;
            }
            // The type is read first, so 'type:' may stand anywhere in the map. Without a known
            // type c is null and no component is added, but the other keys are still checked.
            var c = ReadComponentType(map, $"{where}[{i}]");
            if (c is not null)
                o.Components.Add(c);
            // The label for errors: the type's name if it was found, else the text written in the
            // file, else "component".
            string at = c?.Kind.Type.Name ?? (map.Get("type") as YamlScalar)?.Value ?? "component";
            foreach (var (key, value) in map.Entries)
            {
                string w = $"{at}.{key.Value}";
                switch (key.Value)
                {
                    case "type":
                        break;
                    case "enabled":
                        // Bool comes before the null test so that a bad value is reported even
                        // when the type is unknown.
                        if (Bool(value, w) is bool enabled && c is not null)
                            c.Enabled = enabled;
                        break;
                    case "id":
                        if (Id(value, w) is { } id)
                        {
                            // A component whose type is unknown still claims its id, so references to it add no errors of their own.
                            AddId(id, new IdTarget(o, c, value.Line) { Broken = c is null }, value.Line, w);
                            if (c is not null)
                                c.Id = id;
                        }
                        break;
                    case "fields":
                        // Without a type there are no fields to compare with, and the unknown type
                        // is the one mistake to report.
                        if (c is not null)
                            ReadFieldNames(value, c, at);
                        break;
                    default:
                        errors.Add(key.Line, w, $"a component has no key '{key.Value}' (it has {string.Join(", ", ComponentKeys)}); field values go under 'fields:'");
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Returns null for a component that cannot be planned. The plan keeps the map's line, where
    /// CheckRequired reports a required field that the file leaves out.
    /// </summary>
    private ComponentPlan? ReadComponentType(YamlMap map, string where)
    {
        var typeNode = map.Get("type");
        if (typeNode is null)
        {
            errors.Add(map.Line, where, "a component needs a 'type:'");
            return null;
        }
        if (Text(typeNode, where + ".type") is not { } name)
            return null;
        if (ComponentTypes.Find(name) is not { } type)
        {
            errors.Add(typeNode.Line, where + ".type", $"'{name}' is not a component type of the game");
            return null;
        }
        return new ComponentPlan(ComponentKind.Of(type), map.Line);
    }

    /// <summary>
    /// Checks only the names for now. The values wait in Pending as raw nodes, since one of them
    /// may refer to an id that has not been read yet.
    /// </summary>
    private void ReadFieldNames(YamlNode node, ComponentPlan c, string at)
    {
        if (node is YamlScalar { IsNull: true })
            return;
        if (node is not YamlMap map)
        {
            errors.Add(node.Line, at + ".fields", $"expected a map of field values ('walkSpeed: 4'), not {node.Describe()}");
            return;
        }
        foreach (var (key, value) in map.Entries)
        {
            if (SettableField(c.Kind.Type, c.Kind.Fields, key, at) is { } field)
                c.Pending.Add((field, value, key.Line));
        }
    }

    /// <summary>The public instance field a key names, or null with an error.</summary>
    private System.Reflection.FieldInfo? SettableField(Type owner, System.Reflection.FieldInfo[] fields, YamlScalar key, string at)
    {
        string w = $"{at}.{key.Value}";
        foreach (var f in fields)
        {
            // Names must match in case as well. 'walkspeed' does not set walkSpeed; the second
            // loop finds the near match and offers it as a hint.
            if (f.Name != key.Value)
                continue;
            // A read-only field gets its own message, as "no public field" would be untrue.
            if (f.IsInitOnly)
            {
                errors.Add(key.Line, w, "the field is read-only");
                return null;
            }
            return f;
        }
        string hint = "";
        foreach (var f in fields)
        {
            if (string.Equals(f.Name, key.Value, StringComparison.OrdinalIgnoreCase))
                hint = $" (did you mean '{f.Name}'?)";
        }
        errors.Add(key.Line, w, $"{owner.Name} has no public field '{key.Value}'{hint}");
        return null;
    }

    private void AddId(string id, IdTarget target, int line, string where)
    {
        // The first owner keeps the id, and later references resolve to it; the duplicate is only
        // reported.
        if (!ids.TryGetValue(id, out var first))
            ids[id] = target;
        else if (first.Object.File == target.Object.File)
            errors.Add(line, where, $"the id '{id}' is already used on line {first.Line}");
        else
            errors.Add(line, where, $"the id '{id}' is already used in {first.Object.File} on line {first.Line}; a scene and its parts share their ids");
    }

    /// <summary>
    /// An id left blank comes back as null without an error and counts as no id, while a quoted
    /// empty text is an error.
    /// </summary>
    private string? Id(YamlNode node, string where)
    {
        var id = Text(node, where);
        if (id is { Length: 0 })
        {
            errors.Add(node.Line, where, "an id may not be empty");
            return null;
        }
        return id;
    }

    private void ResolveFields()
    {
        foreach (var o in plan.Objects)
        {
            // Objects of the scene and of its parts are mixed in the plan, so the file for errors
            // is set anew for each object.
            errors.Current = o.File;
            foreach (var c in o.Components)
            {
                string at = c.Kind.Type.Name;
                foreach (var (field, node, line) in c.Pending)
                {
                    // A value that fails is left out of Fields, and the rest are still read so
                    // that their errors show in the same run.
                    if (Value(node, field.FieldType, $"{at}.{field.Name}", NumberRange.Of(field)) is { } value)
                        c.Fields.Add(new FieldValue(field, value, line));
                }
                // The nodes are used up; emptying the list also keeps a second run from adding the
                // same fields twice.
                c.Pending.Clear();
            }
        }
    }

    // ---- scalars shared by object keys and field values ----

    private string? Text(YamlNode node, string where)
    {
        // A blank scalar gives null without an error, so callers decide whether blank is allowed.
        // Numbers and true or false pass as the text they were written as.
        if (node is YamlScalar s)
            return s.IsNull ? null : s.Value;
        errors.Add(node.Line, where, $"expected text, not {node.Describe()}");
        return null;
    }

    private bool? Bool(YamlNode node, string where)
    {
        if (node is YamlScalar s)
        {
            // Only the two words count, in any letter case; yes, on and 1 are refused.
            if (string.Equals(s.Value, "true", StringComparison.OrdinalIgnoreCase))
                return true;
            if (string.Equals(s.Value, "false", StringComparison.OrdinalIgnoreCase))
                return false;
        }
        errors.Add(node.Line, where, $"{node.Describe()} is not true or false");
        return null;
    }

    /// <summary>A number of one of the primitive numeric types, boxed; null with an error when it does not read as one.</summary>
    private object? Number(YamlNode node, Type type, string where, NumberRange? range = null)
    {
        if (node is not YamlScalar s || s.IsNull)
        {
            errors.Add(node.Line, where, $"{node.Describe()} is not a number");
            return null;
        }
        var text = s.Value.Trim();
        var code = Type.GetTypeCode(type);
        if (code is TypeCode.Single or TypeCode.Double)
        {
            // Invariant culture keeps '.' as the decimal point on every machine. IsFinite turns
            // away NaN and Infinity, which the parser itself accepts.
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
            {
                errors.Add(node.Line, where, $"'{s.Value}' is not a number");
                return null;
            }
            // Floating-point values have a default range when the field sets none. Whole numbers
            // below are held only by a given range and by the size of their type.
            var bounds = range ?? NumberRange.Default;
            if (!bounds.Holds(d))
            {
                errors.Add(node.Line, where, $"'{s.Value}' is out of range: a number from {bounds}");
                return null;
            }
            // Narrowed to float only after the range check in double. The cast to object keeps the
            // two branches apart; without it the float would widen and be boxed as a double, and
            // "is float" in the callers would fail.
            return code == TypeCode.Single ? (object)(float)d : d;
        }
        // ulong has its own path because its upper half does not fit a long; the other whole types
        // are read as long and narrowed later. NumberStyles.None refuses a minus sign for it.
        bool whole = code == TypeCode.UInt64
            ? ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _)
            : long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
        if (!whole)
        {
            // Parsed again only to word the error: '2.5' is not a whole number, 'abc' is not a
            // number at all.
            bool isNumber = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d);
            errors.Add(node.Line, where, isNumber ? $"'{s.Value}' is not a whole number" : $"'{s.Value}' is not a number");
            return null;
        }
        try
        {
            if (range is { } r && !r.Holds(double.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)))
            {
                errors.Add(node.Line, where, $"'{s.Value}' is out of range: a whole number from {r}");
                return null;
            }
            // Parsing as long says nothing about the smaller types. ChangeType throws
            // OverflowException for 300 in a byte or -1 in a uint, and the catch below makes that
            // an error in the file.
            return code == TypeCode.UInt64
                ? ulong.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture)
                : Convert.ChangeType(long.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            errors.Add(node.Line, where, $"'{s.Value}' is out of range for a {TypeWord(type)}");
            return null;
        }
    }

    /// <summary>
    /// A list of min to max numbers, or null with errors. The length of the result tells the caller
    /// which form was written, such as three or four entries for a quaternion.
    /// </summary>
    private float[]? Floats(YamlNode node, int min, int max, string where, string what = "numbers", NumberRange? range = null)
    {
        string count = min == max ? $"{min}" : $"{min} or {max}";
        if (node is not YamlList list || list.Items.Count < min || list.Items.Count > max)
        {
            string got = node is YamlList l ? $"{l.Items.Count} entries" : node.Describe();
            errors.Add(node.Line, where, $"expected a list of {count} {what} ([x, y, z]), not {got}");
            return null;
        }
        var values = new float[list.Items.Count];
        bool ok = true;
        for (int i = 0; i < values.Length; i++)
        {
            // Goes on after a bad entry so that the others are checked as well. The range applies
            // to each entry by itself, and a null range means Number's default.
            if (Number(list.Items[i], typeof(float), where, range) is float f)
                values[i] = f;
            else
                ok = false;
        }
        return ok ? values : null;
    }

    /// <summary>
    /// The C# keyword for a type, for error texts: a byte field is said to be out of range for a
    /// byte, not a Byte.
    /// </summary>
    private static string TypeWord(Type type) => type.Name switch
    {
        "Int32" => "int",
        "Int64" => "long",
        "Int16" => "short",
        "Byte" => "byte",
        "SByte" => "sbyte",
        "UInt32" => "uint",
        "UInt64" => "ulong",
        "UInt16" => "ushort",
        "Single" => "float",
        "Double" => "double",
        "Boolean" => "bool",
        "String" => "string",
        _ => type.Name,
    };

    /// <summary>What an id in the file names: an object, or one of its components.</summary>
    private sealed record IdTarget(ObjectPlan Object, ComponentPlan? Component, int Line)
    {
        /// <summary>A component whose type could not be found: references to it are not checked further.</summary>
        public bool Broken { get; init; }
    }
}
