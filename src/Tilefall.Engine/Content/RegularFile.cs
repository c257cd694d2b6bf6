using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tilefall.Engine.Content;

/// <summary>What a path names, links followed.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,

    /// <summary>A FIFO, a device or a socket: opening or reading one can block for ever or never end.</summary>
    Special,
}

/// <summary>
/// Files the game reads and writes are plain files. A FIFO, a device or a socket in a file's place would block an
/// open for ever (a FIFO without a writer) or never reach its end (<c>/dev/zero</c>); these helpers tell them apart
/// and read a file without ever waiting on one. On Linux the file is opened without blocking and its kind is asked
/// of the open handle, so what is read is what was checked; elsewhere the checks are the runtime's own.
/// </summary>
public static partial class RegularFile
{
    /// <summary>What <paramref name="path"/> names, links followed.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && Native.Available)
        {
            int mode = Native.ModeOf(Native.CurrentFolder, path, 0);
            return mode < 0 ? FileKind.Missing : Kind(mode);
        }
        if (Directory.Exists(path))
            return FileKind.Folder;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>A sentence for a path that is there but is not a plain file (null for a plain or missing one).</summary>
    public static string? Problem(string path) => KindOf(path) switch
    {
        FileKind.Folder => "it is a folder, not a file",
        FileKind.Special => "it is not a plain file (a FIFO, a device or a socket)",
        _ => null,
    };

    /// <summary>
    /// The bytes of the plain file at <paramref name="path"/>, at most <paramref name="maxBytes"/> of them; null with the
    /// reason in <paramref name="problem"/> when it is missing, not a plain file, larger, or cannot be read. The size is
    /// the size read, not the size first reported, so a file that grows while it is read is still bounded.
    /// </summary>
    public static byte[]? Read(string path, long maxBytes, out string? problem)
    {
        problem = null;
        SafeFileHandle handle;
        try
        {
            handle = Open(path, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = File.Exists(path) || Directory.Exists(path) ? "the file cannot be read: " + e.Message : "the file does not exist";
            return null;
        }
        if (problem is not null)
            return null;
        using (handle)
        {
            try
            {
                // A file already past the bound is refused before a byte of it is read.
                if (RandomAccess.GetLength(handle) > maxBytes)
                {
                    problem = $"the file is larger than {Size(maxBytes)}";
                    return null;
                }
                using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
                var buffer = new MemoryStream();
                var chunk = new byte[64 * 1024];
                int n;
                while ((n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length))) > 0)
                {
                    buffer.Write(chunk, 0, n);
                    if (buffer.Length > maxBytes)
                    {
                        problem = $"the file is larger than {Size(maxBytes)}";
                        return null;
                    }
                }
                return buffer.ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                problem = "the file cannot be read: " + e.Message;
                return null;
            }
        }
    }

    /// <summary>The text of a plain file of at most <paramref name="maxBytes"/> bytes (UTF-8 unless a byte-order mark says otherwise); null with the reason otherwise.</summary>
    public static string? ReadText(string path, long maxBytes, out string? problem)
    {
        var bytes = Read(path, maxBytes, out problem);
        if (bytes is null)
            return null;
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static SafeFileHandle Open(string path, out string? problem)
    {
        problem = null;
        if (OperatingSystem.IsLinux() && Native.Available)
        {
            var handle = Native.OpenForReading(path);
            if (handle.IsInvalid)
            {
                int errno = Marshal.GetLastPInvokeError();
                handle.Dispose();
                problem = errno switch
                {
                    Native.NoSuchFile or Native.NotAFolder => "the file does not exist",
                    Native.AccessDenied => "the file cannot be read: permission denied",
                    _ => "the file cannot be read: " + Marshal.GetPInvokeErrorMessage(errno),
                };
                return handle;
            }
            int mode = Native.ModeOf(handle);
            if (mode < 0 || Kind(mode) != FileKind.Regular)
            {
                problem = mode >= 0 && Kind(mode) == FileKind.Folder ? "it is a folder, not a file" : "it is not a plain file (a FIFO, a device or a socket)";
                handle.Dispose();
            }
            return handle;
        }
        if (Directory.Exists(path))
            problem = "it is a folder, not a file";
        else if (!File.Exists(path))
            problem = "the file does not exist";
        return problem is null ? File.OpenHandle(path) : new SafeFileHandle();
    }

    private static FileKind Kind(int mode) => (mode & Native.TypeMask) switch
    {
        Native.RegularType => FileKind.Regular,
        Native.FolderType => FileKind.Folder,
        _ => FileKind.Special,
    };

    private static string Size(long bytes) => bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes} bytes";

    /// <summary>The few calls of the C library this needs; <c>statx</c> has one layout on every Linux architecture.</summary>
    private static partial class Native
    {
        public const int CurrentFolder = -100;
        public const int TypeMask = 0xF000;
        public const int RegularType = 0x8000;
        public const int FolderType = 0x4000;
        public const int NoSuchFile = 2;
        public const int AccessDenied = 13;
        public const int NotAFolder = 20;

        private const int ReadOnly = 0;
        private const int NoControllingTerminal = 0x100;
        private const int NonBlocking = 0x800;
        private const int CloseOnExec = 0x80000;
        private const int EmptyPath = 0x1000;
        private const uint TypeField = 0x1;
        private const int StatxSize = 256;
        private const int ModeOffset = 28;

        private static readonly Lazy<bool> Probe = new(() =>
        {
            try
            {
                return ModeOf(CurrentFolder, "/", 0) >= 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        });

        /// <summary>Whether the C library has the calls (a C library without <c>statx</c> leaves the runtime's checks).</summary>
        public static bool Available => Probe.Value;

        public static SafeFileHandle OpenForReading(string path) =>
            new(open(path, ReadOnly | NonBlocking | NoControllingTerminal | CloseOnExec), ownsHandle: true);

        /// <summary>The mode bits of a path relative to <paramref name="folder"/> (or of the open file with an empty path and <c>AT_EMPTY_PATH</c>); -1 when it cannot be asked.</summary>
        public static unsafe int ModeOf(int folder, string path, int flags)
        {
            byte* buffer = stackalloc byte[StatxSize];
            return statx(folder, path, flags, TypeField, buffer) == 0 ? *(ushort*)(buffer + ModeOffset) : -1;
        }

        public static int ModeOf(SafeFileHandle handle)
        {
            bool added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                return ModeOf((int)handle.DangerousGetHandle(), "", EmptyPath);
            }
            finally
            {
                if (added)
                    handle.DangerousRelease();
            }
        }

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int open(string path, int flags);

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static unsafe partial int statx(int folder, string path, int flags, uint mask, byte* buffer);
    }
}
