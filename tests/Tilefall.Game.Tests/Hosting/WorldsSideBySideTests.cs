using Tilefall.Engine.Core;
using Tilefall.Game.Replay;
using Tilefall.Game.Simulation;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Hosting;

/// <summary>
/// Worlds share nothing of the game: whole matches played on two threads at once, over one set of opened scenes,
/// end exactly as each ends played alone, down to every object's pose at the end.
/// </summary>
public sealed class WorldsSideBySideTests
{
    private sealed record Ending(MatchResult Result, string Fingerprint, long Steps);

    private static Ending Play(Engine.Scenes.SceneLibrary scenes, int arena, ulong seed, PlayerMode mode)
    {
        string fingerprint = "";
        long steps = 0;
        var result = HeadlessMatch.Play(scenes, arena, seed, mode, atEnd: world =>
        {
            fingerprint = MatchFingerprint.Of(world);
            steps = world.Time.PhysicsSteps;
        });
        return new Ending(result, fingerprint, steps);
    }

    [Theory]
    [InlineData(2, PlayerMode.Scripted, PlayerMode.Scripted)]
    [InlineData(1, PlayerMode.Skilled, PlayerMode.Idle)]
    public void Two_matches_with_different_seeds_on_two_threads_each_end_as_it_ends_alone(int arena, PlayerMode first, PlayerMode second)
    {
        var scenes = HeadlessMatch.Open(Shipped.Content);
        // Each thread plays two matches in a row, so the second of one overlaps the first of the other as well.
        (ulong Seed, PlayerMode Mode)[][] plans = [[(11, first), (13, second)], [(12, second), (14, first)]];
        var alone = plans.Select(plan => plan.Select(m => Play(scenes, arena, m.Seed, m.Mode)).ToArray()).ToArray();
        Assert.All(alone.SelectMany(a => a), e => Assert.True(e.Steps > 1000, $"seed {e.Result.Seed} ended after {e.Steps} steps"));
        // Different seeds play different matches: a comparison of two equal ones would show nothing.
        Assert.Equal(4, alone.SelectMany(a => a).Select(e => e.Fingerprint).Distinct().Count());

        var together = new Ending[plans.Length][];
        var failures = new Exception?[plans.Length];
        using var start = new Barrier(plans.Length);
        var threads = plans.Select((plan, t) => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                together[t] = [.. plan.Select(m => Play(scenes, arena, m.Seed, m.Mode))];
            }
            catch (Exception e)
            {
                failures[t] = e;
            }
        })).ToArray();
        foreach (var thread in threads)
            thread.Start();
        foreach (var thread in threads)
            thread.Join();

        Assert.All(failures, f => Assert.Null(f));
        for (int t = 0; t < plans.Length; t++)
            Assert.Equal(alone[t], together[t]);
        // Nothing of the matches is left on this thread either.
        Assert.Null(World.Running);
    }
}
