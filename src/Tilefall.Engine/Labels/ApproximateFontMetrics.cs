using System.Numerics;

namespace Tilefall.Engine.Labels;

/// <summary>
/// A fixed-width stand-in for a real font: each character is <see cref="Advance"/> × the font size wide and each
/// line one font size high. Good enough for layout without a display, and easy to compute by hand in tests.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public const float Advance = 0.5f;

    public static readonly ApproximateFontMetrics Instance = new();

    public Vector2 Measure(string text, int fontSize)
    {
        if (string.IsNullOrEmpty(text))
            return Vector2.Zero;
        int lines = 1;
        int widest = 0;
        int current = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }
            current++;
            widest = Math.Max(widest, current);
        }
        return new Vector2(widest * Advance * fontSize, lines * (float)fontSize);
    }
}
