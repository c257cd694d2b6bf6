using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Simulation;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Hosting;

/// <summary>Whole headless matches on the shipped arenas, in worlds made as every host makes them.</summary>
public sealed class HeadlessMatchTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_seeded_headless_match_in_each_arena_ends_with_a_winner_in_a_plausible_time(int arena)
    {
        var result = HeadlessMatch.Play(Shipped.Content, arena, seed: 5, PlayerMode.Scripted);

        Assert.False(result.TimedOut);
        Assert.NotEqual("", result.Winner);
        Assert.InRange(result.Seconds, 20, 300);
        Assert.True(result.Kills > 0, "somebody pushed somebody off");
        Assert.InRange(result.PlayerRank, 1, 13);
        Assert.Equal(result.PlayerWon, result.PlayerRank == 1);
        Assert.Equal((result.PlayerWon ? 100 : 0) + 10 * result.PlayerKills, result.Payout);
        // Nothing of the match's world stays reachable through the shared lists: they were the world's, and it has ended.
        Assert.Null(Engine.Core.World.Running);
        Assert.Throws<InvalidOperationException>(() => Character.Characters);
        Assert.Throws<InvalidOperationException>(() => NavigatePoint.NavigatePoints);
        Assert.Throws<InvalidOperationException>(() => SpawnPoint.SpawnPoints);
        Assert.Throws<InvalidOperationException>(() => obstacle.obstacles);
        Assert.Null(global.instance);
    }

    [Fact]
    public void The_same_seed_plays_the_same_match_twice_in_one_process()
    {
        var first = HeadlessMatch.Play(Shipped.Content, 2, seed: 1, PlayerMode.Scripted);
        var second = HeadlessMatch.Play(Shipped.Content, 2, seed: 1, PlayerMode.Scripted);

        // The pinned outcome is the game's own, in a process of its own: SimulateCommandTests.
        Assert.Equal(first, second);
    }
}
