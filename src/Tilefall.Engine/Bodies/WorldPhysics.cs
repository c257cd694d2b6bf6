using System.Numerics;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Bodies;

/// <summary>The physics of a world's objects, by name: <c>world.ObjectPhysics</c>, <c>world.CastRay</c>.</summary>
public static class WorldPhysics
{
    extension(World world)
    {
        /// <summary>The physics of this world's objects, made on first use (by the host or the first body or collider) and stepped by the world.</summary>
        public ObjectPhysics ObjectPhysics => Bodies.ObjectPhysics.Of(world);

        /// <summary>The nearest collider along a ray, among objects whose layer is in <paramref name="layerMask"/>.</summary>
        public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out SceneRayHit hit) =>
            Bodies.ObjectPhysics.Of(world).CastRay(origin, direction, maxDistance, layerMask, out hit);

        /// <summary>Whether a ray meets any collider among objects whose layer is in <paramref name="layerMask"/>: <see cref="CastRay"/>'s answer without the hit, cheaper straight down.</summary>
        public bool RayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask) =>
            Bodies.ObjectPhysics.Of(world).RayHits(origin, direction, maxDistance, layerMask);
    }
}
