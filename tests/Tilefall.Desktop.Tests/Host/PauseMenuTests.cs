using Tilefall.Engine.Input;
using Tilefall.Game.Panels;
using RayColor = Raylib_cs.Color;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>The pause menu as the window shows it: P holds the match and the panel is drawn over it.</summary>
[Collection(WindowCollection.Name)]
public sealed class PauseMenuTests
{
    [WindowFact]
    public void P_holds_the_match_and_the_window_draws_the_pause_panel_over_it()
    {
        using var hosted = Hosted.OpenScene("arena1");
        hosted.PastGetReady();
        hosted.Run(30);
        var world = hosted.World;
        world.Input.Feed.PressKey(Key.P);
        hosted.Run(2);
        double now = world.Time.Now;
        hosted.Run(30);
        var shot = hosted.Capture(Path.Combine(Hosted.Shots, "pause-menu.png"));

        Assert.True(world.FindFirst<PauseMenu>()!.IsOpen);
        // Beside the buttons, the panel's dark card covers the arena.
        var card = shot.At(450, 360);
        Assert.True(Pixels.Distance(card, new RayColor(20, 26, 43, 255)) < 20, $"the card drew {card}");
        Assert.Equal(now, world.Time.Now);
        Assert.NotNull(world.Find("pause panel"));
    }
}
