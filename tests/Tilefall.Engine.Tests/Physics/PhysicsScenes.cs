using System.Numerics;
using Tilefall.Engine.Physics;

namespace Tilefall.Engine.Tests.Physics;

/// <summary>Small scenes the physics tests share.</summary>
internal static class PhysicsScenes
{
    public const float Dt = 0.02f;
    public const int FloorLayer = 10;

    /// <summary>A static slab whose top face is at y = 0.</summary>
    public static PhysicsBody Slab(PhysicsWorld world, float size = 20f, int layer = 0)
    {
        var slab = world.CreateBody(BodyKind.Static, new Vector3(0f, -0.5f, 0f), Quaternion.Identity, "slab");
        slab.Layer = layer;
        slab.AddShape(ShapeDesc.Box(new Vector3(size, 1f, size)));
        return slab;
    }

    /// <summary>An n×n grid of kinematic 1×0.5×1 tiles on the floor layer, top faces at y = 0, centred on the origin.</summary>
    public static PhysicsBody?[,] Tiles(PhysicsWorld world, int n, Func<int, int, bool>? leaveOut = null)
    {
        var tiles = new PhysicsBody?[n, n];
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                if (leaveOut?.Invoke(i, j) == true)
                    continue;
                var tile = world.CreateBody(BodyKind.Kinematic, TileCentre(n, i, j), Quaternion.Identity, $"tile {i},{j}");
                tile.Layer = FloorLayer;
                tile.AddShape(ShapeDesc.Box(new Vector3(1f, 0.5f, 1f)));
                tiles[i, j] = tile;
            }
        }
        return tiles;
    }

    public static Vector3 TileCentre(int n, int i, int j) => new(i - (n - 1) * 0.5f, -0.25f, j - (n - 1) * 0.5f);

    /// <summary>An upright character: radius 0.5, height 2, rotation frozen, standing with its feet at y = 0.</summary>
    public static PhysicsBody Character(PhysicsWorld world, float x, float z, bool capsule = true)
    {
        float h = capsule ? 1f : 0.5f;
        var c = world.CreateBody(BodyKind.Dynamic, new Vector3(x, h, z), Quaternion.Identity, "character");
        c.FreezeRotation = true;
        c.AddShape(capsule ? ShapeDesc.Capsule(0.5f, 2f) : ShapeDesc.Sphere(0.5f));
        return c;
    }

    public static void Run(PhysicsWorld world, int steps)
    {
        for (int i = 0; i < steps; i++)
            world.Step(Dt);
    }
}

/// <summary>Keeps every contact-begin report, optionally acting on each.</summary>
internal sealed class ContactLog : IContactListener
{
    public List<ContactBegin> Begins { get; } = [];

    public Action<ContactBegin>? OnBegin { get; set; }

    public void OnContactBegin(in ContactBegin contact)
    {
        Begins.Add(contact);
        OnBegin?.Invoke(contact);
    }

    public int Between(PhysicsBody a, PhysicsBody b) =>
        Begins.Count(c => (c.BodyA == a && c.BodyB == b) || (c.BodyA == b && c.BodyB == a));

    public int Involving(PhysicsBody a) => Begins.Count(c => c.BodyA == a || c.BodyB == a);
}
