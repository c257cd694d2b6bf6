/*
 * Checks that a second world given another's timing, random state and held input repeats it
 * exactly when fed the same frames, and tests the hooks around a frame: observers, pause sources
 * and frame services. Stage puts the things a frame changes into a world and gathers their results
 * in State for comparison, while Run feeds scripted input and uneven frame lengths. The restore
 * calls must come before the new world's first frame. The remaining tests cover what is refused,
 * and who is called in which order.
 */
using System.Numerics;
using Tilefall.Engine.Bodies;
using Tilefall.Engine.Core;
using Tilefall.Engine.Input;
using Tilefall.Engine.Maths;
using Tilefall.Engine.Tests.Input;
using Tilefall.Engine.Tests.Physics;
using Tilefall.Engine.Timing;

namespace Tilefall.Engine.Tests.Core;

/// <summary>
/// A world can go on from where another stood: it takes over the clocks, the random generator and what was held
/// down, and then, fed the same frames, does exactly what the other does. A recorded match is played this way.
/// </summary>
public sealed class GoingOnTests
{
    // Frame lengths a window might measure: not the physics step, so time owed is carried from frame to frame.
    private static readonly float[] Lengths = [1f / 60f, 0.0213f, 1f / 45f, 0.013f];

    /// <summary>What a frame moves on: a falling ball, random draws in its steps, and a finger's gestures.</summary>
    private sealed class Stage
    {
        /// <summary>
        /// Has to be built alike in both worlds, as the order in which objects and components are
        /// made may decide the order they run in. A draw is taken in each physics step, so a
        /// different number of steps shows up in Draws as well as in the ball's position.
        /// </summary>
        public Stage(World world)
        {
            World = world;
            Ball = world.CreateObject("ball");
            Ball.Transform.Position = new Vector3(0f, 10f, 0f);
            Ball.Add<Body>();
            Ball.Add<SphereCollider>();
            Ball.Add<PhysicsProbe>().Step = _ => Draws.Add(world.Random.Range(0, 1000));
            Ball.Add<GestureReceiver>();
            Gestures = Ball.Add<GestureProbe>();
        }

        public World World { get; }

        public SceneObject Ball { get; }

        public List<int> Draws { get; } = [];

        public GestureProbe Gestures { get; }

        /// <summary>
        /// One tuple, so that a single equality check covers motion, draws, clocks and generator.
        /// The draws are joined into a string because lists compare by reference.
        /// </summary>
        public object State => (Ball.Transform.Position, Ball.Get<Body>()!.Velocity, string.Join(",", Draws), World.Timing, World.Random.State);
    }

    private static void Run(World world, int from, int frames, InputScript? input = null)
    {
        // The index is the absolute frame number, so a run split into parts goes through the same
        // lengths as an unbroken one: frame 37 takes Lengths[37 % 4], the second entry.
        for (int i = from; i < from + frames; i++)
        {
            input?.Play(world);
            world.RunFrame(Lengths[i % Lengths.Length]);
        }
    }

    [Fact]
    public void A_new_world_that_takes_over_the_clocks_the_generator_and_the_held_input_goes_on_exactly_as_the_first()
    {
        using var first = new World(seed: 5);
        // The finger goes down at 30 and the arrow key at 31, and neither is released by the end
        // of the run, so both are held when the state is taken.
        Run(first, 0, 37, new InputScript().PointerDown(30, new(100, 100)).At(31, f => f.KeyDown(Key.ArrowLeft)).PointerMove(33, new(120, 100)));
        var timing = first.Timing;
        var random = first.Random.State;
        var held = first.HeldInput;
        // Added after the state was taken and before either world runs on, so both stages begin
        // from the same instant.
        var original = new Stage(first);
        // A different seed, so equal draws can come only from the restored generator state.
        using var second = new World(seed: 999);
        second.RestoreTiming(timing);
        second.Random.Restore(random);
        second.RestoreHeldInput(held);
        var copy = new Stage(second);
        Assert.Equal(first.HeldInput, second.HeldInput);

        // The rest of the held finger's gesture and the key's release come in the frames that follow.
        InputScript Rest(long from) => new InputScript().PointerMove(from + 3, new(160, 90)).At(from + 5, f => f.KeyUp(Key.ArrowLeft)).PointerUp(from + 8, new(160, 90));
        // Frame numbers are read from the worlds themselves; the scripts line up because the
        // second took over the first's timing.
        var firstInput = Rest(first.Time.Frame);
        var secondInput = Rest(second.Time.Frame);
        // One frame is run alone so that the key can be read before its release, which the script
        // places at from + 5.
        first.RunFrame(Lengths[37 % Lengths.Length]);
        second.RunFrame(Lengths[37 % Lengths.Length]);
        // A key held as the second world began reads as held, not as pressed anew.
        Assert.True(second.Input.IsHeld(Key.ArrowLeft));
        Assert.False(second.Input.WasPressed(Key.ArrowLeft));
        Run(first, 38, 80, firstInput);
        Run(second, 38, 80, secondInput);

        Assert.Equal(original.State, copy.State);
        Assert.NotEmpty(copy.Draws);
        Assert.Equal(original.Gestures.log, copy.Gestures.log);
        // No press is logged: the finger went down before either stage existed, yet the receiver
        // still finishes the gesture from the held pointer.
        Assert.Equal(["drag", "up"], copy.Gestures.log.Select(l => l.Split(' ')[1]));
    }

    [Fact]
    public void Clocks_and_held_input_are_taken_over_only_before_the_first_frame_and_a_zero_generator_state_is_refused()
    {
        using var world = new World();
        var timing = world.Timing;
        world.RunFrame(0.02f);

        Assert.Throws<InvalidOperationException>(() => world.RestoreTiming(timing));
        Assert.Throws<InvalidOperationException>(() => world.RestoreHeldInput(HeldInput.None));
        // A generator whose state is all zeros would keep producing zeros, so it is refused, not
        // restored.
        Assert.Throws<ArgumentException>(() => world.Random.Restore(new RngState(0, 0, 0, 0)));
        using var fresh = new World();
        // A fresh world is needed here, as the first one has run a frame and would refuse for that
        // reason. The with expressions spoil one value at a time.
        Assert.Throws<ArgumentOutOfRangeException>(() => fresh.RestoreTiming(timing with { Now = double.NaN }));
        Assert.Throws<ArgumentOutOfRangeException>(() => fresh.RestoreTiming(timing with { PhysicsDebt = -1f }));
    }

    private sealed class Recorder : IFrameObserver
    {
        public List<string> Seen { get; } = [];

        public void OnFrameBegin(World world, float seconds, bool paused, ReadOnlySpan<InputEvent> input)
        {
            var events = new List<string>();
            foreach (var e in input)
                events.Add(e.Kind == InputEventKind.KeyDown ? "kd " + e.Key : e.Kind + " " + e.Position.X);
            // The frame number is read from the world during the call, which shows that it has
            // already been raised: the first frame reports 1.
            Seen.Add($"{world.Time.Frame} {seconds} {(paused ? "paused" : "on")} [{string.Join(", ", events)}]");
        }
    }

    private sealed class Switch : IPauseSource
    {
        public bool On { get; set; }

        public bool HoldsWorld => On;
    }

    [Fact]
    public void A_frame_observer_sees_every_frame_begin_with_its_length_its_pause_and_the_input_it_reads_in_order()
    {
        using var world = new World();
        var seen = new Recorder();
        var pause = new Switch();
        world.AddPauseSource(pause);
        world.AddFrameObserver(seen);
        // Added twice on purpose; the expected list has one entry a frame, so the second adding
        // must have no effect.
        world.AddFrameObserver(seen);

        world.Input.Feed.KeyDown(Key.P);
        world.Input.Feed.PointerMove(new Vector2(5, 6));
        world.RunFrame(0.5f);
        pause.On = true;
        world.Input.Feed.PointerDown(new Vector2(7, 8));
        // A paused frame is still reported, with its full length and its input.
        world.RunFrame(0.25f);
        world.RemoveFrameObserver(seen);
        world.RunFrame(0.125f);

        Assert.Equal(["1 0.5 on [kd P, PointerMove 5]", "2 0.25 paused [PointerDown 7]"], seen.Seen);
    }

    private sealed class Counting(string name, List<string> calls, Action? during = null) : IFrameService
    {
        public void OnFrameBoundary(World world)
        {
            calls.Add(name);
            // Runs after the name is recorded and while the world is still going through its
            // services, which lets a test change the list in mid-boundary.
            during?.Invoke();
        }
    }

    [Fact]
    public void A_frame_service_removed_during_a_boundary_is_not_called_again_and_the_ones_after_it_still_are()
    {
        using var world = new World();
        var calls = new List<string>();
        var later = new Counting("later", calls);
        var second = new Counting("second", calls);
        // The first service removes the second just before its turn, so second is not called even
        // once. In the next frame the removal is repeated for a service already gone, which must
        // do no harm.
        world.AddFrameService(new Counting("first", calls, () => world.RemoveFrameService(second)));
        world.AddFrameService(second);
        world.AddFrameService(later);

        world.RunFrame(0.02f);
        world.RunFrame(0.02f);
        world.RemoveFrameService(later);
        world.RunFrame(0.02f);

        // Two frames of first and later, then first alone once later has been removed between
        // frames.
        Assert.Equal(["first", "later", "first", "later", "first"], calls);
    }

    [Fact]
    public void Input_of_a_kind_key_or_button_the_engine_lacks_is_refused_as_it_is_fed()
    {
        using var world = new World();
        var feed = world.Input.Feed;

        Assert.Throws<ArgumentOutOfRangeException>(() => feed.Add(new InputEvent((InputEventKind)99, Key.None, default, 0, default)));
        Assert.Throws<ArgumentOutOfRangeException>(() => feed.Add(new InputEvent(InputEventKind.KeyDown, (Key)9999, default, 0, default)));
        Assert.Throws<ArgumentOutOfRangeException>(() => feed.Add(new InputEvent(InputEventKind.PointerDown, Key.None, (PointerButton)7, 0, default)));
        // Refused input must not be left in the queue for the next frame to read.
        Assert.Equal(0, feed.Pending.Length);
    }
}
