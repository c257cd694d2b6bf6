using Tilefall.Game.Arena;
using Tilefall.Game.Hosting;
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
        // Nothing of the match's world stays reachable through the shared lists: the next match starts clean.
        Assert.Empty(Character.Characters);
        Assert.Empty(NavigatePoint.NavigatePoints);
        Assert.Empty(SpawnPoint.SpawnPoints);
        Assert.Empty(obstacle.obstacles);
    }

    [Fact]
    public void The_same_seed_plays_the_same_match_twice_in_one_process_and_gives_the_pinned_outcome()
    {
        var first = HeadlessMatch.Play(Shipped.Content, 2, seed: 1, PlayerMode.Scripted);
        var second = HeadlessMatch.Play(Shipped.Content, 2, seed: 1, PlayerMode.Scripted);

        Assert.Equal(first, second);
        // Pinned: a change to the game, the engine or the disc that alters this outcome says so in its commit
        // (and refreshes the figures in docs/simulate.md).
        Assert.Equal(new MatchResult(1, "zoomzoom7", false, 71.52, 3, 3, 0, 9, 0, false), first);
    }
}
