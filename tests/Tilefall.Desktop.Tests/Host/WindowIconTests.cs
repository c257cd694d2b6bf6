using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>The window's icon and title, read back from the X server as a desktop's task bar reads them.</summary>
public sealed partial class WindowIconTests
{
    private const string X11 = "libX11.so.6";

    [WindowFact]
    public void The_window_is_titled_Tilefall_and_carries_the_icon_in_every_size_the_content_has()
    {
        using var hosted = Hosted.OpenScene("menu");
        hosted.Run(2);

        var (title, icons) = ReadBack(WindowHandle());

        Assert.Equal("Tilefall", title);
        Assert.Equal([16, 32, 48, 64, 128, 256], icons.Select(i => i.Size));
        // Each size is the drawn icon, not an empty square: the middle of the top left tile is opaque gold.
        foreach (var (size, pixel) in icons)
        {
            var (a, r, g, b) = ((pixel >> 24) & 0xff, (pixel >> 16) & 0xff, (pixel >> 8) & 0xff, pixel & 0xff);
            Assert.True(a == 255 && r > 200 && g > 150 && b < 120, $"the {size} px icon's tile pixel is {pixel:x8}");
        }
    }

    [Fact]
    public void The_icon_files_are_found_smallest_first_and_other_files_beside_them_are_left_out()
    {
        var folder = Directory.CreateTempSubdirectory("tilefall-icon-");
        try
        {
            var icons = Directory.CreateDirectory(Path.Combine(folder.FullName, WindowIcon.Folder));
            foreach (var name in new[] { "tilefall-128.png", "tilefall-16.png", "tilefall-x.png", "other-32.png", "tilefall-32.txt" })
                File.WriteAllText(Path.Combine(icons.FullName, name), "");

            Assert.Equal(["tilefall-16.png", "tilefall-128.png"], WindowIcon.Files(folder.FullName).Select(Path.GetFileName));
            Assert.Empty(WindowIcon.Files(Path.Combine(folder.FullName, "none")));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>The window's _NET_WM_NAME and, for each icon of its _NET_WM_ICON, the size and the pixel (ARGB) at the middle of the top left tile.</summary>
    private static (string Title, List<(int Size, uint Pixel)> Icons) ReadBack(nint window)
    {
        var display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY") ?? ":0");
        Assert.NotEqual(0, display);
        try
        {
            var name = Property(display, window, "_NET_WM_NAME", out var count, out _);
            var title = Marshal.PtrToStringUTF8(name, (int)count) ?? "";
            _ = XFree(name);
            var data = Property(display, window, "_NET_WM_ICON", out count, out var format);
            Assert.Equal(32, format);
            // Format 32 comes as C longs: width, height, then width × height ARGB pixels, for each icon in turn.
            var longs = new long[count];
            Marshal.Copy(data, longs, 0, longs.Length);
            _ = XFree(data);
            var icons = new List<(int, uint)>();
            for (var at = 0; at < longs.Length;)
            {
                int width = (int)longs[at], height = (int)longs[at + 1];
                Assert.Equal(width, height);
                // The first tile spans 0.155 to 0.375 of the side: its middle is at 0.265, above its darker edge.
                var x = (int)(width * 0.265);
                icons.Add((width, (uint)longs[at + 2 + x * width + x]));
                at += 2 + width * height;
            }
            return (title, icons);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>
    /// The X window's id. Raylib hands out its window library's window, whose X window that library's own
    /// glfwGetX11Window tells: raylib does not export it, so it is found in raylib's symbol table as the window's
    /// button events are.
    /// </summary>
    private static unsafe nint WindowHandle()
    {
        var raylib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var initWindow = NativeLibrary.GetExport(raylib, nameof(Raylib.InitWindow));
        var path = File.ReadLines("/proc/self/maps").Select(l => l.IndexOf('/') is var at and >= 0 ? l[at..] : "")
            .First(p => Path.GetFileName(p).StartsWith("libraylib.so", StringComparison.Ordinal));
        var symbols = ElfSymbols.Read(path, nameof(Raylib.InitWindow), "glfwGetX11Window");
        Assert.NotNull(symbols);
        var getX11Window = (delegate* unmanaged[Cdecl]<nint, nint>)(initWindow - (nint)symbols[0] + (nint)symbols[1]);
        return getX11Window((nint)Raylib.GetWindowHandle());
    }

    private static nint Property(nint display, nint window, string name, out nuint count, out int format)
    {
        var atom = XInternAtom(display, name, 0);
        var status = XGetWindowProperty(display, window, atom, 0, 1 << 24, 0, 0, out _, out format, out count, out _, out var data);
        Assert.True(status == 0 && data != 0, $"the window has no {name}");
        return data;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
}
