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
        long steady = 0;
        var textEvents = 0;
        for (var i = 0; i < 300; i++)
        {
            hosted.Window.Advance(Hosted.Step);
            var (made, held) = (cache.Made, cache.Count);
            var before = GC.GetAllocatedBytesForCurrentThread();
            hosted.Window.Present();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (cache.Made != made || cache.Count != held)
            {
                textEvents++;
                continue;
            }
            steady += allocated;
        }
        Assert.Equal(0, steady);
        Assert.True(textEvents < 10, $"{textEvents} frames made or dropped text pictures");
    }

    /// <summary>
    /// With a sound device, a source that plays gets a voice of its own; without one the game runs on silent and
    /// the log says so once, however many sounds are asked for.
    /// </summary>
    [WindowFact]
    public void Sound_plays_through_the_device_or_the_game_runs_silent_saying_so_once()
    {
        using var world = new World(log: new Log { ToConsole = false });
        var lines = world.Log.Capture();
        var source = world.CreateObject("speaker").Add<SoundSource>();
        source.clip = SoundClip.Load("bump", Path.Combine(Hosted.Content, "sounds", "bump.wav"));
        using var hosted = Hosted.Open(world, new Desktop.Host.WindowOptions { Uncapped = true, Sound = true });
        for (var i = 0; i < 3; i++)
        {
            source.Play();
            hosted.Run(10);
        }

        var silent = lines.Count(l => l.Contains("runs silent", StringComparison.Ordinal));
        if (hosted.Window.Sounds.Audible)
        {
            Assert.Equal(0, silent);
            Assert.Equal(1, hosted.Window.Sounds.VoiceCount);
        }
        else
        {
            Assert.Equal(1, silent);
            Assert.Equal(0, hosted.Window.Sounds.VoiceCount);
        }
    }
}
