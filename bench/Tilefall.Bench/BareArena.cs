using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tilefall.Bench;

/// <summary>
/// The arena's bodies in the physics library alone, set as the game sets them (gravity, substeps, the repeatable
/// solve, sleeping, friction, no library damping, drag by hand, frozen rotation), with what a program written straight
/// on the library needs to play them: every step each character is driven along a slowly turning heading under the
/// game's speed rules and looks down for the floor with one ray. A character that falls below the floor leaves, as in
/// the game. Nothing of the engine is used here.
/// </summary>
internal sealed class BareArena : IDisposable
{
    private const float DeathHeight = -1f;
    private const float FloorRay = 10f;
    private const int FloorLayer = 10;

    private readonly World world = new();
    private readonly ArenaLayout layout;
    private readonly List<RigidBody> characters = [];
    private readonly List<float> drag = [];
    private readonly DynamicTree.RayCastFilterPre floorOnly = p => p is RigidBodyShape { RigidBody.Tag: int layer } && layer == FloorLayer;
    private readonly DynamicTree.RayCastFilterPost anyHit = r => r.Normal != JVector.Zero;
    private readonly float rim;
    private readonly bool multiThread;
    private int step;

    public BareArena(ArenaLayout layout, bool multiThread)
    {
        this.layout = layout;
        this.multiThread = multiThread;
        world.Gravity = new JVector(0f, -9.81f, 0f);
        world.SubstepCount = 4;
        world.SolveMode = SolveMode.Deterministic;
        world.AllowDeactivation = true;
        if (layout.Ignored.Count > 0)
            world.BroadPhaseFilter = new IgnoredLayers(layout.Ignored);
        foreach (var tile in layout.Tiles)
            Add(tile);
        foreach (var s in layout.Statics)
            Add(s);
        foreach (var c in layout.Characters)
        {
            characters.Add(Add(c));
            drag.Add(c.Drag);
        }
        rim = layout.Tiles.Max(t => MathF.Abs(t.Position.X)) * 0.8f;
    }

    public int Alive => characters.Count;

    /// <summary>Takes characters out until <paramref name="count"/> are left (the game lost some off the floor).</summary>
    public void TrimTo(int count)
    {
        while (characters.Count > count)
            Leave(characters.Count - 1);
    }

    public void Step(float dt)
    {
        for (int k = characters.Count - 1; k >= 0; k--)
        {
            var c = characters[k];
            if (c.Position.Y < DeathHeight)
            {
                Leave(k);
                continue;
            }
            Drive(k, c, dt);
            world.DynamicTree.RayCast(c.Position, -JVector.UnitY, FloorRay, floorOnly, anyHit, out _, out _, out _);
        }
        world.Step(dt, multiThread);
        step++;
    }

    public void Dispose() => world.Dispose();

    private void Drive(int k, RigidBody c, float dt)
    {
        var position = new Vector3(c.Position.X, 0f, c.Position.Z);
        float a = k * 2.39996f + step * dt * 0.2f * (k % 3 - 1);
        var heading = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        if (position.Length() > rim)
            heading = Vector3.Normalize(-position);
        var v = new Vector3(c.Velocity.X, c.Velocity.Y, c.Velocity.Z) * MathF.Max(0f, 1f - drag[k] * dt);
        float speed = v.Length();
        if (speed > layout.MaxSpeed)
            v *= layout.MaxSpeed / speed;
        c.Velocity = new JVector(v.X, v.Y, v.Z);
        if (speed <= layout.WalkSpeed)
            c.ApplyImpulse(new JVector(heading.X, 0f, heading.Z) * (layout.Force * c.Mass * dt));
    }

    private void Leave(int k)
    {
        world.Remove(characters[k]);
        characters.RemoveAt(k);
        drag.RemoveAt(k);
    }

    private RigidBody Add(BodyPlan plan)
    {
        var rb = world.CreateRigidBody();
        rb.Tag = plan.Layer;
        rb.Position = new JVector(plan.Position.X, plan.Position.Y, plan.Position.Z);
        RigidBodyShape shape = plan.IsCapsule
            ? new CapsuleShape(plan.CapsuleRadius, MathF.Max(0f, plan.CapsuleHeight - 2f * plan.CapsuleRadius))
            : new BoxShape(new JVector(plan.BoxSize.X, plan.BoxSize.Y, plan.BoxSize.Z));
        if (plan.Centre != Vector3.Zero)
            shape = new TransformedShape(shape, new JVector(plan.Centre.X, plan.Centre.Y, plan.Centre.Z));
        rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        rb.SetMassInertia(plan.Mass);
        rb.Damping = (0f, rb.Damping.angular);
        rb.AllowedMotion = plan.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        rb.AffectedByGravity = plan.UseGravity;
        rb.MotionType = plan.Dynamic ? MotionType.Dynamic : plan.Kinematic ? MotionType.Kinematic : MotionType.Static;
        return rb;
    }

    // Pairs of layers that never collide, and two bodies that both do not move by contacts (tiles side by side).
    private sealed class IgnoredLayers(List<(int A, int B)> pairs) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape { RigidBody: { Tag: int a } ba } || proxyB is not RigidBodyShape { RigidBody: { Tag: int b } bb })
                return false;
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic)
                return false;
            foreach (var (x, y) in pairs)
            {
                if ((x == a && y == b) || (x == b && y == a))
                    return false;
            }
            return true;
        }
    }
}
