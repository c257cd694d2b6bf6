namespace Tilefall.Desktop.Window;

/// <summary>What the window probe draws and measures.</summary>
internal sealed record ProbeSettings
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public TileDrawing Tiles { get; init; } = TileDrawing.Instanced;

    /// <summary>Frames drawn before timing starts (shader compiles, first uploads).</summary>
    public int WarmupFrames { get; init; } = 10;

    /// <summary>Frames timed after the warm-up; a capture is one more frame after them.</summary>
    public int MeasuredFrames { get; init; } = 1;

    /// <summary>Draws only the sky and the tiles, to time the tiles on their own.</summary>
    public bool TilesOnly { get; init; }

    public bool Antialiasing { get; init; }

    /// <summary>Opens the sound device and plays one short sound, to see whether there is one.</summary>
    public bool Sound { get; init; }

    /// <summary>Saves the last frame here as a PNG.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Keeps the last frame's pixels in the result.</summary>
    public bool Capture { get; init; }

    public string? ContentFolder { get; init; }
}

/// <summary>What one probe run measured; times are NaN when the window closed before a first frame.</summary>
/// <param name="FramesPerSecond">Timed frames over the seconds they took, vsync off and no frame cap.</param>
/// <param name="CpuMillisecondsPerFrame">Processor time of all the process's threads (the rasteriser's too) per timed frame.</param>
/// <param name="SecondsToFirstFrame">From process start until the first frame was presented (meaningful for a process's first window).</param>
/// <param name="SoundDevice">Whether a sound device opened (null when sound was not asked for).</param>
internal sealed record ProbeResult(
    TileDrawing Tiles,
    int TilesDrawn,
    int FramesTimed,
    double FramesPerSecond,
    double CpuMillisecondsPerFrame,
    double SecondsToFirstFrame,
    bool? SoundDevice,
    ScreenCapture? Capture)
{
    /// <summary>How long raylib took to open the window and its GL context.</summary>
    public double SecondsToOpenWindow { get; init; }

    /// <summary>From the open window to the first presented frame: loading shaders, fonts, textures, meshes.</summary>
    public double SecondsFromOpenToFirstFrame { get; init; }
}
