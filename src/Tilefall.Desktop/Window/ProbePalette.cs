using Raylib_cs;

namespace Tilefall.Desktop.Window;

/// <summary>The probe's colours: a bright sky, a candy floor, and warm warning colours for tiles on the way out.</summary>
internal static class ProbePalette
{
    public static readonly Color SkyTop = new(92, 178, 255, 255);
    public static readonly Color SkyHorizon = new(196, 236, 255, 255);

    public static readonly Color[] Floor =
    [
        new(255, 247, 222, 255), // cream
        new(160, 228, 204, 255), // mint
    ];

    public static readonly Color Edge = new(255, 170, 200, 255);
    public static readonly Color Shaking = new(255, 160, 90, 255);
    public static readonly Color Falling = new(255, 105, 97, 255);

    public static readonly Color TextFill = new(255, 255, 255, 255);
    public static readonly Color TextOutline = new(40, 62, 120, 255);
    public static readonly Color Button = new(255, 196, 61, 255);
    public static readonly Color ButtonShade = new(226, 140, 30, 255);
}
