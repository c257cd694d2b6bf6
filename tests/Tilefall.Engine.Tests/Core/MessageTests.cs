/*
 * Checks calls by method name: Send to the components of one object and Broadcast down its
 * hierarchy. Receiver and its relatives note what reached them in their got lists or a counter, so
 * a test compares those with the Boolean result of Send and with the captured log lines. A method
 * answers when it carries SceneCallable or overrides one that does, and its parameter has to fit
 * the argument, except that a method without parameters also accepts a call that gives one.
 */
using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;

namespace Tilefall.Engine.Tests.Core;

public sealed class MessageTests : IDisposable
{
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Enabled plays no part in delivery: third is disabled and still gets the call, in the order
    /// the components were added.
    /// </summary>
    [Fact]
    public void A_call_reaches_every_component_in_order_disabled_ones_included()
    {
        var o = world.CreateObject("o");
        var first = o.Add<Receiver>();
        var other = o.Add<OtherReceiver>();
        var third = o.Add<Receiver>();
        third.Enabled = false;
        Assert.True(o.Send("OnMsg", "hello"));
        Assert.Equal(["msg:hello"], first.got);
        Assert.Equal(["other:hello"], other.got);
        Assert.Equal(["msg:hello"], third.got);
    }

    /// <summary>
    /// A call without a receiver returns false and stays silent unless requireReceiver is set. Both
    /// reasons for having none are covered: sleepy has a matching component but is inactive, deaf
    /// is active but has no component that answers.
    /// </summary>
    [Fact]
    public void An_inactive_object_receives_nothing_and_require_receiver_logs_one_error_line()
    {
        world.Log.ToConsole = false;
        var lines = world.Log.Capture();
        var o = world.CreateObject("sleepy");
        var r = o.Add<Receiver>();
        o.SetActive(false);
        Assert.False(o.Send("OnMsg", "x"));
        Assert.Empty(lines);
        Assert.False(o.Send("OnMsg", "x", requireReceiver: true));
        Assert.False(world.CreateObject("deaf").Send("Nothing", NoArg.Value, requireReceiver: true));
        Assert.Empty(r.got);
        Assert.Equal(2, lines.Count);
        Assert.Contains("sleepy", lines[0]);
        Assert.Contains("deaf", lines[1]);
    }

    /// <summary>
    /// Rows of a label, the call to make and the one entry it must leave in got. The last row
    /// passes 3 to Ping, which has no parameter: the argument is dropped and the method still runs.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, string> Kinds => new()
    {
        { "no argument", o => o.Send("Ping"), "ping" },
        { "int", o => o.Send("TakeInt", 7), "int:7" },
        { "float", o => o.Send("TakeFloat", 1.5f), "float:1.5" },
        { "bool", o => o.Send("TakeBool", true), "bool:True" },
        { "string", o => o.Send("OnMsg", "s"), "msg:s" },
        { "object", o => o.Send("TakeObject", o), "obj:o" },
        { "argument given, method takes none", o => o.Send("Ping", 3), "ping" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_argument_kind_reaches_the_matching_method(string kind, Action<SceneObject> send, string expected)
    {
        var o = world.CreateObject("o");
        var r = o.Add<Receiver>();
        send(o);
        // Comparing the whole list also rules out a second delivery; the label is the message
        // shown on failure.
        Assert.True(r.got.SequenceEqual([expected]), kind);
    }

    /// <summary>
    /// No conversion is tried: a string does not fit TakeInt, so Send returns false.
    /// </summary>
    [Fact]
    public void A_mismatched_argument_kind_reaches_nothing()
    {
        var o = world.CreateObject("o");
        var r = o.Add<Receiver>();
        Assert.False(o.Send("TakeInt", "seven"));
        Assert.Empty(r.got);
    }

    [Fact]
    public void Broadcast_goes_depth_first_in_child_order_and_skips_inactive_branches()
    {
        var root = world.CreateObject("root");
        var a = world.CreateObject("a", root.Transform);
        var a1 = world.CreateObject("a1", a.Transform);
        var b = world.CreateObject("b", root.Transform);
        var hidden = world.CreateObject("hidden", root.Transform);
        var order = new List<string>();
        foreach (var o in new[] { root, a, a1, b, hidden })
            o.Add<Receiver>().during = r => order.Add(r.Object.Name);
        // Switched off after it was given a Receiver, so its absence from the order comes from
        // being inactive and not from having nothing to call.
        hidden.SetActive(false);
        root.Broadcast("OnMsg", "go");
        Assert.Equal(["root", "a", "a1", "b"], order);
    }

    [Fact]
    public void Nested_calls_work_and_a_receiver_destroyed_mid_call_is_skipped()
    {
        var o = world.CreateObject("o");
        var outer = o.Add<Receiver>();
        var victim = o.Add<Receiver>();
        var echo = world.CreateObject("echo").Add<Receiver>();
        outer.during = r =>
        {
            // OnMsg adds to got before it invokes during, so the count is 1 on the first delivery.
            // The victim sits on the same object as outer, so DestroyNow ends both while the call
            // is still going through their components, before victim's turn.
            if (r.got.Count == 1)
            {
                echo.Object.Send("OnMsg", "nested");
                r.World.DestroyNow(victim.Object);
            }
        };
        o.Send("OnMsg", "first");
        Assert.Equal(["msg:nested"], echo.got);
        Assert.Empty(victim.got);
    }

    /// <summary>
    /// Activity is checked again between deliveries, not just when the call begins: later comes
    /// second on the object and gets nothing.
    /// </summary>
    [Fact]
    public void A_receiver_that_deactivates_its_object_stops_later_deliveries_on_it()
    {
        var o = world.CreateObject("o");
        o.Add<Receiver>().during = r => r.Object.SetActive(false);
        var later = o.Add<Receiver>();
        o.Send("OnMsg", "x");
        Assert.Empty(later.got);
    }

    [Fact]
    public void Delivering_a_call_allocates_nothing_after_warm_up()
    {
        var root = world.CreateObject("root");
        var r = root.Add<Receiver>();
        world.CreateObject("child", root.Transform).Add<Receiver>();
        // Warm-up for the calls measured below. It leaves counted at 2: one from Count and one
        // from Tally, which adds Layer + 1 with Layer at 0.
        root.Send("Count");
        root.Broadcast("TakeInt", 1);
        root.Send("TakeFloat", 1f);
        root.Send("Tally", root);
        r.got.Capacity = 64;
        r.got.Clear();
        // Count and Tally only change an integer, so the receivers allocate nothing themselves.
        // Each round adds 3 to the root's counter: one by Send, one by Broadcast and one by Tally.
        // The child keeps its own count.
        int frames = SteadyAllocation.AssertZero(() =>
        {
            root.Send("Count");
            root.Broadcast("Count");
            root.Send("Tally", root);
        });
        Assert.Equal(2 + (3 * frames), r.counted);
    }

    /// <summary>
    /// Calls whose matching method on Unmarked lacks the attribute. In the last row the int
    /// argument picks Take(int), and the marked Take() must not be used in its place.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> CallsToUnmarked => new()
    {
        { "send", o => o.Send("OnMsg", "x") },
        { "broadcast", o => o.Broadcast("OnMsg", "x") },
        { "no argument", o => o.Send("Ping") },
        { "argument given, method takes none", o => o.Send("Ping", 3) },
        { "the overload picked is unmarked, a marked one takes none", o => o.Send("Take", 3) },
    };

    [Theory]
    [MemberData(nameof(CallsToUnmarked))]
    public void A_call_by_name_never_reaches_an_unmarked_method_and_says_so_once_per_class_and_name(string kind, Action<SceneObject> call)
    {
        world.Log.ToConsole = false;
        var lines = world.Log.Capture();
        var o = world.CreateObject("o");
        var unmarked = o.Add<Unmarked>();
        var marked = o.Add<Receiver>();

        // The repeat shows that the refusal is logged once, while the marked receiver is reached
        // both times.
        call(o);
        call(o);

        Assert.True(unmarked.got.Count == 0, kind);
        string line = Assert.Single(lines);
        Assert.Contains("'Unmarked.", line, StringComparison.Ordinal);
        Assert.Contains("is not marked [SceneCallable]", line, StringComparison.Ordinal);
        // The marked receiver beside it is reached all the same (the overload case names no method of it).
        Assert.Equal(kind.StartsWith("the overload", StringComparison.Ordinal) ? 0 : 2, marked.got.Count);
    }

    [Fact]
    public void A_refused_call_counts_as_unanswered_and_each_world_says_so_for_itself()
    {
        world.Log.ToConsole = false;
        var lines = world.Log.Capture();
        var o = world.CreateObject("o");
        o.Add<Unmarked>();
        // Two lines come out: the refusal of the unmarked method, then the missing receiver that
        // requireReceiver asks to hear about.
        Assert.False(o.Send("Ping", NoArg.Value, requireReceiver: true));
        Assert.Equal(2, lines.Count);
        Assert.Contains("'Ping' has no receiver on 'o'", lines[1], StringComparison.Ordinal);

        // A refusal already logged is remembered per world, so the same class and name is reported
        // again here.
        using var other = new World();
        other.Log.ToConsole = false;
        var otherLines = other.Log.Capture();
        other.CreateObject("o").Add<Unmarked>().Object.Send("Ping");
        Assert.Single(otherLines);
    }

    /// <summary>
    /// The override carries no attribute and does not call its base, so its single entry shows that
    /// the mark was found on the base method and the call still went to the override.
    /// </summary>
    [Fact]
    public void An_override_of_a_marked_method_answers_without_its_own_mark()
    {
        var o = world.CreateObject("o");
        var over = o.Add<OverridesMarked>();
        var plain = o.Add<MarkedBase>();
        Assert.True(o.Send("Hit", "hard"));
        Assert.Equal(["override:hard"], over.got);
        Assert.Equal(["base:hard"], plain.got);
    }
}
