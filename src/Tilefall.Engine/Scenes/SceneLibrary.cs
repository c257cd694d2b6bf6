using Tilefall.Engine.Content;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Scenes;

/// <summary>
/// The scenes of a content folder: the build list in <c>content/build.yaml</c> and one file per scene in
/// <c>content/scenes/&lt;name&gt;.yaml</c>, and the arenas: which of those scenes are played as matches, in the order the
/// game numbers them (arena 1 first). A scene file is read and checked whole before anything is built; a
/// file with errors is refused with all of them. Checked files are kept until they change on disk, so loading
/// a scene again only builds it. Worlds on several threads may share one library: files are read and checked one
/// at a time, and a checked file is only ever read from as a world builds it.
/// </summary>
public sealed class SceneLibrary : ISceneSource
{
    private readonly List<IAssetResolver> resolvers = [];
    private readonly string[] names;
    private readonly int[] listLines;
    private readonly int[] arenas;
    private readonly Checked?[] cache;
    private readonly Lock reading = new();

    private SceneLibrary(string contentDirectory, string[] names, int[] listLines, int[] arenas)
    {
        ContentDirectory = contentDirectory;
        this.names = names;
        this.listLines = listLines;
        this.arenas = arenas;
        cache = new Checked?[names.Length];
    }

    /// <summary>The content folder, as a full path.</summary>
    public string ContentDirectory { get; }

    /// <summary>Scene names by build index, as the build list gives them.</summary>
    public IReadOnlyList<string> BuildList => names;

    /// <summary>Build indices of the arenas, arena 1 first, as the build list's <c>arenas:</c> gives them; empty when it has none.</summary>
    public IReadOnlyList<int> Arenas => arenas;

    /// <summary>Opens a content folder; a missing or bad build list throws with every error in it.</summary>
    public static SceneLibrary Open(string contentDirectory) =>
        TryOpen(contentDirectory, out var errors) ?? throw new SceneBuildException(string.Join('\n', errors));

    /// <summary>Opens a content folder, or gives the build list's errors.</summary>
    public static SceneLibrary? TryOpen(string contentDirectory, out IReadOnlyList<SceneError> errors)
    {
        var root = Path.GetFullPath(contentDirectory);
        var list = new ErrorList(ContentFiles.Display(root, ContentFiles.BuildListFile));
        errors = list.Items;
        if (!YamlTree.TryReadFile(root, Path.Combine(root, ContentFiles.BuildListFile), list, out var tree, out var problem))
        {
            list.Add(0, "build list", problem!);
            return null;
        }
        var (scenes, arenas) = ReadBuildList(tree, list);
        if (list.Count > 0)
            return null;
        return new SceneLibrary(root, [.. scenes.Select(s => s.Name)], [.. scenes.Select(s => s.Line)], [.. arenas]);
    }

    /// <summary>Adds a source of named assets for <c>{asset: name}</c> values; resolvers are asked in the order added.</summary>
    public void AddAssets(IAssetResolver resolver)
    {
        lock (reading)
        {
            resolvers.Add(resolver);
            // Files checked before may name assets only this resolver knows.
            Array.Clear(cache);
        }
    }

    /// <summary>How the file of scene <paramref name="index"/> is named in messages (content/scenes/name.yaml).</summary>
    public string FileOf(int index) => ContentFiles.Display(ContentDirectory, ContentFiles.SceneFolder, names[index] + ".yaml");

    /// <summary>Every authoring error of scene <paramref name="index"/>; empty when it loads.</summary>
    public IReadOnlyList<SceneError> Check(int index) => Read(index).Errors;

    /// <summary>Builds scene <paramref name="index"/> as detached roots in <paramref name="world"/> (templates only through references); throws when the file has errors.</summary>
    public IReadOnlyList<SceneObject> Build(World world, int index) => BuildAll(world, index).Roots;

    /// <summary>The checked plan of scene <paramref name="index"/>, or null when the file has errors.</summary>
    internal ScenePlan? PlanOf(int index) => Read(index).Plan;

    internal BuiltScene BuildAll(World world, int index)
    {
        var read = Read(index);
        if (read.Plan is null)
            throw new SceneBuildException(string.Join('\n', read.Errors));
        return read.Plan.Build(world);
    }

    private Checked Read(int index)
    {
        if ((uint)index >= (uint)names.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The build list has {names.Length} scenes.");
        lock (reading)
            return ReadLocked(index);
    }

    private Checked ReadLocked(int index)
    {
        var path = Path.Combine(ContentDirectory, ContentFiles.SceneFolder, names[index] + ".yaml");
        if (cache[index] is { } kept && kept.Files.All(f => f.Unchanged))
            return kept;
        var stamp = FileStamp.Of(path);
        var errors = new ErrorList(FileOf(index));
        if (!YamlTree.TryReadFile(ContentDirectory, path, errors, out var root, out var problem))
        {
            var missing = new ErrorList(ContentFiles.Display(ContentDirectory, ContentFiles.BuildListFile));
            missing.Add(listLines[index], $"scenes[{index}]", $"{FileOf(index)}: {problem}");
            // Not kept: the file is looked for again next time.
            return new Checked(null, missing.Items, []);
        }
        var parts = new SceneParts(ContentDirectory);
        var plan = SceneReader.Read(root, errors, resolvers, parts);
        return cache[index] = new Checked(plan, errors.Items, [stamp, .. parts.Read]);
    }

    private static (List<(string Name, int Line)> Scenes, List<int> Arenas) ReadBuildList(YamlNode? root, ErrorList errors)
    {
        var scenes = new List<(string Name, int Line)>();
        var arenas = new List<int>();
        if (root is null)
        {
            if (errors.Count == 0)
                errors.Add(1, "build list", "the file is empty; it is a map with 'scenes:', a list of scene names");
            return (scenes, arenas);
        }
        if (root is not YamlMap map)
        {
            errors.Add(root.Line, "build list", $"expected a map with 'scenes:', not {root.Describe()}");
            return (scenes, arenas);
        }
        YamlList? arenaList = null;
        foreach (var (key, value) in map.Entries)
        {
            if (key.Value is not ("scenes" or "arenas"))
            {
                errors.Add(key.Line, "build list", $"unknown key '{key.Value}'; the build list has 'scenes:' and 'arenas:'");
                continue;
            }
            if (value is not YamlList list)
            {
                errors.Add(value.Line, key.Value, $"expected a list of scene names, not {value.Describe()}");
                continue;
            }
            if (key.Value == "arenas")
            {
                // Read once the scenes are known, wherever in the file they are.
                arenaList = list;
                continue;
            }
            ReadScenes(list, scenes, errors);
        }
        if (errors.Count == 0 && scenes.Count == 0)
            errors.Add(root.Line, "build list", "the build list names no scenes ('scenes:' with a list of names)");
        if (arenaList is not null)
            ReadArenas(arenaList, scenes, arenas, errors);
        return (scenes, arenas);
    }

    private static void ReadScenes(YamlList list, List<(string Name, int Line)> scenes, ErrorList errors)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < list.Items.Count; i++)
        {
            var item = list.Items[i];
            string where = $"scenes[{i}]";
            if (item is not YamlScalar { IsNull: false } s)
            {
                errors.Add(item.Line, where, $"expected a scene name, not {item.Describe()}");
                continue;
            }
            if (!ContentFiles.IsPlainName(s.Value))
            {
                errors.Add(item.Line, where, $"'{s.Value}' is not a plain scene name (letters, digits, '-' and '_' only; the file is scenes/<name>.yaml)");
                continue;
            }
            if (!seen.TryAdd(s.Value, item.Line))
            {
                errors.Add(item.Line, where, $"'{s.Value}' is already in the list on line {seen[s.Value]}");
                continue;
            }
            scenes.Add((s.Value, item.Line));
        }
    }

    /// <summary>
    /// The arenas: each a scene of the list other than the first (the game starts on it and goes back to it as its
    /// main menu, so "the arena after" can name it apart from every arena), once.
    /// </summary>
    private static void ReadArenas(YamlList list, List<(string Name, int Line)> scenes, List<int> arenas, ErrorList errors)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < list.Items.Count; i++)
        {
            var item = list.Items[i];
            string where = $"arenas[{i}]";
            if (item is not YamlScalar { IsNull: false } s)
            {
                errors.Add(item.Line, where, $"expected a scene name, not {item.Describe()}");
                continue;
            }
            int index = scenes.FindIndex(scene => scene.Name == s.Value);
            if (index < 0)
            {
                errors.Add(item.Line, where, $"'{s.Value}' is not a scene of the build list (an arena is one of the names under 'scenes:')");
                continue;
            }
            if (index == 0)
            {
                errors.Add(item.Line, where, $"'{s.Value}' is the first scene, the main menu the game starts on; an arena is a later one");
                continue;
            }
            if (!seen.TryAdd(s.Value, item.Line))
            {
                errors.Add(item.Line, where, $"'{s.Value}' is already an arena on line {seen[s.Value]}");
                continue;
            }
            arenas.Add(index);
        }
    }

    /// <summary>A file as last read: its plan when it has no errors, and the state of it and of every part it read, to tell when one changes.</summary>
    private sealed record Checked(ScenePlan? Plan, IReadOnlyList<SceneError> Errors, IReadOnlyList<FileStamp> Files);
}
