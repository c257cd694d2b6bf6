using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Physics;
using Tilefall.Engine.Scenes;

namespace Tilefall.Engine.Bodies;

/// <summary>
/// A collision shape on its object, sized in the object's local units: the object's scale multiplies it, and a scale
/// change rebuilds it. Shapes join the object's <see cref="Body"/>; an object with colliders and no body is static
/// (and becomes kinematic, moved by velocity, once our code moves it).
/// </summary>
public abstract class Collider : Component
{
    /// <summary>The shape's centre in the object's local frame.</summary>
    [Range(-10000, 10000)]
    public Vector3 centre;

    internal BodyLink? Link { get; set; }

    internal PhysicsShape? Shape { get; set; }

    // The fields the shape was last built from: a change to them is picked up before the next step.
    internal ShapeDesc BuiltFrom { get; set; }

    /// <summary>The shape in local units, before the object's scale.</summary>
    internal abstract ShapeDesc LocalShape { get; }

    /// <summary>Rebuilds the shape from the fields now (a change is otherwise picked up before the next step).</summary>
    public void Refresh() => Link?.Rebuild(this);

    /// <summary>Runs when the collider becomes active: its shape joins the object's body.</summary>
    protected internal override void OnActivated() => ObjectPhysics.Of(World).Activate(this);

    /// <summary>Runs when the collider stops being active: alone it leaves its body; with its object, the body leaves the world.</summary>
    protected internal override void OnDeactivated() => ObjectPhysics.Of(World).Deactivate(this);

    /// <summary>Runs when the collider is destroyed: its shape is removed.</summary>
    protected internal override void OnDestroyed() => ObjectPhysics.Of(World).Destroyed(this);

    internal override void OnLayerChanged() => Link?.FollowLayer();
}

/// <summary>A box of <see cref="size"/> (full extents).</summary>
public sealed class BoxCollider : Collider
{
    [Range(0, 10000)]
    public Vector3 size = Vector3.One;

    internal override ShapeDesc LocalShape => ShapeDesc.Box(size, centre);
}

public sealed class SphereCollider : Collider
{
    [Range(0, 10000)]
    public float radius = 0.5f;

    internal override ShapeDesc LocalShape => ShapeDesc.Sphere(radius, centre);
}

/// <summary>An upright capsule along the local y axis; <see cref="height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [Range(0, 10000)]
    public float radius = 0.5f;

    [Range(0, 10000)]
    public float height = 2f;

    internal override ShapeDesc LocalShape => ShapeDesc.Capsule(radius, height, centre);
}
