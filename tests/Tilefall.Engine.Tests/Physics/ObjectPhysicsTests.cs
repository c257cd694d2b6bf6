/*
 * Checks that scene objects and the physics world stay in step: bodies move their objects, code
 * that moves an object moves its body, and mass, scale, layer and activation changes take effect.
 * Each test builds objects in a fresh World and advances it with host.Run, where one frame of 0.02
 * s brings one physics step. PhysicsProbe is the way in: placed on an object, it keeps the
 * contacts reported to that object and runs the test's own code inside the physics step, the frame
 * or the contact call. Results are read from transforms, from body velocities and by casting rays.
 */
using System.Numerics;
using Tilefall.Engine.Bodies;
using Tilefall.Engine.Core;
using Tilefall.Engine.Hosting;
using Tilefall.Engine.Physics;

namespace Tilefall.Engine.Tests.Physics;

/// <summary>Records what reaches it and runs what a test gives it in its physics and frame steps.</summary>
public sealed class PhysicsProbe : Component
{
    public List<Contact> Contacts { get; } = [];

    public Action<PhysicsProbe>? Step { get; set; }

    public Action<PhysicsProbe>? Frame { get; set; }

    public Action<PhysicsProbe, Contact>? Touched { get; set; }

    protected internal override void OnPhysicsStep() => Step?.Invoke(this);

    protected internal override void OnFrame() => Frame?.Invoke(this);

    protected internal override void OnContact(in Contact contact)
    {
        // Stored before the callback runs, so Touched already finds this contact at the end of
        // Contacts.
        Contacts.Add(contact);
        Touched?.Invoke(this, contact);
    }
}

public sealed class ObjectPhysicsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's objects.
    /// </summary>
    private readonly World world = new(seed: 7);
    private readonly HeadlessHost host;

    public ObjectPhysicsTests()
    {
        host = new HeadlessHost(world, frameSeconds: 0.02f);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The box is 1 thick and centred at y = −0.5, which puts its top at y = 0. It has a collider
    /// but no Body, and its probe hears the floor's side of each contact.
    /// </summary>
    private SceneObject Floor(float size = 20f)
    {
        var floor = world.CreateObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.Add<BoxCollider>().size = new Vector3(size, 1f, size);
        floor.Add<PhysicsProbe>();
        return floor;
    }

    /// <summary>
    /// With the default radius a ball at rest on the floor has its centre near y = 0.5, the height
    /// that many of the tests start from or expect.
    /// </summary>
    private SceneObject Ball(string name, Vector3 at, float radius = 0.5f)
    {
        var ball = world.CreateObject(name);
        ball.Transform.Position = at;
        ball.Add<Body>();
        ball.Add<SphereCollider>().radius = radius;
        ball.Add<PhysicsProbe>();
        return ball;
    }

    [Fact]
    public void A_falling_body_moves_its_object_and_both_objects_hear_of_the_landing_once()
    {
        var floor = Floor();
        var ball = Ball("ball", new Vector3(0.5f, 2f, -1f));

        // 150 frames are 3 s, enough to land and then lie still, so a contact reported again while
        // resting would break the Single checks below.
        host.Run(150);

        Assert.InRange(ball.Transform.Position.Y, 0.47f, 0.51f);
        Assert.Equal(0.5f, ball.Transform.Position.X, 3);
        var heard = Assert.Single(ball.Get<PhysicsProbe>()!.Contacts);
        var felt = Assert.Single(floor.Get<PhysicsProbe>()!.Contacts);
        Assert.Same(floor, heard.Other);
        Assert.Same(floor.Get<BoxCollider>(), heard.OtherCollider);
        Assert.Same(ball, felt.Other);
        Assert.Same(ball.Get<SphereCollider>(), felt.OtherCollider);
        // Normals point from the other object toward this one; relative velocity is this one's minus the other's.
        Assert.True(heard.Normal.Y > 0.99f && felt.Normal.Y < -0.99f, $"{heard.Normal} / {felt.Normal}");
        Assert.True(heard.RelativeVelocity.Y < -4f && felt.RelativeVelocity.Y > 4f, $"{heard.RelativeVelocity}");
        Assert.Equal(heard.Point, felt.Point);
    }

    [Fact]
    public void A_force_added_in_a_physics_step_callback_acts_in_that_step()
    {
        var ball = Ball("ball", new Vector3(0f, 5f, 0f));
        var body = ball.Get<Body>()!;
        body.useGravity = false;
        body.mass = 2f;
        int steps = 0;
        // Only the first call adds the force. With gravity off, the whole velocity after both
        // steps is 10 × 0.02 / 2 = 0.1.
        ball.Get<PhysicsProbe>()!.Step = p =>
        {
            if (steps++ == 0)
                p.Get<Body>()!.AddForce(new Vector3(0f, 0f, 10f));
        };

        host.Run(2);

        Assert.Equal(2, steps);
        Assert.Equal(10f * 0.02f / 2f, body.Velocity.Z, 4);
        Assert.True(ball.Transform.Position.Z > 0f);
    }

    [Fact]
    public void Mass_and_scale_changed_at_run_time_take_effect_and_the_velocity_is_kept()
    {
        Floor();
        var ball = Ball("ball", new Vector3(0f, 0.5f, 0f));
        var body = ball.Get<Body>()!;
        host.Run(30);

        body.Velocity = new Vector3(1f, 0f, 0f);
        // The radius doubles to 1 while the centre is still near 0.5, so the ball now reaches into
        // the floor. The 60 frames at the end give the solver time to push it up to rest near y =
        // 1.
        ball.Transform.LocalScale = new Vector3(2f);
        body.mass = 4f;
        body.AddForce(new Vector3(40f, 0f, 0f));
        host.Run(1);

        // The force adds 40 × 0.02 / 4 = 0.2 to the kept velocity of 1, and the range 1.12 to 1.21
        // leaves room for what the floor takes away. With the old velocity lost, or the mass still
        // at 1, the result would fall outside it.
        Assert.InRange(body.Velocity.X, 1f + 40f * 0.02f / 4f - 0.08f, 1f + 40f * 0.02f / 4f + 0.01f);
        Assert.True(world.CastRay(ball.Transform.Position + new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, PhysicsWorld.AllLayers, out var hit));
        Assert.Equal(ball.Transform.Position.Y + 1f, hit.Point.Y, 2);
        host.Run(60);
        Assert.InRange(ball.Transform.Position.Y, 0.96f, 1.01f);
    }

    [Fact]
    public void Code_that_moves_an_object_moves_its_body()
    {
        var ball = Ball("ball", new Vector3(0f, 5f, 0f));
        var body = ball.Get<Body>()!;
        body.useGravity = false;
        body.Velocity = new Vector3(1f, 0f, 0f);
        host.Run(5);

        ball.Transform.Position = new Vector3(10f, 1f, 10f);
        ball.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        host.Run(1);

        // The step starts from the new pose with the old velocity: 10 + 1 × 0.02 = 10.02. The ray
        // below then shows that the shape is there too, and not just the transform.
        Assert.Equal(10.02f, ball.Transform.Position.X, 4);
        Assert.Equal(1f, body.Velocity.X, 4);
        Assert.True(world.CastRay(new Vector3(10.02f, 5f, 10f), -Vector3.UnitY, 10f, PhysicsWorld.AllLayers, out var hit));
        Assert.Same(ball, hit.Object);
    }

    [Fact]
    public void A_collider_our_code_moves_every_frame_carries_what_stands_on_it()
    {
        // A tile has only a collider; the per-frame formula of its component slides, sinks and turns it.
        var tile = world.CreateObject("tile");
        tile.Transform.Position = new Vector3(0f, -0.25f, 0f);
        tile.Add<BoxCollider>().size = new Vector3(3f, 0.5f, 3f);
        var ball = Ball("ball", new Vector3(0.8f, 0.5f, 0f));
        host.Run(30);
        Assert.InRange(ball.Transform.Position.Y, 0.47f, 0.51f);

        // Added only after the ball has settled. Over 50 frames the tile moves 50 × 0.02 = 1 along
        // x and sinks 0.1.
        tile.Add<PhysicsProbe>().Frame = p =>
        {
            p.Transform.Position += new Vector3(0.02f, -0.002f, 0f);
            p.Transform.Rotate(new Vector3(0f, 1f, 0f));
        };
        host.Run(50);

        // The tile was given no Body component, yet its collider is linked to a native body, and
        // that body is kinematic.
        var tileBody = tile.Get<BoxCollider>()!.Link!.Native;
        Assert.Equal(BodyKind.Kinematic, tileBody.Kind);
        // The body reaches the pose of the last frame in the next physics step: compare with where it is now.
        float top = tileBody.Position.Y + 0.25f;
        Assert.InRange(ball.Transform.Position.Y - top, 0.45f, 0.52f);
        Assert.True(ball.Transform.Position.X > 1f, $"it was carried along: {ball.Transform.Position}");
        // The one contact is the first landing; riding along must not break it and begin another.
        Assert.Single(ball.Get<PhysicsProbe>()!.Contacts);
    }

    [Fact]
    public void Copies_of_a_template_get_bodies_of_their_own_where_they_are_placed_and_the_template_none()
    {
        Floor();
        var template = world.CreateTemplate("bot");
        template.Transform.Position = new Vector3(0f, 1f, 0f);
        // Kept in a variable so that its Link can be checked later: a template's component must
        // never be tied to a native body.
        var settings = new Body { mass = 3f, freezeRotation = true };
        template.AttachComponent(settings);
        template.AttachComponent(new CapsuleCollider { radius = 0.4f, height = 1.8f });

        var a = world.Copy(template, new Vector3(-3f, 2f, 0f), Quaternion.Identity);
        var b = world.Copy(template, new Vector3(3f, 2f, 0f), Quaternion.Identity);
        host.Run(100);

        Assert.Null(settings.Link);
        // The ray passes through the template's place at (0, 1, 0), so hitting the floor shows
        // that nothing of the template is in the physics world.
        Assert.True(world.CastRay(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, PhysicsWorld.AllLayers, out var hit));
        Assert.Equal("floor", hit.Object.Name);
        foreach (var (copy, x) in new[] { (a, -3f), (b, 3f) })
        {
            Assert.Equal(x, copy.Transform.Position.X, 3);
            // A capsule 1.8 high rests with its centre near 0.9, having dropped there from y = 2.
            Assert.InRange(copy.Transform.Position.Y, 0.87f, 0.91f);
            Assert.Equal(3f, copy.Get<Body>()!.Link!.Native.Mass);
        }
    }

    [Fact]
    public void A_kinematic_body_given_a_velocity_moves_its_object()
    {
        var platform = world.CreateObject("platform");
        platform.Add<Body>().isKinematic = true;
        platform.Add<BoxCollider>();
        host.Run(1);

        platform.Get<Body>()!.Velocity = new Vector3(0f, 0f, 2f);
        host.Run(10);

        // 2 × 10 frames × 0.02 = 0.4 along z, while y stays at 0 because gravity does not move a
        // kinematic body.
        Assert.Equal(0.4f, platform.Transform.Position.Z, 3);
        Assert.Equal(0f, platform.Transform.Position.Y, 5);
    }

    [Fact]
    public void Deactivating_an_object_takes_its_body_out_and_activating_it_begins_contacts_anew()
    {
        Floor();
        var ball = Ball("ball", new Vector3(0f, 0.5f, 0f));
        var probe = ball.Get<PhysicsProbe>()!;
        host.Run(10);
        Assert.Single(probe.Contacts);

        ball.SetActive(false);
        // The ray ends at y = 3 − 2.8 = 0.2, above the floor's top, so only the ball could answer
        // it.
        Assert.False(world.CastRay(new Vector3(0f, 3f, 0f), -Vector3.UnitY, 2.8f, PhysicsWorld.AllLayers, out _));
        host.Run(10);
        // With its body out of the world, the object stays where it was.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);

        ball.SetActive(true);
        host.Run(10);
        Assert.Equal(2, probe.Contacts.Count);

        world.DestroyNow(ball);
        Assert.False(world.CastRay(new Vector3(0f, 3f, 0f), -Vector3.UnitY, 2.8f, PhysicsWorld.AllLayers, out _));
        // A few more frames show that stepping on after the destruction throws nothing.
        host.Run(5);
    }

    [Fact]
    public void A_contact_callback_that_deactivates_the_other_object_spares_it_the_call()
    {
        Floor();
        var first = Ball("first", new Vector3(0f, 0.5f, 0f));
        host.Run(10);
        // The centres are 0.9 apart and the radii add up to 1, so the two balls touch in the very
        // next step.
        var second = Ball("second", new Vector3(0.9f, 0.5f, 0f));
        // Set only after the first ball has landed; otherwise its contact with the floor would
        // deactivate the floor.
        first.Get<PhysicsProbe>()!.Touched = (_, c) => c.Other.SetActive(false);

        host.Run(1);

        Assert.Same(second, first.Get<PhysicsProbe>()!.Contacts[^1].Other);
        Assert.Empty(second.Get<PhysicsProbe>()!.Contacts);
    }

    [Fact]
    public void Changing_an_object_s_layer_changes_what_it_collides_with_and_what_rays_see()
    {
        // The ball starts on layer 0, which still collides with the floor; this pair matters once
        // it moves to layer 4.
        world.ObjectPhysics.World.SetLayersCollide(0, 4, false);
        var floor = Floor();
        var ball = Ball("ball", new Vector3(0f, 0.5f, 0f));
        host.Run(10);

        ball.Layer = 4;
        // The mask still lets the ray hit the floor on layer 0, so a hit is allowed as long as it
        // is not the ball.
        Assert.False(world.CastRay(new Vector3(0f, 3f, 0f), -Vector3.UnitY, 10f, 1 << 0 | 1 << 2, out var hit) && hit.Object == ball);
        Assert.True(world.CastRay(new Vector3(0f, 3f, 0f), -Vector3.UnitY, 10f, 1 << 4, out hit));
        Assert.Same(ball, hit.Object);
        Assert.Same(ball.Get<SphereCollider>(), hit.Collider);
        host.Run(40);

        Assert.True(ball.Transform.Position.Y < -1f, "it fell through the floor");
        Assert.True(world.CastRay(new Vector3(0f, 3f, 0f), -Vector3.UnitY, 10f, 1 << 0, out hit));
        Assert.Same(floor, hit.Object);
    }

    [Fact]
    public void A_turning_character_slides_over_a_floor_of_collider_tiles_with_no_bump()
    {
        for (int i = 0; i < 20; i++)
        {
            for (int j = 0; j < 20; j++)
            {
                var tile = world.CreateObject($"tile {i},{j}");
                // A world without a content folder has 10 as its floor layer, and the smoothing of
                // seams between tiles applies to that layer.
                tile.Layer = 10;
                tile.Transform.Position = new Vector3(i - 9.5f, -0.25f, j - 9.5f);
                tile.Add<BoxCollider>().size = new Vector3(1f, 0.5f, 1f);
            }
        }
        var c = world.CreateObject("character");
        c.Layer = 11;
        c.Transform.Position = new Vector3(-9f, 1f, -9f);
        c.Add<Body>().freezeRotation = true;
        c.Add<CapsuleCollider>();
        float maxVy = 0f, y0 = 0f, maxDy = 0f;
        int step = 0;
        c.Add<PhysicsProbe>().Step = p =>
        {
            var body = p.Get<Body>()!;
            // Held at 0 up to step 25, so the settling after the start does not count as a bump.
            // The resting height y0 is taken at step 25 and deviations are measured from then on.
            maxVy = step > 25 ? MathF.Max(maxVy, MathF.Abs(body.Velocity.Y)) : 0f;
            if (step == 25)
                y0 = p.Transform.Position.Y;
            if (step > 25)
                maxDy = MathF.Max(maxDy, MathF.Abs(p.Transform.Position.Y - y0));
            // The heading swings between 0.2 and 1.4 radians, where sine and cosine are both
            // positive, so the character keeps heading for +x and +z while it turns.
            float heading = 0.8f + 0.6f * MathF.Sin(step * 0.04f);
            var forward = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
            p.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
            // The force is proportional to the missing horizontal velocity: 5 × 8 = 40 from rest,
            // falling to 0 at the wanted speed. Y is zeroed so that steering never pushes up or
            // down and hides a bump.
            body.AddForce((forward * 5f - body.Velocity with { Y = 0f }) * 8f);
            step++;
        };

        host.Run(200);

        Assert.True(c.Transform.Position.X > 0f && c.Transform.Position.Z > 0f, $"it crossed the floor: {c.Transform.Position}");
        Assert.True(maxVy < 0.01f, $"max |vy| {maxVy}");
        Assert.True(maxDy < 0.002f, $"max y deviation {maxDy}");
    }
}
