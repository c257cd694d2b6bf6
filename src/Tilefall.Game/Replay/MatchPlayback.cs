using System.Globalization;
using Tilefall.Engine.Core;
using Tilefall.Engine.Hosting;
using Tilefall.Engine.Storage;
using Tilefall.Engine.Timing;

namespace Tilefall.Game.Replay;

/// <summary>The world did not do what the recording says it did: a frame ran paused that ran on, or the other way about, or the arena was left early.</summary>
public sealed class ReplayOutOfStepException(string message) : Exception(message);

/// <summary>
/// Plays a recorded match in a new world (a <see cref="Hosting.GameWorld"/> with a store of its own, so nothing of the
/// replay reaches the player's progress): the store's values, what was held down, the clocks and the random
/// generator are set as the match began, the arena is loaded the way it was, and each frame is given its own
/// length and input. A frame the live world ran paused (a full-screen ad, a pause) is held again here, and every
/// other hold must come out exactly as it did live, or the replay is out of step. The end state is taken where the
/// recording's was, so the two can be compared (<see cref="Matches"/>).
/// </summary>
public sealed class MatchPlayback : IPauseSource
{
    private readonly World world;
    private readonly MatchReplay replay;
    private bool holding;
    private string? problem;

    private MatchPlayback(World world, MatchReplay replay)
    {
        this.world = world;
        this.replay = replay;
    }

    public MatchReplay Replay => replay;

    /// <summary>Frames played so far.</summary>
    public int Played { get; private set; }

    public bool Done => Played >= replay.Frames.Count;

    /// <summary>The end state this world reached, once it is reached.</summary>
    public string? EndHash { get; private set; }

    /// <summary>Whether this world ended where the recording did.</summary>
    public bool Matches => EndHash is not null && EndHash == replay.EndHash;

    bool IPauseSource.HoldsWorld => holding;

    /// <summary>
    /// Sets <paramref name="world"/> (new, before its first frame, over <paramref name="contentDirectory"/>) up as the
    /// recorded match began and loads its arena.
    /// </summary>
    /// <exception cref="ReplayFileException">The replay was recorded by another version of the game, with other content, or in an arena this content lacks.</exception>
    /// <exception cref="InvalidOperationException">The arena could not be loaded.</exception>
    public static MatchPlayback Begin(World world, MatchReplay replay, string contentDirectory)
    {
        EnsurePlayable(replay, contentDirectory);
        if (replay.Scene >= world.Scenes.Count || world.Scenes.IndexOf(replay.SceneName) != replay.Scene)
            throw new ReplayFileException($"its arena '{replay.SceneName}' is not scene {replay.Scene.ToString(CultureInfo.InvariantCulture)} of this game's build list");
        var playback = new MatchPlayback(world, replay);
        if (world.Store is { } store)
        {
            store.WriteBatch(batch =>
            {
                foreach (var value in replay.Store)
                {
                    if (value.Int is { } i)
                        batch.SetInt(value.Key, i);
                    else
                        batch.SetString(value.Key, value.Text ?? "");
                }
            });
        }
        world.RestoreHeldInput(replay.Held);
        world.RestoreTiming(replay.Timing);
        world.Random.Restore(replay.Random);
        // A party's arena seats its humans from the line-up; a solo replay has none.
        Party.PartyLineup.Set(world, replay.Party);
        world.AddPauseSource(playback);
        ShownReplay.Mark(world);
        if (!world.Scenes.LoadNow(replay.Scene))
            throw new InvalidOperationException($"the arena '{replay.SceneName}' could not be loaded (see the log)");
        if (replay.LoadedInFrame)
            world.StartNewcomers();
        world.Scenes.SceneEnding += playback.OnSceneEnding;
        return playback;
    }

    /// <summary>Refuses a replay this game would play differently: one recorded by another version, or with other scenes or settings.</summary>
    /// <exception cref="ReplayFileException">Says which.</exception>
    public static void EnsurePlayable(MatchReplay replay, string contentDirectory)
    {
        if (replay.GameVersion != MatchReplay.CurrentGameVersion)
        {
            throw new ReplayFileException(
                $"it was recorded by version {replay.GameVersion} of the game, and this is version {MatchReplay.CurrentGameVersion}, which may play it differently");
        }
        if (replay.Platform != MatchReplay.CurrentPlatform)
        {
            throw new ReplayFileException(
                $"it was recorded on {replay.Platform}, and this is {MatchReplay.CurrentPlatform}, whose physics arithmetic may play it differently");
        }
        if (replay.ContentHash != ContentFingerprint.Of(contentDirectory))
            throw new ReplayFileException($"it was recorded with other scenes or settings than those in {contentDirectory}");
    }

    /// <summary>Feeds the next frame's input and holds the world if that frame ran paused; returns its length, for the frame to be run with.</summary>
    public float BeginFrame()
    {
        if (Done)
            throw new InvalidOperationException("Every recorded frame has been played.");
        var frame = replay.Frames[Played];
        holding = frame.Paused;
        var feed = world.Input.Feed;
        foreach (ref readonly var e in replay.InputOf(Played))
            feed.Add(e);
        return frame.Seconds;
    }

    /// <summary>After the frame has run: checks that it ran as recorded; after the last one, takes the end state.</summary>
    /// <exception cref="ReplayOutOfStepException">The world has parted from the recording.</exception>
    public void EndFrame()
    {
        var frame = replay.Frames[Played];
        Played++;
        if (problem is not null)
            throw new ReplayOutOfStepException(problem);
        if (world.Time.Paused != frame.Paused)
        {
            throw new ReplayOutOfStepException(string.Create(CultureInfo.InvariantCulture,
                $"frame {Played} of {replay.Frames.Count} ran {(world.Time.Paused ? "paused" : "on")}, where the recording's ran {(frame.Paused ? "paused" : "on")}"));
        }
        if (Done && replay.End == ReplayEnd.AfterLastFrame)
            EndHash = MatchFingerprint.Of(world);
        if (Done && EndHash is null)
            throw new ReplayOutOfStepException("the recording's last frame left the arena, and here it did not");
    }

    /// <summary>Once every frame is played: the world is held from now on, so a window can go on showing the end as it stands.</summary>
    public void HoldStill() => holding = true;

    /// <summary>Plays every frame with no window, the drawing passes included; returns whether the end state matches the recording's.</summary>
    /// <exception cref="ReplayOutOfStepException">The world has parted from the recording.</exception>
    public bool PlayToEnd()
    {
        var host = new HeadlessHost(world) { BeforeFrame = _ => { } };
        while (!Done)
        {
            host.FrameSeconds = BeginFrame();
            host.Run(1);
            EndFrame();
        }
        return Matches;
    }

    private void OnSceneEnding(int next)
    {
        world.Scenes.SceneEnding -= OnSceneEnding;
        // Leaving is the recording's end only in its last frame.
        if (replay.End == ReplayEnd.Leaving && Played == replay.Frames.Count - 1)
            EndHash = MatchFingerprint.Of(world);
        else
            problem = string.Create(CultureInfo.InvariantCulture, $"the arena was left in frame {Played + 1} of {replay.Frames.Count}, where the recording went on");
    }
}
