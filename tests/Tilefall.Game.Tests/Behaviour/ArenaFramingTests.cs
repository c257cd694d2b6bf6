using System.Numerics;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>The arena camera in an upright window frames the standing floor across the narrow side, so the characters read; in a wide one it shows what the scene sets.</summary>
public sealed class ArenaFramingTests
{
    /// <summary>The player's height on the screen, feet to the top of its capsule, in pixels.</summary>
    private static float PlayerPixels(ArenaRun run)
    {
        var player = run.World.FindFirst<Player>()!;
        var camera = run.World.Graphics.MainCamera!;
        float size = player.Transform.LocalScale.Y;
        var at = player.Transform.Position;
        return camera.WorldToScreen(at + new Vector3(0f, 0.6f * size, 0f)).Y - camera.WorldToScreen(at - new Vector3(0f, 0.6f * size, 0f)).Y;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Upright_the_characters_stand_at_least_40_pixels_tall_and_the_standing_floors_width_stays_in_view(int arena)
    {
        using var run = new ArenaRun(seed: 1);
        run.World.ScreenWidth = 720;
        run.World.ScreenHeight = 1280;
        run.Load(arena);
        run.PastGetReady();
        run.Seconds(0.5f);
        var camera = run.World.Graphics.MainCamera!;
        var framing = camera.Object.Get<CameraController>()!;

        Assert.True(PlayerPixels(run) >= 39.5f, $"the player stands {PlayerPixels(run)} pixels tall");
        // Across, the view holds the floor's width at the player's depth, as far as the characters stay that tall.
        float across = 2f * MathF.Atan(MathF.Tan(camera.VerticalFieldOfView * 0.5f * MathF.PI / 180f) * camera.Aspect) * 180f / MathF.PI;
        float wanted = MathF.Min(framing.FloorAcross(), framing.WidestKeepingCharacters());
        Assert.InRange(across, wanted - 1f, wanted + 1f);
        Assert.True(across < 70f, $"{across} degrees across, as wide as the scene's own view");

        // As the floor falls away the view closes in on what stands: never wider than it began.
        float before = camera.minHorizontalFieldOfView;
        run.Seconds(40f);
        Assert.True(camera.minHorizontalFieldOfView <= before + 0.01f);
        Assert.Empty(run.Problems);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Wide_the_camera_shows_the_field_of_view_the_scene_sets(int arena)
    {
        using var run = new ArenaRun(seed: 1);
        run.World.ScreenWidth = 1280;
        run.World.ScreenHeight = 720;
        run.Load(arena);
        run.PastGetReady();
        run.Seconds(0.5f);
        var camera = run.World.Graphics.MainCamera!;

        Assert.Equal(camera.fieldOfView, camera.VerticalFieldOfView);
    }
}
