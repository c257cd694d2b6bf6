/*
 * Covers the timed actions: how they blend, when they finish, and what a stop, a second begin, a
 * guard or a missing duration does to them. Timed adds an action that waits for "go" and an Inbox
 * that catches its "done"; Start opens the stage, Go begins the run, Frames moves time on and
 * Finishes counts the ends. HalfWay builds a one-second run of each blending kind with a way to
 * read its state, so the stop and restart tests can share one body. The SinMove2 tests add their
 * component directly, as it answers to other rules. Scene objects must be set up before Start, and
 * a run's clock starts with Go.
 */
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Ui;
using Tilefall.Game.Scripting.Conditions;
using Tilefall.Game.Scripting.Timed;
using Tilefall.Game.Scripting.Values;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour.Scripting;

/// <summary>A plain timer that counts its time-outs.</summary>
public sealed class TimeOutCounter : SetTimerAction
{
    /// <summary>
    /// Counted apart from the finish message, so a test can tell a time-out from the "done" that
    /// goes with it.
    /// </summary>
    public int timeOuts;

    /// <summary>
    /// Does not call the base method, yet a TimeOutCounter still sends its finish message, so that
    /// message does not depend on this override.
    /// </summary>
    public override void OnTimeOut() => timeOuts++;
}

/// <summary>
/// Timed actions driven the way scenes drive them: begun by a message, then one "Update" per frame from
/// AutoPlay. Frame lengths are exact in binary (0.125 s) unless a case is about rounding.
/// </summary>
public sealed class TimedActionTests : IDisposable
{
    private const float Frame = 0.125f;
    private readonly Stage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>An action that auto-plays (so frames give it "Update") but begins only when the test says "go".</summary>
    private T Timed<T>(string name = "subject", SceneObject? on = null) where T : SetTimerAction, new()
    {
        // Passing an object places the action beside components that are already there; otherwise
        // a new object is made under the given name.
        var o = on ?? stage.Make(name);
        var action = o.Add<T>();
        (action.AutoPlay, action.BeginAction, action.FinishMsg) = (true, "go", "done");
        // At most one Inbox is added per object, so two actions on the same object share it and
        // their finishes are counted together.
        if (o.Get<Inbox>() is null)
            o.Add<Inbox>();
        return action;
    }

    /// <summary>
    /// The message goes to the whole object, so any other action there that listens for "go" begins
    /// as well.
    /// </summary>
    private void Go(Tilefall.Game.Scripting.Core.ActionBase action) => action.Object.Send("OnMsg", "go");

    private void Frames(int count, float seconds = Frame) => stage.Frames(count, seconds);

    private static int Finishes(Component c) => c.Inbox().Count(m => m == "done");

    private void Start()
    {
        stage.Open();
        // One frame passes before any begin. It takes nothing from the later run, so a run of 1 s
        // still needs eight full frames after Go.
        Frames(1);
    }

    [Fact]
    public void A_move_blends_from_where_it_began_to_its_target_frame_by_frame_and_ends_exactly_there()
    {
        var move = Timed<MoveAction>();
        move.time = 1f;
        move.Target = new Vector3(10f, -6f, 2f);
        move.Transform.LocalPosition = new Vector3(2f, 2f, 2f);
        Start();
        Go(move);

        for (int k = 1; k <= 8; k++)
        {
            Assert.Equal(0, Finishes(move));
            Frames(1);
            // The position depends on the share of time used, not on the previous position. After
            // frame 4, t is 0.5 and the move from (2, 2, 2) to (10, -6, 2) stands at (6, -2, 2).
            float t = k / 8f;
            var expected = new Vector3(2f + (8f * t), 2f - (8f * t), 2f);
            Assert.True(Vector3.Distance(expected, move.Transform.LocalPosition) < 1e-5f, $"frame {k}: {move.Transform.LocalPosition} instead of {expected}");
        }

        // Exact equality, with no tolerance as in the loop: the last update has to put the target
        // itself in place, free of blending error. The three extra frames then show that a
        // finished run neither moves nor reports again.
        Assert.Equal(new Vector3(10f, -6f, 2f), move.Transform.LocalPosition);
        Assert.Equal(1, Finishes(move));
        Assert.False(move.enableTimer);
        Frames(3);
        Assert.Equal(1, Finishes(move));
        Assert.Equal(new Vector3(10f, -6f, 2f), move.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(1f, 0.3f, 4)]
    [InlineData(1f, 0.25f, 4)]
    [InlineData(1f, 0.5f, 2)]
    [InlineData(1f, 2f, 1)]
    public void The_finish_message_comes_with_the_update_that_uses_up_the_time_and_the_state_is_then_exactly_the_end(float time, float frame, int updates)
    {
        var move = Timed<MoveAction>();
        (move.time, move.Target) = (time, new Vector3(0.3f, 0.7f, 1.1f));
        var timer = Timed<TimeOutCounter>("timer");
        timer.time = time;
        Start();
        Go(move);
        Go(timer);

        // Stops one update short of the end. With frames of 0.3 s, three updates use 0.9 s and the
        // fourth passes 1 s. With 0.25 s the fourth lands exactly on 1 s and does finish, unlike a
        // sequence step, which waits for the frame after its boundary. With a frame of 2 s this
        // call runs no frames at all.
        Frames(updates - 1, frame);
        Assert.Equal((0, 0, 0), (Finishes(move), Finishes(timer), timer.timeOuts));
        Frames(1, frame);

        Assert.Equal((1, 1, 1), (Finishes(move), Finishes(timer), timer.timeOuts));
        Assert.Equal(new Vector3(0.3f, 0.7f, 1.1f), move.Transform.LocalPosition);
    }

    [Fact]
    public void A_run_of_no_time_puts_the_end_state_in_place_at_once_and_finishes_like_any_other_run()
    {
        var move = Timed<MoveAction>();
        move.Target = new Vector3(4f, 5f, 6f);
        var timer = Timed<TimeOutCounter>("timer");
        Start();

        // Neither action was given a time. The end state and the finish must be there when Go
        // returns, before another frame has run.
        Go(move);
        Go(timer);

        Assert.Equal(new Vector3(4f, 5f, 6f), move.Transform.LocalPosition);
        Assert.Equal((1, 1, 1), (Finishes(move), Finishes(timer), timer.timeOuts));
        Assert.False(move.enableTimer);
        Frames(2);
        Assert.Equal((1, 1), (Finishes(move), timer.timeOuts));
    }

    [Fact]
    public void Updates_before_a_begin_change_nothing()
    {
        var move = Timed<MoveAction>();
        (move.time, move.Target) = (1f, new Vector3(5f, 0f, 0f));
        Start();
        // AutoPlay delivers updates here, but without a "go" there is no run for them to advance.
        Frames(4);

        Assert.Equal(Vector3.Zero, move.Transform.LocalPosition);
        Assert.Equal(0, Finishes(move));
    }

    /// <summary>Starts each kind of blend 1 s long on a subject of its own; after four frames of 0.125 s each is half-way.</summary>
    private (Func<object> State, object Start, object End) HalfWay(string kind, SetTimerAction[] made)
    {
        // The caller receives the action through made[0] and the rest through the tuple. State
        // reads the live values at each call, while start and end are fixed values that compare by
        // content once boxed.
        var subject = stage.Make(kind);
        subject.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        switch (kind)
        {
            case nameof(ChangeTransformAction):
                {
                    var goal = stage.Make("goal");
                    goal.Transform.LocalPosition = new Vector3(9f, 0f, 0f);
                    goal.Transform.LocalScale = new Vector3(3f, 3f, 3f);
                    var a = Timed<ChangeTransformAction>(on: subject);
                    (a.target, a.changePosition, a.changeSale, a.time) = (goal.Transform, true, true, 1f);
                    made[0] = a;
                    // Position and scale are read together, so a stop has to restore both.
                    // Half-way they are (5, 0, 0) and (2, 2, 2).
                    return (() => (subject.Transform.LocalPosition, subject.Transform.LocalScale), (new Vector3(1f, 0f, 0f), Vector3.One), (new Vector3(9f, 0f, 0f), new Vector3(3f, 3f, 3f)));
                }
            case nameof(MoveAction):
                {
                    var a = Timed<MoveAction>(on: subject);
                    (a.Target, a.time) = (new Vector3(9f, 0f, 0f), 1f);
                    made[0] = a;
                    return (() => subject.Transform.LocalPosition, new Vector3(1f, 0f, 0f), new Vector3(9f, 0f, 0f));
                }
            case nameof(scaleUp):
                {
                    var a = Timed<scaleUp>(on: subject);
                    (a.multiple, a.time) = (3f, 1f);
                    made[0] = a;
                    return (() => subject.Transform.LocalScale, Vector3.One, new Vector3(3f, 3f, 3f));
                }
            case nameof(CirculateAction):
                {
                    var hub = stage.Make("hub");
                    var a = Timed<CirculateAction>(on: subject);
                    (a.center, a.obj, a.time) = (hub.Transform, subject.Transform, 1f);
                    made[0] = a;
                    // A full turn ends where it began, so start and end are equal here and
                    // half-way is (-1, 0, 0). Rounding to four decimals removes the small errors
                    // of turning frame by frame, which would spoil the exact comparisons.
                    return (() => Round(subject.Transform.Position), new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 0f));
                }
            case nameof(CopyImageAction):
                {
                    var image = subject.Add<UiImage>();
                    image.fillAmount = 0.2f;
                    var source = stage.Make("source").Add<UiImage>();
                    source.fillAmount = 1f;
                    var a = Timed<CopyImageAction>(on: subject);
                    (a.obj, a.target, a.time) = (image, source, 1f);
                    made[0] = a;
                    return (() => image.fillAmount, 0.2f, 1f);
                }
            default:
                {
                    // No left operand is set: the action finds the FloatVar on its own object.
                    // With no right operand either, it heads for defaultV, passing 6 half-way from
                    // 2 to 10.
                    var number = subject.Add<FloatVar>();
                    number.val = 2f;
                    var a = Timed<changValue>(on: subject);
                    (a.defaultV, a.time) = (10f, 1f);
                    made[0] = a;
                    return (() => number.val, 2f, 10f);
                }
        }
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    [Theory]
    [InlineData(nameof(ChangeTransformAction), true)]
    [InlineData(nameof(CirculateAction), true)]
    [InlineData(nameof(CopyImageAction), true)]
    [InlineData(nameof(changValue), true)]
    [InlineData(nameof(MoveAction), false)]
    [InlineData(nameof(scaleUp), false)]
    public void A_stop_half_way_ends_the_run_silently_and_the_undoing_kinds_put_the_start_back(string kind, bool restores)
    {
        var made = new SetTimerAction[1];
        var (state, start, _) = HalfWay(kind, made);
        var action = made[0];
        Start();
        Go(action);
        Frames(4);
        var halfWay = state();
        // Makes sure the run has really moved something; otherwise "restored" and "left alone"
        // would look the same below.
        Assert.NotEqual(start, halfWay);

        action.Object.Send("OnMsg", "stop");
        // Eight frames are twice what the run still needed, so a run that had survived the stop
        // would have reached its end and sent "done".
        Frames(8);

        Assert.Equal(restores ? start : halfWay, state());
        Assert.Equal(0, Finishes(action));
        Assert.False(action.enableTimer);
    }

    [Theory]
    [InlineData(nameof(ChangeTransformAction))]
    [InlineData(nameof(CirculateAction))]
    [InlineData(nameof(CopyImageAction))]
    [InlineData(nameof(changValue))]
    public void A_stop_before_the_first_begin_has_no_start_to_put_back_and_changes_nothing(string kind)
    {
        var made = new SetTimerAction[1];
        var (state, start, _) = HalfWay(kind, made);
        Start();

        // The kinds that restore on stop have not recorded a start yet. Writing back an unset one
        // would move the subject away from the state it was built with.
        made[0].Object.Send("OnMsg", "stop");

        Assert.Equal(start, state());
    }

    [Theory]
    [InlineData(nameof(ChangeTransformAction))]
    [InlineData(nameof(MoveAction))]
    [InlineData(nameof(CopyImageAction))]
    [InlineData(nameof(changValue))]
    public void A_second_begin_half_way_restarts_the_whole_time_from_where_things_are(string kind)
    {
        var made = new SetTimerAction[1];
        var (state, _, end) = HalfWay(kind, made);
        Start();
        Go(made[0]);
        Frames(4);

        Go(made[0]);
        // The restarted run needs eight frames of its own. After seven it must still be
        // unfinished, although eleven have passed since the first begin, and the eighth ends it.
        // The first run, cut short, sends no finish, so the count is one.
        Frames(7);
        Assert.NotEqual(end, state());
        Assert.Equal(0, Finishes(made[0]));
        Frames(1);

        Assert.Equal(end, state());
        Assert.Equal(1, Finishes(made[0]));
    }

    [Fact]
    public void A_move_begun_again_half_way_goes_on_from_the_middle_not_from_its_first_start()
    {
        var move = Timed<MoveAction>();
        (move.time, move.Target) = (1f, new Vector3(9f, 0f, 0f));
        move.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        Start();
        Go(move);
        Frames(4);
        Go(move);
        // Half-way from 1 to 9 is 5, and the second begin takes that as its start. One frame then
        // covers an eighth of the remaining 4, giving 5.5. Starting again from 1 would give 2.
        Frames(1);

        Assert.Equal(5.5f, move.Transform.LocalPosition.X, 5);
        Assert.Equal(5f, move.oringin.X, 5);
    }

    [Fact]
    public void Scale_up_with_swap_doubles_on_the_first_run_and_halves_on_the_second()
    {
        var grow = Timed<scaleUp>();
        (grow.multiple, grow.swap, grow.time) = (2f, true, 0.5f);
        grow.Transform.LocalScale = new Vector3(1f, 2f, 3f);
        Start();

        Go(grow);
        // Four frames of 0.125 s are the whole 0.5 s run. The first run multiplies the scale by 2,
        // the second divides by 2 and returns to the exact first values, and after both multiple
        // is again 2.
        Frames(4);
        Assert.Equal(new Vector3(2f, 4f, 6f), grow.Transform.LocalScale);
        Go(grow);
        Frames(4);
        Assert.Equal(new Vector3(1f, 2f, 3f), grow.Transform.LocalScale);
        Assert.Equal(2f, grow.multiple);
    }

    [Fact]
    public void A_change_of_transform_follows_a_moving_target_and_ends_on_its_last_pose()
    {
        var goal = stage.Make("goal");
        var change = Timed<ChangeTransformAction>();
        (change.target, change.changePosition, change.changeRotation, change.time) = (goal.Transform, true, true, 1f);
        Start();
        Go(change);

        for (int k = 1; k <= 8; k++)
        {
            // The goal moves before each frame, so the pose aimed at changes during the run. An
            // action that noted the target once at begin would end at the goal's first pose and
            // not at (8, 0, -8) turned by 80 degrees.
            goal.Transform.Position = new Vector3(k, 0f, -k);
            goal.Transform.Rotation = Angles.FromEuler(0f, 10f * k, 0f);
            Frames(1);
        }

        Assert.Equal(new Vector3(8f, 0f, -8f), change.Transform.Position);
        Assert.True(Quaternion.Dot(Angles.FromEuler(0f, 80f, 0f), change.Transform.Rotation) > 0.999999f);
        Assert.Equal(1, Finishes(change));
    }

    [Fact]
    public void Changing_a_value_without_a_right_operand_drives_it_to_its_default_and_with_one_reads_it_every_frame()
    {
        var holder = stage.Make("holder");
        var toDefault = stage.Make("to default");
        var number = toDefault.Add<FloatVar>();
        number.val = 4f;
        var fixedEnd = Timed<changValue>(on: toDefault);
        (fixedEnd.defaultV, fixedEnd.time) = (-4f, 1f);
        // This object holds two FloatVars, so left and right are named explicitly instead of
        // relying on the variable the action finds for itself.
        var follower = holder.Add<FloatVar>();
        follower.val = 0f;
        var moving = holder.Add<FloatVar>();
        var live = Timed<changValue>(on: holder);
        (live.left, live.right, live.time) = (follower, moving, 1f);
        Start();
        Go(fixedEnd);
        Go(live);

        Frames(4);
        // Half-way from 4 to -4. The right operand of the other action is changed in the middle of
        // its run, and since it is read again on each update, follower still ends on 100.
        Assert.Equal(0f, number.val, 5);
        moving.val = 100f;
        Frames(4);

        Assert.Equal(-4f, number.val);
        Assert.Equal(100f, follower.val);
    }

    [Fact]
    public void A_circle_of_two_seconds_turns_at_180_degrees_a_second()
    {
        var hub = stage.Make("hub");
        hub.Transform.Position = new Vector3(5f, 0f, 0f);
        var moon = stage.Make("moon");
        moon.Transform.Position = new Vector3(7f, 1f, 0f);
        var circle = Timed<CirculateAction>(on: moon);
        (circle.center, circle.obj, circle.time) = (hub.Transform, moon.Transform, 2f);
        Start();
        Go(circle);

        // 360 degrees in 2 s is 22.5 degrees per frame. The moon starts 2 to the side of the hub
        // and 1 above it. Turning about the vertical axis leaves the height of 1 alone, and after
        // four frames the sideways offset has become -2 along z.
        Frames(4);
        // 90 degrees about +y: +x toward -z.
        Assert.True(Vector3.Distance(new Vector3(5f, 1f, -2f), moon.Transform.Position) < 1e-4f, moon.Transform.Position.ToString());
        Frames(4);
        Assert.True(Vector3.Distance(new Vector3(3f, 1f, 0f), moon.Transform.Position) < 1e-4f, moon.Transform.Position.ToString());
    }

    [Fact]
    public void A_circle_turns_by_every_frame_it_is_given_the_last_one_whole_so_it_can_end_past_one_turn()
    {
        var hub = stage.Make("hub");
        var moon = stage.Make("moon");
        moon.Transform.Position = new Vector3(1f, 0f, 0f);
        var circle = Timed<CirculateAction>(on: moon);
        (circle.center, circle.obj, circle.time) = (hub.Transform, moon.Transform, 1f);
        Start();
        Go(circle);

        // The fourth frame passes the 1 s limit but is not cut down to the 0.1 s that was left,
        // and the end is not snapped into place as a move does it. The finish still comes just
        // once.
        Frames(4, 0.3f);

        // Four frames of 0.3 s turn 432 degrees: one turn and 72 degrees more.
        float a = 72f * Angles.DegToRad;
        Assert.True(Vector3.Distance(new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a)), moon.Transform.Position) < 1e-4f, moon.Transform.Position.ToString());
        Assert.Equal(1, Finishes(circle));
    }

    [Fact]
    public void Copying_an_image_takes_its_picture_at_once_blends_the_fill_and_a_stop_gives_the_target_back_its_picture()
    {
        var picture = new Texture("stripes", "", 4, 4);
        var other = new Texture("dots", "", 4, 4);
        var copy = stage.Make("copy").Add<UiImage>();
        copy.fillAmount = 0f;
        var source = stage.Make("source").Add<UiImage>();
        (source.sprite, source.fillAmount) = (picture, 0.5f);
        var action = Timed<CopyImageAction>(on: copy.Object);
        (action.obj, action.target, action.time) = (copy, source, 1f);
        Start();

        Go(action);
        // The picture is copied by the begin itself, before a frame has run, while the fill is
        // blended over time.
        Assert.Same(picture, copy.sprite);
        Frames(4);
        Assert.Equal(0.25f, copy.fillAmount, 5);
        // The source gets another picture during the run. The stop sets the copy's fill back to 0
        // and also writes the picture known from the begin back to the source, so it touches both
        // images.
        source.sprite = other;
        action.Object.Send("OnMsg", "stop");

        Assert.Equal(0f, copy.fillAmount);
        Assert.Same(picture, source.sprite);
    }

    [Fact]
    public void A_swing_answers_the_literal_begin_whatever_its_begin_message_and_guard_and_moves_on_every_update()
    {
        var left = stage.Make("left");
        left.Transform.Position = new Vector3(-2f, 1f, 0f);
        var right = stage.Make("right");
        right.Transform.Position = new Vector3(2f, 1f, 0f);
        var ball = stage.Make("ball");
        var swing = ball.Add<SinMove2>();
        (swing.begin, swing.end, swing.Cycle) = (left.Transform, right.Transform, 1f);
        (swing.BeginAction, swing.ActionCondiction) = ("never", stage.Bool(false));
        stage.Open();

        // The updates below are sent by hand and use the length of the last frame run, 0.125 s.
        // The ball gets none from this frame itself, or the eight updates would carry it past the
        // right end.
        stage.World.RunFrame(Frame);
        // No begin has been sent, yet the swing moves. Cycle is the time for one way: after 1 s
        // the ball is at the right end, and after 1.5 s it is on the way back through the middle.
        for (int k = 0; k < 8; k++)
            swing.OnMsg("Update");
        Assert.True(Vector3.Distance(right.Transform.Position, ball.Transform.Position) < 1e-5f, ball.Transform.Position.ToString());
        for (int k = 0; k < 4; k++)
            swing.OnMsg("Update");
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0f), ball.Transform.Position) < 1e-5f, ball.Transform.Position.ToString());

        // The literal "begin" sets the clock to zero although BeginAction is "never" and the guard
        // is false. One update later x is -2 times cos(22.5 degrees), about -1.85, just off the
        // left end.
        swing.OnMsg("begin");
        Assert.Equal(0f, swing.time);
        swing.OnMsg("Update");
        float c = MathF.Cos(Frame * MathF.PI);
        Assert.True(Vector3.Distance(new Vector3(-2f * c, 1f, 0f), ball.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void A_swing_with_no_cycle_stays_put_and_says_so_once()
    {
        var ball = stage.Make("ball");
        ball.Transform.Position = new Vector3(3f, 3f, 3f);
        var swing = ball.Add<SinMove2>();
        (swing.begin, swing.end, swing.Cycle, swing.AutoPlay) = (stage.Make("a").Transform, stage.Make("b").Transform, 0f, true);
        stage.Open();
        // A cycle of 0 gives no usable position along the path. Five frames must leave the ball
        // where it was and report the problem a single time.
        Frames(5);

        Assert.Equal(new Vector3(3f, 3f, 3f), ball.Transform.Position);
        Assert.Contains("SinMove2 on 'ball': Cycle: is 0", Assert.Single(stage.Errors()), StringComparison.Ordinal);
    }

    [Fact]
    public void A_guard_that_does_not_hold_keeps_the_run_from_beginning()
    {
        var move = Timed<MoveAction>();
        (move.time, move.Target, move.ActionCondiction) = (0.5f, new Vector3(1f, 0f, 0f), stage.Bool(false));
        Start();
        Go(move);
        // Eight frames are twice the 0.5 s the move would take, so a run that was merely late
        // would show.
        Frames(8);

        Assert.Equal(Vector3.Zero, move.Transform.LocalPosition);
        Assert.False(move.enableTimer);
    }

    [Fact]
    public void Conditions_and_values_used_by_timed_actions_stay_plain_components()
    {
        // changValue reaches the variable on its own object even when that is a subclass of Var.
        var holder = stage.Make("holder");
        var v = holder.Add<FloatVar>();
        var change = holder.Add<changValue>();
        stage.Open();

        // No left operand was given, so opening the stage has filled it with the variable on the
        // same object.
        Assert.Same(v, change.left);
        Assert.IsAssignableFrom<Condiction>(stage.Add<BoolVar>());
    }
}
