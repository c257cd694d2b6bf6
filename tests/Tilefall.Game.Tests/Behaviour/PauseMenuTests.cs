/*
 * Checks the pause menu in a seeded match by feeding keys and pointer presses and running host
 * frames. The constructor brings scene 1 to a match under way. Moving takes a snapshot of the
 * state that a running frame would change, so a hold shows as equal snapshots and a resumed match
 * as different ones. Click presses a panel button by its object name, which needs the panel to be
 * open already.
 */
using System.Numerics;
using Tilefall.Engine.Ads;
using Tilefall.Engine.Input;
using Tilefall.Engine.Ui;
using Tilefall.Game.Ads;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Panels;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>P or Esc in a match holds the world as a full-screen ad does; the pause panel's buttons work while it is held.</summary>
public sealed class PauseMenuTests : IDisposable
{
    private readonly ArenaRun run = new(seed: 4);

    public PauseMenuTests()
    {
        run.Load(1);
        run.PastGetReady();
        run.Seconds(1);
    }

    public void Dispose() => run.Dispose();

    private PauseMenu Menu => run.World.FindFirst<PauseMenu>()!;

    /// <summary>What a frame moves: game time, physics steps, every character and the tiles' countdowns.</summary>
    private string Moving()
    {
        // Everything is joined into one string, so two snapshots match only if no part of it
        // changed. Game time is included, so a running frame shows even when no character moves.
        var world = run.World;
        var tiles = new List<BrickFall>();
        world.FindAll(tiles);
        return $"{world.Time.Now} {world.Time.PhysicsSteps} "
            + string.Join(";", Character.Characters.Select(c => $"{c.showName}@{c.Transform.Position}"))
            + string.Join(",", tiles.Select(t => t.fallingTime));
    }

    private void Click(string buttonName)
    {
        var buttons = new List<UiButton>();
        // The search covers only the panel's descendants, and First throws if no button there has
        // the name. Press and release are fed at the centre of the button's screen rectangle, and
        // a single frame then handles both.
        run.World.Find("pause panel")!.GetInDescendants(buttons);
        var button = buttons.First(b => b.Object.Name == buttonName).Object;
        var at = UiRect.ScreenRectOf(button).Center;
        run.World.Input.Feed.PointerDown(at);
        run.World.Input.Feed.PointerUp(at);
        run.Host.Run(1);
    }

    [Theory]
    [InlineData(Key.P, Key.P)]
    [InlineData(Key.Escape, Key.P)]
    [InlineData(Key.P, Key.Escape)]
    public void A_key_holds_the_match_still_with_the_panel_up_and_the_key_again_lets_it_go_on(Key pause, Key resume)
    {
        run.World.Input.Feed.PressKey(pause);
        run.Host.Run(1);
        // Taken after the frame that handles the key, so the three seconds that follow lie wholly
        // within the hold.
        var held = Moving();
        run.Seconds(3);

        Assert.True(Menu.IsOpen);
        Assert.True(run.World.IsPaused);
        Assert.NotNull(run.World.Find("pause panel"));
        Assert.Equal(held, Moving());

        run.World.Input.Feed.PressKey(resume);
        run.Host.Run(2);
        Assert.False(Menu.IsOpen);
        Assert.Null(run.World.Find("pause panel"));
        Assert.NotEqual(held, Moving());
    }

    [Fact]
    public void The_panels_resume_button_works_while_the_match_is_held()
    {
        run.World.Input.Feed.PressKey(Key.P);
        run.Host.Run(2);

        Click("resume button");
        // Click has already run the frame that closes the menu, so this snapshot is of a match let
        // go, and two more frames must change it.
        var held = Moving();
        run.Host.Run(2);

        Assert.False(Menu.IsOpen);
        Assert.NotEqual(held, Moving());
    }

    [Fact]
    public void The_panels_menu_button_leaves_the_match_for_the_main_menu()
    {
        run.World.Input.Feed.PressKey(Key.P);
        run.Host.Run(2);

        Click("menu button");
        // Click runs the frame that takes the press; this second frame completes the change of
        // scene. The checks below then show that leaving also ends the hold and empties the list
        // of characters.
        run.Host.Run(1);

        Assert.Equal(Player.MainMenuIndex, run.World.Scenes.CurrentIndex);
        Assert.False(run.World.IsPaused);
        Assert.Empty(Character.Characters);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_buttons_click_is_heard_though_the_match_it_sounds_in_ends_that_frame(bool byKeys)
    {
        run.World.Input.Feed.PressKey(Key.P);
        run.Host.Run(2);
        // Both branches end with exactly one frame after the press, so the sound is looked for in
        // that same frame.
        if (byKeys)
        {
            // Two steps down bring the focus to the menu button. Each key gets its own frame, and
            // the check on the focused name fails first if the panel's order changes.
            foreach (var key in new[] { Key.ArrowDown, Key.ArrowDown })
            {
                run.World.Input.Feed.PressKey(key);
                run.Host.Run(1);
            }
            Assert.Equal("menu button", run.World.Focus.Focused?.Object.Name);
            run.World.Input.Feed.PressKey(Key.Enter);
            run.Host.Run(1);
        }
        else
        {
            Click("menu button");
        }

        // The click is in the mix of the frame that pressed it; the next frame loads the menu and its source ends
        // with the match, so what is heard of it is what the window plays out.
        var click = Assert.Single(run.World.Audio.Voices, v => v.clip!.Name == "button");
        // The voice is kept in a variable because the next frame removes it from the list, and the
        // test still has to ask it whether it was destroyed.
        Assert.True(click.MixVolume > 0f);
        run.Host.Run(1);
        Assert.Equal(Player.MainMenuIndex, run.World.Scenes.CurrentIndex);
        Assert.True(click.IsDestroyed);
        Assert.DoesNotContain(click, run.World.Audio.Voices);
    }

    public enum Moment
    {
        MatchOver,
        AdOpen,
    }

    [Theory]
    [InlineData(Moment.MatchOver)]
    [InlineData(Moment.AdOpen)]
    public void The_keys_do_nothing_once_the_match_is_over_or_while_something_else_holds_it(Moment moment)
    {
        var world = run.World;
        if (moment == Moment.MatchOver)
        {
            var me = world.FindFirst<Player>()!;
            // A player placed at y = -5 is dead within two frames, which ends the match before P
            // is pressed.
            me.Transform.Position = new Vector3(0f, -5f, 0f);
            run.Host.Run(2);
            Assert.False(me.alive);
        }
        else
        {
            var ads = ADSController.Instance;
            // Waits for an ad to become available, for at most 200 frames, so the loop ends in any
            // case.
            for (int i = 0; i < 200 && !ads.interstitialAvailable; i++)
                run.Host.Run(1);
            ads.ShowInterstitial();
            Assert.True(world.Ads.Screen.IsFullScreenOpen);
        }

        world.Input.Feed.PressKey(Key.P);
        run.Host.Run(2);

        Assert.False(Menu.IsOpen);
        if (moment == Moment.AdOpen)
        {
            world.Ads.Screen.CloseInterstitial();
            run.Host.Run(2);
            // The P pressed during the ad is not kept for later: when the ad closes, the world
            // runs on instead of falling into a pause.
            Assert.False(world.IsPaused);
        }
    }
}
