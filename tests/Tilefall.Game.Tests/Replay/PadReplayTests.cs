using System.Numerics;
using Tilefall.Engine.Input;
using Tilefall.Game.Hosting;
using Tilefall.Game.Panels;
using Tilefall.Game.Replay;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Replay;

/// <summary>A match played with gamepads, recorded to a file and played again in a new world, ends where it did.</summary>
public sealed class PadReplayTests
{
    [Fact]
    public void A_match_with_a_pad_held_into_it_its_stick_start_and_a_pad_pulled_out_and_back_plays_again_to_the_same_end()
    {
        using var data = new TempFolder();
        string file;
        using (var run = new ArenaRun(seed: 6, data))
        {
            var world = run.World;
            var feed = world.Input.Feed;
            var recorder = MatchRecorder.Attach(world, data.Path);
            // In before the match, South held and the stick leaning across the load: the replay's start holds them.
            feed.PadConnected(1);
            feed.PadDown(1, PadButton.South);
            feed.PadStick(1, new Vector2(0.3f, 0.4f));
            run.Host.Run(1);
            run.Load(1);
            feed.PadConnected(2);
            run.PastGetReady();
            feed.PadUp(1, PadButton.South);
            for (int i = 0; i < 60; i++)
            {
                feed.PadStick(1, new Vector2(MathF.Cos(i / 10f), MathF.Sin(i / 10f)) * 0.8f);
                run.Host.Run(1);
            }
            var menu = world.FindFirst<PauseMenu>()!;
            feed.PressPad(2, PadButton.Start);
            run.Host.Run(30);
            Assert.True(menu.IsOpen);
            feed.PressPad(1, PadButton.Start);
            run.Host.Run(20);
            Assert.False(menu.IsOpen);
            feed.PadDisconnected(1);
            run.Host.Run(40);
            Assert.True(menu.IsOpen);
            feed.PadConnected(1);
            run.Host.Run(30);
            Assert.False(menu.IsOpen);
            recorder.Stop();
            file = recorder.LastSaved!;
        }

        var replay = ReplayFile.Read(file);
        using var game = GameWorld.Create(Shipped.Content);
        var playback = MatchPlayback.Begin(game.World, replay, Shipped.Content);
        bool matches = playback.PlayToEnd();

        Assert.True(matches, $"ended in {playback.EndHash}, recorded {replay.EndHash}");
        var held = Assert.Single(replay.Held.Pads);
        Assert.Equal(new HeldPad(1, [PadButton.South], new Vector2(0.3f, 0.4f)), held);
        Assert.Equal(60, replay.Events.Count(e => e.Kind == InputEventKind.PadStick));
        Assert.Contains(replay.Events, e => e.Kind == InputEventKind.PadDisconnected && e.Id == 1);
        // Start's pause and the unplugged pad's each held the world (in the last 120 frames), and the replay held it in the same frames.
        Assert.InRange(replay.Frames.TakeLast(120).Count(f => f.Paused), 66, 72);
    }
}
