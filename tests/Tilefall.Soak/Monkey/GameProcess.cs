using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tilefall.Soak.Monkey;

/// <summary>
/// The game as a player runs it, <c>tilefall play</c> in a process of its own, watched from outside: the new lines of
/// its log file, what it says on its error stream, its resident memory and how it ended.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> errorLines = [];
    private readonly string logFile;
    private long logRead;
    private readonly StringBuilder partial = new();

    /// <summary>Starts the game on <paramref name="scene"/> with its data in <paramref name="data"/>, in the working folder <paramref name="folder"/>.</summary>
    public GameProcess(string game, string content, string data, string folder, string scene, ulong seed)
    {
        logFile = Path.Combine(data, "tilefall.log");
        logRead = File.Exists(logFile) ? new FileInfo(logFile).Length : 0;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var arg in (string[])[game, "play", "--dev", "--scene", scene, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--content", content])
            start.ArgumentList.Add(arg);
        process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (errorLines)
                    errorLines.Add(line);
            }
        };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>The lines the game wrote on its error stream so far.</summary>
    public IReadOnlyList<string> ErrorLines
    {
        get
        {
            lock (errorLines)
                return [.. errorLines];
        }
    }

    /// <summary>The whole lines its log file gained since the last call (the log is shared with earlier runs on the same folder).</summary>
    public List<string> NewLogLines()
    {
        var lines = new List<string>();
        if (!File.Exists(logFile))
            return lines;
        using var stream = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length <= logRead)
            return lines;
        stream.Position = logRead;
        var bytes = new byte[stream.Length - logRead];
        stream.ReadExactly(bytes);
        logRead += bytes.Length;
        partial.Append(Encoding.UTF8.GetString(bytes));
        var text = partial.ToString();
        var end = text.LastIndexOf('\n');
        if (end < 0)
            return lines;
        lines.AddRange(text[..end].Split('\n').Select(l => l.TrimEnd('\r')));
        partial.Clear().Append(text, end + 1, text.Length - end - 1);
        return lines;
    }

    /// <summary>The process's resident memory in MB, from /proc; 0 once it has gone.</summary>
    public double ResidentMb()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }

    /// <summary>Waits up to <paramref name="limit"/> for the process to end; false when it is still running.</summary>
    public bool WaitForExit(TimeSpan limit) => process.WaitForExit(limit);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }
}
