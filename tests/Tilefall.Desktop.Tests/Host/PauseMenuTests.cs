using Tilefall.Engine.Input;
using Tilefall.Engine.Storage;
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

    /// <summary>
    /// A gamepad in play pulled out: the panel says which in the hint's place, in two lines of the card's gold that stay
    /// inside the card, in either language.
    /// </summary>
    [WindowTheory]
    [InlineData("english")]
    [InlineData("chinese")]
    public void A_pad_pulled_out_shows_which_inside_the_card(string language)
    {
        using var hosted = Hosted.OpenScene("arena1");
        hosted.World.Store!.SetString(Tilefall.Game.Scripting.Language.DisplayLanguage.Key, language);
        hosted.PastGetReady();
        var feed = hosted.World.Input.Feed;
        feed.PadConnected(1);
        feed.PressPad(1, PadButton.North);
        hosted.Run(2);
        feed.PadDisconnected(1);
        hosted.Run(3);
        var shot = hosted.Capture(Path.Combine(Hosted.Shots, $"pause-unplugged-{language}.png"));

        Assert.True(hosted.World.FindFirst<PauseMenu>()!.IsOpen);
        // The card spans x 430 to 850 and y 190 to 530; the title is gold as well, above y 280.
        var gold = new RayColor(255, 209, 51, 255);
        var line = Pixels.Box(shot, c => Pixels.Distance(c, gold) < 60);
        Assert.NotNull(line);
        var words = Pixels.Region(shot, 430 / 1280.0, 850 / 1280.0, 280 / 720.0, 360 / 720.0, step: 1).Where(p => Pixels.Distance(p.C, gold) < 60).ToList();
        Assert.True(words.Count > 200, $"{words.Count} gold pixels where the line should be");
        Assert.InRange(words.Min(p => p.X), 436, 640);
        Assert.InRange(words.Max(p => p.X), 640, 844);
        Assert.True(words.Max(p => p.Y) - words.Min(p => p.Y) > 30, "the line is in two rows");
        Assert.InRange(line.Value.X0, 430, 850);
        Assert.InRange(line.Value.X1, 430, 850);
    }
}
