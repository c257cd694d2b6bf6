/*
 * Checks what a World does while a pause source holds it: RunFrame still counts frames and host
 * time and follows input, but steps, routines, starts, destruction and game time stand still.
 * Switch is a source the tests flip by hand, and an open full-screen ad is a real one. Scene
 * gathers moving parts whose State is compared before and after a hold, or with a twin world that
 * was never held. Input tests play scripted pointer events through a HeadlessHost, by frame
 * number.
 */
using System.Numerics;
using Tilefall.Engine.Ads;
using Tilefall.Engine.Bodies;
using Tilefall.Engine.Core;
using Tilefall.Engine.Hosting;
using Tilefall.Engine.Input;
using Tilefall.Engine.Tests.Ads;
using Tilefall.Engine.Tests.Input;
using Tilefall.Engine.Tests.Physics;
using Tilefall.Engine.Timing;
using Tilefall.Engine.Ui;

namespace Tilefall.Engine.Tests.Core;

/// <summary>A world held by a pause source runs none of its own frame: it picks up afterwards as if the pause had not been.</summary>
[Collection("journal")]
public sealed class PauseTests : IDisposable
{
    /// <summary>
    /// Sixty of these make one second, which the frame counts below rely on: 30 frames are 0.5 s
    /// and 600 are 10 s.
    /// </summary>
    private const float Step = 1f / 60f;

    public PauseTests() => Probe.Journal.Clear();

    public void Dispose() => Probe.Journal.Clear();

    private sealed class Switch : IPauseSource
    {
        public bool On { get; set; }

        public bool HoldsWorld => On;
    }

    /// <summary>Something of every kind a frame moves on: a falling body, a physics and a frame counter, a routine's wait.</summary>
    private sealed class Scene
    {
        /// <summary>
        /// The delegates and the routine are set before the world's first frame, so the counters
        /// and the 1 s wait begin at time zero, and two scenes given the same frames can be
        /// compared.
        /// </summary>
        public Scene(World world)
        {
            World = world;
            Ball = world.CreateObject("ball");
            Ball.Transform.Position = new Vector3(0f, 10f, 0f);
            Ball.Add<Body>();
            Ball.Add<SphereCollider>();
            var probe = Ball.Add<PhysicsProbe>();
            probe.Step = _ => PhysicsSteps++;
            probe.Frame = _ => FrameSteps++;
            probe.StartRoutine(Wake());
        }

        public World World { get; }

        public SceneObject Ball { get; }

        public int PhysicsSteps { get; private set; }

        public int FrameSteps { get; private set; }

        public bool Woke { get; private set; }

        /// <summary>
        /// Tuples compare by value, so one Assert.Equal covers position, velocity, counters and
        /// clock. The body is there because the constructor adds it.
        /// </summary>
        public (Vector3 At, Vector3 Velocity, int Physics, int Frames, bool Woke, double Now, long Steps) State =>
            (Ball.Transform.Position, Ball.Get<Body>()!.Velocity, PhysicsSteps, FrameSteps, Woke, World.Time.Now, World.Time.PhysicsSteps);

        /// <summary>
        /// Needs 60 frames that are not held. A pause after 30 catches the wait half way, so it
        /// shows whether held time is counted towards it.
        /// </summary>
        private IEnumerator<Wait> Wake()
        {
            yield return Wait.For(1f);
            Woke = true;
        }
    }

    [Fact]
    public void A_held_world_runs_no_step_no_routine_and_no_time_and_the_frame_after_is_credited_with_its_own_seconds_only()
    {
        using var world = new World();
        using var twin = new World();
        // Both worlds get 90 free frames, 30 before the hold and 60 after; the 600 held ones go to
        // the first world alone.
        var held = new Scene(world);
        var free = new Scene(twin);
        var pause = new Switch();
        world.AddPauseSource(pause);
        for (int i = 0; i < 30; i++)
        {
            world.RunFrame(Step);
            twin.RunFrame(Step);
        }
        var before = held.State;

        pause.On = true;
        for (int i = 0; i < 600; i++)
            world.RunFrame(Step);

        Assert.Equal(before, held.State);
        Assert.True(world.Time.Paused);
        Assert.Equal(0f, world.Time.Delta);
        // Frame and HostNow go on during the hold: 30 + 600 = 630 frames, and 630 / 60 = 10.5 s.
        Assert.Equal(630, world.Time.Frame);
        Assert.Equal(10.5, world.Time.HostNow, 3);

        pause.On = false;
        for (int i = 0; i < 60; i++)
        {
            world.RunFrame(Step);
            twin.RunFrame(Step);
        }
        // The same as a world that was never held: nothing caught up, nothing was lost.
        Assert.Equal(free.State, held.State);
        Assert.True(held.Woke);
        Assert.False(world.Time.Paused);
    }

    [Fact]
    public void Nothing_starts_or_is_destroyed_while_the_world_is_held()
    {
        using var world = new World();
        var pause = new Switch();
        world.AddPauseSource(pause);
        world.RunFrame(Step);
        // Leaves one start and one destruction waiting for a frame. The held frame must leave both
        // pending, and the first free one carries out both.
        world.CreateObject("late").Add<Probe>();
        var doomed = world.CreateObject("doomed");
        world.Destroy(doomed);
        pause.On = true;

        world.RunFrame(Step);

        Assert.DoesNotContain("late.start", Probe.Journal);
        Assert.False(doomed.IsDestroyed);
        pause.On = false;
        world.RunFrame(Step);
        Assert.Contains("late.start", Probe.Journal);
        Assert.True(doomed.IsDestroyed);
    }

    [Fact]
    public void Input_during_a_pause_reaches_no_object_and_presses_no_button()
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        var finger = world.CreateObject("player");
        finger.Add<GestureReceiver>();
        var probe = finger.Add<GestureProbe>();
        var counter = finger.Add<Receiver>();
        var button = world.CreateObject("button");
        // The button covers the whole screen, so no click can miss it; a count of 0 then comes
        // from the pause.
        button.Add<UiRect>().size = new Vector2(world.ScreenWidth, world.ScreenHeight);
        var wiring = button.Add<UiButton>();
        wiring.target = finger;
        wiring.method = nameof(Receiver.Count);
        // One free frame lets the objects start before the pause, which would otherwise keep them
        // from starting.
        host.Run(1);
        var pause = new Switch { On = true };
        world.AddPauseSource(pause);

        host.BeforeFrame = new InputScript().Drag(3, new(100, 100), new(300, 100), moves: 2).Play;
        host.Run(6);

        Assert.Empty(probe.log);
        Assert.Equal(0, counter.counted);
        // The keys and the pointer are still followed, so the state is right when the pause ends.
        Assert.False(world.Input.IsPointerHeld());
        Assert.Equal(new Vector2(300, 100), world.Input.PointerPosition);
        pause.On = false;
        // The same drag without the pause is the control: it is logged and presses the button
        // once, so the wiring worked all along.
        host.BeforeFrame = new InputScript().Drag(8, new(100, 100), new(300, 100), moves: 2).Play;
        host.Run(6);
        Assert.Equal(4, probe.log.Count);
        Assert.Equal(1, counter.counted);
    }

    /// <summary>
    /// While the world is held only a button that works while paused takes clicks (a pause menu's), judged from
    /// where the finger went down: one that went down beside it and slid on does not press it.
    /// </summary>
    [Theory]
    [InlineData(true, 100f, 1)]
    [InlineData(false, 100f, 0)]
    [InlineData(true, 400f, 0)]
    public void In_a_held_world_only_a_button_that_works_while_paused_takes_a_click(bool whilePaused, float downX, int pressed)
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        var counter = world.CreateObject("menu").Add<Receiver>();
        var button = world.CreateObject("resume");
        var rect = button.Add<UiRect>();
        // Anchors and pivot at zero put the button over 0 to 200 on both axes. A press at x = 100
        // begins inside and one at 400 outside, while the release at 150 is inside in all three
        // cases.
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.pivot = Vector2.Zero;
        rect.size = new Vector2(200, 200);
        var wiring = button.Add<UiButton>();
        wiring.target = counter.Object;
        wiring.method = nameof(Receiver.Count);
        wiring.whilePaused = whilePaused;
        host.Run(1);
        world.AddPauseSource(new Switch { On = true });

        host.BeforeFrame = new InputScript().PointerDown(3, new(downX, 100)).PointerMove(4, new(150, 100)).PointerUp(5, new(150, 100)).Play;
        host.Run(6);

        Assert.Equal(pressed, counter.counted);
    }

    [Fact]
    public void A_finger_held_through_a_pause_goes_down_again_where_it_is_when_the_pause_ends()
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        var finger = world.CreateObject("player");
        finger.Add<GestureReceiver>();
        var probe = finger.Add<GestureProbe>();
        var pause = new Switch();
        world.AddPauseSource(pause);
        // The hold takes effect in frame 3 and ends in frame 5. The first gesture gets no up;
        // frame 5 brings a new down at the finger's present place, so the drag in frame 6 measures
        // 20 from x = 150 and not 70 from 100.
        host.BeforeFrame = new InputScript()
            .PointerDown(2, new(100, 100))
            .At(3, _ => pause.On = true)
            .PointerMove(4, new(150, 100))
            .At(5, _ => pause.On = false)
            .PointerMove(6, new(170, 100))
            .PointerUp(7, new(170, 100)).Play;

        host.Run(8);

        Assert.Equal(
        [
            "2 down 100,100 0,0 from 100,100",
            "5 down 150,100 0,0 from 150,100",
            "6 drag 170,100 20,0 from 150,100",
            "7 up 170,100 0,0 from 150,100",
        ], probe.log);
    }

    [Fact]
    public void An_open_full_screen_ad_holds_the_world_while_the_network_goes_on_answering()
    {
        using var world = new World();
        var scene = new Scene(world);
        AdService.GiveTo(world);
        var ads = world.Ads;
        ads.LoadSeconds = 0.5;
        ads.Initialize(AdFixture.AppId);
        var shown = ads.CreateInterstitial(AdFixture.UnitId);
        shown.Load(new AdRequest());
        world.RunFrame(Step);
        // Half a second of loading is about 30 frames; the limit of 60 keeps a load that never
        // answers from looping for ever.
        for (int i = 0; i < 60 && !shown.IsLoaded; i++)
            world.RunFrame(Step);
        shown.Show();
        // A load asked for while the ad is open answers on the host's clock: the game's stands still.
        var next = ads.CreateInterstitial(AdFixture.UnitId);
        var loaded = false;
        next.Loaded += (_, _) => loaded = true;
        next.Load(new AdRequest());
        var closed = false;
        shown.Closed += (_, _) => closed = true;
        // Taken after Show with no frame between, so it is the state in which the world was
        // stopped.
        var before = scene.State;

        for (int i = 0; i < 600; i++)
            world.RunFrame(Step);

        Assert.True(world.IsPaused);
        Assert.Equal(before, scene.State);
        Assert.True(loaded);
        Assert.True(ads.Screen.CloseInterstitial());
        world.RunFrame(Step);
        Assert.True(closed);
        Assert.False(world.Time.Paused);
        // The frame after closing is already free and moves the clock by a single step; the 10 s
        // under the ad are not made up.
        Assert.Equal(before.Now + Step, world.Time.Now, 5);
    }

    /// <summary>
    /// Adding the same source again does not stack: one removal is enough to free the world, even
    /// though the switch is still on.
    /// </summary>
    [Fact]
    public void A_removed_source_holds_nothing_and_a_source_added_twice_counts_once()
    {
        using var world = new World();
        var pause = new Switch { On = true };
        world.AddPauseSource(pause);
        world.AddPauseSource(pause);
        Assert.True(world.IsPaused);
        world.RemovePauseSource(pause);
        Assert.False(world.IsPaused);
        world.RunFrame(Step);
        Assert.Equal(Step, world.Time.Now, 6);
    }
}
