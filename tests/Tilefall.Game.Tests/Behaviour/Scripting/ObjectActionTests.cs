/*
 * Drives scene actions through messages and checks what they leave behind on objects, renderers,
 * materials, shader keywords and texts. A test builds its objects on a fresh Stage, sets the
 * action's fields, opens the stage and only then sends begin, stop or an unrelated message. Action
 * supplies an object with an inbox, where Finishes counts the closing messages, and TwoSharing
 * supplies the shared material that shows whether a write leaked to another renderer. Many cases
 * send begin three times, since a swapping action shows its alternation only from the second one
 * on.
 */
using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Ui;
using Tilefall.Game.Scripting.Core;
using Tilefall.Game.Scripting.Objects;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour.Scripting;

/// <summary>Actions that switch objects and renderers, materials, keywords, colours and texts, driven by messages.</summary>
public sealed class ObjectActionTests : IDisposable
{
    private readonly Stage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The message goes to the whole object, so other components on it, such as the inbox, can
    /// receive it too. Actions that must not hear each other are therefore put on separate objects.
    /// </summary>
    private static void Say(Component c, string msg) => c.Object.Send("OnMsg", msg);

    /// <summary>
    /// Needs an inbox on the action's object, which Action adds; the actions that tests add
    /// directly to an object have none.
    /// </summary>
    private static int Finishes(Component c) => c.Inbox().Count(m => m == "done");

    /// <summary>An action on an object of its own with an inbox, finishing with "done".</summary>
    private T Action<T>(string name = "action") where T : ActionBase, new()
    {
        // A separate object per action keeps one action's begin from starting another. Two actions
        // in the same test get different names so that they stay distinguishable.
        var o = stage.Make(name);
        o.Add<Inbox>();
        var action = o.Add<T>();
        action.FinishMsg = "done";
        return action;
    }

    /// <summary>
    /// The target starts shown. In the first row begin hides it and the swap takes shown as the
    /// next value, so the second begin shows it and the third hides it. In the third row the
    /// replaced state equals the value being set, so swapping has no visible effect.
    /// </summary>
    [Theory]
    [InlineData(false, true, "hidden shown hidden")]
    [InlineData(false, false, "hidden hidden hidden")]
    [InlineData(true, true, "shown shown shown")]
    public void A_set_active_action_sets_its_target_on_each_begin_and_with_swap_takes_the_state_it_replaced_as_the_next(bool active, bool swap, string expected)
    {
        var target = stage.Make("target");
        var action = Action<SetActiveAction>();
        (action.target, action.active, action.swap) = (target, active, swap);
        stage.Open();

        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Say(action, "begin");
            seen.Add(target.ActiveSelf ? "shown" : "hidden");
        }

        Assert.Equal(expected, string.Join(' ', seen));
        Assert.Equal(3, Finishes(action));
    }

    /// <summary>
    /// With self off and child on, begin reaches the direct children only in effect here: b goes
    /// from hidden to shown, while the grandchild was active already. Stop restores just the
    /// target's own flag, so b stays shown. The second action turns off target and children
    /// together, and its stop brings back the target alone.
    /// </summary>
    [Fact]
    public void Switching_only_the_children_leaves_the_target_and_its_stop_puts_back_the_targets_own_flag_but_not_the_childrens()
    {
        var target = stage.Make("target");
        var a = stage.Make("a", target);
        var b = stage.Make("b", target);
        b.SetActive(false);
        var grandchild = stage.Make("grandchild", a);
        var action = Action<SetActiveAction>();
        (action.target, action.active, action.self, action.child) = (target, true, false, true);
        var both = Action<SetActiveAction>("both");
        (both.target, both.active, both.child) = (target, false, true);
        stage.Open();

        Say(action, "begin");
        Assert.Equal((true, true, true, true), (target.ActiveSelf, a.ActiveSelf, b.ActiveSelf, grandchild.ActiveSelf));
        Say(action, "stop");
        Assert.Equal((true, true, true), (target.ActiveSelf, a.ActiveSelf, b.ActiveSelf));

        Say(both, "begin");
        Assert.Equal((false, false, false), (target.ActiveSelf, a.ActiveSelf, b.ActiveSelf));
        Say(both, "stop");
        Assert.Equal((true, false, false), (target.ActiveSelf, a.ActiveSelf, b.ActiveSelf));
        // One begin and one stop were sent, so a count of one shows that stop sends no finish.
        Assert.Equal(1, Finishes(action));
    }

    /// <summary>
    /// Self is off, so the child is hidden and the action's own object stays active, which also
    /// shows that the missing target fell back to that object instead of failing.
    /// </summary>
    [Fact]
    public void With_no_target_a_set_active_action_switches_its_own_object()
    {
        var action = Action<SetActiveAction>();
        (action.active, action.self, action.child) = (false, false, true);
        var kid = stage.Make("kid", action.Object);
        stage.Open();

        Say(action, "begin");

        Assert.False(kid.ActiveSelf);
        Assert.True(action.Object.ActiveSelf);
        Assert.Equal(1, Finishes(action));
    }

    /// <summary>
    /// The first begin hides the first object, the second hides the other, and stop then restores
    /// the object the holder names at that moment. An action that remembered its first target would
    /// bring back the wrong one.
    /// </summary>
    [Fact]
    public void A_set_active_ref_reads_its_holder_on_every_message()
    {
        var first = stage.Make("first");
        var second = stage.Make("second");
        var holder = stage.Add<ObjectRef>();
        holder.reference = first;
        var action = Action<SetActivceRef>();
        (action.target, action.active) = (holder, false);
        stage.Open();

        Say(action, "begin");
        holder.reference = second;
        Say(action, "begin");
        Say(action, "stop");

        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        Assert.Empty(stage.Errors());
    }

    /// <summary>
    /// Three messages meet an empty holder but leave a single error, and the two begins still
    /// finish, so a chain waiting for the finish message does not stall.
    /// </summary>
    [Fact]
    public void A_set_active_ref_whose_holder_holds_nothing_logs_once_and_still_finishes()
    {
        var action = Action<SetActivceRef>();
        action.target = stage.Add<ObjectRef>();
        stage.Open();

        Say(action, "begin");
        Say(action, "stop");
        Say(action, "begin");

        Assert.Single(stage.Errors());
        Assert.Equal(2, Finishes(action));
    }

    /// <summary>
    /// Two starting states are needed to show that stop restores rather than simply shows: the
    /// first renderer was visible and comes back, the second was hidden beforehand and stays
    /// hidden.
    /// </summary>
    [Fact]
    public void Enable_renderer_hides_on_begin_logs_its_line_and_its_stop_shows_the_renderer_again_if_it_was_drawing()
    {
        var action = Action<EnableRenderer>();
        var renderer = action.Object.Add<Renderer>();
        action.enable = false;
        var hidden = Action<EnableRenderer>("hidden");
        var other = hidden.Object.Add<Renderer>();
        (hidden.enable, other.visible) = (false, false);
        stage.Open();

        Say(action, "begin");
        Assert.False(renderer.visible);
        Say(action, "stop");
        Assert.True(renderer.visible);
        Say(hidden, "begin");
        Say(hidden, "stop");
        Assert.False(other.visible);
        // Both lines come from the begins; the stops add none.
        Assert.Equal(["renderer.enabled=enable;False", "renderer.enabled=enable;False"], stage.Lines);
        // The test never assigned the renderer field, so the action found the renderer on its own
        // object and kept it.
        Assert.Same(renderer, action.renderer);
    }

    /// <summary>
    /// Even a message that is neither begin nor stop writes the line here, and begin sends no
    /// finish when there is no renderer.
    /// </summary>
    [Fact]
    public void Enable_renderer_without_a_renderer_logs_its_line_for_every_message_and_changes_nothing()
    {
        var action = Action<EnableRenderer>();
        stage.Open();

        Say(action, "begin");
        Say(action, "stop");
        Say(action, "other");

        Assert.Equal(["xxxx", "xxxx", "xxxx"], stage.Lines);
        Assert.DoesNotContain("done", action.Inbox());
    }

    /// <summary>Two renderers sharing one material, as two objects of a scene file that name the same material asset.</summary>
    private (Renderer Changed, Renderer Sharer, Material Shared) TwoSharing()
    {
        // Green and the grass texture are recognisable starting values, so a test can tell an
        // untouched shared material from one that was written to.
        var shared = new Material("shared") { Color = Color.Green, MainTexture = new Texture("grass", "", 4, 4) };
        var changed = stage.Make("changed").Add<Renderer>();
        var sharer = stage.Make("sharer").Add<Renderer>();
        changed.material = sharer.material = shared;
        return (changed, sharer, shared);
    }

    /// <summary>
    /// Putting a material on assigns the very object, as the identity check shows, while a later
    /// colour write gives the renderer its own copy. Without that copy, painting one renderer blue
    /// would also repaint the red material and everything wearing it.
    /// </summary>
    [Fact]
    public void A_material_swap_changes_only_its_renderer_and_later_writes_to_that_renderer_leave_the_shared_materials_alone()
    {
        var (changed, sharer, shared) = TwoSharing();
        var red = new Material("red") { Color = Color.Red };
        var onRed = stage.Make("on red").Add<Renderer>();
        onRed.material = red;
        var swap = Action<SetMaterialAction>();
        (swap.r, swap.materail, swap.inheritTexture, swap.swap) = (changed, red, false, true);
        var colour = Action<setColorAction>("colour");
        (colour.r, colour.c) = (changed, Color.Blue);
        stage.Open();

        Say(swap, "begin");
        Assert.Same(red, changed.material);
        Assert.Same(shared, sharer.material);
        Say(colour, "begin");
        Assert.Equal(Color.Blue, changed.material!.Color);
        Assert.Equal((Color.Red, Color.Green), (red.Color, shared.Color));
        Assert.Same(red, onRed.material);

        // The next begin puts back the material it replaced and keeps the renderer's blue copy for the one after.
        Say(swap, "begin");
        // The swap works on whatever the renderer wears at that moment: the blue copy moves into
        // the action's field and the green shared material returns. The third begin exchanges them
        // again, which is why blue comes back and not red.
        Assert.Same(shared, changed.material);
        Assert.Equal(Color.Blue, swap.materail!.Color);
        Say(swap, "begin");
        Assert.Equal(Color.Blue, changed.material!.Color);
    }

    /// <summary>
    /// Both the renderer and the material are reached through holders, and the inherit flag is left
    /// at its default. The grass texture is written into the highlight material itself, not into a
    /// copy, so the other renderer wearing it changes too. The action also keeps the renderer it
    /// found.
    /// </summary>
    [Fact]
    public void Inheriting_the_texture_writes_it_into_the_material_put_on_so_every_renderer_sharing_that_material_shows_it()
    {
        var (changed, _, shared) = TwoSharing();
        var highlight = new Material("highlight") { Color = Color.Red };
        var alsoHighlighted = stage.Make("also").Add<Renderer>();
        alsoHighlighted.material = highlight;
        var holder = stage.Add<MatterailRef>();
        holder.reference = highlight;
        var pointer = stage.Add<ObjectRef>();
        pointer.reference = changed.Object;
        var action = Action<SetMaterialAction>();
        (action.g, action.materailRef) = (pointer, holder);
        stage.Open();

        Say(action, "begin");

        Assert.Same(highlight, changed.material);
        Assert.Same(shared.MainTexture, highlight.MainTexture);
        Assert.Same(shared.MainTexture, alsoHighlighted.material!.MainTexture);
        Assert.Same(changed, action.r);
    }

    /// <summary>
    /// Without swap the action's value stays as set. In the third row 0 becomes 1, and because the
    /// old number was not 1 the next value is false; in the fourth 1 becomes 0 and the next value
    /// is true.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0, 1, true)]
    [InlineData(false, false, 1, 0, false)]
    [InlineData(true, true, 0, 1, false)]
    [InlineData(false, true, 1, 0, true)]
    public void Setting_a_material_switch_writes_1_or_0_and_with_swap_takes_whether_it_was_1(bool value, bool swap, int before, int after, bool valueAfter)
    {
        var material = new Material("m");
        material.SetInt("glow", before);
        var action = Action<setMaterailBoolAction>();
        (action.materail, action.valueName, action.Value, action.swap) = (material, "glow", value, swap);
        stage.Open();

        Say(action, "begin");

        Assert.Equal((after, valueAfter), (material.GetInt("glow"), action.Value));
    }

    /// <summary>
    /// Only exactly 1 counts as on, so 5 and -1 both become 1. The action's value afterwards
    /// reports whether the number was 1 before the flip.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(5, 1, false)]
    [InlineData(-1, 1, false)]
    public void Switching_a_material_switch_flips_1_to_0_and_anything_else_to_1(int before, int after, bool wasOne)
    {
        var material = new Material("m");
        material.SetInt("glow", before);
        var action = Action<switchMaterailBoolAction>();
        (action.materail, action.valueName) = (material, "glow");
        stage.Open();

        Say(action, "begin");

        Assert.Equal((after, wasOne), (material.GetInt("glow"), action.Value));
    }

    /// <summary>
    /// Names and values pair by position: a takes 1, the empty name is skipped although 2 stands
    /// beside it, and b has no third value. The single level entry is written as well. With no
    /// material given, the writes go to the renderer's own copy, leaving the shared one without
    /// floats.
    /// </summary>
    [Fact]
    public void Material_floats_set_each_named_entry_that_has_a_value_and_by_default_on_the_own_renderers_own_instance()
    {
        var (changed, sharer, shared) = TwoSharing();
        var action = changed.Object.Add<setMaterailFloatAction>();
        (action.valueNames, action.values) = (["a", "", "b"], [1f, 2f]);
        (action.valueName, action.value) = ("level", stage.Number(0.75f));
        stage.Open();

        Say(action, "begin");

        var own = changed.material!;
        Assert.NotSame(shared, own);
        Assert.Equal((1f, 0.75f), (own.GetFloat("a"), own.GetFloat("level")));
        Assert.False(own.HasFloat("b"));
        Assert.False(own.HasFloat(""));
        Assert.Empty(shared.Floats);
        Assert.Same(shared, sharer.material);
    }

    /// <summary>
    /// The first begin writes 1 and 2 and keeps the replaced 5 and 9, the second puts those back
    /// and keeps 1 and 2, and the third repeats the first. Level has no number source here, so its
    /// value comes from defaultValue.
    /// </summary>
    [Fact]
    public void Material_floats_with_swap_alternate_between_the_configured_values_and_those_they_replaced()
    {
        var material = new Material("m");
        material.SetFloat("a", 5f);
        material.SetFloat("level", 9f);
        var action = Action<setMaterailFloatAction>();
        (action.materail, action.swap, action.valueNames, action.values) = (material, true, ["a"], [1f]);
        (action.valueName, action.defaultValue) = ("level", 2f);
        stage.Open();

        var seen = new List<(float, float)>();
        for (int i = 0; i < 3; i++)
        {
            Say(action, "begin");
            seen.Add((material.GetFloat("a"), material.GetFloat("level")));
        }

        Assert.Equal([(1f, 2f), (5f, 9f), (1f, 2f)], seen);
    }

    /// <summary>
    /// The copy made for the renderer keeps the other properties, so it is still green, and the
    /// sharer goes on using the shared material with its own texture.
    /// </summary>
    [Fact]
    public void A_texture_set_on_a_renderer_changes_only_that_renderer()
    {
        var (changed, sharer, shared) = TwoSharing();
        var stripes = new Texture("stripes", "", 8, 8);
        var action = changed.Object.Add<SetRenderMaterailParameterAction>();
        action.texture = stripes;
        stage.Open();

        Say(action, "begin");

        Assert.Same(stripes, changed.material!.MainTexture);
        Assert.Equal(Color.Green, changed.material.Color);
        Assert.NotSame(stripes, shared.MainTexture);
        Assert.Same(shared, sharer.material);
    }

    /// <summary>
    /// SWITCH ignores the value and flips, so off gives on, off, on. VALUE with swap takes the
    /// replaced state as its next value: in the fourth row an enabled keyword goes off, on, off.
    /// CONDICTION copies the condition on every begin, and the last row shows that value and swap
    /// do not matter to it.
    /// </summary>
    [Theory]
    [InlineData(changeShaderKeyWordAction.SetType.SWITCH, false, false, false, false, "on off on")]
    [InlineData(changeShaderKeyWordAction.SetType.VALUE, false, true, false, false, "on on on")]
    [InlineData(changeShaderKeyWordAction.SetType.VALUE, false, true, true, false, "on off on")]
    [InlineData(changeShaderKeyWordAction.SetType.VALUE, true, false, true, true, "off on off")]
    [InlineData(changeShaderKeyWordAction.SetType.CONDICTION, false, false, false, true, "on on on")]
    [InlineData(changeShaderKeyWordAction.SetType.CONDICTION, true, true, true, false, "off off off")]
    public void A_shader_keyword_flips_follows_its_condition_or_takes_its_value(changeShaderKeyWordAction.SetType type, bool initially, bool value, bool swap, bool condition, string expected)
    {
        var action = Action<changeShaderKeyWordAction>();
        (action.type, action.keyword, action.value, action.swap) = (type, "FOG", value, swap);
        action.enableCondiction = stage.Bool(condition);
        stage.World.Graphics.Keywords.Set("FOG", initially);
        stage.Open();

        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Say(action, "begin");
            seen.Add(stage.World.Graphics.Keywords.IsEnabled("FOG") ? "on" : "off");
        }

        Assert.Equal(expected, string.Join(' ', seen));
    }

    /// <summary>
    /// The painter sits on a child object without a renderer, so the action has to look upwards.
    /// Swapping exchanges its red with the renderer's green, and the sharer stays green because the
    /// write lands on a copy. An action with no renderer above it stays without one and logs no
    /// error.
    /// </summary>
    [Fact]
    public void A_colour_action_finds_the_nearest_renderer_above_it_and_with_swap_alternates_colours()
    {
        var (changed, sharer, _) = TwoSharing();
        var action = stage.Make("painter", changed.Object).Add<setColorAction>();
        (action.c, action.swap) = (Color.Red, true);
        var lost = stage.Add<setColorAction>("lost");
        stage.Open();

        var seen = new List<Color>();
        for (int i = 0; i < 3; i++)
        {
            Say(action, "begin");
            seen.Add(changed.material!.Color);
        }
        Say(lost, "begin");

        Assert.Equal([Color.Red, Color.Green, Color.Red], seen);
        Assert.Equal(Color.Green, sharer.material!.Color);
        Assert.Null(lost.r);
        Assert.Empty(stage.Errors());
    }

    /// <summary>
    /// The first action sets no colour, so its default has to be opaque black. The second
    /// alternates between red and white, white being the colour the text had before the first
    /// begin.
    /// </summary>
    [Fact]
    public void A_text_colour_action_colours_its_label_black_by_default_and_with_swap_alternates()
    {
        var label = stage.Make("label").Add<TextLabel3D>();
        var black = Action<SetTextColorAction>();
        black.target = label;
        var ui = stage.Make("ui").Add<UiText>();
        var swapper = Action<SetTextColorAction>("swapper");
        (swapper.target, swapper.color, swapper.swap) = (ui, Color.Red, true);
        stage.Open();

        Say(black, "begin");
        var seen = new List<Color>();
        for (int i = 0; i < 3; i++)
        {
            Say(swapper, "begin");
            seen.Add(ui.color);
        }

        Assert.Equal(new Color(0f, 0f, 0f, 1f), label.color);
        Assert.Equal([Color.Red, Color.White, Color.Red], seen);
    }

    [Fact]
    public void A_text_action_writes_its_value_into_the_nearest_text_above_it_and_does_nothing_without_one()
    {
        var caption = stage.Make("caption");
        var ui = caption.Add<UiText>();
        var action = stage.Make("setter", caption).Add<setTextAction>();
        action.value = "Go!";
        var lost = stage.Add<setTextAction>("lost");
        lost.value = "nowhere";
        stage.Open();

        // An unrelated message has to leave the text empty first, otherwise the later check could
        // not show that begin did the writing.
        Say(action, "other");
        Assert.Equal("", ui.text);
        Say(action, "begin");
        Say(lost, "begin");

        Assert.Equal("Go!", ui.text);
        Assert.Empty(stage.Errors());
    }
}
