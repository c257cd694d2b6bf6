/*
 * Reads the version out of the build properties and compares it with what the game reports in its
 * constants, its replays, its log and the menu's label. The log and menu tests run on a temporary
 * data folder, new for each test because xUnit constructs the class anew every time.
 */
using System.Text.RegularExpressions;
using Tilefall.Engine.Ui;
using Tilefall.Game.Hosting;
using Tilefall.Game.Replay;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>The one version: set in Directory.Build.props, shown by the menu, written first in the log and into replays.</summary>
public sealed partial class GameVersionTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void The_version_is_the_one_in_the_build_properties()
    {
        var props = File.ReadAllText(Path.Combine(Path.GetDirectoryName(Shipped.Content)!, "Directory.Build.props"));
        var set = VersionElement().Match(props);

        Assert.True(set.Success, "Directory.Build.props sets no <Version>");
        Assert.Equal(set.Groups[1].Value, GameVersion.Number);
        // The full version may add build details after a plus sign: for 1.2.0, "1.2.0+abc" passes
        // and "1.2.01" does not.
        Assert.True(GameVersion.Full == GameVersion.Number || GameVersion.Full.StartsWith(GameVersion.Number + "+", StringComparison.Ordinal), GameVersion.Full);
        Assert.Equal(GameVersion.Full, MatchReplay.CurrentGameVersion);
    }

    [Fact]
    public void Each_run_of_the_log_begins_with_the_version()
    {
        // A line already in the file shows that a new run appends to the log instead of replacing
        // it.
        File.WriteAllText(Path.Combine(data.Path, GameWorld.LogFileName), "a line of an earlier run\n");
        // The stage is disposed before the file is read back, so its writing is over by then.
        using (var stage = new Stage(data: data))
            stage.World.Log.Write("a line of this run");

        var lines = File.ReadAllLines(Path.Combine(data.Path, GameWorld.LogFileName));

        Assert.Equal(["a line of an earlier run", $"Tilefall {GameVersion.Full}", "a line of this run"], lines.Take(3));
    }

    [Fact]
    public void The_menu_shows_the_version_in_its_corner()
    {
        using var run = new ArenaRun(data: data);

        run.Load(run.World.Scenes.IndexOf("menu"));
        run.Seconds(0.1f);

        var label = run.World.Find("version")?.Get<UiText>();
        Assert.NotNull(label);
        Assert.Equal("v" + GameVersion.Number, label.text);
        Assert.Empty(run.Problems);
    }

    /// <summary>
    /// Captures the value without surrounding whitespace; a value with a space inside does not
    /// match.
    /// </summary>
    [GeneratedRegex(@"<Version>\s*([^<\s]+)\s*</Version>")]
    private static partial Regex VersionElement();
}
