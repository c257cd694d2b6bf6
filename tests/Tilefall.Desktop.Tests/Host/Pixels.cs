using System.Numerics;
using RayColor = Raylib_cs.Color;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>Questions asked of a captured frame: regions are fractions of the width and height from the top left.</summary>
internal static class Pixels
{
    public static double Luminance(RayColor c) => (0.2126 * c.R) + (0.7152 * c.G) + (0.0722 * c.B);

    /// <summary>The spread of brightness over the frame; a blank or nearly flat frame has almost none.</summary>
    public static double Spread(ScreenCapture shot)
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
        return Math.Sqrt(Math.Max(0, (squares / n) - (mean * mean)));
    }

    public static IEnumerable<(int X, int Y, RayColor C)> Region(ScreenCapture shot, double x0, double x1, double y0, double y1, int step = 2)
    {
        for (var y = (int)(y0 * shot.Height); y < Math.Max((int)(y1 * shot.Height), 1); y += step)
        {
            for (var x = (int)(x0 * shot.Width); x < (int)(x1 * shot.Width); x += step)
            {
                yield return (x, y, shot.At(x, y));
            }
        }
    }

    public static double Distance(RayColor a, RayColor b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>The share of a region's pixels within <paramref name="tolerance"/> of a colour.</summary>
    public static double ShareNear(ScreenCapture shot, RayColor colour, double tolerance, double x0, double x1, double y0, double y1)
    {
        int near = 0, n = 0;
        foreach (var (_, _, c) in Region(shot, x0, x1, y0, y1))
        {
            near += Distance(c, colour) <= tolerance ? 1 : 0;
            n++;
        }
        return near / (double)n;
    }

    /// <summary>The centre (top-left pixels) and count of the pixels that pass a test; NaN when none do.</summary>
    public static (Vector2 Centre, int Count) Centroid(ScreenCapture shot, Func<RayColor, bool> test)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                if (test(shot.At(x, y)))
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }
        return n == 0 ? (new Vector2(float.NaN), 0) : (new Vector2((float)(sx / n), (float)(sy / n)), n);
    }

    /// <summary>Whether a pixel is near the window's sky gradient at its row: the camera's clear colour at the top, lighter toward the bottom.</summary>
    public static bool IsSky(ScreenCapture shot, Tilefall.Engine.Rendering.Color sky, int x, int y)
    {
        var top = Palette.ToRaylib(sky);
        var bottom = Palette.ToRaylib(Palette.Lighter(sky, GameWindow.HorizonLift));
        var t = y / (double)shot.Height;
        var expected = new RayColor((int)(top.R + ((bottom.R - top.R) * t)), (int)(top.G + ((bottom.G - top.G) * t)), (int)(top.B + ((bottom.B - top.B) * t)), 255);
        return Distance(shot.At(x, y), expected) <= 40;
    }

    /// <summary>The smallest box (top-left pixels, inclusive) around the pixels that pass a test, or null.</summary>
    public static (int X0, int Y0, int X1, int Y1)? Box(ScreenCapture shot, Func<RayColor, bool> test)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                if (test(shot.At(x, y)))
                {
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
            }
        }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }
}
