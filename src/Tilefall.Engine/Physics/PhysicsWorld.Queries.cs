using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tilefall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A layer mask with every layer in it.</summary>
    public const int AllLayers = -1;

    // At most this many bodies on a ray's layers and the ray tests their shapes one by one instead of walking the
    // library's tree of every body: a bot's sight rays look only for the few obstacles of their layer among
    // thousands of tiles and characters.
    private const int FewBodies = 16;

    // The filters are made once and read the query's mask from a field, so casting a ray allocates nothing.
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly List<PhysicsBody>[] layerBodies = NewLayerLists();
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
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (FewBodiesOn(layerMask))
            return CastAmongFew(origin, dir, maxLambda, layerMask, out hit);
        rayMask = layerMask;
        if (!native.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxLambda, rayPre, rayPost, out var proxy, out var normal, out float lambda)
            || proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody body || body.FindShape(shape) is not { } hitShape)
        {
            return false;
        }
        hit = new RayHit(origin + dir * lambda, normal.ToNumerics(), lambda, body, hitShape);
        return true;
    }

    // The same answer as the tree's: the nearest shape strictly nearer than the limit, a shape the ray starts in skipped.
    private bool CastAmongFew(Vector3 origin, Vector3 dir, float maxLambda, int layerMask, out RayHit hit)
    {
        hit = default;
        JVector o = origin.ToJ(), d = dir.ToJ();
        var inverse = Vector3.One / dir;
        float best = maxLambda;
        PhysicsShape? nearest = null;
        JVector nearestNormal = default;
        for (uint mask = unchecked((uint)layerMask); mask != 0; mask &= mask - 1)
        {
            var list = layerBodies[BitOperations.TrailingZeroCount(mask)];
            for (int i = 0; i < list.Count; i++)
            {
                var shapes = list[i].Shapes;
                for (int k = 0; k < shapes.Count; k++)
                {
                    if (shapes[k].Native is { } shape && Reaches(shape, origin, inverse, best)
                        && shape.RayCast(o, d, out var normal, out float lambda) && lambda < best && normal != JVector.Zero)
                    {
                        best = lambda;
                        nearest = shapes[k];
                        nearestNormal = normal;
                    }
                }
            }
        }
        if (nearest is null)
            return false;
        hit = new RayHit(origin + dir * best, nearestNormal.ToNumerics(), best, nearest.Body, nearest);
        return true;
    }

    // Whether the ray meets the shape's bounds, a little grown, no farther than the nearest hit so far: the cheap test
    // the tree makes first. A miss here is a miss of the shape itself. `inverse` is 1 / direction, per axis.
    private static bool Reaches(RigidBodyShape shape, Vector3 origin, Vector3 inverse, float best)
    {
        const float Margin = 1e-3f;
        var bounds = shape.WorldBoundingBox;
        var low = (bounds.Min.ToNumerics() - new Vector3(Margin) - origin) * inverse;
        var high = (bounds.Max.ToNumerics() + new Vector3(Margin) - origin) * inverse;
        var near = Vector3.Min(low, high);
        var far = Vector3.Max(low, high);
        float enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float leave = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, best));
        // An axis the ray runs along exactly can give 0 × ∞; such a ray is left to the shape's own test.
        return enter <= leave || float.IsNaN(enter) || float.IsNaN(leave);
    }

    private bool FewBodiesOn(int layerMask)
    {
        int count = 0;
        for (uint mask = unchecked((uint)layerMask); mask != 0; mask &= mask - 1)
        {
            count += layerBodies[BitOperations.TrailingZeroCount(mask)].Count;
            if (count > FewBodies)
                return false;
        }
        return true;
    }

    private void JoinLayer(PhysicsBody body)
    {
        LayoutChanged();
        var list = layerBodies[body.Layer];
        body.LayerListIndex = list.Count;
        list.Add(body);
    }

    private void LeaveLayer(PhysicsBody body, int layer)
    {
        LayoutChanged();
        var list = layerBodies[layer];
        int i = body.LayerListIndex, last = list.Count - 1;
        list[i] = list[last];
        list[i].LayerListIndex = i;
        list.RemoveAt(last);
        body.LayerListIndex = -1;
    }

    internal void ChangeLayer(PhysicsBody body, int old)
    {
        LeaveLayer(body, old);
        JoinLayer(body);
    }

    private static List<PhysicsBody>[] NewLayerLists()
    {
        var lists = new List<PhysicsBody>[LayerMatrix.LayerCount];
        for (int i = 0; i < lists.Length; i++)
            lists[i] = [];
        return lists;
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
