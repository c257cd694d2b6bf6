/*
 * Pins down when a timed sequence fires its steps and what the components that listen to it do
 * with them. Most tests build a CustomTimeSquence through Sequence or InOrder, start it with
 * Begin, advance the stage by frames of known length and compare a log or the state of the
 * objects. StepLog sits on the sequence's own object and records the broadcasts with the world
 * time. The later tests put DoActionInOrder or SetActiveInOrder on an object below, where the same
 * broadcasts arrive. Objects must be made and configured before the stage is opened, because lists
 * and time tables are prepared at creation.
 */
using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Ui;
using Tilefall.Game.Scripting.Sequences;
using Tilefall.Game.Scripting.Timed;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour.Scripting;

/// <summary>Writes down the steps and frame calls a sequence broadcasts to its object, with the time they came at.</summary>
public sealed class StepLog : Component
{
    /// <summary>
    /// Entries stay in order of arrival, so a test can also check that steps come before the update
    /// of the same frame.
    /// </summary>
    public List<string> got = [];

    [SceneCallable]
    public void OnTimeSequnece(int step) => got.Add($"step {step} at {World.Time.Now:0.###}");

    [SceneCallable]
    public void OnTimeSequneceUpdate() => got.Add("update");

    /// <summary>
    /// Messages sent to start or stop the sequence land here too, because the log is on the same
    /// object. Tests that compare the whole log have to filter out "msg go".
    /// </summary>
    [SceneCallable]
    public void OnMsg(string msg) => got.Add($"msg {msg}");
}

public sealed class SequenceTests : IDisposable
{
    private readonly Stage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>A sequence that auto-plays (frames reach it) but begins only on "go", with a log of what it broadcasts.</summary>
    private (CustomTimeSquence Sequence, List<string> Log) Sequence(float[] times, int loops = 1, float scale = 1f)
    {
        var o = stage.Make("sequence");
        var sequence = o.Add<CustomTimeSquence>();
        (sequence.AutoPlay, sequence.BeginAction, sequence.FinishMsg) = (true, "go", "done");
        (sequence.Times, sequence.loopTime, sequence.TimeScale) = ([.. times], loops, scale);
        var log = o.Add<StepLog>();
        // The list is the live one of the log, so a test sees entries that arrive after this call.
        return (sequence, log.got);
    }

    private void Go(Component c) => c.Object.Send("OnMsg", "go");

    /// <summary>
    /// Keeps the steps and the finish message and drops updates, "go" and "stop". The result is a
    /// copy taken at the moment of the call.
    /// </summary>
    private static List<string> Steps(List<string> log) => [.. log.Where(l => l.StartsWith("step", StringComparison.Ordinal) || l == "msg done")];

    private void Begin(Component sequence)
    {
        // The frame of no length leaves the world clock at 0, so logged times count from the
        // begin. It runs before "go", so it adds no "update" to the log.
        stage.Open();
        stage.World.RunFrame(0f);
        Go(sequence);
    }

    [Fact]
    public void A_step_fires_on_the_first_frame_past_its_interval_and_a_frame_exactly_on_the_boundary_fires_nothing()
    {
        var (sequence, log) = Sequence([0.5f, 0.5f]);
        Begin(sequence);

        // A step needs more than its interval to have passed. At 0.5 s the difference equals the
        // interval and nothing fires; at 0.75 s step 0 does. The mark then moves to 0.5, not to
        // 0.75, so 1.0 s is again exactly on the boundary and step 1 waits for 1.25 s.
        stage.Frames(2, 0.25f);
        Assert.Empty(Steps(log));
        stage.Frames(1, 0.25f);
        Assert.Equal(["step 0 at 0.75"], Steps(log));
        stage.Frames(1, 0.25f);
        Assert.Equal(["step 0 at 0.75"], Steps(log));
        stage.Frames(1, 0.25f);

        Assert.Equal(["step 0 at 0.75", "step 1 at 1.25", "msg done"], Steps(log));
    }

    [Fact]
    public void The_table_is_used_cyclically_for_every_loop_and_the_finish_follows_the_last_step_at_once()
    {
        var (sequence, log) = Sequence([1f], loops: 3);
        Begin(sequence);

        // One interval used for three loops gives three steps. They fall due at 1, 2 and 3 s and
        // each comes one frame of 0.125 s later. The 40 frames last 5 s, long enough to show that
        // no fourth step follows.
        stage.Frames(40, 0.125f);

        Assert.Equal(["step 0 at 1.125", "step 1 at 2.125", "step 2 at 3.125", "msg done"], Steps(log));
        // Finishing does not clear the flag: the sequence still counts as active after its last
        // step.
        Assert.True(sequence.active);
    }

    [Fact]
    public void A_long_frame_fires_every_step_it_passed_in_order_within_one_update()
    {
        var (sequence, log) = Sequence([1f], loops: 5);
        Begin(sequence);

        // With 2.5 s on the clock the first step moves the mark to 1 and the second to 2. The
        // remaining 0.5 s is less than the interval and is kept for later frames, which is why
        // lastTime ends at 2 and not at 2.5.
        stage.Frames(1, 2.5f);

        Assert.Equal(["step 0 at 2.5", "step 1 at 2.5", "update"], log.Where(l => l != "msg go").ToList());
        Assert.Equal(2, sequence.index);
        Assert.Equal(2f, sequence.lastTime);
    }

    [Fact]
    public void The_time_scale_stretches_the_table_once_when_created()
    {
        var (sequence, log) = Sequence([0.5f], loops: 2, scale: 2f);
        Begin(sequence);
        // By now the table has already been stretched from 0.5 to 1 s, so this new scale must
        // leave it alone. Scaling again at begin or per frame would change the expected 1.125 and
        // 2.125 s.
        sequence.TimeScale = 10f;

        stage.Frames(20, 0.125f);

        Assert.Equal([1f], sequence.Times);
        Assert.Equal(["step 0 at 1.125", "step 1 at 2.125", "msg done"], Steps(log));
    }

    [Fact]
    public void With_no_loops_no_step_fires_and_no_finish_comes_but_every_frame_is_still_broadcast()
    {
        var (sequence, log) = Sequence([0.25f], loops: 0);
        Begin(sequence);

        // Zero loops means zero steps, so there is no last step for the finish message to follow.
        // The updates do not depend on steps left to fire, hence ten for ten frames.
        stage.Frames(10, 0.125f);

        Assert.Empty(Steps(log));
        Assert.Equal(10, log.Count(l => l == "update"));
    }

    [Fact]
    public void A_stop_halts_the_sequence_and_a_new_begin_starts_again_from_step_zero()
    {
        var (sequence, log) = Sequence([0.25f], loops: 10);
        Begin(sequence);
        stage.Frames(5, 0.125f);
        Assert.Equal(["step 0 at 0.375", "step 1 at 0.625"], Steps(log));

        sequence.Object.Send("OnMsg", "stop");
        stage.Frames(4, 0.125f);
        Assert.Equal(2, Steps(log).Count);
        // Counts updates from the stop message onward. If the message were not in the log,
        // LastIndexOf would give -1, Skip would skip nothing and the earlier updates would fail
        // the test.
        Assert.Equal(0, log.Skip(log.LastIndexOf("msg stop")).Count(l => l == "update"));
        Go(sequence);
        // The world clock stands at 1.125 s when the second begin comes. The sequence counts from
        // zero again, so step 0 needs three frames and is logged at 1.5 s.
        stage.Frames(3, 0.125f);

        Assert.Equal(["step 0 at 0.375", "step 1 at 0.625", "step 0 at 1.5"], Steps(log));
    }

    [Theory]
    [InlineData(new float[0], "is empty")]
    [InlineData(new[] { 0f, 0f }, "adds up to no time")]
    [InlineData(new[] { 1f, -1f }, "adds up to no time")]
    public void A_table_with_no_time_in_it_never_runs_and_says_so_once(float[] times, string problem)
    {
        var (sequence, log) = Sequence(times);
        Begin(sequence);
        // A second begin on the same table must not report the problem again, which Assert.Single
        // checks below.
        Go(sequence);
        stage.Frames(5, 0.5f);

        Assert.False(sequence.active);
        Assert.DoesNotContain("update", log);
        Assert.Contains($"CustomTimeSquence on 'sequence': Times: {problem}", Assert.Single(stage.Errors()), StringComparison.Ordinal);
    }

    [Fact]
    public void An_interval_too_small_to_move_a_long_running_clock_ends_the_frame_instead_of_looping_for_ever()
    {
        var (sequence, log) = Sequence([0.01f], loops: int.MaxValue);
        Begin(sequence);
        // As if the sequence had run for about twelve days: the clock's steps are now coarser than the interval.
        (sequence.time, sequence.lastTime) = (1e6f, 1e6f);

        // Near 1,000,000 a float moves in steps of 0.0625. A frame of 0.125 s still advances time,
        // but adding 0.01 to lastTime rounds back to the same number, so the difference would stay
        // above the interval for ever. The huge loop count gives no early way out either. Three
        // updates for three frames show that each frame came to an end.
        stage.Frames(3, 0.125f);

        Assert.Equal(3, log.Count(l => l == "update"));
    }

    [Fact]
    public void A_flip_book_shows_its_pictures_in_turn_round_the_list()
    {
        var o = stage.Make("flip-book");
        var image = o.Add<UiImage>();
        var gif = o.Add<GIF>();
        // Four pictures against ten loops of a single interval: the step number runs past the end
        // of the list and wraps, so the book stops on "frame 1" in its third round.
        var pictures = Enumerable.Range(0, 4).Select(i => new Texture($"frame {i}", "", 2, 2)).ToList();
        (gif.AutoPlay, gif.Times, gif.loopTime, gif.sprites) = (true, [0.25f], 10, [.. pictures]);
        stage.Open();

        var shown = new List<string>();
        for (int frame = 0; frame < 30; frame++)
        {
            // A change is found by comparing references around a single frame. The interval is two
            // frames long, so no more than one picture can change between two looks.
            var before = image.sprite;
            stage.Frames(1, 0.125f);
            if (!ReferenceEquals(before, image.sprite))
                shown.Add(image.sprite!.Name);
        }

        Assert.Equal(["frame 0", "frame 1", "frame 2", "frame 3", "frame 0", "frame 1", "frame 2", "frame 3", "frame 0", "frame 1"], shown);
    }

    [Fact]
    public void A_flip_book_with_no_pictures_or_no_image_says_so_once_and_shows_nothing()
    {
        // Neither pictures nor an image are given. The one error expected names the image, and ten
        // frames must not repeat it.
        var o = stage.Make("flip-book");
        var gif = o.Add<GIF>();
        (gif.AutoPlay, gif.Times, gif.loopTime) = (true, [0.1f], 100);
        stage.Open();
        stage.Frames(10, 0.125f);

        Assert.Contains("GIF on 'flip-book': object: has no UiImage", Assert.Single(stage.Errors()), StringComparison.Ordinal);
    }

    /// <summary>A sequence over a DoActionInOrder with <paramref name="count"/> recording actions below it.</summary>
    private (CustomTimeSquence Sequence, DoActionInOrder Order, List<RecordingAction> Actions) InOrder(int count, int interval, float step = 1f)
    {
        var (sequence, _) = Sequence([step], loops: 100);
        // The order sits on a child of the sequence and the actions one level further down, so
        // steps reach it from above and it finds the actions below itself.
        var order = stage.Make("in order", sequence.Object).Add<DoActionInOrder>();
        order.interval = interval;
        var actions = new List<RecordingAction>();
        for (int i = 0; i < count; i++)
        {
            var a = stage.Make($"action {i}", order.Object).Add<RecordingAction>();
            a.BeginAction = $"start {i}";
            actions.Add(a);
        }
        return (sequence, order, actions);
    }

    [Theory]
    [InlineData(1, new[] { 0, 1, 2, 0, 1, 2 })]
    [InlineData(2, new[] { 0, 1, 2 })]
    [InlineData(0, new[] { 0 })]
    public void Steps_begin_the_actions_below_in_turn_with_their_own_begin_message(int interval, int[] begun)
    {
        var (sequence, order, actions) = InOrder(3, interval);
        Begin(sequence);

        // 6.25 s at one step a second gives six steps, 0 to 5, the last on the final frame.
        // Interval 1 begins an action on each of them and goes round twice, interval 2 begins
        // three, and interval 0 begins just the first action, once.
        stage.Frames(25, 0.25f);

        var beginnings = actions.SelectMany((a, i) => a.began.Select(_ => i)).ToList();
        // The beginnings are grouped by action and no longer in time order, so both sides are
        // sorted: this compares how often each action was begun.
        Assert.Equal(begun.Order(), beginnings.Order());
        for (int i = 0; i < 3; i++)
            Assert.All(actions[i].began, m => Assert.Equal($"start {i}", m));
        Assert.Equal(3, order.actions.Count);
    }

    [Fact]
    public void Each_frame_of_the_sequence_gives_every_action_below_one_update_after_the_steps_of_that_frame()
    {
        var (sequence, _, actions) = InOrder(2, 1, step: 0.25f);
        Begin(sequence);

        // The step of 0.25 s fires on the third frame, at 0.375 s. Action 0 gets its begin message
        // before that frame's update, while action 1 sees nothing but the three updates.
        stage.Frames(3, 0.125f);

        Assert.Equal(["Update", "Update", "start 0", "Update"], actions[0].got);
        Assert.Equal(["Update", "Update", "Update"], actions[1].got);
    }

    [Fact]
    public void A_timed_action_below_a_sequence_runs_on_the_sequence_frames_at_one_update_a_frame()
    {
        var (sequence, _) = Sequence([0.25f], loops: 1);
        var order = stage.Make("in order", sequence.Object).Add<DoActionInOrder>();
        var move = stage.Make("mover", order.Object).Add<MoveAction>();
        (move.time, move.Target, move.FinishMsg) = (1f, new System.Numerics.Vector3(8f, 0f, 0f), "moved");
        var inbox = move.Object.Add<Inbox>();
        Begin(sequence);

        // Step 0 comes on the third frame (0.375 s) and begins the move, which takes that frame's update too.
        stage.Frames(3, 0.125f);
        Assert.Equal(1f, move.Transform.LocalPosition.X, 5);
        // The move needs eight updates and took its first on frame 3. The sequence has fired its
        // single step by then, so the other seven updates also show that it goes on giving frames
        // after its finish.
        stage.Frames(7, 0.125f);

        Assert.Equal(8f, move.Transform.LocalPosition.X);
        Assert.Equal(["moved"], inbox.got);
    }

    [Fact]
    public void The_list_of_actions_is_gathered_when_created_own_object_first_then_depth_first_and_only_active_ones()
    {
        var root = stage.Make("root");
        var order = root.Add<DoActionInOrder>();
        var own = root.Add<RecordingAction>();
        var a = stage.Make("a", root);
        var a1 = stage.Make("a1", a).Add<RecordingAction>();
        var hidden = stage.Make("hidden", root);
        hidden.Add<RecordingAction>();
        hidden.SetActive(false);
        var b = stage.Make("b", root).Add<RecordingAction>();
        // A list set beforehand is replaced, not extended: "b" would otherwise come first or
        // appear twice.
        order.actions = [b];
        stage.Open();

        Assert.Equal([own, a1, b], order.actions);
    }

    [Theory]
    [InlineData(3, new[] { "1", "2", "0", "1" })]
    [InlineData(1, new[] { "0", "0", "0", "0" })]
    public void Showing_in_order_hides_the_current_item_and_shows_the_next_one_round_the_list(int children, string[] shownAfterEachStep)
    {
        var (sequence, _) = Sequence([0.25f], loops: 10);
        var shelf = stage.Make("shelf", sequence.Object);
        shelf.Add<SetActiveInOrder>();
        var items = Enumerable.Range(0, children).Select(i => stage.Make(i.ToString(System.Globalization.CultureInfo.InvariantCulture), shelf)).ToList();
        // Item 0 is the one showing at the start. The others are hidden before the stage opens and
        // are still shown later, so hidden children are gathered here, unlike in DoActionInOrder.
        for (int i = 1; i < children; i++)
            items[i].SetActive(false);
        Begin(sequence);

        // Steps fall due at 0.375, 0.625, 0.875 and 1.125 s: frames 3, 5, 7 and 9 of 0.125 s.
        var shown = new List<string>();
        // One frame first, then two per step, makes each look fall right after a step: frames 3,
        // 5, 7 and 9. With a single child the item hidden is also the next one to show, so it must
        // end up visible.
        stage.Frames(1, 0.125f);
        for (int step = 0; step < 4; step++)
        {
            stage.Frames(2, 0.125f);
            shown.Add(string.Join(",", items.Where(o => o.ActiveSelf).Select(o => o.Name)));
        }

        Assert.Equal(shownAfterEachStep, shown);
    }

    [Fact]
    public void Showing_in_order_keeps_the_objects_a_scene_listed_and_adds_the_children_after_them()
    {
        var listed = stage.Make("listed");
        var shelf = stage.Make("shelf");
        var show = shelf.Add<SetActiveInOrder>();
        // The listed object lies outside the shelf, so it can be in the result just because the
        // preset list was kept.
        show.sceneObjects = [listed];
        var child = stage.Make("child", shelf);
        stage.Open();

        Assert.Equal([listed, child], show.sceneObjects);
    }
}
