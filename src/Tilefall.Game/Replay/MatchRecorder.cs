using System.Globalization;
using Tilefall.Engine.Core;
using Tilefall.Engine.Input;
using Tilefall.Engine.Storage;
using Tilefall.Engine.Timing;
using Tilefall.Game.Characters;
using Tilefall.Game.Panels;
using Tilefall.Game.Progress;

namespace Tilefall.Game.Replay;

/// <summary>
/// Records every match the world plays to a replay file in the data folder's <see cref="FolderName"/>, keeping the
/// newest <see cref="KeptReplays"/>. It sees each frame as it begins, so what it writes down is what the world read:
/// the frame's length, whether it ran paused, and its input in order. What a match begins from is taken as its scene
/// comes to life; the recording ends when the arena is left, as soon as the player's match is over (what the player
/// does on the end panel changes nothing of the match), when the host stops it, or at <see cref="MostFrames"/>. It lives on an object kept across loads, where the
/// end panel's watch button finds it (<see cref="RequestWatch"/>).
/// </summary>
public sealed class MatchRecorder : Component, IFrameObserver
{
    public const string ObjectName = "match recorder";

    public const string FolderName = "replays";

    public const string FilePrefix = "match-";

    public const string FileExtension = ".replay";

    public const int KeptReplays = 20;

    /// <summary>A recording stops at this many frames (an hour at 60 frames a second).</summary>
    public const int MostFrames = 60 * 60 * 60;

    /// <summary>The store's keys a match reads (the skin the player wears comes from them), written into a replay's world first.</summary>
    public static readonly IReadOnlyList<(string Key, bool IsText)> StartKeys =
    [
        (cGamePlay.PointKey, false), (cGamePlay.SkinNameKey, true), (cGamePlay.PlayerSkinKey, false),
        (cGamePlay.SkinUnlockedKey, true), (GetReady.HintsShownKey, false),
    ];

    private string folder = "";
    private string? contentHash;
    private MatchReplay? starting;
    private MatchReplay? recording;
    private Player? player;
    private bool watchRequested;

    /// <summary>The file the last finished recording went to; null before the first, or when it could not be written.</summary>
    public string? LastSaved { get; private set; }

    public bool IsRecording => recording is not null;

    /// <summary>The last finished recording as it stands in memory, saved or not; null before the first.</summary>
    public MatchReplay? LastRecorded { get; private set; }

    /// <summary>Puts a recorder into <paramref name="world"/>, writing to <paramref name="dataDirectory"/>'s replay folder.</summary>
    public static MatchRecorder Attach(World world, string dataDirectory)
    {
        var holder = world.CreateObject(ObjectName);
        world.KeepAcrossLoads(holder);
        var recorder = holder.Add<MatchRecorder>();
        recorder.folder = Path.Combine(dataDirectory, FolderName);
        return recorder;
    }

    /// <summary>The replay files in a data folder, oldest first.</summary>
    public static IReadOnlyList<string> Saved(string dataDirectory)
    {
        var dir = Path.Combine(dataDirectory, FolderName);
        if (!Directory.Exists(dir))
            return [];
        return [.. Directory.EnumerateFiles(dir, FilePrefix + "*" + FileExtension)
            .Select(f => (File: f, Number: NumberOf(f)))
            .Where(f => f.Number > 0)
            .OrderBy(f => f.Number)
            .Select(f => f.File)];
    }

    protected override void OnCreated()
    {
        World.AddFrameObserver(this);
        World.Scenes.SceneEnding += OnSceneEnding;
        World.Scenes.SceneStarting += OnSceneStarting;
    }

    protected override void OnDestroyed()
    {
        World.RemoveFrameObserver(this);
        World.Scenes.SceneEnding -= OnSceneEnding;
        World.Scenes.SceneStarting -= OnSceneStarting;
        recording = starting = null;
    }

    /// <summary>The end panel's watch button: the host ends the recording and shows the last match once this frame is over.</summary>
    public void RequestWatch() => watchRequested = true;

    /// <summary>Whether watching was asked for since the last call.</summary>
    public bool TakeWatchRequest()
    {
        bool asked = watchRequested;
        watchRequested = false;
        return asked;
    }

    /// <summary>Ends the recording under way, if any, with the state after the last frame, and saves it.</summary>
    public void Stop()
    {
        if (recording is not null)
            Finish(ReplayEnd.AfterLastFrame);
    }

    private void OnSceneStarting(int index)
    {
        // What the scene begins from, before any of its code runs; kept only if it turns out to be a match.
        starting = new MatchReplay
        {
            GameVersion = MatchReplay.CurrentGameVersion,
            Platform = MatchReplay.CurrentPlatform,
            ContentHash = "",
            Scene = index,
            SceneName = World.Scenes.CurrentName,
            LoadedInFrame = World.InFrame,
            Random = World.Random.State,
            Timing = World.Timing,
            Held = World.HeldInput,
            Store = StoreValues(),
            Party = Party.PartyLineup.In(World) is { } lineup ? [.. lineup.Seats] : [],
        };
    }

    private void OnSceneEnding(int next)
    {
        starting = null;
        if (recording is not null)
            Finish(ReplayEnd.Leaving);
    }

    public void OnFrameBegin(World world, float seconds, bool paused, ReadOnlySpan<InputEvent> input)
    {
        if (starting is not null)
            BeginIfMatch();
        if (recording is null)
            return;
        // The state here is the one the last frame left: a recording that stops now ends after it.
        if ((player is not null && player.MatchOver) || recording.Frames.Count >= MostFrames)
        {
            Finish(ReplayEnd.AfterLastFrame);
            return;
        }
        recording.Frames.Add(new ReplayFrame(seconds, paused, recording.Events.Count, input.Length));
        foreach (ref readonly var e in input)
            recording.Events.Add(e);
    }

    private void BeginIfMatch()
    {
        var start = starting!;
        starting = null;
        if (World.FindFirst<Player>() is not { } found)
            return;
        try
        {
            contentHash ??= World.ContentDirectory is { } content ? ContentFingerprint.Of(content) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"Replays: the content cannot be read to fingerprint it, so this match is not recorded ({e.Message}).");
            return;
        }
        player = found;
        // Room for a few minutes, so a match grows its lists seldom.
        recording = new MatchReplay
        {
            GameVersion = start.GameVersion,
            Platform = start.Platform,
            ContentHash = contentHash,
            Scene = start.Scene,
            SceneName = start.SceneName,
            LoadedInFrame = start.LoadedInFrame,
            Random = start.Random,
            Timing = start.Timing,
            Held = start.Held,
            Store = start.Store,
            Party = start.Party,
            Frames = new List<ReplayFrame>(5 * 60 * 60),
            Events = new List<InputEvent>(4096),
        };
    }

    private List<StoredStart> StoreValues()
    {
        var values = new List<StoredStart>();
        if (World.Store is not { } store)
            return values;
        foreach (var (key, isText) in StartKeys)
        {
            // A key of the other type reads as absent to the game (two fallbacks tell it), so it is left out.
            if (isText && store.GetString(key, "") == store.GetString(key, "-"))
                values.Add(new StoredStart(key, null, store.GetString(key)));
            else if (!isText && store.GetInt(key, 0) == store.GetInt(key, 1))
                values.Add(new StoredStart(key, store.GetInt(key), null));
        }
        return values;
    }

    private void Finish(ReplayEnd end)
    {
        var done = recording!;
        recording = null;
        player = null;
        done.End = end;
        done.EndHash = MatchFingerprint.Of(World);
        LastRecorded = done;
        Save(done);
    }

    private void Save(MatchReplay replay)
    {
        try
        {
            Directory.CreateDirectory(folder);
            int number = Saved(Path.GetDirectoryName(folder)!).Select(NumberOf).DefaultIfEmpty(0).Max() + 1;
            var path = Path.Combine(folder, FilePrefix + number.ToString("000000", CultureInfo.InvariantCulture) + FileExtension);
            ReplayFile.Write(path, replay);
            LastSaved = path;
            World.Log.Write($"Replays: {replay.SceneName}, {replay.Frames.Count} frames, saved to {path}");
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastSaved = null;
            World.Log.Warning($"Replays: the match could not be saved in {folder}: {e.Message}");
        }
    }

    private void Prune()
    {
        var saved = Saved(Path.GetDirectoryName(folder)!);
        for (int i = 0; i < saved.Count - KeptReplays; i++)
            File.Delete(saved[i]);
    }

    private static int NumberOf(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        return name.StartsWith(FilePrefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(FilePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }
}
