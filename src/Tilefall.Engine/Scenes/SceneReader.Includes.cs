using Tilefall.Engine.Content;

namespace Tilefall.Engine.Scenes;

/// <summary>
/// Includes: a scene (or a part) names part files, <c>content/parts/&lt;name&gt;.yaml</c>, whose objects and
/// templates join the scene where the <c>include:</c> key stands, with their ids in the scene's one set of ids.
/// A part joins a scene once however often it is named; a part that includes itself, directly or through
/// others, is an error. Errors inside a part are reported in the part's file.
/// </summary>
internal sealed partial class SceneReader
{
    /// <summary>Parts that have joined the scene (or are being read), by name.</summary>
    private readonly HashSet<string> included = new(StringComparer.Ordinal);

    /// <summary>The parts being read, outermost first: a name met again on the way is a cycle.</summary>
    private readonly List<string> chain = [];

    private void ReadIncludes(YamlNode node)
    {
        if (node is YamlScalar { IsNull: true })
            return;
        if (node is not YamlList list)
        {
            errors.Add(node.Line, "include", $"expected a list of part names ([board, panel]; each is parts/<name>.yaml), not {node.Describe()}");
            return;
        }
        for (int i = 0; i < list.Items.Count; i++)
        {
            var item = list.Items[i];
            string where = $"include[{i}]";
            if (item is not YamlScalar { IsNull: false } name)
                errors.Add(item.Line, where, $"expected a part name, not {item.Describe()}");
            else if (!ContentFiles.IsPlainName(name.Value))
                errors.Add(item.Line, where, $"'{name.Value}' is not a plain part name (letters, digits, '-' and '_' only; the file is parts/<name>.yaml)");
            else
                ReadPart(name.Value, item.Line, where);
        }
    }

    private void ReadPart(string name, int line, string where)
    {
        int open = chain.IndexOf(name);
        if (open >= 0)
        {
            errors.Add(line, where, $"'{name}' includes itself ({string.Join(" -> ", chain.Skip(open))} -> {name}); parts may not include in a circle");
            return;
        }
        // Named again elsewhere: its objects are in the scene already.
        if (!included.Add(name))
            return;
        string outer = errors.Current;
        string file = parts.Display(name);
        errors.Current = file;
        bool found = parts.TryRead(name, errors, out var root, out var problem);
        if (!found)
        {
            errors.Current = outer;
            errors.Add(line, where, $"{file}: {problem}");
            return;
        }
        if (root is null)
        {
            // Empty, or YAML that did not read (its errors are in the part's file already).
            if (!HasErrorsIn(file))
                errors.Add(1, "part", "the file is empty; a part file is a map with 'objects:' (and 'include:', 'templates:')");
        }
        else
        {
            chain.Add(name);
            ReadFile(root, "part");
            chain.RemoveAt(chain.Count - 1);
        }
        errors.Current = outer;
    }

    private bool HasErrorsIn(string file)
    {
        foreach (var e in errors.Items)
        {
            if (e.File == file)
                return true;
        }
        return false;
    }
}
