/*
 * Ends a match by dropping the player out of the arena, then measures the end panel's card and the
 * leaderboard as screen rectangles, once for each pairing of window size and arena.
 */
using System.Numerics;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Ui;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>The end panel's card and the leaderboard beside it, in windows of every shape.</summary>
public sealed class EndPanelLayoutTests
{
    /// <summary>
    /// Strict comparisons, so rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// The last value says whether the card is centred: true for the 16:9 and 9:16 windows, false
    /// for 4:3 and 5:4.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1, true)]
    [InlineData(1920, 1080, 3, true)]
    [InlineData(720, 1280, 1, true)]
    [InlineData(1024, 768, 1, false)]
    [InlineData(800, 600, 2, false)]
    [InlineData(1280, 1024, 3, false)]
    [InlineData(320, 240, 2, false)]
    public void The_cards_of_the_end_panel_and_the_leaderboard_never_overlap_and_the_card_stays_on_screen(int width, int height, int arena, bool centred)
    {
        using var run = new ArenaRun(seed: 3);
        run.World.ScreenWidth = width;
        run.World.ScreenHeight = height;
        run.Load(arena);
        run.PastGetReady();
        run.Host.Run(2);
        // Below the floor the player is out, which ends the match; the panel opens during the wait
        // that follows.
        run.World.FindFirst<Player>()!.Transform.Position = new Vector3(0f, -5f, 0f);
        run.Seconds(1.5f);

        var card = UiRect.ScreenRectOf(run.World.Find("card")!);
        var board = UiRect.ScreenRectOf(run.World.Find("leaderboard")!);
        Assert.True(run.World.Find("end panel")!.ActiveInHierarchy, "the match did not end");
        Assert.False(Overlap(card, board), $"the card at {card} overlaps the leaderboard at {board}");
        // Checks the sides only: in a window 320 wide, a card 200 wide may start anywhere from 0
        // to 120.
        Assert.InRange(card.X, 0f, width - card.Width);
        // Wide or upright there is room beside the board, and the card stays in the middle of the screen.
        Assert.Equal(centred, MathF.Abs(card.X + (card.Width / 2f) - (width / 2f)) < 0.5f);
        Assert.Empty(run.Problems);
    }
}
