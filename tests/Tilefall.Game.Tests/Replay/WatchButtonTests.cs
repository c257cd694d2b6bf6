/*
 * Loses a match with and without a recorder attached and checks the buttons that the end panel
 * then shows. Pressing Watch only leaves a request on the recorder, which the test collects with
 * TakeWatchRequest. The recorder is attached before the arena loads, so that it sees the match
 * from its start.
 */
using Tilefall.Engine.Ui;
using Tilefall.Game.Characters;
using Tilefall.Game.Replay;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Replay;

/// <summary>The end panel's Watch, beside Replay where the match was recorded; where nothing records, Replay alone in the middle.</summary>
public sealed class WatchButtonTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// The get-ready count must be over first, because it holds the world paused; the half second
    /// then runs 30 frames for the fall to end the player.
    /// </summary>
    private static void Lose(ArenaRun run)
    {
        run.PastGetReady();
        var player = run.World.FindFirst<Player>()!;
        player.DropBelowTheFloor();
        run.Seconds(0.5f);
        Assert.True(player.Ended);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Watch_stands_beside_replay_and_asks_for_the_match_only_where_one_was_recorded(bool recorded)
    {
        using var run = new ArenaRun(seed: 5, data: data);
        var recorder = recorded ? MatchRecorder.Attach(run.World, data.Path) : null;
        run.Load(1);
        Lose(run);

        var watch = run.World.Find("watch button");
        var replay = run.World.Find("replay button")!.Get<UiRect>()!;
        Assert.Equal(recorded, watch is not null);
        if (recorded)
        {
            Assert.True(replay.position.X < 0f && watch!.Get<UiRect>()!.position.X > 0f);
            Assert.True(watch.Get<UiButton>()!.Press());
            // It clicks, swells and settles before it asks.
            Assert.False(recorder!.TakeWatchRequest());
            run.Seconds(0.5f);
            Assert.True(recorder.TakeWatchRequest());
        }
        else
        {
            Assert.Equal(0f, replay.position.X);
        }
        Assert.Empty(run.Problems);
    }
}
