/*
 * Checks how bodies move and keep their state in the physics world: falling, forces, mass, drag,
 * kinematic moves, resizing, removal and teleporting. Each test builds its own PhysicsWorld, sets
 * up bodies and shapes, advances by fixed steps of Dt, either singly or through Run, and then
 * compares positions and velocities with values worked out by hand. Ray casts show where a shape
 * really is, apart from the pose the body reports. Dt is 0.02, as a speed of 1 moves a body by
 * 0.02 in one step.
 */
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Physics;
using static Tilefall.Engine.Tests.Physics.PhysicsScenes;

namespace Tilefall.Engine.Tests.Physics;

public sealed class BodyMotionTests
{
    /// <summary>
    /// The resting height is half of each shape's height, as the slab's top lies at y = 0; the
    /// capsule's 2 is its full height, caps included.
    /// </summary>
    [Theory]
    [InlineData(ShapeKind.Sphere, 0.5f)]
    [InlineData(ShapeKind.Capsule, 1f)]
    [InlineData(ShapeKind.Box, 0.5f)]
    public void A_body_falls_onto_a_box_and_rests_on_it(ShapeKind kind, float restingHeight)
    {
        using var world = new PhysicsWorld();
        Slab(world);
        var body = world.CreateBody(BodyKind.Dynamic, new Vector3(0.3f, 3f, -0.2f), Quaternion.Identity);
        body.AddShape(kind switch
        {
            ShapeKind.Sphere => ShapeDesc.Sphere(0.5f),
            ShapeKind.Capsule => ShapeDesc.Capsule(0.5f, 2f),
            _ => ShapeDesc.Box(Vector3.One),
        });

        Run(world, 20);
        // Looked at in mid-fall first, so that a body that is simply placed at its resting height
        // would not pass.
        Assert.InRange(body.Position.Y, restingHeight + 0.1f, 2.9f);
        Assert.True(body.Velocity.Y < -1f, "it is falling");

        Run(world, 130);
        // The band lets the body sink in by 0.03 but float by only 0.01, since a resting contact
        // may overlap a little.
        Assert.InRange(body.Position.Y, restingHeight - 0.03f, restingHeight + 0.01f);
        Assert.True(body.Velocity.Length() < 0.05f, $"at rest, not {body.Velocity}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    public void A_force_acts_in_the_step_it_is_applied_and_only_that_step(float mass)
    {
        using var world = new PhysicsWorld();
        var body = world.CreateBody(BodyKind.Dynamic, Vector3.Zero, Quaternion.Identity);
        body.AddShape(ShapeDesc.Sphere(0.5f));
        body.UseGravity = false;
        body.Mass = mass;

        body.AddForce(new Vector3(30f, 0f, 0f));
        body.AddForce(new Vector3(10f, 0f, -20f));
        world.Step(Dt);

        // Forces of one step add up, and the gain in speed is force × Dt / mass: along x, 40 ×
        // 0.02 gives 0.8 for mass 1 and 0.2 for mass 4.
        var expected = new Vector3(40f, 0f, -20f) * Dt / mass;
        Assert.Equal(expected.X, body.Velocity.X, 4);
        Assert.Equal(expected.Z, body.Velocity.Z, 4);
        Assert.True(body.Position.X > 0f, "it moved in that very step");

        // A second step without a new force must leave the speed as it was; a force that was kept
        // would double it.
        world.Step(Dt);
        Assert.Equal(expected.X, body.Velocity.X, 4);
    }

    [Fact]
    public void Mass_changed_at_run_time_changes_how_hard_the_body_is_to_push()
    {
        using var world = new PhysicsWorld();
        var body = world.CreateBody(BodyKind.Dynamic, Vector3.Zero, Quaternion.Identity);
        body.AddShape(ShapeDesc.Sphere(0.5f));
        body.UseGravity = false;
        // Steps once with the starting mass, so the change reaches a body that the simulation has
        // already worked with.
        world.Step(Dt);

        body.Mass = 5f;
        body.AddForce(new Vector3(50f, 0f, 0f));
        world.Step(Dt);

        Assert.Equal(50f * Dt / 5f, body.Velocity.X, 4);
    }

    [Fact]
    public void Linear_drag_takes_its_share_of_the_velocity_each_step()
    {
        using var world = new PhysicsWorld();
        var body = world.CreateBody(BodyKind.Dynamic, Vector3.Zero, Quaternion.Identity);
        body.AddShape(ShapeDesc.Sphere(0.5f));
        body.UseGravity = false;
        body.LinearDrag = 5f;
        body.Velocity = new Vector3(10f, 0f, 0f);

        world.Step(Dt);
        world.Step(Dt);

        // A step keeps 1 − 5 × 0.02 = 0.9 of the velocity, so 10 becomes 9 and then 8.1. An
        // exponential decay would give about 8.19 and fail.
        Assert.Equal(10f * 0.9f * 0.9f, body.Velocity.X, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frozen_rotation_keeps_a_capsule_upright_when_it_lands_on_an_edge(bool frozen)
    {
        using var world = new PhysicsWorld();
        // The ledge reaches from x = −2 to 0 with its top at y = 0.5. The capsule's axis at x =
        // 0.3 is beyond the edge, but its radius of 0.5 still overlaps it, so the contact pushes
        // off centre and tips a body that is free to turn.
        var ledge = world.CreateBody(BodyKind.Static, new Vector3(-1f, 0f, 0f), Quaternion.Identity);
        ledge.AddShape(ShapeDesc.Box(new Vector3(2f, 1f, 2f)));
        // Its foot comes down on the ledge's corner, off its axis.
        var capsule = world.CreateBody(BodyKind.Dynamic, new Vector3(0.3f, 2f, 0f), Quaternion.Identity);
        capsule.AddShape(ShapeDesc.Capsule(0.5f, 2f));
        capsule.FreezeRotation = frozen;
        capsule.Velocity = new Vector3(-0.5f, 0f, 0f);

        Run(world, 100);

        // The cosine of the lean: 1 is upright, and 0.99 is a lean of about 8 degrees.
        float tilt = Vector3.Dot(Vector3.Transform(Vector3.UnitY, capsule.Rotation), Vector3.UnitY);
        if (frozen)
            Assert.Equal(1f, tilt, 5);
        else
            Assert.True(tilt < 0.99f, $"without the freeze it tips over (up·y = {tilt})");
    }

    [Fact]
    public void A_kinematic_body_reaches_the_pose_it_is_moved_to_within_the_step_and_carries_what_rests_on_it()
    {
        using var world = new PhysicsWorld();
        var platform = world.CreateBody(BodyKind.Kinematic, new Vector3(0f, -0.25f, 0f), Quaternion.Identity);
        platform.AddShape(ShapeDesc.Box(new Vector3(4f, 0.5f, 4f)));
        var rider = Character(world, 0f, 0f, capsule: false);
        // Lets the rider settle on the platform, whose top is at y = 0, before the platform starts
        // to move.
        Run(world, 100);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
        var pose = platform.Position;
        var rotation = Quaternion.Identity;
        for (int i = 0; i < 50; i++)
        {
            pose += new Vector3(0.02f, -0.03f, 0f);
            rotation = Quaternion.Normalize(turn * rotation);
            // The target has to be set before the step that should reach it, and again for each
            // further step. Over 50 steps the platform travels 1 along x, sinks 1.5 and turns by
            // 0.5 radians.
            platform.MoveTo(pose, rotation);
            world.Step(Dt);
            Assert.True(Vector3.Distance(pose, platform.Position) < 1e-4f, $"step {i}: {platform.Position} ≠ {pose}");
        }
        // Absolute value, because a quaternion and its negative describe the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, platform.Rotation)) > 0.99999f);
        // The rider's centre rests 0.5 above the platform, which has sunk by 1.5, so it should be
        // near y = −1.
        Assert.InRange(rider.Position.Y, 0.5f - 1.5f - 0.05f, 0.5f - 1.5f + 0.05f);
        Assert.True(rider.Position.X > 0.5f, $"the rider was carried along, at {rider.Position}");

        // Without a new target the speed must drop to zero; a velocity left over from the last
        // move would carry the platform on.
        world.Step(Dt);
        Assert.Equal(Vector3.Zero, platform.Velocity);
        Assert.True(Vector3.Distance(pose, platform.Position) < 1e-4f, "no new pose: it stays");
    }

    [Fact]
    public void Rebuilding_a_shape_at_a_new_size_keeps_the_velocity_and_collides_at_the_new_size()
    {
        using var world = new PhysicsWorld();
        Slab(world);
        var ball = world.CreateBody(BodyKind.Dynamic, new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        var shape = ball.AddShape(ShapeDesc.Sphere(0.5f));
        Run(world, 50);
        ball.Velocity = new Vector3(2f, 0f, 0f);

        // The radius grows from 0.5 to 1.5 while the centre stays near y = 0.5, so the ball now
        // reaches deep into the slab. The ray below is cast before any step, so the new size must
        // be visible to queries at once.
        shape.Set(ShapeDesc.Sphere(0.5f).Scaled(new Vector3(3f)));

        Assert.Equal(2f, ball.Velocity.X, 5);
        Assert.Equal(1f, ball.Mass);
        Assert.True(world.CastRay(new Vector3(ball.Position.X, 5f, 0f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(ball.Position.Y + 1.5f, hit.Point.Y, 3);
        Run(world, 100);
        // The overlap has been pushed out again and the ball rests one new radius above the slab.
        Assert.InRange(ball.Position.Y, 1.45f, 1.51f);
    }

    [Fact]
    public void A_body_taken_out_and_put_back_comes_back_as_it_left()
    {
        using var world = new PhysicsWorld();
        var body = world.CreateBody(BodyKind.Dynamic, new Vector3(1f, 2f, 3f), Quaternion.Identity, "me");
        body.AddShape(ShapeDesc.Box(Vector3.One));
        body.UseGravity = false;
        body.Mass = 3f;
        body.Layer = 7;
        body.Velocity = new Vector3(0f, 0f, 1f);
        world.Step(Dt);

        world.RemoveBody(body);
        Assert.False(body.IsInWorld);
        // Aimed at z = 3.02, where the one step left the body, so a miss means that it is gone and
        // not merely elsewhere.
        Assert.False(world.CastRay(new Vector3(1f, 10f, 3.02f), -Vector3.UnitY, 20f, out _));
        // Steps while the body is out must not touch it; at speed 1 it would otherwise have moved
        // on by 0.2.
        Run(world, 10);

        world.AddBody(body);
        Assert.Equal(3.02f, body.Position.Z, 4);
        Assert.Equal(1f, body.Velocity.Z, 4);
        Assert.Equal((3f, 7), (body.Mass, body.Layer));
        Assert.True(world.CastRay(new Vector3(1f, 10f, 3.02f), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal("me", hit.Owner);
    }

    // Shape, the turn (degrees about x, y, z), where a ray straight down hits and at what height, and where one misses.
    // A turn that leaves every shape where it was need not reach the library; any other must.
    [Theory]
    [InlineData("capsule", 0f, 70f, 0f, 0f, 0f, 1f, 0.6f, 0f)]
    [InlineData("capsule", 0f, 0f, 90f, 0.5f, 0f, 0.25f, 0f, 0.6f)]
    [InlineData("box", 0f, 90f, 0f, 0f, 0.8f, 0.25f, 0.8f, 0f)]
    [InlineData("box", 0f, 0.01f, 0f, 0.99f, 0f, 0.25f, 0f, 0.26f)]
    [InlineData("off-centre sphere", 0f, 180f, 0f, -0.5f, 0f, 0.25f, 0.5f, 0f)]
    public void Turning_a_body_with_frozen_rotation_puts_its_shapes_where_the_turn_takes_them(string shape, float x, float y, float z,
        float hitX, float hitZ, float hitHeight, float missX, float missZ)
    {
        using var world = new PhysicsWorld();
        var body = world.CreateBody(BodyKind.Dynamic, Vector3.Zero, Quaternion.Identity);
        body.FreezeRotation = true;
        body.UseGravity = false;
        body.AddShape(shape switch
        {
            "capsule" => ShapeDesc.Capsule(0.25f, 2f),
            "box" => ShapeDesc.Box(new Vector3(2f, 0.5f, 0.5f)),
            _ => ShapeDesc.Sphere(0.25f, new Vector3(0.5f, 0f, 0f)),
        });
        // Steps once before the turn, so the shapes already lie in the world unturned and a turn
        // that fails to reach them shows in the rays.
        world.Step(Dt);
        var turn = Angles.FromEuler(x, y, z);

        body.Teleport(Vector3.Zero, turn);
        // The first pass checks the body right after the teleport, with no step in between; the
        // second checks it after it was removed and added again.
        for (int pass = 0; pass < 2; pass++)
        {
            // Reads the body's own rotation, which has to hold the given turn even where turning
            // the shape makes no difference, as for the capsule turned about its axis.
            Assert.True(MathF.Abs(Quaternion.Dot(turn, body.Rotation)) > 0.999999f, $"reads back the turn it was given: {body.Rotation}");
            Assert.True(world.CastRay(new Vector3(hitX, 5f, hitZ), -Vector3.UnitY, 10f, out var hit), "the ray where the shape now is");
            Assert.Equal(hitHeight, hit.Point.Y, 2);
            Assert.False(world.CastRay(new Vector3(missX, 5f, missZ), -Vector3.UnitY, 10f, out _), "the ray where the shape was");
            // Taken out and put back, it comes back turned.
            world.RemoveBody(body);
            world.AddBody(body);
        }
    }
}
