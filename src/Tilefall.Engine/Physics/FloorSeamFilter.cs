using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tilefall.Engine.Physics;

/// <summary>
/// Smooths the seams of a floor made of box tiles. A sphere or capsule sliding from one tile onto the next also meets
/// the next tile's edge, and the contact there has a slanted normal that kicks it upward ("ghost" contact). For a
/// contact on a floor tile's top face this turns the normal to the tile's up axis (+y for a level tile). At the edge of
/// a tile the normal is turned only where a neighbouring floor tile continues the surface; at the rim of the floor, of
/// a hole or of a tile that has dropped, the true normal stays, so a body rolls off instead of standing on air.
/// </summary>
internal sealed class FloorSeamFilter : INarrowPhaseFilter
{
    // How far below the top face plane a contact point may lie and still count as on the top face.
    private const float TopBand = 0.05f;

    // A contact point this close to a side of the top face is at the tile's edge.
    private const float EdgeBand = 0.02f;

    // The neighbour probe starts this far past the edge and this high above the top face, and looks down twice as far:
    // a neighbour whose top is at most this much lower continues the surface.
    private const float ProbeReach = 0.05f;
    private const float ProbeHeight = 0.05f;

    // cos 2°.
    private const float AlreadyUp = 0.99939f;

    private readonly PhysicsWorld world;
    private readonly DynamicTree.RayCastFilterPre probePre;
    private readonly DynamicTree.RayCastFilterPost probePost;
    private PhysicsBody? probeTile;

    public FloorSeamFilter(PhysicsWorld world)
    {
        this.world = world;
        probePre = IsOtherFloorTile;
        probePost = static _ => true;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal,
        ref float penetration)
    {
        int floor = world.FloorLayer;
        if (floor < 0 || shapeA.RigidBody?.Tag is not PhysicsBody a || shapeB.RigidBody?.Tag is not PhysicsBody b)
            return true;
        bool aIsTile = a.Layer == floor, bIsTile = b.Layer == floor;
        if (aIsTile == bIsTile)
            return true;
        var (tile, tileShape, other, point) = aIsTile ? (a, shapeA, b, pointA) : (b, shapeB, a, pointB);
        if (tile.FindShape(tileShape) is not { Desc.Kind: ShapeKind.Box } box
            || !OnTopFace(tile, box, other, point.ToNumerics(), normal.ToNumerics(), out var up))
        {
            return true;
        }
        // The normal pushes the second shape along it and the first against it: away from the tile either way.
        normal = (aIsTile ? up : -up).ToJ();
        return true;
    }

    private bool OnTopFace(PhysicsBody tile, PhysicsShape box, PhysicsBody other, Vector3 point, Vector3 normal, out Vector3 up)
    {
        var rb = tile.Native!;
        var position = rb.Position.ToNumerics();
        var rotation = rb.Orientation.ToNumerics();
        var inverse = Quaternion.Conjugate(rotation);
        var centre = box.Desc.Centre;
        var half = box.BoxHalfExtents;
        up = Vector3.Transform(Vector3.UnitY, rotation);

        var local = Vector3.Transform(point - position, inverse) - centre;
        if (local.Y < half.Y - TopBand)
            return false;
        var otherLocal = Vector3.Transform(other.Native!.Position.ToNumerics() - position, inverse) - centre;
        if (otherLocal.Y <= half.Y)
            return false;

        float ox = local.X > half.X - EdgeBand ? 1f : local.X < EdgeBand - half.X ? -1f : 0f;
        float oz = local.Z > half.Z - EdgeBand ? 1f : local.Z < EdgeBand - half.Z ? -1f : 0f;
        // Away from the edges, or a normal already within 2° of the tile's up: nothing to ask the neighbours.
        if ((ox == 0f && oz == 0f) || MathF.Abs(Vector3.Dot(normal, up)) > AlreadyUp)
            return true;

        var probe = new Vector3(
            ox != 0f ? ox * (half.X + ProbeReach) : local.X,
            half.Y + ProbeHeight,
            oz != 0f ? oz * (half.Z + ProbeReach) : local.Z);
        var start = position + Vector3.Transform(probe + centre, rotation);
        // A multithreaded step filters contacts on several threads at once; the probe's tile is shared state.
        lock (probePre)
        {
            probeTile = tile;
            bool neighbour = world.Tree.RayCast(start.ToJ(), (-up).ToJ(), 2f * ProbeHeight, probePre, probePost, out _, out _, out _);
            probeTile = null;
            return neighbour;
        }
    }

    private bool IsOtherFloorTile(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: PhysicsBody body } && body != probeTile && body.Layer == world.FloorLayer;
}
