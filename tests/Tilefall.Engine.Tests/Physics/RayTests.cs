using System.Numerics;
using Tilefall.Engine.Physics;

namespace Tilefall.Engine.Tests.Physics;

public sealed class RayTests : IDisposable
{
    private readonly PhysicsWorld world = new();

    // Unit boxes along +x: "near" at x = 2 on layer 1, "middle" at x = 4 on layer 2, "far" at x = 6 on layer 1.
    public RayTests()
    {
        Box("near", 2f, 1);
        Box("middle", 4f, 2);
        Box("far", 6f, 1);
        world.Step(PhysicsScenes.Dt);
    }

    public void Dispose() => world.Dispose();

    private void Box(string name, float x, int layer)
    {
        var b = world.CreateBody(BodyKind.Static, new Vector3(x, 0f, 0f), Quaternion.Identity, name);
        b.Layer = layer;
        b.AddShape(ShapeDesc.Box(Vector3.One), name + " collider");
    }

    [Theory]
    [InlineData(0f, PhysicsWorld.AllLayers, 100f, "near", 1.5f)]
    [InlineData(0f, 1 << 2, 100f, "middle", 3.5f)]
    [InlineData(0f, (1 << 1) | (1 << 5), 100f, "near", 1.5f)]
    [InlineData(3f, 1 << 1, 100f, "far", 2.5f)]
    [InlineData(0f, 1 << 3, 100f, null, 0f)]
    [InlineData(0f, PhysicsWorld.AllLayers, 1.4f, null, 0f)]
    [InlineData(2f, PhysicsWorld.AllLayers, 100f, "middle", 1.5f)] // starts inside "near": skips it
    [InlineData(4.2f, PhysicsWorld.AllLayers, 100f, "far", 1.3f)]   // starts inside "middle"
    public void A_ray_finds_the_nearest_hit_under_its_mask_and_length(float startX, int mask, float maxDistance, string? expected, float distance)
    {
        bool found = world.CastRay(new Vector3(startX, 0.1f, 0.2f), new Vector3(3f, 0f, 0f), maxDistance, mask, out var hit);

        Assert.Equal(expected is not null, found);
        if (expected is null)
            return;
        Assert.Equal(expected, hit.Owner);
        Assert.Equal(expected + " collider", hit.Shape.Owner);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(startX + distance, hit.Point.X, 4);
        Assert.Equal(0.1f, hit.Point.Y, 4);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void A_layer_change_is_seen_by_the_next_ray()
    {
        var near = world.Bodies.Single(b => "near".Equals(b.Owner));
        near.Layer = 4;

        Assert.True(world.CastRay(new Vector3(0f, 0f, 0f), Vector3.UnitX, 100f, 1 << 1, out var hit));
        Assert.Equal("far", hit.Owner);
        Assert.True(world.CastRay(new Vector3(0f, 0f, 0f), Vector3.UnitX, 100f, 1 << 4, out hit));
        Assert.Equal("near", hit.Owner);
    }

    [Fact]
    public void Casting_rays_and_adding_forces_allocate_nothing_after_warm_up()
    {
        var mover = world.CreateBody(BodyKind.Dynamic, new Vector3(0f, 5f, 0f), Quaternion.Identity);
        mover.AddShape(ShapeDesc.Sphere(0.5f));
        var origin = new Vector3(0f, 0f, 0f);
        int hits = 0;

        int frames = SteadyAllocation.AssertZero(() =>
        {
            if (world.CastRay(origin, Vector3.UnitX, 100f, PhysicsWorld.AllLayers, out _))
                hits++;
            if (world.CastRay(new Vector3(2f, 0f, 0f), Vector3.UnitX, 100f, 1 << 1, out _))
                hits++;
            mover.AddForce(new Vector3(0f, hits, 0f));
        });

        Assert.Equal(2 * frames, hits);
    }
}
