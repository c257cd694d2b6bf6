// Stand-in for the engine's physics components until they land on main; deleted then. Names match the engine's.
using System.Numerics;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Physics;

public sealed class Body : Component
{
    public float mass = 1f;

    public Vector3 Velocity { get; set; }

    public float Mass { get => mass; set => mass = value; }

    public Vector3 PendingForce { get; set; }

    public void AddForce(Vector3 force) => PendingForce += force;
}

public struct SceneHit
{
    public Vector3 Point;
    public SceneObject Object;
}

public static class WorldRaycast
{
    public static bool Raycast(this World world, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out SceneHit hit)
    {
        _ = (world, origin, direction, maxDistance, layerMask);
        hit = default;
        return false;
    }
}
