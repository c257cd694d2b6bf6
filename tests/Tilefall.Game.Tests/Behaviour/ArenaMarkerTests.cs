/*
 * Checks what the arena's markers do once a scene runs: bots appear at spawn points, navigation
 * points and obstacles are listed, and display switches set whether their renderers show. The
 * constructor supplies what spawning needs, a global component whose npc is the template to copy.
 * Tests then set its fields, add markers, open the stage and run frames, in that order, because
 * the bots are made in the first frame. The marker lists are static, so they are shared by
 * whatever stage is running.
 */
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Game.Arena;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

public sealed class ArenaMarkerTests : IDisposable
{
    private readonly Stage stage = new();
    private readonly global settings;
    private readonly SceneObject template;

    public ArenaMarkerTests()
    {
        settings = stage.Make<global>("global");
        template = stage.Make("bot");
        settings.npc = template;
    }

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The copies carry the template's name, so the template itself has to be left out of the
    /// count.
    /// </summary>
    private List<SceneObject> Bots() => [.. stage.World.Objects.Where(o => o.Name == "bot" && o != template)];

    private List<SpawnPoint> Markers(int count)
    {
        var markers = new List<SpawnPoint>();
        for (int i = 0; i < count; i++)
        {
            var m = stage.Make<SpawnPoint>($"spawn {i}");
            // Neighbours lie 10 apart on both axes and face 30 degrees further round, so a bot's
            // place and facing each point to one marker.
            m.Transform.Position = new Vector3(i * 10f, 0f, -i * 10f);
            m.Transform.Rotation = Angles.FromEuler(0f, i * 30f, 0f);
            markers.Add(m);
        }
        return markers;
    }

    /// <summary>
    /// The bots number the smaller of the marker count and spawnNum, with a fraction counting as
    /// one more: 2.5 gives 3 and 10.5 gives 11. Zero or less gives none. The last figure is the
    /// markers still listed, since each one used leaves the list: 15 markers and 10 bots leave 5.
    /// </summary>
    [Theory]
    [InlineData(10f, 6, 6, 0)]
    [InlineData(10f, 15, 10, 5)]
    [InlineData(0f, 4, 0, 4)]
    [InlineData(-1f, 4, 0, 4)]
    [InlineData(2.5f, 5, 3, 2)]
    [InlineData(10.5f, 12, 11, 1)]
    [InlineData(10f, 0, 0, 0)]
    public void The_first_frame_spawns_up_to_spawnNum_bots_at_distinct_markers(float spawnNum, int markers, int bots, int left)
    {
        settings.spawnNum = spawnNum;
        Markers(markers);
        stage.Open();

        stage.Frames(1);

        Assert.Equal(bots, Bots().Count);
        Assert.Equal(left, SpawnPoint.SpawnPoints.Count);
        // Every marker offers the same two hooks; one of each is kept, and a scene without markers has none.
        string[] hooks = markers > 0 ? ["spawn"] : [];
        Assert.Equal(hooks, settings.inites.Keys);
        Assert.Equal(hooks, settings.clears.Keys);
        // Further frames must add no bots, even where unused markers remain.
        stage.Frames(5);
        Assert.Equal(bots, Bots().Count);
    }

    [Fact]
    public void Each_bot_stands_within_spawnRange_of_its_own_marker_with_the_marker_facing()
    {
        settings.spawnRange = 0.75f;
        var markers = Markers(8);
        stage.Open();
        stage.Frames(1);

        var used = new HashSet<SpawnPoint>();
        foreach (var bot in Bots())
        {
            // Single throws unless exactly one marker is in range, and with a range of 0.75
            // against a spacing of 10 no bot can match two.
            var home = markers.Single(m => MathF.Abs(m.Transform.Position.X - bot.Transform.Position.X) <= 0.75f
                && MathF.Abs(m.Transform.Position.Z - bot.Transform.Position.Z) <= 0.75f);
            // Add returns false for a marker already taken, which would mean two bots on one
            // marker.
            Assert.True(used.Add(home));
            Assert.Equal(home.Transform.Position.Y, bot.Transform.Position.Y);
            // For unit quaternions a dot product close to 1 means the same rotation, with room for
            // rounding.
            Assert.True(Quaternion.Dot(home.Transform.Rotation, bot.Transform.Rotation) > 0.9999f);
        }
        Assert.Equal(8, used.Count);
    }

    [Fact]
    public void A_zero_spawnRange_puts_every_bot_exactly_on_its_marker()
    {
        settings.spawnRange = 0f;
        var markers = Markers(4);
        stage.Open();
        stage.Frames(1);

        // With no random offset the positions must match exactly, so a set lookup without
        // tolerance is enough.
        var spots = markers.Select(m => m.Transform.Position).ToHashSet();
        Assert.All(Bots(), b => Assert.Contains(b.Transform.Position, spots));
    }

    [Fact]
    public void A_marker_that_starts_after_the_first_frame_joins_the_list_but_gets_no_bot()
    {
        settings.spawnNum = 10;
        Markers(2);
        stage.Open();
        stage.Frames(1);

        stage.World.CreateObject("late spawn").Add<SpawnPoint>();
        stage.Frames(3);

        Assert.Equal(2, Bots().Count);
        // The two early markers left the list when their bots were made, so the one remaining is
        // the late marker, still unused.
        Assert.Single(SpawnPoint.SpawnPoints);
    }

    [Fact]
    public void The_clear_hooks_empty_the_spawn_and_navigation_lists_but_never_the_obstacles()
    {
        Markers(3);
        stage.Make<NavigatePoint>("nav a");
        stage.Make<NavigatePoint>("nav b");
        stage.Make<obstacle>("wall");
        // One bot uses one of the three markers, leaving two in the list for the clear hooks to
        // remove.
        settings.spawnNum = 1;
        stage.Open();
        stage.Frames(1);
        Assert.Equal(2, SpawnPoint.SpawnPoints.Count);
        Assert.Equal(2, NavigatePoint.NavigatePoints.Count);
        Assert.Single(obstacle.obstacles);

        settings.clears.RunAll();

        Assert.Empty(SpawnPoint.SpawnPoints);
        Assert.Empty(NavigatePoint.NavigatePoints);
        Assert.Single(obstacle.obstacles);
        // The hooks stay registered after running, in the order spawn then Navigate, and the
        // obstacle has added none of its own.
        Assert.Equal(["spawn", "Navigate"], settings.clears.Keys);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_display_switches_show_or_hide_the_markers_which_work_either_way(bool shown)
    {
        settings.displaySpawnPoint = settings.displayNavigatePoint = settings.displayobstacle = shown;
        settings.spawnNum = 1;
        var spawn = stage.Make<SpawnPoint>("spawn").Object.Add<Renderer>();
        var nav = stage.Make<NavigatePoint>("nav").Object.Add<Renderer>();
        var wall = stage.Make<obstacle>("wall").Object.Add<Renderer>();
        // Starts opposite to the expected state, so the check below passes only if the switch was
        // really applied.
        wall.Enabled = !shown;
        stage.Open();
        stage.Frames(1);

        Assert.Equal(shown, spawn.Enabled);
        Assert.Equal(shown, nav.Enabled);
        Assert.Equal(shown, wall.Enabled);
        // Hidden or shown, the spawn point still yields its bot and the other two markers are
        // still listed.
        Assert.Single(Bots());
        Assert.Single(NavigatePoint.NavigatePoints);
        Assert.Equal([wall.Object], obstacle.obstacles);
    }
}
