using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;

namespace Tilefall.Engine.Bodies;

/// <summary>
/// Makes its object a moving rigid body; the object's colliders are its shapes. The settings are fields (scene files
/// set them, copies carry them) and are read before every physics step, so a change made at run time — a mass that
/// grows with kills — counts from the next step on.
/// </summary>
public sealed class Body : Component
{
    [Range(0.001, 1000000)]
    public float mass = 1f;

    /// <summary>Linear drag per second.</summary>
    [Range(0, 10000)]
    public float drag;

    public bool useGravity = true;

    /// <summary>Moved by our code only: its object's pose is reached by velocity, carrying what stands on it.</summary>
    public bool isKinematic;

    /// <summary>Linear motion only: the solver never turns it (characters stay upright; turning is ours).</summary>
    public bool freezeRotation;

    internal BodyLink? Link { get; set; }

    /// <summary>Whether the body is in the physics world (its object is active).</summary>
    public bool IsInWorld => Link?.Native.IsInWorld == true;

    public Vector3 Velocity
    {
        get => Link?.Native.Velocity ?? Vector3.Zero;
        set
        {
            if (Link is { } link)
            {
                link.ApplySettings();
                link.Native.Velocity = value;
            }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Link?.Native.AngularVelocity ?? Vector3.Zero;
        set
        {
            if (Link is { } link)
            {
                link.ApplySettings();
                link.Native.AngularVelocity = value;
            }
        }
    }

    /// <summary>A force that acts over the next physics step (the coming one when called from a physics-step callback).</summary>
    public void AddForce(Vector3 force) => Link?.Native.AddForce(force);

    /// <summary>Runs when the object becomes active: the body joins the physics world at the object's pose.</summary>
    protected internal override void OnActivated() => ObjectPhysics.Of(World).Activate(this);

    /// <summary>Runs when the object stops being active: the body leaves the world and its contacts end.</summary>
    protected internal override void OnDeactivated() => ObjectPhysics.Of(World).Deactivate(this);

    /// <summary>Runs when the body is destroyed: its object's colliders stay as a static body.</summary>
    protected internal override void OnDestroyed() => ObjectPhysics.Of(World).Destroyed(this);

    internal override void OnLayerChanged() => Link?.FollowLayer();
}
