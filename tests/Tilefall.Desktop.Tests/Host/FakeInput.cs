using System.Numerics;
using Raylib_cs;
using Tilefall.Soak.Monkey;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>
/// Real input for a real window: the X server's test extension makes the pointer move, its buttons go down and
/// up and keys be struck as if a person did it, so events travel the whole way through the X server, the
/// window library and the host. Positions are the window's own pixels from its top left (the window this
/// process has open); the window monkey acts through the same session.
/// </summary>
internal sealed class FakeInput : IDisposable
{
    private const uint LeftButton = 1;

    private readonly XSession _x;

    private FakeInput(XSession x) => _x = x;

    /// <summary>Why the X test extension cannot be used here, or null when it can.</summary>
    public static string? Missing => XSession.Missing;

    /// <summary>Input on the display <paramref name="display"/>, or on the tests' own.</summary>
    public static FakeInput Open(string? display = null) => new(XSession.Open(display));

    /// <summary>Moves the pointer to a point of the window.</summary>
    public void MoveTo(Vector2 windowPixel)
    {
        var origin = Raylib.GetWindowPosition();
        _x.MoveTo((int)MathF.Round(origin.X + windowPixel.X), (int)MathF.Round(origin.Y + windowPixel.Y));
    }

    /// <summary>Moves the pointer to a point of the screen (for another process's window).</summary>
    public void MoveToScreen(int x, int y) => _x.MoveTo(x, y);

    public void Press() => _x.Button(LeftButton, down: true);

    public void Release() => _x.Button(LeftButton, down: false);

    /// <summary>Strikes a key by its X name ("Escape", "F3", "m").</summary>
    public void Strike(string keyName, bool down) => _x.Key(keyName, down);

    /// <summary>
    /// Asks the top-level window of that title to close, as a window manager's close button does (a
    /// WM_DELETE_WINDOW message). False when no such window is open.
    /// </summary>
    public bool CloseWindow(string title)
    {
        var window = _x.FindWindow(title);
        if (window == 0)
        {
            return false;
        }
        _x.Close(window);
        return true;
    }

    /// <summary>
    /// Where the top-level window of that title that process <paramref name="pid"/> opened is on the screen and how
    /// large, or null when none is open (this process's own window has the same title).
    /// </summary>
    public (int X, int Y, int Width, int Height)? WindowGeometry(string title, int pid) =>
        _x.FindWindow(title, pid) is var window and not 0 ? _x.Frame(window) : null;

    /// <summary>Whether the keys go to that process's window of that title now.</summary>
    public bool HasKeys(string title, int pid) => _x.FindWindow(title, pid) is var window and not 0 && _x.Focus() == window;

    public void Dispose() => _x.Dispose();
}
