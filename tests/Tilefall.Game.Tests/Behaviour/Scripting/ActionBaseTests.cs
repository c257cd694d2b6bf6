/*
 * Checks which messages an action receives, which of them begin it, and how its guard condition
 * decides. Each test adds its components to the stage, sets their fields, opens the stage and then
 * runs frames or asks the action directly. RecordingAction keeps two lists: got holds the messages
 * that arrived, began the ones that started the action, so a message can show in the first and not
 * in the second. xUnit makes a new instance for each test case, so no stage is shared.
 */
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour.Scripting;

public sealed class ActionBaseTests : IDisposable
{
    private readonly Stage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void An_auto_playing_action_gets_begin_when_it_starts_and_Update_once_in_every_frame_that_runs()
    {
        var action = stage.Add<RecordingAction>();
        action.AutoPlay = true;
        stage.Open();

        // Opening the stage sends nothing yet. The first frame brings both begin and the first
        // Update, so three frames give four messages.
        Assert.Empty(action.got);
        stage.Frames(3);

        Assert.Equal(["begin", "Update", "Update", "Update"], action.got);
        Assert.Equal(["begin"], action.began);
    }

    [Fact]
    public void Auto_play_passes_the_literal_begin_so_an_action_begun_by_another_message_does_not_begin_at_start()
    {
        var action = stage.Add<RecordingAction>();
        action.AutoPlay = true;
        action.BeginAction = "go";
        stage.Open();
        stage.Frames(2);

        // The literal begin still arrives, but it does not match BeginAction "go", so nothing
        // begins.
        Assert.Equal(["begin", "Update", "Update"], action.got);
        Assert.Empty(action.began);
    }

    [Fact]
    public void Without_auto_play_an_action_gets_no_frame_messages_and_an_inactive_one_gets_none_at_all()
    {
        var quiet = stage.Add<RecordingAction>("quiet");
        var hidden = stage.Add<RecordingAction>("hidden");
        hidden.AutoPlay = true;
        // Switched off before the stage opens, so even with AutoPlay set it gets no begin.
        hidden.Object.SetActive(false);
        stage.Open();
        stage.Frames(3);

        Assert.Empty(quiet.got);
        Assert.Empty(hidden.got);
    }

    [Theory]
    [InlineData("begin", true)]
    [InlineData("open", true)]
    [InlineData("shut", true)]
    [InlineData("Begin", false)]
    [InlineData("begin ", false)]
    [InlineData("", false)]
    public void Begin_messages_are_the_main_one_and_the_listed_ones_compared_exactly(string message, bool begins)
    {
        // No guard is set, so canDoAction must agree with isBeginMsg. The main message begin keeps
        // working beside the two listed in BeginMsgs; a capital or a trailing space is enough to
        // miss it.
        var action = stage.Add<RecordingAction>();
        action.BeginMsgs = ["open", "shut"];
        stage.Open();

        Assert.Equal(begins, action.isBeginMsg(message));
        Assert.Equal(begins, action.canDoAction(message));
    }

    [Fact]
    public void The_guard_is_asked_only_for_begin_messages_and_an_unset_guard_always_holds()
    {
        var guard = stage.Add<CountingCondition>();
        var guarded = stage.Add<RecordingAction>("guarded");
        guarded.ActionCondiction = guard;
        var free = stage.Add<RecordingAction>("free");
        stage.Open();

        Assert.False(guarded.canDoAction("Update"));
        Assert.False(guarded.canDoAction("stop"));
        // The count shows that the guard is not even evaluated for a message that cannot begin the
        // action. The first begin below then asks it exactly once.
        Assert.Equal(0, guard.asked);
        Assert.False(guarded.canDoAction("begin"));
        Assert.Equal(1, guard.asked);
        guard.answer = true;
        Assert.True(guarded.canDoAction("begin"));
        Assert.True(free.canDoAction("begin"));
        Assert.True(free.canDoAction());
    }

    [Fact]
    public void A_guard_that_was_destroyed_counts_as_unset()
    {
        var guard = stage.Add<CountingCondition>();
        var action = stage.Add<RecordingAction>();
        action.ActionCondiction = guard;
        stage.Open();

        // The guard refuses first, which proves it was in force. After its object is destroyed the
        // field still holds the reference, and the action must treat it as unset.
        Assert.False(action.canDoAction("begin"));
        stage.World.DestroyNow(guard.Object);

        Assert.True(action.canDoAction("begin"));
    }

    [Fact]
    public void An_action_with_an_empty_finish_message_still_sends_it_to_its_own_object()
    {
        var holder = stage.Make("holder");
        // The full name is needed because GC alone would mean System.GC.
        var gc = holder.Add<Tilefall.Game.Scripting.Core.GC>();
        var inbox = holder.Add<Inbox>();
        var other = holder.Add<RecordingAction>();
        stage.Open();

        // Called on the component itself and not sent through the object, so the inbox sees only
        // the finish message and not this begin.
        gc.OnMsg("begin");

        Assert.Equal([""], inbox.got);
        Assert.Equal([""], other.got);
        Assert.Empty(other.began);
    }
}
