using System.Numerics;
using Tilefall.Engine.Maths;
using Tilefall.Engine.Physics;

namespace Tilefall.Engine.Tests.Physics;

/// <summary>
/// A ray straight up or down over a layer of many bodies answers from the shapes whose bounds cover its column; the
/// answer must stay the tree's whatever happens to the floor between two questions.
/// </summary>
public sealed class RayColumnTests : IDisposable
{
    private const int Floor = 10;
    private const int Side = 12;
    private const float Spacing = 1.5f;

    private readonly PhysicsWorld world = new();
    private readonly List<PhysicsBody> tiles = [];
    private readonly Vector3[] origins;

    // A floor of 12 × 12 boxes 1.5 apart on the floor layer, a character standing on it, and, over the whole floor and
    // past its rim, points every 0.25 (seams, edges and corners among them) at three heights: above the floor, inside
    // a tile and below it.
    public RayColumnTests()
    {
        for (int i = 0; i < Side; i++)
        {
            for (int j = 0; j < Side; j++)
            {
                var tile = world.CreateBody(BodyKind.Kinematic, new Vector3((i - 5.5f) * Spacing, 0f, (j - 5.5f) * Spacing), Quaternion.Identity);
                tile.Layer = Floor;
                tile.AddShape(ShapeDesc.Box(new Vector3(1.5f, 0.4f, 1.5f), new Vector3(0f, -0.2f, 0f)));
                tiles.Add(tile);
            }
        }
        var character = world.CreateBody(BodyKind.Dynamic, new Vector3(0.75f, 0.6f, 0.75f), Quaternion.Identity);
        character.Layer = 11;
        character.AddShape(ShapeDesc.Capsule(0.35f, 1f));
        var points = new List<Vector3>();
        for (float x = -10f; x <= 10f; x += 0.25f)
        {
            for (float z = -10f; z <= 10f; z += 0.25f)
            {
                foreach (float y in new[] { 0.6f, -0.1f, -2f })
                    points.Add(new Vector3(x, y, z));
            }
        }
        origins = [.. points];
        world.Step(PhysicsScenes.Dt);
    }

    public void Dispose() => world.Dispose();

    public static TheoryData<string> Changes() => ["none", "teleported", "shaken and dropping", "sliding", "dynamic", "removed", "layer", "resized", "turned"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_straight_ray_over_many_bodies_answers_as_the_tree_does(string change)
    {
        var rng = new Rng(3);
        for (int step = 0; step < 25; step++)
        {
            Change(change, rng, step);
            AssertSameAnswers($"{change}, step {step}, before the step");
            world.Step(PhysicsScenes.Dt);
            AssertSameAnswers($"{change}, step {step}, after the step");
        }
    }

    [Fact]
    public void Straight_rays_over_a_resting_floor_allocate_nothing()
    {
        var across = Enumerable.Range(0, 50).Select(i => new Vector3(-9f + i * 0.37f, 0.6f, 1f)).ToArray();
        int hits = 0;
        SteadyAllocation.AssertZero(() =>
        {
            world.Step(PhysicsScenes.Dt);
            foreach (var o in across)
            {
                if (world.RayHits(o, -Vector3.UnitY, 10f, 1 << Floor))
                    hits++;
            }
        });
        Assert.True(hits > 0);
    }

    private void Change(string change, Rng rng, int step)
    {
        var tile = tiles[rng.Range(0, tiles.Count)];
        switch (change)
        {
            case "teleported":
                tile.Teleport(tile.Position + new Vector3(rng.Range(-0.4f, 0.4f), rng.Range(-0.3f, 0.3f), rng.Range(-0.4f, 0.4f)), tile.Rotation);
                break;
            case "shaken and dropping":
                // As a falling tile moves: toward a pose by velocity over the next step, turning a little and sinking.
                for (int k = 0; k < 6; k++)
                {
                    var t = tiles[(step * 6 + k) % tiles.Count];
                    var turn = Quaternion.CreateFromYawPitchRoll(rng.Range(-0.2f, 0.2f), rng.Range(-0.2f, 0.2f), rng.Range(-0.2f, 0.2f));
                    t.MoveTo(t.Position - new Vector3(0f, 0.15f * step, 0f), Quaternion.Normalize(turn * t.Rotation));
                }
                break;
            case "sliding":
                // Given a velocity once: it keeps moving in every step after, with nothing marked again, out past the rim.
                if (step == 0)
                    tiles[7].Velocity = new Vector3(-3f, 0f, -0.8f);
                break;
            case "dynamic":
                // A body of the floor layer that moves by itself: falling past the rim.
                if (step == 0)
                {
                    var loose = world.CreateBody(BodyKind.Dynamic, new Vector3(9.6f, 0.2f, 3f), Quaternion.Identity);
                    loose.Layer = Floor;
                    loose.AddShape(ShapeDesc.Box(new Vector3(1.5f, 0.4f, 1.5f)));
                }
                break;
            case "removed":
                if (tile.IsInWorld)
                    world.RemoveBody(tile);
                break;
            case "layer":
                tile.Layer = tile.Layer == Floor ? 0 : Floor;
                break;
            case "resized":
                tile.Shapes[0].Set(ShapeDesc.Box(new Vector3(rng.Range(0.5f, 2.5f), 0.4f, rng.Range(0.5f, 2.5f)), new Vector3(0f, -0.2f, 0f)));
                break;
            case "turned":
                tile.Teleport(tile.Position, Quaternion.CreateFromYawPitchRoll(rng.Range(-1f, 1f), rng.Range(-0.5f, 0.5f), 0f));
                break;
        }
    }

    private void AssertSameAnswers(string when)
    {
        int hits = 0;
        foreach (var o in origins)
        {
            foreach (var (direction, length) in new[] { (-Vector3.UnitY, 10f), (Vector3.UnitY, 3f), (-2f * Vector3.UnitY, 0.55f) })
            {
                bool tree = world.CastRay(o, direction, length, 1 << Floor, out _);
                bool columns = world.RayHits(o, direction, length, 1 << Floor);
                if (tree != columns)
                    Assert.Fail($"{when}: a ray from {o} along {direction} for {length}: the tree says {tree}, the columns {columns}");
                hits += tree ? 1 : 0;
            }
        }
        Assert.InRange(hits, 1, origins.Length * 3 - 1);
    }
}
