using System.Diagnostics;

namespace Tilefall.Engine.Tests.Storage;

/// <summary>How a probe is started: directly, as a user whom file permissions bind, or with a file-size limit.</summary>
public sealed record ChildProcess(string[] Command, IReadOnlyDictionary<string, string> Environment)
{
    /// <summary>The user a child runs as when the tests run as root: "nobody".</summary>
    public const int UnprivilegedId = 65534;

    private static readonly Lazy<string?> UnprivilegedProblem = new(FindUnprivilegedProblem);

    public static ChildProcess Plain { get; } = new([], new Dictionary<string, string>());

    /// <summary>
    /// A child that file permissions apply to. Root ignores them, so when the tests run as root (as they do in
    /// CI) the child drops to <see cref="UnprivilegedId"/> through setpriv; otherwise it runs as the tests' user.
    /// </summary>
    public static ChildProcess Unprivileged => System.Environment.IsPrivilegedProcess ? DropToNobody : Plain;

    /// <summary>Why <see cref="Unprivileged"/> cannot run here, or null when it can.</summary>
    public static string? UnprivilegedMissing => UnprivilegedProblem.Value;

    /// <summary>
    /// A child whose files may grow to at most <paramref name="kib"/> KiB each: past it the kernel refuses the
    /// write (EFBIG, with SIGXFSZ ignored), as a full disk refuses one (ENOSPC). The runtime's double-mapped code
    /// memory is itself a file and would fall under the limit, so that mapping is turned off in the child.
    /// </summary>
    public static ChildProcess WithFileSizeLimit(int kib) => new(
        ["bash", "-c", $"trap '' XFSZ; ulimit -f {kib}; exec \"$@\"", "bash"],
        new Dictionary<string, string> { ["DOTNET_EnableWriteXorExecute"] = "0" });

    /// <summary>Why <see cref="WithFileSizeLimit"/> cannot run here, or null when it can.</summary>
    public static string? FileSizeLimitMissing =>
        OperatingSystem.IsLinux() && File.Exists("/bin/bash") ? null : "a file-size limit needs Linux and bash";

    /// <summary>Gives a folder to the user an unprivileged child runs as (a no-op when that is the tests' own user).</summary>
    public static void Hand(string folder)
    {
        if (!System.Environment.IsPrivilegedProcess)
            return;
        var chown = Process.Start("chown", ["-R", $"{UnprivilegedId}:{UnprivilegedId}", folder])!;
        chown.WaitForExit();
        Assert.Equal(0, chown.ExitCode);
    }

    private static ChildProcess DropToNobody { get; } = new(
        ["setpriv", $"--reuid={UnprivilegedId}", $"--regid={UnprivilegedId}", "--clear-groups", "--"],
        new Dictionary<string, string>());

    // The child must be able to start: setpriv present, and the runtime and the probe readable by that user.
    private static string? FindUnprivilegedProblem()
    {
        if (OperatingSystem.IsWindows())
            return "file modes are not how Windows makes a file read-only";
        if (!System.Environment.IsPrivilegedProcess)
            return null;
        if (!OperatingSystem.IsLinux())
            return "running as root, and dropping to an unprivileged user is done here only on Linux";
        try
        {
            using var probe = new StoreProbe(DropToNobody, "usage-check", "/");
            return probe.EndInput() == 2 ? null : $"running as root, and the user {UnprivilegedId} cannot start the probe: {probe.Errors}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"running as root without setpriv to drop to an unprivileged user ({e.Message})";
        }
    }
}

/// <summary>A test whose child process must be bound by file permissions; skipped, with the reason, where it cannot be.</summary>
public sealed class UnprivilegedFactAttribute : FactAttribute
{
    public UnprivilegedFactAttribute()
    {
        if (ChildProcess.UnprivilegedMissing is { } why)
            Skip = why;
    }
}

/// <summary>A test whose child process runs under a file-size limit; skipped, with the reason, where it cannot.</summary>
public sealed class FileSizeLimitFactAttribute : FactAttribute
{
    public FileSizeLimitFactAttribute()
    {
        if (ChildProcess.FileSizeLimitMissing is { } why)
            Skip = why;
    }
}
