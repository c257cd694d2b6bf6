using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Physics;

namespace Tilefall.Engine.Bodies;

/// <summary>
/// Ties one scene object to its physics body: the object's <see cref="Body"/> (if any) and colliders, and the
/// transform versions last seen, which tell a move by our code from the body's own write-back.
/// </summary>
internal sealed class BodyLink
{
    private readonly List<Collider> colliders = [];
    private ulong seenPose;
    private ulong seenScale;
    private bool movedByCode;

    // The settings last given to the body, so that a step in which nothing changed reads only the fields.
    private Body? appliedBody;
    private BodyKind appliedKind = (BodyKind)(-1);
    private float appliedMass;
    private float appliedDrag;
    private bool appliedGravity;
    private bool appliedFreeze;

    public BodyLink(ObjectPhysics physics, SceneObject obj)
    {
        Physics = physics;
        Object = obj;
        var t = obj.Transform;
        Native = physics.World.CreateDetachedBody(BodyKind.Static, t.Position, t.Rotation, this);
        Native.Layer = obj.Layer;
        seenPose = t.PoseVersion;
        seenScale = t.ScaleVersion;
    }

    public ObjectPhysics Physics { get; }

    public SceneObject Object { get; }

    public PhysicsBody Native { get; }

    public Body? Body { get; set; }

    public bool IsEmpty => Body is null && colliders.Count == 0;

    // A static collider that our code moved: from then on it moves by velocity.
    public bool Promoted { get; private set; }

    // Whether the body has been through a physics step since it last joined the world: until then a move by our code
    // only places it.
    public bool Stepped { get; set; }

    public int ListIndex { get; set; } = -1;

    public void Add(Collider collider)
    {
        if (collider.Link == this)
            return;
        collider.Link = this;
        colliders.Add(collider);
        collider.BuiltFrom = collider.LocalShape;
        collider.Shape = Native.AddShape(collider.BuiltFrom.Scaled(Object.Transform.LossyScale), collider);
    }

    public void Remove(Collider collider)
    {
        if (collider.Link != this)
            return;
        colliders.Remove(collider);
        if (collider.Shape is { } shape)
            Native.RemoveShape(shape);
        collider.Shape = null;
        collider.Link = null;
    }

    public void Rebuild(Collider collider)
    {
        collider.BuiltFrom = collider.LocalShape;
        collider.Shape?.Set(collider.BuiltFrom.Scaled(Object.Transform.LossyScale));
    }

    public void FollowLayer() => Native.Layer = Object.Layer;

    /// <summary>Puts the body in the world at the object's current pose.</summary>
    public void Enter()
    {
        if (Native.IsInWorld)
            return;
        var t = Object.Transform;
        ApplySettings();
        Native.Layer = Object.Layer;
        Native.Teleport(t.Position, t.Rotation);
        RescaleIfNeeded(t.ScaleVersion);
        seenPose = t.PoseVersion;
        Stepped = false;
        Physics.World.AddBody(Native);
    }

    public void Leave() => Physics.World.RemoveBody(Native);

    /// <summary>The body's kind and settings from the Body component's fields.</summary>
    public void ApplySettings()
    {
        var b = Body;
        var kind = b is not null ? (b.isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic) : (Promoted ? BodyKind.Kinematic : BodyKind.Static);
        if (kind == appliedKind && b == appliedBody
            && (b is null || (b.mass == appliedMass && b.drag == appliedDrag && b.useGravity == appliedGravity && b.freezeRotation == appliedFreeze)))
        {
            return;
        }
        appliedKind = kind;
        appliedBody = b;
        Native.Kind = kind;
        if (b is not { } body)
            return;
        (appliedMass, appliedDrag, appliedGravity, appliedFreeze) = (body.mass, body.drag, body.useGravity, body.freezeRotation);
        if (Native.Mass != body.mass && body.mass > 0f && float.IsFinite(body.mass))
            Native.Mass = body.mass;
        if (Native.LinearDrag != body.drag && body.drag >= 0f && float.IsFinite(body.drag))
            Native.LinearDrag = body.drag;
        Native.UseGravity = body.useGravity;
        Native.FreezeRotation = body.freezeRotation;
    }

    /// <summary>Before a step: settings, scale and any pose our code gave the object since the last step.</summary>
    public void Push()
    {
        ApplySettings();
        var t = Object.Transform;
        t.GetVersions(out ulong pose, out ulong scale);
        RescaleIfNeeded(scale);
        if (pose == seenPose)
            return;
        seenPose = pose;
        switch (Native.Kind)
        {
            case BodyKind.Dynamic:
                Native.Teleport(t.Position, t.Rotation);
                break;
            case BodyKind.Static when Stepped:
                Promoted = true;
                Native.Kind = appliedKind = BodyKind.Kinematic;
                Native.MoveTo(t.Position, t.Rotation);
                movedByCode = true;
                break;
            case BodyKind.Kinematic when Stepped:
                Native.MoveTo(t.Position, t.Rotation);
                movedByCode = true;
                break;
            default:
                Native.Teleport(t.Position, t.Rotation);
                break;
        }
    }

    /// <summary>
    /// After a step: a dynamic body's pose goes back to its object, and so does a kinematic body's that moved at a
    /// velocity of its own; one our code moved to its object's pose is already there.
    /// </summary>
    public void Pull()
    {
        if (!Stepped)
            Stepped = true;
        bool drove = movedByCode;
        if (drove)
            movedByCode = false;
        switch (Native.Kind)
        {
            case BodyKind.Dynamic:
                break;
            // A kinematic body that began the step at rest (a resting tile) is still there: its velocity is ours alone.
            case BodyKind.Kinematic when !drove && Native.MovingBeforeStep
                && (Native.Velocity != Vector3.Zero || Native.AngularVelocity != Vector3.Zero):
                break;
            default:
                return;
        }
        var t = Object.Transform;
        t.Position = Native.Position;
        if (!Native.FreezeRotation)
            t.Rotation = Native.Rotation;
        seenPose = t.PoseVersion;
    }

    // A scale change rebuilds every shape; a collider whose fields changed rebuilds its own.
    private void RescaleIfNeeded(ulong scale)
    {
        bool rescaled = scale != seenScale;
        seenScale = scale;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (rescaled || c.LocalShape != c.BuiltFrom)
                Rebuild(c);
        }
    }
}
