/*
 * Runs one soak command and turns its result into the process's exit code: 0 when nothing broke, 1
 * when something did, 2 when the content folder or a known command is missing, 3 when a mutant
 * case hangs or uses too much memory. Main finds the content folder before it looks at the
 * command, then hands it to the chosen run. Mutate drives its cases in a loop of its own under a
 * watchdog timer, while the other two pass the work on and judge the figures they get back.
 * Progress goes to the error stream and the closing figures to standard output, so the two can be
 * told apart.
 */
using System.Diagnostics;
using System.Globalization;
using CsCheck;
using Tilefall.Engine.Content;
using Tilefall.Soak.Monkey;

namespace Tilefall.Soak;

/// <summary>
/// <c>Tilefall.Soak mutate [cases] [seed] [frames]</c>: mutants of the shipped content through check and a headless match.
/// <c>Tilefall.Soak matches [count] [seed]</c>: whole matches back to back, with the memory after each.
/// <c>Tilefall.Soak monkey [minutes] [seed]</c>: the window monkey on every screen of the build list (needs an X display).
/// Each prints its figures and exits 1 when something broke.
/// </summary>
public static class Program
{
    /// <summary>A case that takes longer than this has hung: it is reported and the run ends.</summary>
    private static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(60);

    /// <summary>A case that leaves the process holding more than this has run away with memory.</summary>
    private const long MemoryLimit = 3L << 30;

    public static int Main(string[] args)
    {
        var content = ContentFinder.Find(Environment.GetEnvironmentVariable("TILEFALL_CONTENT"), [AppContext.BaseDirectory, Environment.CurrentDirectory], out var problem);
        if (content is null)
        {
            Console.Error.WriteLine("soak: " + problem);
            return 2;
        }
        // Index 0 is the command, so options count from 1. Only a missing option gets its
        // fallback: NumberStyles.None takes bare digits, so "-1" or "1,000" throws. For example,
        // "mutate 200 7" gives 200 cases, seed 7 and 180 frames.
        long Arg(int i, long fallback) => args.Length > i ? long.Parse(args[i], NumberStyles.None, CultureInfo.InvariantCulture) : fallback;
        return args.FirstOrDefault() switch
        {
            "mutate" => Mutate(content, (int)Arg(1, 1000), Arg(2, 1), (int)Arg(3, 180)),
            "matches" => Matches(content, (int)Arg(1, 1000), (ulong)Arg(2, 1)),
            "monkey" => RunMonkey(content, args.Length > 1 ? double.Parse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture) : 10, (int)Arg(2, Environment.TickCount & 0xFFFF)),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Tilefall.Soak mutate [cases] [seed] [frames] | matches [count] [seed] | monkey [minutes] [seed]");
        return 2;
    }

    private static int Mutate(string content, int cases, long seed, int frames)
    {
        var timer = Stopwatch.StartNew();
        using var run = new MutantRun(content);
        var counts = new Dictionary<Verdict, int>();
        var broken = new List<string>();
        int done = 0;
        string current = "";
        var caseStarted = Stopwatch.StartNew();
        // Runs on a pool thread once a second, because a hung case never gives control back to the
        // loop. It shares done, current and caseStarted with the loop, which sets them anew for
        // each case.
        using var watchdog = new Timer(_ =>
        {
            // GetTotalMemory(false) forces no collection, so garbage not yet collected counts
            // towards the 3 GiB too.
            if (caseStarted.Elapsed > CaseLimit || GC.GetTotalMemory(false) > MemoryLimit)
            {
                // The running case is done + 1, since done moves on only after a case has its
                // verdict.
                Console.Error.WriteLine($"soak: case {done + 1} hung or ran away ({caseStarted.Elapsed.TotalSeconds:0} s, {GC.GetTotalMemory(false) >> 20} MB): {current}");
                Environment.Exit(3);
            }
        }, null, 1000, 1000);
        // One generator feeds all the cases in turn, so case 700 comes back only by running the
        // same seed through the 699 before it.
        var pcg = new PCG(1, (ulong)seed);
        for (int i = 0; i < cases; i++)
        {
            var edits = Mutator.Edits.Generate(pcg, null, out _);
            current = Mutator.Describe(edits);
            caseStarted.Restart();
            // The match's seed is the case's number, whatever the command's seed.
            var outcome = run.Run(edits, frames, (ulong)i + 1);
            counts[outcome.Verdict] = counts.GetValueOrDefault(outcome.Verdict) + 1;
            if (outcome.Verdict == Verdict.Broken)
            {
                broken.Add($"case {i + 1}: {current}\n    {outcome.Detail}");
                Console.Error.WriteLine(broken[^1]);
            }
            done = i + 1;
            if (done % 500 == 0)
                Console.Error.WriteLine($"soak: {done} cases, {timer.Elapsed.TotalMinutes:0.0} min");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"mutate: {cases} cases (seed {seed}, {frames} frames a match) in {timer.Elapsed.TotalMinutes:0.0} min: {counts.GetValueOrDefault(Verdict.Refused)} refused by check with their place, {counts.GetValueOrDefault(Verdict.Played)} played, {counts.GetValueOrDefault(Verdict.Broken)} broken"));
        return broken.Count == 0 ? 0 : 1;
    }

    private static int RunMonkey(string content, double minutes, int seed)
    {
        // Printed before the run, as the default seed comes from the clock and is needed to repeat
        // it.
        Console.Error.WriteLine($"monkey: seed {seed}");
        var report = WindowMonkey.Run(new MonkeyOptions
        {
            Game = Path.Combine(AppContext.BaseDirectory, "tilefall.dll"),
            Content = content,
            Length = TimeSpan.FromMinutes(minutes),
            Seed = seed,
            Progress = Console.Error.WriteLine,
        });
        Console.WriteLine(report);
        return report.Ok ? 0 : 1;
    }

    private static int Matches(string content, int count, ulong seed)
    {
        var timer = Stopwatch.StartNew();
        var figures = MatchSoak.Run(content, count, seed, 600, (i, heap, resident) =>
        {
            if (i % 50 == 0)
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {i} matches, heap {heap:0.0} MB, GC committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MB, resident {resident:0.0} MB, {timer.Elapsed.TotalMinutes:0.0} min"));
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"matches: {figures} in {timer.Elapsed.TotalMinutes:0.0} min"));
        // Either growth above 0.05 is enough to fail the run.
        return figures.HeapGrowth <= 0.05 && figures.ResidentGrowth <= 0.05 ? 0 : 1;
    }
}
