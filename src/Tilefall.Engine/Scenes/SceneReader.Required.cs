using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Scenes;

/// <summary>Required fields: a field marked <see cref="RequiredAttribute"/> must come out of the file set.</summary>
internal sealed partial class SceneReader
{
    private static readonly ConcurrentDictionary<FieldInfo, bool> Required = new();
    private static readonly ConcurrentDictionary<Type, (FieldInfo Field, object? Start)[]> WatchedFields = new();

    private void CheckRequired()
    {
        foreach (var o in plan.Objects)
        {
            errors.Current = o.File;
            foreach (var c in o.Components)
                CheckFields(c.Kind.Type, c.Fields, c.Line, c.Kind.Type.Name);
        }
    }

    private void CheckFields(Type type, List<FieldValue> given, int line, string where)
    {
        // Fields the file sets: required ones may not be empty, and records inside have required fields of their own.
        foreach (var value in given)
        {
            string w = $"{where}.{value.Field.Name}";
            if (value.Value.IsEmpty && IsRequired(value.Field))
                errors.Add(value.Line, w, "this field is required and may not be empty");
            CheckInside(value.Value, value.Line, w);
        }
        // Fields the file leaves alone keep what the class gives them.
        foreach (var (field, start) in Watched(type))
        {
            if (given.Exists(g => g.Field == field))
                continue;
            string w = $"{where}.{field.Name}";
            if (IsRequired(field) && IsEmpty(start))
                errors.Add(line, w, "this field is required; set it under 'fields:'");
            CheckDefaultInside(start, line, w, depth: 0);
        }
    }

    /// <summary>Records written in the file have required fields of their own; so do the records of a list.</summary>
    private void CheckInside(ValuePlan value, int line, string where)
    {
        switch (value)
        {
            case RecordPlan record:
                CheckFields(record.Type, record.Fields, line, where);
                break;
            case ListPlan list:
                for (int i = 0; i < list.Items.Count; i++)
                    CheckInside(list.Items[i], line, $"{where}[{i}]");
                break;
        }
    }

    /// <summary>A record the file leaves as its class made it: its required fields must be set by that default.</summary>
    private void CheckDefaultInside(object? value, int line, string where, int depth)
    {
        if (!IsRecord(value) || depth > 8)
            return;
        foreach (var field in ValueKinds.RecordFields(value!.GetType()))
        {
            var inner = field.GetValue(value);
            if (IsRequired(field) && IsEmpty(inner))
                errors.Add(line, $"{where}.{field.Name}", "this field is required; set it under 'fields:'");
            CheckDefaultInside(inner, line, $"{where}.{field.Name}", depth + 1);
        }
    }

    private static bool IsRequired(FieldInfo field) => Required.GetOrAdd(field, f => f.IsDefined(typeof(RequiredAttribute), true));

    private static bool IsRecord(object? value) => value is not null && ValueKinds.Of(value.GetType()) == ValueKind.Record;

    private static bool IsEmpty(object? value) => !Live.Exists(value) || value is "" || value is ICollection { Count: 0 };

    /// <summary>The fields of a type worth a look when a file leaves them out: required ones and records, with the values they start with.</summary>
    private static (FieldInfo Field, object? Start)[] Watched(Type type) => WatchedFields.GetOrAdd(type, t =>
    {
        var instance = typeof(Component).IsAssignableFrom(t) ? ComponentKind.Of(t).Create() : Activator.CreateInstance(t)!;
        var fields = typeof(Component).IsAssignableFrom(t) ? ComponentKind.Of(t).Fields : ValueKinds.RecordFields(t);
        return [.. fields.Select(f => (f, f.GetValue(instance))).Where(x => IsRequired(x.f) || IsRecord(x.Item2))];
    });
}
