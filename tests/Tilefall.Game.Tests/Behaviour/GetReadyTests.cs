using Tilefall.Engine.Labels;
using Tilefall.Engine.Storage;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Panels;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>Each match opens with a count of 3, 2, 1 in which nothing moves, and a new player is told that dragging steers.</summary>
public sealed class GetReadyTests
{
    /// <summary>The build indices of the shipped arenas, every one the build list names.</summary>
    public static TheoryData<int> EveryArena => [.. Shipped.Arenas];

    private static GetReady CountOf(ArenaRun run) => run.World.FindFirst<GetReady>()!;

    /// <summary>The big centred label of the count, if the overlay drew one this frame.</summary>
    private static OverlayLabel? Count(ArenaRun run)
    {
        foreach (var label in run.World.Graphics.Overlay.Labels)
        {
            if (label.FontSize == (int)MathF.Round(GetReady.CountFontSize * run.World.Graphics.Ui.Scale))
                return label;
        }
        return null;
    }

    private static bool HintShown(ArenaRun run) => run.World.Graphics.Overlay.Labels.ToArray().Any(l => l.Text == CountOf(run).Hint);

    /// <summary>Runs frames until the count begins; the frame that begins it is the last one that moves.</summary>
    private static void UntilTheCountBegins(ArenaRun run)
    {
        for (int i = 0; i < 30 && !CountOf(run).HasBegun; i++)
            run.Host.Run(1);
        Assert.True(CountOf(run).HasBegun);
    }

    [Theory]
    [MemberData(nameof(EveryArena))]
    public void The_match_is_set_up_and_ranked_then_stands_still_for_three_seconds_of_count_not_counted_in_its_time(int arena)
    {
        using var run = new ArenaRun(seed: 9);
        var said = new List<string>();
        run.Load(arena);
        var player = run.World.FindFirst<Player>()!;
        player.Object.Add<MessageLog>().heard = said;
        UntilTheCountBegins(run);

        // Everything of the start-up came first: the player's opening message, the bots, a first ranking.
        Assert.Contains(said, m => m is "1" or "2" or "3");
        Assert.True(global.instance!.inited);
        Assert.True(Character.Characters.Count(c => c is NPC) >= 2);
        var firstRow = player.billbordUI!.Transform.GetChild(Player.FirstRankRow).Object;
        Assert.Equal(Character.Characters[0].showName, firstRow.Get<TextLabel>()!.text);
        var still = AdPauseTests.Snapshot(run);
        var now = run.World.Time.Now;

        string[] shown = ["3", "2", "1"];
        for (int second = 0; second < 3; second++)
        {
            run.Seconds(second == 0 ? 0.5f : 1f);
            Assert.True(run.World.IsPaused);
            var count = Count(run);
            Assert.NotNull(count);
            Assert.Equal(shown[second], count.Value.Text);
            // Centred across the window.
            Assert.Equal(run.World.ScreenWidth / 2f, count.Value.Rect.Center.X, 1);
        }
        run.Seconds(0.4f);
        Assert.True(run.World.IsPaused);
        Assert.Equal(still, AdPauseTests.Snapshot(run));
        Assert.Equal(now, run.World.Time.Now);

        run.Seconds(0.2f);
        Assert.False(run.World.IsPaused);
        Assert.Equal(CountOf(run).Go, Count(run)?.Text);
        // Only the frames since the count ended are the match's time.
        Assert.InRange(run.World.Time.Now - now, 0.05, 0.15);
        run.Seconds(1f);
        Assert.Null(Count(run));
        Assert.NotEqual(still, AdPauseTests.Snapshot(run));
    }

    [Fact]
    public void The_first_three_matches_of_a_new_store_say_that_dragging_steers_and_the_fourth_does_not()
    {
        using var data = new TempFolder();
        var hinted = new List<bool>();
        for (int match = 1; match <= 4; match++)
        {
            using var run = new ArenaRun(seed: (ulong)match, data: data);
            run.Load(1);
            UntilTheCountBegins(run);
            run.Seconds(1f);
            hinted.Add(HintShown(run));
            Assert.Equal(hinted[^1], CountOf(run).ShowsHint);
            Assert.Equal(Math.Min(match, GetReady.HintedMatches), run.World.Store!.GetInt(GetReady.HintsShownKey));
        }
        Assert.Equal([true, true, true, false], hinted);
    }

    [Theory]
    [InlineData(720, 160, 34)]
    [InlineData(1440, 320, 68)]
    [InlineData(360, 80, 17)]
    public void The_count_and_the_hint_grow_with_the_window(int height, int countSize, int hintSize)
    {
        using var run = new ArenaRun(seed: 4);
        run.World.ScreenHeight = height;
        run.World.ScreenWidth = height * 16 / 9;
        run.Load(1);
        UntilTheCountBegins(run);
        run.Host.Run(1);

        Assert.Equal(countSize, Count(run)!.Value.FontSize);
        Assert.Contains(run.World.Graphics.Overlay.Labels.ToArray(), l => l.Text == CountOf(run).Hint && l.FontSize == hintSize);
    }
}

/// <summary>Writes down every message its object receives.</summary>
public sealed class MessageLog : Engine.Core.Component
{
    public List<string> heard = [];

    [Engine.Messages.SceneCallable]
    public void OnMsg(string message) => heard.Add(message);
}
