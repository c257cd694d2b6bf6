/*
 * Gives the replay command files it must refuse and checks for exit code 2 and a single error line
 * that names the file. One theory writes damaged text to a temporary folder, and one fact points
 * at a file that was never written. Both pass --headless and the content folder from Hosted, which
 * leaves the replay file as the thing to complain about.
 */
using Tilefall.Desktop.Commands;
using Tilefall.Desktop.Tests.Host;

namespace Tilefall.Desktop.Tests.Commands;

/// <summary>A file `replay` cannot play as this game's is one line naming it and exit 2, before any window or match.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    /// <summary>
    /// Created on disk at once for the test case, so Dispose can delete it without checking that it
    /// exists.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tilefall-replay-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The rows run from free text and an empty file to texts that begin with a tilefall-replay
    /// line and differ after it, so a right first word alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("not a replay at all\n")]
    [InlineData("")]
    [InlineData("tilefall-replay 99\ngame 1\n")]
    [InlineData("tilefall-replay 1\ngame 1\ncontent 00\n")]
    public void A_damaged_or_foreign_replay_is_refused_in_one_line_with_exit_2(string text)
    {
        var path = Path.Combine(folder, "match.replay");
        File.WriteAllText(path, text);
        var output = new StringWriter();
        var error = new StringWriter();

        int code = CommandLine.Run(["replay", path, "--headless", "--content", Hosted.Content], output, error);

        Assert.Equal(2, code);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("replay: ", line, StringComparison.Ordinal);
        // Only the file name is looked for, so the message may give the path in full or shortened.
        Assert.Contains("match.replay", line, StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void A_replay_that_is_not_there_is_one_line_and_exit_2()
    {
        var error = new StringWriter();

        int code = CommandLine.Run(["replay", Path.Combine(folder, "gone.replay"), "--headless", "--content", Hosted.Content], new StringWriter(), error);

        Assert.Equal(2, code);
        Assert.Contains("gone.replay", Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }
}
