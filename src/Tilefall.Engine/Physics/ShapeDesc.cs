using System.Numerics;

namespace Tilefall.Engine.Physics;

public enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// A collision shape in its body's local frame: a box by its full size, a sphere by its radius, or an upright capsule
/// (axis along local y) by its radius and total height, caps included; each offset by <see cref="Centre"/>.
/// </summary>
public readonly record struct ShapeDesc(ShapeKind Kind, Vector3 Size, float Radius, float Height, Vector3 Centre)
{
    /// <summary>The smallest extent a shape is built with; a zero scale would otherwise leave a body with no valid shape.</summary>
    public const float MinExtent = 1e-4f;

    public static ShapeDesc Box(Vector3 size, Vector3 centre = default) => new(ShapeKind.Box, size, 0f, 0f, centre);

    public static ShapeDesc Sphere(float radius, Vector3 centre = default) => new(ShapeKind.Sphere, Vector3.Zero, radius, 0f, centre);

    public static ShapeDesc Capsule(float radius, float height, Vector3 centre = default) =>
        new(ShapeKind.Capsule, Vector3.Zero, radius, height, centre);

    /// <summary>The same shape with its sizes and centre multiplied by <paramref name="scale"/> (a capsule takes x for its radius, y for its height).</summary>
    public ShapeDesc Scaled(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        return Kind switch
        {
            ShapeKind.Box => this with { Size = Size * a, Centre = Centre * scale },
            ShapeKind.Sphere => this with { Radius = Radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), Centre = Centre * scale },
            _ => this with { Radius = Radius * MathF.Max(a.X, a.Z), Height = Height * a.Y, Centre = Centre * scale },
        };
    }
}
