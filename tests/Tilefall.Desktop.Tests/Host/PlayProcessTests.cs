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
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "tilefall.dll"), "--scene", "menu", "--dev", "--seed", "7",
            "--data-dir", data, "--content", Hosted.Content })
        {
            start.ArgumentList.Add(arg);
        }
        using var game = Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var error = game.StandardError.ReadToEndAsync();
        using var input = FakeInput.Open();
        try
        {
            Assert.True(WaitFor(() => File.Exists(LogFile) && Log.Contains("first frame drawn", StringComparison.Ordinal), 60),
                "the window never drew its first frame: " + Log);

            // The window spans the screen's top left; the pointer over it gives it the keys.
            input.MoveTo(new System.Numerics.Vector2(200f, 200f));
            input.Strike("a", down: true);
            Thread.Sleep(200);
            input.Strike("a", down: false);
            Assert.True(WaitFor(() => input.CloseWindow("Tilefall") && game.WaitForExit(500), 30), "the game did not end after its window was closed");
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

    /// <summary>Raylib goes on past a display it cannot open and crashes in its first GL call; play says why and exits 1 instead.</summary>
    [Fact]
    public void Without_a_display_play_says_so_and_exits_1_rather_than_crashing()
    {
        var (exit, error, output) = PlayWithoutDisplay();

        Assert.True(exit == 1, $"exit {exit}: {error} {output}");
        Assert.Contains("no X display", error, StringComparison.Ordinal);
    }

    /// <summary>Two games on one data folder would overwrite each other's saves; the second says so before any window opens.</summary>
    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_exits_1()
    {
        Directory.CreateDirectory(data);
        using var running = DataFolderLock.TryTake(data);
        Assert.True(running!.Held);

        var (exit, error, output) = PlayWithoutDisplay();

        Assert.True(exit == 1, $"exit {exit}: {error} {output}");
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("another copy of the game is already running on " + data, line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, KeyStore.FileName)), "the second game opened the store");
    }

    /// <summary>Runs <c>play</c> on this test's data folder with no display, to its end.</summary>
    private (int ExitCode, string Error, string Output) PlayWithoutDisplay()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment.Remove("DISPLAY");
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "tilefall.dll"), "play", "--data-dir", data, "--content", Hosted.Content })
        {
            start.ArgumentList.Add(arg);
        }
        using var game = Process.Start(start)!;
        // Both streams are a line or two: read one after the other.
        var error = game.StandardError.ReadToEnd();
        var output = game.StandardOutput.ReadToEnd();
        Assert.True(game.WaitForExit(60_000), "play did not end");
        return (game.ExitCode, error, output);
    }

    private string LogFile => Path.Combine(data, "tilefall.log");

    private string Log => File.Exists(LogFile) ? ReadShared(LogFile) : "";

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }
            Thread.Sleep(100);
        }
        return condition();
    }

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
