using System.Numerics;
using EngineColor = Tilefall.Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;

namespace Tilefall.Desktop.Drawing;

/// <summary>The window's own colours (the ones no scene chooses) and the conversions from the engine's.</summary>
internal static class Palette
{
    /// <summary>The sky when no camera gives one.</summary>
    public static readonly EngineColor DefaultSky = new(0.36f, 0.7f, 1f);

    /// <summary>Dark navy: the rim around light text, readable over sky, floor and characters alike.</summary>
    public static readonly RayColor TextRim = new(36, 48, 96, 255);

    public static readonly RayColor AdBackground = new(24, 30, 52, 255);
    public static readonly RayColor AdCard = new(255, 250, 240, 255);
    public static readonly RayColor AdAccent = new(255, 112, 150, 255);
    public static readonly RayColor AdBadge = new(255, 196, 61, 255);
    public static readonly RayColor AdInk = new(40, 44, 70, 255);

    public static RayColor ToRaylib(EngineColor c) => Rgba(c.R, c.G, c.B, c.A);

    public static RayColor Rgba(float r, float g, float b, float a = 1f) =>
        new(Byte(r), Byte(g), Byte(b), Byte(a));

    public static RayColor Rgba(Vector3 c, float a = 1f) => Rgba(c.X, c.Y, c.Z, a);

    /// <summary>The colour mixed toward white by <paramref name="t"/> (0 to 1).</summary>
    public static EngineColor Lighter(EngineColor c, float t) =>
        new(c.R + ((1f - c.R) * t), c.G + ((1f - c.G) * t), c.B + ((1f - c.B) * t), c.A);

    /// <summary>The colour scaled toward black by <paramref name="t"/> (0 to 1).</summary>
    public static RayColor Darker(RayColor c, float t) =>
        new((byte)(c.R * (1f - t)), (byte)(c.G * (1f - t)), (byte)(c.B * (1f - t)), c.A);

    /// <summary>Relative brightness, 0 to 1.</summary>
    public static float Luminance(EngineColor c) => (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
