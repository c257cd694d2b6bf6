using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tilefall.Desktop.Tests.Host;

namespace Tilefall.Desktop.Tests;

/// <summary>
/// The X display the window tests use, connected to once, before any test runs, and held to the end of the
/// process: an X server resets whenever its last client leaves (every window test closes its window, and
/// xvfb-run starts its server that way unless told otherwise), and a window that connects during the reset is
/// dropped and takes the process down in its first GL call.
/// The tests click where a window stands, read its pixels and expect a window of 1280 × 720 to fit on the screen, so
/// where Xvfb is installed they run on a 1280 × 720 virtual display of their own, with no window manager and nobody's
/// pointer on it, whatever display they were started on (a person's desktop, a screen of any size); the game's child
/// processes are started on it too. Without Xvfb they use the display DISPLAY names.
/// </summary>
internal static partial class Display
{
    // Never closed: the process ends with it.
    private static XDisplay? held;

    private static VirtualDisplay? own;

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
        if (OperatingSystem.IsLinux() && VirtualDisplay.Missing is null)
        {
            try
            {
                own = VirtualDisplay.Start(1280, 720);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => own.Dispose();
                // Both copies of the environment: the runtime's (child processes) and the C library's (the window
                // library and the X sessions of this process read it there).
                Environment.SetEnvironmentVariable("DISPLAY", own.Name);
                _ = setenv("DISPLAY", own.Name, 1);
            }
            catch (InvalidOperationException)
            {
                // The display DISPLAY names, as without Xvfb.
            }
        }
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

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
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
