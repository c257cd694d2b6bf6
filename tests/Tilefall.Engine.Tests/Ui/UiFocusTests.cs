/*
 * Drives world.Focus the way a player would: a test feeds keys, pad or pointer events into
 * world.Input.Feed, runs the headless host for a frame so that they take effect, then looks at the
 * focus. The six buttons share one target, the Presses component, and each passes its own name, so
 * Calls is the ordered record of presses and Focused reads the same name off the focused button.
 * xUnit builds a new instance for each test, so world, focus and record start fresh.
 */
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Hosting;
using Tilefall.Engine.Input;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Timing;
using Tilefall.Engine.Ui;
using K = Tilefall.Engine.Input.Key;

namespace Tilefall.Engine.Tests.Ui;

/// <summary>
/// The focus over a small screen of six buttons, laid out round the middle of a 1280 by 720 screen (UI pixels from
/// the middle):
/// <code>
///                 top (0, 200)
///   left (-300, 0)   middle (0, 0)   right (300, 0)
///        low left (-150, -200)   low right (200, -200)
/// </code>
/// with "middle" first and "low right" the way back, and a panel of two buttons that opens over it.
/// </summary>
public sealed class UiFocusTests : IDisposable
{
    private readonly World world = new() { ScreenWidth = 1280, ScreenHeight = 720 };
    private readonly HeadlessHost host;
    private readonly Presses presses;
    private readonly Dictionary<string, UiButton> buttons = [];
    private readonly UiFocusScope screen;

    public UiFocusTests()
    {
        world.Log.ToConsole = false;
        host = new HeadlessHost(world);
        presses = world.CreateObject("presses").Add<Presses>();
        var root = world.CreateObject("screen");
        // Y grows upward here: "top" at 200 is what the up arrow reaches from "middle" at 0.
        foreach (var (name, at) in new (string, Vector2)[]
                 { ("top", new(0, 200)), ("left", new(-300, 0)), ("middle", new(0, 0)), ("right", new(300, 0)), ("low left", new(-150, -200)), ("low right", new(200, -200)) })
            buttons[name] = Button(name, at, root.Transform);
        screen = root.Add<UiFocusScope>();
        screen.first = buttons["middle"].Object;
        screen.back = buttons["low right"].Object;
        host.Run(1);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The string argument doubles as the button's identity in the tests. The method name must
    /// match Presses.hit exactly, since it is given as text and the compiler does not tie the two
    /// together.
    /// </summary>
    private UiButton Button(string name, Vector2 at, Transform parent)
    {
        var o = world.CreateObject(name, parent);
        var rect = o.Add<UiRect>();
        rect.position = at;
        rect.size = new Vector2(160, 60);
        var button = o.Add<UiButton>();
        button.target = presses.Object;
        button.method = "hit";
        button.argument = ButtonArgument.String;
        button.stringArgument = name;
        return button;
    }

    /// <summary>
    /// Null when nothing is focused. A name here does not mean the focus is visible, as it is kept
    /// while hidden; Shown tells that.
    /// </summary>
    private string? Focused => world.Focus.Focused?.stringArgument;

    /// <summary>
    /// Shift goes down before the key and comes up after the frame, so the key is seen with shift
    /// held. The release is only fed here and waits for the next frame that runs.
    /// </summary>
    private void Strike(K key, bool shift = false)
    {
        if (shift)
            world.Input.Feed.KeyDown(K.LeftShift);
        world.Input.Feed.PressKey(key);
        host.Run(1);
        if (shift)
            world.Input.Feed.KeyUp(K.LeftShift);
    }

    private void Pad(PadButton button)
    {
        world.Input.Feed.PressPad(1, button);
        host.Run(1);
    }

    /// <summary>Shows the focus (the first key only does that) and puts it on a button.</summary>
    private void FocusOn(string name)
    {
        // Tab is used up on showing the focus, wherever that lands, and MoveTo then picks the
        // button. Its result is asserted so that a button the focus cannot take fails here and not
        // in a later comparison.
        Strike(K.Tab);
        Assert.True(world.Focus.Shown);
        Assert.True(world.Focus.MoveTo(buttons[name]));
    }

    /// <summary>
    /// Each row is the starting button, the arrow and the button expected after it. "left" going up
    /// reaches "top" although that is 300 across and only 200 up, so a target may lie further
    /// across than ahead.
    /// </summary>
    public static TheoryData<string, K, string> Ways => new()
    {
        { "middle", K.ArrowUp, "top" },
        { "middle", K.ArrowLeft, "left" },
        { "middle", K.ArrowRight, "right" },
        // Both low buttons lie as far down; the nearer across wins.
        { "middle", K.ArrowDown, "low left" },
        { "top", K.ArrowDown, "middle" },
        // Straight ahead beats nearer but off to the side: right is 200 up and 100 across, middle 200 up and 200 across.
        { "low right", K.ArrowUp, "right" },
        { "low left", K.ArrowRight, "low right" },
        { "left", K.ArrowUp, "top" },
        // Nothing that way: the focus stays.
        { "left", K.ArrowLeft, "left" },
        { "top", K.ArrowUp, "top" },
        { "low right", K.ArrowDown, "low right" },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void An_arrow_moves_the_focus_to_the_nearest_button_that_way_on_the_screen(string from, K arrow, string to)
    {
        FocusOn(from);
        Strike(arrow);
        Assert.Equal(to, Focused);
        // Moving the focus must not press what it lands on.
        Assert.Empty(presses.Calls);
    }

    [Fact]
    public void Tab_goes_in_reading_order_round_the_ends_and_shift_tab_back()
    {
        FocusOn("top");
        var seen = new List<string?>();
        // Six steps over six buttons end where they began, which shows the wrap from "low right"
        // to "top". The order runs row by row from the top, and from left to right within a row.
        for (int i = 0; i < 6; i++)
        {
            Strike(K.Tab);
            seen.Add(Focused);
        }
        Assert.Equal(["left", "middle", "right", "low left", "low right", "top"], seen);
        Strike(K.Tab, shift: true);
        Assert.Equal("low right", Focused);
        Strike(K.Tab, shift: true);
        Assert.Equal("low left", Focused);
    }

    [Fact]
    public void The_first_key_only_shows_the_focus_on_the_first_button_and_enter_then_presses_it_as_a_click_does()
    {
        Assert.False(world.Focus.Shown);
        Strike(K.Enter);
        Assert.True(world.Focus.Shown);
        Assert.Equal("middle", Focused);
        Assert.Empty(presses.Calls);

        // With the focus showing, Enter and Space both press. Two entries, not three, prove that
        // the Enter which revealed the focus was not counted.
        Strike(K.Enter);
        Strike(K.Space);
        Assert.Equal(["middle", "middle"], presses.Calls);
    }

    [Fact]
    public void Escape_presses_the_way_back_whether_or_not_the_focus_shows()
    {
        // No key came before this one, so the focus is hidden. Escape is exempt from the rule that
        // a first key only shows the focus: it presses at once and leaves the focus hidden.
        Strike(K.Escape);
        Assert.Equal(["low right"], presses.Calls);
        Assert.False(world.Focus.Shown);
    }

    [Fact]
    public void The_pointer_moving_hides_the_focus_and_the_next_key_shows_it_where_it_was()
    {
        FocusOn("right");
        world.Input.Feed.PointerMove(new Vector2(10, 10));
        host.Run(1);
        Assert.False(world.Focus.Shown);
        // Ringed is empty while the focus is hidden, yet the place is remembered: the Enter below
        // brings it back on "right" and not on the scope's first button.
        Assert.Null(world.Focus.Ringed);

        Strike(K.Enter);
        Assert.Equal("right", Focused);
        Assert.Empty(presses.Calls);
    }

    [Fact]
    public void A_click_hides_the_focus_so_an_enter_in_the_same_frame_presses_nothing_more()
    {
        FocusOn("top");
        var left = UiRect.ScreenRectOf(buttons["left"].Object).Center;
        // Click and Enter are fed together and handled in one frame. The click presses "left" and
        // hides the focus, so the Enter counts as a first key and only shows it again, still on
        // "top"; the next Enter presses "top".
        world.Input.Feed.PointerDown(left);
        world.Input.Feed.PointerUp(left);
        world.Input.Feed.PressKey(K.Enter);
        host.Run(1);
        Assert.Equal(["left"], presses.Calls);
        Assert.True(world.Focus.Shown);
        Strike(K.Enter);
        Assert.Equal(["left", "top"], presses.Calls);
    }

    [Fact]
    public void Hidden_disabled_and_unfocusable_buttons_are_passed_over()
    {
        // Three different ways to drop out: an inactive object, a button that cannot be used, and
        // one that can be used but not focused. "middle" is also the scope's first, so the scope
        // has to cope without it.
        buttons["middle"].Object.SetActive(false);
        buttons["right"].interactable = false;
        buttons["low left"].focusable = false;
        FocusOn("left");

        // Right of "left" only "top" and "low right" are left; top is nearer the line.
        Strike(K.ArrowRight);
        Assert.Equal("top", Focused);
        var order = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            Strike(K.Tab);
            order.Add(Focused);
        }
        Assert.Equal(["left", "low right", "top"], order);
    }

    [Fact]
    public void A_focused_button_that_goes_away_hands_the_focus_to_the_first()
    {
        FocusOn("top");
        buttons["top"].Object.SetActive(false);
        // The focus leaves the vanished button when a frame runs, and lands on the scope's first,
        // "middle".
        host.Run(1);
        Assert.Equal("middle", Focused);
    }

    [Fact]
    public void An_open_panel_takes_the_focus_to_its_own_buttons_and_gives_it_back_as_it_closes()
    {
        var panel = world.CreateObject("panel");
        // Switched off before its buttons and scope are added, so the panel cannot take the focus
        // until the test opens it.
        panel.SetActive(false);
        var yes = Button("yes", new(-100, 100), panel.Transform);
        var no = Button("no", new(100, 100), panel.Transform);
        var scope = panel.Add<UiFocusScope>();
        scope.modal = true;
        scope.first = no.Object;
        scope.back = no.Object;
        FocusOn("low left");

        panel.SetActive(true);
        host.Run(1);
        Assert.Equal("no", Focused);
        Assert.True(world.Focus.Shown);
        // Nothing of the screen under the panel is reached, however far the arrows go.
        foreach (var arrow in new[] { K.ArrowDown, K.ArrowLeft, K.ArrowDown })
            Strike(arrow);
        // From "no" down finds nothing, left goes to "yes", and down again stays there although
        // "left" and "low left" lie below it. Two Tabs then go to "no" and back.
        Assert.Equal("yes", Focused);
        Strike(K.Tab);
        Strike(K.Tab);
        Assert.Equal("yes", Focused);
        Strike(K.Escape);
        // Escape uses the open panel's way back, not the screen's "low right". The press is only
        // recorded, so the panel stays open until the test closes it.
        Assert.Equal(["no"], presses.Calls);

        panel.SetActive(false);
        host.Run(1);
        // The screen's own place was kept while the panel was open. The panel's was not: it was
        // left on "yes" and reopens on "no".
        Assert.Equal("low left", Focused);

        // Opened again, it starts at its first once more.
        panel.SetActive(true);
        host.Run(1);
        Assert.Equal("no", Focused);
    }

    [Fact]
    public void A_held_world_lets_the_focus_reach_and_press_only_the_buttons_that_work_while_held()
    {
        buttons["top"].whilePaused = true;
        buttons["low left"].whilePaused = true;
        FocusOn("middle");
        var hold = new Hold();
        world.AddPauseSource(hold);
        hold.HoldsWorld = true;
        // The hold is noticed in this frame. "middle", the scope's first, does not work while
        // paused either, so the focus has to look further.
        host.Run(1);

        // The focused button takes no press while held: the focus goes to the first that does.
        Assert.Equal("top", Focused);
        Strike(K.Tab);
        Assert.Equal("low left", Focused);
        Strike(K.Tab);
        Assert.Equal("top", Focused);
        Strike(K.Enter);
        // The way back does not work while held, so Esc does nothing.
        Strike(K.Escape);
        // One entry proves both halves: Enter still presses "top" under the hold, while Escape on
        // "low right" does nothing.
        Assert.Equal(["top"], presses.Calls);

        hold.HoldsWorld = false;
        host.Run(1);
        Strike(K.ArrowDown);
        // Once the hold ends, "middle" can be reached again and the arrow moves there from "top".
        Assert.Equal("middle", Focused);
    }

    [Fact]
    public void Without_an_active_scope_the_keys_move_and_press_nothing()
    {
        screen.Enabled = false;
        // Five keys in a row rule out that only the first-key rule kept them from acting.
        foreach (var key in new[] { K.Tab, K.ArrowUp, K.Enter, K.Escape, K.Enter })
            Strike(key);
        Assert.Null(world.Focus.Focused);
        Assert.Null(world.Focus.Top);
        Assert.Empty(presses.Calls);
    }

    [Fact]
    public void A_pad_moves_by_its_d_pad_and_stick_presses_with_south_and_goes_back_with_east()
    {
        world.Input.Feed.PadConnected(1);
        host.Run(1);
        // The first pad press, like a first key, only shows the focus on "middle"; the second one
        // moves it.
        Pad(PadButton.DpadUp);
        Assert.Equal("middle", Focused);
        Pad(PadButton.DpadUp);
        Assert.Equal("top", Focused);

        // Leaning the stick moves once; held there it moves no further until it came back to rest.
        world.Input.Feed.PadStick(1, new Vector2(0.1f, -0.9f));
        // Three frames of a held stick move once, from "top" to "middle". Repeating would carry on
        // to "low left".
        host.Run(3);
        Assert.Equal("middle", Focused);
        // Leaning back to 0.45 is not yet rest, so it neither moves the focus nor readies the
        // stick for another move; the zero below does. After that (0.8, 0.2) counts as right, its
        // larger part.
        world.Input.Feed.PadStick(1, new Vector2(0.45f, 0f));
        host.Run(1);
        Assert.Equal("middle", Focused);
        world.Input.Feed.PadStick(1, Vector2.Zero);
        host.Run(1);
        world.Input.Feed.PadStick(1, new Vector2(0.8f, 0.2f));
        host.Run(1);
        Assert.Equal("right", Focused);

        Pad(PadButton.South);
        Pad(PadButton.East);
        Assert.Equal(["right", "low right"], presses.Calls);
    }

    [Fact]
    public void A_scope_that_steps_presses_its_left_and_right_buttons_by_the_arrows_and_focuses_them()
    {
        screen.left = buttons["left"].Object;
        screen.right = buttons["right"].Object;
        FocusOn("top");

        // Each arrow goes straight to its stepping button: the second right presses "right" again
        // though it already has the focus, and left jumps to "left" without stopping at "middle".
        // Up and down keep moving by layout.
        Strike(K.ArrowRight);
        Strike(K.ArrowRight);
        Strike(K.ArrowLeft);
        Assert.Equal(["right", "right", "left"], presses.Calls);
        Assert.Equal("left", Focused);
        Strike(K.ArrowDown);
        Assert.Equal("low left", Focused);
    }

    /// <summary>
    /// The buttons' common target. It keeps the names in the order of the presses, so a test can
    /// check count and order at once.
    /// </summary>
    public sealed class Presses : Component
    {
        public List<string> Calls { get; } = [];

        [SceneCallable]
        public void hit(string name) => Calls.Add(name);
    }

    /// <summary>
    /// A pause the test switches by hand; the world is held while this says so.
    /// </summary>
    private sealed class Hold : IPauseSource
    {
        public bool HoldsWorld { get; set; }
    }
}
