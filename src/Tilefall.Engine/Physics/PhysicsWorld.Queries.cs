using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tilefall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A layer mask with every layer in it.</summary>
    public const int AllLayers = -1;

    // The filters are made once and read the query's mask from a field, so casting a ray allocates nothing.
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private int rayMask;

    /// <summary>
    /// The nearest shape along a ray from <paramref name="origin"/> within <paramref name="maxDistance"/>, among bodies
    /// whose layer is in <paramref name="layerMask"/> (bit n for layer n). A shape the ray starts inside is skipped.
    /// </summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f) || !IsFinite(origin))
            return false;
        var dir = direction / length;
        rayMask = layerMask;
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!native.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxLambda, rayPre, rayPost, out var proxy, out var normal, out float lambda)
            || proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody body || body.FindShape(shape) is not { } hitShape)
        {
            return false;
        }
        hit = new RayHit(origin + dir * lambda, normal.ToNumerics(), lambda, body, hitShape);
        return true;
    }

    /// <summary>A ray over every layer.</summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit) =>
        CastRay(origin, direction, maxDistance, AllLayers, out hit);

    private bool RayAccepts(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: PhysicsBody body } && (rayMask & (1 << body.Layer)) != 0;

    // The library reports a ray that starts inside a shape as a hit at distance 0 with no normal.
    private static bool RayKeeps(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
