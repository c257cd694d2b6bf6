/*
 * Checks when the physics world reports that two bodies begin to touch, and what each report says.
 * A touching episode should give one begin report however long it lasts, and a new one only after
 * the bodies have really parted. The constructor attaches a log as the contact listener and lays
 * down a slab; tests then place bodies, step the world, and count the logged begins for a pair or
 * compare them with AreTouching. Most use the shared world, while the tile test builds its own.
 */
using System.Numerics;
using Tilefall.Engine.Physics;
using static Tilefall.Engine.Tests.Physics.PhysicsScenes;

namespace Tilefall.Engine.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    private readonly PhysicsWorld world = new();
    private readonly ContactLog log = new();
    private readonly PhysicsBody slab;

    public ContactTests()
    {
        // Attached before any body exists, so no begin can go unlogged.
        world.ContactListener = log;
        slab = Slab(world, layer: 1);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Balls share layer 1 with the slab by default, so they collide unless a test changes that.
    /// The radius of 0.5 means a centre at y = 0.5 just touches the slab's top at y = 0.
    /// </summary>
    private PhysicsBody Ball(Vector3 at, int layer = 1)
    {
        var ball = world.CreateBody(BodyKind.Dynamic, at, Quaternion.Identity, "ball");
        ball.Layer = layer;
        ball.AddShape(ShapeDesc.Sphere(0.5f), "ball collider");
        return ball;
    }

    [Fact]
    public void Contact_begin_fires_once_per_touching_episode_with_point_normal_and_impact_speed()
    {
        var ball = Ball(new Vector3(0f, 2f, 0f));
        Run(world, 150);

        var landing = Assert.Single(log.Begins);
        Assert.Equal((slab, ball), (landing.BodyA, landing.BodyB));
        Assert.Equal("ball collider", landing.ShapeB?.Owner);
        Assert.True(Vector3.Dot(landing.Normal, Vector3.UnitY) > 0.99f, $"from the slab toward the ball: {landing.Normal}");
        Assert.True(Vector3.Distance(landing.Point, Vector3.Zero) < 0.05f, $"under the ball: {landing.Point}");
        // Dropped from 1.5 m above contact: about sqrt(2·9.81·1.5) ≈ 5.4 m/s down.
        Assert.InRange(landing.RelativeVelocity.Y, -5.8f, -4.9f);
        // The same contact seen from the other body: the two bodies swap and the normal turns
        // round.
        var seenByBall = landing.SeenFromB();
        Assert.Equal((ball, slab), (seenByBall.BodyA, seenByBall.BodyB));
        Assert.True(seenByBall.Normal.Y < -0.99f);

        ball.Teleport(new Vector3(0f, 2f, 0f), Quaternion.Identity);
        // Teleporting is followed by clearing the velocity, so the second fall starts from rest
        // like the first.
        ball.Velocity = Vector3.Zero;
        world.Step(Dt);
        Assert.False(world.AreTouching(ball, slab));
        Run(world, 150);

        Assert.Equal(2, log.Between(slab, ball));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_character_sliding_over_a_row_of_tiles_begins_touching_each_tile_once(bool capsule)
    {
        using var floor = new PhysicsWorld();
        var seen = new ContactLog();
        floor.ContactListener = seen;
        var tiles = Tiles(floor, 12);
        var c = Character(floor, -5.3f, 0.2f, capsule);
        for (int i = 0; i < 100; i++)
        {
            // Only X and Z are overwritten, so the character keeps a steady 5 across while gravity
            // and the floor still act on Y.
            c.Velocity = c.Velocity with { X = 5f, Z = 0f };
            floor.Step(Dt);
        }

        // Starting at -5.3, it must have covered 9.8 to 10.1; catching on an edge between tiles
        // would leave it short.
        Assert.InRange(c.Position.X, 4.5f, 4.8f);
        // The character may be either body of a report, so the other one is taken as the tile.
        var touched = seen.Begins.Select(b => b.BodyA == c ? b.BodyB : b.BodyA).ToList();
        var row = Enumerable.Range(0, 11).Select(i => tiles[i, 6]!).ToList();
        // Comparing whole lists checks the order as well: a tile begun twice, skipped or out of
        // turn fails. The twelfth tile lies beyond where the character stops.
        Assert.Equal(row, touched);
    }

    [Fact]
    public void Removing_a_body_ends_its_contacts_and_putting_it_back_begins_them_again()
    {
        var ball = Ball(new Vector3(0f, 0.5f, 0f));
        Run(world, 20);
        Assert.Equal(1, log.Between(slab, ball));

        world.RemoveBody(ball);
        // Contacts end with the removal itself, with no step in between.
        Assert.False(world.AreTouching(ball, slab));
        Run(world, 20);
        Assert.Equal(1, log.Involving(ball));

        world.AddBody(ball);
        Run(world, 20);
        Assert.Equal(2, log.Between(slab, ball));
        Assert.True(world.AreTouching(ball, slab));
    }

    [Fact]
    public void A_body_removed_while_reports_go_out_gets_no_more_of_them()
    {
        var ball = Ball(new Vector3(0f, 0.5f, 0f));
        Run(world, 20);
        // Two boxes appear overlapping the ball from both sides: both pairs begin in the same step.
        foreach (float x in new[] { -0.9f, 0.9f })
        {
            // A box reaches 0.5 from its centre, so its near face is 0.4 from the ball's centre
            // and overlaps the ball by 0.1.
            var box = world.CreateBody(BodyKind.Dynamic, new Vector3(x, 0.5f, 0f), Quaternion.Identity, "box");
            box.Layer = 1;
            box.UseGravity = false;
            box.AddShape(ShapeDesc.Box(Vector3.One));
        }
        // Removes the ball from inside the first report about it, while the report for the other
        // box is still due in the same step.
        log.OnBegin = c =>
        {
            if (c.BodyA == ball || c.BodyB == ball)
                world.RemoveBody(ball);
        };

        world.Step(Dt);

        // The landing, then one of the two boxes; the report about the other box is dropped.
        Assert.Equal(2, log.Involving(ball));
        // Only the ball's reports are dropped; both boxes still report touching the slab.
        Assert.Equal(2, log.Begins.Count(c => "box".Equals(c.BodyB.Owner) && c.BodyA == slab));
        Assert.False(ball.IsInWorld);
    }

    [Fact]
    public void A_body_on_a_tile_that_starts_moving_keeps_one_touching_episode()
    {
        // Regression: the contact points break for a step while the solver catches up with the tile.
        var tile = world.CreateBody(BodyKind.Kinematic, new Vector3(0f, 0.25f, 0f), Quaternion.Identity, "tile");
        tile.Layer = 1;
        tile.AddShape(ShapeDesc.Box(new Vector3(3f, 0.5f, 3f)));
        var ball = Ball(new Vector3(0.8f, 1f, 0f));
        Run(world, 30);

        var pose = tile.Position;
        for (int i = 0; i < 30; i++)
        {
            // Over 30 steps the tile slides 0.6 sideways and sinks 0.06. The ball has to follow it
            // down, which is what strains the contact.
            pose += new Vector3(0.02f, -0.002f, 0f);
            // The target is built up in a variable of its own, so it advances evenly whatever
            // position the body reports.
            tile.MoveTo(pose, Quaternion.Identity);
            world.Step(Dt);
        }

        Assert.Equal(1, log.Between(tile, ball));
        Assert.True(world.AreTouching(tile, ball));
    }

    [Fact]
    public void Rebuilding_a_shape_while_touching_continues_the_episode()
    {
        var ball = Ball(new Vector3(0f, 0.5f, 0f));
        Run(world, 20);

        // The centre stays near 0.5, so a radius of 0.6 overlaps the slab by about 0.1 and the
        // bodies never part. The second change shifts the sphere sideways within its body.
        ball.Shapes[0].Set(ShapeDesc.Sphere(0.6f));
        Run(world, 5);
        ball.Shapes[0].Set(ShapeDesc.Sphere(0.6f, new Vector3(0.1f, 0f, 0f)));
        Run(world, 20);

        Assert.Equal(1, log.Between(slab, ball));
        Assert.True(world.AreTouching(ball, slab));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_layer_change_takes_effect_at_once(bool changeTheMatrix)
    {
        var ball = Ball(new Vector3(0f, 0.5f, 0f));
        Run(world, 100);
        Assert.True(world.AreTouching(ball, slab));

        // Two ways to the same end: switch off layer 1 against itself, or move the ball to a layer
        // that does not collide with the slab's.
        if (changeTheMatrix)
            world.SetLayersCollide(1, 1, false);
        else
        {
            world.SetLayersCollide(1, 2, false);
            ball.Layer = 2;
        }

        // Checked before any step, since the change must end the contact by itself.
        Assert.False(world.AreTouching(ball, slab));
        Run(world, 25);
        Assert.True(ball.Position.Y < -0.5f, $"it falls through the slab, at {ball.Position.Y}");
        Assert.Equal(1, log.Between(slab, ball));

        // Colliding again: it is pushed out and a new episode begins.
        if (changeTheMatrix)
            world.SetLayersCollide(1, 1, true);
        else
            ball.Layer = 1;
        Run(world, 2);
        Assert.Equal(2, log.Between(slab, ball));
    }

    [Fact]
    public void A_contact_between_two_dynamic_bodies_is_reported_once_and_reads_right_from_either_side()
    {
        var lower = world.CreateBody(BodyKind.Dynamic, new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        lower.Layer = 1;
        lower.AddShape(ShapeDesc.Box(Vector3.One));
        // Its underside starts at 2, one metre above the lower box's top at 1, so it lands at
        // about sqrt(2·9.81·1) ≈ 4.4 m/s, enough for the limit of 4 below.
        var upper = world.CreateBody(BodyKind.Dynamic, new Vector3(0.1f, 2.5f, 0f), Quaternion.Identity);
        upper.Layer = 1;
        upper.AddShape(ShapeDesc.Box(Vector3.One));
        Run(world, 100);

        Assert.Equal(1, log.Between(lower, upper));
        var c = log.Begins.Single(b => (b.BodyA, b.BodyB) == (lower, upper));
        // Turns the report so that the lower body comes first. The normal then points up, and the
        // velocity is the upper body's relative to the lower, so falling is negative.
        var fromLower = c.BodyA == lower ? c : c.SeenFromB();
        Assert.True(fromLower.Normal.Y > 0.9f, $"from the lower ball toward the upper: {fromLower.Normal}");
        Assert.True(fromLower.RelativeVelocity.Y < -4f, "the upper ball came down on it");
    }
}
