namespace Tilefall.Desktop.Tests;

/// <summary>Why window tests cannot run here, or null when they can.</summary>
internal static class Display
{
    public static string? Missing =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no X display (DISPLAY is unset): window tests need one, e.g. run them under xvfb-run -s \"-screen 0 1280x720x24\""
            : null;
}

/// <summary>A fact that opens a real window: skipped, with the reason, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.Missing is { } why)
        {
            Skip = why;
        }
    }
}

/// <summary>A theory that opens a real window: skipped, with the reason, when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Display.Missing is { } why)
        {
            Skip = why;
        }
    }
}

/// <summary>Raylib keeps one window per process, so tests that open one never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
