using System.Diagnostics;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Simulation;

namespace Tilefall.Soak;

/// <summary>Memory after each of many headless matches in one process: the managed heap after a full collection, and the process's resident set.</summary>
public sealed record MemoryFigures(int Matches, int WarmUp, double HeapAfterWarmUpMb, double HeapAtEndMb, double ResidentAfterWarmUpMb, double ResidentAtEndMb)
{
    /// <summary>How far the end is above the start of the measured stretch, as a fraction (0.05 is 5 %).</summary>
    public double HeapGrowth => HeapAtEndMb / HeapAfterWarmUpMb - 1;

    public double ResidentGrowth => ResidentAtEndMb / ResidentAfterWarmUpMb - 1;

    public override string ToString() =>
        $"{Matches} matches ({WarmUp} to warm up): heap {HeapAfterWarmUpMb:0.0} -> {HeapAtEndMb:0.0} MB ({HeapGrowth:+0.0%;-0.0%}), resident {ResidentAfterWarmUpMb:0.0} -> {ResidentAtEndMb:0.0} MB ({ResidentGrowth:+0.0%;-0.0%})";
}

/// <summary>Whole headless matches back to back in one process, each in a world of its own, as <c>simulate</c> plays them.</summary>
public static class MatchSoak
{
    /// <summary>
    /// Plays <paramref name="matches"/> matches of the build list's arenas in turn (seeds from <paramref name="seed"/>), with a
    /// game-time limit of <paramref name="limit"/> seconds each. The figures compare the mean of the tenth of matches
    /// right after the warm-up with the mean of the last tenth, so one collection's timing does not decide.
    /// </summary>
    public static MemoryFigures Run(string content, int matches, ulong seed, double limit, Action<int, double, double>? progress = null)
    {
        int warmUp = Math.Max(2, matches / 10);
        var heap = new double[matches];
        var resident = new double[matches];
        using var self = Process.GetCurrentProcess();
        var arenas = SceneLibrary.Open(content).Arenas;
        for (int i = 0; i < matches; i++)
        {
            HeadlessMatch.Play(content, arenas[i % arenas.Count], seed + (ulong)i, PlayerMode.Scripted, limit);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            heap[i] = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
            self.Refresh();
            resident[i] = self.WorkingSet64 / 1048576.0;
            progress?.Invoke(i + 1, heap[i], resident[i]);
        }
        int window = Math.Max(1, (matches - warmUp) / 10);
        return new MemoryFigures(
            matches,
            warmUp,
            heap.Skip(warmUp).Take(window).Average(),
            heap.TakeLast(window).Average(),
            resident.Skip(warmUp).Take(window).Average(),
            resident.TakeLast(window).Average());
    }
}
