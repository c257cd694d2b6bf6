using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tilefall.Desktop.Platform;

/// <summary>One press or release of a mouse button, where the pointer was then (raylib's top-left pixels).</summary>
internal readonly record struct ButtonEvent(MouseButton Button, bool Down, Vector2 At);

/// <summary>
/// Every press and release of the mouse buttons, in the order they happened. Raylib keeps only each button's
/// state as of the last poll of the window's events, so a click that begins and ends between two polls (a quick
/// click while a frame draws) leaves no trace in it. The window library inside raylib hears both through its
/// button callback: <see cref="Listen"/> puts ours in front of raylib's, which it still calls. The window
/// library's functions are internal to raylib's shared library, so they are found by name in its symbol table;
/// where that cannot be done (another system, a stripped library) <see cref="Listen"/> answers false and the
/// window falls back to raylib's per-frame flags.
/// Raylib also acts on one key by itself: F12 saves the picture on screen, and Ctrl+F12 starts recording the screen
/// (memory growing every frame until it is pressed again), into files in whatever folder the game was started from.
/// <see cref="Listen"/> puts a key callback in front of raylib's as well, which keeps F12 from it and notes every
/// key that goes down (a tap shorter than a frame leaves no trace in raylib's key state either); every other key
/// goes on to raylib.
/// </summary>
internal static unsafe class ButtonEvents
{
    /// <summary>The window library's code of the key raylib saves and records the screen on (its F12).</summary>
    private const int CaptureKey = (int)KeyboardKey.F12;

    private const int Capacity = 64;
    private static readonly ButtonEvent[] Queue = new ButtonEvent[Capacity];
    private static readonly Lazy<Functions?> Found = new(Find);
    private static int _count;

    /// <summary>Keys that went down since they were last asked for, by the window library's key code.</summary>
    private static readonly bool[] KeyWentDown = new bool[512];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibs;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _raylibsKeys;

    /// <summary>
    /// Puts the button callback on the window raylib has open (call once after each window opens). False when the
    /// window library cannot be reached, and clicks shorter than a frame stay unseen.
    /// </summary>
    public static bool Listen()
    {
        if (Found.Value is not { } functions)
        {
            return false;
        }
        var window = functions.CurrentContext();
        if (window == 0)
        {
            return false;
        }
        var ours = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
        var before = functions.SetMouseButtonCallback(window, ours);
        // Put on twice, ours would call itself.
        if ((nint)before != (nint)ours)
        {
            _raylibs = before;
        }
        var ourKeys = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey;
        var beforeKeys = functions.SetKeyCallback(window, ourKeys);
        if ((nint)beforeKeys != (nint)ourKeys)
        {
            _raylibsKeys = beforeKeys;
        }
        _count = 0;
        Array.Clear(KeyWentDown);
        return true;
    }

    /// <summary>
    /// Whether <paramref name="key"/> went down since the last call for it: also a tap that went down and up again
    /// between two polls, which raylib's per-frame key state does not show.
    /// </summary>
    public static bool TakeKeyDown(KeyboardKey key)
    {
        int k = (int)key;
        if ((uint)k >= (uint)KeyWentDown.Length)
        {
            return false;
        }
        bool down = KeyWentDown[k];
        KeyWentDown[k] = false;
        return down;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // The window library's press (1), not a release (0) or a repeat (2).
        if (action == 1 && (uint)key < (uint)KeyWentDown.Length)
        {
            KeyWentDown[key] = true;
        }
        if (key != CaptureKey && _raylibsKeys != null)
        {
            _raylibsKeys(window, key, scancode, action, mods);
        }
    }

    /// <summary>The presses and releases heard since the last call, oldest first; valid until the next call.</summary>
    public static ReadOnlySpan<ButtonEvent> Take()
    {
        var taken = Queue.AsSpan(0, _count);
        _count = 0;
        return taken;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Raylib's cursor callback has already taken in the motion that came before this event.
        if (_count < Capacity)
        {
            Queue[_count++] = new ButtonEvent((MouseButton)button, action != 0, Raylib.GetMousePosition());
        }
        if (_raylibs != null)
        {
            _raylibs(window, button, action, mods);
        }
    }

    private sealed class Functions(
        delegate* unmanaged[Cdecl]<nint> currentContext,
        delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>> setMouseButtonCallback,
        delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>> setKeyCallback)
    {
        public nint CurrentContext() => currentContext();

        public delegate* unmanaged[Cdecl]<nint, int, int, int, void> SetMouseButtonCallback(nint window, delegate* unmanaged[Cdecl]<nint, int, int, int, void> callback) =>
            setMouseButtonCallback(window, callback);

        public delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> SetKeyCallback(nint window, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> callback) =>
            setKeyCallback(window, callback);
    }

    /// <summary>The window-library functions, found through raylib's symbol table; null when they cannot be.</summary>
    private static Functions? Find()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            || !NativeLibrary.TryGetExport(raylib, nameof(Raylib.InitWindow), out var initWindow))
        {
            return null;
        }
        try
        {
            if (MappedFile(initWindow) is not { } path)
            {
                return null;
            }
            var symbols = ElfSymbols.Read(path, nameof(Raylib.InitWindow), "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
            if (symbols is null)
            {
                return null;
            }
            // Symbol values are offsets from where the library is loaded; an exported function fixes that place.
            var loadedAt = initWindow - (nint)symbols[0];
            return new Functions(
                (delegate* unmanaged[Cdecl]<nint>)(loadedAt + (nint)symbols[1]),
                (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(loadedAt + (nint)symbols[2]),
                (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)(loadedAt + (nint)symbols[3]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from the kernel's list of mappings.</summary>
    private static string? MappedFile(nint address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            var slash = line.IndexOf('/');
            if (dash < 0 || space < dash || slash < 0)
            {
                continue;
            }
            var from = ulong.Parse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber);
            var to = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber);
            if (at >= from && at < to)
            {
                return line[slash..];
            }
        }
        return null;
    }
}

/// <summary>Function symbols of a 64-bit little-endian ELF file, read from its full symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const int Function = 2;

    /// <summary>The values of the named function symbols, in the order asked; null unless every one is there.</summary>
    /// <exception cref="FormatException">The file is not a 64-bit little-endian ELF file.</exception>
    public static ulong[]? Read(string path, params string[] names)
    {
        var file = File.ReadAllBytes(path);
        if (file.Length < 64 || file[0] != 0x7f || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1)
        {
            throw new FormatException($"{path} is not a 64-bit little-endian ELF file");
        }
        var bytes = file.AsSpan();
        var sections = (int)U64(bytes, 0x28);
        var sectionSize = U16(bytes, 0x3A);
        var sectionCount = U16(bytes, 0x3C);
        var wanted = Array.ConvertAll(names, System.Text.Encoding.ASCII.GetBytes);
        var found = new ulong[names.Length];
        var left = names.Length;
        for (var s = 0; s < sectionCount && left > 0; s++)
        {
            var header = bytes.Slice(sections + (s * sectionSize), sectionSize);
            if (U32(header, 4) != SymbolTable)
            {
                continue;
            }
            var table = bytes.Slice((int)U64(header, 0x18), (int)U64(header, 0x20));
            var entry = (int)U64(header, 0x38);
            var link = bytes.Slice(sections + ((int)U32(header, 0x28) * sectionSize), sectionSize);
            var strings = bytes.Slice((int)U64(link, 0x18), (int)U64(link, 0x20));
            for (var at = 0; at + entry <= table.Length && left > 0; at += entry)
            {
                var symbol = table.Slice(at, entry);
                if ((symbol[4] & 0xf) != Function)
                {
                    continue;
                }
                var name = strings[(int)U32(symbol, 0)..];
                name = name[..name.IndexOf((byte)0)];
                for (var n = 0; n < names.Length; n++)
                {
                    if (found[n] == 0 && name.SequenceEqual(wanted[n]))
                    {
                        found[n] = U64(symbol, 8);
                        left--;
                    }
                }
            }
        }
        return left == 0 ? found : null;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);

    private static uint U32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);

    private static ulong U64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
