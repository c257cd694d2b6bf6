using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Tilefall.Desktop.Host;
using Tilefall.Engine.Core;
using Tilefall.Game.Hosting;

namespace Tilefall.Desktop.Commands;

/// <summary>
/// <c>tilefall screenshot --scene NAME --frames N --out FILE.png [--seed S] [--steer] [--bench] [--verbose]</c>: opens the window on a
/// scene, runs N frames of a fixed 1/60 s as fast as they draw, and saves the last one. With <c>--bench</c> it
/// also prints how fast the frames drew and how long the first one took from the start of the process.
/// </summary>
internal static class ScreenshotCommand
{
    private const float Step = 1f / 60f;

    public static Command Create()
    {
        var scene = new Option<string>("--scene") { Description = "The scene, by name or build index.", DefaultValueFactory = _ => "0" };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the picture is taken.", DefaultValueFactory = _ => 60 };
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 1)
            {
                r.AddError("--frames must be 1 or more.");
            }
        });
        var output = new Option<string>("--out") { Description = "The PNG file to write.", Required = true };
        var seed = new Option<ulong>("--seed") { Description = "Seed of the game's random numbers.", DefaultValueFactory = _ => 1UL };
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
        var bench = new Option<bool>("--bench") { Description = "Also print the frame rate and the time to the first drawn frame." };
        var verbose = new Option<bool>("--verbose") { Description = "Also print the game's log and the window's own lines." };
        var steer = new Option<bool>("--steer") { Description = "Keep the player heading for the middle of the floor that still stands, so a match goes on (as simulate's scripted player)." };
        var command = new Command("screenshot", "Open the window on a scene, run a number of fixed frames and save the last one as a PNG.")
        {
            scene, frames, output, seed, width, height, bench, steer, verbose,
        };
        command.SetAction(result => Run(result, result.GetValue(scene)!, result.GetValue(frames), result.GetValue(output)!,
            result.GetValue(seed), result.GetValue(width), result.GetValue(height), result.GetValue(bench), result.GetValue(steer), result.GetValue(verbose)));
        return command;
    }

    private static int Run(ParseResult result, string scene, int frames, string output, ulong seed, int width, int height, bool bench, bool steer, bool verbose)
    {
        var started = Process.GetCurrentProcess().StartTime;
        var stdout = result.InvocationConfiguration.Output;
        var error = result.InvocationConfiguration.Error;
        var content = CommandLine.FindContent(result, out var problem);
        if (content is null)
        {
            error.WriteLine("screenshot: " + problem);
            return 1;
        }
        using var startup = Startup.Begin(content, new GameWorldOptions { Seed = seed, Log = new Log { ToConsole = verbose } }, scene);
        GameWindow window;
        try
        {
            window = GameWindow.Open(startup.World, content, new WindowOptions { Width = width, Height = height, Sound = false, Uncapped = true, Verbose = verbose });
        }
        catch (Exception e) when (e is InvalidOperationException or StartupException)
        {
            error.WriteLine("screenshot: " + e.Message);
            return 1;
        }
        var world = startup.Game.World;
        // The game's own lines stay in the log unless asked for; what went wrong is worth seeing here.
        world.Log.LineWritten += line =>
        {
            if (!verbose && (line.StartsWith("error: ", StringComparison.Ordinal) || line.StartsWith("warning: ", StringComparison.Ordinal)))
            {
                error.WriteLine(line);
            }
        };
        using (window)
        {
            var building = Stopwatch.StartNew();
            var loaded = world.Scenes.LoadNow(startup.Scene);
            var buildMilliseconds = building.Elapsed.TotalMilliseconds;
            if (!loaded)
            {
                error.WriteLine($"screenshot: the scene '{scene}' could not be loaded");
                return 1;
            }
            var timer = Stopwatch.StartNew();
            using var self = Process.GetCurrentProcess();
            var cpuFrom = TimeSpan.Zero;
            double firstFrame = 0, timedFrom = 0;
            var warmup = Math.Min(10, frames / 4);
            var pilot = steer ? new FloorPilot(world) : null;
            for (var f = 1; f < frames; f++)
            {
                pilot?.Steer();
                window.Frame(Step);
                if (f == 1)
                {
                    firstFrame = (DateTime.Now - started).TotalSeconds;
                }
                if (f == warmup)
                {
                    timedFrom = timer.Elapsed.TotalSeconds;
                    self.Refresh();
                    cpuFrom = self.TotalProcessorTime;
                }
            }
            var timed = frames - 1 - warmup;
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
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"bench: {timed} frames at {width}x{height} in {seconds:0.000} s = {(timed > 0 ? timed / seconds : double.NaN):0.0} fps ({(timed > 0 ? seconds * 1000 / timed : double.NaN):0.00} ms a frame, {(timed > 0 ? cpu / timed : double.NaN):0.0} ms of processor time on all threads); first frame {firstFrame:0.000} s after the process started; {window.Scene.DrawCalls} draw calls for the renderers; scene read and checked in {startup.ReadMilliseconds:0} ms beside the window opening, built in {buildMilliseconds:0} ms"));
            }
        }
        return 0;
    }
}
