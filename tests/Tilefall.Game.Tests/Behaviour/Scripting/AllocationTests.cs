/*
 * Builds scenes of scripting components, warms them up and hands one round of work to
 * SteadyAllocation.AssertZero, which fails if that work allocates. The first test sends messages
 * through dispatchers, guards and calls by name, the second runs timed actions and sequences that
 * never end, the third keeps a hundred texts on the stored language, and the last plays the
 * shipped gallery. Each test also checks that the work really took place, since a scene that had
 * stopped would pass for free. The stages and runs keep their data in one temporary folder per
 * test, deleted after they are disposed.
 */
using System.Numerics;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Ui;
using Tilefall.Game.Scripting.Conditions;
using Tilefall.Game.Scripting.Core;
using Tilefall.Game.Scripting.Gallery;
using Tilefall.Game.Scripting.Language;
using Tilefall.Game.Scripting.Sequences;
using Tilefall.Game.Scripting.Timed;
using Tilefall.Game.Scripting.Values;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour.Scripting;

/// <summary>Message routing and the per-frame work of timed actions and sequences allocate nothing once warm (counted exactly, never timed).</summary>
public sealed class AllocationTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void Messages_through_guarded_forwarders_and_named_calls_allocate_nothing()
    {
        using var stage = new Stage(data: data);
        var menu = stage.Make("menu");
        // The dispatcher has no target set, so it passes messages on to the menu's child, the
        // panel.
        menu.Add<MessageDispatcher>();
        var panel = stage.Make("panel", menu);
        var content = stage.Make("content");
        var shown = content.Add<RecordingAction>();
        var translate = panel.Add<TranslateMessageAction>();
        (translate.BeginAction, translate.msg, translate.target) = ("open", "show", content);
        var count = stage.Number(2f);
        // The guard holds, by way of nested conditions: 2 mod 2 is 0, 2 < 0 is false, Not turns
        // that into true, and And joins it with the constant true. Were it false, show would never
        // reach the content and the check at the end would fail.
        translate.ActionCondiction = stage.Logic<And>(stage.Bool(true), stage.Logic<Not>(stage.Compare<LessThan>(count, stage.Two<Mod>(count, null, 2f)), null));
        var beacon = stage.Make("beacon").Add<Beacon>();
        var flip = panel.Add<SwitchEngineMessage>();
        (flip.BeginAction, flip.target, flip.methodName, flip.swap) = ("open", beacon.Object, "Light", true);
        // The call targets its own panel, so a component there must have a setVal that takes a
        // text.
        var call = panel.Add<sendEngineMessageAction>();
        (call.BeginAction, call.target, call.methodName, call.argument) = ("open", panel, "setVal", "x");
        panel.Add<stringVarable>();
        stage.Open();
        // Lets every component start before anything is measured.
        stage.Frames(2);

        SteadyAllocation.AssertZero(() =>
        {
            // Emptied in each round so that the recordings do not grow, which would allocate, and
            // so that the final check sees one round only.
            shown.got.Clear();
            shown.began.Clear();
            menu.Send("OnMsg", "open");
            // Begins none of the panel's actions, so the path of a refused message is measured
            // too.
            menu.Send("OnMsg", "Update");
        });
        Assert.Equal(["show"], shown.got);
    }

    [Fact]
    public void Frames_of_running_timed_actions_and_sequences_allocate_nothing()
    {
        using var stage = new Stage(data: data);
        // Every timed kind, each running for ever by beginning itself again when it finishes.
        var hub = stage.Make("hub");
        var goal = stage.Make("goal");
        goal.Transform.Position = new Vector3(3f, 1f, 0f);
        var subject = stage.Make("subject");
        // Loop makes the action finish with the message begin, sent to its own object, which
        // starts it again.
        var change = Loop(subject.Add<ChangeTransformAction>(), 0.5f);
        (change.target, change.changePosition, change.changeRotation, change.changeSale) = (goal.Transform, true, true, true);
        Loop(stage.Make("mover").Add<MoveAction>(), 0.3f).Target = Vector3.One;
        Loop(stage.Make("grower").Add<scaleUp>(), 0.4f).swap = true;
        var circle = Loop(stage.Make("moon").Add<CirculateAction>(), 0.7f);
        (circle.center, circle.obj) = (hub.Transform, circle.Transform);
        var copy = stage.Make("copy");
        var copyImage = copy.Add<UiImage>();
        var source = stage.Make("source").Add<UiImage>();
        source.sprite = new Texture("s", "", 2, 2);
        var copier = Loop(copy.Add<CopyImageAction>(), 0.6f);
        (copier.obj, copier.target) = (copyImage, source);
        var value = stage.Make("value");
        value.Add<FloatVar>();
        Loop(value.Add<changValue>(), 0.9f).right = stage.Number(7f);
        var swing = stage.Make("swing").Add<SinMove2>();
        (swing.AutoPlay, swing.begin, swing.end) = (true, hub.Transform, goal.Transform);
        // Kept in a variable so that the test can tell afterwards that the timers were still
        // running.
        var timer = Loop(stage.Make("timer").Add<SetTimerAction>(), 0.25f);
        // Sequences: a flip-book, an in-order runner of two moves, and a shelf shown one item at a time.
        var flip = stage.Make("flip");
        flip.Add<UiImage>();
        var gif = flip.Add<GIF>();
        (gif.AutoPlay, gif.Times, gif.loopTime, gif.sprites) = (true, [0.1f], int.MaxValue, [new Texture("a", "", 2, 2), new Texture("b", "", 2, 2)]);
        var sequence = stage.Make("sequence");
        // The two times alternate, 0.2 s and 0.05 s, so a step takes 0.125 s on average. The huge
        // loopTime keeps the sequence from running out during the test.
        var steps = sequence.Add<CustomTimeSquence>();
        (steps.AutoPlay, steps.Times, steps.loopTime) = (true, [0.2f, 0.05f], int.MaxValue);
        var order = stage.Make("in order", sequence);
        order.Add<DoActionInOrder>();
        stage.Make("step a", order).Add<MoveAction>().time = 0.3f;
        stage.Make("step b", order).Add<scaleUp>().swap = true;
        var shelf = stage.Make("shelf", sequence);
        shelf.Add<SetActiveInOrder>();
        // Exactly one item is active at the start, the state from which showing one at a time goes
        // on.
        for (int i = 0; i < 3; i++)
            stage.Make($"item {i}", shelf).SetActive(i == 0);
        stage.Open();
        // 240 frames are 4 s at 60 frames a second. The slowest loop takes 0.9 s, so every looping
        // action has finished and begun again at least once before the measuring.
        stage.Frames(240);
        int stepsBefore = steps.index;

        int frames = SteadyAllocation.AssertZero(() => stage.Frames(1));
        // Still running, a step every 0.125 s on average, while it was measured.
        Assert.True(timer.enableTimer && steps.active);
        // An average step of 0.125 s makes 8 steps a second. The division drops part seconds: 150
        // frames count as 2 s and need at least 2 * 8 - 1 = 15 steps, the 1 allowing for a step
        // that falls just outside the measured frames.
        Assert.True(steps.index - stepsBefore >= frames / 60 * 8 - 1, $"{steps.index - stepsBefore} steps in {frames} frames");
    }

    /// <summary>
    /// Returns the action with its own type, so that a caller can go on to set fields of that kind.
    /// </summary>
    private static T Loop<T>(T action, float time) where T : SetTimerAction
    {
        (action.AutoPlay, action.time, action.FinishMsg) = (true, time, "begin");
        return action;
    }

    [Fact]
    public void A_hundred_texts_following_the_stored_language_every_frame_allocate_nothing()
    {
        using var stage = new Stage(data: data);
        // Stored before the stage opens, so the texts find English as the language from their
        // first frame.
        stage.Store.SetString(DisplayLanguage.Key, DisplayLanguage.English);
        var texts = new List<AutoTextAction>();
        for (int i = 0; i < 100; i++)
        {
            // The inner Make creates the parent, whose name is the English text expected below:
            // "text 1" under "Button 1" ends up showing "Button 1".
            var element = stage.Make($"text {i}", stage.Make($"Button {i}"));
            switch (i % 3)
            {
                case 0:
                    element.Add<TextLabel3D>().text = $"标签 {i}";
                    break;
                case 1:
                    element.Add<OverlayText>().text = $"叠加 {i}";
                    break;
                default:
                    element.Add<UiText>().text = $"界面 {i}";
                    break;
            }
            texts.Add(element.Add<AutoTextAction>());
        }
        stage.Open();

        SteadyAllocation.AssertZero(() =>
        {
            // The overlay pass is run by hand after the frame, so that collecting the overlay
            // labels is measured as well.
            stage.Frames(1);
            stage.World.RunOverlayPass();
        });

        Assert.Equal("Button 1", stage.World.Find("text 1")!.Get<OverlayText>()!.text);
        // Only the texts with i % 3 == 1 are overlay texts: 1, 4, up to 97, which makes 33.
        Assert.Equal(33, stage.World.Graphics.Overlay.Labels.Length);
    }

    [Fact]
    public void The_gallery_allocates_nothing_a_frame_in_steady_play()
    {
        using var run = new ArenaRun(data: data);
        Assert.True(run.World.Scenes.LoadNow(run.World.Scenes.IndexOf("gallery")), string.Join('\n', run.Lines));
        // Past the one write to the key-value store, three seconds in.
        run.Seconds(4f);

        SteadyAllocation.AssertZero(() => run.Host.Run(1));
        // A component that failed and stopped working would allocate nothing either, so the run
        // must also be free of problems.
        Assert.Empty(run.Problems);
    }
}
