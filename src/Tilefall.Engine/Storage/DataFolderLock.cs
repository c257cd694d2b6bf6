namespace Tilefall.Engine.Storage;

/// <summary>
/// One running game per data folder: a lock on <see cref="FileName"/> in the folder, held until disposed (the
/// system drops it when the process ends, however it ends). Two games on one folder would each keep their own
/// copy of the progress in memory and overwrite each other's saves; the second one is told at start instead.
/// The lock is the process's, not the store's: tools and tests may still open stores on any folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tilefall.lock";

    private readonly FileStream? file;

    private DataFolderLock(FileStream? file) => this.file = file;

    /// <summary>
    /// Whether the lock is held. False when the folder cannot hold a lock file (it is read-only and has none):
    /// nothing can be saved there either, and the store says so.
    /// </summary>
    public bool Held => file is not null;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/>; null when another process (or another lock in this one)
    /// holds it.
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // No other open of the file is shared: on Unix this is an exclusive advisory lock (flock) on it.
            return new DataFolderLock(Open(path));
        }
        catch (IOException error) when (IsHeldElsewhere(error))
        {
            return null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
    }

    public void Dispose() => file?.Dispose();

    private static FileStream Open(string path)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException)
        {
            // A read-only folder or file: a lock taken for reading excludes a second game as well.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
        try
        {
            // The holder's process id, for a person who wonders which game holds it; the lock works without it.
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (IOException)
        {
            // A full disk: the lock is held all the same.
        }
        return stream;
    }

    // EWOULDBLOCK from flock on Unix; a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException error) =>
        error.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
