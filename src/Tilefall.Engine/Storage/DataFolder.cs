namespace Tilefall.Engine.Storage;

/// <summary>The desktop systems whose own folder conventions decide where the player's data goes.</summary>
public enum DesktopSystem
{
    /// <summary>Linux and other Unix desktops: the XDG layout.</summary>
    Linux,

    Windows,

    MacOS,
}

/// <summary>Where the game keeps the player's data: the key-value store and the log beside it.</summary>
public static class DataFolder
{
    /// <summary>The folder's name under the XDG data folder.</summary>
    public const string Name = "tilefall";

    /// <summary>The folder's name under Windows' and macOS's application-data folders, written as those systems write names.</summary>
    public const string ProperName = "Tilefall";

    /// <summary>The system this process runs on.</summary>
    public static DesktopSystem Current =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows
        : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS
        : DesktopSystem.Linux;

    /// <summary>
    /// The folder given (for example by <c>--data-dir</c>), else the system's own (<see cref="Choose"/>).
    /// Created if missing; returned as a full path.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        var folder = Path.GetFullPath(Choose(
            Current, overrideDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// The data folder on <paramref name="system"/>, worked out from what is given alone (no file is touched): the
    /// override when there is one; else on Linux <c>$XDG_DATA_HOME/tilefall</c> or <c>~/.local/share/tilefall</c>,
    /// on Windows <c>%APPDATA%\Tilefall</c> (the roaming folder, as for any per-user settings) or
    /// <c>~\AppData\Roaming\Tilefall</c>, on macOS <c>~/Library/Application Support/Tilefall</c>. Paths are written
    /// with that system's separators, whatever system the code runs on.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no override and no home folder (nor, on Windows, an APPDATA) to put it in.</exception>
    public static string Choose(DesktopSystem system, string? overrideDir, Func<string, string?> environment, string? home)
    {
        if (!string.IsNullOrEmpty(overrideDir))
            return overrideDir;
        switch (system)
        {
            case DesktopSystem.Windows:
                // A relative APPDATA would move with the working folder, as a relative XDG_DATA_HOME would.
                var appData = environment("APPDATA");
                if (IsWindowsRooted(appData))
                    return JoinWindows(appData!, ProperName);
                return JoinWindows(Home(home, IsWindowsRooted), "AppData", "Roaming", ProperName);
            case DesktopSystem.MacOS:
                return string.Join('/', Home(home, IsUnixRooted).TrimEnd('/'), "Library", "Application Support", ProperName);
            default:
                // A relative XDG_DATA_HOME is invalid by its own rules and would move with the working folder: ignore it.
                var xdg = environment("XDG_DATA_HOME");
                if (IsUnixRooted(xdg))
                    return string.Join('/', xdg!.TrimEnd('/'), Name);
                return string.Join('/', Home(home, IsUnixRooted).TrimEnd('/'), ".local", "share", Name);
        }
    }

    /// <summary>The home folder; without one the data would land wherever the game was started from.</summary>
    private static string Home(string? home, Func<string?, bool> rooted) =>
        rooted(home) ? home! : throw new InvalidOperationException("No home folder to keep the game's data in; pass a data folder.");

    private static bool IsUnixRooted(string? path) => !string.IsNullOrEmpty(path) && path[0] == '/';

    /// <summary>A drive's root (<c>C:\</c>, <c>C:/</c>) or a share (<c>\\server\share</c>).</summary>
    private static bool IsWindowsRooted(string? path) =>
        path is { Length: >= 3 } && ((char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/') || (path[0] == '\\' && path[1] == '\\'));

    private static string JoinWindows(string root, params string[] parts) => string.Join('\\', [root.TrimEnd('\\', '/'), .. parts]);
}
