using Tilefall.Game.Simulation;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Party;

/// <summary>A headless party: each human steered by its own pilot, the same seed the same match, each human's place and pay in the result.</summary>
public sealed class HeadlessPartyTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_seeded_party_plays_the_same_twice_and_reports_every_human(int arena)
    {
        var scenes = HeadlessMatch.Open(Shipped.Content);
        PlayerMode[] modes = [PlayerMode.Skilled, PlayerMode.Scripted, PlayerMode.Idle];
        var first = HeadlessMatch.Play(scenes, Shipped.Arenas[arena - 1], 4, modes);
        var second = HeadlessMatch.Play(scenes, Shipped.Arenas[arena - 1], 4, modes);

        Assert.Equal(first, second);
        Assert.NotSame(first.Humans, second.Humans);
        Assert.Equal(["P1", "P2", "P3"], first.Humans.Select(h => h.Name));
        Assert.Equal(modes, first.Humans.Select(h => h.Mode));
        Assert.Equal(3, first.Humans.Select(h => h.Place).Distinct().Count());
        Assert.Equal(first.Humans[0].Place, first.PlayerRank);
        // Every human was paid as a solo player would be, all into the one store.
        Assert.All(first.Humans, h => Assert.Equal(h.Kills * 10 + (h.Place == 1 ? 100 : 0), h.Payout));
        Assert.Equal(first.Humans.Sum(h => h.Payout), first.Payout);
        Assert.Equal(first.Humans.Any(h => h.Place == 1), first.PlayerWon);
    }

    [Fact]
    public void One_mode_is_the_solo_match_as_before()
    {
        var scenes = HeadlessMatch.Open(Shipped.Content);
        var solo = HeadlessMatch.Play(scenes, Shipped.Arenas[1], 1, PlayerMode.Scripted);
        var listed = HeadlessMatch.Play(scenes, Shipped.Arenas[1], 1, [PlayerMode.Scripted]);

        Assert.Equal(solo, listed);
        Assert.Empty(solo.Humans);
        Assert.Equal("you", solo.Winner);
    }
}
