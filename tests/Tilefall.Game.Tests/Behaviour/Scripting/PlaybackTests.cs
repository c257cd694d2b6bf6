/*
 * Tests animation, sound and particle actions on real engine components, with time advanced in
 * quarter-second frames. Rig puts a player, an action, a PlayerWatch and an inbox on one object,
 * so a single message reaches the action and its finish message reaches the watch. Start opens the
 * stage and runs one frame before any message goes out, which keeps that frame out of the counts.
 * Animation runs are counted in clip time, so the frames needed depend on both clip length and
 * player speed.
 */
using Tilefall.Engine.Animation;
using Tilefall.Engine.Audio;
using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;
using Tilefall.Game.Scripting.Core;
using Tilefall.Game.Scripting.Objects;
using Tilefall.Game.Scripting.Playback;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour.Scripting;

/// <summary>Writes down, for every "done" its object gets, whether the animation player was still playing.</summary>
public sealed class PlayerWatch : Component
{
    /// <summary>
    /// Has to be set before the first done arrives, since OnMsg reads it without a null check; Rig
    /// does this.
    /// </summary>
    public AnimationPlayer? player;
    public List<bool> playingAtDone = [];

    /// <summary>
    /// Recording the state at the moment of the message proves order: false means the player had
    /// stopped before the finish went out, which a check after the frame could not tell.
    /// </summary>
    [SceneCallable]
    public void OnMsg(string message)
    {
        if (message == "done")
            playingAtDone.Add(player!.IsPlaying);
    }
}

/// <summary>Animation and sound actions on real players and sources, one "Update" a frame from AutoPlay; frames are exact in binary (0.25 s).</summary>
public sealed class PlaybackTests : IDisposable
{
    /// <summary>
    /// A quarter adds up without rounding, so a 2 second clip ends on exactly the eighth frame and
    /// the tests can check the frame before it as well.
    /// </summary>
    private const float Frame = 0.25f;
    private readonly Stage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The clips are shared by the tests, whereas time and speed are read from the player's own
    /// entry for a clip.
    /// </summary>
    private static readonly AnimationClip Wave = new("wave", 2f);
    private static readonly AnimationClip Spin = new("spin", 1f, ClipWrap.Loop);

    /// <summary>A player holding the wave and the spin, and an auto-playing action on it that begins on "go" and finishes with "done".</summary>
    private (AnimationPlayer Player, AnimationAction Action, PlayerWatch Watch) Rig(AnimationClip? clip)
    {
        // Play on start is turned off so that nothing moves until a message arrives. A null clip
        // gives an action with nothing to play, for tests that need only the player.
        var o = stage.Make("dancer");
        var player = o.Add<AnimationPlayer>();
        (player.clips, player.playOnStart) = ([Wave, Spin], false);
        var action = o.Add<AnimationAction>();
        (action.AutoPlay, action.BeginAction, action.FinishMsg, action.animationclip) = (true, "go", "done", clip);
        var watch = o.Add<PlayerWatch>();
        watch.player = player;
        o.Add<Inbox>();
        return (player, action, watch);
    }

    private void Start()
    {
        stage.Open();
        stage.Frames(1, Frame);
    }

    private void Frames(int count) => stage.Frames(count, Frame);

    /// <summary>
    /// The frame count is the shorter of clip length and max time, divided by speed times 0.25. At
    /// speed 2 the full wave takes 2 / 0.5 = 4 frames, and a max time of 1 takes 2; at speed 0.5
    /// the full wave takes 2 / 0.125 = 16.
    /// </summary>
    [Theory]
    [InlineData(100000000f, 1f, 8)]
    [InlineData(0.5f, 1f, 2)]
    [InlineData(100000000f, 2f, 4)]
    [InlineData(1f, 2f, 2)]
    [InlineData(100000000f, 0.5f, 16)]
    public void The_timer_lasts_the_clip_at_most_max_time_in_clip_time_then_stops_the_player_and_finishes_once(float maxTime, float speed, int updates)
    {
        var (player, action, watch) = Rig(Wave);
        action.maxTime = maxTime;
        Start();
        player.SetSpeed(speed);
        action.Object.Send("OnMsg", "go");
        Assert.True(player.IsPlayingClip("wave"));

        Frames(updates - 1);
        Assert.Empty(watch.playingAtDone);
        Frames(1);
        Assert.Equal([false], watch.playingAtDone);
        // The extra frames run well past the end to show that the finish is not sent again.
        Frames(20);
        Assert.Equal([false], watch.playingAtDone);
    }

    /// <summary>
    /// The spin lasts 1 second but loops, so its length does not end the run. Three seconds at 0.25
    /// a frame make 12 frames: still playing after 11, finished on the twelfth.
    /// </summary>
    [Fact]
    public void A_looping_clip_plays_until_max_time_has_passed_in_clip_time()
    {
        var (player, action, watch) = Rig(Spin);
        action.maxTime = 3f;
        Start();
        action.Object.Send("OnMsg", "go");

        Frames(11);
        Assert.True(player.IsPlayingClip("spin"));
        Assert.Empty(watch.playingAtDone);
        Frames(1);
        Assert.Equal([false], watch.playingAtDone);
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// Four frames use up 1 of the wave's 2 seconds. The 40 frozen frames add nothing, and after
    /// the thaw the remaining second takes four more, so the finish is missing after three and
    /// present after the fourth.
    /// </summary>
    [Fact]
    public void At_speed_0_the_timer_waits_and_goes_on_when_the_speed_comes_back()
    {
        var (player, action, watch) = Rig(Wave);
        var freeze = action.Object.Add<AnimationSpeedAction>();
        (freeze.BeginAction, freeze.StopAction, freeze.AnimationSpeed) = ("freeze", "thaw", 0f);
        Start();
        action.Object.Send("OnMsg", "go");
        Frames(4);
        action.Object.Send("OnMsg", "freeze");

        Frames(40);
        Assert.Empty(watch.playingAtDone);
        Assert.Equal(1f, player["wave"]!.Time);
        action.Object.Send("OnMsg", "thaw");
        Assert.Equal(1f, freeze.AnimationSpeedsaved);
        Frames(3);
        Assert.Empty(watch.playingAtDone);
        Frames(1);
        Assert.Single(watch.playingAtDone);
    }

    /// <summary>
    /// The first run ends on its eighth frame and its finish starts the recording action. The
    /// second is stopped after two frames, and twelve more bring neither another finish nor another
    /// begin of the next step.
    /// </summary>
    [Fact]
    public void The_next_step_chained_on_a_clips_end_begins_once_and_the_stop_message_ends_a_run_without_a_finish()
    {
        var (player, action, watch) = Rig(Wave);
        var next = action.Object.Add<RecordingAction>();
        next.BeginAction = "done";
        Start();
        action.Object.Send("OnMsg", "go");
        Frames(12);
        Assert.Equal(["done"], next.began);

        action.Object.Send("OnMsg", "go");
        Frames(2);
        action.Object.Send("OnMsg", "stop");
        Assert.False(player.IsPlaying);
        Frames(12);
        Assert.Equal(["done"], next.began);
        Assert.Single(watch.playingAtDone);
    }

    [Fact]
    public void Playing_a_clip_by_name_stops_the_other_clips_of_the_player()
    {
        var (player, spin, _) = Rig(Spin);
        var wave = spin.Object.Add<AnimationAction>();
        (wave.BeginAction, wave.animationclip) = ("wave", Wave);
        Start();
        spin.Object.Send("OnMsg", "go");
        Frames(2);

        spin.Object.Send("OnMsg", "wave");

        Assert.True(player.IsPlayingClip("wave"));
        Assert.False(player.IsPlayingClip("spin"));
        // Half a second had been played, so a time of zero shows the spin was rewound and not
        // merely paused.
        Assert.Equal(0f, player["spin"]!.Time);
    }

    /// <summary>
    /// The stopper has no clip and so nothing to time: its begin stops the spin, leaves the timer
    /// off and sends the finish during the same message, with no frame run afterwards.
    /// </summary>
    [Fact]
    public void With_no_clip_a_begin_stops_the_player_and_the_run_ends_at_once_like_any_run_of_no_time()
    {
        var (player, spin, _) = Rig(Spin);
        var stopper = spin.Object.Add<AnimationAction>();
        (stopper.BeginAction, stopper.FinishMsg) = ("halt", "halted");
        Start();
        spin.Object.Send("OnMsg", "go");
        Frames(1);

        stopper.Object.Send("OnMsg", "halt");

        Assert.False(player.IsPlaying);
        Assert.False(stopper.enableTimer);
        Assert.Contains("halted", spin.Inbox());
    }

    /// <summary>
    /// Both holders are changed between messages and the next begin follows them to the other
    /// player and clip. The speed action shares the object holder, so it speeds up the new player
    /// and leaves the first at 1. The countdown of 2 is the length of the wave, the clip read last.
    /// </summary>
    [Fact]
    public void Ref_actions_read_their_holders_when_they_need_them()
    {
        var (player, _, _) = Rig(null);
        var other = stage.Make("other").Add<AnimationPlayer>();
        (other.clips, other.playOnStart) = ([Wave], false);
        var at = stage.Add<ObjectRef>();
        at.reference = player.Object;
        var clip = stage.Add<AnimationClipRef>();
        clip.reference = Spin;
        var play = stage.Add<SetAnimationRef>();
        (play.animationRef, play.animationclip) = (at, clip);
        var speed = stage.Add<SetAnimationSpeedRef>();
        (speed.animationRef, speed.BeginAction, speed.AnimationSpeed) = (at, "fast", 3f);
        Start();

        play.Object.Send("OnMsg", "begin");
        Assert.True(player.IsPlayingClip("spin"));
        (at.reference, clip.reference) = (other.Object, Wave);
        play.Object.Send("OnMsg", "begin");
        speed.Object.Send("OnMsg", "fast");

        Assert.True(other.IsPlayingClip("wave"));
        Assert.Equal(3f, other["wave"]!.Speed);
        Assert.Equal(1f, player["spin"]!.Speed);
        Assert.Equal(2f, play.countDown);
    }

    /// <summary>
    /// Begin saves 0.5 and sets the speed to 0. Stop restores 0.5 only if the guard is true at that
    /// moment; otherwise the clips stay at 0. The guard is added after begin, so it can affect only
    /// the stop.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void A_speed_actions_stop_puts_the_saved_speed_back_only_while_its_guard_holds(bool guard, float afterStop)
    {
        var (player, _, _) = Rig(Wave);
        var speed = stage.Add<AnimationSpeedAction>();
        speed.animation = player;
        Start();
        player.SetSpeed(0.5f);
        speed.Object.Send("OnMsg", "begin");
        Assert.Equal(0f, player["spin"]!.Speed);

        speed.ActionCondiction = stage.Bool(guard);
        speed.Object.Send("OnMsg", "stop");

        Assert.Equal((afterStop, afterStop), (player["wave"]!.Speed, player["spin"]!.Speed));
    }

    /// <summary>
    /// The last action uses begin as its stop message too, so one message plays and then stops the
    /// source. The play count shows that it did play: one from on, one from the turn-off action's
    /// stop, and one from this action.
    /// </summary>
    [Fact]
    public void Sound_actions_play_and_stop_the_nearest_source_the_turn_off_kind_the_other_way_round()
    {
        var radio = stage.Make("radio");
        var source = radio.Add<SoundSource>();
        source.clip = new SoundClip("tune", "", 5f);
        var on = stage.Make("on", radio).Add<AudioAction>();
        var off = stage.Make("off", radio).Add<AudioTurnOffAction>();
        var both = stage.Make("both", radio).Add<AudioAction>();
        both.StopAction = "begin";
        Start();

        var seen = new List<bool>();
        foreach (var (action, msg) in new (ActionBase, string)[] { (on, "begin"), (off, "begin"), (off, "stop"), (on, "stop"), (both, "begin") })
        {
            action.Object.Send("OnMsg", msg);
            seen.Add(source.IsPlaying);
        }

        Assert.Equal([true, false, true, false, false], seen);
        Assert.Equal(3, source.PlayCount);
        Assert.Same(source, off.music);
    }

    [Fact]
    public void A_particle_action_plays_the_nearest_burst_from_the_start_and_its_stop_message_ends_it()
    {
        var character = stage.Make("character");
        var burst = character.Add<Tilefall.Engine.Effects.ParticleEffect>();
        var kill = stage.Make("reaction", character).Add<ParticleAction>();
        kill.BeginAction = "kill";
        Start();

        kill.Object.Send("OnMsg", "bump");
        Assert.False(burst.IsPlaying);
        kill.Object.Send("OnMsg", "kill");
        // A second kill while the burst is playing starts it again instead of being ignored, so
        // the play count reaches 2.
        kill.Object.Send("OnMsg", "kill");
        Assert.True(burst.IsPlaying);
        Assert.Equal(2, burst.PlayCount);
        kill.Object.Send("OnMsg", "stop");
        Assert.False(burst.IsPlaying);
        Assert.Same(burst, kill.ps);
    }
}
