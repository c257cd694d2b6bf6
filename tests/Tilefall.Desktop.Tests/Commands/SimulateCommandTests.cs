using System.Diagnostics;
using Tilefall.Desktop.Commands;
using Tilefall.Engine.Content;
using Tilefall.Engine.Scenes;

namespace Tilefall.Desktop.Tests.Commands;

/// <summary>Whole matches side by side take every processor the machine has, so they never run beside other tests.</summary>
[CollectionDefinition(nameof(WholeMatches), DisableParallelization = true)]
public sealed class WholeMatches;

/// <summary><c>tilefall simulate</c> on the shipped arenas (the matches under it are the game's own tests).</summary>
[Collection(nameof(WholeMatches))]
public sealed class SimulateCommandTests
{
    /// <summary>
    /// Searched for from the test's own output folder; when nothing is found, the finder's reason
    /// becomes the exception's message.
    /// </summary>
    private static readonly string Content = ContentFinder.Find(null, [AppContext.BaseDirectory], out var why)
        ?? throw new DirectoryNotFoundException(why);

    /// <summary>
    /// Adds --content after the caller's arguments, so a test that needs other content has to call
    /// CommandLine.Run itself.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run([.. args, "--content", Content], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>The executable as a process of its own: another process, other hash seeds, the same table.</summary>
    private static string RunProcess(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "tilefall.dll") }.Concat(args).Concat(["--content", Content]))
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // The error stream is drained in the background while the output is read. Reading one to
        // its end first could hang: the child would block on a full pipe of the other and never
        // finish.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // A failing child is reported here with its error text, so callers only ever get the
        // output of a run that exited with 0.
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {error.Result}");
        return output;
    }

    [Fact]
    public void Simulate_prints_the_same_table_for_the_same_seed_one_row_a_match_with_the_medians()
    {
        // In the game's own processes, all of them (this test host hashes with a seed of its own: see StableHashing):
        // the two matches one after the other, on two threads, and in two worker processes side by side.
        var (code, _, error) = Run("simulate", "--arena", "3", "--matches", "2", "--seed", "40", "--player", "scripted", "--jobs", "1");
        var output = RunProcess("simulate", "--arena", "3", "--matches", "2", "--seed", "40", "--player", "scripted", "--jobs", "1");
        var threads = RunProcess("simulate", "--arena", "3", "--matches", "2", "--seed", "40", "--player", "scripted", "--jobs", "2", "--workers", "threads");
        var processes = RunProcess("simulate", "--arena", "3", "--matches", "2", "--seed", "40", "--player", "scripted", "--jobs", "2", "--workers", "processes");

        Assert.Equal(0, code);
        Assert.Equal(output, threads);
        Assert.Equal(output, processes);
        var lines = output.TrimEnd().Split('\n');
        Assert.Equal("arena 3, 2 matches, seeds 40 to 41, player scripted", lines[0]);
        Assert.Equal(6, lines.Length);
        Assert.StartsWith("    40  ", lines[2], StringComparison.Ordinal);
        Assert.StartsWith("    41  ", lines[3], StringComparison.Ordinal);
        Assert.StartsWith("median", lines[4], StringComparison.Ordinal);
        Assert.StartsWith("player won ", lines[5], StringComparison.Ordinal);
        // Progress goes to the error stream, a line a match.
        Assert.Equal(2, error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // A later start replays the same match as a row of the first run.
        var single = RunProcess("simulate", "--arena", "3", "--matches", "1", "--seed", "41", "--player", "scripted");
        Assert.Equal(lines[3], single.Split('\n')[2]);
    }

    [Fact]
    public void A_seeded_match_gives_the_pinned_outcome_in_every_process_of_the_game()
    {
        // Three processes side by side, each with the runtime's own start-up and timing, play one match.
        string[] args = ["simulate", "--arena", "2", "--matches", "1", "--seed", "1", "--player", "scripted", "--jobs", "1"];
        var runs = Enumerable.Range(0, 3).Select(_ => Task.Run(() => RunProcess(args))).ToArray();
        var tables = runs.Select(t => t.Result).ToArray();

        Assert.All(tables, t => Assert.Equal(tables[0], t));
        // Pinned: a change to the game, the engine or the content that alters this outcome says so in its commit
        // (and refreshes the figures in docs/simulate.md).
        Assert.Equal("     1  you (player)                    63.8      5          4             1     1     110", tables[0].Split('\n')[2]);
    }

    [Fact]
    public void A_party_run_gives_each_humans_place_the_same_in_threads_and_processes()
    {
        string[] args = ["simulate", "--arena", "1", "--matches", "2", "--seed", "3", "--players", "3", "--player", "skilled,scripted,idle"];
        var (code, inProcess, _) = Run([.. args, "--jobs", "1"]);
        var threads = RunProcess([.. args, "--jobs", "2", "--workers", "threads"]);
        var processes = RunProcess([.. args, "--jobs", "2", "--workers", "processes"]);

        Assert.Equal(0, code);
        Assert.Equal(inProcess, threads);
        Assert.Equal(inProcess, processes);
        var lines = inProcess.TrimEnd().Split('\n');
        Assert.Equal("arena 1, 2 matches, seeds 3 to 4, 3 players skilled, scripted, idle", lines[0]);
        Assert.Contains("P1 place/k   P2 place/k   P3 place/k  payout", lines[1], StringComparison.Ordinal);
        foreach (var row in lines[2..4])
        {
            // Three places, each once, among the arena's twelve characters.
            var places = System.Text.RegularExpressions.Regex.Matches(row, @" (\d+)/\d+").Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(3, places.Count);
            Assert.Equal(3, places.Distinct().Count());
            Assert.All(places, p => Assert.InRange(p, 1, 12));
        }
        Assert.StartsWith("players won ", lines[5], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("5", "idle")]
    [InlineData("0", "idle")]
    [InlineData("3", "idle,clever,idle")]
    [InlineData("3", "idle,idle")]
    [InlineData("1", "idle,idle")]
    public void A_party_run_refuses_a_line_up_it_cannot_play(string players, string modes)
    {
        var (code, output, _) = Run("simulate", "--matches", "1", "--players", players, "--player", modes);

        Assert.NotEqual(0, code);
        Assert.DoesNotContain("median", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--arena", "0")]
    [InlineData("--matches", "0")]
    [InlineData("--player", "clever")]
    [InlineData("--limit", "0")]
    [InlineData("--limit", "NaN")]
    [InlineData("--limit", "1e12")]
    [InlineData("--jobs", "0")]
    [InlineData("--workers", "fibres")]
    public void Simulate_refuses_what_it_cannot_play(string option, string value)
    {
        var (code, output, _) = Run("simulate", option, value);

        Assert.NotEqual(0, code);
        // The median row belongs to a finished table, so its absence shows that no results were
        // printed.
        Assert.DoesNotContain("median", output, StringComparison.Ordinal);
    }

    [Fact]
    public void An_arena_past_the_build_lists_is_refused_with_the_ones_it_lists()
    {
        var library = SceneLibrary.Open(Content);
        int past = library.Arenas.Count + 1;

        var (code, output, error) = Run("simulate", "--arena", past.ToString(System.Globalization.CultureInfo.InvariantCulture), "--matches", "1");

        Assert.Equal(1, code);
        Assert.Equal("", output);
        var names = string.Join(", ", library.Arenas.Take(8).Select(i => library.BuildList[i]));
        Assert.Equal($"simulate: the build list has no arena {past} (it lists {past - 1}: {names})", error.Trim());
    }

    [Fact]
    public void Simulate_reports_an_arena_that_cannot_be_loaded_with_the_reason_and_exits_1()
    {
        var content = Path.Combine(Path.GetTempPath(), "tilefall-simulate-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(content, "build.yaml"), "scenes:\n  - menu\n  - arena1\narenas:\n  - arena1\n");
            File.WriteAllText(Path.Combine(content, "scenes", "menu.yaml"), "objects: []\n");
            File.WriteAllText(Path.Combine(content, "scenes", "arena1.yaml"), "objects:\n  - name: floor\n    components: [{type: Trampoline}]\n");
            var output = new StringWriter();
            var error = new StringWriter();

            int code = CommandLine.Run(["simulate", "--arena", "1", "--matches", "3", "--content", content], output, error);

            Assert.Equal(1, code);
            Assert.Equal("", output.ToString());
            Assert.Contains("match 1 (seed 1): arena 'arena1' (scene 1 of the build list) could not be loaded", error.ToString(), StringComparison.Ordinal);
            Assert.Contains("arena1.yaml:3", error.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(content)!, recursive: true);
        }
    }

    /// <summary>
    /// The data folder is claimed as play claims it: a folder a game holds is refused in one line (the matches would
    /// write points under the game's feet), and so is one nothing can be written in (it once ran and exited 0, the
    /// points lost without a word). <c>/proc/1</c> cannot be written even by root, whose writes ignore permissions.
    /// </summary>
    [Theory]
    [InlineData("held", "another copy of the game is already running on ")]
    [InlineData("unwritable", "cannot be written")]
    public void Simulate_refuses_a_data_folder_a_game_holds_or_that_cannot_be_written_in_one_line(string kind, string said)
    {
        var folder = kind == "held" ? Directory.CreateTempSubdirectory("tilefall-held-").FullName : "/proc/1";
        try
        {
            using var game = kind == "held" ? Tilefall.Engine.Storage.DataFolderLock.TryTake(folder) : null;
            Assert.True(kind != "held" || game is { Held: true });

            var (code, output, error) = Run("simulate", "--arena", "1", "--matches", "1", "--limit", "5", "--data-dir", folder);

            Assert.Equal(1, code);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("simulate: ", line, StringComparison.Ordinal);
            Assert.Contains(said, line, StringComparison.Ordinal);
            Assert.Contains(folder, line, StringComparison.Ordinal);
            Assert.Equal("", output);
        }
        finally
        {
            if (kind == "held")
                Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The values come unsorted on purpose: 4, 1, 3, 2 sorts to 1, 2, 3, 4, whose middle two
    /// average (2 + 3) / 2 = 2.5. An empty list gives 0 instead of failing.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 3 }, 3)]
    [InlineData(new double[] { 5, 1, 3 }, 3)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 2.5)]
    [InlineData(new double[0], 0)]
    public void The_median_is_the_middle_value_or_the_mean_of_the_middle_two(double[] values, double median) =>
        Assert.Equal(median, SimulateCommand.Median(values));
}
