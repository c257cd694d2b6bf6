using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tilefall.Engine.Physics;

/// <summary>One collision shape of a body. Change its size or centre with <see cref="Set"/>; the body keeps its velocity and mass.</summary>
public sealed class PhysicsShape
{
    internal PhysicsShape(PhysicsBody body, in ShapeDesc desc, object? owner)
    {
        Body = body;
        Desc = desc;
        Owner = owner;
    }

    public PhysicsBody Body { get; }

    public ShapeDesc Desc { get; private set; }

    /// <summary>The caller's handle for this shape (the collider it stands for).</summary>
    public object? Owner { get; set; }

    /// <summary>Whether this shape still belongs to its body.</summary>
    public bool IsAttached { get; internal set; } = true;

    // The shape as the physics library sees it while the body is in a world; null while it is out.
    internal RigidBodyShape? Native { get; set; }

    /// <summary>Rebuilds the shape from <paramref name="desc"/> (a new size after a scale change, a new centre, even a new kind).</summary>
    public void Set(in ShapeDesc desc)
    {
        if (!IsAttached)
            throw new InvalidOperationException("The shape was removed from its body.");
        Desc = desc;
        Body.RebuildShape(this);
    }

    internal RigidBodyShape Build()
    {
        var d = Desc;
        float min = ShapeDesc.MinExtent;
        RigidBodyShape inner = d.Kind switch
        {
            ShapeKind.Box => new BoxShape(Vector3.Max(Vector3.Abs(d.Size), new Vector3(min)).ToJ()),
            ShapeKind.Sphere => new SphereShape(MathF.Max(MathF.Abs(d.Radius), min)),
            ShapeKind.Capsule => BuildCapsule(d.Radius, d.Height),
            _ => throw new InvalidOperationException($"Unknown shape kind {d.Kind}."),
        };
        return d.Centre == Vector3.Zero ? inner : new TransformedShape(inner, d.Centre.ToJ());
    }

    private static CapsuleShape BuildCapsule(float radius, float height)
    {
        float r = MathF.Max(MathF.Abs(radius), ShapeDesc.MinExtent);
        // The library measures the straight middle part only; a height below two radii is a sphere.
        return new CapsuleShape(r, MathF.Max(0f, MathF.Abs(height) - 2f * r));
    }

    /// <summary>Half the box's size, as built (box shapes only).</summary>
    internal Vector3 BoxHalfExtents => Vector3.Max(Vector3.Abs(Desc.Size), new Vector3(ShapeDesc.MinExtent)) * 0.5f;
}
