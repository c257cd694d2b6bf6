/*
 * Checks that a Log copies its lines to an attached file, and that a file which fails is dropped
 * after one warning while the log goes on. Capture gives the list of lines the log has said, and
 * ReadShared gives what reached the disk, so a test can compare the two. Failures come from a path
 * that cannot exist or from /dev/full.
 */
using Tilefall.Engine.Core;
using Tilefall.Engine.Tests.Storage;

namespace Tilefall.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Lines_reach_the_file_as_they_are_written()
    {
        var path = folder.File("tilefall.log");
        using var log = new Log { ToConsole = false };
        Assert.True(log.AttachFile(path));
        log.Write("<color=red>one</color>");

        // The log is still open here, so the line must have been flushed by Write and not by
        // Dispose.
        Assert.Equal("<color=red>one</color>" + Environment.NewLine, ReadShared(path));
    }

    [Fact]
    public void A_heading_opens_the_runs_lines_in_the_file_and_is_not_a_line_the_game_said()
    {
        var path = folder.File("tilefall.log");
        File.WriteAllText(path, "earlier run" + Environment.NewLine);
        using var log = new Log { ToConsole = false };
        var lines = log.Capture();

        // Attaching appends: the earlier run's text stays, and the heading follows it in the file
        // but not in the captured lines.
        Assert.True(log.AttachFile(path, heading: "Tilefall 1.2.3"));
        log.Write("one");

        Assert.Equal(["earlier run", "Tilefall 1.2.3", "one"], ReadShared(path).Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["one"], lines);
    }

    [FullDeviceFact]
    public void A_heading_that_cannot_be_written_lets_the_file_go_with_one_warning()
    {
        using var log = new Log { ToConsole = false };
        var lines = log.Capture();

        // The device opens without error, as the next test shows; it is writing the heading that
        // fails and turns the result to false.
        Assert.False(log.AttachFile("/dev/full", heading: "Tilefall 1.2.3"));
        log.Write("one");

        Assert.Equal(2, lines.Count);
        Assert.StartsWith("warning: the log file /dev/full cannot be opened", lines[0]);
        Assert.Equal("one", lines[1]);
    }

    // Writes to /dev/full fail with ENOSPC: a disk that is full, for any user, root included.
    [FullDeviceFact]
    public void A_log_file_on_a_full_disk_is_let_go_with_one_warning_and_the_log_goes_on()
    {
        using var log = new Log { ToConsole = false };
        var lines = log.Capture();
        Assert.True(log.AttachFile("/dev/full"));

        log.Write("one");
        log.Write("two");

        // The failing line is still captured, ahead of the warning. The second write adds no
        // warning because the file has been let go.
        Assert.Equal(3, lines.Count);
        Assert.Equal("one", lines[0]);
        Assert.StartsWith("warning: the log file cannot be written", lines[1]);
        Assert.Equal("two", lines[2]);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_said_once_and_the_log_goes_on_without_it()
    {
        // A plain file where the path needs a folder makes opening fail whatever the user's
        // rights.
        File.WriteAllText(folder.File("not-a-folder"), "");
        using var log = new Log { ToConsole = false };
        var lines = log.Capture();

        Assert.False(log.AttachFile(Path.Combine(folder.File("not-a-folder"), "tilefall.log")));
        log.Write("still here");

        Assert.Equal(2, lines.Count);
        Assert.StartsWith("warning: the log file", lines[0]);
        Assert.Equal("still here", lines[1]);
    }

    private static string ReadShared(string path)
    {
        // The log still holds the file open for writing, so the reader must share write access or
        // the open can be refused.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

/// <summary>A test that writes to /dev/full; skipped, saying so, where there is none.</summary>
public sealed class FullDeviceFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit reads Skip from the attribute and reports the text as the reason; left null, the test
    /// runs.
    /// </summary>
    public FullDeviceFactAttribute()
    {
        if (!File.Exists("/dev/full"))
            Skip = "there is no /dev/full here";
    }
}
