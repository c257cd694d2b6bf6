using System.Diagnostics;
using System.Text;

namespace Tilefall.Engine.Tests.Storage;

/// <summary>Runs the Tilefall.StoreProbe program, a separate process using a store, and talks to it line by line.</summary>
public sealed class StoreProbe : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder errors = new();

    /// <param name="arguments">The probe's mode, its folder and the mode's own arguments.</param>
    public StoreProbe(params string[] arguments)
        : this(ChildProcess.Plain, arguments)
    {
    }

    public StoreProbe(ChildProcess how, params string[] arguments)
    {
        var start = new ProcessStartInfo(how.Command.Length > 0 ? how.Command[0] : DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var part in how.Command.Skip(1))
            start.ArgumentList.Add(part);
        if (how.Command.Length > 0)
            start.ArgumentList.Add(DotnetHost());
        start.ArgumentList.Add(ProgramPath());
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        foreach (var (name, value) in how.Environment)
            start.Environment[name] = value;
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

    /// <summary>The store's log lines the probe passed on (on its error stream), so far.</summary>
    public List<string> LogLines =>
        [.. Errors.Split('\n').Where(l => l.StartsWith("log: ", StringComparison.Ordinal)).Select(l => l["log: ".Length..].TrimEnd('\r'))];

    /// <summary>The next report, or null once the probe has ended.</summary>
    public Report? ReadReport()
    {
        var line = process.StandardOutput.ReadLine();
        return line is null ? null : Report.Parse(line);
    }

    /// <summary>The next line the probe prints; fails the test when the probe has ended instead.</summary>
    public string ReadLine() =>
        process.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"the probe ended early: {Errors}");

    /// <summary>Sends one command and returns the probe's answer.</summary>
    public string Ask(string command)
    {
        process.StandardInput.Write(command + "\n");
        process.StandardInput.Flush();
        return ReadLine();
    }

    /// <summary>Closes the probe's input (a holding probe lets go and ends) and waits for it to end.</summary>
    public int EndInput()
    {
        process.StandardInput.Close();
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Kills the probe at once (SIGKILL), then returns the reports it finished writing before it died.</summary>
    public List<Report> KillAndCollect()
    {
        Kill();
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

    /// <summary>Kills the probe at once (SIGKILL) and waits until it is gone.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
            Kill();
        process.Dispose();
    }

    private static string DotnetHost() => ChildProgram.DotnetHost();

    private static string ProgramPath() => ChildProgram.PathOf("Tilefall.StoreProbe", "Tilefall.Engine.Tests");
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
