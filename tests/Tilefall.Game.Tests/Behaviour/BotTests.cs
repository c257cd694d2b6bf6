using System.Numerics;
using Tilefall.Engine.Bodies;
using Tilefall.Engine.Core;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>
/// Bots on a real floor: a static slab on the floor layer, walls on the sight layer, characters with capsules and
/// rigid bodies that do not fall (so a test sees one decision at a time), stepped by the physics of the world.
/// </summary>
public sealed class BotTests : IDisposable
{
    private const float Step = 0.02f;

    private readonly Stage stage;
    private readonly global settings;

    public BotTests() : this(1) { }

    private BotTests(ulong seed)
    {
        stage = new Stage(seed);
        settings = stage.Make<global>("global");
        var floor = stage.Make("floor");
        floor.Layer = 10;
        // Its top a little below the characters' capsules, which do not fall: nothing touches it.
        floor.Transform.Position = new Vector3(0f, -1.15f, 0f);
        floor.Add<BoxCollider>().size = new Vector3(200f, 1f, 200f);
    }

    public void Dispose() => stage.Dispose();

    private T Body<T>(string name, Vector3 at, float scale = 1f, float yaw = 0f) where T : Character, new()
    {
        var c = stage.MakeCharacter<T>(name, at, yaw, skins: 13);
        c.scale = scale;
        c.Object.Layer = 11;
        var body = c.BodyOf();
        body.useGravity = false;
        body.freezeRotation = true;
        var capsule = c.Object.Add<CapsuleCollider>();
        capsule.radius = 0.4f;
        capsule.height = 1.2f;
        return c;
    }

    private NPC Bot(Vector3 at, float scale = 1f, float yaw = 0f) => Body<NPC>("bot", at, scale, yaw);

    private Character Other(string name, float x, float z, float scale = 1f) => Body<Character>(name, new Vector3(x, 0f, z), scale);

    private SceneObject Wall(Vector3 at, Vector3 size, int layer = 9)
    {
        var wall = stage.Make("wall");
        wall.Layer = layer;
        wall.Transform.Position = at;
        wall.Add<BoxCollider>().size = size;
        return wall;
    }

    private NavigatePoint Marker(float x, float z)
    {
        var m = stage.Make<NavigatePoint>("marker");
        m.Transform.Position = new Vector3(x, 0f, z);
        return m;
    }

    /// <summary>Starts everything and runs the first physics step; the bot has searched once.</summary>
    private void Begin()
    {
        stage.Open();
        stage.Frames(1, Step);
    }

    [Fact]
    public void A_bot_takes_the_nearest_visible_smaller_character_in_range_and_picks_only_among_the_visible_in_range()
    {
        var seen = new Dictionary<string, int>();
        for (ulong seed = 1; seed <= 40; seed++)
        {
            using var run = new BotTests(seed);
            var bot = run.Bot(Vector3.Zero, scale: 3f);
            run.Other("behind a wall", 0f, 3f);
            run.Wall(new Vector3(0f, 0f, 1.6f), new Vector3(3f, 2f, 0.2f));
            var near = run.Other("near, smaller", 5f, 0f);
            var bigger = run.Other("nearer, bigger", -2.5f, 0f, scale: 5f);
            run.Other("as large, nearest", 0f, -2f, scale: 3f);
            run.Other("out of range", 10f, 0f);
            run.Other("far, smaller", -7f, -4f);
            run.Begin();

            Assert.Null(bot.navigatePoint);
            // Once an enemy is taken the candidates stay in the scratch list: everything visible in range, in list order.
            // (Without one, the navigation search of the same step reuses the list.)
            if (bot.enemy is not null)
                Assert.Equal(["near, smaller", "nearer, bigger", "as large, nearest", "far, smaller"], bot.pointsTochoose.Select(o => o.Name));
            string chosen = bot.enemy?.Name ?? "nobody";
            seen[chosen] = seen.GetValueOrDefault(chosen) + 1;
        }
        Assert.DoesNotContain("behind a wall", seen.Keys);
        Assert.DoesNotContain("out of range", seen.Keys);
        // The prey is taken when a draw passes 0.3, and the random pick may take it too: well over half the time.
        Assert.True(seen.GetValueOrDefault("near, smaller") >= 26, string.Join(", ", seen));
        Assert.True(seen.Count >= 3, "the random pick also comes up: " + string.Join(", ", seen));
    }

    [Theory]
    // The line to the target runs 6 units along +x; a wall stands across x = 3, from z = near to z = near + width.
    [InlineData(-0.5f, 1f, 9, 1f, true)] // across both side rays
    [InlineData(0.2f, 0.4f, 9, 1f, true)] // only the side ray on that side, 0.25 off the line, meets it
    [InlineData(0.3f, 0.4f, 9, 1f, false)] // clear of both side rays
    [InlineData(0.3f, 0.4f, 9, 8f, true)] // a body of size level 8 is twice as wide: its side rays run 0.5 off the line
    [InlineData(-0.1f, 0.2f, 9, 1f, false)] // a thin post on the line itself slips between the two rays
    [InlineData(-0.5f, 1f, 0, 1f, false)] // not on the sight layer
    [InlineData(-0.5f, 1f, 10, 1f, false)] // the floor layer does not block sight
    public void Walls_on_the_sight_layer_block_the_corridor_of_the_side_rays(float near, float width, int layer, float scale, bool blocked)
    {
        var bot = Bot(Vector3.Zero, scale);
        Wall(new Vector3(3f, 0f, near + width / 2f), new Vector3(0.4f, 2f, width), layer);
        Begin();

        Assert.Equal(blocked, bot.SideRaysBlocked(new Vector3(6f, 0f, 0f)));
    }

    [Fact]
    public void A_wall_in_the_bots_facing_nearer_than_its_enemy_makes_it_drop_the_enemy_though_the_line_to_it_is_clear()
    {
        // The bot faces +z; its enemy stands along +x, the wall ahead along +z.
        var bot = Bot(Vector3.Zero);
        var enemy = Other("enemy", 4f, 0f);
        var wall = Wall(new Vector3(0f, 0f, 2f), new Vector3(1f, 2f, 0.2f));
        Begin();
        bot.enemy = enemy.Object;
        bot.coolDown = 5f;

        stage.Frames(1, Step);
        Assert.NotSame(enemy.Object, bot.enemy);

        // Without the wall the same enemy is kept.
        wall.SetActive(false);
        bot.enemy = enemy.Object;
        stage.Frames(1, Step);
        Assert.Same(enemy.Object, bot.enemy);
    }

    [Theory]
    // marker distance, whether it has floor under it, whether a wall stands in between → whether the bot takes it
    [InlineData(9f, true, false, true)]
    [InlineData(10f, true, false, false)] // exactly navigateDistance away is out of range
    [InlineData(9f, false, false, false)] // no floor within ten units below
    [InlineData(9f, true, true, false)]
    public void A_bot_walks_only_to_a_marker_in_range_in_sight_and_over_floor(float distance, bool floor, bool walled, bool takes)
    {
        var bot = Bot(Vector3.Zero);
        var marker = Marker(distance, 0f);
        if (!floor)
        {
            // Lift the marker far above the floor: the ray down finds nothing within ten units.
            marker.Transform.Position = new Vector3(distance, 12f, 0f);
            settings.navigateDistance = 20f;
        }
        if (walled)
            Wall(new Vector3(distance / 2f, 0f, 0f), new Vector3(0.4f, 2f, 3f));
        Begin();

        Assert.Equal(takes ? marker.Object : null, bot.navigatePoint);
        if (takes)
        {
            stage.Frames(1, Step);
            Assert.Equal(1f, Vector2.Normalize(bot.targetDirection).X, 3);
        }
    }

    [Fact]
    public void A_bot_with_nothing_in_range_keeps_its_heading_and_runs_on()
    {
        var bot = Bot(Vector3.Zero, yaw: 90f);
        Other("far away", 0f, 30f);
        Marker(0f, -25f);
        Begin();
        var heading = bot.targetDirection;

        stage.Frames(50, Step);

        Assert.Null(bot.enemy);
        Assert.Null(bot.navigatePoint);
        Assert.Equal(heading, bot.targetDirection);
        Assert.Equal(1f, heading.X, 5);
        Assert.True(bot.Transform.Position.X > 0.5f, $"driven along its heading: {bot.Transform.Position}");
    }

    [Theory]
    // fixed step, timer set to → the physics step (counting from 1) in which the goals are forgotten
    [InlineData(0.02f, 0.05f, 4)]
    [InlineData(0.01f, 0.045f, 6)]
    [InlineData(0.02f, 0f, 1)]
    [InlineData(0.02f, -3f, 1)]
    public void The_replan_timer_counts_down_by_the_fixed_step_and_forgets_the_goal_one_step_after_running_out(float fixedStep, float timer, int replanStep)
    {
        var bot = Bot(Vector3.Zero);
        // A goal out of every search's range: once forgotten it is not taken again.
        var far = Marker(0f, 40f);
        Begin();
        stage.World.Time.FixedStep = fixedStep;
        bot.navigatePoint = far.Object;
        bot.coolDown = timer;

        for (int step = 1; step < replanStep; step++)
        {
            stage.Frames(1, fixedStep);
            Assert.Same(far.Object, bot.navigatePoint);
        }
        stage.Frames(1, fixedStep);

        Assert.Null(bot.navigatePoint);
        Assert.Equal(2f, bot.coolDown);
    }

    [Theory]
    // velocity of the bot → whether it counts as pushed (threshold 1.3 × walkSpeed 1.5 = 1.95)
    [InlineData(1.9f, 0f, 0f, false)]
    [InlineData(2.0f, 0f, 0f, true)]
    [InlineData(1.5f, 0f, -1.5f, true)] // diagonal: √4.5 ≈ 2.12
    [InlineData(0.5f, -2.5f, 0.5f, true)] // vertical speed counts
    public void A_bot_thrown_past_the_pushed_threshold_forgets_its_goals_and_steers_against_its_motion(float vx, float vy, float vz, bool pushed)
    {
        var bot = Bot(Vector3.Zero);
        var marker = Marker(0f, 8f);
        Begin();
        Assert.Same(marker.Object, bot.navigatePoint);
        bot.coolDown = 5f;
        var before = bot.targetDirection;

        bot.BodyOf().Velocity = new Vector3(vx, vy, vz);
        stage.Frames(1, Step);

        if (pushed)
        {
            Assert.Null(bot.navigatePoint);
            Assert.Null(bot.enemy);
            Assert.Equal(new Vector2(-vx, -vz), bot.targetDirection);
        }
        else
        {
            Assert.Same(marker.Object, bot.navigatePoint);
            Assert.Equal(Vector2.Normalize(before).Y, Vector2.Normalize(bot.targetDirection).Y, 3);
        }
    }

    [Fact]
    public void A_bot_falling_straight_down_keeps_its_heading_rather_than_steering_toward_no_direction()
    {
        var bot = Bot(Vector3.Zero, yaw: 90f);
        Begin();
        var heading = bot.targetDirection;

        bot.BodyOf().Velocity = new Vector3(0f, -4f, 0f);
        stage.Frames(1, Step);

        Assert.Equal(heading, bot.targetDirection);
    }

    [Fact]
    public void Touching_a_character_or_an_obstacle_makes_a_bot_forget_its_goals_and_touching_anything_else_does_not()
    {
        var bot = Bot(Vector3.Zero);
        var other = Other("other", 3f, 0f);
        var block = stage.Make<obstacle>("block");
        var plain = stage.Make("plain");
        var marker = Marker(0f, 8f);
        Begin();
        bot.coolDown = 5f;

        foreach (var (toucher, forgets) in new[] { (plain, false), (block.Object, true), (other.Object, true) })
        {
            bot.navigatePoint = marker.Object;
            stage.World.DeliverContact(bot.Object, new Contact(toucher, null, Vector3.Zero, Vector3.UnitX, Vector3.Zero));
            Assert.Equal(forgets ? null : marker.Object, bot.navigatePoint);
        }
        Assert.Equal(5f, bot.coolDown);
    }

    [Fact]
    public void A_bot_drops_an_enemy_that_has_died_or_has_no_floor_under_it()
    {
        var bot = Bot(Vector3.Zero, yaw: 90f);
        var enemy = Other("enemy", 4f, 0f);
        Begin();
        bot.coolDown = 5f;

        enemy.fall = true;
        bot.enemy = enemy.Object;
        stage.Frames(1, Step);
        Assert.NotSame(enemy.Object, bot.enemy);

        enemy.fall = false;
        enemy.alive = false;
        bot.enemy = enemy.Object;
        stage.Frames(1, Step);
        Assert.Null(bot.enemy);
    }

    [Fact]
    public void A_bot_wears_one_of_its_thirteen_skins_the_last_five_about_one_time_in_eleven()
    {
        var counts = new int[13];
        var bot = Bot(Vector3.Zero);
        Begin();
        for (int i = 0; i < 11000; i++)
            counts[bot.getSkinIndex()]++;

        Assert.All(counts, c => Assert.True(c > 0));
        int rare = counts[8..].Sum();
        Assert.InRange(rare, 850, 1150);
        Assert.All(counts[..8], c => Assert.InRange(c, 1000, 1300));
    }
}
