using Tilefall.Engine.Timing;

namespace Tilefall.Engine.Core;

/// <summary>
/// A behaviour on a scene object. Every callback is optional; the engine finds once per class which ones a class
/// overrides and only calls those. Public fields are the settings scene files fill in and copies carry over.
/// </summary>
public abstract class Component : ILiving
{
    private bool enabled = true;

    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public World World => Object.World;

    public bool IsDestroyed { get; internal set; }

    /// <summary>A disabled component gets no start, frame or physics steps; named calls still reach it.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (!IsDestroyed && Object is not null)
                World.Lifecycle.RefreshActivation(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Object.ActiveInHierarchy;

    internal bool WasCreated { get; set; }

    /// <summary>Between its activation and its deactivation callbacks: enabled on an object active in the hierarchy, as far as its callbacks have been told.</summary>
    internal bool IsActivated { get; set; }

    internal bool HasStarted { get; set; }

    internal bool StartPending { get; set; }

    /// <summary>A callback threw: the component is off for good and nothing reaches it any more.</summary>
    internal bool Faulted { get; set; }

    /// <summary>Where the scene file writes this component (its type's line), for a copy where its original was written; null for one made in code.</summary>
    public SourceLine? Source { get; internal set; }

    private ComponentKind? kind;

    internal ComponentKind Kind
    {
        get => kind ??= ComponentKind.Of(GetType());
        set => kind = value;
    }

    /// <summary>Runs once when the component comes into being on an active object (for a scene load: after every object of the scene exists).</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Runs whenever the component becomes enabled on an object active in the hierarchy.</summary>
    protected internal virtual void OnActivated() { }

    /// <summary>Runs whenever the component stops being enabled and active, and before it is destroyed.</summary>
    protected internal virtual void OnDeactivated() { }

    /// <summary>Runs once, at the start of the first frame in which the component is enabled and active.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Runs every rendered frame, after the physics steps of that frame.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Runs every fixed physics step, before the physics world steps.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Runs once when this object's body begins touching another collider.</summary>
    protected internal virtual void OnContact(in Contact contact) { }

    /// <summary>Runs in the drawing of every frame, after the 3D scene and the UI layer: immediate labels.</summary>
    protected internal virtual void OnOverlay() { }

    /// <summary>Runs in the drawing of every frame after the overlay: debug lines.</summary>
    protected internal virtual void OnDebugDraw() { }

    /// <summary>Runs once when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>The object's layer changed (bodies follow it).</summary>
    internal virtual void OnLayerChanged() { }

    public T? Get<T>() where T : class => Object.Get<T>();

    /// <summary>Starts a routine that runs to its first wait now and then after each wait, until it ends or this component goes inactive.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => World.Routines.Start(this, body);

    public void StopRoutines() => World.Routines.StopAll(this);

    public override string ToString() => $"{Object?.Name}:{GetType().Name}";
}

/// <summary>One begin-of-touch between this object's collider and another.</summary>
public readonly struct Contact
{
    public Contact(SceneObject other, Component? otherCollider, System.Numerics.Vector3 point, System.Numerics.Vector3 normal, System.Numerics.Vector3 relativeVelocity)
    {
        Other = other;
        OtherCollider = otherCollider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The object touched.</summary>
    public SceneObject Other { get; }

    /// <summary>The collider component touched, when the other object has one.</summary>
    public Component? OtherCollider { get; }

    public System.Numerics.Vector3 Point { get; }

    /// <summary>Points from the other object toward this one.</summary>
    public System.Numerics.Vector3 Normal { get; }

    /// <summary>This body's velocity minus the other's at first touch.</summary>
    public System.Numerics.Vector3 RelativeVelocity { get; }
}
