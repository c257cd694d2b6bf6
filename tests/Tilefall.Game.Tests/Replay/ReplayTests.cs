/*
 * Plays a recorded match back in a fresh world and compares the state it ends in with the one
 * stored in the recording. RecordedFixture makes the recording once for the class, and the tests
 * that use it share only the file path: each reads the file into its own MatchReplay, so edits to
 * frames or events stay within one test. Play is the common route through GameWorld,
 * MatchPlayback.Begin and PlayToEnd. The recorder's numbering and pruning are tested in a separate
 * folder.
 */
using System.Numerics;
using Tilefall.Engine.Input;
using Tilefall.Game.Hosting;
using Tilefall.Game.Replay;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Replay;

/// <summary>One recorded match for the tests of a class, its folder removed afterwards.</summary>
public sealed class RecordedFixture : IDisposable
{
    private readonly TempFolder data = new();

    /// <summary>
    /// Record shuts down its own run before returning but leaves a folder passed to it alone, so
    /// the file lasts until Dispose here.
    /// </summary>
    public RecordedFixture() => File = RecordedMatch.Record(data);

    public string File { get; }

    public void Dispose() => data.Dispose();
}

/// <summary>A recorded match played in a new world gives the same match, frame for frame.</summary>
public sealed class ReplayTests(RecordedFixture recorded) : IClassFixture<RecordedFixture>
{
    /// <summary>
    /// The world is gone once this returns, so callers read only what the playback itself holds,
    /// such as EndHash. If playback throws, matches is left as the caller had it.
    /// </summary>
    private static MatchPlayback Play(MatchReplay replay, out bool matches)
    {
        using var game = GameWorld.Create(Shipped.Content);
        var playback = MatchPlayback.Begin(game.World, replay, Shipped.Content);
        matches = playback.PlayToEnd();
        return playback;
    }

    [Fact]
    public void A_match_with_history_uneven_frames_an_ad_a_pause_and_a_held_key_plays_again_to_the_same_end()
    {
        var replay = ReplayFile.Read(recorded.File);

        var playback = Play(replay, out bool matches);

        Assert.True(matches, $"ended in {playback.EndHash}, recorded {replay.EndHash}");
        Assert.Equal(ReplayEnd.Leaving, replay.End);
        Assert.Equal("arena2", replay.SceneName);
        Assert.True(replay.LoadedInFrame);
        // The left arrow went down before the arena loaded, so it belongs to the starting state;
        // the right arrow, pressed during the match, has to appear as an event instead.
        Assert.Equal([Key.ArrowLeft], replay.Held.Keys);
        // The ad and the pause menu each held the world for a stretch of frames.
        Assert.True(replay.Frames.Count(f => f.Paused) > 60);
        Assert.Contains(replay.Events, e => e.Kind == InputEventKind.KeyDown && e.Key == Key.ArrowRight);
    }

    public enum Change
    {
        PointerDown,
        FrameLength,
        HeldKey,
        Paused,
    }

    /// <summary>The end state answers to everything the match began from and every frame: change one thing and the replay ends elsewhere, or goes out of step.</summary>
    [Theory]
    [InlineData(Change.PointerDown)]
    [InlineData(Change.FrameLength)]
    [InlineData(Change.HeldKey)]
    [InlineData(Change.Paused)]
    public void A_replay_changed_anywhere_does_not_end_where_the_recording_did(Change change)
    {
        var replay = ReplayFile.Read(recorded.File);
        int down = replay.Events.FindIndex(e => e.Kind == InputEventKind.PointerDown);
        // From index 300 the match is well under way; a frame that runs and carries no input
        // leaves its length as the only thing altered.
        int running = replay.Frames.FindIndex(300, f => !f.Paused && f.EventCount == 0);
        switch (change)
        {
            case Change.PointerDown:
                // Only the press moves, not the drag that follows it: a drag scripted from x 600
                // to 700 now starts at 630 and covers 70 instead of 100.
                replay.Events[down] = replay.Events[down] with { Position = replay.Events[down].Position + new Vector2(30, 0) };
                break;
            case Change.FrameLength:
                replay.Frames[running] = replay.Frames[running] with { Seconds = replay.Frames[running].Seconds + 0.001f };
                break;
            case Change.HeldKey:
                // Frames and Events are the same lists as before and only Held differs, so the
                // left arrow is missing from the start up to the frame where its release is
                // recorded.
                replay = new MatchReplay
                {
                    GameVersion = replay.GameVersion, Platform = replay.Platform, ContentHash = replay.ContentHash, Scene = replay.Scene, SceneName = replay.SceneName,
                    LoadedInFrame = replay.LoadedInFrame, Random = replay.Random, Timing = replay.Timing, Store = replay.Store,
                    Held = replay.Held with { Keys = [] }, Frames = replay.Frames, Events = replay.Events, End = replay.End, EndHash = replay.EndHash,
                };
                break;
            case Change.Paused:
                // A frame the count before the match held, said to have run: the count holds it here all the same.
                int held = replay.Frames.FindIndex(f => f.Paused);
                replay.Frames[held] = replay.Frames[held] with { Paused = false };
                break;
        }

        // Stays false when Play throws before assigning it, so the first assertion covers both a
        // different end and a playback that broke off.
        bool matches = false;
        var outOfStep = Record.Exception(() => Play(replay, out matches));

        Assert.False(matches);
        if (change == Change.Paused)
            Assert.IsType<ReplayOutOfStepException>(outOfStep);
    }

    [Fact]
    public void A_replay_is_refused_when_another_version_of_the_game_another_platform_or_other_content_made_it()
    {
        var replay = ReplayFile.Read(recorded.File);
        // Going through text and back means the acceptance at the end also covers what Format
        // writes and Parse reads.
        replay = ReplayFile.Parse(System.Text.Encoding.UTF8.GetBytes(ReplayFile.Format(replay)), "copy");

        var version = Assert.Throws<ReplayFileException>(() => MatchPlayback.EnsurePlayable(Retag(replay, "0.9.0+feedface", replay.ContentHash), Shipped.Content));
        var platform = Assert.Throws<ReplayFileException>(() => MatchPlayback.EnsurePlayable(Retag(replay, replay.GameVersion, replay.ContentHash, "plan9-mips"), Shipped.Content));
        var content = Assert.Throws<ReplayFileException>(() => MatchPlayback.EnsurePlayable(Retag(replay, replay.GameVersion, new string('0', 64)), Shipped.Content));

        Assert.Contains("recorded by version 0.9.0+feedface of the game", version.Message, StringComparison.Ordinal);
        Assert.Contains("other scenes or settings", content.Message, StringComparison.Ordinal);
        Assert.Contains($"recorded on plan9-mips, and this is {MatchReplay.CurrentPlatform}", platform.Message, StringComparison.Ordinal);
        MatchPlayback.EnsurePlayable(replay, Shipped.Content);
    }

    private static MatchReplay Retag(MatchReplay r, string version, string content, string? platform = null) => new()
    {
        GameVersion = version, Platform = platform ?? r.Platform, ContentHash = content, Scene = r.Scene, SceneName = r.SceneName, LoadedInFrame = r.LoadedInFrame,
        Random = r.Random, Timing = r.Timing, Held = r.Held, Store = r.Store, Frames = r.Frames, Events = r.Events, End = r.End, EndHash = r.EndHash,
    };

    [Fact]
    public void The_recorder_keeps_the_newest_twenty_and_numbers_on_from_the_last()
    {
        using var data = new TempFolder();
        var folder = Path.Combine(data.Path, MatchRecorder.FolderName);
        Directory.CreateDirectory(folder);
        // Twenty-one old files and the new recording make 22; keeping twenty drops numbers 1 and
        // 2, so match-000003 is the oldest left. Their text is no replay, so numbering and pruning
        // must cope with files that cannot be parsed.
        for (int i = 1; i <= 21; i++)
            File.WriteAllText(Path.Combine(folder, $"match-{i:000000}.replay"), "old");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");

        var saved = RecordedMatch.Record(data);

        Assert.Equal("match-000022.replay", Path.GetFileName(saved));
        var kept = MatchRecorder.Saved(data.Path).Select(Path.GetFileName).ToList();
        Assert.Equal(MatchRecorder.KeptReplays, kept.Count);
        Assert.Equal("match-000003.replay", kept[0]);
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
    }
}
