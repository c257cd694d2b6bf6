/*
 * Checks which body a ray hits and how far away, and how layer masks, ray length and the number of
 * bodies bear on the answer. xUnit makes a new instance for each case, so every case starts from
 * its own world with the constructor's three boxes. Crowd adds bodies beyond the reach of the
 * rays, which lets the same cast be compared among few and among many. The constructor and Crowd
 * both step the world after placing their bodies.
 */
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

    // Bodies far from every ray on every layer the rays use: with them a ray's layers hold too many bodies to test
    // one by one, and the ray walks the library's tree instead.
    private void Crowd()
    {
        // Going round layers 0 to 5, the 40 bodies put seven on each of layers 0 to 3 and six on
        // each of 4 and 5.
        for (int i = 0; i < 40; i++)
        {
            var b = world.CreateBody(BodyKind.Static, new Vector3(i * 2f, 0f, 500f), Quaternion.Identity, "crowd");
            b.Layer = i % 6;
            b.AddShape(ShapeDesc.Box(Vector3.One));
        }
        world.Step(PhysicsScenes.Dt);
    }

    /// <summary>
    /// Expected is null for a miss, and Distance is then not compared. Faces lie half a unit from a
    /// box's centre: from x = 3 with layer 1 only, "middle" is masked out and the face of "far" is
    /// at 5.5, so the distance is 2.5.
    /// </summary>
    private static readonly (float StartX, int Mask, float MaxDistance, string? Expected, float Distance)[] Rays =
    [
        (0f, PhysicsWorld.AllLayers, 100f, "near", 1.5f),
        (0f, 1 << 2, 100f, "middle", 3.5f),
        (0f, (1 << 1) | (1 << 5), 100f, "near", 1.5f),
        (3f, 1 << 1, 100f, "far", 2.5f),
        (0f, 1 << 3, 100f, null, 0f),
        (0f, PhysicsWorld.AllLayers, 1.4f, null, 0f),
        (0f, PhysicsWorld.AllLayers, 1.5f, null, 0f), // ends exactly on "near": not a hit
        (2f, PhysicsWorld.AllLayers, 100f, "middle", 1.5f), // starts inside "near": skips it
        (4.2f, PhysicsWorld.AllLayers, 100f, "far", 1.3f), // starts inside "middle"
    ];

    public static TheoryData<int, bool> RayCases()
    {
        var data = new TheoryData<int, bool>();
        for (int i = 0; i < Rays.Length; i++)
        {
            data.Add(i, false);
            data.Add(i, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_finds_the_nearest_hit_under_its_mask_and_length(int ray, bool crowded)
    {
        var (startX, mask, maxDistance, expected, distance) = Rays[ray];
        if (crowded)
            Crowd();
        // The direction has length 3 while the expected distances are in world units, so a result
        // counted in multiples of the direction would fail.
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
    public void Rays_among_a_few_bodies_answer_as_the_tree_of_many_does()
    {
        // Boxes, spheres and capsules in random poses on one layer, and rays in every direction, some from inside.
        var rng = new Tilefall.Engine.Maths.Rng(5);
        Vector3 Random(float r) => new(rng.Range(-r, r), rng.Range(-r, r), rng.Range(-r, r));
        for (int i = 0; i < 12; i++)
        {
            // With w at 1 before normalising, the length cannot be zero whatever the random part
            // is.
            var turn = Quaternion.Normalize(new Quaternion(Random(1f), 1f));
            var b = world.CreateBody(BodyKind.Static, Random(4f), turn, i);
            b.Layer = 3;
            b.AddShape((i % 3) switch
            {
                0 => ShapeDesc.Box(Vector3.Abs(Random(1.5f)) + new Vector3(0.2f)),
                1 => ShapeDesc.Sphere(rng.Range(0.2f, 1f)),
                _ => ShapeDesc.Capsule(rng.Range(0.2f, 0.6f), rng.Range(1.5f, 3f)),
            });
        }
        world.Step(PhysicsScenes.Dt);
        // ToArray fixes the rays: a lazy query would draw new random ones in the second pass, and
        // the two results could not be compared.
        var rays = Enumerable.Range(0, 400).Select(_ => (Origin: Random(6f), Direction: Random(1f), Length: rng.Range(0.5f, 12f))).ToArray();
        // These casts must be finished before more bodies are added. Layer 3 holds 12 bodies now
        // and 12 + 7 + 20 = 39 in the second pass.
        var few = rays.Select(Cast).ToArray();
        Crowd();
        for (int i = 0; i < 20; i++)
        {
            var b = world.CreateBody(BodyKind.Static, new Vector3(i * 2f, 0f, -500f), Quaternion.Identity, "crowd");
            b.Layer = 3;
            b.AddShape(ShapeDesc.Box(Vector3.One));
        }
        world.Step(PhysicsScenes.Dt);
        var many = rays.Select(Cast).ToArray();

        // Without both hits and misses among the rays, equal results would prove little.
        Assert.Contains(few, r => r.Owner is not null);
        Assert.Contains(few, r => r.Owner is null);
        Assert.Equal(many, few);

        (object? Owner, float Distance, Vector3 Normal) Cast((Vector3 Origin, Vector3 Direction, float Length) r) =>
            world.CastRay(r.Origin, r.Direction, r.Length, 1 << 3, out var hit) ? (hit.Owner, hit.Distance, hit.Normal) : (null, 0f, Vector3.Zero);
    }

    [Fact]
    public void A_layer_change_is_seen_by_the_next_ray()
    {
        var near = world.Bodies.Single(b => "near".Equals(b.Owner));
        // No step comes between this and the casts, so the new layer must count at once. Nothing
        // was on layer 4 before.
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
            // Starts inside "near", which is skipped, and the mask leaves out "middle", so this
            // hits "far".
            if (world.CastRay(new Vector3(2f, 0f, 0f), Vector3.UnitX, 100f, 1 << 1, out _))
                hits++;
            mover.AddForce(new Vector3(0f, hits, 0f));
        });

        // Two hits for each run of the action show that the casts being measured did find
        // something.
        Assert.Equal(2 * frames, hits);
    }
}
