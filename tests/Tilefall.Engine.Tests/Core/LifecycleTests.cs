/*
 * Pins down when a World calls a component's callbacks, and how routines and scene loads fit into
 * a frame. The tests put objects straight into the world or build them detached and introduce
 * them, drive time with RunFrame, and compare the lines that Probe components wrote to the static
 * Probe.Journal. Step lines end in World.Time.Frame, which is 1 during a new world's first
 * RunFrame. Where a test checks a later stretch alone, it clears the journal first.
 */
using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Timing;

namespace Tilefall.Engine.Tests.Core;

/// <summary>
/// Probe.Journal is static, so the classes that read it share this xunit collection, whose tests do
/// not run in parallel; otherwise one test could clear another's lines.
/// </summary>
[Collection("journal")]
public sealed class LifecycleTests : IDisposable
{
    private readonly World world = new();

    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Sets the active flag, parent and component through the detached and silent calls, so no
    /// callback runs until world.Introduce. That gap lets a test hook a Probe's delegates before
    /// OnCreated.
    /// </summary>
    private SceneObject Built(string name, bool active = true, Transform? parent = null)
    {
        var o = world.CreateDetached(name);
        o.SetActiveSelfSilently(active);
        if (parent is not null)
            o.Transform.AttachSilently(parent);
        o.AttachComponent(ComponentKind.Of(typeof(Probe)).Create());
        return o;
    }

    [Fact]
    public void A_loaded_scene_creates_every_object_before_anything_starts_and_starts_before_the_first_steps()
    {
        var a = Built("a");
        var b = Built("b");
        // c is not passed to Introduce; it comes in through its parent b, after b's own lines.
        Built("c", parent: b.Transform);
        world.Introduce([a, b]);
        Assert.Equal(["a.created", "a.activated", "b.created", "b.activated", "c.created", "c.activated"], Probe.Journal);
        Probe.Journal.Clear();
        world.RunFrame(0.02f);
        Assert.Equal(["a.start", "b.start", "c.start", "a.physics1", "b.physics1", "c.physics1", "a.frame1", "b.frame1", "c.frame1"], Probe.Journal);
    }

    [Fact]
    public void Every_object_of_a_scene_is_findable_during_the_first_creation_callback()
    {
        var a = Built("a");
        var b = Built("b");
        // a is created first, so finding b from its callback means the list was registered before
        // the first OnCreated ran.
        SceneObject? seen = null;
        ((Probe)a.Components[0]).onCreated = p => seen = p.World.Find("b");
        world.Introduce([a, b]);
        Assert.Same(b, seen);
    }

    /// <summary>An object made in a frame step takes no step of that frame, but has started before the frame is drawn.</summary>
    [Fact]
    public void An_object_created_mid_frame_starts_at_the_end_of_that_frame_and_steps_from_the_next()
    {
        var spawner = world.CreateObject("spawner").Add<Probe>();
        spawner.onFrame = p =>
        {
            // The frame number limits this to one spawn. Creation and activation run inside the
            // spawner's step, the start follows later in frame 2, and the first steps are physics3
            // and frame3.
            if (p.World.Time.Frame == 2)
                p.World.CreateObject("late").Add<Probe>();
        };
        world.RunFrame(0.02f);
        Probe.Journal.Clear();
        world.RunFrame(0.02f);
        Assert.Equal(["spawner.physics2", "spawner.frame2", "late.created", "late.activated", "late.start"], Probe.Journal);
        Probe.Journal.Clear();
        world.RunFrame(0.02f);
        Assert.Equal(["spawner.physics3", "late.physics3", "spawner.frame3", "late.frame3"], Probe.Journal);
    }

    /// <summary>
    /// Starting repeats until nothing new is waiting: child is made in a frame step, its OnStart
    /// makes grandchild, and both have started after a single RunFrame.
    /// </summary>
    [Fact]
    public void Starts_that_bring_objects_to_life_start_those_too_before_the_frame_ends()
    {
        var spawner = world.CreateObject("spawner").Add<Probe>();
        spawner.onFrame = p =>
        {
            if (p.World.Time.Frame != 1)
                return;
            var child = p.World.CreateObject("child").Add<Probe>();
            child.onStart = c => c.World.CreateObject("grandchild").Add<Probe>();
        };
        world.RunFrame(0.02f);
        Assert.Equal(["child.start", "grandchild.start"], Probe.Journal.Where(e => e.EndsWith(".start", StringComparison.Ordinal) && !e.StartsWith("spawner", StringComparison.Ordinal)));
    }

    /// <summary>
    /// OnCreated is held back while the object is inactive and runs inside the first
    /// SetActive(true), before OnActivated and without a frame. Switching off and on again adds a
    /// second activated line but no second created or start.
    /// </summary>
    [Fact]
    public void An_object_created_inactive_runs_nothing_until_activated_then_creates_and_starts_once()
    {
        var o = Built("sleeper", active: false);
        world.Introduce(o);
        world.RunFrame(0.02f);
        Assert.Empty(Probe.Journal);
        o.SetActive(true);
        Assert.Equal(["sleeper.created", "sleeper.activated"], Probe.Journal);
        world.RunFrame(0.02f);
        o.SetActive(false);
        o.SetActive(true);
        world.RunFrame(0.02f);
        Assert.Single(Probe.Journal, "sleeper.created");
        Assert.Single(Probe.Journal, "sleeper.start");
        Assert.Equal(2, Probe.Journal.Count(e => e == "sleeper.activated"));
        Assert.Equal(1, Probe.Journal.Count(e => e == "sleeper.deactivated"));
    }

    [Fact]
    public void Deactivating_a_parent_deactivates_children_and_they_get_no_steps()
    {
        var parent = world.CreateObject("p");
        var child = world.CreateObject("c", parent.Transform).Add<Probe>();
        world.RunFrame(0.02f);
        parent.SetActive(false);
        Assert.False(child.Object.ActiveInHierarchy);
        Assert.True(child.Object.ActiveSelf);
        // Drops the lines from setup and deactivation, so an empty journal after the next frame
        // means no step ran. The child is inactive through its parent alone, and Find passes over
        // it.
        Probe.Journal.Clear();
        world.RunFrame(0.02f);
        Assert.Empty(Probe.Journal);
        Assert.Null(world.Find("c"));
    }

    [Fact]
    public void A_disabled_component_does_not_start_until_enabled()
    {
        var p = world.CreateObject("d").Add<Probe>();
        p.Enabled = false;
        world.RunFrame(0.02f);
        Assert.DoesNotContain("d.start", Probe.Journal);
        p.Enabled = true;
        world.RunFrame(0.02f);
        Assert.Contains("d.start", Probe.Journal);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_destroy_now_is_immediate()
    {
        var victim = world.CreateObject("v").Add<Probe>();
        var killer = world.CreateObject("k").Add<Probe>();
        // Destroy only queues the object, which is gone by the time RunFrame returns, its
        // component with it. DestroyNow below needs no frame.
        killer.onFrame = p => p.World.Destroy(victim.Object);
        world.RunFrame(0.02f);
        Assert.Contains("v.frame1", Probe.Journal);
        Assert.True(victim.Object.IsDestroyed);
        Assert.False(Live.Exists(victim.Object));
        Assert.False(Live.Exists(victim));
        Assert.EndsWith("v.destroyed", string.Join(",", Probe.Journal));
        var now = world.CreateObject("n");
        world.DestroyNow(now);
        Assert.False(Live.Exists(now));
    }

    [Fact]
    public void Objects_destroyed_in_one_frame_leave_the_object_list_and_a_destroy_callback_finds_none_of_them()
    {
        var a = world.CreateObject("a");
        world.CreateObject("under a", a.Transform);
        world.CreateObject("kept");
        var last = world.CreateObject("last").Add<Probe>();
        var found = new List<SceneObject?>();
        // Three nulls in found show that this ran once and that a, its child and last itself had
        // left the lookup by then. The object made here is not swept away with them and is listed
        // after kept.
        last.onDestroyed = p =>
        {
            found.Add(p.World.Find("a"));
            found.Add(p.World.Find("under a"));
            found.Add(p.World.Find("last"));
            p.World.CreateObject("made while ending");
        };
        world.Destroy(a);
        world.Destroy(last.Object);
        world.RunFrame(0.02f);

        Assert.Equal([null, null, null], found);
        Assert.Equal(["kept", "made while ending"], world.Objects.Select(o => o.Name));
    }

    [Fact]
    public void A_component_destroyed_by_an_earlier_one_in_the_same_step_gets_no_step()
    {
        // Steps follow creation order, so second runs ahead of first: its frame 2 step is over
        // when first destroys it, and it is missing in frame 3.
        var second = world.CreateObject("second").Add<Probe>();
        var first = world.CreateObject("first").Add<Probe>();
        world.RunFrame(0.02f);
        first.onFrame = _ => world.DestroyNow(second.Object);
        Probe.Journal.Clear();
        world.RunFrame(0.02f);
        Assert.Equal(["second.physics2", "first.physics2", "second.frame2", "first.frame2"], Probe.Journal.Where(e => !e.Contains("destroy") && !e.Contains("deact")));
        first.onFrame = null;
        Probe.Journal.Clear();
        world.RunFrame(0.02f);
        Assert.Equal(["first.physics3", "first.frame3"], Probe.Journal);
    }

    /// <summary>
    /// The counts fit a step of 0.02 s: 0.01, 0.01 and 0.05 s add up to 0.07, which holds three
    /// whole steps with 0.01 left. Five seconds would hold 250, but one frame runs 5.
    /// </summary>
    [Fact]
    public void Physics_steps_follow_the_accumulated_time_and_are_capped()
    {
        var p = world.CreateObject("p").Add<Probe>();
        world.RunFrame(0.01f);
        world.RunFrame(0.01f);
        world.RunFrame(0.05f);
        Assert.Equal(3, Probe.Journal.Count(e => e.Contains("physics")));
        Probe.Journal.Clear();
        world.RunFrame(5f);
        Assert.Equal(5, Probe.Journal.Count(e => e.Contains("physics")));
        _ = p;
    }

    [Fact]
    public void Routines_wait_for_frames_and_seconds_and_stop_when_their_component_goes_inactive()
    {
        var host = world.CreateObject("r").Add<Probe>();
        var trace = new List<string>();
        // With frames of 0.05 s, the first part runs before frame 2 begins, NextFrame resumes in
        // frame 2 at 0.10 s, and the 0.1 s wait is over at 0.20 s, in frame 4.
        IEnumerator<Wait> Body()
        {
            trace.Add("begin@" + world.Time.Frame);
            yield return Wait.NextFrame;
            trace.Add("frame@" + world.Time.Frame);
            yield return Wait.For(0.1f);
            trace.Add("later@" + world.Time.Frame);
            yield return Wait.For(10f);
            trace.Add("never");
        }
        world.RunFrame(0.05f);
        host.StartRoutine(Body());
        for (int i = 0; i < 4; i++)
            world.RunFrame(0.05f);
        host.Object.SetActive(false);
        // 400 frames make 20 s, twice the last wait, so a routine still alive would have reached
        // its final line.
        for (int i = 0; i < 400; i++)
            world.RunFrame(0.05f);
        Assert.Equal(["begin@1", "frame@2", "later@4"], trace);
    }

    [Fact]
    public void Scene_objects_kept_across_loads_survive_and_the_rest_end()
    {
        var source = new ListSource(w => [w.CreateDetached("fresh")]);
        world.Scenes.Source = source;
        var kept = world.CreateObject("kept");
        world.CreateObject("child", kept.Transform);
        // Marking the parent is enough: child is not marked itself and survives with it.
        world.KeepAcrossLoads(kept);
        var gone = world.CreateObject("gone");
        world.Scenes.Load(0);
        world.RunFrame(0.02f);
        Assert.True(Live.Exists(kept));
        Assert.NotNull(world.Find("child"));
        Assert.False(Live.Exists(gone));
        Assert.NotNull(world.Find("fresh"));
        Assert.Equal(0, world.Scenes.CurrentIndex);
    }

    [Fact]
    public void A_scene_that_cannot_be_built_leaves_the_current_scene_running()
    {
        // The exception does not reach the test: its message becomes a log line and the current
        // objects stay, so a scene has to be built before the old one is ended.
        world.Scenes.Source = new ListSource(_ => throw new SceneBuildException("scenes/bad.yaml:3: broken"));
        var lines = world.Log.Capture();
        world.Log.ToConsole = false;
        var stays = world.CreateObject("stays");
        world.Scenes.Load(0);
        world.RunFrame(0.02f);
        Assert.True(Live.Exists(stays));
        Assert.Contains(lines, l => l.Contains("scenes/bad.yaml:3"));
    }

    /// <summary>
    /// A load tells first that the current scene is about to end, with all of it still there, then that the next is
    /// about to come to life, with the old one gone and none of the new one's code run.
    /// </summary>
    [Fact]
    public void A_load_says_when_the_scene_is_about_to_end_and_when_the_next_is_about_to_begin()
    {
        // The journal count in each line tells whether scene code has run. Adding a Probe to the
        // detached fresh runs no callback, and old has no Probe, so both events can still read 0.
        var said = new List<string>();
        world.Scenes.Source = new ListSource(w =>
        {
            var fresh = w.CreateDetached("fresh");
            fresh.Add<Probe>();
            return [fresh];
        });
        world.CreateObject("old");
        world.Scenes.SceneEnding += next => said.Add($"ending, next {next}, old {world.Find("old") is not null}, journal {Probe.Journal.Count}");
        world.Scenes.SceneStarting += index => said.Add($"starting {index}, old {world.Find("old") is not null}, journal {Probe.Journal.Count}, in a frame {world.InFrame}");

        world.Scenes.Load(0);
        world.RunFrame(0.02f);

        Assert.Equal(["ending, next 0, old True, journal 0", "starting 0, old False, journal 0, in a frame True"], said);
        Assert.Contains("fresh.start", Probe.Journal);
    }

    /// <summary>
    /// Hands Build to a delegate, so a test decides what a scene holds or throws from it. The index
    /// is ignored; BuildList has one entry, so 0 is the index to load.
    /// </summary>
    private sealed class ListSource(Func<World, IReadOnlyList<SceneObject>> build) : ISceneSource
    {
        public IReadOnlyList<string> BuildList { get; } = ["only"];

        public IReadOnlyList<SceneObject> Build(World world, int index) => build(world);
    }
}
