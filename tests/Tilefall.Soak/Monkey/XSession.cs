using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tilefall.Soak.Monkey;

/// <summary>
/// A connection to the X server that <c>DISPLAY</c> names, to act as a person at the screen would: the pointer moves,
/// its buttons go down and up and keys are struck through the server's test extension, so events travel the whole way
/// through the server, the window library and the game. It also finds a program's window, moves, resizes and closes it,
/// and counts the times a window is drawn to (the damage extension), which tells a window that still draws from one
/// that hangs. Positions are the screen's pixels from its top left. An X error (a request on a window that went away)
/// is let pass: Xlib's own handler would end this process.
/// </summary>
public sealed unsafe partial class XSession : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";
    private const string XDamage = "libXdamage.so.1";
    private const int ClientMessage = 33;
    private const nuint Cardinal = 6;
    private const int DamageReportNonEmpty = 3;

    private readonly nint display;
    private readonly int damageEvent = -1;

    private XSession(nint display)
    {
        this.display = display;
        if (XDamageQueryExtension(display, out var eventBase, out _) != 0)
            damageEvent = eventBase;
    }

    /// <summary>Why faked input cannot be made here (no X test library), or null when it can.</summary>
    public static string? Missing => MissingLibrary(XTest, "libxtst6", "no input can be faked");

    /// <summary>Why the drawing into a window cannot be watched here (no damage library), or null when it can.</summary>
    public static string? DrawingUnwatched => MissingLibrary(XDamage, "libxdamage1", "the drawing into a window cannot be watched");

    private static string? MissingLibrary(string library, string package, string so)
    {
        if (!NativeLibrary.TryLoad(library, out var handle))
            return $"{library} (Debian package {package}) is not installed, so {so}";
        NativeLibrary.Free(handle);
        return null;
    }

    /// <summary>Whether the server counts the drawing into a window (its damage extension is there).</summary>
    public bool WatchesDrawing => damageEvent >= 0;

    /// <summary>A connection to the display <paramref name="name"/> (":42"), or to the one <c>DISPLAY</c> names.</summary>
    public static XSession Open(string? name = null)
    {
        var display = XOpenDisplay(name);
        if (display == 0)
            throw new InvalidOperationException($"could not open the X display '{name ?? Environment.GetEnvironmentVariable("DISPLAY")}'");
        XSetErrorHandler(&NoteError);
        return new XSession(display);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NoteError(nint display, nint error) => 0;

    /// <summary>Moves the pointer to a point of the screen.</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XSync(display, 0);
    }

    /// <summary>A pointer button (1 left, 2 middle, 3 right) goes down or up where the pointer is.</summary>
    public void Button(uint button, bool down)
    {
        XTestFakeButtonEvent(display, button, down ? 1 : 0, 0);
        XSync(display, 0);
    }

    /// <summary>A key goes down or up, by its X name ("Escape", "F3", "m", "Left"); false for a name the server has no key for.</summary>
    public bool Key(string name, bool down)
    {
        var code = XKeysymToKeycode(display, XStringToKeysym(name));
        if (code == 0)
            return false;
        XTestFakeKeyEvent(display, code, down ? 1 : 0, 0);
        XSync(display, 0);
        return true;
    }

    /// <summary>The top-level window of that title (that the process <paramref name="pid"/> opened, when given), or 0 when there is none (yet).</summary>
    public nuint FindWindow(string title, int? pid = null)
    {
        var root = XDefaultRootWindow(display);
        if (XQueryTree(display, root, out _, out _, out var children, out var count) == 0)
            return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = ((nuint*)children)[i];
                if (Name(window) == title && (pid is null || Pid(window) == pid))
                    return window;
            }
            return 0;
        }
        finally
        {
            if (children != 0)
                XFree(children);
        }
    }

    /// <summary>The window that has the keyboard's focus now (1 while the focus follows the pointer, 0 for none).</summary>
    public nuint Focus()
    {
        XGetInputFocus(display, out var focus, out _);
        return focus;
    }

    /// <summary>Where the window is on the screen and how big it is; null when it has gone.</summary>
    public (int X, int Y, int Width, int Height)? Frame(nuint window)
    {
        var root = XDefaultRootWindow(display);
        if (XGetGeometry(display, window, out _, out _, out _, out var width, out var height, out _, out _) == 0)
            return null;
        if (XTranslateCoordinates(display, window, root, 0, 0, out var x, out var y, out _) == 0)
            return null;
        return (x, y, (int)width, (int)height);
    }

    /// <summary>Resizes the window as a window manager would on a person's drag of its corner.</summary>
    public void Resize(nuint window, int width, int height)
    {
        XResizeWindow(display, window, (uint)width, (uint)height);
        XSync(display, 0);
    }

    /// <summary>Asks the window to close, as a window manager's close button does (a WM_DELETE_WINDOW message).</summary>
    public void Close(nuint window)
    {
        // An XClientMessageEvent inside the 192-byte XEvent union, as laid out on 64-bit Linux.
        var e = stackalloc byte[192];
        new Span<byte>(e, 192).Clear();
        *(int*)e = ClientMessage;
        *(nuint*)(e + 32) = window;
        *(nuint*)(e + 40) = XInternAtom(display, "WM_PROTOCOLS", 0);
        *(int*)(e + 48) = 32;
        *(nuint*)(e + 56) = XInternAtom(display, "WM_DELETE_WINDOW", 0);
        XSendEvent(display, window, 0, 0, e);
        XSync(display, 0);
    }

    /// <summary>Starts counting the drawing into the window; <see cref="TakeDraws"/> then says how often it was drawn to.</summary>
    public nuint WatchDrawing(nuint window)
    {
        var damage = XDamageCreate(display, window, DamageReportNonEmpty);
        XSync(display, 0);
        return damage;
    }

    /// <summary>How many times a watched window was drawn to since the last call (each report re-armed).</summary>
    public int TakeDraws()
    {
        var e = stackalloc byte[192];
        var draws = 0;
        while (XPending(display) > 0)
        {
            XNextEvent(display, e);
            if (*(int*)e != damageEvent)
                continue;
            draws++;
            // XDamageNotifyEvent: type, serial, send_event, display, drawable, then the damage handle.
            XDamageSubtract(display, *(nuint*)(e + 40), 0, 0);
        }
        XSync(display, 0);
        return draws;
    }

    public void StopWatching(nuint damage)
    {
        XDamageDestroy(display, damage);
        XSync(display, 0);
    }

    public void Dispose() => XCloseDisplay(display);

    private string? Name(nuint window)
    {
        if (XFetchName(display, window, out var name) == 0 || name == 0)
            return null;
        var text = Marshal.PtrToStringUTF8(name);
        XFree(name);
        return text;
    }

    private long Pid(nuint window)
    {
        var property = XInternAtom(display, "_NET_WM_PID", 0);
        if (XGetWindowProperty(display, window, property, 0, 1, 0, Cardinal, out _, out var format, out var items, out _, out var data) != 0 || data == 0)
            return -1;
        // A 32-bit property comes back as C longs.
        var pid = format == 32 && items > 0 ? *(long*)data : -1;
        XFree(data);
        return pid;
    }

    [LibraryImport(X11)]
    private static partial int XGetInputFocus(nint display, out nuint focus, out int revertTo);

    [LibraryImport(X11)]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, byte* e);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport(X11)]
    private static partial int XFetchName(nint display, nuint window, out nint name);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, long offset, long length, int delete, nuint type, out nuint actualType, out int format, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(X11)]
    private static partial int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport(X11)]
    private static partial int XTranslateCoordinates(nint display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);

    [LibraryImport(X11)]
    private static partial int XResizeWindow(nint display, nuint window, uint width, uint height);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XSendEvent(nint display, nuint window, int propagate, long mask, byte* e);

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

    [LibraryImport(XDamage)]
    private static partial int XDamageQueryExtension(nint display, out int eventBase, out int errorBase);

    [LibraryImport(XDamage)]
    private static partial nuint XDamageCreate(nint display, nuint drawable, int level);

    [LibraryImport(XDamage)]
    private static partial void XDamageSubtract(nint display, nuint damage, nuint repair, nuint parts);

    [LibraryImport(XDamage)]
    private static partial void XDamageDestroy(nint display, nuint damage);
}
