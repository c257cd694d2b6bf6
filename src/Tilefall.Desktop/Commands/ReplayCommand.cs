using System.CommandLine;
using System.Globalization;
using Tilefall.Engine.Core;
using Tilefall.Engine.Storage;
using Tilefall.Game.Hosting;
using Tilefall.Game.Replay;

namespace Tilefall.Desktop.Commands;

/// <summary>
/// <c>tilefall replay FILE [--headless] [--data-dir DIR] [--verbose]</c>: plays a recorded match again, in the window
/// (until Esc or the close button) or, with <c>--headless</c>, at full speed with no window, and says whether it ended
/// in the recorded state. A file that is not a replay, is damaged, or comes from another version of the game or
/// other content is refused in one line with exit code 2; a replay that goes out of step exits 1.
/// </summary>
internal static class ReplayCommand
{
    public const int Refused = 2;

    public static Command Create()
    {
        var file = new Argument<string>("FILE") { Description = "The replay file (the game keeps the last 20 matches in replays/ of the data folder)." };
        var headless = new Option<bool>("--headless") { Description = "Play it with no window, as fast as it runs, and print whether it ended as recorded." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Whose window settings (size, place, fullscreen, sound) the window takes; only read (default: play's data folder)." };
        var verbose = new Option<bool>("--verbose") { Description = "Also print the replayed game's log and the window's own lines." };
        var command = new Command("replay", "Play a recorded match again, in the window or headless, and check that it ends as it was recorded.")
        {
            file, headless, dataDir, verbose,
        };
        command.SetAction(result => Run(result, result.GetValue(file)!, result.GetValue(headless), result.GetValue(dataDir), result.GetValue(verbose)));
        return command;
    }

    private static int Run(ParseResult result, string path, bool headless, string? dataDir, bool verbose)
    {
        var output = result.InvocationConfiguration.Output;
        var error = result.InvocationConfiguration.Error;
        var content = CommandLine.FindContent(result, out var problem);
        if (content is null)
        {
            error.WriteLine("replay: " + problem);
            return 1;
        }
        if (dataDir is not null && !DataFolderFree(dataDir, error))
        {
            dataDir = null;
        }
        MatchReplay replay;
        try
        {
            replay = ReplayFile.Read(path);
        }
        catch (ReplayFileException e)
        {
            error.WriteLine("replay: " + e.Message);
            return Refused;
        }
        try
        {
            MatchPlayback.EnsurePlayable(replay, content);
        }
        catch (ReplayFileException e)
        {
            return Failed(error, path, e);
        }
        return headless ? Headless(output, error, path, replay, content, verbose) : Windowed(output, error, path, replay, content, dataDir, verbose);
    }

    /// <summary>
    /// A replay plays on a store of its own (the recorded values) and only reads the window settings of the data folder.
    /// A folder a running game holds is left alone, in one line: the window opens with its first-time settings.
    /// </summary>
    private static bool DataFolderFree(string dataDir, TextWriter error)
    {
        string folder;
        try
        {
            folder = Path.GetFullPath(dataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return true;
        }
        if (!Directory.Exists(folder))
        {
            return true;
        }
        using var held = DataFolderLock.TryTake(folder);
        if (held is not null)
        {
            return true;
        }
        error.WriteLine($"replay: another copy of the game is running on {folder}; the replay plays on a store of its own and takes none of that folder's window settings");
        return false;
    }

    private static int Headless(TextWriter output, TextWriter error, string path, MatchReplay replay, string content, bool verbose)
    {
        using var game = GameWorld.Create(content, new GameWorldOptions { Log = new Log { ToConsole = verbose } });
        MatchPlayback playback;
        try
        {
            playback = MatchPlayback.Begin(game.World, replay, content);
        }
        catch (Exception e) when (e is ReplayFileException or InvalidOperationException)
        {
            return Failed(error, path, e);
        }
        var what = Describe(path, replay);
        try
        {
            if (!playback.PlayToEnd())
            {
                error.WriteLine($"replay: {what}; it ended in state {playback.EndHash}, not the recorded {replay.EndHash}");
                return 1;
            }
        }
        catch (ReplayOutOfStepException e)
        {
            error.WriteLine($"replay: {what}; it went out of step: {e.Message}");
            return 1;
        }
        output.WriteLine($"replay: {what}; it ended in state {playback.EndHash}, as recorded");
        return 0;
    }

    /// <summary>One line for a replay that cannot be played: refused (exit 2) when the file is not one for this game, else exit 1.</summary>
    private static int Failed(TextWriter error, string path, Exception e)
    {
        if (e is ReplayFileException)
        {
            error.WriteLine($"replay: {path} is refused: {e.Message}");
            return Refused;
        }
        error.WriteLine("replay: " + e.Message);
        return 1;
    }

    private static string Describe(string path, MatchReplay replay) =>
        string.Create(CultureInfo.InvariantCulture, $"{path}: {replay.SceneName}, {replay.Frames.Count} frames, {replay.Seconds:0.0} s of play");

    private static int Windowed(TextWriter output, TextWriter error, string path, MatchReplay replay, string content, string? dataDir, bool verbose)
    {
        string? data;
        try
        {
            data = DataFolder.Resolve(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            // The settings are a comfort, not a need: without a data folder the window opens as it does the first time.
            error.WriteLine($"replay: the data folder cannot be read, so the window opens with its first-time settings: {e.Message}");
            data = null;
        }
        // The window needs a world of its own to open on; the replay's comes in once the window stands.
        using var host = new World(log: new Log { ToConsole = verbose });
        GameWindow window;
        try
        {
            window = GameWindow.Open(host, content, new WindowOptions { Verbose = verbose, Remembered = w => ReplayViewer.SettingsIn(data, w.Log) });
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine("replay: " + e.Message);
            return 1;
        }
        using (window)
        {
            try
            {
                var end = ReplayViewer.Show(window, replay, content, ReplayViewer.LanguageIn(data, host.Log), holdAtEnd: true, verbose, out var problem, (playback, how) =>
                {
                    if (how == ReplayViewEnd.Matched)
                    {
                        output.WriteLine($"replay: {Describe(path, replay)}; it ended in state {playback.EndHash}, as recorded");
                        output.Flush();
                    }
                });
                if (end == ReplayViewEnd.OutOfStep)
                {
                    error.WriteLine($"replay: {path} went out of step: {problem}");
                    return 1;
                }
            }
            catch (Exception e) when (e is ReplayFileException or InvalidOperationException)
            {
                return Failed(error, path, e);
            }
        }
        return 0;
    }
}
