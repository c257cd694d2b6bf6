using System.Runtime.CompilerServices;
using Tilefall.Desktop.Host;

namespace Tilefall.Desktop.Tests;

/// <summary>
/// The X display the window tests use, connected to once, before any test runs, and held to the end of the
/// process: an X server resets whenever its last client leaves (every window test closes its window, and
/// xvfb-run starts its server that way unless told otherwise), and a window that connects during the reset is
/// dropped and takes the process down in its first GL call.
/// </summary>
internal static class Display
{
    // Never closed: the process ends with it.
    private static XDisplay? held;

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Missing { get; } = Hold();

    /// <summary>Before any test runs: the display is held, and the sound device is the tests' to choose.</summary>
    [ModuleInitializer]
    internal static void Prepare()
    {
        _ = Missing;
        if (OperatingSystem.IsLinux())
        {
            Host.SoundDevice.TakeOver();
        }
    }

    private static string? Hold()
    {
        try
        {
            held = XDisplay.Connect();
            return null;
        }
        catch (InvalidOperationException e)
        {
            return $"window tests need an X display that answers, e.g. run them under xvfb-run -s \"-screen 0 1280x720x24 -noreset\": {e.Message}";
        }
    }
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
