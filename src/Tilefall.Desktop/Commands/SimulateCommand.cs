using System.CommandLine;
using System.Globalization;
using System.Text;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Hosting;
using Tilefall.Game.Simulation;

namespace Tilefall.Desktop.Commands;

/// <summary>
/// <c>tilefall simulate --arena N --matches M --seed S [--players N] [--player idle|scripted|skilled[,…]] [--limit SECONDS] [--data-dir DIR] [--jobs J] [--workers threads|processes]</c>:
/// plays M whole matches of arena N (the Nth of the build list's arenas) with no window, at full speed, and prints one row a match and the medians. Match i
/// is played with seed S + i, so the same seed gives the same table run after run, and any row can be replayed on its
/// own. The matches are shared among <c>--jobs</c> threads of this process playing side by side, each match in a world
/// of its own (or among as many processes, <c>--workers processes</c>); as many as the machine has processors unless
/// told. Neither changes anything in the table.
/// </summary>
public static class SimulateCommand
{
    private const double MaxLimit = 86_400;

    private const int MaxMatches = 1_000_000;

    private const int MaxJobs = 256;

    private static readonly string[] ModeWords = ["idle", "scripted", "skilled"];

    public static Command Create()
    {
        var arena = Options.WholeFrom("--arena", "Which arena: N plays the Nth of the build list's arenas ('arenas:' in content/build.yaml).", 1, 1);
        // A million matches is days of running; a larger count is a typing mistake.
        var matches = Options.Whole("--matches", "How many matches to play, 1 to 1,000,000.", 1, MaxMatches, 10);
        var seed = Options.Seed("--seed", "Seed of the first match; match i uses seed + i.", 1UL);
        var players = Options.Whole("--players", "How many humans play, 1 to 4: 1 is the solo match; 2 to 4 a party on one machine, the other characters bots as in solo.", 1, 4, 1);
        var player = new Option<string>("--player") { Description = "How the player's character moves: idle (not at all), scripted (toward the middle of the floor) or skilled (as a good player: on the tiles that fall last, facing a chaser, ramming smaller ones near the rim from behind). With --players, one name for every human or a comma list, P1 first (skilled,idle).", DefaultValueFactory = _ => "idle" };
        player.Validators.Add(r =>
        {
            var words = (r.GetValueOrDefault<string>() ?? "").Split(',');
            if (words.Any(w => !ModeWords.Contains(w)))
                r.AddError($"--player takes idle, scripted or skilled, or a comma list of them, not '{r.GetValueOrDefault<string>()}'.");
        });
        // A day of game time is far past any match, and its frame count still fits the host's counter.
        var limit = Options.Real("--limit", $"Game seconds after which a match is called off, at most {MaxLimit}.", 0, MaxLimit, HeadlessMatch.DefaultLimit);
        var dataDir = Options.Text("--data-dir", "Keep the progress store of the matches in this folder (they share it, so points add up, and they are played one after another); a fresh temporary one for each match when not given.");
        var jobs = Options.Whole("--jobs", $"How many processes play matches side by side, 1 to {MaxJobs}; the table is the same for any number.", 1, MaxJobs, Math.Min(Environment.ProcessorCount, MaxJobs));
        var workers = new Option<string>("--workers") { Description = "What plays the matches side by side: threads of this process (each match in a world of its own) or processes of this program; the table is the same for either.", DefaultValueFactory = _ => "threads" };
        workers.AcceptOnlyFromAmong("threads", "processes");
        var rows = new Option<bool>(MatchWorkers.RowsOption) { Hidden = true };
        var command = new Command("simulate", "Play whole matches with no window and print who won, how long it took, the kills and the player's rank and payout.")
        {
            arena, matches, seed, players, player, limit, dataDir, jobs, workers, rows,
        };
        command.Validators.Add(r =>
        {
            int words = (r.GetValue(player) ?? "").Split(',').Length;
            if (words != 1 && words != r.GetValue(players))
                r.AddError($"--player names {words} modes for {r.GetValue(players)} players: give one for all, or one each.");
        });
        command.SetAction(result => Run(
            result,
            result.GetValue(arena),
            result.GetValue(matches),
            result.GetValue(seed),
            Modes(result.GetValue(player) ?? "idle", result.GetValue(players)),
            result.GetValue(limit),
            result.GetValue(dataDir),
            // Matches sharing one store are played in order, in this process.
            result.GetValue(rows) ? 0 : result.GetValue(dataDir) is not null ? 1 : Math.Min(result.GetValue(jobs), result.GetValue(matches)),
            result.GetValue(workers) == "processes"));
        return command;
    }

    // jobs 0: a worker of a run in several processes, which prints machine rows for the run to gather.
    /// <summary>The humans' modes, P1 first: <paramref name="names"/> is one name for all or one a human.</summary>
    private static PlayerMode[] Modes(string names, int players)
    {
        var modes = names.Split(',').Select(w => w switch
        {
            "scripted" => PlayerMode.Scripted,
            "skilled" => PlayerMode.Skilled,
            _ => PlayerMode.Idle,
        }).ToArray();
        return modes.Length == 1 ? [.. Enumerable.Repeat(modes[0], players)] : modes;
    }

    /// <summary>The modes as <c>--player</c> takes them: one name when every human has it, else a comma list.</summary>
    public static string ModeNames(IReadOnlyList<PlayerMode> modes) =>
        modes.Distinct().Count() == 1 ? modes[0].ToString().ToLowerInvariant() : string.Join(',', modes.Select(m => m.ToString().ToLowerInvariant()));

    private static int Run(ParseResult result, int arena, int matches, ulong seed, PlayerMode[] modes, double limit, string? dataDir, int jobs, bool processes)
    {
        var output = result.InvocationConfiguration.Output;
        var error = result.InvocationConfiguration.Error;
        var content = CommandLine.FindContent(result, out var problem);
        if (content is null)
        {
            error.WriteLine("simulate: " + problem);
            return 1;
        }
        if (!Playable(content, arena, out int scene, out problem))
        {
            error.WriteLine("simulate: " + problem);
            return 1;
        }
        string? data = null;
        // A folder given is the one the matches' progress is for: it is held as play holds it, and one that cannot be
        // written is refused (the points would be lost without a word).
        using var folderLock = dataDir is null ? null : CommandLine.ClaimDataFolder(dataDir, refuseUnwritable: true, out data, out problem, out _);
        if (dataDir is not null && folderLock is null)
        {
            error.WriteLine("simulate: " + problem);
            return 1;
        }
        // Progress goes to the error stream, so the table on the output stream is the same run after run.
        bool overwrite = ReferenceEquals(error, Console.Error) && !Console.IsErrorRedirected;
        int done = 0;
        void Played(MatchResult r)
        {
            string line = $"match {++done}/{matches}: {r.Seconds.ToString("0.0", CultureInfo.InvariantCulture)} s, {(r.Winner.Length > 0 ? r.Winner : "no winner")}";
            if (overwrite)
                error.Write("\r" + line.PadRight(60));
            else
                error.WriteLine(line);
        }
        if (jobs > 1 && processes)
        {
            try
            {
                // Each worker reads the build list and finds the arena's scene itself.
                var played = MatchWorkers.Play(content, arena, seed, matches, modes, limit, jobs, Played);
                if (overwrite)
                    error.WriteLine();
                output.Write(Table(arena, seed, modes, played));
                return 0;
            }
            catch (InvalidOperationException e)
            {
                if (overwrite)
                    error.WriteLine();
                error.WriteLine(e.Message.StartsWith("simulate: ", StringComparison.Ordinal) ? e.Message : "simulate: " + e.Message);
                return 1;
            }
        }
        var results = new List<MatchResult>(matches);
        // Every match's world reads the scenes opened here, so the files are read and checked once.
        SceneLibrary scenes;
        try
        {
            scenes = GameContent.Open(content);
        }
        catch (Exception e) when (e is SceneBuildException or IOException)
        {
            error.WriteLine("simulate: " + e.Message);
            return 1;
        }
        if (jobs > 1)
        {
            try
            {
                var played = MatchThreads.Play(scenes, scene, seed, matches, modes, limit, jobs, Played);
                if (overwrite)
                    error.WriteLine();
                output.Write(Table(arena, seed, modes, played));
                return 0;
            }
            catch (MatchThreads.MatchFailed e) when (e.InnerException is InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                if (overwrite)
                    error.WriteLine();
                error.WriteLine($"simulate: match {e.Index + 1} (seed {seed + (ulong)e.Index}): {e.Message}");
                return 1;
            }
        }
        for (int i = 0; i < matches; i++)
        {
            MatchResult r;
            try
            {
                r = HeadlessMatch.Play(scenes, scene, seed + (ulong)i, modes, limit: limit, dataDirectory: data);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                if (overwrite)
                    error.WriteLine();
                error.WriteLine($"simulate: match {i + 1} (seed {seed + (ulong)i}): {e.Message}");
                return 1;
            }
            results.Add(r);
            if (jobs == 0)
            {
                output.WriteLine(MatchWorkers.Row(r));
                output.Flush();
                continue;
            }
            Played(r);
        }
        if (jobs == 0)
            return 0;
        if (overwrite)
            error.WriteLine();
        output.Write(Table(arena, seed, modes, results));
        return 0;
    }

    /// <summary>Whether the build list of <paramref name="content"/> can be read and has the arena, and the arena's build index; the reason when not.</summary>
    private static bool Playable(string content, int arena, out int scene, out string? problem)
    {
        problem = null;
        scene = -1;
        var list = SceneLibrary.TryOpen(content, out var errors);
        if (list is null)
            problem = "the build list cannot be read: " + string.Join("; ", errors.Take(3));
        else if (arena > list.Arenas.Count)
            problem = list.Arenas.Count == 0
                ? $"the build list names no arenas, so there is no arena {arena} (the 'arenas:' of content/build.yaml lists them)"
                : $"the build list has no arena {arena} (it lists {list.Arenas.Count}: {string.Join(", ", list.Arenas.Take(8).Select(i => list.BuildList[i]))})";
        else
            scene = list.Arenas[arena - 1];
        return problem is null;
    }

    /// <summary>The summary of a run with one human a mode of <paramref name="modes"/>: the solo table for one, the party's for more.</summary>
    public static string Table(int arena, ulong seed, IReadOnlyList<PlayerMode> modes, IReadOnlyList<MatchResult> results) =>
        modes.Count == 1 ? Table(arena, seed, modes[0], results) : PartyTable(arena, seed, modes, results);

    /// <summary>
    /// A party's summary: a header, one row a match with each human's place and kills (P1 first) and what the match
    /// paid them all, the medians, and how often each human was the last one standing.
    /// </summary>
    public static string PartyTable(int arena, ulong seed, IReadOnlyList<PlayerMode> modes, IReadOnlyList<MatchResult> results)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.AppendLine(inv, $"arena {arena}, {results.Count} {(results.Count == 1 ? "match" : "matches")}, seeds {seed} to {seed + (ulong)results.Count - 1}, {modes.Count} players {string.Join(", ", modes.Select(m => m.ToString().ToLowerInvariant()))}");
        var head = new StringBuilder(string.Format(inv, "{0,6}  {1,-26}  {2,8}  {3,5}  {4,9}", "seed", "winner", "length s", "kills", "bot kills"));
        for (int h = 0; h < modes.Count; h++)
            head.Append(string.Format(inv, "  {0,11}", $"P{h + 1} place/k"));
        head.Append(string.Format(inv, "  {0,6}", "payout"));
        text.AppendLine(head.ToString());
        foreach (var r in results)
        {
            string winner = r.TimedOut ? "(time up)" : r.Winner.Length == 0 ? "(nobody)" : r.PlayerWon ? r.Winner + " (player)" : r.Winner;
            var row = new StringBuilder(string.Format(inv, "{0,6}  {1,-26}  {2,8}  {3,5}  {4,9}", r.Seed, winner, r.Seconds.ToString("0.0", inv), r.Kills, r.BotKills));
            for (int h = 0; h < modes.Count; h++)
                row.Append(string.Format(inv, "  {0,11}", h < r.Humans.Count ? $"{r.Humans[h].Place}/{r.Humans[h].Kills}" : "-"));
            row.Append(string.Format(inv, "  {0,6}", r.Payout));
            text.AppendLine(row.ToString());
        }
        var median = new StringBuilder(string.Format(inv, "{0,6}  {1,-26}  {2,8}  {3,5}  {4,9}", "median", "",
            Median(results.Select(r => r.Seconds)).ToString("0.0", inv),
            Median(results.Select(r => (double)r.Kills)).ToString("0.#", inv),
            Median(results.Select(r => (double)r.BotKills)).ToString("0.#", inv)));
        for (int h = 0; h < modes.Count; h++)
        {
            var humans = results.Where(r => h < r.Humans.Count).Select(r => r.Humans[h]).ToList();
            median.Append(string.Format(inv, "  {0,11}", humans.Count == 0 ? "-"
                : $"{Median(humans.Select(x => (double)x.Place)).ToString("0.#", inv)}/{Median(humans.Select(x => (double)x.Kills)).ToString("0.#", inv)}"));
        }
        median.Append(string.Format(inv, "  {0,6}", Median(results.Select(r => (double)r.Payout)).ToString("0.#", inv)));
        text.AppendLine(median.ToString());
        int won = results.Count(r => r.PlayerWon);
        int timedOut = results.Count(r => r.TimedOut);
        var each = Enumerable.Range(0, modes.Count).Select(h => $"P{h + 1} {results.Count(r => h < r.Humans.Count && r.Humans[h].Place == 1 && r.PlayerWon)}");
        text.AppendLine(inv, $"players won {won} of {results.Count} ({(100.0 * won / results.Count).ToString("0.0", inv)} %: {string.Join(", ", each)}); {timedOut} called off at the time limit");
        return text.ToString();
    }

    /// <summary>The summary: a header, one row a match, the medians and the player's record.</summary>
    public static string Table(int arena, ulong seed, PlayerMode mode, IReadOnlyList<MatchResult> results)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.AppendLine(inv, $"arena {arena}, {results.Count} {(results.Count == 1 ? "match" : "matches")}, seeds {seed} to {seed + (ulong)results.Count - 1}, player {mode.ToString().ToLowerInvariant()}");
        const string Row = "{0,6}  {1,-26}  {2,8}  {3,5}  {4,9}  {5,12}  {6,4}  {7,6}";
        text.AppendLine(string.Format(inv, Row, "seed", "winner", "length s", "kills", "bot kills", "player kills", "rank", "payout"));
        foreach (var r in results)
        {
            string winner = r.TimedOut ? "(time up)" : r.Winner.Length == 0 ? "(nobody)" : r.PlayerWon ? r.Winner + " (player)" : r.Winner;
            text.AppendLine(string.Format(inv, Row, r.Seed, winner, r.Seconds.ToString("0.0", inv), r.Kills, r.BotKills, r.PlayerKills, r.PlayerRank > 0 ? r.PlayerRank : "-", r.Payout));
        }
        var ranks = results.Where(r => r.PlayerRank > 0).Select(r => (double)r.PlayerRank).ToList();
        text.AppendLine(string.Format(
            inv,
            Row,
            "median",
            "",
            Median(results.Select(r => r.Seconds)).ToString("0.0", inv),
            Median(results.Select(r => (double)r.Kills)).ToString("0.#", inv),
            Median(results.Select(r => (double)r.BotKills)).ToString("0.#", inv),
            Median(results.Select(r => (double)r.PlayerKills)).ToString("0.#", inv),
            ranks.Count > 0 ? Median(ranks).ToString("0.#", inv) : "-",
            Median(results.Select(r => (double)r.Payout)).ToString("0.#", inv)));
        int won = results.Count(r => r.PlayerWon);
        int timedOut = results.Count(r => r.TimedOut);
        text.AppendLine(inv, $"player won {won} of {results.Count} ({(100.0 * won / results.Count).ToString("0.0", inv)} %); {timedOut} called off at the time limit");
        return text.ToString();
    }

    /// <summary>The middle value, or the mean of the two middle ones; 0 for none.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        if (sorted.Count == 0)
            return 0;
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
