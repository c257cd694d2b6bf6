/*
 * Renders a short probe run in a real window for each way of drawing tiles and judges the captured
 * frame by its colours, not against a stored picture. The test checks size and brightness spread
 * first, then samples regions given as fractions of the frame, so it does not depend on one
 * resolution. Region feeds both Mean and FractionUnlikeSky, whose results are held against the sky
 * colours in ProbePalette.
 */
using Raylib_cs;
using Tilefall.Desktop.Window;

namespace Tilefall.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowProbeTests
{
    [WindowTheory]
    [InlineData(nameof(TileDrawing.CubePerTile))]
    [InlineData(nameof(TileDrawing.MeshPerTile))]
    [InlineData(nameof(TileDrawing.Instanced))]
    public void The_window_shows_sky_above_a_drawn_floor(string drawing)
    {
        var tiles = Enum.Parse<TileDrawing>(drawing);
        // A fresh name per case keeps runs from meeting each other's file, and the finally block
        // deletes it even when an assertion fails.
        var png = Path.Combine(Path.GetTempPath(), $"tilefall-probe-{Guid.NewGuid():N}.png");
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var result = WindowProbe.Run(new ProbeSettings
            {
                Tiles = tiles,
                WarmupFrames = 2,
                MeasuredFrames = 1,
                Capture = true,
                ScreenshotPath = png,
            });

            var shot = Assert.IsType<ScreenCapture>(result.Capture);
            Assert.True(shot.Width >= 640 && shot.Height >= 360, $"captured only {shot.Width}x{shot.Height}");

            // Not blank: a flat or nearly flat frame has almost no spread in brightness.
            Assert.True(LuminanceSpread(shot) > 25.0, $"frame is nearly uniform (spread {LuminanceSpread(shot):F1})");

            // The top middle is open sky (the title and points sit in the corners).
            var top = Mean(shot, 0.35, 0.65, 0.0, 0.05);
            AssertNear(ProbePalette.SkyTop, top, 14, "top of the window");

            // The lower middle is floor: most of it is far from any sky colour.
            Assert.True(FractionUnlikeSky(shot, 0.3, 0.7, 0.45, 0.8) > 0.6,
                $"the floor is missing in {tiles}: the middle of the window is mostly sky");

            var bytes = File.ReadAllBytes(png);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        }
        finally
        {
            File.Delete(png);
        }
    }

    private static double Luminance(Color c) => (0.2126 * c.R) + (0.7152 * c.G) + (0.0722 * c.B);

    /// <summary>
    /// Standard deviation of the luminance over every fourth pixel each way: a flat frame gives 0,
    /// half black and half white 127.5.
    /// </summary>
    private static double LuminanceSpread(ScreenCapture shot)
    {
        double sum = 0, squares = 0;
        var n = 0;
        for (var y = 0; y < shot.Height; y += 4)
        {
            for (var x = 0; x < shot.Width; x += 4)
            {
                var l = Luminance(shot.At(x, y));
                sum += l;
                squares += l * l;
                n++;
            }
        }
        var mean = sum / n;
        // Rounding can push a flat frame's variance just below zero, whose root would be NaN, so
        // it is held at 0.
        return Math.Sqrt(Math.Max(0, (squares / n) - (mean * mean)));
    }

    /// <summary>
    /// An empty region gives NaN, which AssertNear then fails, since no comparison with NaN holds.
    /// </summary>
    private static (double R, double G, double B) Mean(ScreenCapture shot, double x0, double x1, double y0, double y1)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        foreach (var c in Region(shot, x0, x1, y0, y1))
        {
            r += c.R;
            g += c.G;
            b += c.B;
            n++;
        }
        return (r / n, g / n, b / n);
    }

    private static double FractionUnlikeSky(ScreenCapture shot, double x0, double x1, double y0, double y1)
    {
        int unlike = 0, n = 0;
        foreach (var c in Region(shot, x0, x1, y0, y1))
        {
            // The sky runs from SkyTop to SkyHorizon; anything far from that line is not sky.
            var t = Math.Clamp((c.R - ProbePalette.SkyTop.R) / (double)(ProbePalette.SkyHorizon.R - ProbePalette.SkyTop.R), 0, 1);
            // Red alone places the pixel on the gradient; green and blue must then agree with the
            // sky there. This needs the two sky colours to differ in red, as that difference is
            // the divisor.
            var sky = Lerp(ProbePalette.SkyTop, ProbePalette.SkyHorizon, t);
            var distance = Math.Abs(c.R - sky.R) + Math.Abs(c.G - sky.G) + Math.Abs(c.B - sky.B);
            // The distance adds up three channels, so one channel off by 41 counts, and so do
            // three off by 14 each.
            if (distance > 40)
            {
                unlike++;
            }
            n++;
        }
        return unlike / (double)n;
    }

    private static IEnumerable<Color> Region(ScreenCapture shot, double x0, double x1, double y0, double y1)
    {
        // Lower bounds are included and upper ones left out: at a height of 720, 0 to 0.05 reads
        // rows 0, 2 and on to 34. The Max keeps row 0 in a top strip thinner than one row.
        for (var y = (int)(y0 * shot.Height); y < Math.Max((int)(y1 * shot.Height), 1); y += 2)
        {
            for (var x = (int)(x0 * shot.Width); x < (int)(x1 * shot.Width); x += 2)
            {
                yield return shot.At(x, y);
            }
        }
    }

    private static (double R, double G, double B) Lerp(Color a, Color b, double t) =>
        (a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));

    /// <summary>
    /// The worst single channel decides, so all three may be off by the full tolerance at once.
    /// </summary>
    private static void AssertNear(Color expected, (double R, double G, double B) actual, double tolerance, string where)
    {
        var off = Math.Max(Math.Abs(expected.R - actual.R), Math.Max(Math.Abs(expected.G - actual.G), Math.Abs(expected.B - actual.B)));
        Assert.True(off <= tolerance,
            $"{where}: expected about ({expected.R}, {expected.G}, {expected.B}), got ({actual.R:F0}, {actual.G:F0}, {actual.B:F0})");
    }
}
