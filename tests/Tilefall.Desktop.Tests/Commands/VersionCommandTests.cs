/*
 * Runs --version in the test process and expects GameVersion.Full as the whole output, surrounding
 * whitespace aside, with nothing on the error stream.
 */
using Tilefall.Desktop.Commands;
using Tilefall.Game.Hosting;

namespace Tilefall.Desktop.Tests.Commands;

public sealed class VersionCommandTests
{
    [Fact]
    public void Version_prints_the_games_version_alone_and_exits_0()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = CommandLine.Run(["--version"], output, error);

        Assert.Equal(0, code);
        Assert.Equal(GameVersion.Full, output.ToString().Trim());
        Assert.Equal("", error.ToString());
    }
}
