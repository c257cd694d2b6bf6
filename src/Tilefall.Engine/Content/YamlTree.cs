using Tilefall.Engine.Scenes;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Tilefall.Engine.Content;

/// <summary>A node of a content file (a scene, the build list, a settings or asset file) with the line it starts on.</summary>
public abstract class YamlNode(int line)
{
    public int Line { get; } = line;

    /// <summary>How the node reads in a message: a scalar's text, or what kind of node it is.</summary>
    public abstract string Describe();
}

public sealed class YamlScalar(int line, string value, bool plain) : YamlNode(line)
{
    public string Value { get; } = value;

    /// <summary>Written without quotes: only a plain scalar can mean null.</summary>
    public bool Plain { get; } = plain;

    public bool IsNull => Plain && Value is "" or "~" or "null" or "Null" or "NULL";

    public override string Describe() => IsNull ? "an empty value" : $"'{Value}'";
}

public sealed class YamlList(int line) : YamlNode(line)
{
    private readonly List<YamlNode> items = [];

    public IReadOnlyList<YamlNode> Items => items;

    internal void Add(YamlNode item) => items.Add(item);

    public override string Describe() => "a list";
}

public sealed class YamlMap(int line) : YamlNode(line)
{
    // Small maps are searched in order; past this many keys an index keeps finding a key (and so the check for a key
    // given twice) constant-time, so a file of many keys reads in time linear in its size.
    private const int IndexFrom = 8;

    private readonly List<KeyValuePair<YamlScalar, YamlNode>> entries = [];
    private Dictionary<string, int>? index;

    /// <summary>The entries in file order; a key given twice is an error and only its first entry is here.</summary>
    public IReadOnlyList<KeyValuePair<YamlScalar, YamlNode>> Entries => entries;

    public YamlNode? Get(string key) => Find(key)?.Value;

    public KeyValuePair<YamlScalar, YamlNode>? Find(string key)
    {
        if (index is not null)
            return index.TryGetValue(key, out int at) ? entries[at] : null;
        foreach (var entry in entries)
        {
            if (entry.Key.Value == key)
                return entry;
        }
        return null;
    }

    public override string Describe() => "a map";

    internal void Add(YamlScalar key, YamlNode value)
    {
        entries.Add(new(key, value));
        if (index is not null)
        {
            index[key.Value] = entries.Count - 1;
        }
        else if (entries.Count > IndexFrom)
        {
            index = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < entries.Count; i++)
                index.TryAdd(entries[i].Key.Value, i);
        }
    }
}

/// <summary>
/// The one reader of YAML: every content file — the build list, scenes, settings files, material and clip
/// files — is read here, from its file inside the content folder (<see cref="ContentFiles.ReadText"/>: no link
/// out of the folder, no file larger than <see cref="ContentFiles.MaxFileBytes"/>) into <see cref="YamlNode"/>s
/// from the parser's events. Content files are plain data: one document, keys that are plain words, no anchors,
/// aliases or tags, nesting no deeper than <see cref="MaxDepth"/>, no more than <see cref="MaxNodes"/> values. The
/// parser hands over one event at a time and the tree is built here without recursion, so the limits hold before
/// anything deeper or larger is read. Everything else is an error with its line; reading goes on past errors it can
/// step over.
/// </summary>
internal static class YamlTree
{
    public const int MaxDepth = 48;

    /// <summary>
    /// Values, lists and maps in one file. The largest arena holds about 20,000; a file within the size limit could hold
    /// millions of one-letter values, each an object in memory, so past this many the file is refused.
    /// </summary>
    public const int MaxNodes = 1_000_000;

    /// <summary>
    /// Reads the YAML file at <paramref name="path"/> inside <paramref name="contentRoot"/>. False, with the reason in
    /// <paramref name="problem"/> and nothing added to <paramref name="errors"/>, when the file cannot be read as a
    /// content file (missing, outside the folder, too large, unreadable). Otherwise true, with the document's root
    /// node, which is null when the file is empty or is not readable YAML (the errors then say why).
    /// </summary>
    public static bool TryReadFile(string contentRoot, string path, ErrorList errors, out YamlNode? root, out string? problem)
    {
        root = null;
        var text = ContentFiles.ReadText(contentRoot, path, out problem);
        if (text is null)
            return false;
        root = Read(text, errors);
        return true;
    }

    private static YamlNode? Read(string text, ErrorList errors)
    {
        var parser = new Parser(new StringReader(text));
        var stack = new Stack<Open>();
        YamlNode? root = null;
        int documents = 0;
        int nodes = 0;
        int line = 1;
        try
        {
            while (parser.MoveNext())
            {
                var ev = parser.Current!;
                line = (int)ev.Start.Line;
                if (ev is NodeEvent or AnchorAlias && ++nodes > MaxNodes)
                {
                    errors.Add(line, "yaml", $"the file holds more than {MaxNodes:N0} values, lists and maps");
                    return null;
                }
                switch (ev)
                {
                    case DocumentStart:
                        if (++documents == 2)
                            errors.Add(line, "yaml", "a content file holds one document; remove the '---' and what follows");
                        continue;
                    case NodeEvent node:
                        if (!node.Anchor.IsEmpty)
                            errors.Add(line, "yaml", $"anchors ('&{node.Anchor}') are not used in content files; a scene repeats an object with a template");
                        if (!node.Tag.IsEmpty)
                            errors.Add(line, "yaml", $"tags ('{node.Tag}') are not used in content files");
                        break;
                    case AnchorAlias alias:
                        errors.Add(line, "yaml", $"aliases ('*{alias.Value}') are not used in content files; a scene repeats an object with a template");
                        Place(new YamlScalar(line, "", plain: true), stack, ref root, documents, errors);
                        continue;
                }
                switch (ev)
                {
                    case Scalar s:
                        Place(new YamlScalar(line, s.Value, s.Style == ScalarStyle.Plain), stack, ref root, documents, errors);
                        break;
                    case SequenceStart:
                    case MappingStart:
                        if (stack.Count >= MaxDepth)
                        {
                            errors.Add(line, "yaml", $"the file nests deeper than {MaxDepth} levels");
                            return null;
                        }
                        YamlNode made = ev is SequenceStart ? new YamlList(line) : new YamlMap(line);
                        Place(made, stack, ref root, documents, errors);
                        stack.Push(new Open(made));
                        break;
                    case SequenceEnd:
                    case MappingEnd:
                        stack.Pop();
                        break;
                }
            }
        }
        catch (YamlException e)
        {
            errors.Add((int)e.Start.Line, "yaml", e.Message);
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The parser gives up on some broken text without a position: the last event read is close by.
            errors.Add(line, "yaml", "the YAML is malformed here (an unclosed bracket or quote?)");
            return null;
        }
        return root;
    }

    private static void Place(YamlNode node, Stack<Open> stack, ref YamlNode? root, int documents, ErrorList errors)
    {
        if (documents > 1)
            return;
        if (stack.Count == 0)
        {
            root = node;
            return;
        }
        var open = stack.Peek();
        switch (open.Node)
        {
            case YamlList list:
                list.Add(node);
                break;
            case YamlMap when open.Key is null:
                if (node is YamlScalar key)
                {
                    open.Key = key;
                }
                else
                {
                    errors.Add(node.Line, "yaml", "a key must be a plain word, not " + node.Describe());
                    open.Key = new YamlScalar(node.Line, "", plain: true);
                }
                break;
            case YamlMap map:
                var k = open.Key!;
                open.Key = null;
                if (k.Value.Length > 0 && map.Find(k.Value) is { } first)
                    errors.Add(k.Line, k.Value, $"this key is given twice (first on line {first.Key.Line})");
                else if (k.Value.Length > 0)
                    map.Add(k, node);
                break;
        }
    }

    private sealed class Open(YamlNode node)
    {
        public YamlNode Node { get; } = node;

        /// <summary>In a map: the key read, waiting for its value.</summary>
        public YamlScalar? Key { get; set; }
    }
}
