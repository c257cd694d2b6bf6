using Tilefall.Engine.Scenes;
using Tilefall.Game.Simulation;

namespace Tilefall.Desktop.Commands;

/// <summary>
/// Plays a run of simulated matches on several threads of this process, each match in a world of its own over the
/// one set of opened scenes. Every world keeps the game's state to itself, and a match depends on its seed alone, so
/// the results are the ones the matches give played one after another. A thread takes the next seed as it finishes
/// one, so a long match holds up no other.
/// </summary>
internal static class MatchThreads
{
    /// <summary>A match that could not be played: its number in the run (from 0) and why.</summary>
    public sealed class MatchFailed(int index, Exception reason) : Exception(reason.Message, reason)
    {
        public int Index { get; } = index;
    }

    /// <summary>
    /// Plays matches <paramref name="seed"/> to seed + count − 1 on <paramref name="jobs"/> threads; the results come
    /// in seed order. <paramref name="played"/> hears of each match as it ends, one at a time.
    /// </summary>
    /// <exception cref="MatchFailed">A match could not be played (the earliest of the run that failed); the rest are called off.</exception>
    public static List<MatchResult> Play(SceneLibrary scenes, int arena, ulong seed, int count, IReadOnlyList<PlayerMode> modes, double limit, int jobs, Action<MatchResult> played)
    {
        var results = new MatchResult?[count];
        var gate = new object();
        int next = -1;
        MatchFailed? failed = null;
        void PlayUntilNoneLeft()
        {
            while (Volatile.Read(ref failed) is null)
            {
                int i = Interlocked.Increment(ref next);
                if (i >= count)
                    return;
                MatchResult r;
                try
                {
                    r = HeadlessMatch.Play(scenes, arena, seed + (ulong)i, modes, limit: limit);
                }
                catch (Exception e)
                {
                    lock (gate)
                    {
                        if (failed is null || i < failed.Index)
                            failed = new MatchFailed(i, e);
                    }
                    return;
                }
                results[i] = r;
                lock (gate)
                    played(r);
            }
        }
        var threads = new Thread[Math.Clamp(jobs, 1, count)];
        for (int t = 0; t < threads.Length; t++)
        {
            // The main thread's stack size, so a match has the depth it has when played alone.
            threads[t] = new Thread(PlayUntilNoneLeft, 8 << 20) { IsBackground = true, Name = $"match {t + 1}" };
            threads[t].Start();
        }
        foreach (var thread in threads)
            thread.Join();
        if (failed is not null)
            throw failed;
        return [.. results.Select(r => r!)];
    }
}
