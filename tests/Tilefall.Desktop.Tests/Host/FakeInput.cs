using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>
/// Real input for a real window: the X server's test extension makes the pointer move, its buttons go down and
/// up and keys be struck as if a person did it, so events travel the whole way through the X server, the
/// window library and the host. Positions are the window's own pixels from its top left.
/// </summary>
internal sealed partial class FakeInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";
    private const uint LeftButton = 1;

    private readonly nint _display;

    private FakeInput(nint display) => _display = display;

    /// <summary>Why the X test extension cannot be used here, or null when it can.</summary>
    public static string? Missing
    {
        get
        {
            if (!NativeLibrary.TryLoad(XTest, out var library))
            {
                return "libXtst.so.6 (Debian package libxtst6) is not installed, so no input can be faked";
            }
            NativeLibrary.Free(library);
            return null;
        }
    }

    public static FakeInput Open()
    {
        var display = XOpenDisplay(null);
        if (display == 0)
        {
            throw new InvalidOperationException("could not open the X display for faked input");
        }
        return new FakeInput(display);
    }

    /// <summary>Moves the pointer to a point of the window.</summary>
    public void MoveTo(Vector2 windowPixel)
    {
        var origin = Raylib.GetWindowPosition();
        XTestFakeMotionEvent(_display, -1, (int)MathF.Round(origin.X + windowPixel.X), (int)MathF.Round(origin.Y + windowPixel.Y), 0);
        XSync(_display, 0);
    }

    public void Press()
    {
        XTestFakeButtonEvent(_display, LeftButton, 1, 0);
        XSync(_display, 0);
    }

    public void Release()
    {
        XTestFakeButtonEvent(_display, LeftButton, 0, 0);
        XSync(_display, 0);
    }

    /// <summary>Strikes a key by its X name ("Escape", "F3", "m").</summary>
    public void Strike(string keyName, bool down)
    {
        var code = XKeysymToKeycode(_display, XStringToKeysym(keyName));
        XTestFakeKeyEvent(_display, code, down ? 1 : 0, 0);
        XSync(_display, 0);
    }

    /// <summary>
    /// Asks the top-level window of that title to close, as a window manager's close button does (a
    /// WM_DELETE_WINDOW message). False when no such window is open.
    /// </summary>
    public unsafe bool CloseWindow(string title)
    {
        var root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out var children, out var count) == 0)
        {
            return false;
        }
        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = ((nuint*)children)[i];
                if (XFetchName(_display, window, out var name) == 0 || name == 0)
                {
                    continue;
                }
                var found = Marshal.PtrToStringUTF8(name) == title;
                XFree(name);
                if (!found)
                {
                    continue;
                }
                // An XClientMessageEvent inside the 192-byte XEvent union, as laid out on 64-bit Linux.
                var e = stackalloc byte[192];
                new Span<byte>(e, 192).Clear();
                *(int*)e = ClientMessage;
                *(nuint*)(e + 32) = window;
                *(nuint*)(e + 40) = XInternAtom(_display, "WM_PROTOCOLS", 0);
                *(int*)(e + 48) = 32;
                *(nuint*)(e + 56) = XInternAtom(_display, "WM_DELETE_WINDOW", 0);
                XSendEvent(_display, window, 0, 0, e);
                XSync(_display, 0);
                return true;
            }
            return false;
        }
        finally
        {
            if (children != 0)
            {
                XFree(children);
            }
        }
    }

    /// <summary>Where the top-level window of that title is on the screen and how large, or null when none is open.</summary>
    public unsafe (int X, int Y, int Width, int Height)? WindowGeometry(string title)
    {
        if (FindWindow(title) is not { } window)
        {
            return null;
        }
        // Raylib's window may sit inside a frame of the window manager's: its content's place on the root is what counts.
        if (XGetGeometry(_display, window, out _, out _, out _, out var width, out var height, out _, out _) == 0
            || XTranslateCoordinates(_display, window, XDefaultRootWindow(_display), 0, 0, out var x, out var y, out _) == 0)
        {
            return null;
        }
        return (x, y, (int)width, (int)height);
    }

    private unsafe nuint? FindWindow(string title)
    {
        var root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out var children, out var count) == 0)
        {
            return null;
        }
        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = ((nuint*)children)[i];
                if (XFetchName(_display, window, out var name) == 0 || name == 0)
                {
                    continue;
                }
                var found = Marshal.PtrToStringUTF8(name) == title;
                XFree(name);
                if (found && XGetWindowAttributes(_display, window, out var attributes) != 0 && attributes.MapState == IsViewable)
                {
                    return window;
                }
            }
            return null;
        }
        finally
        {
            if (children != 0)
            {
                XFree(children);
            }
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    private const int IsViewable = 2;

    /// <summary>The start of XWindowAttributes on 64-bit Linux, up to its map state.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct WindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public nint Visual;
        public nuint Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nuint Colormap;
        public int MapInstalled, MapState;
        public long AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Screen;
    }

    [LibraryImport(X11)]
    private static partial int XGetWindowAttributes(nint display, nuint window, out WindowAttributes attributes);

    [LibraryImport(X11)]
    private static partial int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport(X11)]
    private static partial int XTranslateCoordinates(nint display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);

    private const int ClientMessage = 33;

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport(X11)]
    private static partial int XFetchName(nint display, nuint window, out nint name);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static unsafe partial int XSendEvent(nint display, nuint window, int propagate, long mask, byte* e);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport(X11)]
    private static partial uint XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport(XTest)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport(XTest)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport(XTest)]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
