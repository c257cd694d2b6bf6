using System.Runtime.InteropServices;

namespace Tilefall.Desktop.Platform;

/// <summary>
/// A connection of our own to the X display that <c>DISPLAY</c> names. The window library carries on past a
/// display it cannot open and then crashes the process in its first GL call, so the display is asked first,
/// where a missing or silent one can still be said. Held while the window opens, the connection also keeps a
/// server that resets whenever its last client leaves from dropping the window's own connection midway.
/// </summary>
internal sealed partial class XDisplay : IDisposable
{
    private const string X11 = "libX11.so.6";

    // A server that is starting or resetting answers a moment later; a display with no server never does.
    private static readonly TimeSpan[] Retries =
        [TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(200),
         TimeSpan.FromMilliseconds(400), TimeSpan.FromMilliseconds(800)];

    private nint _handle;

    private XDisplay(nint handle) => _handle = handle;

    /// <summary>
    /// Connects to the display <c>DISPLAY</c> names, trying again for about a second and a half; null where the
    /// platform has no X (not Linux).
    /// </summary>
    /// <exception cref="InvalidOperationException">DISPLAY is unset, the X library is missing, or the display does not answer.</exception>
    public static XDisplay? Connect()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            throw new InvalidOperationException("no X display (DISPLAY is unset; try xvfb-run)");
        }
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                var handle = XOpenDisplay(name);
                if (handle != 0)
                {
                    return new XDisplay(handle);
                }
                if (attempt == Retries.Length)
                {
                    throw new InvalidOperationException($"the X display '{name}' does not answer (is its server running?)");
                }
                Thread.Sleep(Retries[attempt]);
            }
        }
        catch (DllNotFoundException)
        {
            throw new InvalidOperationException($"{X11} (Debian package libx11-6) is not installed");
        }
    }

    public void Dispose()
    {
        if (_handle != 0)
        {
            _ = XCloseDisplay(_handle);
            _handle = 0;
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
}
