using Tilefall.Engine.Audio;
using Tilefall.Engine.Core;
using Tilefall.Engine.Effects;
using Tilefall.Engine.Hosting;

namespace Tilefall.Engine.Tests.Audio;

public sealed class SoundAndEffectTests : IDisposable
{
    private readonly World world = new();
    private readonly HeadlessHost host;

    public SoundAndEffectTests() => host = new HeadlessHost(world, frameSeconds: 0.25f);

    public void Dispose() => world.Dispose();

    private SoundSource MakeSource(bool loop)
    {
        var source = world.CreateObject("music").Add<SoundSource>();
        source.clip = new SoundClip("pop", "", 1f);
        source.loop = loop;
        return source;
    }

    [Theory]
    [InlineData(false, 3, true)]
    [InlineData(false, 4, false)]
    [InlineData(true, 9, true)]
    public void A_sound_plays_for_its_clips_length_unless_it_loops(bool loop, int frames, bool playing)
    {
        var source = MakeSource(loop);
        source.Play();
        host.Run(frames);
        Assert.Equal(playing, source.IsPlaying);
    }

    [Fact]
    public void Play_restarts_and_counts_stop_and_deactivation_end_it_and_mute_silences()
    {
        var source = MakeSource(loop: true);
        source.volume = 0.8f;
        source.Play();
        host.Run(2);
        source.Play();
        Assert.Equal(0f, source.Time);
        Assert.Equal(2, source.PlayCount);
        Assert.Equal(0.8f, source.AudibleVolume);
        source.mute = true;
        Assert.Equal(0f, source.AudibleVolume);
        source.Stop();
        Assert.False(source.IsPlaying);
        source.Play();
        source.Object.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing_and_one_set_to_play_on_start_starts()
    {
        var silent = world.CreateObject("silent").Add<SoundSource>();
        silent.Play();
        Assert.False(silent.IsPlaying);
        var music = MakeSource(loop: true);
        music.playOnStart = true;
        host.Run(1);
        Assert.True(music.IsPlaying);
        Assert.Equal(1, music.PlayCount);
    }

    [Fact]
    public void A_particle_burst_counts_its_plays_and_ends_after_its_duration()
    {
        var effect = world.CreateObject("sparks").Add<ParticleEffect>();
        effect.duration = 0.5f;
        effect.Play();
        effect.Play();
        Assert.Equal(2, effect.PlayCount);
        host.Run(1);
        Assert.True(effect.IsPlaying);
        host.Run(1);
        Assert.False(effect.IsPlaying);
    }
}
