using System.Numerics;
using Jitter2.Dynamics;

namespace Tilefall.Engine.Physics;

public enum BodyKind
{
    /// <summary>Moved by gravity, forces and contacts.</summary>
    Dynamic,

    /// <summary>Moved by our code (toward a pose, or at a set velocity); pushes dynamic bodies, is not pushed.</summary>
    Kinematic,

    /// <summary>Does not move in the simulation; our code may still place it.</summary>
    Static,
}

/// <summary>
/// A rigid body: pose, velocity, mass, drag, gravity, frozen rotation, a layer and its shapes. A body keeps all of it
/// while it is out of the world (<see cref="PhysicsWorld.RemoveBody"/>) and comes back as it was when added again.
/// </summary>
public sealed class PhysicsBody
{
    private readonly List<PhysicsShape> shapes = [];
    private BodyKind kind;
    private Vector3 position;
    private Quaternion rotation;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private float mass = 1f;
    private float linearDrag;
    private bool useGravity = true;
    private bool freezeRotation;
    private int layer;
    private float friction = 0.2f;
    private float restitution;

    private readonly Action<Arbiter> began;
    private readonly Action<Arbiter> ended;

    internal PhysicsBody(PhysicsWorld world, int serial, BodyKind kind, Vector3 position, Quaternion rotation)
    {
        World = world;
        Serial = serial;
        this.kind = kind;
        this.position = position;
        this.rotation = rotation;
        // The library tells both bodies of a contact; the first passes it on, so the world hears of it once.
        began = arbiter =>
        {
            if (ReferenceEquals(arbiter.Body1, Native))
                World.ArbiterBegan(arbiter);
        };
        ended = arbiter =>
        {
            if (ReferenceEquals(arbiter.Body1, Native))
                World.ArbiterEnded(arbiter);
        };
    }

    public PhysicsWorld World { get; }

    /// <summary>The caller's handle for this body (the object it stands for); ray hits and contacts carry it.</summary>
    public object? Owner { get; set; }

    /// <summary>Whether the body is in its world (it is simulated, collides and is found by rays).</summary>
    public bool IsInWorld => Native is not null;

    public IReadOnlyList<PhysicsShape> Shapes => shapes;

    // A number unique in the world, in creation order: it orders contact reports the same way on every run.
    internal int Serial { get; }

    // Bumped every time the body leaves the world; a contact report made before that is stale.
    internal int Generation { get; private set; }

    internal RigidBody? Native { get; private set; }

    // Accumulated since the last step; applied as an impulse just before the next one.
    internal Vector3 PendingForce { get; set; }

    internal bool HasTarget { get; set; }

    internal bool DrivenByTarget { get; set; }

    internal Vector3 TargetPosition { get; private set; }

    internal Quaternion TargetRotation { get; private set; }

    // The velocity the step began with (zero for a static body). A kinematic body's is taken again only after our
    // code changed its velocity (VelocityChanged) or drove it; whether it moved at all is MovingBeforeStep.
    internal Vector3 VelocityBeforeStep { get; set; }

    internal bool MovingBeforeStep { get; set; }

    internal bool VelocityChanged { get; set; }

    internal int ListIndex { get; set; } = -1;

    // Where the body stands in its world's list of the bodies of its layer.
    internal int LayerListIndex { get; set; } = -1;

    // Placed or turned since the last step, which wiped its contact points in the library.
    internal bool WipedContacts { get; set; }

    public BodyKind Kind
    {
        get => kind;
        set
        {
            if (kind == value)
                return;
            kind = value;
            HasTarget = false;
            DrivenByTarget = false;
            VelocityChanged = true;
            if (value == BodyKind.Static)
            {
                velocity = Vector3.Zero;
                angularVelocity = Vector3.Zero;
                VelocityBeforeStep = Vector3.Zero;
                MovingBeforeStep = false;
            }
            if (Native is not null)
            {
                World.ChangeQuietly(this, this, static (rb, body) =>
                {
                    rb.MotionType = ToMotionType(body.kind);
                    // A mass set while static or kinematic takes effect now.
                    rb.SetMassInertia(body.mass);
                });
            }
        }
    }

    public Vector3 Position => Native is { } rb ? rb.Position.ToNumerics() : position;

    /// <summary>
    /// The body's rotation. The solver never turns a body with frozen rotation, so its rotation is the one our code
    /// last gave it; the library's copy may lag behind by a turn that leaves every shape where it was.
    /// </summary>
    public Quaternion Rotation => Native is { } rb && !freezeRotation ? rb.Orientation.ToNumerics() : rotation;

    public Vector3 Velocity
    {
        get => Native is { } rb ? rb.Velocity.ToNumerics() : velocity;
        set
        {
            if (kind == BodyKind.Static)
                return;
            CheckFinite(value, nameof(Velocity));
            velocity = value;
            DrivenByTarget = false;
            VelocityChanged = true;
            if (Native is { } rb)
                rb.Velocity = value.ToJ();
        }
    }

    public Vector3 AngularVelocity
    {
        get => Native is { } rb ? rb.AngularVelocity.ToNumerics() : angularVelocity;
        set
        {
            if (kind == BodyKind.Static)
                return;
            CheckFinite(value, nameof(AngularVelocity));
            angularVelocity = value;
            DrivenByTarget = false;
            VelocityChanged = true;
            if (Native is { } rb)
                rb.AngularVelocity = value.ToJ();
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A mass is positive and finite.");
            if (mass == value)
                return;
            mass = value;
            Native?.SetMassInertia(value);
        }
    }

    /// <summary>Linear drag per second: each step multiplies the velocity by max(0, 1 − drag × dt).</summary>
    public float LinearDrag
    {
        get => linearDrag;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Drag is zero or more.");
            linearDrag = value;
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity == value)
                return;
            useGravity = value;
            if (Native is { } rb)
                rb.AffectedByGravity = value;
        }
    }

    /// <summary>Linear motion only: the solver never turns the body (characters stay upright; turning is ours).</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            // Setting the allowed motion wakes the body and drops its solver state: only on a change.
            if (freezeRotation == value)
                return;
            freezeRotation = value;
            if (Native is not { } rb)
                return;
            if (value)
                rotation = rb.Orientation.ToNumerics();
            else if (rb.Orientation.ToNumerics() != rotation)
                rb.Orientation = rotation.ToJ();
            rb.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
            World.ContactsCleared(this);
        }
    }

    /// <summary>The collision layer (0–31); a change takes effect at once, ending contacts the new layer does not allow.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            LayerMatrix.Check(value);
            if (layer == value)
                return;
            int old = layer;
            layer = value;
            if (IsInWorld)
            {
                World.ChangeLayer(this, old);
                World.DropDisallowedContacts(this);
            }
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Friction is zero or more.");
            friction = value;
            if (Native is { } rb)
                rb.Friction = value;
        }
    }

    /// <summary>Bounciness, 0 (none) to 1.</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            if (!(value >= 0f && value <= 1f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Restitution is 0 to 1.");
            restitution = value;
            if (Native is { } rb)
                rb.Restitution = value;
        }
    }

    /// <summary>A force that acts over the next step (the one about to run if called during a physics step). Forces add up.</summary>
    public void AddForce(Vector3 force) => PendingForce += force;

    /// <summary>Places the body at once, keeping its velocity.</summary>
    public void Teleport(Vector3 newPosition, Quaternion newRotation)
    {
        CheckFinite(newPosition, nameof(newPosition));
        newRotation = Normalised(newRotation);
        HasTarget = false;
        position = newPosition;
        rotation = newRotation;
        if (Native is not { } rb)
            return;
        // Every write moves the body in the library's broad phase and drops its cached contacts: only what changed. A
        // turn of a body with frozen rotation that leaves every shape where it was (an upright capsule turning to its
        // heading) is not written at all.
        if (rb.Position.ToNumerics() != newPosition)
        {
            rb.Position = newPosition.ToJ();
            World.ContactsCleared(this);
        }
        var current = rb.Orientation.ToNumerics();
        if (current != newRotation && !(freezeRotation && ShapesUnmovedBy(current, newRotation)))
        {
            rb.Orientation = newRotation.ToJ();
            World.ContactsCleared(this);
        }
    }

    // Whether every shape covers the same space under rotation b as under a: a sphere whose centre stays, a capsule
    // whose centre and axis stay; a box only under the same rotation.
    private bool ShapesUnmovedBy(Quaternion a, Quaternion b)
    {
        const float AxisTolerance = 1e-6f;
        const float CentreTolerance = 1e-5f;
        for (int i = 0; i < shapes.Count; i++)
        {
            var d = shapes[i].Desc;
            if (d.Kind == ShapeKind.Box)
                return false;
            if (Vector3.DistanceSquared(Vector3.Transform(d.Centre, a), Vector3.Transform(d.Centre, b)) > CentreTolerance * CentreTolerance)
                return false;
            if (d.Kind == ShapeKind.Capsule
                && Vector3.Dot(Vector3.Transform(Vector3.UnitY, a), Vector3.Transform(Vector3.UnitY, b)) < 1f - AxisTolerance)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Moves the body to a pose. A kinematic body in the world gets there by velocity over the next step, so what it
    /// carries and pushes moves with it; any other body is placed at once.
    /// </summary>
    public void MoveTo(Vector3 newPosition, Quaternion newRotation)
    {
        if (kind != BodyKind.Kinematic || !IsInWorld)
        {
            Teleport(newPosition, newRotation);
            return;
        }
        CheckFinite(newPosition, nameof(newPosition));
        TargetPosition = newPosition;
        TargetRotation = Normalised(newRotation);
        HasTarget = true;
    }

    public PhysicsShape AddShape(in ShapeDesc desc, object? owner = null)
    {
        var shape = new PhysicsShape(this, desc, owner);
        shapes.Add(shape);
        if (Native is { } rb)
        {
            shape.Native = shape.Build();
            rb.AddShape(shape.Native, MassInertiaUpdateMode.Preserve);
            AfterShapeChange(rb);
        }
        return shape;
    }

    public void RemoveShape(PhysicsShape shape)
    {
        if (shape.Body != this || !shape.IsAttached)
            return;
        shapes.Remove(shape);
        shape.IsAttached = false;
        if (Native is { } rb && shape.Native is { } native)
        {
            World.ChangeQuietly(this, native, static (r, n) => r.RemoveShape(n, MassInertiaUpdateMode.Preserve));
            AfterShapeChange(rb);
        }
        shape.Native = null;
    }

    internal void RebuildShape(PhysicsShape shape)
    {
        if (Native is not { } rb || shape.Native is not { } old)
            return;
        World.ShapeChanged();
        // A shape of the same kind is resized where it is (a character growing with a kill): nothing is made and its
        // contacts stay. Replacing drops the shape's contacts without an end report; the next step finds them again,
        // and a pair that still touches after the step continues its episode (no second begin).
        if (!shape.TryResize())
        {
            World.ChangeQuietly(this, old, static (r, n) => r.RemoveShape(n, MassInertiaUpdateMode.Preserve));
            shape.Native = shape.Build();
            rb.AddShape(shape.Native, MassInertiaUpdateMode.Preserve);
        }
        AfterShapeChange(rb);
    }

    internal PhysicsShape? FindShape(object native)
    {
        for (int i = 0; i < shapes.Count; i++)
        {
            if (ReferenceEquals(shapes[i].Native, native))
                return shapes[i];
        }
        return null;
    }

    internal PhysicsShape? FindShape(ulong shapeId)
    {
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].Native is { } n && n.ShapeId == shapeId)
                return shapes[i];
        }
        return null;
    }

    internal void Attach(Jitter2.World native)
    {
        var rb = native.CreateRigidBody();
        rb.Tag = this;
        rb.BeginCollide += began;
        rb.EndCollide += ended;
        rb.Position = position.ToJ();
        rb.Orientation = rotation.ToJ();
        foreach (var s in shapes)
        {
            s.Native = s.Build();
            rb.AddShape(s.Native, MassInertiaUpdateMode.Preserve);
        }
        rb.SetMassInertia(mass);
        // Drag is ours (see LinearDrag); the library's own linear damping would add to it.
        rb.Damping = (0f, rb.Damping.angular);
        rb.AllowedMotion = freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        rb.AffectedByGravity = useGravity;
        rb.Friction = friction;
        rb.Restitution = restitution;
        rb.MotionType = ToMotionType(kind);
        if (kind != BodyKind.Static)
        {
            rb.Velocity = velocity.ToJ();
            rb.AngularVelocity = angularVelocity.ToJ();
        }
        PendingForce = Vector3.Zero;
        HasTarget = false;
        DrivenByTarget = false;
        VelocityChanged = true;
        Native = rb;
    }

    internal void Detach(Jitter2.World native)
    {
        if (Native is not { } rb)
            return;
        position = rb.Position.ToNumerics();
        if (!freezeRotation)
            rotation = rb.Orientation.ToNumerics();
        velocity = kind == BodyKind.Static ? Vector3.Zero : rb.Velocity.ToNumerics();
        angularVelocity = kind == BodyKind.Static ? Vector3.Zero : rb.AngularVelocity.ToNumerics();
        native.Remove(rb);
        foreach (var s in shapes)
            s.Native = null;
        Native = null;
        Generation++;
        PendingForce = Vector3.Zero;
        HasTarget = false;
        DrivenByTarget = false;
    }

    private void AfterShapeChange(RigidBody rb)
    {
        World.ShapeChanged();
        rb.SetMassInertia(mass);
        if (kind != BodyKind.Static)
            rb.SetActivationState(true);
    }

    private static MotionType ToMotionType(BodyKind kind) => kind switch
    {
        BodyKind.Dynamic => MotionType.Dynamic,
        BodyKind.Kinematic => MotionType.Kinematic,
        _ => MotionType.Static,
    };

    private static Quaternion Normalised(Quaternion q)
    {
        float len = q.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len))
            return Quaternion.Identity;
        return Quaternion.Normalize(q);
    }

    private static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, "Not a finite vector.");
    }
}
