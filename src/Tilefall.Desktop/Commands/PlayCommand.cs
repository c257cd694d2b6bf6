using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Tilefall.Engine.Core;
using Tilefall.Engine.Storage;
using Tilefall.Game.Hosting;
using Tilefall.Game.Replay;
using Tilefall.Game.Scripting.Language;

namespace Tilefall.Desktop.Commands;

/// <summary>
/// <c>tilefall play [--seed S] [--data-dir DIR] [--scene NAME] [--dev] [--verbose]</c>, also what runs when no command is given:
/// opens the window on a scene of the build list (the menu by default) and plays until the window is closed.
/// Progress is written through as it changes, so closing the window (or a crash) loses nothing; so are the window's
/// place, size and fullscreen and the sound switch. Every match is recorded to the data folder's replays, and the
/// end panel's watch shows the last one.
/// </summary>
internal static class PlayCommand
{
    private static readonly Option<ulong?> Seed = Options.OptionalSeed("--seed", "Seed of the game's random numbers; the same seed and the same input play the same match. From the clock when not given.");

    private static readonly Option<string?> DataDir = Options.Text("--data-dir", "Where progress and the log are kept (default: $XDG_DATA_HOME/tilefall or ~/.local/share/tilefall on Linux, %APPDATA%\\Tilefall on Windows, ~/Library/Application Support/Tilefall on macOS).");

    private static readonly Option<string?> Scene = Options.Text("--scene", "The scene to open, by name or build index (default: the first of the build list, the menu).");

    private static readonly Option<bool> Dev = new("--dev") { Description = "Turn on the development keys: A sets the points to 999999, B deletes every stored key." };

    private static readonly Option<bool> Verbose = new("--verbose") { Description = "Also print the game's log (always written to tilefall.log in the data folder) and the window's and sound system's own lines." };

    /// <summary>Adds <c>play</c> and makes it what the program does when no command is given.</summary>
    public static void AddTo(RootCommand root)
    {
        var play = new Command("play", "Open the game's window and play (the default).") { Seed, DataDir, Scene, Dev, Verbose };
        play.SetAction(Run);
        root.Subcommands.Add(play);
        root.Options.Add(Seed);
        root.Options.Add(DataDir);
        root.Options.Add(Scene);
        root.Options.Add(Dev);
        root.Options.Add(Verbose);
        root.SetAction(Run);
    }

    private static int Run(ParseResult result)
    {
        var started = Process.GetCurrentProcess().StartTime;
        var error = result.InvocationConfiguration.Error;
        var content = CommandLine.FindContent(result, out var problem);
        if (content is null)
        {
            error.WriteLine("play: " + problem);
            return 1;
        }
        var seed = result.GetValue(Seed) ?? (ulong)Environment.TickCount64 ^ (ulong)Environment.ProcessId << 32;
        // One game per data folder: a second would overwrite the first one's saves with its own copy of the progress.
        // A folder that cannot be written is said once here; play goes on, with the store's notice in the window.
        using var folderLock = CommandLine.ClaimDataFolder(result.GetValue(DataDir), refuseUnwritable: false, out var data, out problem, out var warning);
        if (folderLock is null)
        {
            error.WriteLine("play: " + problem);
            return 1;
        }
        if (warning is not null)
        {
            error.WriteLine("play: " + warning);
        }
        var verbose = result.GetValue(Verbose);
        using var startup = Startup.Begin(content, new GameWorldOptions { Seed = seed, DataDirectory = data, Log = new Log { ToConsole = verbose }, DevKeys = result.GetValue(Dev) }, result.GetValue(Scene));
        GameWindow window;
        try
        {
            window = GameWindow.Open(startup.World, content, new WindowOptions { Verbose = verbose, Remembered = w => WindowSettings.Read(w.Store) });
        }
        catch (Exception e) when (e is InvalidOperationException or StartupException)
        {
            error.WriteLine("play: " + e.Message);
            return 1;
        }
        var world = startup.Game.World;
        world.Log.Write(string.Create(CultureInfo.InvariantCulture, $"Tilefall: seed {seed}, data in {data}"));
        if (!window.Sounds.Audible && !verbose)
        {
            error.WriteLine("play: no sound device could be opened; the game runs silent.");
        }
        var recorder = MatchRecorder.Attach(world, data);
        var keeper = world.Store is { } store && window.Settings is { } settings ? new SettingsKeeper(store, settings) : null;
        using (window)
        {
            if (!world.Scenes.LoadNow(startup.Scene))
            {
                error.WriteLine($"play: the scene '{world.Scenes.Source!.BuildList[startup.Scene]}' could not be loaded (see the log)");
                return 1;
            }
            window.Frame();
            world.Log.Write(string.Create(CultureInfo.InvariantCulture,
                $"Window: first frame drawn {(DateTime.Now - started).TotalSeconds:0.000} s after the start"));
            // Each screen shown is a line, so a log says what was on screen when something went wrong.
            var loads = 0;
            while (!window.ShouldClose)
            {
                if (world.Scenes.LoadCount != loads)
                {
                    loads = world.Scenes.LoadCount;
                    world.Log.Write($"Tilefall: showing '{world.Scenes.CurrentName}'");
                }
                window.Frame();
                keeper?.Follow(world);
                if (recorder.TakeWatchRequest())
                {
                    Watch(window, recorder, content, verbose);
                }
            }
            recorder.Stop();
            keeper?.Flush(world);
        }
        world.Log.Write(world.Store?.Problem is null ? "Tilefall: the window closed; progress is saved." : "Tilefall: the window closed.");
        return 0;
    }

    /// <summary>The end panel's watch: the match just played, shown in the window, then the game again where it was.</summary>
    private static void Watch(GameWindow window, MatchRecorder recorder, string content, bool verbose)
    {
        var log = window.World.Log;
        recorder.Stop();
        if (recorder.LastSaved is not { } path)
        {
            log.Warning("Replays: there is no saved match to watch.");
            return;
        }
        try
        {
            var end = ReplayViewer.Show(window, ReplayFile.Read(path), content, DisplayLanguage.Stored(window.World), holdAtEnd: false, verbose, out var problem);
            if (end == ReplayViewEnd.OutOfStep)
            {
                log.Warning($"Replays: {path} went out of step: {problem}");
            }
        }
        catch (Exception e) when (e is ReplayFileException or InvalidOperationException)
        {
            log.Warning($"Replays: {path} cannot be shown: {e.Message}");
        }
    }
}
