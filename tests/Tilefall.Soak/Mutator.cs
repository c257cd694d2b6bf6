using System.Text;
using System.Text.RegularExpressions;
using CsCheck;
using Tilefall.Engine.Content;

namespace Tilefall.Soak;

/// <summary>One change to one content file: which file, what kind of change, and numbers that pick where and what.</summary>
public sealed record Edit(int File, EditKind Kind, int Where, int Pick)
{
    public override string ToString() => $"{Mutator.Files[File]}: {Kind} at {Where}, pick {Pick}";
}

public enum EditKind
{
    /// <summary>The value of a <c>key: value</c> line becomes an awkward one.</summary>
    Value,

    /// <summary>A number anywhere (inside lists too) becomes an awkward number.</summary>
    Number,

    /// <summary>A reference points at another id of the file (itself, an ancestor, a template...).</summary>
    Reference,

    /// <summary>A component type becomes another one.</summary>
    Type,
    DeleteLine,
    CopyLine,
    SwapLines,
    Indent,
    Truncate,
    Junk,

    /// <summary>A value becomes a deeply nested one (flow or block style).</summary>
    Nesting,
}

/// <summary>
/// Mutates the shipped content the way a careless or hostile author might: awkward values, references that loop or
/// point at an ancestor, wrong types, lines lost, doubled, swapped or shifted, files cut short, stray bytes and
/// nesting far past the limit. Edits are plain numbers, so CsCheck generates and shrinks them, and one seed always
/// gives the same mutant.
/// </summary>
public static partial class Mutator
{
    /// <summary>
    /// The files mutated, relative to the content folder: every scene and shared part the shipped content has (a new
    /// screen is mutated once it is there), and one file of every other kind of YAML the game reads.
    /// </summary>
    public static readonly string[] Files = ShippedFiles();

    private static readonly string[] Values =
    [
        "0", "-1", "1", "-0.0001", "1e30", "-1e30", "18446744073709551616", "1e-30", "NaN", ".inf", "-.inf", "3.4e38",
        "2147483648", "-2147483649", "100000", "1e6", "\"\"", "~", "x", "true", "[]", "{}", "[1, 2]", "[0, 0, 0]",
        "[1e30, 1e30, 1e30]", "[-1e30, 0, 0]", "{ref: player}", "{ref: bot}", "{asset: nothing}", "\"#zzzzzz\"",
        new string('a', 5000), "[[[[[[[[1]]]]]]]]", "{a: {b: {c: 1}}}", "\"\\e[31m\"",
    ];

    private static readonly string[] Numbers =
    [
        "0", "-1", "-0.0001", "1e30", "-1e30", "18446744073709551616", "1e-30", "NaN", ".inf", "3.4e38", "2147483648",
        "100000", "1e6", "-100000", "0.5", "999999999",
    ];

    private static readonly string[] Types =
    [
        "GenerateGround", "Character", "Player", "NPC", "BrickFall", "Body", "BoxCollider", "SphereCollider",
        "CapsuleCollider", "Renderer", "UiButton", "UiText", "global", "cGamePlay", "SpawnPoint", "Camera",
        "System.IO.File", "Nothing",
    ];

    /// <summary>One to three edits, each of any file; shrinking makes them fewer and their numbers smaller.</summary>
    public static Gen<Edit[]> Edits { get; } =
        Gen.Select(Gen.Int[0, Files.Length - 1], Gen.Enum<EditKind>(), Gen.Int[0, 1_000_000], Gen.Int[0, 1_000_000],
            (file, kind, where, pick) => new Edit(file, kind, where, pick)).Array[1, 3];

    /// <summary>
    /// One to three edits, all of file <paramref name="file"/>: cases drawn for one file, so what a run of them means
    /// stays the same when files are added to the content (every file has its own cases; see <see cref="SeedOf"/>).
    /// </summary>
    public static Gen<Edit[]> EditsOf(int file) =>
        Gen.Select(Gen.Enum<EditKind>(), Gen.Int[0, 1_000_000], Gen.Int[0, 1_000_000],
            (kind, where, pick) => new Edit(file, kind, where, pick)).Array[1, 3];

    /// <summary>A seed for the cases of one file, from its name alone (FNV-1a over its UTF-8 bytes), not from where it stands among the files.</summary>
    public static ulong SeedOf(string file)
    {
        ulong hash = 14695981039346656037UL;
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(file))
            hash = (hash ^ b) * 1099511628211UL;
        return hash;
    }

    /// <summary>The text of a file after <paramref name="edit"/>; the same edit of the same text always gives the same result.</summary>
    public static string Apply(string text, Edit edit)
    {
        var lines = text.Split('\n').ToList();
        switch (edit.Kind)
        {
            case EditKind.Value:
                return ReplaceValue(text, edit.Where, Values[edit.Pick % Values.Length]);
            case EditKind.Number:
                return ReplaceMatch(text, Number(), edit.Where, null, Numbers[edit.Pick % Numbers.Length]);
            case EditKind.Reference:
                {
                    var ids = Id().Matches(text).Select(m => m.Groups["id"].Value).Distinct().ToList();
                    return ids.Count == 0 ? text : ReplaceMatch(text, Reference(), edit.Where, "id", ids[edit.Pick % ids.Count]);
                }
            case EditKind.Type:
                return ReplaceMatch(text, TypeName(), edit.Where, "type", Types[edit.Pick % Types.Length]);
            case EditKind.DeleteLine:
                lines.RemoveAt(edit.Where % lines.Count);
                break;
            case EditKind.CopyLine:
                {
                    int at = edit.Where % lines.Count;
                    lines.Insert(at, lines[at]);
                    break;
                }
            case EditKind.SwapLines:
                {
                    int a = edit.Where % lines.Count, b = (a + 1 + (edit.Pick % 5)) % lines.Count;
                    (lines[a], lines[b]) = (lines[b], lines[a]);
                    break;
                }
            case EditKind.Indent:
                {
                    int at = edit.Where % lines.Count;
                    lines[at] = edit.Pick % 2 == 0 ? "  " + lines[at] : lines[at].StartsWith("  ", StringComparison.Ordinal) ? lines[at][2..] : lines[at];
                    break;
                }
            case EditKind.Truncate:
                return text[..(edit.Where % (text.Length + 1))];
            case EditKind.Junk:
                {
                    char[] junk = ['\0', '\t', '\u001b', '\uFEFF', '"', '\'', '&', '*', '!', '%', '@', '`', '{', '[', ':', '#', '|', '>'];
                    int at = edit.Where % (text.Length + 1);
                    return text[..at] + junk[edit.Pick % junk.Length] + text[at..];
                }
            case EditKind.Nesting:
                {
                    int depth = edit.Pick % 2 == 0 ? 100_000 : 60;
                    string nested = (edit.Pick / 2 % 3) switch
                    {
                        0 => new string('[', depth) + new string(']', depth),
                        1 => string.Concat(Enumerable.Repeat("{a: ", depth)) + "1" + new string('}', depth),
                        _ => "\n" + string.Concat(Enumerable.Range(0, Math.Min(depth, 3000)).Select(i => new string(' ', 2 * i + 2) + "- ")) + "1",
                    };
                    return ReplaceValue(text, edit.Where, nested);
                }
        }
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Replaces the value of a <c>key: value</c> line. The key is picked first among the file's different keys, then one
    /// of its lines, so a setting written once (a match's top speed) is as likely as one written on every tile.
    /// </summary>
    private static string ReplaceValue(string text, int which, string with)
    {
        var byKey = KeyValue().Matches(text).GroupBy(m => m.Groups["key"].Value).ToList();
        if (byKey.Count == 0)
            return text;
        var lines = byKey[which % byKey.Count].ToList();
        var g = lines[which / byKey.Count % lines.Count].Groups["value"];
        return string.Concat(text.AsSpan(0, g.Index), with, text.AsSpan(g.Index + g.Length));
    }

    /// <summary>Replaces the group (or the whole match) of match number <paramref name="which"/> (modulo the count).</summary>
    private static string ReplaceMatch(string text, Regex pattern, int which, string? group, string with)
    {
        var matches = pattern.Matches(text);
        if (matches.Count == 0)
            return text;
        var m = matches[which % matches.Count];
        var g = group is null ? (Capture)m : m.Groups[group];
        return new StringBuilder(text.Length + with.Length).Append(text, 0, g.Index).Append(with).Append(text, g.Index + g.Length, text.Length - g.Index - g.Length).ToString();
    }

    [GeneratedRegex(@"^[ \t-]*(?<key>[A-Za-z_][\w]*):[ \t]+(?<value>[^\n#]+?)[ \t]*$", RegexOptions.Multiline)]
    private static partial Regex KeyValue();

    [GeneratedRegex(@"(?<![\w.])-?\d+(\.\d+)?([eE][-+]?\d+)?(?![\w.])")]
    private static partial Regex Number();

    [GeneratedRegex(@"\{ref: (?<id>[^,}\s]+)")]
    private static partial Regex Reference();

    [GeneratedRegex(@"^\s*id: (?<id>\S+)", RegexOptions.Multiline)]
    private static partial Regex Id();

    [GeneratedRegex(@"type: (?<type>[A-Za-z_.]+)")]
    private static partial Regex TypeName();

    private static string[] ShippedFiles()
    {
        var content = ContentFinder.Find(Environment.GetEnvironmentVariable("TILEFALL_CONTENT"), [AppContext.BaseDirectory, Environment.CurrentDirectory], out var problem)
            ?? throw new DirectoryNotFoundException(problem);
        string[] Yaml(string folder) =>
            [.. Directory.EnumerateFiles(Path.Combine(content, folder), "*.yaml").Select(f => folder + "/" + Path.GetFileName(f)).Order(StringComparer.Ordinal)];
        return
        [
            .. Yaml("scenes"), .. Yaml("parts"),
            "build.yaml", "physics-layers.yaml", "ads.yaml", "materials/tile-sand.yaml", "materials/crown.yaml", "animations/gallery/gallery-spin.yaml",
        ];
    }

    /// <summary>A short description of a case for reports.</summary>
    public static string Describe(IEnumerable<Edit> edits) => string.Join("; ", edits.Select(e => e.ToString()));
}
