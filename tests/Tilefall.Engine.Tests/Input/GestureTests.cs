/*
 * Feeds scripted pointer and touch events to a headless world and checks which gestures reach
 * which objects, in what order and with what movement. A script keys its events by frame number;
 * Play hooks it in before each frame and runs the host, and probe components on the receiving
 * objects log what they were handed. The test framework builds a new instance for each test, so
 * each starts with a fresh world whose first frame is 1. Later tests cover button clicks and
 * allocation.
 */
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Hosting;
using Tilefall.Engine.Input;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Ui;

namespace Tilefall.Engine.Tests.Input;

public sealed class GestureTests : IDisposable
{
    private readonly World world = new();
    private readonly HeadlessHost host;

    public GestureTests() => host = new HeadlessHost(world);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The receiver component is what gets the object its gestures; the probe beside it only logs
    /// them, and is returned so that the test can read the log.
    /// </summary>
    private GestureProbe Receiver(string name)
    {
        var o = world.CreateObject(name);
        o.Add<GestureReceiver>();
        return o.Add<GestureProbe>();
    }

    /// <summary>
    /// The hook must be set before the run, and it replaces any earlier one. Events keyed to a
    /// frame past the last one run are not played.
    /// </summary>
    private void Play(InputScript script, int frames)
    {
        host.BeforeFrame = script.Play;
        host.Run(frames);
    }

    [Fact]
    public void A_scripted_drag_gives_down_then_a_drag_per_move_with_its_own_delta_then_up()
    {
        var player = Receiver("player");
        // Right and up the screen: y grows upward because positions count from the bottom left.
        Play(new InputScript().Drag(2, new(100, 100), new(250, 160), moves: 3), 6);
        // Three moves split the way into (250 - 100) / 3 = 50 across and (160 - 100) / 3 = 20 up.
        // Down takes frame 2, the moves frames 3 to 5 and up frame 6, so six frames are needed.
        Assert.Equal(
        [
            "2 down 100,100 0,0 from 100,100",
            "3 drag 150,120 50,20 from 100,100",
            "4 drag 200,140 50,20 from 100,100",
            "5 drag 250,160 50,20 from 100,100",
            "6 up 250,160 0,0 from 100,100",
        ], player.log);
    }

    [Fact]
    public void Only_registered_objects_receive_gestures()
    {
        var player = Receiver("player");
        var bystander = world.CreateObject("bot").Add<GestureProbe>();
        var byCode = world.CreateObject("coded").Add<GestureProbe>();
        // Registering by code does the same as adding the receiver component, so both logs must
        // match; the bystander has neither.
        world.Gestures.Register(byCode.Object);
        Play(new InputScript().Drag(1, new(0, 0), new(10, 0), moves: 1), 3);
        Assert.Equal(3, player.log.Count);
        Assert.Equal(player.log, byCode.log);
        Assert.Empty(bystander.log);
    }

    [Fact]
    public void An_inactive_receiver_gets_nothing_until_it_is_active_again()
    {
        var player = Receiver("player");
        var script = new InputScript()
            .At(1, f => f.PointerDown(new(0, 0)))
            .At(2, f => f.PointerMove(new(5, 0)))
            .At(3, f => f.PointerMove(new(9, 0)));
        host.BeforeFrame = w =>
        {
            script.Play(w);
            if (w.Time.Frame == 1)
                player.Object.SetActive(false);
            if (w.Time.Frame == 2)
                player.Object.SetActive(true);
        };
        host.Run(3);
        // The move of frame 2 is missed, yet the next drag is 9 - 5 = 4 and not 9: the pointer's
        // last position advances even while the receiver is inactive.
        Assert.Equal(["1 down 0,0 0,0 from 0,0", "3 drag 9,0 4,0 from 0,0"], player.log);
        world.DestroyNow(player.Object);
        // Destroying the object also takes it off the receiver list.
        Assert.Equal(0, world.Gestures.ReceiverCount);
    }

    [Fact]
    public void Two_fingers_each_carry_their_own_movement()
    {
        var player = Receiver("player");
        Play(new InputScript()
            .At(1, f => { f.TouchDown(7, new(10, 10)); f.TouchDown(8, new(500, 10)); })
            .At(2, f => { f.TouchMove(8, new(480, 30)); f.TouchMove(7, new(12, 10)); })
            .At(3, f => { f.TouchUp(7, new(15, 10)); f.TouchUp(8, new(480, 30)); }), 3);
        // Drags come in the order they were fed, so finger 8 precedes 7 in frame 2. Finger 7 lifts
        // at 15 after standing at 12, which gives a drag of 3 before its up; finger 8 lifts where
        // it stood and gives only the up.
        Assert.Equal(
        [
            "1 down 10,10 0,0 from 10,10",
            "1 down 500,10 0,0 from 500,10",
            "2 drag 480,30 -20,20 from 500,10",
            "2 drag 12,10 2,0 from 10,10",
            "3 drag 15,10 3,0 from 10,10",
            "3 up 15,10 0,0 from 10,10",
            "3 up 480,30 0,0 from 500,10",
        ], player.log);
    }

    [Fact]
    public void Moves_without_the_primary_button_are_no_drags_and_several_events_in_one_frame_stay_in_order()
    {
        var player = Receiver("player");
        Play(new InputScript()
            .At(1, f => { f.PointerMove(new(50, 50)); f.PointerDown(new(1, 1), PointerButton.Secondary); f.PointerMove(new(60, 60)); })
            .At(2, f => { f.PointerDown(new(60, 60)); f.PointerMove(new(61, 60)); f.PointerMove(new(61, 60)); f.PointerMove(new(63, 61)); }), 2);
        // Frame 1 holds just hovering and a secondary press, so it logs nothing. In frame 2 the
        // repeated move to 61,60 changes nothing and gives no drag, and the last delta counts from
        // there.
        Assert.Equal(
        [
            "2 down 60,60 0,0 from 60,60",
            "2 drag 61,60 1,0 from 60,60",
            "2 drag 63,61 2,1 from 60,60",
        ], player.log);
    }

    [Fact]
    public void Gestures_arrive_at_the_frame_boundary_before_the_frames_own_steps()
    {
        var o = world.CreateObject("player");
        o.Add<GestureReceiver>();
        var order = o.Add<OrderProbe>();
        Play(new InputScript().PointerDown(2, new(3, 4)), 2);
        Assert.Equal(["frame 1", "down 2", "frame 2"], order.log);
    }

    [Fact]
    public void A_click_on_a_button_presses_it()
    {
        var rect = world.CreateObject("replay").Add<UiRect>();
        // With anchors and pivot at zero, position is the bottom left corner, so the button covers
        // 100 to 300 across and 100 to 150 up.
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.position = new(100, 100);
        rect.size = new(200, 50);
        var button = rect.Object.Add<UiButton>();
        var target = world.CreateObject("player").Add<ReplayProbe>();
        button.target = target.Object;
        button.method = "replay";
        // The first press and release both fall inside the button and count as a click. The second
        // release, at x = 400, is outside, so that press does not count.
        Play(new InputScript()
            .PointerDown(1, new(150, 120)).PointerUp(2, new(160, 125))
            .PointerDown(3, new(150, 120)).PointerUp(4, new(400, 125)), 4);
        Assert.Equal(1, target.replays);
    }

    [Fact]
    public void Delivering_gestures_allocates_nothing_per_frame_after_warm_up()
    {
        var counters = new List<GestureCounter>();
        for (int i = 0; i < 3; i++)
        {
            var o = world.CreateObject("receiver" + i);
            o.Add<GestureReceiver>();
            counters.Add(o.Add<GestureCounter>());
        }
        // A mouse drag of five moves and a finger with three moves, starting every ten frames, for as long as the measuring may go.
        var script = new InputScript();
        for (int cycle = 0; cycle < SteadyAllocation.MostFrames / 10; cycle++)
        {
            // Cycles start at frames 1, 11, 21 and so on. The mouse is up again six frames after
            // the start and the finger after four, so no gesture runs into the next cycle.
            long at = 1 + (cycle * 10);
            script.Drag(at, new(0, 0), new(50, 0), moves: 5)
                .At(at + 1, f => f.TouchDown(1, new(10, 10)))
                .At(at + 2, f => f.TouchMove(1, new(10, 20)))
                .At(at + 3, f => f.TouchMove(1, new(10, 30)))
                .At(at + 4, f => f.TouchUp(1, new(10, 40)));
        }
        host.BeforeFrame = script.Play;

        int cycles = SteadyAllocation.AssertZero(() => host.Run(1)) / 10;

        // Each cycle drags the mouse 50 across and the finger from 10 to 40 upward. The last 10 of
        // those 30 come from lifting the finger at a new position.
        Assert.Equal(new Vector2(50 * cycles, 30 * cycles), counters[2].dragged);
        // The mouse gives down, five drags and up, which is 7; the finger gives down, two drags,
        // one more on lifting, and up, which is 5.
        Assert.Equal(cycles * 12, counters[0].count);
    }

    /// <summary>
    /// Logs gestures and frame steps into one list, so their order within a frame can be read off.
    /// </summary>
    public sealed class OrderProbe : Component
    {
        public List<string> log = [];

        public void OnFingerDown(Gesture e) => log.Add("down " + World.Time.Frame);

        protected internal override void OnFrame() => log.Add("frame " + World.Time.Frame);
    }

    public sealed class ReplayProbe : Component
    {
        public int replays;

        [SceneCallable]
        public void replay() => replays++;
    }
}
