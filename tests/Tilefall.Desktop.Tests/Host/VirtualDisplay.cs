using System.Diagnostics;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>
/// An X server of this test's own with a screen of a known size and no window manager, for a test whose figures
/// depend on the screen (a fullscreen window is the screen's size; a window manager may move what it places). The
/// tests' own display may be any size, or a person's desktop. The server picks a free display number and says it.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display's name, as <c>DISPLAY</c> takes it (":42").</summary>
    public string Name { get; }

    /// <summary>Why a virtual display cannot be started here, or null when it can.</summary>
    public static string? Missing =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => p.Length > 0 && File.Exists(Path.Combine(p, "Xvfb")))
            ? null
            : "Xvfb (Debian package xvfb) is not installed, so no screen of a known size can be made";

    public static VirtualDisplay Start(int width, int height)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-noreset", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }
        var server = Process.Start(start)!;
        _ = server.StandardError.ReadToEndAsync();
        // With -displayfd the server writes its number once it takes connections.
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { Length: > 0 } number)
        {
            if (!server.HasExited)
            {
                server.Kill();
            }
            server.Dispose();
            throw new InvalidOperationException("the virtual display did not start");
        }
        return new VirtualDisplay(server, ":" + number.Trim());
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit();
        }
        server.Dispose();
    }
}
