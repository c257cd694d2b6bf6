using System.Numerics;
using Tilefall.Engine.Physics;

namespace Tilefall.Engine.Core;

public sealed partial class World
{
    private ObjectPhysics? objectPhysics;

    /// <summary>The physics of this world's objects, made on first use (by the first body or collider) and stepped by the world.</summary>
    public ObjectPhysics ObjectPhysics
    {
        get
        {
            if (objectPhysics is null)
            {
                objectPhysics = new ObjectPhysics(this);
                Physics ??= objectPhysics;
            }
            return objectPhysics;
        }
    }

    /// <summary>The nearest collider along a ray, among objects whose layer is in <paramref name="layerMask"/>.</summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out SceneRayHit hit) =>
        ObjectPhysics.CastRay(origin, direction, maxDistance, layerMask, out hit);

    /// <summary>Whether a ray meets any collider among objects whose layer is in <paramref name="layerMask"/>: <see cref="CastRay"/>'s answer without the hit, cheaper straight down.</summary>
    public bool RayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask) =>
        ObjectPhysics.RayHits(origin, direction, maxDistance, layerMask);
}
