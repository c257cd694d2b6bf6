/*
 * Tests how DataFolder.Resolve picks the data folder from an override, the environment, the home
 * folder and a platform folder, and that it creates the folder it returns. The environment is
 * passed in as a lookup function, so no test changes the variables of the test process.
 */
using Tilefall.Engine.Storage;

namespace Tilefall.Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // Paths are relative to the temp folder: "<t>" stands for it, "-" for an unset value.
    [Theory]
    [InlineData("<t>/given", "<t>/xdg", "<t>/home", "<t>/given")]
    [InlineData("-", "<t>/xdg", "<t>/home", "<t>/xdg/tilefall")]
    [InlineData("", "<t>/xdg", "<t>/home", "<t>/xdg/tilefall")]
    [InlineData("-", "-", "<t>/home", "<t>/home/.local/share/tilefall")]
    [InlineData("-", "", "<t>/home", "<t>/home/.local/share/tilefall")]
    [InlineData("-", "relative/xdg", "<t>/home", "<t>/home/.local/share/tilefall")]
    public void The_folder_comes_from_the_override_then_XDG_then_home_and_is_created(
        string overrideDir, string xdg, string home, string expected)
    {
        // A null platform folder selects the XDG layout. With XDG_DATA_HOME as "relative/xdg" the
        // value is passed over, and the result is home/.local/share/tilefall, just as when it is
        // unset or empty.
        var result = DataFolder.Resolve(
            Expand(overrideDir),
            name => name == "XDG_DATA_HOME" ? Expand(xdg) : null,
            Expand(home)!,
            platformFolder: null);

        Assert.Equal(Expand(expected), result);
        Assert.True(Directory.Exists(result));
    }

    [Fact]
    public void The_platform_folder_is_used_where_the_XDG_layout_does_not_apply()
    {
        // All three sources have a value here, and the platform folder wins over both XDG and
        // home.
        var result = DataFolder.Resolve(null, _ => folder.File("xdg"), folder.File("home"), folder.File("appdata"));

        Assert.Equal(Path.Combine(folder.Path, "appdata", "tilefall"), result);
        Assert.True(Directory.Exists(result));
    }

    [Fact]
    public void Without_an_override_or_a_home_folder_it_refuses_rather_than_use_the_working_folder()
    {
        Assert.Throws<InvalidOperationException>(() => DataFolder.Resolve(null, _ => null, "", null));
    }

    /// <summary>
    /// Only "-" becomes null. An empty string stays empty, so the cases can tell an unset value
    /// from an empty one.
    /// </summary>
    private string? Expand(string value) =>
        value == "-" ? null : value.Replace("<t>", folder.Path, StringComparison.Ordinal).Replace('/', Path.DirectorySeparatorChar);
}
