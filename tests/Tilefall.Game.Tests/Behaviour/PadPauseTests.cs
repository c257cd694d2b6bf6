/*
 * Drives a seeded match through the input feed and checks when the pause menu opens, what it says
 * and when the match goes on. The constructor loads scene 1 and runs past the get-ready phase, so
 * each test starts in a match under way. A test feeds input and then runs frames, since the world
 * answers only as frames pass. Whether the match is held is judged by comparing game time before
 * and after a stretch of frames.
 */
using System.Numerics;
using Tilefall.Engine.Ads;
using Tilefall.Engine.Input;
using Tilefall.Engine.Storage;
using Tilefall.Engine.Ui;
using Tilefall.Game.Ads;
using Tilefall.Game.Characters;
using Tilefall.Game.Panels;
using Tilefall.Game.Scripting.Language;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>
/// Gamepads and the pause menu, fed as the window feeds them: Start holds and lets go of the match as P does, and a pad
/// in play pulled out holds it, says which, and lets it go when the pad is back or the player goes on without it.
/// </summary>
public sealed class PadPauseTests : IDisposable
{
    private readonly ArenaRun run = new(seed: 4);

    public PadPauseTests()
    {
        run.Load(1);
        run.PastGetReady();
        run.Seconds(1);
    }

    public void Dispose() => run.Dispose();

    private PauseMenu Menu => run.World.FindFirst<PauseMenu>()!;

    private InputFeed Feed => run.World.Input.Feed;

    private void Frames(int n) => run.Host.Run(n);

    /// <summary>The line that says which pad went, or null while it is hidden.</summary>
    private string? UnpluggedLine() => run.World.Find("unplugged")?.Get<UiText>()?.text;

    /// <summary>Pad 1 (slot 1) plugged in and used: a press of West, which nothing in a match answers.</summary>
    private void PadInPlay(int slot = 1)
    {
        // Connecting alone does not put a pad in play; the press does. The frames after it let the
        // match take the press in before a test pulls the pad out.
        Feed.PadConnected(slot);
        Feed.PressPad(slot, PadButton.West);
        Frames(2);
    }

    public enum Way
    {
        PadStart,
        KeyP,
    }

    /// <summary>
    /// The rows mix the two ways, so a hold begun with one must yield to the other.
    /// </summary>
    [Theory]
    [InlineData(Way.PadStart, Way.PadStart)]
    [InlineData(Way.PadStart, Way.KeyP)]
    [InlineData(Way.KeyP, Way.PadStart)]
    public void Start_on_a_pad_holds_the_match_and_lets_it_go_as_P_does(Way pause, Way resume)
    {
        Feed.PadConnected(3);
        Frames(1);
        void Press(Way way)
        {
            if (way == Way.PadStart)
                Feed.PressPad(3, PadButton.Start);
            else
                Feed.PressKey(Key.P);
        }

        Press(pause);
        Frames(1);
        // Read one frame after the press, when the hold has begun, so the thirty frames that
        // follow must leave it unchanged.
        double now = run.World.Time.Now;
        Frames(30);
        Assert.True(Menu.IsOpen);
        Assert.Equal(now, run.World.Time.Now);
        Assert.Null(UnpluggedLine());

        Press(resume);
        Frames(2);
        Assert.False(Menu.IsOpen);
        Assert.True(run.World.Time.Now > now);
    }

    public enum Back
    {
        Replugged,
        Enter,
        South,
        Start,
    }

    [Theory]
    [InlineData(Back.Replugged)]
    [InlineData(Back.Enter)]
    [InlineData(Back.South)]
    [InlineData(Back.Start)]
    public void A_pad_in_play_pulled_out_holds_the_match_saying_so_until_it_is_back_or_the_player_goes_on(Back back)
    {
        run.World.Store!.SetString(DisplayLanguage.Key, DisplayLanguage.English);
        PadInPlay(slot: 1);
        // A second pad is connected but sends nothing yet. It is there to answer with South or
        // Start while the first is out, and it must not close the menu merely by being present.
        Feed.PadConnected(0);
        Frames(1);

        Feed.PadDisconnected(1);
        Frames(1);
        double now = run.World.Time.Now;
        Frames(20);

        Assert.True(Menu.IsOpen);
        Assert.True(run.World.IsPaused);
        Assert.Equal(now, run.World.Time.Now);
        // The text counts pads from one, so slot 1 reads as Gamepad 2.
        Assert.Equal("Gamepad 2 unplugged: plug it back in,\nor press Enter to go on", UnpluggedLine());
        // The hint and the unplugged line take turns on the panel: while a pad is named, the hint
        // cannot be found.
        Assert.Null(run.World.Find("hint"));

        switch (back)
        {
            case Back.Replugged:
                Feed.PadConnected(1);
                break;
            case Back.Enter:
                Feed.PressKey(Key.Enter);
                break;
            case Back.South:
                Feed.PressPad(0, PadButton.South);
                break;
            case Back.Start:
                Feed.PressPad(0, PadButton.Start);
                break;
        }
        Frames(2);

        Assert.False(Menu.IsOpen);
        Assert.True(run.World.Time.Now > now);
        // The count returns to zero even where the pad never came back, as with Enter, South and
        // Start. Going on gives up the wait for it, which is why the menu opened by hand below
        // does not name the pad again.
        Assert.Equal(0, Menu.MissingPads);

        // Opened again by hand, the panel has its hint back.
        Feed.PressKey(Key.P);
        Frames(2);
        Assert.True(Menu.IsOpen);
        Assert.Null(UnpluggedLine());
        Assert.NotNull(run.World.Find("hint"));
    }

    [Fact]
    public void The_unplugged_line_is_in_chinese_when_that_is_the_display_language()
    {
        // No display language is stored in this test, so the line appears in Chinese without being
        // asked for. Slot 3 reads as 4.
        PadInPlay(slot: 3);
        Feed.PadDisconnected(3);
        Frames(2);

        Assert.True(Menu.IsOpen);
        Assert.Equal("手柄 4 已拔出：\n请重新插入，或按 Enter 继续", UnpluggedLine());
    }

    [Fact]
    public void A_pad_that_sent_nothing_in_this_match_may_come_and_go()
    {
        Feed.PadConnected(2);
        Frames(10);
        Feed.PadDisconnected(2);
        Frames(2);

        Assert.False(Menu.IsOpen);
        Assert.False(run.World.IsPaused);
    }

    [Fact]
    public void A_stick_leant_counts_as_input_and_a_pad_pulled_out_after_the_match_is_over_holds_nothing()
    {
        Feed.PadConnected(0);
        Feed.PadStick(0, new Vector2(0.5f, 0f));
        Frames(2);
        Feed.PadStick(0, Vector2.Zero);
        Frames(2);
        var me = run.World.FindFirst<Player>()!;
        // Placing the player at y = -5 kills it within two frames, so the match is already over
        // when the pad goes.
        me.Transform.Position = new Vector3(0f, -5f, 0f);
        Frames(2);
        Assert.False(me.alive);

        Feed.PadDisconnected(0);
        Frames(2);

        Assert.False(Menu.IsOpen);
        Assert.Equal(0, Menu.MissingPads);
    }

    [Fact]
    public void A_pad_pulled_out_while_the_menu_is_open_by_hand_is_named_and_coming_back_leaves_the_menu_open()
    {
        run.World.Store!.SetString(DisplayLanguage.Key, DisplayLanguage.English);
        PadInPlay(slot: 0);
        Feed.PressKey(Key.P);
        Frames(2);

        // The menu was opened with P here, not by the loss of the pad. The pad's return therefore
        // only swaps the line for the hint, where in the Replugged case above it also closes the
        // menu.
        Feed.PadDisconnected(0);
        Frames(2);
        Assert.StartsWith("Gamepad 1 unplugged", UnpluggedLine(), StringComparison.Ordinal);

        Feed.PadConnected(0);
        Frames(2);
        Assert.True(Menu.IsOpen);
        Assert.Null(UnpluggedLine());
        Assert.NotNull(run.World.Find("hint"));
    }

    [Fact]
    public void A_pad_pulled_out_while_an_ad_holds_the_world_holds_the_match_once_the_ad_closes()
    {
        PadInPlay(slot: 2);
        var ads = ADSController.Instance;
        // The ad is not ready at once. The limit of 200 frames keeps the test from waiting without
        // end if it never is.
        for (int i = 0; i < 200 && !ads.interstitialAvailable; i++)
            Frames(1);
        ads.ShowInterstitial();
        Assert.True(run.World.Ads.Screen.IsFullScreenOpen);

        // The pad goes while the ad already holds the world, so the menu stays shut for now. The
        // loss is remembered and acted on after the ad closes.
        Feed.PadDisconnected(2);
        Frames(5);
        Assert.False(Menu.IsOpen);

        run.World.Ads.Screen.CloseInterstitial();
        Frames(2);
        Assert.True(Menu.IsOpen);
        Assert.True(run.World.IsPaused);
        Assert.NotNull(UnpluggedLine());
    }
}
