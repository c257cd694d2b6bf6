namespace Tilefall.Engine.Storage;

/// <summary>Where the game keeps the player's data: the key-value store and the log beside it.</summary>
public static class DataFolder
{
    public const string Name = "tilefall";

    /// <summary>
    /// The folder given (for example by <c>--data-dir</c>), else <c>$XDG_DATA_HOME/tilefall</c>, else
    /// <c>~/.local/share/tilefall</c>; on Windows and macOS the local application-data folder's
    /// <c>tilefall</c>. Created if missing; returned as a full path.
    /// </summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(
            overrideDir,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : null);

    /// <param name="platformFolder">The platform's own data folder where the XDG layout does not apply.</param>
    internal static string Resolve(string? overrideDir, Func<string, string?> environment, string home, string? platformFolder)
    {
        var folder = Choose(overrideDir, environment, home, platformFolder);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string Choose(string? overrideDir, Func<string, string?> environment, string home, string? platformFolder)
    {
        if (!string.IsNullOrEmpty(overrideDir))
            return Path.GetFullPath(overrideDir);
        if (!string.IsNullOrEmpty(platformFolder))
            return Path.Combine(platformFolder, Name);
        // A relative XDG_DATA_HOME is invalid by its own rules and would move with the working folder: ignore it.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(xdg, Name);
        // Without a home folder the data would land wherever the game was started from.
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home))
            throw new InvalidOperationException("No home folder to keep the game's data in; pass a data folder.");
        return Path.Combine(home, ".local", "share", Name);
    }
}
