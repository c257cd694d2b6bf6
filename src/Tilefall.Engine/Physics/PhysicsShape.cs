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
        RigidBodyShape inner = d.Kind switch
        {
            ShapeKind.Box => new BoxShape(BoxSize(d.Size).ToJ()),
            ShapeKind.Sphere => new SphereShape(Extent(d.Radius)),
            ShapeKind.Capsule => BuildCapsule(d.Radius, d.Height),
            _ => throw new InvalidOperationException($"Unknown shape kind {d.Kind}."),
        };
        return d.Centre == Vector3.Zero ? inner : new TransformedShape(inner, d.Centre.ToJ());
    }

    // Sets the built shape to the description's size, if it is a plain shape (no centre) of the same kind.
    internal bool TryResize()
    {
        var d = Desc;
        switch (Native)
        {
            case BoxShape box when d.Kind == ShapeKind.Box && d.Centre == Vector3.Zero:
                box.Size = BoxSize(d.Size).ToJ();
                return true;
            case SphereShape sphere when d.Kind == ShapeKind.Sphere && d.Centre == Vector3.Zero:
                sphere.Radius = Extent(d.Radius);
                return true;
            case CapsuleShape capsule when d.Kind == ShapeKind.Capsule && d.Centre == Vector3.Zero:
                capsule.Radius = Extent(d.Radius);
                capsule.Length = CapsuleLength(d.Radius, d.Height);
                return true;
            default:
                return false;
        }
    }

    private static float Extent(float size) => MathF.Max(MathF.Abs(size), ShapeDesc.MinExtent);

    private static Vector3 BoxSize(Vector3 size) => Vector3.Max(Vector3.Abs(size), new Vector3(ShapeDesc.MinExtent));

    // The library measures the straight middle part only; a height below two radii is a sphere.
    private static float CapsuleLength(float radius, float height) => MathF.Max(0f, MathF.Abs(height) - 2f * Extent(radius));

    private static CapsuleShape BuildCapsule(float radius, float height) => new(Extent(radius), CapsuleLength(radius, height));

    /// <summary>Half the box's size, as built (box shapes only).</summary>
    internal Vector3 BoxHalfExtents => BoxSize(Desc.Size) * 0.5f;
}
