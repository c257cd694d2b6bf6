using Raylib_cs;
using Tilefall.Engine.Labels;
using RayColor = Raylib_cs.Color;

namespace Tilefall.Desktop.Drawing;

/// <summary>
/// A small notice at the top of the window while progress cannot be saved: the progress store's own words
/// (<see cref="Engine.Storage.KeyStore.Problem"/>) on an amber strip, over everything else. It reads nothing but
/// that text, and goes as soon as a save works again.
/// </summary>
internal sealed class StoreNotice(TextPainter text)
{
    private static readonly RayColor Strip = new(255, 196, 61, 235);
    private static readonly RayColor Edge = new(150, 90, 0, 255);
    private static readonly Engine.Rendering.Color Ink = new(60 / 255f, 34 / 255f, 0f);

    // The text last measured and its width at the size last drawn: the text changes only when the problem does.
    private string? _measured;
    private float _measuredSize;
    private float _width;

    public void Draw(string? problem, int width, int height)
    {
        if (problem is null)
        {
            return;
        }
        var size = TextSize(height);
        if (!ReferenceEquals(problem, _measured) || size != _measuredSize)
        {
            _measured = problem;
            _measuredSize = size;
            _width = text.Measure(problem.AsSpan(), size).X;
        }
        var box = Box(_width, width, height);
        Raylib.DrawRectangleRounded(box, 0.45f, 8, Strip);
        Raylib.DrawRectangleRoundedLinesEx(box, 0.45f, 8, MathF.Max(1f, size * 0.08f), Edge);
        text.Draw(problem, box.X, box.Y, box.Width, box.Height, size, TextAlign.Center, Ink);
    }

    /// <summary>The notice's text size in a window of this height.</summary>
    private static float TextSize(int height) => 15f * Math.Clamp(height / 720f, 0.75f, 2f);

    /// <summary>Where the notice goes for a text this wide, in a window of this size (top-left pixels).</summary>
    private static Rectangle Box(float textWidth, int width, int height)
    {
        var size = TextSize(height);
        var margin = size * 0.6f;
        var w = MathF.Min(width - (2f * margin), textWidth + (1.6f * size));
        return new Rectangle((width - w) / 2f, margin, w, size * 1.9f);
    }
}
