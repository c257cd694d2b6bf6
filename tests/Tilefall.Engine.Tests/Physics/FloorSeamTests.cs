using System.Numerics;
using Tilefall.Engine.Bodies;
using Tilefall.Engine.Physics;
using static Tilefall.Engine.Tests.Physics.PhysicsScenes;

namespace Tilefall.Engine.Tests.Physics;

public sealed class FloorSeamTests
{
    private const int N = 20;

    // A character held at 5 m/s across the 20×20 grid (as a steering controller does), crossing ~17 seams.
    private static (float MaxVy, float MaxDy) Slide(bool capsule, Vector3 heading, bool smoothSeams)
    {
        using var world = new PhysicsWorld(new PhysicsSettings { FloorLayer = smoothSeams ? FloorLayer : -1 });
        Tiles(world, N);
        var c = Character(world, -9.3f, -9.3f, capsule);
        Run(world, 25);
        var start = c.Position;
        float y0 = c.Position.Y, maxVy = 0f, maxDy = 0f;
        for (int i = 0; i < 170; i++)
        {
            var v = c.Velocity;
            c.Velocity = new Vector3(heading.X * 5f, v.Y, heading.Z * 5f);
            world.Step(Dt);
            maxVy = MathF.Max(maxVy, MathF.Abs(c.Velocity.Y));
            maxDy = MathF.Max(maxDy, MathF.Abs(c.Position.Y - y0));
        }
        var travelled = c.Position - start;
        Assert.True(new Vector2(travelled.X, travelled.Z).Length() > 16.5f, $"it crossed the floor: {c.Position}");
        return (maxVy, maxDy);
    }

    [Theory]
    [InlineData(true, 1f, 0f)]
    [InlineData(true, 1f, 1f)]
    [InlineData(false, 1f, 0f)]
    [InlineData(false, 1f, 1f)]
    [InlineData(true, 1f, 0.3f)]
    public void A_character_slides_across_a_tiled_floor_with_no_vertical_bump(bool capsule, float dx, float dz)
    {
        var (maxVy, maxDy) = Slide(capsule, Vector3.Normalize(new Vector3(dx, 0f, dz)), smoothSeams: true);

        Assert.True(maxVy < 0.01f, $"max |vy| {maxVy}");
        Assert.True(maxDy < 0.002f, $"max y deviation {maxDy}");
    }

    [Fact]
    public void Without_the_seam_filter_the_same_slide_bumps()
    {
        // Shows the fixture above can see the fault it guards against.
        var (maxVy, _) = Slide(capsule: true, Vector3.Normalize(new Vector3(1f, 0f, 1f)), smoothSeams: false);

        Assert.True(maxVy > 0.1f, $"max |vy| {maxVy}");
    }

    public static TheoryData<string, Vector3, int> Rims => new()
    {
        // Centre of a one-tile hole, touching both rims.
        { "hole centre", new Vector3(0f, 0.6f, 0f), 2 },
        // Just over a hole's rim: most of the body over the hole.
        { "hole rim", new Vector3(0.25f, 0.6f, 0f), 2 },
        // Past the outer edge of the floor.
        { "outer edge", new Vector3(2.7f, 0.6f, 0f), 0 },
    };

    [Theory]
    [MemberData(nameof(Rims))]
    public void A_body_over_a_rim_with_no_tile_beyond_falls_instead_of_standing_on_air(string where, Vector3 start, int hole)
    {
        using var world = new PhysicsWorld();
        // A 5×5 floor (x and z from −2.5 to 2.5), with its centre tile missing when there is a hole.
        Tiles(world, 5, (i, j) => hole > 0 && i == 2 && j == 2);
        var ball = world.CreateBody(BodyKind.Dynamic, start, Quaternion.Identity);
        ball.FreezeRotation = true;
        ball.AddShape(ShapeDesc.Sphere(0.5f));

        Run(world, 100);

        Assert.True(ball.Position.Y < -1f, $"{where}: it should have fallen, at {ball.Position}");
    }

    [Fact]
    public void A_tile_that_drops_away_lets_its_neighbour_s_rim_become_an_edge()
    {
        using var world = new PhysicsWorld();
        var tiles = Tiles(world, 3);
        // Resting on the centre tile near its seam with the tile at +x.
        var ball = world.CreateBody(BodyKind.Dynamic, new Vector3(0.3f, 0.5f, 0f), Quaternion.Identity);
        ball.FreezeRotation = true;
        ball.AddShape(ShapeDesc.Sphere(0.5f));
        Run(world, 20);
        Assert.InRange(ball.Position.Y, 0.45f, 0.5f);

        var centre = tiles[1, 1]!;
        var pose = centre.Position;
        for (int i = 0; i < 60; i++)
        {
            pose.Y -= 0.05f;
            centre.MoveTo(pose, Quaternion.Identity);
            world.Step(Dt);
        }

        Assert.True(ball.Position.Y < -1f, $"it went down with the dropped tile, at {ball.Position}");
    }
}
