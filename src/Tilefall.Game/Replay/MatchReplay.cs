using Tilefall.Engine.Input;
using Tilefall.Engine.Maths;
using Tilefall.Engine.Timing;

namespace Tilefall.Game.Replay;

/// <summary>How a recording ends, and so where its end state was taken.</summary>
public enum ReplayEnd
{
    /// <summary>The match's last frame asked for another scene: the end state is the arena's as that load began.</summary>
    Leaving,

    /// <summary>The recording stopped between frames (the match had been over a while, the window closed, a watch began): the end state is the one after the last frame.</summary>
    AfterLastFrame,
}

/// <summary>One frame of a recording: its length, whether the world ran it paused, and its input (a range of <see cref="MatchReplay.Events"/>).</summary>
public readonly record struct ReplayFrame(float Seconds, bool Paused, int FirstEvent, int EventCount);

/// <summary>A value the progress store held as the match began: an int or a text.</summary>
public sealed record StoredStart(string Key, int? Int, string? Text);

/// <summary>
/// One recorded match: everything it began from — the game's version and its content, the arena, whether a frame
/// loaded it, the random generator, the clocks, what was held down, the store's values that the match reads — then
/// every frame the world ran with its length, pause and input, and the state the match ended in. A world made from
/// it plays the same match frame for frame (<see cref="MatchPlayback"/>).
/// </summary>
public sealed class MatchReplay
{
    /// <summary>The version of the file's layout this game writes (version 3 added the gamepads).</summary>
    public const int Format = 3;

    /// <summary>The oldest layout this game still reads: version 2 is version 3 without gamepads.</summary>
    public const int OldestFormat = 2;

    /// <summary>The version of the game that plays matches: a replay recorded by another may play differently.</summary>
    public static string CurrentGameVersion => Hosting.GameVersion.Full;

    public required string GameVersion { get; init; }

    /// <summary>
    /// The system and processor it was recorded on (<see cref="CurrentPlatform"/>). Our own arithmetic is the same
    /// everywhere, but the physics library's sines and its vector paths are the platform's, so a match plays the same
    /// only on the platform it was recorded on.
    /// </summary>
    public required string Platform { get; init; }

    /// <summary>This process's platform: the system and the processor, as <c>linux-x64</c> or <c>macos-arm64</c>.</summary>
    public static string CurrentPlatform { get; } =
        (OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "other")
        + "-" + System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();

    /// <summary>The content folder's fingerprint (<see cref="ContentFingerprint"/>).</summary>
    public required string ContentHash { get; init; }

    /// <summary>Build index of the arena.</summary>
    public required int Scene { get; init; }

    public required string SceneName { get; init; }

    /// <summary>Whether a frame loaded the arena (its newcomers started at that frame's end) rather than the host between frames.</summary>
    public required bool LoadedInFrame { get; init; }

    public required RngState Random { get; init; }

    public required FrameTiming Timing { get; init; }

    public required HeldInput Held { get; init; }

    public required IReadOnlyList<StoredStart> Store { get; init; }

    /// <summary>The party's line-up the match was played with, P1 first; empty for a solo match.</summary>
    public IReadOnlyList<Party.Seat> Party { get; init; } = [];

    public List<ReplayFrame> Frames { get; init; } = [];

    public List<InputEvent> Events { get; init; } = [];

    public ReplayEnd End { get; set; }

    /// <summary>The match's state where the recording ended (<see cref="MatchFingerprint"/>).</summary>
    public string EndHash { get; set; } = "";

    /// <summary>Game seconds the recording covers (its frames that ran unpaused).</summary>
    public double Seconds
    {
        get
        {
            double total = 0;
            foreach (var f in Frames)
            {
                if (!f.Paused)
                    total += f.Seconds;
            }
            return total;
        }
    }

    /// <summary>The input of frame <paramref name="index"/>.</summary>
    public ReadOnlySpan<InputEvent> InputOf(int index)
    {
        var f = Frames[index];
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Events).Slice(f.FirstEvent, f.EventCount);
    }
}

/// <summary>A replay file that cannot be played here: not a replay, another layout or version, other content, or damaged. The message says which, for the player.</summary>
public sealed class ReplayFileException(string message) : Exception(message);
