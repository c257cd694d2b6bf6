using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Storage;
using Tilefall.Engine.Ui;
using Tilefall.Game.Scripting.Language;
using EngineColor = Tilefall.Engine.Rendering.Color;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>The three kinds of text element a screen can hold, as the window draws them.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextElementTests
{
    private const int Size = 40;
    private static readonly EngineColor Ink = new(0.05f, 0.05f, 0.1f);

    /// <summary>One element of the kind, dark, near the top left of the window (the 3D label in front of a camera).</summary>
    private static Action<string> Element(World world, string kind)
    {
        var o = world.CreateObject(kind);
        switch (kind)
        {
            case "overlay":
                world.Graphics.Overlay.DefaultStyle.FontSize = Size;
                var overlay = o.Add<OverlayText>();
                (overlay.position, overlay.color) = (new Vector2(100f, 120f), Ink);
                return text => overlay.text = text;
            case "ui":
                var rect = o.Add<UiRect>();
                (rect.anchorMin, rect.anchorMax, rect.pivot) = (new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f));
                (rect.position, rect.size) = (new Vector2(100f, -120f), new Vector2(900f, 60f));
                var ui = o.Add<UiText>();
                (ui.fontSize, ui.alignment, ui.color) = (Size, TextAlign.TopLeft, Ink);
                return text => ui.text = text;
            default:
                world.CreateObject("camera").Add<Camera>().Transform.Position = new Vector3(0f, 0f, -6f);
                var label = o.Add<TextLabel3D>();
                (label.fontSize, label.characterSize, label.color) = (Size, 0.02f, Ink);
                return text => label.text = text;
        }
    }

    /// <summary>The width of the dark ink in a frame; 0 when there is none.</summary>
    private static int InkWidth(Tilefall.Desktop.Window.ScreenCapture shot) =>
        Pixels.Box(shot, c => Pixels.Luminance(c) < 50) is { } box ? box.X1 - box.X0 + 1 : 0;

    [WindowTheory]
    [InlineData("overlay", "Play", "开始游戏 120 Points")]
    [InlineData("overlay", "开始", "Play again, champion")]
    [InlineData("ui", "Play", "开始游戏 120 Points")]
    [InlineData("ui", "开始", "Play again, champion")]
    [InlineData("label", "Play", "开始游戏 120 Points")]
    [InlineData("label", "开始", "Play again, champion")]
    public void Each_kind_of_text_element_draws_the_text_it_holds_now_in_either_script(string kind, string first, string second)
    {
        using var world = new World();
        var write = Element(world, kind);
        using var hosted = Hosted.Open(world);
        write(first);
        hosted.Run(1);
        var before = InkWidth(hosted.Capture());
        write(second);
        hosted.Run(1);
        var after = InkWidth(hosted.Capture());

        // What is drawn keeps to what the engine measures, so the ink grows as the measured text does.
        var text = hosted.Window.Text;
        var expected = text.Measure(second, Size).X / text.Measure(first, Size).X;
        Assert.True(before > 20, $"{kind}: '{first}' drew {before} pixels of ink across");
        Assert.InRange(after / (float)before, expected * 0.85f, expected * 1.15f);
    }

    /// <summary>
    /// The gallery's texts follow the display language, so they are written again every frame: with the same words
    /// the window keeps their pictures and allocates nothing; a language switch makes each new picture once.
    /// </summary>
    [WindowFact]
    public void Texts_written_every_frame_with_the_same_words_keep_their_pictures_and_a_switch_makes_each_new_one_once()
    {
        // Many frames, few pixels: the software renderer's time goes with the window's area, and what is counted
        // (pictures made, bytes allocated) does not depend on it.
        using var hosted = Hosted.OpenScene("gallery", width: 640, height: 360);
        hosted.Run(120);
        var cache = hosted.Window.TextCache;
        var made = cache.Made;
        SteadyAllocation.AssertZeroMeasured(() =>
        {
            hosted.Window.Advance(Hosted.Step);
            var before = GC.GetAllocatedBytesForCurrentThread();
            hosted.Window.Present();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }, warmUpFrames: 60, framesPerWindow: 60);
        Assert.Equal(made, cache.Made);

        hosted.World.Store!.SetString(DisplayLanguage.Key, DisplayLanguage.English);
        hosted.Run(2);
        var switched = cache.Made;
        hosted.Run(200);

        Assert.True(switched > made, "the English texts made no pictures");
        Assert.Equal(switched, cache.Made);
    }
}
