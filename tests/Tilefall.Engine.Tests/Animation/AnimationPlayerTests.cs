/*
 * Checks how AnimationPlayer moves clip states through time, using a headless host that advances
 * the world in frames of 0.25 seconds. The tests build a player through MakePlayer, start a clip
 * by name, run a number of frames and read back the state found by that name. The world, the host
 * and the captured log lines are made afresh for each test by the constructor, and Dispose ends
 * the world.
 */
using Tilefall.Engine.Animation;
using Tilefall.Engine.Core;
using Tilefall.Engine.Hosting;

namespace Tilefall.Engine.Tests.Animation;

public sealed class AnimationPlayerTests : IDisposable
{
    private readonly World world = new();
    private readonly HeadlessHost host;
    private readonly List<string> lines;

    public AnimationPlayerTests()
    {
        world.Log.ToConsole = false;
        lines = world.Log.Capture();
        // A quarter second is exact in binary, so summed frame times hit clip ends exactly: eight
        // frames make 2 seconds with no rounding.
        host = new HeadlessHost(world, frameSeconds: 0.25f);
    }

    public void Dispose() => world.Dispose();

    private AnimationPlayer MakePlayer(params AnimationClip[] clips)
    {
        var player = world.CreateObject("eye").Add<AnimationPlayer>();
        player.clips.AddRange(clips);
        return player;
    }

    // A 2-second clip, played for a while in frames of a quarter second.
    [Theory]
    [InlineData(ClipWrap.Once, 1f, 1f, true, 1f)]
    [InlineData(ClipWrap.Once, 2f, 1f, false, 0f)]
    [InlineData(ClipWrap.Once, 3f, 1f, false, 0f)]
    [InlineData(ClipWrap.Loop, 2.5f, 1f, true, 0.5f)]
    [InlineData(ClipWrap.Loop, 4f, 1f, true, 0f)]
    [InlineData(ClipWrap.PingPong, 2.5f, 1f, true, 1.5f)]
    [InlineData(ClipWrap.PingPong, 3.5f, 1f, true, 0.5f)]
    [InlineData(ClipWrap.PingPong, 4.5f, 1f, true, 0.5f)]
    [InlineData(ClipWrap.Hold, 3f, 1f, true, 2f)]
    [InlineData(ClipWrap.Loop, 1.5f, 2f, true, 1f)]
    [InlineData(ClipWrap.Once, 1f, 2f, false, 0f)]
    [InlineData(ClipWrap.Loop, 1f, 0f, true, 0f)]
    public void A_clip_wraps_by_its_mode_as_time_passes(ClipWrap wrap, float seconds, float speed, bool playing, float position)
    {
        // PingPong runs there and back in 4 seconds: at 2.5 it is half a second back from the end,
        // so 1.5, and at 4.5 it is 0.5 into the next round. Once drops to position 0 and stops on
        // reaching the end, while Hold stays at 2 and still counts as playing.
        var player = MakePlayer(new AnimationClip("blink", 2f, wrap));
        Assert.True(player.Play("blink"));
        player["blink"]!.Speed = speed;
        host.Run((int)(seconds / 0.25f));
        var state = player["blink"]!;
        Assert.Equal(playing, player.IsPlaying);
        Assert.Equal(playing, state.Enabled);
        Assert.Equal(position, state.Position, 0.0001f);
        // Normalized time is not wrapped: Loop at 2.5 seconds gives 1.25 although the position is
        // 0.5. It is skipped for a clip that has ended.
        if (playing)
            Assert.Equal(seconds * speed / 2f, state.NormalizedTime, 0.0001f);
    }

    [Fact]
    public void Playing_a_clip_stops_the_others_and_starts_it_from_the_beginning()
    {
        var player = MakePlayer(new AnimationClip("walk", 1f, ClipWrap.Loop), new AnimationClip("jump", 1f));
        player.Play("walk");
        host.Run(1);
        player.Play("jump");
        Assert.False(player.IsPlayingClip("walk"));
        Assert.Equal(0f, player["walk"]!.Time);
        // Half of the 1-second jump has passed, so the zero below comes from playing it again and
        // not from its having ended.
        host.Run(2);
        player.Play("jump");
        Assert.Equal(0f, player["jump"]!.Time);
        Assert.True(player.IsPlayingClip("jump"));
        player.Stop();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void States_follow_the_clip_order_and_keep_their_speed_when_clips_are_added()
    {
        // Two clips share the name "a". The first one wins, so there are three states after "c" is
        // added and the length of "a" is 1, not 5.
        var player = MakePlayer(new AnimationClip("a", 1f), new AnimationClip("b", 1f), new AnimationClip("a", 5f));
        player.SetSpeed(0.5f);
        // Added after SetSpeed, so "c" starts at speed 1 while the earlier states keep 0.5.
        player.AddClip(new AnimationClip("c", 1f));
        Assert.Equal(3, player.StateCount);
        Assert.Equal(["a", "b", "c"], Enumerable.Range(0, player.StateCount).Select(i => player.GetState(i).Name));
        Assert.Equal(1f, player["a"]!.Length);
        Assert.Equal(0.5f, player["b"]!.Speed);
        Assert.Equal(1f, player["c"]!.Speed);
    }

    [Fact]
    public void A_clip_the_player_does_not_hold_is_logged_and_plays_nothing()
    {
        var player = MakePlayer(new AnimationClip("walk", 1f));
        Assert.False(player.Play("run"));
        Assert.False(player.IsPlaying);
        Assert.Single(lines);
        Assert.Contains("'run'", lines[0]);
        Assert.Contains("eye", lines[0]);
    }

    [Fact]
    public void The_start_clip_plays_when_the_component_starts()
    {
        var player = world.CreateObject("spinner").Add<AnimationPlayer>();
        player.clip = new AnimationClip("spin", 1f, ClipWrap.Loop);
        Assert.False(player.IsPlaying);
        host.Run(1);
        Assert.True(player.IsPlayingClip("spin"));
        // The clip starts and also advances within the first frame, so its time is already one
        // frame long.
        Assert.Equal(0.25f, player["spin"]!.Time);
    }
}
