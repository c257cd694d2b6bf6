using Tilefall.Engine.Core;
using Tilefall.Engine.Ui;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>
/// The menu and the shop by real keys struck through the X server, with no pointer: the focus shows as a white ring
/// round the chosen button at any window size, Enter presses it and Esc goes back.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeysOnlyTests
{
    private static void Strike(Hosted hosted, FakeInput input, string key, int frames = 4)
    {
        input.Strike(key, down: true);
        hosted.Run(2);
        input.Strike(key, down: false);
        hosted.Run(frames);
    }

    /// <summary>The brightest pixel in a short column just over the button's top edge, where the ring's band lies.</summary>
    private static double RingLight(ScreenCapture shot, World world, SceneObject button)
    {
        var r = UiRect.ScreenRectOf(button);
        var x = (int)r.Center.X;
        var top = world.ScreenHeight - (int)MathF.Ceiling(r.YMax);
        var scale = world.Graphics.Ui.Scale;
        double light = 0;
        for (var y = top - 1; y >= top - (int)MathF.Ceiling(14f * MathF.Max(scale, 0.5f)) && y >= 0; y--)
        {
            light = Math.Max(light, Pixels.Luminance(shot.At(x, y)));
        }
        return light;
    }

    [InputTheory]
    [InlineData(1280, 720)]
    [InlineData(320, 240)]
    public void Keys_alone_go_from_the_menu_to_the_shop_and_back_with_the_focus_ringed(int width, int height)
    {
        using var hosted = Hosted.OpenScene("menu", width: width, height: height);
        var world = hosted.World;
        hosted.Run(30);
        using var input = FakeInput.Open();
        var shopButton = world.Find("shop button")!;
        var before = RingLight(hosted.Capture(), world, shopButton);

        Strike(hosted, input, "Return");
        Assert.Equal("play button", world.Focus.Ringed?.Object.Name);
        Strike(hosted, input, "Down");
        Assert.Equal("shop button", world.Focus.Ringed?.Object.Name);
        var shot = hosted.Capture(Path.Combine(Hosted.Shots, $"keys-focus-menu-{width}x{height}.png"));
        var ringed = RingLight(shot, world, shopButton);
        Assert.True(before < 200 && ringed > 235, $"over the shop button: {before:F0} before the focus, {ringed:F0} with it");

        Strike(hosted, input, "Return", 60);
        Assert.Equal("shop", world.Scenes.CurrentName);
        Assert.Equal("buy button", world.Focus.Ringed?.Object.Name);
        hosted.Capture(Path.Combine(Hosted.Shots, $"keys-focus-shop-{width}x{height}.png"));

        Strike(hosted, input, "Escape", 60);
        Assert.Equal(0, world.Scenes.CurrentIndex);
        Assert.Equal("play button", world.Focus.Ringed?.Object.Name);
    }
}
