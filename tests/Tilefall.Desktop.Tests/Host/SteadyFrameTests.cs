using Tilefall.Engine.Audio;
using Tilefall.Engine.Core;

namespace Tilefall.Desktop.Tests.Host;

[Collection(WindowCollection.Name)]
public sealed class SteadyFrameTests
{
    /// <summary>
    /// The window's half of a frame of play — input, the scene gathered and drawn, its shadows, texts, overlay
    /// and ads — allocates nothing once the arena is under way, in a match with bots, falling tiles and name tags.
    /// Only a text that shows for the first time (or whose picture is let go) costs, in the frame it happens.
    /// </summary>
    [WindowFact]
    public void The_windows_half_of_a_steady_frame_of_the_first_arena_allocates_nothing()
    {
        using var hosted = Hosted.OpenScene("arena1");
        hosted.PastGetReady();
        hosted.Run(120);
        var cache = hosted.Window.TextCache;
        var textEvents = 0;
        var frames = SteadyAllocation.AssertZeroMeasured(() =>
        {
            hosted.Window.Advance(Hosted.Step);
            var (made, held) = (cache.Made, cache.Count);
            var before = GC.GetAllocatedBytesForCurrentThread();
            hosted.Window.Present();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (cache.Made != made || cache.Count != held)
            {
                textEvents++;
                return 0;
            }
            return allocated;
        }, warmUpFrames: 120, framesPerWindow: 50);
        Assert.True(textEvents * 30 < frames, $"{textEvents} of {frames} frames made or dropped text pictures");
    }

    /// <summary>
    /// With a sound device, a source that plays gets a voice of its own, however often it plays; without one
    /// the game runs on silent and the log says so once, however many sounds are asked for.
    /// </summary>
    [WindowTheory]
    [InlineData(false, 0, 1)]
    [InlineData(true, 1, 0)]
    public void Sound_plays_through_the_device_or_the_game_runs_silent_saying_so_once(bool device, int voices, int silentLines)
    {
        SoundDevice.Use(present: device);
        using var world = new World(log: new Log { ToConsole = false });
        var lines = world.Log.Capture();
        var source = world.CreateObject("speaker").Add<SoundSource>();
        source.clip = SoundClip.Load("bump", Path.Combine(Hosted.Content, "sounds", "bump.wav"));
        using var hosted = Hosted.Open(world, new Desktop.Window.WindowOptions { Uncapped = true, Sound = true });
        for (var i = 0; i < 3; i++)
        {
            source.Play();
            hosted.Run(10);
        }

        Assert.Equal(device, hosted.Window.Sounds.Audible);
        Assert.Equal(voices, hosted.Window.Sounds.VoiceCount);
        Assert.Equal(silentLines, lines.Count(l => l.Contains("runs silent", StringComparison.Ordinal)));
    }
}
