/*
 * Checks how the data folder is picked and made. DataFolder.Choose takes the system, the override,
 * a lookup for environment variables and the home folder as arguments, so the rules of all three
 * systems can be tested on any machine without touching its real environment. DataFolder.Resolve
 * is tested on the real disk, inside a temporary folder.
 */
using Tilefall.Engine.Storage;

namespace Tilefall.Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // The choice on each system from its environment alone: "-" is an unset value. Each system's paths are written
    // with its own separators, whatever system runs the test.
    [Theory]
    [InlineData(DesktopSystem.Linux, "/given", "/xdg", "-", "/home/ann", "/given")]
    [InlineData(DesktopSystem.Linux, "-", "/xdg", "-", "/home/ann", "/xdg/tilefall")]
    [InlineData(DesktopSystem.Linux, "", "/xdg/", "-", "/home/ann", "/xdg/tilefall")]
    [InlineData(DesktopSystem.Linux, "-", "-", "-", "/home/ann", "/home/ann/.local/share/tilefall")]
    [InlineData(DesktopSystem.Linux, "-", "", "-", "/home/ann", "/home/ann/.local/share/tilefall")]
    [InlineData(DesktopSystem.Linux, "-", "relative/xdg", "-", "/home/ann", "/home/ann/.local/share/tilefall")]
    [InlineData(DesktopSystem.Linux, "-", "-", @"C:\Users\ann\AppData\Roaming", "/home/ann", "/home/ann/.local/share/tilefall")]
    [InlineData(DesktopSystem.Windows, @"D:\games\tf", "-", @"C:\Users\ann\AppData\Roaming", @"C:\Users\ann", @"D:\games\tf")]
    [InlineData(DesktopSystem.Windows, "-", "-", @"C:\Users\ann\AppData\Roaming", @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\Tilefall")]
    [InlineData(DesktopSystem.Windows, "-", "-", @"C:\Users\ann\AppData\Roaming\", @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\Tilefall")]
    [InlineData(DesktopSystem.Windows, "-", "-", @"\\server\profiles\ann", @"C:\Users\ann", @"\\server\profiles\ann\Tilefall")]
    [InlineData(DesktopSystem.Windows, "-", "/xdg", "-", @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\Tilefall")]
    [InlineData(DesktopSystem.Windows, "-", "-", @"relative\appdata", @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\Tilefall")]
    [InlineData(DesktopSystem.MacOS, "-", "-", "-", "/Users/ann", "/Users/ann/Library/Application Support/Tilefall")]
    [InlineData(DesktopSystem.MacOS, "-", "/xdg", @"C:\x", "/Users/ann/", "/Users/ann/Library/Application Support/Tilefall")]
    [InlineData(DesktopSystem.MacOS, "/Volumes/usb/tf", "/xdg", "-", "/Users/ann", "/Volumes/usb/tf")]
    public void Each_system_has_its_own_folder_and_the_override_wins_everywhere(
        DesktopSystem system, string overrideDir, string xdg, string appData, string home, string expected)
    {
        // Both variables are supplied on every system, so a row can show that one system ignores
        // the other's: Linux with only APPDATA set still falls back to the home folder.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Unset(xdg), ["APPDATA"] = Unset(appData) };

        // For example, Linux with an empty override and "/xdg/" skips the override and gives
        // "/xdg/tilefall", with no doubled separator.
        var chosen = DataFolder.Choose(system, Unset(overrideDir), name => environment.GetValueOrDefault(name), home);

        Assert.Equal(expected, chosen);
    }

    [Theory]
    [InlineData(DesktopSystem.Linux, "")]
    [InlineData(DesktopSystem.Linux, "relative/home")]
    [InlineData(DesktopSystem.Windows, "")]
    [InlineData(DesktopSystem.Windows, "/home/ann")]
    [InlineData(DesktopSystem.MacOS, "-")]
    public void Without_an_override_or_a_home_folder_it_refuses_rather_than_use_the_working_folder(DesktopSystem system, string home)
    {
        // With the override and every variable null, only home is left to decide. "/home/ann" is
        // refused for Windows because it names no drive and so is not a full path there.
        Assert.Throws<InvalidOperationException>(() => DataFolder.Choose(system, null, _ => null, Unset(home)));
    }

    [Fact]
    public void The_folder_resolved_is_a_full_path_and_is_made()
    {
        // Neither a nor b exists yet, so both levels have to be created.
        var given = Path.Combine(folder.Path, "a", "b");

        var result = DataFolder.Resolve(given);

        Assert.Equal(Path.GetFullPath(given), result);
        Assert.True(Directory.Exists(result));
    }

    /// <summary>
    /// Only "-" becomes null; an empty string passes through unchanged, so rows can tell an unset
    /// variable from one set to nothing.
    /// </summary>
    private static string? Unset(string value) => value == "-" ? null : value;
}
