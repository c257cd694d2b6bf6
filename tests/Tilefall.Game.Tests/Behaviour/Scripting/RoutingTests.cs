/*
 * Checks how scripting components pass messages on: dispatchers forward them, a changer redirects
 * a dispatcher, a translator turns one message into another, and actions call methods by name,
 * flip switches, load scenes or ask to quit. A typical test builds objects on a Stage, sets their
 * fields, opens the stage, then drives components through OnMsg or Send and compares what was
 * recorded. Fields are set before Open because references left unset are filled with defaults by
 * the time it returns. Tap components write to one shared log, so its order is the order of
 * delivery across objects.
 */
using Tilefall.Engine.Core;
using Tilefall.Game.Scripting.Conditions;
using Tilefall.Game.Scripting.Core;
using Tilefall.Game.Scripting.Values;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour.Scripting;

public sealed class RoutingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so the stage and the log
    /// start fresh and Dispose closes that case's stage.
    /// </summary>
    private readonly Stage stage = new();
    private readonly List<string> log = [];

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Gives the object a Tap that writes to the shared log under the object's own name, which is
    /// why expected entries read "panel:open". Object names in a test must therefore match its
    /// expected strings.
    /// </summary>
    private SceneObject Tapped(string name, SceneObject? parent = null)
    {
        var o = stage.Make(name, parent);
        var tap = o.Add<Tap>();
        (tap.log, tap.tag) = (log, name);
        return o;
    }

    /// <summary>
    /// With the gate open, "open" is logged by the panel, reaches the content as "show" and still
    /// travels on to the log. A closed gate removes just the middle entry. "Open" differs from
    /// BeginAction in case, so it is forwarded untranslated, as "Update" and "stop" are.
    /// </summary>
    [Theory]
    [InlineData("open", true, new[] { "panel:open", "content:show", "log:open" })]
    [InlineData("open", false, new[] { "panel:open", "log:open" })]
    [InlineData("Update", true, new[] { "panel:Update", "log:Update" })]
    [InlineData("stop", true, new[] { "panel:stop", "log:stop" })]
    [InlineData("Open", true, new[] { "panel:Open", "log:Open" })]
    public void Messages_pass_through_nested_forwarders_in_order_and_a_guard_stops_only_its_own_action(string message, bool gateOpen, string[] expected)
    {
        // menu --dispatcher--> panel (tap; translate "open" -> "show" to content when the gate holds; dispatcher) --> log
        var menu = stage.Make("menu");
        // The target stays unset on purpose: the panel, made below as the menu's child, must
        // become the default, which the Assert.Same at the end confirms.
        var outer = menu.Add<MessageDispatcher>();
        var panel = Tapped("panel", menu);
        var content = Tapped("content");
        var translate = panel.Add<TranslateMessageAction>();
        (translate.BeginAction, translate.msg, translate.target) = ("open", "show", content);
        translate.ActionCondiction = stage.Bool(gateOpen);
        panel.Add<MessageDispatcher>().target = Tapped("log");
        stage.Open();

        menu.Send(ScriptMessages.OnMsg, message);

        Assert.Same(panel, outer.target);
        Assert.Equal(expected, log);
    }

    /// <summary>
    /// Each begin sends "stop" to the dispatcher's current target and "begin" to the changer's own.
    /// The second begin of toSecond finds second already in place and still yields second:stop,
    /// second:begin, so a repeated press restarts the target. "Update" adds nothing, which leaves
    /// six entries from three begins.
    /// </summary>
    [Fact]
    public void A_target_changer_stops_the_old_target_then_begins_the_new_one_through_the_nearest_dispatcher_above_it()
    {
        var screen = stage.Make("screen");
        var dispatcher = screen.Add<MessageDispatcher>();
        // Made before "buttons", so it is the screen's first child and becomes the target of the
        // dispatcher, whose target is left unset.
        var first = Tapped("first", screen);
        var second = Tapped("second");
        var buttons = stage.Make("buttons", screen);
        // The changer sits two levels below the dispatcher (screen, buttons, to second), so the
        // search for one has to climb past a parent that has none.
        var toSecond = stage.Make("to second", buttons).Add<DispatcherTargetChanger>();
        toSecond.target = second;
        var toFirst = stage.Make("to first", buttons).Add<DispatcherTargetChanger>();
        toFirst.target = first;
        stage.Open();

        Assert.Same(dispatcher, toSecond.mesageDispatcher);
        toSecond.OnMsg("begin");
        toSecond.OnMsg("begin");
        toSecond.OnMsg("Update");
        toFirst.OnMsg("begin");

        Assert.Equal(["first:stop", "second:begin", "second:stop", "second:begin", "second:stop", "first:begin"], log);
        Assert.Same(first, dispatcher.target);
    }

    [Fact]
    public void Forwarders_left_unset_take_their_defaults_when_created()
    {
        // Two children tell "first child" apart from "any child": the dispatcher and the changer
        // must both choose the first, while the translator falls back to its own object.
        var holder = stage.Make("holder");
        var dispatcher = holder.Add<MessageDispatcher>();
        var changer = holder.Add<DispatcherTargetChanger>();
        var translate = holder.Add<TranslateMessageAction>();
        var child = stage.Make("child", holder);
        stage.Make("second child", holder);
        stage.Open();

        Assert.Same(child, dispatcher.target);
        Assert.Same(dispatcher, changer.mesageDispatcher);
        Assert.Same(child, changer.target);
        Assert.Same(holder, translate.target);
    }

    [Fact]
    public void A_dispatcher_with_nowhere_to_send_and_a_changer_without_a_dispatcher_say_so_once_and_do_nothing()
    {
        var lonely = stage.Add<MessageDispatcher>("lonely");
        var changer = stage.Add<DispatcherTargetChanger>("changer");
        stage.Open();

        // Five rounds would give ten errors if each failed message were reported;
        // Assert.Collection accepts exactly two, in this order.
        for (int i = 0; i < 5; i++)
        {
            lonely.OnMsg("begin");
            changer.OnMsg("begin");
        }

        Assert.Collection(stage.Errors(),
            e => Assert.Contains("MessageDispatcher on 'lonely': target: is not set", e, StringComparison.Ordinal),
            e => Assert.Contains("DispatcherTargetChanger on 'changer': mesageDispatcher: is not set", e, StringComparison.Ordinal));
    }

    /// <summary>
    /// With swap on, the value sent starts at false and is inverted after each begin: false, true,
    /// false, true. With swap off it stays false.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "Light(false)", "Light(true)", "Light(false)", "Light(true)" })]
    [InlineData(false, new[] { "Light(false)", "Light(false)", "Light(false)", "Light(false)" })]
    public void A_switch_message_sends_its_bool_and_with_swap_the_opposite_one_next_time(bool swap, string[] expected)
    {
        var lamp = stage.Make("lamp");
        var calls = lamp.Add<CallRecorder>();
        var action = stage.Add<SwitchEngineMessage>();
        (action.target, action.methodName, action.value, action.swap) = (lamp, "Light", false, swap);
        stage.Open();

        for (int i = 0; i < 4; i++)
            action.OnMsg("begin");
        // Must add no call, so the recorded list still has four entries.
        action.OnMsg("Update");

        Assert.Equal(expected, calls.calls);
    }

    /// <summary>
    /// No methodName is set on either action, so the object's name serves as the method name:
    /// "Ping" finds its recorder, "Missing" finds nobody. The error appears because requireReceiver
    /// is on.
    /// </summary>
    [Fact]
    public void A_switch_message_calls_its_own_object_by_its_name_by_default_and_reports_a_call_nobody_takes_when_asked()
    {
        var ping = stage.Make("Ping");
        var calls = ping.Add<CallRecorder>();
        ping.Add<SwitchEngineMessage>();
        var lost = stage.Make("Missing").Add<SwitchEngineMessage>();
        lost.requireReceiver = true;
        stage.Open();

        ping.Send(ScriptMessages.OnMsg, "begin");
        lost.OnMsg("begin");

        Assert.Equal(["Ping()"], calls.calls);
        Assert.Contains("'Missing' has no receiver on 'Missing'", Assert.Single(stage.Errors()), StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases settle which argument wins when several are set: the object hides the text "word",
    /// and with neither one the method is called without an argument. The last case also
    /// broadcasts, so the child below the target gets the same call.
    /// </summary>
    [Theory]
    [InlineData(true, "word", false, "Take(token)")]
    [InlineData(false, "word", false, "Take(\"word\")")]
    [InlineData(false, "", false, "Ping()")]
    [InlineData(true, "", true, "Take(token)")]
    public void A_named_call_passes_an_object_before_text_and_text_before_nothing(bool withObject, string text, bool broadcast, string expected)
    {
        var target = stage.Make("target");
        var own = target.Add<CallRecorder>();
        var below = stage.Make("below", target).Add<CallRecorder>();
        var action = stage.Add<sendEngineMessageAction>("sender");
        // The finish message goes to the action's own object and not to the target, so the inbox
        // has to sit here.
        var inbox = action.Object.Add<Inbox>();
        action.target = target;
        action.methodName = expected.StartsWith("Ping", StringComparison.Ordinal) ? "Ping" : "Take";
        action.argumentObject = withObject ? stage.Make("token") : null;
        action.argument = text;
        action.brocast = broadcast;
        action.FinishMsg = "sent";
        stage.Open();

        action.OnMsg("begin");

        Assert.Equal([expected], own.calls);
        Assert.Equal(broadcast ? [expected] : [], below.calls);
        Assert.Equal(["sent"], inbox.got);
    }

    /// <summary>
    /// The first begin leaves false, so a new BoolVar starts as true; "Update" in between must not
    /// flip it.
    /// </summary>
    [Fact]
    public void OnOff_flips_the_switch_on_its_own_object_on_each_begin_only()
    {
        var holder = stage.Make("holder");
        var flag = holder.Add<BoolVar>();
        var flip = holder.Add<OnOff>();
        stage.Open();

        flip.OnMsg("begin");
        Assert.False(flag.value);
        flip.OnMsg("Update");
        Assert.False(flag.value);
        flip.OnMsg("begin");
        Assert.True(flag.value);
    }

    /// <summary>
    /// Until the guard is assigned, the option counts as free to show a. With the guard at false,
    /// "also" still changes nothing although it is listed in BeginMsgs, and the next "begin"
    /// switches to b.
    /// </summary>
    [Fact]
    public void An_option_shows_a_while_its_guard_holds_and_b_otherwise_and_ignores_its_other_begin_messages()
    {
        var a = stage.Make("a");
        var b = stage.Make("b");
        var guard = stage.Bool(true);
        var option = stage.Add<ActiveOptionAction>();
        (option.a, option.b, option.BeginMsgs) = (a, b, ["also"]);
        var free = stage.Add<ActiveOptionAction>();
        (free.a, free.b) = (stage.Make("free a"), stage.Make("free b"));
        stage.Open();

        option.OnMsg("begin");
        Assert.Equal((true, false), (a.ActiveSelf, b.ActiveSelf));
        option.ActionCondiction = guard;
        guard.value = false;
        option.OnMsg("also");
        Assert.Equal((true, false), (a.ActiveSelf, b.ActiveSelf));
        option.OnMsg("begin");
        Assert.Equal((false, true), (a.ActiveSelf, b.ActiveSelf));
        free.OnMsg("begin");
        Assert.Equal((true, false), (free.a.ActiveSelf, free.b.ActiveSelf));
    }

    /// <summary>
    /// An expectedIndex of -1 marks a load that must fail: the current scene stays at 0 and exactly
    /// one error is reported. "Arena2" fails because scene names are matched by case, and "arena3"
    /// shows the text value winning over the scene field.
    /// </summary>
    [Theory]
    [InlineData("arena2", null, 2)]
    [InlineData("arena2", "arena3", 3)]
    [InlineData("arena2", "", -1)]
    [InlineData("Arena2", null, -1)]
    public void A_scene_load_takes_its_name_from_the_text_value_when_one_is_set(string scene, string? source, int expectedIndex)
    {
        using var list = new BuildList();
        // Scenes need a build list, so this test runs on a Stage of its own and leaves the shared
        // one alone. Loading scene 0 first gives a failed load a known index to stay at.
        using var scenes = new Stage(content: list.Content);
        scenes.World.Scenes.LoadNow(0);
        var load = scenes.World.CreateObject("loader").Add<loadSceneAction>();
        load.scene = scene;
        if (source is not null)
        {
            var text = load.Object.Add<stringVarable>();
            text.val = source;
            load.sceneSource = text;
        }
        scenes.World.RunFrame(0.1f);

        load.OnMsg("begin");
        // The index is read after a further frame, which gives the requested load time to take
        // place.
        scenes.World.RunFrame(0.1f);

        Assert.Equal(expectedIndex < 0 ? 0 : expectedIndex, scenes.World.Scenes.CurrentIndex);
        Assert.Equal(expectedIndex < 0 ? 1 : 0, scenes.Errors().Count);
    }

    [Fact]
    public void Exit_asks_the_application_to_quit_on_begin_only()
    {
        var exit = stage.Add<ExitAction>();
        stage.Open();

        // "stop" has to come first: once "begin" has raised QuitRequested, a wrong reaction to
        // "stop" could no longer be seen.
        exit.OnMsg("stop");
        Assert.False(stage.World.QuitRequested);
        exit.OnMsg("begin");
        Assert.True(stage.World.QuitRequested);
    }

    [Fact]
    public void A_chain_that_comes_back_round_for_ever_is_cut_with_one_error_instead_of_running_out_of_stack()
    {
        // Each begin finishes at once and its finish message begins it again: a circle with no end.
        var holder = stage.Make("circle");
        var echo = holder.Add<sendEngineMessageAction>();
        (echo.methodName, echo.FinishMsg) = ("Ping", "begin");
        var inbox = holder.Add<Inbox>();
        stage.Open();

        // Called on the component and not through Send, so the inbox holds finish messages alone.
        echo.OnMsg("begin");
        echo.OnMsg("begin");

        // Each outer begin is cut after MaxNesting finish messages. The second one gets its full
        // count again, so the nesting level has returned to zero by then, while the error is still
        // reported once for both.
        Assert.Equal(2 * ActionBase.MaxNesting, inbox.got.Count);
        Assert.Contains("the scene's messages run in a circle", Assert.Single(stage.Errors()), StringComparison.Ordinal);
    }
}
