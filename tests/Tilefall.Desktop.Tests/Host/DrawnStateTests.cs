using System.Numerics;
using Tilefall.Engine.Bodies;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using EngineColor = Tilefall.Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>What the engine states about a renderer is what the window draws: its tint, its shadow and nothing of the window's own.</summary>
[Collection(WindowCollection.Name)]
public sealed class DrawnStateTests
{
    /// <summary>
    /// A floor as the arenas build one (the collider on the object, the receiving renderer on its child) and a ball
    /// a unit above it: the window draws a shadow under the ball only when the ball casts one and the floor takes it.
    /// </summary>
    [WindowTheory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void A_shadow_falls_only_from_a_renderer_that_casts_one_onto_a_renderer_that_receives_one(bool casts, bool receives, bool shadow)
    {
        using var world = new World();
        var camera = world.CreateObject("camera").Add<Camera>();
        camera.Transform.Position = new Vector3(0f, 6f, -6f);
        camera.Transform.Rotation = Angles.FromEuler(45f, 0f, 0f);
        var floor = world.CreateObject("floor");
        var box = floor.Add<BoxCollider>();
        box.size = new Vector3(6f, 0.5f, 6f);
        box.centre = new Vector3(0f, -0.25f, 0f);
        var face = world.CreateObject("face", floor.Transform).Add<Renderer>();
        face.Transform.LocalPosition = new Vector3(0f, -0.25f, 0f);
        face.Transform.LocalScale = new Vector3(6f, 0.5f, 6f);
        face.receiveShadows = receives;
        var ball = world.CreateObject("ball").Add<Renderer>();
        ball.mesh = MeshKind.Sphere;
        ball.Transform.Position = new Vector3(0f, 1f, 0f);
        ball.Transform.LocalScale = new Vector3(0.5f);
        ball.castShadows = casts;
        using var hosted = Hosted.Open(world);
        hosted.Run(5);
        var shot = hosted.Capture();

        var under = Brightness(shot, camera, Vector3.Zero);
        var beside = Brightness(shot, camera, new Vector3(1.5f, 0f, 0f));
        if (shadow)
        {
            Assert.True(under < 0.8 * beside, $"the floor under the ball is {under:F0}, beside it {beside:F0}: no shadow");
        }
        else
        {
            Assert.True(Math.Abs(under - beside) < 3, $"the floor under the ball is {under:F0}, beside it {beside:F0}: a shadow");
        }
    }

    /// <summary>
    /// Renderers sharing one material each draw in the colour their own tint mixes it toward, and still all in one
    /// instanced draw call.
    /// </summary>
    [WindowFact]
    public void Each_renderer_of_a_shared_material_draws_in_its_own_tint_and_all_in_one_draw_call()
    {
        using var world = new World();
        var camera = world.CreateObject("camera").Add<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -8f);
        var shared = new Material("white");
        var tints = new[] { EngineColor.Clear, new EngineColor(1f, 0f, 0f, 1f), new EngineColor(0f, 0f, 1f, 0.5f) };
        var blocks = new Renderer[tints.Length];
        for (var i = 0; i < tints.Length; i++)
        {
            blocks[i] = world.CreateObject("block " + i).Add<Renderer>();
            blocks[i].material = shared;
            blocks[i].tint = tints[i];
            blocks[i].Transform.Position = new Vector3((i - 1) * 2.5f, 0f, 0f);
        }
        using var hosted = Hosted.Open(world);
        hosted.Run(2);
        var shot = hosted.Capture();

        Assert.Equal(1, hosted.Window.Scene.DrawCalls);
        var white = Colour(shot, camera, blocks[0].Transform.Position);
        // The lit colour of each block over the lit colour of the untinted one: its own colour before the lighting.
        var red = Colour(shot, camera, blocks[1].Transform.Position) / white;
        var halfBlue = Colour(shot, camera, blocks[2].Transform.Position) / white;
        Assert.True(Vector3.Distance(red, new Vector3(1f, 0f, 0f)) < 0.06f, $"the red-tinted block draws {red}");
        Assert.True(Vector3.Distance(halfBlue, new Vector3(0.5f, 0.5f, 1f)) < 0.06f, $"the half-blue block draws {halfBlue}");
        Assert.All(blocks, b => Assert.Same(shared, b.material));
    }

    /// <summary>
    /// A burst draws its particles in its colours where it says they are, above and round its object, bigger on a bigger
    /// object, and nothing once it has stopped.
    /// </summary>
    [WindowFact]
    public void A_playing_burst_draws_its_particles_in_its_colours_round_its_object_and_nothing_once_stopped()
    {
        using var world = new World();
        var camera = world.CreateObject("camera").Add<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -8f);
        var burst = world.CreateObject("burst").Add<Tilefall.Engine.Effects.ParticleEffect>();
        (burst.duration, burst.count, burst.size, burst.speed, burst.gravity) = (100f, 24, 0.3f, 1f, 0f);
        (burst.color, burst.secondColor) = (new EngineColor(1f, 0f, 0f), new EngineColor(0f, 1f, 0f));
        using var hosted = Hosted.Open(world);
        burst.Play();
        hosted.Run(30);
        var red = Pixels.Centroid(hosted.Capture(), c => c.R > 200 && c.G < 60 && c.B < 60);
        var green = Pixels.Centroid(hosted.Capture(), c => c.G > 200 && c.R < 60 && c.B < 60);
        Assert.True(red.Count > 100 && green.Count > 100, $"{red.Count} red and {green.Count} green pixels");
        // Half a unit out after half a second, over the upper half: the middle of the burst is above the object.
        var middle = camera.WorldToScreen(Vector3.Zero);
        Assert.True(hosted.World.ScreenHeight - red.Centre.Y > middle.Y + 5f, $"the burst's middle is at {red.Centre}, the object at {middle}");

        burst.Transform.LocalScale = new Vector3(2f);
        var grown = Pixels.Centroid(hosted.Capture(), c => c.R > 200 && c.G < 60 && c.B < 60);
        Assert.True(grown.Count > 2.5 * red.Count, $"{grown.Count} red pixels on the grown object, {red.Count} before");

        burst.Stop();
        var none = Pixels.Centroid(hosted.Capture(), c => c.R > 200 && c.G < 60 && c.B < 60);
        Assert.Equal(0, none.Count);
    }

    private static double Brightness(Desktop.Window.ScreenCapture shot, Camera camera, Vector3 at)
    {
        var c = Colour(shot, camera, at);
        return 255.0 * ((0.2126 * c.X) + (0.7152 * c.Y) + (0.0722 * c.Z));
    }

    /// <summary>The mean colour (0 to 1) of the few pixels around where the camera sees a point.</summary>
    private static Vector3 Colour(Desktop.Window.ScreenCapture shot, Camera camera, Vector3 at)
    {
        var p = camera.WorldToScreen(at);
        int x = (int)MathF.Round(p.X), y = shot.Height - (int)MathF.Round(p.Y);
        var sum = Vector3.Zero;
        var n = 0;
        for (var dy = -3; dy <= 3; dy++)
        {
            for (var dx = -3; dx <= 3; dx++)
            {
                RayColor c = shot.At(x + dx, y + dy);
                sum += new Vector3(c.R, c.G, c.B) / 255f;
                n++;
            }
        }
        return sum / n;
    }
}
