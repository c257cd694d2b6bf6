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
}
