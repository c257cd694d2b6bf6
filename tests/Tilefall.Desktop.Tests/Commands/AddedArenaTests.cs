/*
 * Runs the game's executable and the arena-listing script against a throwaway copy of the shipped
 * content, so that no test edits the shipped files. The constructor makes the copy and adds an
 * arena4 scene file that no list names yet. Each test then edits or replaces build.yaml, and must
 * do so before it opens the library or starts a process, since both read the edited file. xUnit
 * builds a new instance for each case, so every case starts from a fresh copy, which Dispose
 * deletes.
 */
using Tilefall.Desktop.Tests.Host;
using Tilefall.Engine.Content;
using Tilefall.Engine.Scenes;

namespace Tilefall.Desktop.Tests.Commands;

/// <summary>
/// A new arena is a change to the content alone: a copy of the shipped content with a fourth arena (a copy of the
/// first under a new name, listed in build.yaml) checks clean and plays, in the game's own executable.
/// </summary>
public sealed class AddedArenaTests : IDisposable
{
    /// <summary>
    /// Found once and shared by the cases, which only read from it; a failed search surfaces as a
    /// type initialisation error carrying the reason.
    /// </summary>
    private static readonly string Shipped = ContentFinder.Find(null, [AppContext.BaseDirectory], out var why)
        ?? throw new DirectoryNotFoundException(why);

    /// <summary>
    /// The GUID gives each case its own folder; File.Copy below would throw on a file left there by
    /// another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tilefall-added-arena-" + Guid.NewGuid().ToString("N"));

    public AddedArenaTests()
    {
        Content = Path.Combine(root, "content");
        foreach (var file in Directory.EnumerateFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(Content, Path.GetRelativePath(Shipped, file));
            // File.Copy makes no folders, so the subfolder must exist first; creating one that is
            // already there does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        File.Copy(Path.Combine(Content, "scenes", "arena1.yaml"), Path.Combine(Content, "scenes", "arena4.yaml"));
    }

    private string Content { get; }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>The build list with <paramref name="name"/> added at the end of the list under <paramref name="key"/>.</summary>
    private void AddTo(string key, string name)
    {
        var path = Path.Combine(Content, "build.yaml");
        var lines = File.ReadAllLines(path).ToList();
        // Only a line that is exactly the key and its colon matches, so a list written inline or
        // followed by a comment is not found.
        int at = lines.IndexOf(key + ":");
        Assert.True(at >= 0, $"build.yaml has no '{key}:'");
        do
            at++;
        while (at < lines.Count && lines[at].StartsWith("  - ", StringComparison.Ordinal));
        // The loop stops at the first line that is not an item: a key at index 0 with four items
        // gives 5. At the end of the file this equals the count, which Insert takes as an append.
        lines.Insert(at, "  - " + name);
        File.WriteAllLines(path, lines);
    }

    [Fact]
    public void A_fourth_arena_listed_in_the_build_list_checks_clean_and_plays_as_arena_4()
    {
        AddTo("scenes", "arena4");
        AddTo("arenas", "arena4");
        // Counted after both edits, so the expected total includes arena4.
        int scenes = SceneLibrary.Open(Content).BuildList.Count;

        var check = GameProcess.Run("check", "--content", Content);
        string[] match = ["--matches", "2", "--seed", "1", "--player", "scripted", "--jobs", "1", "--content", Content];
        var fourth = GameProcess.Run(["simulate", "--arena", "4", .. match]);
        var first = GameProcess.Run(["simulate", "--arena", "1", .. match]);

        Assert.True(check.Code == 0, check.Output + check.Error);
        Assert.Equal($"{scenes} scenes OK", check.Output.Trim());
        Assert.True(fourth.Code == 0, fourth.Error);
        Assert.True(first.Code == 0, first.Error);
        // The heading row names the arena number, so it is checked alone and left out of the
        // comparison.
        var rows = fourth.Output.Split('\n');
        Assert.Equal("arena 4, 2 matches, seeds 1 to 2, player scripted", rows[0]);
        // A copy of arena 1 plays arena 1's matches: the arena is its scene file, wherever the lists put it.
        Assert.Equal(first.Output.Split('\n')[1..], rows[1..]);
    }

    [Fact]
    public void An_arena_that_is_not_a_scene_of_the_build_list_is_refused_by_check_at_its_line_and_simulate_has_no_arena_4()
    {
        AddTo("arenas", "arena4");
        var text = File.ReadAllLines(Path.Combine(Content, "build.yaml"));
        // The index counts from 0 and file lines from 1. Only the arenas list names arena4 here,
        // so the first match is the refused entry.
        int line = Array.IndexOf(text, "  - arena4") + 1;

        var check = GameProcess.Run("check", "--content", Content);
        var simulate = GameProcess.Run("simulate", "--arena", "4", "--matches", "1", "--content", Content);

        Assert.Equal(1, check.Code);
        Assert.StartsWith($"content/build.yaml:{line}: arenas[3]: 'arena4' is not a scene of the build list", check.Output, StringComparison.Ordinal);
        Assert.Equal(1, simulate.Code);
        Assert.Contains("the build list cannot be read", simulate.Error, StringComparison.Ordinal);
        Assert.Equal("", simulate.Output);
    }

    /// <summary>
    /// Null keeps the shipped list; the others cover inline and block lists, quotes, comments and
    /// arenas placed before scenes.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("scenes: [menu, arena1, arena2, arena3, arena4]\narenas: [arena4, \"arena2\"]  # two\n")]
    [InlineData("arenas:\n  # the new one first\n  - arena4 # new\n  - arena1\nscenes:\n  - menu\n  - arena1\n  - arena4\n")]
    public void The_scripts_list_of_arenas_is_the_games(string? buildList)
    {
        // The screenshot and proof scripts go over the arenas scripts/arenas.sh prints; the game reads the list itself.
        if (buildList is not null)
            File.WriteAllText(Path.Combine(Content, "build.yaml"), buildList);
        var library = SceneLibrary.Open(Content);
        var script = Path.Combine(Path.GetDirectoryName(Shipped)!, "scripts", "arenas.sh");
        var start = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(Path.Combine(Content, "build.yaml"));

        using var process = System.Diagnostics.Process.Start(start)!;
        // Read to the end before waiting: a script blocked on a full pipe would never exit.
        var printed = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        process.WaitForExit();

        Assert.Equal(0, process.ExitCode);
        Assert.NotEmpty(printed);
        // Arenas holds indexes into the build list, and order counts: the inline case gives 4 and
        // 2, so arena4 then arena2.
        Assert.Equal(library.Arenas.Select(i => library.BuildList[i]), printed);
    }
}
