using System.Diagnostics;
using Tilefall.Engine.Storage;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>The game as a player starts it: its own process, its own window, closed with the window's close button.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayProcessTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "tilefall-play-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A development key pressed in the window reaches the game, which stores the points; the close button ends
    /// the process cleanly, and the points are there for the next start.
    /// </summary>
    [InputFact]
    public void Closing_the_window_ends_play_cleanly_with_the_progress_kept()
    {
        using var game = Process.Start(GameProcess.Start("--scene", "menu", "--dev", "--seed", "7", "--data-dir", data, "--content", Hosted.Content))!;
        var output = game.StandardOutput.ReadToEndAsync();
        var error = game.StandardError.ReadToEndAsync();
        using var input = FakeInput.Open();
        try
        {
            Assert.True(GameProcess.WaitFor(() => File.Exists(LogFile) && Log.Contains("first frame drawn", StringComparison.Ordinal), 60),
                "the window never drew its first frame: " + Log);

            // The window spans the screen's top left; the pointer over it gives it the keys.
            input.MoveTo(new System.Numerics.Vector2(200f, 200f));
            input.Strike("a", down: true);
            Thread.Sleep(200);
            input.Strike("a", down: false);
            Assert.True(GameProcess.WaitFor(() => input.CloseWindow("Tilefall") && game.WaitForExit(500), 30), "the game did not end after its window was closed");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
            }
        }

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {error.Result} {output.Result}");
        Assert.Contains("progress is saved", Log, StringComparison.Ordinal);
        using var store = KeyStore.Open(data, _ => { });
        Assert.Equal(999999, store.GetInt("point"));
    }

    /// <summary>
    /// The game's log lines go to the log file exactly as written, not to the terminal; there a player reads at most
    /// one line, that the game runs silent, and none of the sound system's own complaints. With --verbose the log
    /// is echoed on standard output as well (and the window's and the sound system's own lines are let through).
    /// </summary>
    [InputTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_log_goes_to_its_file_and_the_terminal_stays_quiet_unless_asked_for_it(bool verbose)
    {
        string[] args = ["--scene", "arena1", "--seed", "3", "--data-dir", data, "--content", Hosted.Content];
        using var game = Process.Start(GameProcess.Start(verbose ? [.. args, "--verbose"] : args))!;
        var output = game.StandardOutput.ReadToEndAsync();
        var error = game.StandardError.ReadToEndAsync();
        using var input = FakeInput.Open();
        try
        {
            Assert.True(GameProcess.WaitFor(() => File.Exists(LogFile) && Log.Contains("first frame drawn", StringComparison.Ordinal), 60),
                "the window never drew its first frame: " + Log);
            Assert.True(GameProcess.WaitFor(() => input.CloseWindow("Tilefall") && game.WaitForExit(500), 30), "the game did not end after its window was closed");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
            }
        }

        Assert.Equal(0, game.ExitCode);
        // The store's first start in an arena says which skin it fell back to, mark-up and all.
        var marked = Log.Split('\n').First(l => l.StartsWith("<color=red>cGamePlay", StringComparison.Ordinal));
        Assert.EndsWith("</color>", marked.TrimEnd('\r'), StringComparison.Ordinal);
        if (verbose)
        {
            Assert.Contains(marked, output.Result, StringComparison.Ordinal);
            Assert.Contains("first frame drawn", output.Result, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal("", output.Result);
            var complaints = error.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(complaints.Length <= 1 && complaints.All(l => l == "play: no sound device could be opened; the game runs silent."), error.Result);
        }
    }

    /// <summary>
    /// Raylib goes on past a display it cannot open and crashes in its first GL call; the window's commands say
    /// why in one line and exit 1 instead, whether DISPLAY is unset or names a display with no server behind it.
    /// </summary>
    [Theory]
    [InlineData("play", null, "no X display (DISPLAY is unset")]
    [InlineData("play", "silent", "does not answer")]
    [InlineData("screenshot", "silent", "does not answer")]
    public void Without_a_display_that_answers_the_window_commands_say_so_and_exit_1(string command, string? display, string reason)
    {
        // The picture's folder must exist: screenshot makes none.
        Directory.CreateDirectory(data);
        string[] args = command == "play"
            ? ["play", "--data-dir", data]
            : ["screenshot", "--scene", "menu", "--frames", "1", "--out", Path.Combine(data, "shot.png")];
        var start = GameProcess.Start([.. args, "--content", Hosted.Content]);
        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = SilentDisplay();
        }
        using var game = Process.Start(start)!;
        // Both streams are a line or two: read one after the other.
        var error = game.StandardError.ReadToEnd();
        var output = game.StandardOutput.ReadToEnd();
        Assert.True(game.WaitForExit(60_000), $"{command} did not end");

        Assert.True(game.ExitCode == 1, $"exit {game.ExitCode}: {error} {output}");
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(command + ": the window could not open: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, "shot.png")));
    }

    /// <summary>A display number no X server holds on this machine (none has its lock file or socket).</summary>
    private static string SilentDisplay()
    {
        for (var n = 700; ; n++)
        {
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                return ":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Two games on one data folder would overwrite each other's saves; the second says so before any window opens.</summary>
    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_exits_1()
    {
        Directory.CreateDirectory(data);
        using var running = DataFolderLock.TryTake(data);
        Assert.True(running!.Held);
        var start = GameProcess.Start("play", "--data-dir", data, "--content", Hosted.Content);
        start.Environment.Remove("DISPLAY");

        using var game = Process.Start(start)!;
        // Both streams are a line or two: read one after the other.
        var error = game.StandardError.ReadToEnd();
        var output = game.StandardOutput.ReadToEnd();
        Assert.True(game.WaitForExit(60_000), "play did not end");

        Assert.True(game.ExitCode == 1, $"exit {game.ExitCode}: {error} {output}");
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("another copy of the game is already running on " + data, line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, KeyStore.FileName)), "the second game opened the store");
    }

    private string LogFile => Path.Combine(data, "tilefall.log");

    private string Log => GameProcess.ReadShared(LogFile);

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
