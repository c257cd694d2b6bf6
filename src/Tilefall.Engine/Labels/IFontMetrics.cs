using System.Numerics;

namespace Tilefall.Engine.Labels;

/// <summary>Measures text at a font size in pixels. Headless worlds use an approximation; the window plugs in its real font.</summary>
public interface IFontMetrics
{
    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    Vector2 Measure(string text, int fontSize);
}
