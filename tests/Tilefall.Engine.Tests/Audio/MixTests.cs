using System.Buffers.Binary;
using System.Numerics;
using Tilefall.Engine.Audio;
using Tilefall.Engine.Core;
using Tilefall.Engine.Hosting;

namespace Tilefall.Engine.Tests.Audio;

/// <summary>The world's mix, headless: what is heard and how loud, as the window then plays it.</summary>
public sealed class MixTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly World world = new();
    private readonly HeadlessHost host;
    private readonly SoundClip bump = new("bump", "bump.wav", 0.5f, peak: 0.5f);
    private readonly SoundClip kill = new("kill", "kill.wav", 0.5f, peak: 0.5f);
    private readonly SceneObject listener;

    public MixTests()
    {
        host = new HeadlessHost(world, frameSeconds: Frame);
        listener = world.CreateObject("player");
        listener.Add<SoundListener>();
    }

    public void Dispose() => world.Dispose();

    private SoundSource Source(SoundClip clip, float x, float volume = 1f, bool positional = true)
    {
        var source = world.CreateObject("speaker").Add<SoundSource>();
        source.Transform.Position = new Vector3(x, 0f, 0f);
        source.clip = clip;
        source.volume = volume;
        source.positional = positional;
        return source;
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(4.75f, 0.25f)]
    [InlineData(8f, 0f)]
    [InlineData(30f, 0f)]
    public void A_positional_sound_keeps_its_volume_near_the_listener_fades_as_a_square_and_is_not_played_past_its_silent_distance(float distance, float kept)
    {
        var near = Source(bump, distance, volume: 0.8f);
        var everywhere = Source(kill, distance, volume: 0.8f, positional: false);
        near.Play();
        everywhere.Play();
        host.Run(1);

        Assert.Equal(0.8f * kept, near.MixVolume, 4);
        Assert.Equal(kept > 0f, near.Voiced);
        Assert.Equal(kept > 0f, world.Audio.Voices.Contains(near));
        Assert.Equal(0.8f, everywhere.MixVolume, 4);
    }

    [Fact]
    public void A_sound_follows_the_listener_as_either_moves_and_is_heard_from_where_the_listener_last_stood_once_it_is_gone()
    {
        var source = Source(bump, 4.75f);
        source.loop = true;
        source.Play();
        host.Run(1);
        Assert.Equal(0.25f, source.MixVolume, 4);

        listener.Transform.Position = new Vector3(4.75f, 0f, 0f);
        host.Run(1);
        Assert.Equal(1f, source.MixVolume, 4);

        world.Destroy(listener);
        host.Run(1);
        source.Transform.Position = new Vector3(9.5f, 0f, 0f);
        host.Run(1);
        Assert.Equal(0.25f, source.MixVolume, 4);
    }

    [Fact]
    public void Without_any_listener_a_positional_sound_is_heard_at_its_own_volume()
    {
        using var bare = new World();
        var source = bare.CreateObject("far").Add<SoundSource>();
        source.clip = bump;
        source.positional = true;
        source.volume = 0.6f;
        source.Transform.Position = new Vector3(100f, 0f, 0f);
        source.Play();
        bare.RunFrame(Frame);
        Assert.Equal(0.6f, source.MixVolume, 4);
    }

    /// <summary>
    /// Five plays of one clip in a frame: the three loudest sound (of two equals, the later). A later play quieter
    /// than all three is dropped; one as loud as the quietest takes its voice, which stays silent although its source
    /// still plays; another clip has voices of its own; a voice that ends frees its place.
    /// </summary>
    [Fact]
    public void One_clip_sounds_in_at_most_three_voices_and_a_new_play_takes_the_quietest_or_is_dropped()
    {
        var sources = new[] { 0.5f, 0.9f, 0.3f, 0.7f, 0.5f }.Select(v => Source(bump, 0f, v)).ToArray();
        foreach (var s in sources)
        {
            s.Play();
        }
        host.Run(1);
        Assert.Equal([false, true, false, true, true], sources.Select(s => s.Voiced));
        Assert.Equal(3, world.Audio.Voices.Count);

        var quiet = Source(bump, 0f, 0.4f);
        quiet.Play();
        host.Run(1);
        Assert.False(quiet.Voiced);
        Assert.Equal(0f, quiet.MixVolume);

        var equal = Source(bump, 0f, 0.5f);
        equal.Play();
        host.Run(1);
        Assert.True(equal.Voiced);
        Assert.False(sources[4].Voiced);
        Assert.True(sources[4].IsPlaying);
        Assert.Equal(0f, sources[4].MixVolume);
        host.Run(1);
        Assert.False(sources[4].Voiced);

        var other = Source(kill, 0f);
        other.Play();
        host.Run(1);
        Assert.True(other.Voiced);
        Assert.Equal(4, world.Audio.Voices.Count);

        // Everything has ended (half a second); a new play has the clip to itself.
        host.Run(40);
        Assert.Empty(world.Audio.Voices);
        quiet.Play();
        host.Run(1);
        Assert.True(quiet.Voiced);
    }

    [Fact]
    public void A_play_again_of_a_source_that_sounds_keeps_one_voice_and_a_muted_play_takes_none()
    {
        var again = Source(bump, 0f);
        var muted = Source(bump, 0f);
        muted.mute = true;
        again.Play();
        muted.Play();
        host.Run(1);
        again.Play();
        host.Run(1);
        Assert.Equal([again], world.Audio.Voices);
        Assert.False(muted.Voiced);
    }

    /// <summary>
    /// Ten loud voices at once: the summed peaks are held at the ceiling from the first frame they sound, every
    /// voice lowered alike; when they end the mix comes back up gently, never over 1 and never over the ceiling.
    /// </summary>
    [Fact]
    public void The_mix_never_adds_up_past_its_ceiling_and_comes_back_up_gently_when_it_thins()
    {
        world.Audio.Ceiling = 0.75f;
        var clips = Enumerable.Range(0, 5).Select(i => new SoundClip($"c{i}", $"c{i}.wav", 0.25f + (0.1f * i), peak: 0.7f)).ToArray();
        var crowd = clips.SelectMany(c => new[] { Source(c, 0f), Source(c, 1f, volume: 0.6f) }).ToList();
        var lone = Source(bump, 0f, volume: 0.8f);
        lone.loop = true;
        lone.Play();
        host.Run(1);
        Assert.Equal(1f, world.Audio.Master);

        foreach (var s in crowd)
        {
            s.Play();
        }
        var masters = new List<float>();
        var loneAtFirst = -1f;
        for (var frame = 0; frame < 90; frame++)
        {
            host.Run(1);
            if (frame == 0)
            {
                loneAtFirst = lone.MixVolume;
            }
            var sum = world.Audio.Voices.Sum(v => v.MixVolume * v.clip!.Peak);
            Assert.True(sum <= 0.75f + 1e-4f, $"frame {frame}: the mix adds up to {sum}");
            masters.Add(world.Audio.Master);
        }
        Assert.Equal(0.75f / ((0.7f * 5 * 1.6f) + (0.8f * 0.5f)), masters[0], 4);
        Assert.Equal(0.8f * masters[0], loneAtFirst, 4);
        // Up again as the crowd thins, a little each frame, to 1 with only the lone voice left.
        Assert.All(masters.Zip(masters.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, -1f, (1.5f * Frame) + 1e-5f));
        Assert.Equal(1f, masters[^1]);
        Assert.Equal(0.8f, lone.MixVolume, 4);
    }

    /// <summary>Plays its source and destroys its object in the same frame, as a button does that loads the next scene.</summary>
    private sealed class PlayAndEnd : Component
    {
        public SoundSource? source;

        protected internal override void OnFrame()
        {
            source!.Play();
            World.Destroy(source.Object);
            World.Destroy(Object);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_one_shot_begun_in_the_frame_its_object_ends_is_in_that_frames_mix_once_and_a_loop_is_not(bool loop)
    {
        var click = Source(kill, 0f, volume: 0.6f, positional: false);
        click.loop = loop;
        var playing = Source(bump, 0f, volume: 0.5f, positional: false);
        playing.Play();
        host.Run(1);
        world.CreateObject("button").Add<PlayAndEnd>().source = click;
        world.Destroy(playing.Object);
        host.Run(1);

        Assert.True(click.IsDestroyed);
        Assert.Equal(!loop, world.Audio.Voices.Contains(click));
        Assert.Equal(loop ? 0f : 0.6f, click.MixVolume, 4);
        // One already sounding when its object ended stops with it.
        Assert.DoesNotContain(playing, world.Audio.Voices);
        host.Run(1);
        Assert.Empty(world.Audio.Voices);
        Assert.Equal(0f, click.MixVolume);
    }

    [Fact]
    public void Mixing_a_match_of_sounds_allocates_nothing()
    {
        var sources = Enumerable.Range(0, 12).Select(i => Source(i % 2 == 0 ? bump : kill, i * 0.7f, 0.3f + (0.05f * i))).ToArray();
        var frame = 0;
        SteadyAllocation.AssertZero(() =>
        {
            // Bumps all over the floor: a few plays every frame, most of them of a clip already in three voices.
            sources[frame % sources.Length].Play();
            sources[(frame * 7) % sources.Length].Play();
            listener.Transform.Position = new Vector3(MathF.Sin(frame * 0.01f) * 4f, 0f, 0f);
            host.Run(1);
            frame++;
        });
    }

    [Theory]
    [InlineData(1, 16, 0.5)]
    [InlineData(1, 8, 0.75)]
    [InlineData(3, 32, 0.25)]
    [InlineData(1, 24, 1.0)]
    public void A_clips_peak_is_its_loudest_sample_and_a_format_not_read_counts_as_full_scale(int formatTag, int bits, double peak)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tilefall-peak-{Environment.ProcessId}-{formatTag}-{bits}.wav");
        try
        {
            File.WriteAllBytes(path, Wave(formatTag, bits, peak));
            var clip = SoundClip.Load("test", path);
            Assert.Equal(peak, clip.Peak, 3);
            Assert.Equal(0.5f, clip.Length, 3);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Half a second of mono at 8000 Hz: a quiet hum with one sample at <paramref name="peak"/>, negative, at the end.</summary>
    private static byte[] Wave(int formatTag, int bits, double peak)
    {
        const int rate = 8000;
        int bytes = bits / 8;
        int frames = rate / 2;
        var data = new byte[frames * bytes];
        for (var i = 0; i < frames; i++)
        {
            double value = i == frames - 1 ? -peak : 0.1 * Math.Sin(i * 0.3);
            var at = data.AsSpan(i * bytes, bytes);
            switch (formatTag, bits)
            {
                case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(at, (float)value); break;
                case (1, 8): at[0] = (byte)Math.Clamp(128 + Math.Round(value * 128), 0, 255); break;
                case (1, 16): BinaryPrimitives.WriteInt16LittleEndian(at, (short)Math.Round(value * 32768)); break;
                default: break;
            }
        }
        var file = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(20), (short)formatTag);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(28), rate * bytes);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(32), (short)bytes);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(34), (short)bits);
        "data"u8.CopyTo(file.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), data.Length);
        data.CopyTo(file.AsSpan(44));
        return file;
    }
}
