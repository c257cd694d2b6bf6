namespace Tilefall.Engine.Core;

/// <summary>
/// Plain text lines to a log file, once attached, and to whoever listens (<see cref="LineWritten"/>); to
/// standard output too when <see cref="ToConsole"/> is on (a host's verbose mode). Colour mark-up such as
/// "&lt;color=red&gt;" is written exactly as given: the log keeps what the game said. A log file that
/// cannot be opened or written (a read-only folder, a full disk) is let go with one line saying so; the game goes on.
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
        string? lost = null;
        lock (gate)
        {
            if (ToConsole)
                Console.Out.WriteLine(line);
            try
            {
                file?.WriteLine(line);
            }
            catch (Exception error) when (IsFileFailure(error))
            {
                lost = LetFileGo(error);
            }
        }
        LineWritten?.Invoke(line);
        if (lost is not null)
            Warning(lost);
    }

    public void Warning(string line) => Write("warning: " + line);

    public void Error(string line) => Write("error: " + line);

    /// <summary>
    /// Appends every later line to the file at <paramref name="path"/> (flushed per line: a crash keeps what was
    /// said), after <paramref name="heading"/> when one is given: the file's own first line for this run (which
    /// build wrote what follows), not a line the game said, so neither the console nor <see cref="LineWritten"/>
    /// sees it. False, with a warning line, when the file cannot be opened; the log goes on without it.
    /// </summary>
    public bool AttachFile(string path, string? heading = null)
    {
        string? problem = null;
        lock (gate)
        {
            LetFileGo(null);
            try
            {
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                if (heading is not null)
                    file.WriteLine(heading);
            }
            catch (Exception error) when (IsFileFailure(error))
            {
                // A heading that cannot be written (a full disk) leaves the file as unusable as one that cannot be opened.
                LetFileGo(null);
                problem = $"the log file {path} cannot be opened ({error.Message}); the log goes on without it.";
            }
        }
        if (problem is null)
            return true;
        Warning(problem);
        return false;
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
            LetFileGo(null);
    }

    // A full disk surfaces as an IOException, a file-size limit (EFBIG) as an ArgumentOutOfRangeException.
    private static bool IsFileFailure(Exception error) =>
        error is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException;

    // Closes the file; what could not be written stays unwritten. Returns the line that says so, if it failed.
    private string? LetFileGo(Exception? failure)
    {
        try
        {
            file?.Dispose();
        }
        catch (Exception error) when (IsFileFailure(error))
        {
            // The lines still buffered cannot reach the file either.
        }
        file = null;
        return failure is null ? null : $"the log file cannot be written ({failure.Message}); the log goes on without it.";
    }
}
