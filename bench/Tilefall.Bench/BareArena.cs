using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tilefall.Engine.Physics;

namespace Tilefall.Bench;

/// <summary>
/// The game world's bodies in the physics library alone, written straight on its API (the plan only says what to
/// build): the same bodies, shapes, poses, velocities and settings, the same layer rules as a broad-phase filter
/// (installed, as the game installs it, only while some pair of layers does not collide) and the same smoothing of the
/// floor's seams as a narrow-phase filter. Each step drives the characters as the game's do, as far as a plain program
/// does: the player heads for the middle; a bot turns toward a wanted heading at the game's rate, chases a character
/// within reach (re-aiming now and then with some noise) or walks to a navigation marker with floor under it, forgets
/// its goals on a timer, when thrown and on a contact, and steers against its motion when thrown; every character is
/// driven under the game's speed rules, pushed apart on a contact with another, looks down for the floor with one ray
/// (its layer follows, as the game's), and leaves below the floor. Left out: the bots' sight rays past the pillars, the
/// launch from behind, growing with kills.
/// </summary>
internal sealed class BareArena : IDisposable
{
    private const float DeathHeight = -1f;
    private const float FloorRay = 10f;
    private const float ReplanSeconds = 2f;
    private const float PushedFactor = 1.3f;

    private readonly World world = new();
    private readonly ArenaPlan plan;
    private readonly List<Mover> movers = [];
    private readonly List<(Mover Mover, Vector3 Away, float Scale)> pushes = [];
    private readonly List<Mover> forgets = [];
    private readonly DynamicTree.RayCastFilterPre floorOnly;
    private readonly DynamicTree.RayCastFilterPost anyHit = static _ => true;
    private readonly Random random = new(1);
    private readonly bool multiThread;

    public BareArena(ArenaPlan plan, bool multiThread)
    {
        this.plan = plan;
        this.multiThread = multiThread;
        world.Gravity = plan.Gravity.ToJ();
        world.SubstepCount = plan.Substeps;
        world.SolveMode = plan.Deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        world.AllowDeactivation = true;
        if (Array.Exists(plan.Collides, row => row != uint.MaxValue))
            world.BroadPhaseFilter = new LayerRules(plan.Collides);
        world.NarrowPhaseFilter = new SeamFilter(world, plan.FloorLayer);
        floorOnly = p => p is RigidBodyShape { RigidBody.Tag: Tag t } && t.Layer == plan.FloorLayer;
        foreach (var b in plan.Bodies)
        {
            var rb = Add(b);
            if (b.Role != Role.None)
            {
                var m = new Mover(rb, (Tag)rb.Tag!, b.Role, b.Mass, b.Drag) { CoolDown = Range(1f, 3f) };
                var forward = Vector3.Transform(Vector3.UnitZ, b.Rotation);
                m.Direction = m.Target = forward.X == 0f && forward.Z == 0f ? Vector2.UnitY : Vector2.Normalize(new Vector2(forward.X, forward.Z));
                m.Tag.Mover = m;
                rb.BeginCollide += arbiter => Began(m, arbiter);
                movers.Add(m);
            }
        }
        Kinds = new BodyKinds(
            world.RigidBodies.Count(r => r.Tag is Tag { Mover: null } t && t.Layer == plan.FloorLayer),
            world.RigidBodies.Count(r => r.Tag is Tag { Mover: null } t && t.Layer != plan.FloorLayer && r.MotionType == MotionType.Static),
            movers.Count,
            world.RigidBodies.Count(r => r.Tag is Tag { Mover: null } t && t.Layer != plan.FloorLayer && r.MotionType != MotionType.Static));
        if (Kinds != plan.Kinds)
            throw new InvalidOperationException($"the bare world holds {Kinds}, the game's {plan.Kinds}");
    }

    /// <summary>The bodies of each kind this world was built with.</summary>
    public BodyKinds Kinds { get; }

    public int Alive => movers.Count;

    /// <summary>The characters in more than one contact (a seam of two tiles, another character).</summary>
    public int CharactersTouchingMore => movers.Count(m => m.Body.Contacts.Count > 1);

    /// <summary>The contacts the library's solver worked on in the last step, as the game's world counts them.</summary>
    public int Contacts
    {
        get
        {
            int count = 0;
            foreach (ref var contact in world.RawData.ActiveContacts)
            {
                if ((contact.UsageMask & 0xF0) != 0)
                    count++;
            }
            return count;
        }
    }

    /// <summary>Takes characters out until <paramref name="count"/> are left (the game lost some off the floor).</summary>
    public void TrimTo(int count)
    {
        while (movers.Count > count)
            Leave(movers.Count - 1);
    }

    public void Step(float dt)
    {
        for (int k = movers.Count - 1; k >= 0; k--)
        {
            var m = movers[k];
            if (m.Body.Position.Y < DeathHeight)
            {
                Leave(k);
                continue;
            }
            if (m.Role == Role.Bot)
                Decide(m, dt);
            else
                HeadForMiddle(m);
            Turn(m, plan.TurnSpeed * dt);
            Drive(m, dt);
            var p = m.Body.Position;
            m.Falling = !world.DynamicTree.RayCast(p, -JVector.UnitY, FloorRay, floorOnly, anyHit, out _, out _, out _);
            m.Tag.Layer = m.Falling ? plan.Layers.OffFloor : plan.Layers.OnFloor;
        }
        world.Step(dt, multiThread);
        foreach (var (m, away, k) in pushes)
            m.Pending += away * (plan.BumperForce * k);
        pushes.Clear();
        foreach (var m in forgets)
            m.Enemy = null;
        foreach (var m in forgets)
            m.HasNavigate = false;
        forgets.Clear();
    }

    public void Dispose() => world.Dispose();

    private static void HeadForMiddle(Mover m)
    {
        var p = m.Body.Position;
        var flat = new Vector2(p.X, p.Z);
        if (flat.Length() > 0.5f)
            m.Target = Vector2.Normalize(-flat);
    }

    // The bot's plan: the timer, thrown, a chase, a walk to a marker.
    private void Decide(Mover m, float dt)
    {
        if (m.CoolDown > 0f)
        {
            m.CoolDown -= dt;
        }
        else
        {
            m.Enemy = null;
            m.HasNavigate = false;
            m.CoolDown = ReplanSeconds;
        }
        if (m.Enemy is { } lost && (!lost.InWorld || lost.Falling))
            m.Enemy = null;
        var v = m.Body.Velocity;
        if (new Vector3(v.X, v.Y, v.Z).Length() >= PushedFactor * plan.WalkSpeed)
        {
            m.Enemy = null;
            m.HasNavigate = false;
            Steer(m, new Vector2(-v.X, -v.Z));
            return;
        }
        var at = m.Body.Position.ToNumerics();
        if (m.Enemy is null && !m.HasNavigate)
            m.Enemy = PickEnemy(m, at);
        if (m.Enemy is { } enemy)
        {
            if (Range(0f, 1f) <= 0.9f)
                return;
            var u = Unit(enemy.Body.Position.ToNumerics() - at);
            var w = Unit(u + new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f)) * 0.5f);
            Steer(m, new Vector2(w.X, w.Z));
            return;
        }
        if (!m.HasNavigate)
            m.HasNavigate = PickMarker(at, out m.Navigate);
        if (!m.HasNavigate)
            return;
        var d = m.Navigate - at;
        if (d.Length() <= plan.ReachDistance)
            m.HasNavigate = false;
        else
            Steer(m, new Vector2(d.X, d.Z));
    }

    // Any character within reach standing on the floor, one chance in a handful of nobody.
    private Mover? PickEnemy(Mover m, Vector3 at)
    {
        int seen = 0;
        Mover? picked = null;
        foreach (var c in movers)
        {
            if (c == m || c.Falling || !(Vector3.Distance(at, c.Body.Position.ToNumerics()) < plan.Roi))
                continue;
            seen++;
            if (random.Next(seen) == 0)
                picked = c;
        }
        return seen > 0 && Range(0f, seen * 1.2f + 1f) < seen ? picked : null;
    }

    private bool PickMarker(Vector3 at, out Vector3 marker)
    {
        int seen = 0;
        marker = default;
        foreach (var p in plan.NavigatePoints)
        {
            if (!(Vector3.Distance(at, p) < plan.NavigateDistance)
                || !world.DynamicTree.RayCast(p.ToJ(), -JVector.UnitY, FloorRay, floorOnly, anyHit, out _, out _, out _))
            {
                continue;
            }
            seen++;
            if (random.Next(seen) == 0)
                marker = p;
        }
        return seen > 0;
    }

    private static void Steer(Mover m, Vector2 heading)
    {
        if (heading != Vector2.Zero)
            m.Target = heading;
    }

    private static void Turn(Mover m, float most)
    {
        float theta = MathF.Atan2(m.Direction.Y, m.Direction.X);
        float d = MathF.Atan2(m.Target.Y, m.Target.X) - theta;
        if (d > MathF.PI)
            d -= 2f * MathF.PI;
        if (d < -MathF.PI)
            d += 2f * MathF.PI;
        d = Math.Clamp(d, -most, most);
        m.Direction = new Vector2(MathF.Cos(theta + d), MathF.Sin(theta + d));
    }

    // The game's order: the speed cap and the drive force in the character's step, then drag and the force as an
    // impulse just before the library's step.
    private void Drive(Mover m, float dt)
    {
        var rb = m.Body;
        var v = rb.Velocity.ToNumerics();
        float speed = v.Length();
        if (speed > plan.MaxSpeed)
            v *= plan.MaxSpeed / speed;
        var force = m.Pending;
        m.Pending = Vector3.Zero;
        if (speed <= (m.Role == Role.Player ? plan.PlayerSpeed : plan.WalkSpeed))
            force += new Vector3(m.Direction.X, 0f, m.Direction.Y) * (plan.Force * m.Mass);
        if (m.Drag > 0f)
            v *= MathF.Max(0f, 1f - m.Drag * dt);
        rb.Velocity = v.ToJ();
        if (force != Vector3.Zero)
            rb.ApplyImpulse((force * dt).ToJ());
    }

    // A contact began during the step: pushed apart from a character (after the step, as the game's reports come),
    // and a bot forgets its goals on any contact but the floor's.
    private void Began(Mover m, Arbiter arbiter)
    {
        var other = arbiter.Body1 == m.Body ? arbiter.Body2 : arbiter.Body1;
        if (other.Tag is not Tag t || t.Layer == plan.FloorLayer)
            return;
        if (t.Mover is { } o)
        {
            var apart = m.Body.Position.ToNumerics() - o.Body.Position.ToNumerics();
            pushes.Add((m, apart.Length() > 0f ? Vector3.Normalize(apart) : Vector3.Zero, MathF.Sqrt(m.Mass * o.Mass)));
        }
        forgets.Add(m);
    }

    private void Leave(int k)
    {
        var m = movers[k];
        m.InWorld = false;
        world.Remove(m.Body);
        movers.RemoveAt(k);
    }

    private RigidBody Add(BodyPlan b)
    {
        var rb = world.CreateRigidBody();
        var tag = new Tag { Layer = b.Layer };
        rb.Tag = tag;
        rb.Position = b.Position.ToJ();
        rb.Orientation = new JQuaternion(b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W);
        foreach (var s in b.Shapes)
        {
            RigidBodyShape shape = s.Kind switch
            {
                ShapeKind.Box => new BoxShape(s.Size.ToJ()),
                ShapeKind.Sphere => new SphereShape(s.Radius),
                _ => new CapsuleShape(s.Radius, MathF.Max(0f, s.Height - 2f * s.Radius)),
            };
            if (s.Kind == ShapeKind.Box && tag.BoxHalf == Vector3.Zero)
            {
                tag.BoxHalf = s.Size * 0.5f;
                tag.BoxCentre = s.Centre;
            }
            rb.AddShape(s.Centre == Vector3.Zero ? shape : new TransformedShape(shape, s.Centre.ToJ()), MassInertiaUpdateMode.Preserve);
        }
        rb.SetMassInertia(b.Mass);
        rb.Damping = (0f, rb.Damping.angular);
        rb.AllowedMotion = b.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        rb.AffectedByGravity = b.UseGravity;
        rb.Friction = b.Friction;
        rb.Restitution = b.Restitution;
        rb.MotionType = b.Kind switch
        {
            BodyKind.Dynamic => MotionType.Dynamic,
            BodyKind.Kinematic => MotionType.Kinematic,
            _ => MotionType.Static,
        };
        if (b.Kind != BodyKind.Static)
            rb.Velocity = b.Velocity.ToJ();
        return rb;
    }

    private float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-6f ? v / length : Vector3.Zero;
    }

    private sealed class Tag
    {
        public int Layer;
        public Vector3 BoxHalf;
        public Vector3 BoxCentre;
        public Mover? Mover;
    }

    private sealed class Mover(RigidBody body, Tag tag, Role role, float mass, float drag)
    {
        public readonly RigidBody Body = body;
        public readonly Tag Tag = tag;
        public readonly Role Role = role;
        public readonly float Mass = mass;
        public readonly float Drag = drag;
        public Vector2 Direction;
        public Vector2 Target;
        public Vector3 Pending;
        public float CoolDown;
        public Mover? Enemy;
        public bool HasNavigate;
        public Vector3 Navigate;
        public bool Falling;
        public bool InWorld = true;
    }

    // Pairs of layers that do not collide.
    private sealed class LayerRules(uint[] collides) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is RigidBodyShape { RigidBody.Tag: Tag a } && proxyB is RigidBodyShape { RigidBody.Tag: Tag b }
            && (collides[a.Layer] & (1u << b.Layer)) != 0;
    }

    // A contact on a floor tile's top face gets the tile's up axis for its normal, unless it lies at the tile's edge
    // with no floor tile continuing the surface past it: the same smoothing of the seams the game's world does.
    private sealed class SeamFilter : INarrowPhaseFilter
    {
        private readonly World world;
        private readonly int floor;
        private readonly DynamicTree.RayCastFilterPre otherTile;
        private readonly DynamicTree.RayCastFilterPost any = static _ => true;
        private RigidBody? probing;

        public SeamFilter(World world, int floor)
        {
            this.world = world;
            this.floor = floor;
            otherTile = p => p is RigidBodyShape { RigidBody: { Tag: Tag t } rb } && rb != probing && t.Layer == floor;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal,
            ref float penetration)
        {
            if (shapeA.RigidBody?.Tag is not Tag a || shapeB.RigidBody?.Tag is not Tag b)
                return true;
            bool aIsTile = a.Layer == floor, bIsTile = b.Layer == floor;
            if (aIsTile == bIsTile)
                return true;
            var (tile, tag, other, point) = aIsTile ? (shapeA.RigidBody, a, shapeB.RigidBody, pointA) : (shapeB.RigidBody, b, shapeA.RigidBody, pointB);
            if (tag.BoxHalf == Vector3.Zero || !OnTopFace(tile, tag, other, point.ToNumerics(), normal.ToNumerics(), out var up))
                return true;
            normal = (aIsTile ? up : -up).ToJ();
            return true;
        }

        private bool OnTopFace(RigidBody tile, Tag tag, RigidBody other, Vector3 point, Vector3 normal, out Vector3 up)
        {
            var position = tile.Position.ToNumerics();
            var o = tile.Orientation;
            var rotation = new Quaternion(o.X, o.Y, o.Z, o.W);
            var inverse = Quaternion.Conjugate(rotation);
            var half = tag.BoxHalf;
            up = Vector3.Transform(Vector3.UnitY, rotation);
            var local = Vector3.Transform(point - position, inverse) - tag.BoxCentre;
            if (local.Y < half.Y - 0.05f)
                return false;
            if ((Vector3.Transform(other.Position.ToNumerics() - position, inverse) - tag.BoxCentre).Y <= half.Y)
                return false;
            float ox = local.X > half.X - 0.02f ? 1f : local.X < 0.02f - half.X ? -1f : 0f;
            float oz = local.Z > half.Z - 0.02f ? 1f : local.Z < 0.02f - half.Z ? -1f : 0f;
            if ((ox == 0f && oz == 0f) || MathF.Abs(Vector3.Dot(normal, up)) > 0.99939f)
                return true;
            var probe = new Vector3(ox != 0f ? ox * (half.X + 0.05f) : local.X, half.Y + 0.05f, oz != 0f ? oz * (half.Z + 0.05f) : local.Z);
            var start = position + Vector3.Transform(probe + tag.BoxCentre, rotation);
            lock (otherTile)
            {
                probing = tile;
                bool neighbour = world.DynamicTree.RayCast(start.ToJ(), (-up).ToJ(), 0.1f, otherTile, any, out _, out _, out _);
                probing = null;
                return neighbour;
            }
        }
    }
}

internal static class JitterVectors
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);
}
