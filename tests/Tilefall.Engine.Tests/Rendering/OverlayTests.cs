/*
 * Checks what a frame records for drawing: overlay labels, debug lines and the text measurements
 * behind them. Running the host calls the components' OnOverlay and OnDebugDraw, which record into
 * world.Graphics, and the tests read the recorded entries back. The overlay's colour and default
 * font size are shared state that a later caller may change, so a label has to take the values in
 * force when it is recorded. Tagger supplies labels and lines where a test needs a component that
 * draws, and FixedMetrics stands in for the font.
 */
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Hosting;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;

namespace Tilefall.Engine.Tests.Rendering;

public sealed class OverlayTests : IDisposable
{
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_label_keeps_the_callers_text_the_colour_and_the_font_size_of_the_moment()
    {
        var overlay = world.Graphics.Overlay;
        string name = "ace_99";
        // The style is one object changed between the two calls. A label that kept a reference to
        // it, and not the size, would show 12 for both.
        overlay.DefaultStyle.FontSize = 30;
        overlay.Color = Color.Green;
        overlay.Label(new Rect(1, 2, 3, 4), name);
        overlay.DefaultStyle.FontSize = 12;
        overlay.Color = Color.Red;
        overlay.Label(new Rect(5, 6, 7, 8), "second");

        var labels = overlay.Labels;
        Assert.Equal(2, labels.Length);
        // Same, not Equal: the label must hold the caller's own string, with no copy made.
        Assert.Same(name, labels[0].Text);
        Assert.Equal(new Rect(1, 2, 3, 4), labels[0].Rect);
        Assert.Equal(Color.Green, labels[0].Color);
        Assert.Equal(30, labels[0].FontSize);
        Assert.Equal(12, labels[1].FontSize);
        Assert.Equal(Color.Red, labels[1].Color);
    }

    /// <summary>
    /// The expected sizes come from half the font size per character and one font size per line.
    /// "ab\nwxyz" at 20 has a longest line of 4 characters, so 4 × 10 = 40 wide, and two lines, so
    /// 40 high. Empty text has no height either.
    /// </summary>
    [Theory]
    [InlineData("", 30, 0f, 0f)]
    [InlineData("abcd", 30, 60f, 30f)]
    [InlineData("ab\nwxyz", 20, 40f, 40f)]
    public void Measuring_uses_the_default_style_and_the_font_metrics(string text, int size, float width, float height)
    {
        var overlay = world.Graphics.Overlay;
        overlay.DefaultStyle.FontSize = size;
        Assert.Equal(new Vector2(width, height), overlay.Measure(text));
    }

    [Fact]
    public void The_window_can_replace_the_font_metrics()
    {
        // One replacement has to reach both users of the metrics, the overlay and the label in the
        // world.
        world.Graphics.FontMetrics = new FixedMetrics();
        Assert.Equal(new Vector2(7f, 9f), world.Graphics.Overlay.Measure("anything"));
        var label = world.CreateObject("label").Add<TextLabel3D>();
        label.text = "x";
        Assert.Equal(new Vector2(7f, 9f), label.Measure());
    }

    [Fact]
    public void Labels_and_debug_lines_last_until_the_next_frame_begins_and_the_colours_reset()
    {
        var o = world.CreateObject("tagger");
        var tagger = o.Add<Tagger>();
        var host = new HeadlessHost(world);
        world.Graphics.DebugLines.Enabled = true;
        // Three frames each record one label and two lines, so finding only one frame's worth
        // afterwards shows that the earlier ones were dropped.
        host.Run(3);

        Assert.Equal(1, world.Graphics.Overlay.Labels.Length);
        Assert.Equal(Color.Green, world.Graphics.Overlay.Labels[0].Color);
        var lines = world.Graphics.DebugLines.Lines;
        Assert.Equal(2, lines.Length);
        Assert.Equal(Color.Green, lines[0].Color);
        Assert.Equal(Color.Blue, lines[1].Color);
        Assert.Equal(new Vector3(0f, 0f, 1f), lines[0].To);

        // With the tagger off nothing records in the next frame. The red set here, outside a
        // frame, must be gone as well once that frame has begun.
        tagger.Enabled = false;
        world.Graphics.Overlay.Color = Color.Red;
        host.Run(1);
        Assert.Equal(0, world.Graphics.Overlay.Labels.Length);
        Assert.Equal(0, world.Graphics.DebugLines.Lines.Length);
        Assert.Equal(Color.White, world.Graphics.Overlay.Color);
        Assert.Equal(Color.White, world.Graphics.DebugLines.Color);
    }

    [Fact]
    public void Debug_lines_are_recorded_only_while_the_switch_is_on()
    {
        var lines = world.Graphics.DebugLines;
        // Dropped, not held back: after the switch goes on, only the second line is counted.
        lines.Line(Vector3.Zero, Vector3.One);
        Assert.Equal(0, lines.Lines.Length);
        lines.Enabled = true;
        lines.Line(Vector3.Zero, Vector3.One, Color.Red);
        Assert.Equal(1, lines.Lines.Length);
    }

    [Fact]
    public void Name_tags_over_many_objects_allocate_nothing_per_frame_after_warm_up()
    {
        var camera = world.CreateObject("camera");
        // A camera in the scene lets Tagger project each name through WorldToScreen and not use
        // its fixed zero point.
        camera.Transform.Position = new Vector3(0f, 10f, -10f);
        camera.Transform.Rotation = Angles.FromEuler(45f, 0f, 0f);
        camera.Add<Camera>();
        world.Graphics.DebugLines.Enabled = true;
        for (int i = 0; i < 100; i++)
        {
            var bot = world.CreateObject("bot" + i);
            // A grid of ten by ten: bot37 stands at x = 7, z = 3, the division being between
            // integers.
            bot.Transform.Position = new Vector3(i % 10, 0f, i / 10);
            bot.Add<Tagger>();
        }
        var host = new HeadlessHost(world);
        // One run of the action is one whole frame, so 100 labels remain at the end however many
        // frames were measured.
        SteadyAllocation.AssertZero(() => host.Run(1));
        Assert.Equal(100, world.Graphics.Overlay.Labels.Length);
    }

    [Fact]
    public void An_overlay_text_is_a_label_at_its_position_in_its_colour_and_the_default_style_while_it_has_text_and_is_active()
    {
        world.Graphics.Overlay.DefaultStyle.FontSize = 20;
        var shown = world.CreateObject("shown").Add<OverlayText>();
        (shown.text, shown.color, shown.position) = ("abc", Color.Red, new Vector2(30f, 40f));
        world.CreateObject("empty").Add<OverlayText>();
        var hidden = world.CreateObject("hidden").Add<OverlayText>();
        hidden.text = "hidden";
        var host = new HeadlessHost(world);
        // The first frame runs with "hidden" active, so the second shows that deactivating an
        // object takes its text away again.
        host.Run(1);
        hidden.Object.SetActive(false);
        host.Run(1);

        var label = Assert.Single(world.Graphics.Overlay.Labels.ToArray());
        Assert.Same(shown.text, label.Text);
        // The rect starts at the text's position and has its measured size: three characters at
        // font size 20 are 3 × 10 = 30 wide and 20 high.
        Assert.Equal(new Rect(30f, 40f, 30f, 20f), label.Rect);
        Assert.Equal(Color.Red, label.Color);
        Assert.Equal(20, label.FontSize);
        Assert.Equal(TextAlign.TopLeft, label.Alignment);
        // Labels recorded after it keep the colour the overlay had.
        Assert.Equal(Color.White, world.Graphics.Overlay.Color);
    }

    /// <summary>Draws its object's name above it the way a name tag does, and two debug lines.</summary>
    public sealed class Tagger : Component
    {
        protected internal override void OnOverlay()
        {
            var overlay = World.Graphics.Overlay;
            var camera = World.Graphics.MainCamera;
            var at = camera is null ? Vector3.Zero : camera.WorldToScreen(Transform.Position);
            // Must come before Measure, which reads the default style's font size.
            overlay.DefaultStyle.FontSize = 30;
            overlay.Color = Color.Green;
            var size = overlay.Measure(Object.Name);
            // Turns a height counted from the bottom of the screen into one counted from the top.
            // On a screen 720 high with the point at 0, top is 650, and a text 30 high covers 620
            // to 650, which leaves its lower edge 70 above the point.
            float top = World.ScreenHeight - (at.Y + 70f);
            overlay.Label(new Rect(at.X - (0.5f * size.X), top - size.Y, size.X, size.Y), Object.Name);
        }

        protected internal override void OnDebugDraw()
        {
            var lines = World.Graphics.DebugLines;
            // The first line below takes this colour, while the second passes its own and does
            // not.
            lines.Color = Color.Green;
            lines.Line(Transform.Position, Transform.Position + Vector3.UnitZ);
            lines.Line(Transform.Position, Transform.Position + Vector3.UnitX, Color.Blue);
        }
    }

    private sealed class FixedMetrics : IFontMetrics
    {
        public Vector2 Measure(string text, int fontSize) => new(7f, 9f);
    }
}
