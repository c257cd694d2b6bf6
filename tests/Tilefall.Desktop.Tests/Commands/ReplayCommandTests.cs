using System.Diagnostics;
using Tilefall.Desktop.Commands;
using Tilefall.Desktop.Tests.Host;
using Tilefall.Game.Replay;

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

    /// <summary>A replay only reads the data folder; one a running game holds is left alone, said in one line, and the replay plays on.</summary>
    [Fact]
    public void A_replay_on_a_data_folder_a_game_holds_says_so_in_one_line_and_plays_on_a_store_of_its_own()
    {
        var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        using var game = Tilefall.Engine.Storage.DataFolderLock.TryTake(data);
        var path = Path.Combine(folder, "match.replay");
        File.WriteAllText(path, "not a replay at all\n");
        var error = new StringWriter();

        int code = CommandLine.Run(["replay", path, "--headless", "--data-dir", data, "--content", Hosted.Content], new StringWriter(), error);

        Assert.Equal(2, code);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Equal($"replay: another copy of the game is running on {data}; the replay plays on a store of its own and takes none of that folder's window settings", lines[0]);
        Assert.Contains("match.replay", lines[1], StringComparison.Ordinal);
    }

    public static TheoryData<string> NotPlainFiles => ["/dev/zero", "/dev/urandom", "fifo", "folder", "oversized"];

    /// <summary>
    /// What is not a plain file of a replay's size is refused before a byte is read: <c>/dev/zero</c> once filled the
    /// memory and a FIFO without a writer blocked the command for ever (this test would hang).
    /// </summary>
    [Theory]
    [MemberData(nameof(NotPlainFiles))]
    public void A_device_a_fifo_a_folder_or_an_oversized_file_is_refused_in_one_line_with_exit_2(string kind)
    {
        var path = kind.StartsWith('/') ? kind : Path.Combine(folder, kind + ".replay");
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", [path])!)
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "oversized":
                // Sparse: its size is past the bound without the disk holding it.
                using (var file = File.Create(path))
                    file.SetLength(ReplayFile.MaxBytes + 1);
                break;
        }
        var output = new StringWriter();
        var error = new StringWriter();

        int code = CommandLine.Run(["replay", path, "--headless", "--content", Hosted.Content], output, error);

        Assert.Equal(2, code);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"replay: {path} cannot be read: ", line, StringComparison.Ordinal);
        Assert.Contains(kind switch { "folder" => "folder", "oversized" => "larger than 32 MB", _ => "not a plain file" }, line, StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
    }
}
