using System.Diagnostics;
using System.Text;

namespace Tilefall.Engine.Tests.Storage;

/// <summary>Runs the Tilefall.StoreProbe program, a separate process writing to a store, and reads its reports.</summary>
public sealed class StoreProbe : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder errors = new();

    public StoreProbe(string folder, params string[] arguments)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProgramPath());
        start.ArgumentList.Add(folder);
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        process = Process.Start(start) ?? throw new InvalidOperationException("the probe did not start");
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
                errors.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
    }

    public string Errors
    {
        get
        {
            lock (errors)
                return errors.ToString();
        }
    }

    /// <summary>The next report, or null once the probe has ended.</summary>
    public Report? ReadReport()
    {
        var line = process.StandardOutput.ReadLine();
        return line is null ? null : Report.Parse(line);
    }

    /// <summary>Kills the probe at once (SIGKILL), then returns the reports it finished writing before it died.</summary>
    public List<Report> KillAndCollect()
    {
        process.Kill();
        process.WaitForExit();
        var rest = process.StandardOutput.ReadToEnd();
        // A line without its newline was cut off by the kill.
        var complete = rest[..(rest.LastIndexOf('\n') + 1)];
        return [.. complete.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(Report.Parse)];
    }

    /// <summary>Reads reports until the probe ends of itself; returns them and its exit code.</summary>
    public (List<Report> Reports, int ExitCode) Finish()
    {
        var reports = new List<Report>();
        while (ReadReport() is { } report)
            reports.Add(report);
        process.WaitForExit();
        return (reports, process.ExitCode);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }

    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
            return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    // Built beside this assembly, or in its own project's output folder, which sits where this project's does
    // with the project name swapped (bin/<configuration>/<framework> or an artifacts layout alike).
    private static string ProgramPath()
    {
        const string name = "Tilefall.StoreProbe";
        var here = AppContext.BaseDirectory;
        var candidates = new[]
        {
            Path.Combine(here, name + ".dll"),
            Path.Combine(here.Replace("Tilefall.Engine.Tests", name, StringComparison.Ordinal), name + ".dll"),
        };
        return candidates.FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException($"{name}.dll was not built; looked for {string.Join(", ", candidates)}");
    }
}

/// <summary>One write the probe saw return: the key, its type and its value as text.</summary>
public sealed record Report(string Type, string Key, string Value)
{
    public static Report Parse(string line)
    {
        var parts = line.Split(' ', 3);
        return parts.Length == 3 ? new Report(parts[0], parts[1], parts[2]) : throw new FormatException($"bad report: {line}");
    }
}
