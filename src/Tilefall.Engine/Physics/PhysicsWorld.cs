using System.Numerics;
using Jitter2;
using Tilefall.Engine.Bodies;

namespace Tilefall.Engine.Physics;

/// <summary>
/// The rigid-body simulation: bodies with box, sphere and capsule shapes, a 32-layer collision matrix, ray casts and
/// contact-begin reports. Stepped single-threaded with a fixed step by the caller. Everything outside this folder uses
/// these types only; the physics library behind them is not named elsewhere.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly World native;
    private readonly List<PhysicsBody> bodies = [];
    private readonly LayerMatrix layers;
    private readonly LayerFilter layerFilter;
    private int nextSerial;
    private int floorLayer;
    private bool stepping;

    public PhysicsWorld(PhysicsSettings? settings = null)
    {
        settings ??= new PhysicsSettings();
        native = new World();
        layers = settings.Layers is null ? new LayerMatrix() : new LayerMatrix(settings.Layers);
        Gravity = settings.Gravity;
        Substeps = settings.Substeps;
        Deterministic = settings.Deterministic;
        FloorLayer = settings.FloorLayer;
        native.AllowDeactivation = settings.AllowSleep;
        layerFilter = new LayerFilter(layers);
        FollowLayerMatrix();
        native.NarrowPhaseFilter = new FloorSeamFilter(this);
        rayPre = RayAccepts;
        rayPost = RayKeeps;
    }

    public IReadOnlyList<PhysicsBody> Bodies => bodies;

    internal Jitter2.Collision.DynamicTree Tree => native.DynamicTree;

    /// <summary>Steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Whether a step spreads its work over the library's worker threads. Off by default; with the repeatable solve a
    /// step gives the same result either way.
    /// </summary>
    public bool MultiThreaded { get; set; }

    /// <summary>
    /// Bytes the physics library itself allocated on the stepping thread inside its steps so far: it grows its own
    /// sets of contacts and islands as bodies meet more neighbours than before. Everything else a step does allocates
    /// nothing once settled; this tells the two apart.
    /// </summary>
    public long LibraryAllocatedBytes { get; private set; }

    /// <summary>
    /// The library's shape-to-shape contacts its solver worked on in the last step, sleeping ones left out: what a
    /// step costs grows with them, so a comparison of two worlds' steps counts only when they hold about as many.
    /// Walks the library's contact data; for measuring, not for every step.
    /// </summary>
    public int LibraryContactCount
    {
        get
        {
            int count = 0;
            foreach (ref var contact in native.RawData.ActiveContacts)
            {
                // Bits 4 to 7: the points the last solve used (bits 0 to 3 are those still valid after it).
                if ((contact.UsageMask & 0xF0) != 0)
                    count++;
            }
            return count;
        }
    }

    /// <summary>Receives contact-begin reports at the end of every step.</summary>
    public IContactListener? ContactListener { get; set; }

    public Vector3 Gravity
    {
        get => native.Gravity.ToNumerics();
        set => native.Gravity = value.ToJ();
    }

    public int Substeps
    {
        get => native.SubstepCount;
        set
        {
            if (value < 1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "At least one substep.");
            native.SubstepCount = value;
        }
    }

    public bool Deterministic
    {
        get => native.SolveMode == SolveMode.Deterministic;
        set => native.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>The layer of floor tiles (see <see cref="PhysicsSettings.FloorLayer"/>); −1 for none.</summary>
    public int FloorLayer
    {
        get => floorLayer;
        set
        {
            if (value != -1)
                LayerMatrix.Check(value);
            floorLayer = value;
        }
    }

    public bool LayersCollide(int a, int b) => layers.Collides(a, b);

    /// <summary>Sets whether two layers collide; touching pairs the change forbids stop touching at once.</summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        layers.Set(a, b, collide);
        FollowLayerMatrix();
        if (!collide)
            DropDisallowedContacts();
    }

    /// <summary>Replaces the whole collision matrix; touching pairs it forbids stop touching at once.</summary>
    public void SetLayerMatrix(LayerMatrix matrix)
    {
        layers.CopyFrom(matrix);
        FollowLayerMatrix();
        DropDisallowedContacts();
    }

    /// <summary>Creates a body in the world; add its shapes with <see cref="PhysicsBody.AddShape"/>.</summary>
    public PhysicsBody CreateBody(BodyKind kind, Vector3 position, Quaternion rotation, object? owner = null)
    {
        var body = CreateDetachedBody(kind, position, rotation, owner);
        AddBody(body);
        return body;
    }

    /// <summary>Creates a body outside the world, to be set up and put in with <see cref="AddBody"/>.</summary>
    public PhysicsBody CreateDetachedBody(BodyKind kind, Vector3 position, Quaternion rotation, object? owner = null) =>
        new(this, nextSerial++, kind, position, rotation) { Owner = owner };

    /// <summary>Puts a body that was removed back in, as it was when it left. Contacts begin anew.</summary>
    public void AddBody(PhysicsBody body)
    {
        if (body.World != this)
            throw new ArgumentException("The body belongs to another world.", nameof(body));
        if (body.IsInWorld)
            return;
        CheckNotStepping();
        body.Attach(native);
        body.ListIndex = bodies.Count;
        bodies.Add(body);
        JoinLayer(body);
    }

    /// <summary>Takes a body out of the world. Its contacts end silently: no report about it follows, even from this step.</summary>
    public void RemoveBody(PhysicsBody body)
    {
        if (body.World != this || !body.IsInWorld)
            return;
        CheckNotStepping();
        ForgetPairsOf(body);
        LeaveLayer(body, body.Layer);
        body.Detach(native);
        int i = body.ListIndex;
        int last = bodies.Count - 1;
        bodies[i] = bodies[last];
        bodies[i].ListIndex = i;
        bodies.RemoveAt(last);
        body.ListIndex = -1;
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds, then reports the contacts that began.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A step is a positive time.");
        CheckNotStepping();
        if (delivering)
            throw new InvalidOperationException("A contact listener may not step the world it listens to.");
        stepping = true;
        try
        {
            BeforeStep(dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            native.Step(dt, MultiThreaded);
            LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            StepCount++;
            CollectContacts();
        }
        finally
        {
            stepping = false;
        }
        DeliverContacts();
    }

    public void Dispose() => native.Dispose();

    // Forces, drag and kinematic targets turn into velocities here, so they act in the step about to run. A body
    // that nothing changed since the last step (a resting tile) is passed over without a look at the library's copy.
    private void BeforeStep(float dt)
    {
        float inverseDt = 1f / dt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            switch (body.Kind)
            {
                case BodyKind.Dynamic:
                    {
                        var rb = body.Native!;
                        if (body.LinearDrag > 0f)
                        {
                            var v = rb.Velocity.ToNumerics();
                            if (v != Vector3.Zero)
                                rb.Velocity = (v * MathF.Max(0f, 1f - body.LinearDrag * dt)).ToJ();
                        }
                        if (body.PendingForce != Vector3.Zero)
                        {
                            rb.ApplyImpulse((body.PendingForce * dt).ToJ(), true);
                            body.PendingForce = Vector3.Zero;
                        }
                        body.VelocityBeforeStep = rb.Velocity.ToNumerics();
                        movedLayers |= 1u << body.Layer;
                        break;
                    }
                case BodyKind.Kinematic:
                    {
                        // A kinematic body keeps the velocity it was given: one moving before keeps moving, marked or not.
                        if (body.MovingBeforeStep)
                            movedLayers |= 1u << body.Layer;
                        // The library does not change a kinematic body's velocity: only our code does, and marks it.
                        if (!body.HasTarget && !body.DrivenByTarget && !body.VelocityChanged && body.PendingForce == Vector3.Zero)
                            break;
                        var rb = body.Native!;
                        if (body.HasTarget)
                        {
                            DriveToTarget(body, rb, inverseDt);
                        }
                        else if (body.DrivenByTarget)
                        {
                            rb.Velocity = default;
                            rb.AngularVelocity = default;
                            body.DrivenByTarget = false;
                        }
                        body.PendingForce = Vector3.Zero;
                        body.VelocityBeforeStep = rb.Velocity.ToNumerics();
                        body.MovingBeforeStep = body.VelocityBeforeStep != Vector3.Zero || rb.AngularVelocity != default;
                        if (body.MovingBeforeStep)
                            movedLayers |= 1u << body.Layer;
                        body.VelocityChanged = false;
                        break;
                    }
                default:
                    if (body.PendingForce != Vector3.Zero)
                        body.PendingForce = Vector3.Zero;
                    break;
            }
        }
    }

    private static void DriveToTarget(PhysicsBody body, Jitter2.Dynamics.RigidBody rb, float inverseDt)
    {
        var linear = (body.TargetPosition - rb.Position.ToNumerics()) * inverseDt;
        var current = rb.Orientation.ToNumerics();
        var delta = body.TargetRotation * Quaternion.Conjugate(current);
        if (delta.W < 0f)
            delta = -delta;
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float s = axis.Length();
        // Angle over sine of the half angle, which tends to 2 for small turns.
        float scale = s > 1e-6f ? 2f * Maths.StableMath.Atan2(s, delta.W) / s : 2f;
        rb.Velocity = linear.ToJ();
        rb.AngularVelocity = (axis * (scale * inverseDt)).ToJ();
        body.HasTarget = false;
        body.DrivenByTarget = true;
    }

    // The library asks the filter about every pair of overlapping bounds in every step, tiles side by side included;
    // while every layer collides with every layer there is nothing to ask.
    private void FollowLayerMatrix() => native.BroadPhaseFilter = layers.AllCollide ? null : layerFilter;

    private void CheckNotStepping()
    {
        if (stepping)
            throw new InvalidOperationException("The physics world is stepping; change it before or after the step.");
    }
}
