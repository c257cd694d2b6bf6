/*
 * Builds the probe subcommand and turns its parsed options into window runs. The action picks the
 * tile modes, makes one ProbeSettings for each, passes it to WindowProbe.Run and prints a line of
 * results before the next run starts. The runs follow one another in the same process, so
 * process-wide state such as raylib's log level is set once, ahead of them.
 */
using System.CommandLine;
using System.Globalization;
using Raylib_cs;

namespace Tilefall.Desktop.Window;

/// <summary>`probe`: opens the window, draws the probe scene with each way of drawing tiles and prints the timings.</summary>
internal static class ProbeCommand
{
    public static Command Create()
    {
        var tiles = new Option<string>("--tiles")
        {
            Description = "How to draw the tiles: cubes, mesh, instanced, or all (each in its own run)",
            DefaultValueFactory = _ => "all",
        };
        // The parser rejects other words, so "instanced" is the one value left for the default arm
        // of Parse.
        tiles.AcceptOnlyFromAmong("cubes", "mesh", "instanced", "all");
        var frames = new Option<int>("--frames")
        {
            Description = "Frames to time after the warm-up",
            DefaultValueFactory = _ => 300,
        };
        var screenshot = new Option<string?>("--out")
        {
            Description = "Save the last frame as a PNG here (with --tiles all, the mode's name is added)",
        };
        var tilesOnly = new Option<bool>("--tiles-only") { Description = "Draw only the sky and the tiles" };
        var msaa = new Option<bool>("--msaa") { Description = "Ask for 4x multisampling" };
        var sound = new Option<bool>("--sound") { Description = "Open the sound device and play a short sound" };
        var content = new Option<string?>("--content") { Description = "The content folder (found by default)" };
        var verbose = new Option<bool>("--verbose") { Description = "Show raylib's own log lines" };

        var command = new Command("probe", "Open the window, draw a test arena, print frame rates and the time to the first frame")
        {
            tiles, tilesOnly, frames, screenshot, msaa, sound, content, verbose,
        };
        command.SetAction(parse =>
        {
            // Set before a window opens, so that raylib's start-up lines are filtered too.
            Raylib.SetTraceLogLevel(parse.GetValue(verbose) ? TraceLogLevel.Info : TraceLogLevel.Warning);
            var which = parse.GetValue(tiles) ?? "all";
            // "all" is expanded here and never reaches Parse.
            var modes = which == "all"
                ? new[] { TileDrawing.CubePerTile, TileDrawing.MeshPerTile, TileDrawing.Instanced }
                : new[] { Parse(which) };
            var output = parse.GetValue(screenshot);
            foreach (var mode in modes)
            {
                // A frame count of zero or less becomes 1, so there is a frame to time. The mode
                // is added to the screenshot path when several modes run, or each run would
                // overwrite the last one's picture.
                var settings = new ProbeSettings
                {
                    Tiles = mode,
                    MeasuredFrames = Math.Max(1, parse.GetValue(frames)),
                    TilesOnly = parse.GetValue(tilesOnly),
                    Antialiasing = parse.GetValue(msaa),
                    Sound = parse.GetValue(sound),
                    ContentFolder = parse.GetValue(content),
                    ScreenshotPath = output is null || modes.Length == 1 ? output : WithSuffix(output, mode),
                };
                var result = WindowProbe.Run(settings);
                // The invariant culture keeps the decimal point the same on every machine, so
                // scripts can read the line.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"probe: tiles={mode} drawn={result.TilesDrawn} frames={result.FramesTimed} fps={result.FramesPerSecond:F1} cpu={result.CpuMillisecondsPerFrame:F1}ms/frame first-frame={result.SecondsToFirstFrame:F3}s (open {result.SecondsToOpenWindow:F3}s, load+draw {result.SecondsFromOpenToFirstFrame:F3}s){(settings.TilesOnly ? " tiles-only" : "")}{(settings.Antialiasing ? " msaa" : "")}{SoundNote(result)}"));
            }
            return 0;
        });
        return command;
    }

    private static TileDrawing Parse(string name) => name switch
    {
        "cubes" => TileDrawing.CubePerTile,
        "mesh" => TileDrawing.MeshPerTile,
        _ => TileDrawing.Instanced,
    };

    /// <summary>
    /// For CubePerTile, "shots/a.png" becomes "shots/a-CubePerTile.png"; a bare "a.png" has an
    /// empty folder part and stays relative.
    /// </summary>
    private static string WithSuffix(string path, TileDrawing mode) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}-{mode}{Path.GetExtension(path)}");

    /// <summary>
    /// Null means sound was not asked for and adds nothing to the line, unlike false, where no
    /// device opened.
    /// </summary>
    private static string SoundNote(ProbeResult result) => result.SoundDevice switch
    {
        true => " sound=ready",
        false => " sound=none (running silent)",
        null => "",
    };
}
