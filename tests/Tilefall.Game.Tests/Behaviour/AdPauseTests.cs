using System.Numerics;
using Tilefall.Engine.Ads;
using Tilefall.Game.Ads;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>A full-screen ad stops the match behind it: nothing moves, counts down or falls until it is closed.</summary>
public sealed class AdPauseTests
{
    /// <summary>Every character's place and timers, every tile's pose and countdown, the game clock.</summary>
    internal static string Snapshot(ArenaRun run)
    {
        var lines = new List<string> { $"now {run.World.Time.Now:R} steps {run.World.Time.PhysicsSteps}" };
        foreach (var c in Character.Characters.OrderBy(c => c.Object.Name, StringComparer.Ordinal).ThenBy(c => c.showName, StringComparer.Ordinal))
        {
            var bot = c as NPC;
            lines.Add($"{c.showName} {c.alive} {c.Transform.Position} {c.Rigid.Velocity} {c.direction} {c.bumperValid:R} {c.animateTime:R} {bot?.coolDown:R}");
        }
        var tiles = new List<BrickFall>();
        run.World.FindAll(tiles);
        foreach (var t in tiles)
            lines.Add($"{t.Transform.Position} {t.Transform.Rotation} {t.fallingTime:R} {t.fallSpeed:R}");
        return string.Join('\n', lines);
    }

    /// <summary>The arena loaded, a frame run and the ad controller made, as the menu would have made it: the interstitial loads meanwhile.</summary>
    internal static ADSController Arena(ArenaRun run)
    {
        run.Load(1);
        run.Host.Run(1);
        return ADSController.Instance;
    }

    [Fact]
    public void A_match_behind_an_interstitial_held_open_for_ten_seconds_is_where_it_was_and_goes_on_as_if_it_had_not_been()
    {
        // The same match with no ad, first: the game's shared lists allow one match at a time.
        string unheldAt8, unheldAt14;
        using (var twin = new ArenaRun(seed: 5))
        {
            Arena(twin);
            twin.Seconds(8f);
            unheldAt8 = Snapshot(twin);
            twin.Seconds(6f);
            unheldAt14 = Snapshot(twin);
        }
        using var run = new ArenaRun(seed: 5);
        var ads = Arena(run);
        run.Seconds(8f);
        Assert.Null(run.World.Ads.Screen.Interstitial);
        ads.ShowInterstitial();
        Assert.NotNull(run.World.Ads.Screen.Interstitial);
        Assert.Equal(unheldAt8, Snapshot(run));

        run.Seconds(10f);

        Assert.Equal(unheldAt8, Snapshot(run));
        Assert.True(run.World.Ads.Screen.CloseInterstitial());
        run.Seconds(6f);
        Assert.Equal(unheldAt14, Snapshot(run));
        Assert.Contains("Interstitial: Đã đóng", run.Lines);
    }

    [Fact]
    public void The_frame_after_the_ad_closes_moves_the_match_on_by_that_frame_alone()
    {
        using var run = new ArenaRun(seed: 3);
        var ads = Arena(run);
        run.Seconds(5f);
        ads.ShowInterstitial();
        Assert.True(run.World.IsPaused);
        var bot = Character.Characters.First(c => c is NPC && c.alive);
        var now = run.World.Time.Now;
        var at = bot.Transform.Position;

        run.Seconds(10f);
        run.World.Ads.Screen.CloseInterstitial();
        run.Host.Run(1);

        Assert.Equal(now + 1.0 / 60.0, run.World.Time.Now, 6);
        // One frame's run at the most, not ten seconds' worth caught up.
        Assert.InRange(Vector3.Distance(at, bot.Transform.Position), 0f, 0.2f);
    }
}
