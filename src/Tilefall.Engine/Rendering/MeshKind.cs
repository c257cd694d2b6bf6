namespace Tilefall.Engine.Rendering;

/// <summary>What a renderer draws: a built-in shape one unit across, or a model file.</summary>
public enum MeshKind
{
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Quad,
    Model,

    /// <summary>A cone one unit across at its base and one unit tall, its base on the object's origin.</summary>
    Cone,
}
