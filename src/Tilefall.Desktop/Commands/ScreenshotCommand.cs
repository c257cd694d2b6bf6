/*
 * Builds the screenshot command and carries it out. Create declares the options and hangs checks
 * on the store ones, so bad pairs are refused while the command line is parsed and Run can split
 * them without checking again. Run then works in a fixed order: find the content, begin the
 * start-up, open the window, fill the store and seat the party, load the scene, draw the frames,
 * save the picture. The store and party steps must come before the load, because the scene is
 * built from the world as it then stands. Clock readings taken between these steps feed the lines
 * that --bench prints at the end.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Tilefall.Engine.Core;
using Tilefall.Engine.Storage;
using Tilefall.Game.Hosting;
using Tilefall.Game.Simulation;

namespace Tilefall.Desktop.Commands;

/// <summary>
/// <c>tilefall screenshot --scene NAME --frames N --out FILE.png [--seed S] [--store KEY=TEXT]... [--store-int KEY=N]... [--players N] [--steer] [--bench] [--verbose]</c>:
/// opens the window on a scene, runs N frames of a fixed 1/60 s as fast as they draw, and saves the last one. The
/// run's key-value store is a fresh one; <c>--store</c> puts texts in it and <c>--store-int</c> whole numbers before
/// the scene loads (a picture of a screen in a chosen state, such as <c>--store language=english --store-int point=250</c>). With <c>--bench</c> it also prints how fast the frames
/// drew and how long the first one took from the start of the process.
/// </summary>
internal static class ScreenshotCommand
{
    /// <summary>
    /// Game seconds handed to the window for each frame, whatever the real time spent drawing: 60
    /// frames are one second of game time on a fast or a slow machine.
    /// </summary>
    private const float Step = 1f / 60f;

    private const int MaxFrames = 1_000_000;

    private const int MinSide = 16;

    private const int MaxWidth = 7680;

    private const int MaxHeight = 4320;

    public static Command Create()
    {
        var scene = Options.Text("--scene", "The scene, by name or build index (default: the first of the build list).");
        // About four and a half hours of game time at 60 frames a second: past any match.
        var frames = Options.Whole("--frames", "Frames to run before the picture is taken, 1 to 1,000,000.", 1, MaxFrames, 60);
        var output = Options.NewFile("--out", "The PNG file to write, in a folder that exists.", ".png");
        var seed = Options.Seed("--seed", "Seed of the game's random numbers.", 1UL);
        // The window library crashes on a size it cannot make; 8K (7680 by 4320) is the largest display made today.
        var width = Options.Whole("--width", $"Window width in pixels, {MinSide} to {MaxWidth}.", MinSide, MaxWidth, 1280);
        var height = Options.Whole("--height", $"Window height in pixels, {MinSide} to {MaxHeight}.", MinSide, MaxHeight, 720);
        var bench = new Option<bool>("--bench") { Description = "Also print the frame rate and the time to the first drawn frame." };
        var verbose = new Option<bool>("--verbose") { Description = "Also print the game's log and the window's own lines." };
        var players = Options.Whole("--players", "Humans in the arena, 1 to 4: more than one is a party on one machine, as the lobby seats it (with --steer, every human heads for the middle of the floor).", 1, 4, 1);
        var steer = new Option<bool>("--steer") { Description = "Keep the player heading for the middle of the floor that still stands, so a match goes on (as simulate's scripted player)." };
        var store = new Option<string[]>("--store")
        {
            Description = "KEY=TEXT: store the text under the key in the run's fresh key-value store before the scene loads (may be given more than once).",
            AllowMultipleArgumentsPerToken = false,
        };
        // An index below 1 covers two refusals: -1 when there is no '=' and 0 when the key is
        // empty, as in "=english". An empty text ("language=") passes.
        store.Validators.Add(r =>
        {
            foreach (var pair in r.GetValueOrDefault<string[]>() ?? [])
            {
                if (pair.IndexOf('=', StringComparison.Ordinal) < 1)
                {
                    r.AddError($"--store takes KEY=TEXT, not '{pair}'.");
                }
            }
        });
        var storeInt = new Option<string[]>("--store-int")
        {
            Description = "KEY=N: store the whole number N (32 bits) under the key, as the game keeps its points (may be given more than once).",
            AllowMultipleArgumentsPerToken = false,
        };
        storeInt.Validators.Add(r =>
        {
            foreach (var pair in r.GetValueOrDefault<string[]>() ?? [])
            {
                var split = pair.IndexOf('=', StringComparison.Ordinal);
                // The first '=' divides the pair, so "point=250" splits at 5 and "250" is tested;
                // the key check comes first and spares the parse when it fails.
                if (split < 1 || !TryWhole(pair[(split + 1)..], out _))
                {
                    r.AddError($"--store-int takes KEY=N with N a whole number of 32 bits, not '{pair}'.");
                }
            }
        });
        var command = new Command("screenshot", "Open the window on a scene, run a number of fixed frames and save the last one as a PNG.")
        {
            scene, frames, output, seed, width, height, bench, steer, verbose, store, storeInt, players,
        };
        // With no --scene the text "0" is passed on, which is the build index of the first scene.
        command.SetAction(result => Run(result, result.GetValue(scene) ?? "0", result.GetValue(frames), result.GetValue(output)!,
            result.GetValue(seed), result.GetValue(width), result.GetValue(height), result.GetValue(bench), result.GetValue(steer), result.GetValue(verbose),
            result.GetValue(store) ?? [], result.GetValue(storeInt) ?? [], result.GetValue(players)));
        return command;
    }

    /// <summary>
    /// Takes digits with an optional sign in front, the same under any system culture. "-5" parses;
    /// " 5", "1,000" and 2147483648 (one past the largest int) give false.
    /// </summary>
    private static bool TryWhole(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Returns the process exit code: 0 once the picture is saved, 1 after a failure it has
    /// reported on the error stream.
    /// </summary>
    private static int Run(ParseResult result, string scene, int frames, string output, ulong seed, int width, int height, bool bench, bool steer, bool verbose,
        string[] stored, string[] storedInts, int players)
    {
        // StartTime is in local time, so the later readings use DateTime.Now and not UtcNow;
        // mixing them would shift the figures by the time zone.
        var started = Process.GetCurrentProcess().StartTime;
        // Where the start-up goes, for --bench: the runtime up to here, the window with its files, the scene built.
        var mainAt = (DateTime.Now - started).TotalSeconds;
        var stdout = result.InvocationConfiguration.Output;
        var error = result.InvocationConfiguration.Error;
        var content = CommandLine.FindContent(result, out var problem);
        if (content is null)
        {
            error.WriteLine("screenshot: " + problem);
            return 1;
        }
        // Begun before the window opens, so the reading of the scene can overlap the opening. It
        // is declared outside the window's using block and is therefore disposed after the window
        // that draws its world.
        using var startup = Startup.Begin(content, new GameWorldOptions { Seed = seed, Log = new Log { ToConsole = verbose } }, scene);
        GameWindow window;
        try
        {
            // Uncapped lets the frames run as fast as they draw, which the --bench figures depend
            // on.
            window = GameWindow.Open(startup.World, content, new WindowOptions { Width = width, Height = height, Sound = false, Uncapped = true, Verbose = verbose });
        }
        catch (Exception e) when (e is InvalidOperationException or StartupException)
        {
            error.WriteLine("screenshot: " + e.Message);
            return 1;
        }
        var openedAt = (DateTime.Now - started).TotalSeconds;
        var world = startup.Game.World;
        // The game's own lines stay in the log unless asked for; what went wrong is worth seeing here.
        world.Log.LineWritten += line =>
        {
            // With --verbose the log already writes to the console itself, so repeating errors and
            // warnings here would print them twice.
            if (!verbose && (line.StartsWith("error: ", StringComparison.Ordinal) || line.StartsWith("warning: ", StringComparison.Ordinal)))
            {
                error.WriteLine(line);
            }
        };
        using (window)
        {
            foreach (var pair in stored)
            {
                // Only the first '=' counts, so "a=b=c" stores "b=c" under "a".
                var split = pair.IndexOf('=', StringComparison.Ordinal);
                world.Store!.SetString(pair[..split], pair[(split + 1)..]);
            }
            foreach (var pair in storedInts)
            {
                var split = pair.IndexOf('=', StringComparison.Ordinal);
                // The result can be ignored because the option's validator ran the same parse on
                // the same text.
                TryWhole(pair[(split + 1)..], out var number);
                world.Store!.SetInt(pair[..split], number);
            }
            // A single player needs no line-up; for more, the first seats of PartySeats are taken,
            // in order.
            if (players > 1)
                Game.Party.PartyLineup.Set(world, [.. HeadlessMatch.PartySeats.Take(players)]);
            var building = Stopwatch.StartNew();
            var loaded = world.Scenes.LoadNow(startup.Scene);
            var buildMilliseconds = building.Elapsed.TotalMilliseconds;
            var builtAt = (DateTime.Now - started).TotalSeconds;
            if (!loaded)
            {
                error.WriteLine($"screenshot: the scene '{scene}' could not be loaded");
                return 1;
            }
            var timer = Stopwatch.StartNew();
            using var self = Process.GetCurrentProcess();
            var cpuFrom = TimeSpan.Zero;
            double firstFrame = 0, timedFrom = 0;
            // Frames left out of the timing while things settle: 10 for the default 60, 5 for 20,
            // and 0 below 4 frames.
            var warmup = Math.Min(10, frames / 4);
            // At most one of pilot and party is set, and neither without --steer, hence the
            // null-conditional calls in the loop.
            var pilot = steer && players == 1 ? new FloorPilot(world) : null;
            var party = steer && players > 1 ? new PartyPilots(world, [.. Enumerable.Repeat(PlayerMode.Scripted, players)]) : null;
            // Stops one short, since the frame that saves the picture is the last of the count:
            // --frames 60 draws 59 here, and --frames 1 skips the loop.
            for (var f = 1; f < frames; f++)
            {
                pilot?.Steer();
                party?.Steer();
                window.Frame(Step);
                if (f == 1)
                {
                    firstFrame = (DateTime.Now - started).TotalSeconds;
                }
                // Read after the warm-up's last frame has drawn, so timing starts with the next
                // one.
                if (f == warmup)
                {
                    timedFrom = timer.Elapsed.TotalSeconds;
                    // A Process object can hold on to figures it has read; Refresh drops them so
                    // that the processor time is current.
                    self.Refresh();
                    cpuFrom = self.TotalProcessorTime;
                }
            }
            // The saving frame is left out as well, since writing the file would distort the rate:
            // 60 frames give 60 - 1 - 10 = 49.
            var timed = frames - 1 - warmup;
            // Taken before the picture is drawn, to match the frames counted in timed.
            var seconds = timer.Elapsed.TotalSeconds - timedFrom;
            self.Refresh();
            var cpu = (self.TotalProcessorTime - cpuFrom).TotalMilliseconds;
            try
            {
                window.Frame(Step, savePath: output);
            }
            catch (IOException e)
            {
                error.WriteLine("screenshot: " + e.Message);
                return 1;
            }
            stdout.WriteLine($"screenshot: {scene} after {frames} frames -> {Path.GetFullPath(output)}");
            if (bench)
            {
                // Very short runs can leave no timed frames, and the rates then print as NaN.
                // Otherwise 49 frames in 0.49 s give 100 fps and 10 ms a frame. Processor time
                // sums all threads, so it can exceed the milliseconds a frame took.
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"bench: {timed} frames at {width}x{height} in {seconds:0.000} s = {(timed > 0 ? timed / seconds : double.NaN):0.0} fps ({(timed > 0 ? seconds * 1000 / timed : double.NaN):0.00} ms a frame, {(timed > 0 ? cpu / timed : double.NaN):0.0} ms of processor time on all threads); first frame {firstFrame:0.000} s after the process started; {window.Scene.DrawCalls} draw calls for the renderers; scene read and checked in {startup.ReadMilliseconds:0} ms beside the window opening, built in {buildMilliseconds:0} ms"));
                // These are points on one clock that starts with the process, not durations: the
                // window's share is openedAt less mainAt.
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"bench: start-up: main at {mainAt:0.000} s, window open with its files at {openedAt:0.000} s, scene built at {builtAt:0.000} s, first frame at {firstFrame:0.000} s"));
                var o = window.Opening;
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"bench: window opening: display {o.Display:0} ms, window and context {o.Window:0} ms, shader and meshes {o.ShadersAndMeshes:0} ms, fonts {o.Fonts:0} ms, waiting for the world {o.WaitForWorld:0} ms, sounds and input {o.Rest:0} ms"));
            }
        }
        return 0;
    }
}
