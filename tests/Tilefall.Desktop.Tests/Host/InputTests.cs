using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Input;
using Tilefall.Engine.Storage;
using Tilefall.Engine.Ui;
using Tilefall.Game.Characters;
using Tilefall.Game.Panels;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>A person's clicks and drags, faked through the X server, reach the game the way they would from a mouse.</summary>
[Collection(WindowCollection.Name)]
public sealed class InputTests
{
    [InputFact]
    public void A_click_on_the_menus_play_button_opens_an_arena()
    {
        using var hosted = Hosted.OpenScene("menu");
        hosted.Run(3);
        var world = hosted.World;
        var play = world.Find("play button")!;
        var centre = UiRect.ScreenRectOf(play).Center;
        using var input = FakeInput.Open();

        Click(hosted, input, new Vector2(centre.X, world.ScreenHeight - centre.Y));
        // The menu fades out before the arena loads.
        hosted.Run(30);

        Assert.StartsWith("arena", world.Scenes.CurrentName, StringComparison.Ordinal);
    }

    /// <summary>
    /// Raylib saves the picture on screen on F12 and records the screen on Ctrl+F12 (memory growing every frame until
    /// it is pressed again), into the folder the game was started from; the window keeps the key from it, so stray
    /// presses leave no file and no recording behind.
    /// </summary>
    [InputFact]
    public void F12_and_ctrl_F12_leave_no_picture_or_recording_of_the_screen()
    {
        // Raylib's folder for them is the working folder as the window opens.
        var folder = Environment.CurrentDirectory;
        string[] Captures() => [.. Directory.GetFiles(folder, "screenshot*.png"), .. Directory.GetFiles(folder, "screenrec*.gif")];
        var before = Captures();
        using var hosted = Hosted.OpenScene("menu");
        hosted.Run(2);
        using var input = FakeInput.Open();
        input.MoveTo(new Vector2(hosted.World.ScreenWidth / 2f, hosted.World.ScreenHeight / 2f));
        void Press(params string[] keys)
        {
            foreach (var key in keys)
            {
                input.Strike(key, down: true);
                hosted.Run(2);
            }
            foreach (var key in keys.Reverse())
            {
                input.Strike(key, down: false);
                hosted.Run(2);
            }
        }
        try
        {
            Press("F12");
            Press("Control_L", "F12");
            hosted.Run(20);
            Press("Control_L", "F12");

            Assert.Empty(Captures().Except(before));
        }
        finally
        {
            foreach (var made in Captures().Except(before))
            {
                File.Delete(made);
            }
        }
    }

    [InputFact]
    public void A_click_on_the_end_panels_menu_button_takes_the_player_to_the_menu()
    {
        using var hosted = EndPanel(out var panel);
        var world = hosted.World;
        var centre = UiRect.ScreenRectOf(FindButton(panel, "mainMenu").Object).Center;
        using var input = FakeInput.Open();

        Click(hosted, input, new Vector2(centre.X, world.ScreenHeight - centre.Y));

        Assert.Equal(world.Scenes.IndexOf("menu"), world.Scenes.CurrentIndex);
    }

    /// <summary>Back on the menu from the end panel, the very first click is heard: the language button shows English at once.</summary>
    [InputFact]
    public void The_first_click_on_the_menu_after_the_end_panel_switches_the_language()
    {
        using var hosted = EndPanel(out var panel);
        var world = hosted.World;
        var centre = UiRect.ScreenRectOf(FindButton(panel, "mainMenu").Object).Center;
        using var input = FakeInput.Open();
        Click(hosted, input, new Vector2(centre.X, world.ScreenHeight - centre.Y));
        Assert.Equal(world.Scenes.IndexOf("menu"), world.Scenes.CurrentIndex);
        hosted.Run(30);

        var language = UiRect.ScreenRectOf(world.Find("language button")!).Center;
        Click(hosted, input, new Vector2(language.X, world.ScreenHeight - language.Y));

        Assert.Equal("english", world.Store!.GetString("language"));
        Assert.Equal("Play", world.Find("play button")!.Transform.GetChild(0).Object.Get<UiText>()!.text);
    }

    /// <summary>A press and release that both fall between two frames are still a click: the end panel's Replay starts a new match.</summary>
    [InputFact]
    public void A_click_shorter_than_a_frame_presses_replay()
    {
        using var hosted = EndPanel(out var panel);
        var world = hosted.World;
        var centre = UiRect.ScreenRectOf(FindButton(panel, "replay").Object).Center;
        var lines = world.Log.Capture();
        using var input = FakeInput.Open();
        input.MoveTo(new Vector2(centre.X, world.ScreenHeight - centre.Y));
        hosted.Run(2);

        input.Press();
        input.Release();
        hosted.Run(30);

        Assert.Contains("replay, m_count_replay = 1", lines);
    }

    /// <summary>A tap on the drag control that begins and ends between two frames still puts the control's anchor under the finger.</summary>
    [InputFact]
    public void A_tap_shorter_than_a_frame_reaches_the_player_as_finger_down_and_up()
    {
        using var hosted = Hosted.OpenScene("arena1");
        hosted.PastGetReady();
        var world = hosted.World;
        var player = world.FindFirst<Player>()!;
        var at = new Vector2(300f, 200f);
        using var input = FakeInput.Open();
        input.MoveTo(at);
        hosted.Run(2);

        input.Press();
        input.Release();
        hosted.Run(2);

        Assert.Equal(new Vector2(at.X, world.ScreenHeight - at.Y), player.ctlPos);
        Assert.False(world.Input.IsPointerHeld());
    }

    /// <summary>A key struck and let go between two frames is still a key press: P pauses the match.</summary>
    [InputFact]
    public void A_key_tap_shorter_than_a_frame_pauses_the_match()
    {
        using var hosted = Hosted.OpenScene("arena1");
        hosted.PastGetReady();
        using var input = FakeInput.Open();
        input.MoveTo(new Vector2(300f, 200f));
        hosted.Run(2);

        input.Strike("p", down: true);
        input.Strike("p", down: false);
        hosted.Run(2);

        Assert.True(hosted.World.FindFirst<PauseMenu>()!.IsOpen, "the tap did not open the pause menu");
        Assert.False(hosted.World.Input.IsHeld(Key.P));
    }

    [InputFact]
    public void A_click_beside_a_button_does_not_press_it()
    {
        using var hosted = EndPanel(out var panel);
        var world = hosted.World;
        var arena = world.Scenes.CurrentIndex;
        var rect = UiRect.ScreenRectOf(FindButton(panel, "mainMenu").Object);
        using var input = FakeInput.Open();

        Click(hosted, input, new Vector2(rect.XMax + 12f, world.ScreenHeight - rect.Center.Y));

        Assert.Equal(arena, world.Scenes.CurrentIndex);
    }

    /// <summary>A drag to the right on screen turns the player to head right on screen, and it runs that way.</summary>
    [InputTheory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, -1f)]
    public void A_drag_turns_the_player_the_way_it_went_on_screen(float dx, float dy)
    {
        using var hosted = Hosted.OpenScene("arena1");
        hosted.PastGetReady();
        var world = hosted.World;
        var player = world.FindFirst<Player>()!;
        var camera = world.Graphics.MainCamera!;
        var start = new Vector2(world.ScreenWidth / 2f, world.ScreenHeight / 2f);
        using var input = FakeInput.Open();

        // Down in the middle of the window, then a drag of 200 pixels in steps, then up (y counts down here).
        input.MoveTo(start);
        hosted.Run(1);
        input.Press();
        hosted.Run(1);
        for (var step = 1; step <= 5; step++)
        {
            input.MoveTo(start + (new Vector2(dx, dy) * 40f * step));
            hosted.Run(1);
        }
        input.Release();
        var before = player.Transform.Position;
        hosted.Run(60);
        // The camera follows the player, so its run is read off the world and shown through the camera as it is now.
        var ran = camera.WorldToScreen(player.Transform.Position) - camera.WorldToScreen(before);

        // The heading as the screen shows it, in top-left pixels like the drag.
        var p = player.Transform.Position;
        var ahead = camera.WorldToScreen(p + new Vector3(player.direction.X, 0f, player.direction.Y));
        var here = camera.WorldToScreen(p);
        var onScreen = Vector2.Normalize(new Vector2(ahead.X - here.X, here.Y - ahead.Y));
        Assert.True(Vector2.Dot(onScreen, new Vector2(dx, dy)) > 0.95f, $"heading {onScreen} on screen after a drag toward ({dx}, {dy})");
        var moved = new Vector2(ran.X, -ran.Y);
        Assert.True(Vector2.Dot(moved, new Vector2(dx, dy)) > 20f, $"moved {moved} on screen after a drag toward ({dx}, {dy})");
    }

    /// <summary>The first arena with its match under way and the end panel open, drawn.</summary>
    private static Hosted EndPanel(out SceneObject panel)
    {
        var hosted = Hosted.OpenScene("arena1");
        hosted.PastGetReady();
        panel = hosted.World.FindFirst<Player>()!.gameOverUI!;
        panel.SetActive(true);
        hosted.Run(2);
        return hosted;
    }

    private static void Click(Hosted hosted, FakeInput input, Vector2 at)
    {
        input.MoveTo(at);
        hosted.Run(2);
        input.Press();
        hosted.Run(2);
        input.Release();
        // The end panel's buttons click, swell and settle before they call.
        hosted.Run(30);
    }

    /// <summary>The end panel's button that calls <paramref name="method"/> on the player once it has clicked and popped.</summary>
    private static UiButton FindButton(SceneObject panel, string method)
    {
        var buttons = new List<UiButton>();
        panel.GetInDescendants(buttons, includeInactive: false);
        return buttons.Single(b => b.Object.Components.OfType<sendEngineMessageAction>().Any(a => a.methodName == method));
    }
}
