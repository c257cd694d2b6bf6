using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Physics;

namespace Tilefall.Engine.Bodies;

/// <summary>The nearest collider a ray reached.</summary>
public readonly record struct SceneRayHit(Vector3 Point, Vector3 Normal, float Distance, SceneObject Object, Collider? Collider);

/// <summary>
/// The physics of a world's objects. Once per fixed step, after every physics-step callback: bodies take the poses,
/// scales and settings our code gave their objects, the physics world steps, dynamic bodies write their poses back to
/// their objects, and then the contacts that began go to the components of both objects.
/// </summary>
public sealed class ObjectPhysics : IPhysicsStepper, IContactListener, IDisposable
{
    private readonly Core.World world;
    private readonly Dictionary<SceneObject, BodyLink> links = [];
    private readonly List<BodyLink> inWorld = [];
    private readonly List<ContactBegin> begun = [];

    /// <summary>The physics of <paramref name="world"/>, with the layers of its content folder.</summary>
    private ObjectPhysics(Core.World world)
    {
        this.world = world;
        var layers = world.Settings<PhysicsLayers>();
        World = new PhysicsWorld(new PhysicsSettings { Deterministic = true, FloorLayer = layers.FloorLayer, Layers = layers.Matrix })
        {
            ContactListener = this,
        };
        foreach (var problem in layers.Problems)
            world.Log.Warning(problem.ToString());
    }

    /// <summary>The simulation itself (bodies, layers, settings).</summary>
    public PhysicsWorld World { get; }

    /// <summary>
    /// The object physics of <paramref name="world"/>, made on first use and given to it: the world keeps it, steps it
    /// (unless it was given another stepper) and ends it with itself.
    /// </summary>
    public static ObjectPhysics Of(Core.World world)
    {
        if (world.FindResource<ObjectPhysics>() is { } given)
            return given;
        var made = new ObjectPhysics(world);
        world.SetResource(made);
        world.Physics ??= made;
        return made;
    }

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/> whose object's layer is in
    /// <paramref name="layerMask"/>; a collider the ray starts inside is skipped.
    /// </summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out SceneRayHit hit)
    {
        if (World.CastRay(origin, direction, maxDistance, layerMask, out var h) && h.Owner is BodyLink link)
        {
            hit = new SceneRayHit(h.Point, h.Normal, h.Distance, link.Object, h.Shape.Owner as Collider);
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>
    /// Whether <see cref="CastRay"/> would hit: every body of this world belongs to an object, so any shape met along
    /// the ray is a collider's.
    /// </summary>
    public bool RayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask) =>
        World.RayHits(origin, direction, maxDistance, layerMask);

    public void Step(float seconds)
    {
        for (int i = 0; i < inWorld.Count; i++)
        {
            var link = inWorld[i];
            try
            {
                link.Push();
            }
            catch (Exception e) when (Lifecycle.Containable(e))
            {
                // A shape or pose the physics library refuses: the object's physics components are switched off, which
                // takes its body out of the world, and the step goes on without it.
                Fault(link, e);
                if (i < inWorld.Count && inWorld[i] != link)
                    i--;
            }
        }
        begun.Clear();
        World.Step(seconds);
        for (int i = 0; i < inWorld.Count; i++)
            inWorld[i].Pull();
        Deliver();
    }

    public void Dispose() => World.Dispose();

    private void Fault(BodyLink link, Exception e)
    {
        var components = link.Object.Components;
        for (int k = components.Count - 1; k >= 0; k--)
        {
            if (components[k] is Body or Collider)
                world.Lifecycle.Fault(components[k], "the physics step", e);
        }
    }

    // Contacts wait until every pose is written back: a contact callback reads the objects' positions.
    void IContactListener.OnContactBegin(in ContactBegin contact) => begun.Add(contact);

    private void Deliver()
    {
        for (int i = 0; i < begun.Count; i++)
        {
            var c = begun[i];
            if (!World.IsCurrent(c) || c.BodyA.Owner is not BodyLink a || c.BodyB.Owner is not BodyLink b)
                continue;
            world.DeliverContact(a.Object, new Contact(b.Object, c.ShapeB?.Owner as Collider, c.Point, -c.Normal, -c.RelativeVelocity));
            // The first object's callbacks may have ended the second's body.
            if (World.IsCurrent(c))
                world.DeliverContact(b.Object, new Contact(a.Object, c.ShapeA?.Owner as Collider, c.Point, c.Normal, c.RelativeVelocity));
        }
        begun.Clear();
    }

    internal void Activate(Body body)
    {
        var link = LinkOf(body.Object);
        link.Body = body;
        body.Link = link;
        Enter(link);
    }

    internal void Activate(Collider collider)
    {
        var link = LinkOf(collider.Object);
        link.Add(collider);
        Enter(link);
    }

    internal void Deactivate(Body body)
    {
        // A disabled body on an active object stays a body; only the object's going inactive takes it out.
        if (body.Link is { } link && !body.Object.ActiveInHierarchy)
            Leave(link);
    }

    internal void Deactivate(Collider collider)
    {
        if (collider.Link is not { } link)
            return;
        if (!collider.Object.ActiveInHierarchy)
        {
            Leave(link);
            return;
        }
        link.Remove(collider);
        if (link.IsEmpty)
            Forget(link);
    }

    internal void Destroyed(Body body)
    {
        if (body.Link is not { } link)
            return;
        link.Body = null;
        body.Link = null;
        if (link.IsEmpty)
            Forget(link);
        else
            link.ApplySettings();
    }

    internal void Destroyed(Collider collider)
    {
        if (collider.Link is not { } link)
            return;
        link.Remove(collider);
        if (link.IsEmpty)
            Forget(link);
    }

    private BodyLink LinkOf(SceneObject obj)
    {
        if (!links.TryGetValue(obj, out var link))
        {
            link = new BodyLink(this, obj);
            links.Add(obj, link);
        }
        return link;
    }

    private void Enter(BodyLink link)
    {
        if (link.ListIndex >= 0)
        {
            link.ApplySettings();
            return;
        }
        link.Enter();
        link.ListIndex = inWorld.Count;
        inWorld.Add(link);
    }

    private void Leave(BodyLink link)
    {
        if (link.ListIndex < 0)
            return;
        link.Leave();
        int i = link.ListIndex, last = inWorld.Count - 1;
        inWorld[i] = inWorld[last];
        inWorld[i].ListIndex = i;
        inWorld.RemoveAt(last);
        link.ListIndex = -1;
    }

    private void Forget(BodyLink link)
    {
        Leave(link);
        links.Remove(link.Object);
    }
}
