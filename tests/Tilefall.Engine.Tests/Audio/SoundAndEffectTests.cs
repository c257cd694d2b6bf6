/*
 * Tests sound sources, the switch for the world's sound and particle bursts in a world without a
 * window. The constructor ties a HeadlessHost to the world at a quarter second a frame, so the
 * tests move time by running whole frames and compare against multiples of 0.25. State set
 * directly on a component, such as Play, mute or Stop, is read back at once, while whatever hangs
 * on OnStart, elapsed time or the switch's shown objects needs a host.Run first.
 */
using System.Numerics;
using Tilefall.Engine.Audio;
using Tilefall.Engine.Core;
using Tilefall.Engine.Effects;
using Tilefall.Engine.Hosting;
using Tilefall.Engine.Rendering;

namespace Tilefall.Engine.Tests.Audio;

public sealed class SoundAndEffectTests : IDisposable
{
    private readonly World world = new();
    private readonly HeadlessHost host;

    /// <summary>
    /// A quarter second is exact in binary, so summed frame times can be compared without a
    /// tolerance. The frame counts and durations in the tests below rest on this length.
    /// </summary>
    public SoundAndEffectTests() => host = new HeadlessHost(world, frameSeconds: 0.25f);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The clip lasts one second, which is four frames. The source has not been played and its
    /// object has not yet seen a frame when it is returned.
    /// </summary>
    private SoundSource MakeSource(bool loop)
    {
        var source = world.CreateObject("music").Add<SoundSource>();
        source.clip = new SoundClip("pop", "", 1f);
        source.loop = loop;
        return source;
    }

    [Fact]
    public void The_sound_switch_turns_the_worlds_sound_off_and_on_and_what_it_shows_follows_however_it_was_turned()
    {
        var on = world.CreateObject("on");
        var off = world.CreateObject("off");
        var button = world.CreateObject("sound").Add<SoundSwitch>();
        button.onShown = on;
        button.offShown = off;
        host.Run(1);
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));

        button.Toggle();
        host.Run(1);
        Assert.False(world.Audio.Enabled);
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));

        // A key of the window's turns the same switch.
        world.Audio.Enabled = true;
        // Enabled was set without going through Toggle, so the objects can follow only if the
        // switch reads the world's state as the frame runs.
        host.Run(1);
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
    }

    [Fact]
    public void Without_a_sound_device_the_switch_shows_off_whichever_way_it_is_turned()
    {
        var on = world.CreateObject("on");
        var off = world.CreateObject("off");
        var button = world.CreateObject("sound").Add<SoundSwitch>();
        (button.onShown, button.offShown) = (on, off);
        world.Audio.NoDevice = true;
        host.Run(1);
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));

        // Two toggles bring Enabled back to true, which shows that the setting still turns while
        // there is no device and that only what is shown is forced to off.
        button.Toggle();
        button.Toggle();
        host.Run(1);
        Assert.True(world.Audio.Enabled);
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));

        // With the device back, the shown state comes from Enabled again, without another toggle.
        world.Audio.NoDevice = false;
        host.Run(1);
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
    }

    [Theory]
    [InlineData(false, 3, true)]
    [InlineData(false, 4, false)]
    [InlineData(true, 9, true)]
    public void A_sound_plays_for_its_clips_length_unless_it_loops(bool loop, int frames, bool playing)
    {
        var source = MakeSource(loop);
        source.Play();
        // Three frames reach 0.75 of the clip's one second and it still plays; the fourth reaches
        // 1.0 and ends it. The loop is past two lengths after nine.
        host.Run(frames);
        Assert.Equal(playing, source.IsPlaying);
    }

    [Fact]
    public void Playing_again_restarts_from_the_start_and_counts_as_a_new_play()
    {
        var source = MakeSource(loop: true);
        source.Play();
        host.Run(2);
        Assert.Equal(0.5f, source.Time);

        // No frame runs between this call and the checks, so Play itself must set the time back to
        // zero and raise the count, even on a source that is already playing.
        source.Play();

        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(2, source.PlayCount);
    }

    [Theory]
    [InlineData(0.8f, false, 0.8f)]
    [InlineData(0.8f, true, 0f)]
    [InlineData(1.5f, false, 1f)]
    [InlineData(-0.2f, false, 0f)]
    public void The_audible_volume_is_the_volume_within_0_and_1_or_nothing_while_muted(float volume, bool mute, float audible)
    {
        var source = MakeSource(loop: true);
        source.volume = volume;
        source.Play();

        // Muted after Play on purpose: muting silences the output but must leave the source
        // playing.
        source.mute = mute;

        Assert.Equal(audible, source.AudibleVolume);
        Assert.True(source.IsPlaying);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("deactivate its object")]
    [InlineData("deactivate its parent")]
    public void Stopping_or_deactivating_its_object_ends_a_playing_sound(string how)
    {
        var parent = world.CreateObject("speakers");
        var source = MakeSource(loop: true);
        // Parented so that the last case can reach the source through its parent's active state,
        // with its own object left untouched.
        source.Transform.SetParent(parent.Transform);
        source.Play();
        host.Run(1);

        switch (how)
        {
            case "stop": source.Stop(); break;
            case "deactivate its object": source.Object.SetActive(false); break;
            default: parent.SetActive(false); break;
        }

        Assert.False(source.IsPlaying);
        // Ending a sound also rewinds it; without that, Time would still show the quarter second
        // already played.
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing()
    {
        var silent = world.CreateObject("silent").Add<SoundSource>();
        silent.Play();
        host.Run(1);
        Assert.False(silent.IsPlaying);
        // A play refused for want of a clip must not be counted either.
        Assert.Equal(0, silent.PlayCount);
    }

    [Fact]
    public void A_source_set_to_play_on_start_starts_with_its_object()
    {
        var music = MakeSource(loop: true);
        music.playOnStart = true;
        // Setting the flag starts nothing by itself; the source begins during the first frame,
        // when its object starts.
        Assert.False(music.IsPlaying);
        host.Run(1);
        Assert.True(music.IsPlaying);
        Assert.Equal(1, music.PlayCount);
    }

    [Fact]
    public void A_particle_burst_counts_its_plays_and_ends_after_its_duration()
    {
        var effect = world.CreateObject("sparks").Add<ParticleEffect>();
        effect.duration = 0.5f;
        // Both plays fall before any frame, so the burst restarts at time zero and still lasts two
        // frames of 0.25 from here, while the count keeps both.
        effect.Play();
        effect.Play();
        Assert.Equal(2, effect.PlayCount);
        host.Run(1);
        Assert.True(effect.IsPlaying);
        host.Run(1);
        Assert.False(effect.IsPlaying);
    }

    /// <summary>
    /// Where a burst's particles are is worked out from the time alone, the same for every burst: they leave upward
    /// and outward at its speed, fall under its gravity, shrink away over its duration and are gone once it ends.
    /// </summary>
    [Fact]
    public void A_bursts_particles_fly_up_and_out_fall_and_shrink_the_same_way_every_burst()
    {
        var effect = world.CreateObject("sparks").Add<ParticleEffect>();
        (effect.duration, effect.count, effect.size, effect.speed, effect.gravity) = (1f, 16, 0.2f, 3f, 4f);
        // Before the first play a particle has no size, the same answer as after the burst has
        // ended.
        Assert.Equal(0f, effect.Particle(0, out _));
        effect.Play();
        Assert.Equal(0.2f, effect.Particle(3, out var start));
        Assert.Equal(Vector3.Zero, start);

        host.Run(1);
        float t = effect.Time;
        var first = Enumerable.Range(0, effect.count).Select(i => (Edge: effect.Particle(i, out var at), At: at)).ToList();
        // Size falls in a straight line with time: at t = 0.25 of a one-second burst the edge is
        // 0.2 * 0.75 = 0.15.
        Assert.All(first, p => Assert.Equal(0.2f * (1f - t), p.Edge, 5));
        // Every one the speed's way out, less what gravity has pulled down, and none two the same way.
        Assert.All(first, p => Assert.Equal(3f * t, (p.At + new Vector3(0f, 2f * t * t, 0f)).Length(), 4));
        // With the fall of half the gravity times t squared (2 * t * t for gravity 4, 0.125 at t =
        // 0.25) added back, what remains is the launch direction, which must not point below the
        // horizon.
        Assert.All(first, p => Assert.True(p.At.Y + (2f * t * t) >= 0f));
        Assert.Equal(effect.count, first.Select(p => p.At).Distinct().Count());

        effect.Play();
        host.Run(1);
        // Compared exactly, without tolerance: any random draw or state left from the first burst
        // would show here.
        Assert.Equal(first, Enumerable.Range(0, effect.count).Select(i => (Edge: effect.Particle(i, out var at), At: at)));

        // Fifteen seconds, far beyond the duration of one.
        host.Run(60);
        Assert.False(effect.IsPlaying);
        Assert.Equal(0f, effect.Particle(0, out _));
    }

    [Fact]
    public void Every_other_particle_takes_the_second_colour_only_when_there_is_one()
    {
        var effect = world.CreateObject("sparks").Add<ParticleEffect>();
        effect.color = Color.Red;
        Assert.Equal([Color.Red, Color.Red], new[] { effect.ColorOf(0), effect.ColorOf(1) });
        effect.secondColor = Color.Blue;
        Assert.Equal([Color.Red, Color.Blue, Color.Red], new[] { effect.ColorOf(0), effect.ColorOf(1), effect.ColorOf(2) });
    }
}
