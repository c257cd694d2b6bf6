using System.Diagnostics;
using System.Globalization;
using Tilefall.Game.Simulation;

namespace Tilefall.Desktop.Commands;

/// <summary>
/// Plays a run of simulated matches in several processes of this executable at once, each playing a share of the
/// seeds one after another (<c>simulate --rows</c>), and gathers their rows (<c>simulate --workers processes</c>; by
/// default the matches share threads of one process instead, <see cref="MatchThreads"/>). A match depends on its seed
/// alone, so the rows are the ones a single process plays.
/// </summary>
internal static class MatchWorkers
{
    /// <summary>The hidden option that makes simulate print machine rows instead of the table.</summary>
    public const string RowsOption = "--rows";

    /// <summary>Plays matches <paramref name="seed"/> to seed + count − 1 in <paramref name="jobs"/> processes; the results come in seed order.</summary>
    /// <exception cref="InvalidOperationException">A worker failed; the message is its own.</exception>
    public static List<MatchResult> Play(string content, int arena, ulong seed, int count, IReadOnlyList<PlayerMode> modes, double limit, int jobs, Action<MatchResult> played)
    {
        var workers = new List<(Process Process, Task<string> Errors)>();
        var results = new List<MatchResult>(count);
        var gate = new object();
        try
        {
            int start = 0;
            for (int k = 0; k < jobs; k++)
            {
                // Shares differ by one match at most.
                int share = (count / jobs) + (k < count % jobs ? 1 : 0);
                if (share == 0)
                    continue;
                var process = Start(content, arena, seed + (ulong)start, share, modes, limit);
                process.OutputDataReceived += (_, e) =>
                {
                    if (e.Data is not { Length: > 0 } line)
                        return;
                    var r = Parse(line);
                    lock (gate)
                    {
                        results.Add(r);
                        played(r);
                    }
                };
                process.BeginOutputReadLine();
                workers.Add((process, process.StandardError.ReadToEndAsync()));
                start += share;
            }
            foreach (var (process, errors) in workers)
            {
                process.WaitForExit();
                if (process.ExitCode != 0)
                    throw new InvalidOperationException(errors.Result.Trim() is { Length: > 0 } said ? said : $"a worker process ended with code {process.ExitCode}");
            }
        }
        finally
        {
            foreach (var (process, _) in workers)
            {
                if (!process.HasExited)
                    process.Kill();
                process.Dispose();
            }
        }
        results.Sort((a, b) => a.Seed.CompareTo(b.Seed));
        return results;
    }

    /// <summary>One match as a worker prints it.</summary>
    public static string Row(MatchResult r) => string.Join('\t',
        r.Seed.ToString(CultureInfo.InvariantCulture),
        Uri.EscapeDataString(r.Winner),
        r.PlayerWon ? "1" : "0",
        r.Seconds.ToString("R", CultureInfo.InvariantCulture),
        r.Kills.ToString(CultureInfo.InvariantCulture),
        r.BotKills.ToString(CultureInfo.InvariantCulture),
        r.PlayerKills.ToString(CultureInfo.InvariantCulture),
        r.PlayerRank.ToString(CultureInfo.InvariantCulture),
        r.Payout.ToString(CultureInfo.InvariantCulture),
        r.TimedOut ? "1" : "0",
        // A party's humans: name, mode, place, kills and payout of each, P1 first; empty for a solo match.
        string.Join(',', r.Humans.Select(h => string.Join(':', Uri.EscapeDataString(h.Name), h.Mode.ToString(), h.Place.ToString(CultureInfo.InvariantCulture),
            h.Kills.ToString(CultureInfo.InvariantCulture), h.Payout.ToString(CultureInfo.InvariantCulture)))));

    private static MatchResult Parse(string row)
    {
        var f = row.Split('\t');
        if (f.Length != 11)
            throw new InvalidOperationException($"a worker printed a row that is not a match: '{row}'");
        int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
        return new MatchResult(
            ulong.Parse(f[0], CultureInfo.InvariantCulture),
            Uri.UnescapeDataString(f[1]),
            f[2] == "1",
            double.Parse(f[3], CultureInfo.InvariantCulture),
            I(4), I(5), I(6), I(7), I(8),
            f[9] == "1")
        {
            Humans = f[10].Length == 0 ? [] : [.. f[10].Split(',').Select(Human)],
        };

        static HumanResult Human(string field)
        {
            var h = field.Split(':');
            if (h.Length != 5 || !Enum.TryParse<PlayerMode>(h[1], out var mode))
                throw new InvalidOperationException($"a worker printed a human that is not one: '{field}'");
            return new HumanResult(Uri.UnescapeDataString(h[0]), mode, int.Parse(h[2], CultureInfo.InvariantCulture), int.Parse(h[3], CultureInfo.InvariantCulture), int.Parse(h[4], CultureInfo.InvariantCulture));
        }
    }

    private static Process Start(string content, int arena, ulong seed, int count, IReadOnlyList<PlayerMode> modes, double limit)
    {
        // This executable again: the published one by itself, or the program's file under the dotnet host (as the
        // tests and `dotnet tilefall.dll` run it).
        var program = typeof(MatchWorkers).Assembly.Location;
        var self = Environment.ProcessPath;
        bool alone = self is not null && Path.GetFileNameWithoutExtension(self) == Path.GetFileNameWithoutExtension(program);
        var host = alone ? self! : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH")
            ?? (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet");
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!alone)
            info.ArgumentList.Add(program);
        foreach (var arg in new[]
        {
            "simulate", RowsOption, "--jobs", "1",
            "--arena", arena.ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--matches", count.ToString(CultureInfo.InvariantCulture),
            "--players", modes.Count.ToString(CultureInfo.InvariantCulture),
            "--player", SimulateCommand.ModeNames(modes),
            "--limit", limit.ToString("R", CultureInfo.InvariantCulture),
            CommandLine.ContentOptionName, content,
        })
        {
            info.ArgumentList.Add(arg);
        }
        return Process.Start(info) ?? throw new InvalidOperationException("a worker process could not be started");
    }
}
