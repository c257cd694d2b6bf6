/*
 * Checks the screen UI from layout to press: where a UiRect lands, how scale and alpha pass down
 * the object tree, which button lies under a point and what its press calls. Place builds an
 * element from its anchors, pivot, position and size, and MakeButton adds a button wired to a
 * target. Rects are read in screen pixels with y growing upwards, after the UI scale has been
 * applied. MenuProbe is the receiving end of a press and lists the calls that reached it, while
 * the captured log shows the calls that nothing answered.
 */
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Ui;

namespace Tilefall.Engine.Tests.Rendering;

public sealed class UiTests : IDisposable
{
    private readonly World world = new();
    private readonly List<string> errors;

    public UiTests()
    {
        world.Log.ToConsole = false;
        // The list is taken before a test does anything and fills as errors are logged, so a test
        // can read it after acting.
        errors = world.Log.Capture();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Anchors and pivot are fractions, anchors of the parent's rect and the pivot of the element's
    /// own, while position and size are in UI pixels. Without a parent the screen is the area the
    /// anchors refer to.
    /// </summary>
    private UiRect Place(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var rect = world.CreateObject(name, parent).Add<UiRect>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.position = position;
        rect.size = size;
        return rect;
    }

    // At 1280×720 a UI pixel is a screen pixel; at 640×360 half of one, at 1920×1080 one and a half; upright,
    // the shorter side decides, so 720×1280 shows the UI at its written size.
    public static TheoryData<string, int, int, Rect> Layouts => new()
    {
        // A bar along the bottom edge, 100 high, stretched across.
        { "bottom bar", 1280, 720, new Rect(0, 0, 1280, 100) },
        { "bottom bar", 640, 360, new Rect(0, 0, 640, 50) },
        { "bottom bar", 720, 1280, new Rect(0, 0, 720, 100) },
        // A 200×80 button pinned to the centre.
        { "centred button", 1280, 720, new Rect(540, 320, 200, 80) },
        { "centred button", 640, 360, new Rect(270, 160, 100, 40) },
        { "centred button", 1920, 1080, new Rect(810, 480, 300, 120) },
        { "centred button", 720, 1280, new Rect(260, 600, 200, 80) },
        // 20 pixels in from the top-right corner, pivot at its own top-right.
        { "corner badge", 1280, 720, new Rect(1160, 640, 100, 60) },
        { "corner badge", 640, 360, new Rect(580, 320, 50, 30) },
        { "corner badge", 720, 1280, new Rect(600, 1200, 100, 60) },
        // Fills the parent panel (the right half of the screen) less a 10-pixel margin.
        { "panel child", 1280, 720, new Rect(650, 10, 620, 700) },
        { "panel child", 640, 360, new Rect(325, 5, 310, 350) },
    };

    /// <summary>
    /// The size is added to the span between the anchors, and the pivot is the point placed at the
    /// anchor plus position. For the badge at 1280×720 that point is (1280 - 20, 720 - 20), and
    /// with the pivot at its top right the rect starts at (1160, 640). At 640×360 the same numbers
    /// are halved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_rect_is_laid_out_from_its_anchors_and_scaled_with_the_screens_shorter_side(string which, int width, int height, Rect expected)
    {
        world.ScreenWidth = width;
        world.ScreenHeight = height;
        // Anchors from the middle to the right edge with no added size make this the right half of
        // the screen: (640, 0, 640, 720) at 1280×720. The child's size of -20 then leaves 620 by
        // 700.
        var panel = Place("panel", new(0.5f, 0f), new(1f, 1f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Every case builds all of these, though only the one named by the case is compared.
        var rects = new Dictionary<string, UiRect>
        {
            ["bottom bar"] = Place("bar", new(0f, 0f), new(1f, 0f), new(0.5f, 0f), Vector2.Zero, new(0f, 100f)),
            ["centred button"] = Place("button", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200f, 80f)),
            ["corner badge"] = Place("badge", new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-20f, -20f), new(100f, 60f)),
            ["panel child"] = Place("child", new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), Vector2.Zero, new(-20f, -20f), panel.Transform),
        };
        Assert.Equal(expected, rects[which].ScreenRect);
    }

    /// <summary>
    /// 1080×1920 over a reference of 720 gives 1080 / 720 = 1.5, so text of size 20 is drawn at 30.
    /// A screen with no size gives a scale of 1, not 0.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 720f, 1f)]
    [InlineData(1280, 720, 360f, 2f)]
    [InlineData(1080, 1920, 720f, 1.5f)]
    [InlineData(0, 0, 720f, 1f)]
    public void The_ui_scale_is_the_screens_shorter_side_over_the_reference_height_and_text_follows_it(int width, int height, float reference, float scale)
    {
        world.ScreenWidth = width;
        world.ScreenHeight = height;
        world.Graphics.Ui.ReferenceHeight = reference;
        var label = world.CreateObject("label").Add<UiText>();
        label.fontSize = 20;

        Assert.Equal(scale, world.Graphics.Ui.Scale);
        Assert.Equal(20 * scale, label.ScreenFontSize);
    }

    // A 200×80 button pinned to the centre of a 1280×720 screen (540, 320 to 740, 400), its pivot at its bottom
    // left, moved and scaled by its transform; its caption fills it less 10 pixels all round. At 640×360 every
    // offset and size is halved, the transform's offset too.
    public static TheoryData<string, int, Vector3, Vector3, Rect, Rect, float> Transformed => new()
    {
        { "as written", 1280, Vector3.Zero, Vector3.One, new Rect(640, 360, 200, 80), new Rect(650, 370, 180, 60), 20f },
        { "moved", 1280, new Vector3(30, -10, 5), Vector3.One, new Rect(670, 350, 200, 80), new Rect(680, 360, 180, 60), 20f },
        { "moved, half scale screen", 640, new Vector3(30, -10, 5), Vector3.One, new Rect(335, 175, 100, 40), new Rect(340, 180, 90, 30), 10f },
        { "grown about its pivot", 1280, Vector3.Zero, new Vector3(1.5f, 2f, 1f), new Rect(640, 360, 300, 160), new Rect(655, 380, 270, 120), 40f },
        { "shrunk to nothing", 1280, Vector3.Zero, new Vector3(0f, 0f, 1f), new Rect(640, 360, 0, 0), new Rect(640, 360, 0, 0), 0f },
    };

    /// <summary>
    /// Rows worked through: "moved" adds (30, -10) to the centre (640, 360), and its z of 5 has no
    /// effect. "grown about its pivot" keeps the bottom left corner and stretches the caption's
    /// margins with the button, to 15 across and 20 up, so the caption starts at (655, 380). Its
    /// font goes from 20 to 40, which follows the vertical scale of 2 and not the horizontal 1.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transformed))]
    public void A_ui_elements_transform_moves_it_and_scales_it_about_its_pivot_with_what_is_below_it(
        string how, int width, Vector3 offset, Vector3 scale, Rect button, Rect caption, float captionFont)
    {
        world.ScreenWidth = width;
        // Multiplying first keeps the integer division exact: 1280 gives 720 and 640 gives 360.
        world.ScreenHeight = width * 9 / 16;
        var rect = Place("button", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(200f, 80f));
        rect.Transform.LocalPosition = offset;
        rect.Transform.LocalScale = scale;
        // Parented to the button's transform, so it takes on the button's offset and scale without
        // setting any of its own.
        var inner = Place("caption", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20f, -20f), rect.Transform);
        var text = inner.Object.Add<UiText>();
        text.fontSize = 20;

        // Written as Assert.True so that a failure names the row and the rect that was found.
        Assert.True(button == rect.ScreenRect, $"{how}: button at {rect.ScreenRect}");
        Assert.True(caption == inner.ScreenRect, $"{how}: caption at {inner.ScreenRect}");
        Assert.Equal(captionFont, text.ScreenFontSize);
    }

    [Fact]
    public void A_ui_group_fades_everything_on_and_below_its_object_and_groups_inside_groups_multiply()
    {
        var panel = world.CreateObject("panel");
        var outer = panel.Add<UiGroup>();
        outer.alpha = 0.5f;
        var card = world.CreateObject("card", panel.Transform);
        var inner = card.Add<UiGroup>();
        inner.alpha = 0.5f;
        var caption = world.CreateObject("caption", card.Transform);
        var beside = world.CreateObject("beside");

        Assert.Equal(0.5f, UiGroup.AlphaOf(panel));
        // The caption has no group itself and takes 0.5 × 0.5 from the two above it. "beside" has
        // none above it and stays at 1.
        Assert.Equal(0.25f, UiGroup.AlphaOf(caption));
        Assert.Equal(1f, UiGroup.AlphaOf(beside));

        // A disabled group no longer counts. It stays off below, so from here the outer alpha
        // alone decides the caption's.
        inner.Enabled = false;
        Assert.Equal(0.5f, UiGroup.AlphaOf(caption));
        // Values beyond the range are brought back to 0 to 1, and NaN counts as 0, fully faded.
        outer.alpha = 3f;
        Assert.Equal(1f, UiGroup.AlphaOf(caption));
        outer.alpha = -1f;
        Assert.Equal(0f, UiGroup.AlphaOf(caption));
        outer.alpha = float.NaN;
        Assert.Equal(0f, UiGroup.AlphaOf(caption));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-720f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_reference_height_that_is_no_size_is_refused(float reference)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Graphics.Ui.ReferenceHeight = reference);
        // A refused value must leave the earlier one in place, here the default.
        Assert.Equal(UiLayer.DefaultReferenceHeight, world.Graphics.Ui.ReferenceHeight);
    }

    [Fact]
    public void A_click_lands_on_a_button_where_it_is_drawn_at_the_scaled_size()
    {
        world.ScreenWidth = 640;
        world.ScreenHeight = 360;
        var rect = Place("button", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200f, 80f));
        var button = rect.Object.Add<UiButton>();
        new Hosting.HeadlessHost(world).Run(1);

        // At half scale the button is 100 wide around x = 320, so it covers 270 to 370: 365 is on
        // it and 375 is not. At its written width of 200 it would have covered both points.
        Assert.Same(button, world.Graphics.Ui.ButtonAt(new Vector2(320f + 45f, 180f)));
        Assert.Null(world.Graphics.Ui.ButtonAt(new Vector2(320f + 55f, 180f)));
    }

    [Fact]
    public void An_element_without_its_own_rect_fills_its_parents_and_a_partial_fill_cuts_from_its_side()
    {
        var bar = Place("bar", new(0f, 0f), new(0f, 0f), new(0f, 0f), new(10f, 20f), new(200f, 40f));
        // The image has no UiRect, so the bar's rect (10, 20, 200, 40) is the one being filled.
        var image = world.CreateObject("fill", bar.Transform).Add<UiImage>();
        image.fillAmount = 0.25f;
        Assert.Equal(new Rect(10, 20, 50, 40), image.FilledRect);
        // The filled part stays 50 wide but now ends at the right edge: 10 + 200 - 50 = 160.
        image.fillFrom = FillFrom.Right;
        Assert.Equal(new Rect(160, 20, 50, 40), image.FilledRect);
        image.fillFrom = FillFrom.Top;
        // A fill above 1 counts as full, so the rect does not grow past the bar.
        image.fillAmount = 2f;
        Assert.Equal(new Rect(10, 20, 200, 40), image.FilledRect);
    }

    /// <summary>
    /// The texts are what MenuProbe records. Each prefix belongs to one method, so a match shows
    /// that the right method ran and got the right value.
    /// </summary>
    public static TheoryData<ButtonArgument, string> Arguments => new()
    {
        { ButtonArgument.None, "next" },
        { ButtonArgument.String, "name:blue" },
        { ButtonArgument.Int, "index:3" },
        { ButtonArgument.Float, "volume:0.5" },
        { ButtonArgument.Bool, "flag:True" },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void A_press_calls_the_named_method_on_the_target_with_its_argument(ButtonArgument argument, string expected)
    {
        var target = world.CreateObject("controller");
        var menu = target.Add<MenuProbe>();
        var button = world.CreateObject("button").Add<UiButton>();
        button.target = target;
        button.argument = argument;
        button.method = argument switch
        {
            ButtonArgument.String => "choose",
            ButtonArgument.Int => "pick",
            ButtonArgument.Float => "setVolume",
            ButtonArgument.Bool => "toggle",
            _ => "next",
        };
        // All four values are set in every case, so only the argument kind can decide which one is
        // passed on.
        button.stringArgument = "blue";
        button.intArgument = 3;
        button.floatArgument = 0.5f;
        button.boolArgument = true;
        Assert.True(button.Press());
        Assert.Equal([expected], menu.calls);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_button_without_a_target_calls_its_own_object_and_an_unanswered_call_is_logged()
    {
        var o = world.CreateObject("self");
        var menu = o.Add<MenuProbe>();
        var button = o.Add<UiButton>();
        button.method = "next";
        Assert.True(button.Press());
        Assert.Equal(["next"], menu.calls);
        button.method = "nosuch";
        // An unanswered press returns false and logs, and does not throw. The single error also
        // shows that the successful press before it logged nothing.
        Assert.False(button.Press());
        Assert.Single(errors);
        Assert.Contains("nosuch", errors[0]);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_not_active_does_nothing()
    {
        var o = world.CreateObject("self");
        var menu = o.Add<MenuProbe>();
        var button = o.Add<UiButton>();
        button.method = "next";
        button.interactable = false;
        Assert.False(button.Press());
        // Made interactable again first, so that the second refusal can come only from the
        // inactive object.
        button.interactable = true;
        o.SetActive(false);
        Assert.False(button.Press());
        Assert.Empty(menu.calls);
    }

    [Fact]
    public void A_click_presses_the_top_button_under_both_ends_of_it()
    {
        var target = world.CreateObject("controller");
        var menu = target.Add<MenuProbe>();
        var back = MakeButton("back", new Rect(0, 0, 400, 400), target, "next");
        // Created after "back" and lying within it, so this one is on top where they overlap.
        var front = MakeButton("front", new Rect(100, 100, 100, 100), target, "choose");
        front.argument = ButtonArgument.String;
        front.stringArgument = "front";

        // Click takes the points where the click begins and ends, and both must have the same
        // button on top. From (150, 150) on "front" to (300, 300) on "back" nothing is pressed and
        // no call is recorded.
        Assert.Same(front, world.Graphics.Ui.Click(new(150, 150), new(160, 160)));
        Assert.Same(back, world.Graphics.Ui.Click(new(50, 50), new(60, 60)));
        Assert.Null(world.Graphics.Ui.Click(new(150, 150), new(300, 300)));
        // An inactive button no longer covers the one behind it, so the same two points now press
        // "back".
        front.Object.SetActive(false);
        Assert.Same(back, world.Graphics.Ui.Click(new(150, 150), new(160, 160)));
        Assert.Equal(["name:front", "next", "next"], menu.calls);
    }

    private UiButton MakeButton(string name, Rect at, SceneObject target, string method)
    {
        // With anchors and pivot at zero, position and size are the rect itself as long as the UI
        // scale is 1.
        var rect = Place(name, Vector2.Zero, Vector2.Zero, Vector2.Zero, at.Min, at.Size);
        var button = rect.Object.Add<UiButton>();
        button.target = target;
        button.method = method;
        return button;
    }

    /// <summary>
    /// The method names are matched as text by the buttons above, so renaming one here means
    /// changing those strings too. The [SceneCallable] mark is what opens a method to calls from
    /// scene data.
    /// </summary>
    public sealed class MenuProbe : Component
    {
        public List<string> calls = [];

        [SceneCallable]
        public void next() => calls.Add("next");

        [SceneCallable]
        public void choose(string name) => calls.Add("name:" + name);

        [SceneCallable]
        public void pick(int index) => calls.Add("index:" + index);

        [SceneCallable]
        public void setVolume(float volume) => calls.Add("volume:" + volume);

        [SceneCallable]
        public void toggle(bool on) => calls.Add("flag:" + on);
    }
}
