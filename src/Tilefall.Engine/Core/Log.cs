namespace Tilefall.Engine.Core;

/// <summary>
/// Plain text lines to a log file, once attached, and to whoever listens (<see cref="LineWritten"/>); to
/// standard output too when <see cref="ToConsole"/> is on (a host's verbose mode). Colour mark-up such as
/// "&lt;color=red&gt;" is written exactly as given: the log keeps what the game said.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object gate = new();
    private StreamWriter? file;

    /// <summary>Whether lines also go to standard output; off unless a host turns it on.</summary>
    public bool ToConsole { get; set; }

    /// <summary>Raised for every line, on the thread that wrote it; tests capture lines through it.</summary>
    public event Action<string>? LineWritten;

    public void Write(string line)
    {
        lock (gate)
        {
            if (ToConsole)
                Console.Out.WriteLine(line);
            file?.WriteLine(line);
        }
        LineWritten?.Invoke(line);
    }

    public void Warning(string line) => Write("warning: " + line);

    public void Error(string line) => Write("error: " + line);

    /// <summary>Appends every later line to the file at <paramref name="path"/> (flushed per line: a crash keeps what was said).</summary>
    public void AttachFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    /// <summary>Collects every line written from now on into a list (for tests).</summary>
    public List<string> Capture()
    {
        var lines = new List<string>();
        LineWritten += line => { lock (lines) lines.Add(line); };
        return lines;
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
