using System.Numerics;

namespace Tilefall.Engine.Physics;

/// <summary>The nearest surface a ray reached.</summary>
public readonly struct RayHit
{
    internal RayHit(Vector3 point, Vector3 normal, float distance, PhysicsBody body, PhysicsShape shape)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Body = body;
        Shape = shape;
    }

    public Vector3 Point { get; }

    /// <summary>The surface normal at the hit, unit length, facing the ray's origin side.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the origin along the (normalised) direction.</summary>
    public float Distance { get; }

    public PhysicsBody Body { get; }

    public PhysicsShape Shape { get; }

    /// <summary>The user handle of the body that was hit.</summary>
    public object? Owner => Body.Owner;
}
