using System.Diagnostics;
using System.Numerics;
using Tilefall.Engine.Input;
using Tilefall.Engine.Storage;
using Tilefall.Game.Hosting;
using Tilefall.Game.Panels;
using Tilefall.Game.Replay;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>
/// The game as a player runs it, in processes of its own: what the window remembers from one start to the next, and
/// the match it records, played again by other processes.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlaySessionTests : IDisposable
{
    private const string Title = GameWindow.Title;

    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh name gives each test its own store,
    /// log and recordings.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "tilefall-session-" + Guid.NewGuid().ToString("N"));

    public PlaySessionTests() => Directory.CreateDirectory(data);

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Read anew on each use, so a wait that polls it sees the lines the running game has added
    /// since.
    /// </summary>
    private string Log => GameProcess.ReadShared(Path.Combine(data, "tilefall.log"));

    /// <summary>Starts play on this test's data folder, waits for its first frame, lets <paramref name="act"/> work the window, then closes it.</summary>
    private void Play(Action<FakeInput, int> act, params string[] args) => Play(null, act, args);

    /// <summary>As above, on the display <paramref name="display"/> (null: the tests' own).</summary>
    private void Play(string? display, Action<FakeInput, int> act, params string[] args)
    {
        var start = GameProcess.Start(["play", .. args, "--data-dir", data, "--content", Hosted.Content]);
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }
        using var game = Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var error = game.StandardError.ReadToEndAsync();
        using var input = FakeInput.Open(display);
        try
        {
            Assert.True(GameProcess.WaitFor(() => Log.Contains("first frame drawn", StringComparison.Ordinal), 60), "the window never drew its first frame: " + Log);
            // The window takes the keyboard a moment after it shows (the X server hands it over when asked); keys struck
            // before that go elsewhere.
            Assert.True(GameProcess.WaitFor(() => input.HasKeys(Title, game.Id), 10), "the game's window never had the keys");
            act(input, game.Id);
            Assert.True(GameProcess.WaitFor(() => input.CloseWindow(Title) && game.WaitForExit(500), 30), "the game did not end after its window was closed");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
            }
        }
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {error.Result} {output.Result}");
    }

    /// <summary>
    /// Holds the key long enough for a frame to see it down, then waits 300 ms after the release so
    /// the game can act on it before the next input.
    /// </summary>
    private static void Strike(FakeInput input, string key, int holdMilliseconds = 150)
    {
        input.Strike(key, down: true);
        Thread.Sleep(holdMilliseconds);
        input.Strike(key, down: false);
        Thread.Sleep(300);
    }

    /// <summary>
    /// On a 1280 by 720 screen of its own with no window manager, so the figures hold whatever the tests' display is
    /// (fullscreen is the screen's size; a desktop's window manager places windows its own way).
    /// </summary>
    [OwnScreenFact]
    public void The_windows_place_size_fullscreen_and_sound_are_kept_in_the_store_from_one_start_to_the_next()
    {
        using var screen = VirtualDisplay.Start(1280, 720);
        using (var store = KeyStore.Open(data, _ => { }))
        {
            store.WriteBatch(batch =>
            {
                batch.SetInt(WindowSettings.WidthKey, 900);
                batch.SetInt(WindowSettings.HeightKey, 600);
                batch.SetInt(WindowSettings.XKey, 120);
                batch.SetInt(WindowSettings.YKey, 80);
            });
        }
        (int, int, int, int)? opened = null, full = null;
        Play(screen.Name, (input, pid) =>
        {
            // The X server takes the window's requests in its own time; what counts is where it settles.
            GameProcess.WaitFor(() => input.WindowGeometry(Title, pid) is (120, 80, 900, 600), 10);
            opened = input.WindowGeometry(Title, pid);
            input.MoveToScreen(400, 300);
            Strike(input, "s");
            Strike(input, "F11");
            GameProcess.WaitFor(() => input.WindowGeometry(Title, pid) is (0, 0, 1280, 720), 10);
            full = input.WindowGeometry(Title, pid);
        }, "--scene", "menu");

        Assert.Equal((120, 80, 900, 600), opened);
        Assert.Equal((0, 0, 1280, 720), full);
        using (var store = KeyStore.Open(data, _ => { }))
        {
            Assert.Equal(0, store.GetInt(WindowSettings.SoundKey, 1));
            Assert.Equal(1, store.GetInt(WindowSettings.FullscreenKey));
            // The place out of fullscreen is what is kept, for the way back.
            Assert.Equal((900, 600, 120, 80), (store.GetInt(WindowSettings.WidthKey), store.GetInt(WindowSettings.HeightKey), store.GetInt(WindowSettings.XKey), store.GetInt(WindowSettings.YKey)));
        }

        (int, int, int, int)? again = null, back = null;
        Play(screen.Name, (input, pid) =>
        {
            GameProcess.WaitFor(() => input.WindowGeometry(Title, pid) is (0, 0, 1280, 720), 10);
            again = input.WindowGeometry(Title, pid);
            input.MoveToScreen(400, 300);
            Strike(input, "F11");
            GameProcess.WaitFor(() => input.WindowGeometry(Title, pid) is (120, 80, 900, 600), 10);
            back = input.WindowGeometry(Title, pid);
        }, "--scene", "menu");

        Assert.Equal((0, 0, 1280, 720), again);
        using var last = KeyStore.Open(data, _ => { });
        Assert.True(back == (120, 80, 900, 600), $"out of fullscreen the window stood at {back} (the game stored fullscreen {last.GetInt(WindowSettings.FullscreenKey, -1)})");
        Assert.Equal(0, last.GetInt(WindowSettings.FullscreenKey, 1));
        Assert.Equal(0, last.GetInt(WindowSettings.SoundKey, 1));
    }

    [InputFact]
    public void A_match_played_in_the_window_plays_again_in_other_processes_to_the_same_end()
    {
        Play((input, pid) =>
        {
            // Past the count before the match, then a drag, an arrow held, and a pause with P ended by Esc.
            Thread.Sleep(4500);
            input.MoveTo(new Vector2(640f, 360f));
            input.Press();
            for (var step = 1; step <= 6; step++)
            {
                input.MoveTo(new Vector2(640f + 25f * step, 360f - 10f * step));
                Thread.Sleep(40);
            }
            input.Release();
            Thread.Sleep(600);
            Strike(input, "Left", 400);
            Strike(input, "p");
            Thread.Sleep(500);
            Strike(input, "Escape");
            Thread.Sleep(800);
        }, "--scene", "arena1", "--seed", "3");

        var saved = Assert.Single(MatchRecorder.Saved(data));
        var replay = ReplayFile.Read(saved);
        Assert.Contains(replay.Frames, f => f.Paused);
        Assert.True(replay.Frames.Select(f => f.Seconds).Distinct().Count() > 1, "the window's frames all took the same time");

        var (code, output, error) = GameProcess.Run("replay", saved, "--headless", "--content", Hosted.Content);
        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.Contains($"it ended in state {replay.EndHash}, as recorded", output, StringComparison.Ordinal);

        ShowInWindow(saved);
    }

    [InputFact]
    public void A_match_left_to_its_end_panel_and_past_it_plays_again_to_its_recorded_end()
    {
        // The player left alone falls off in a few seconds; the end panel shows, and the window stays open on it.
        Play((_, _) =>
        {
            Assert.True(GameProcess.WaitFor(() => MatchRecorder.Saved(data).Count == 1, 90), "no match was recorded: " + Log);
            Thread.Sleep(2500);
        }, "--scene", "arena1", "--seed", "7");

        var saved = Assert.Single(MatchRecorder.Saved(data));
        var replay = ReplayFile.Read(saved);
        Assert.Equal(ReplayEnd.AfterLastFrame, replay.End);
        var (code, output, error) = GameProcess.Run("replay", saved, "--headless", "--content", Hosted.Content);
        Assert.True(code == 0, $"exit {code}: {output} {error}");
        Assert.Contains($"it ended in state {replay.EndHash}, as recorded", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two players on the two keyboard halves, all by keys: the menu's focus to Party, P1 joins with Enter and P2 with
    /// Left Shift, Enter starts, both steer their own characters to the end panel. The match plays again in other
    /// processes, headless and in the window, to its recorded end, its file keeps the line-up, and its end panel lists
    /// both players. Key timing in a real window varies from run to run, so what is checked is that the replay ends as
    /// its own recording did, not any one outcome.
    /// </summary>
    [InputFact]
    public void A_two_player_party_on_the_keyboard_halves_plays_by_keys_to_its_end_panel_and_again_to_its_recorded_end()
    {
        Play((input, _) =>
        {
            // The first key shows the focus on Play; Party is to its right.
            Strike(input, "Return");
            Strike(input, "Right");
            Strike(input, "Return");
            Assert.True(GameProcess.WaitFor(() => Log.Contains("showing 'lobby'", StringComparison.Ordinal), 60), "the Party button did not open the lobby: " + Log);
            Strike(input, "Return");
            Strike(input, "Shift_L");
            Strike(input, "Return");
            Assert.True(GameProcess.WaitFor(() => Log.Contains("showing 'arena", StringComparison.Ordinal), 60), "Enter with two joined did not start an arena: " + Log);
            // Both halves turn, through the count before the match and well into it; then the characters are left to
            // run on, which takes them off the floor's edge unless the bots did first.
            for (var turn = 0; turn < 10 && MatchRecorder.Saved(data).Count == 0; turn++)
            {
                var (arrow, letter) = turn % 2 == 0 ? ("Left", "q") : ("Right", "e");
                input.Strike(arrow, down: true);
                input.Strike(letter, down: true);
                Thread.Sleep(350);
                input.Strike(arrow, down: false);
                input.Strike(letter, down: false);
                Thread.Sleep(450);
            }
            Assert.True(GameProcess.WaitFor(() => MatchRecorder.Saved(data).Count == 1, 180), "the party's match was not recorded: " + Log);
            // A few seconds on the end panel, the window still open.
            Thread.Sleep(2500);
        }, "--scene", "menu", "--seed", "11");

        var saved = Assert.Single(MatchRecorder.Saved(data));
        Assert.Contains("\nparty arrows left\n", File.ReadAllText(saved), StringComparison.Ordinal);
        var replay = ReplayFile.Read(saved);
        Assert.Equal(ReplayEnd.AfterLastFrame, replay.End);
        Key[] arrows = [Key.ArrowLeft, Key.ArrowRight], letters = [Key.Q, Key.E];
        Assert.True(replay.Events.Any(e => e.Kind == InputEventKind.KeyDown && arrows.Contains(e.Key))
            && replay.Events.Any(e => e.Kind == InputEventKind.KeyDown && letters.Contains(e.Key)), "the match did not record both halves steering");

        var (code, output, error) = GameProcess.Run("replay", saved, "--headless", "--content", Hosted.Content);
        Assert.True(code == 0, $"exit {code}: {output} {error}");
        Assert.Contains($"it ended in state {replay.EndHash}, as recorded", output, StringComparison.Ordinal);
        ShowInWindow(saved);

        // The same match played here to its end: the end panel's party list names both players.
        using var game = GameWorld.Create(Hosted.Content);
        var playback = MatchPlayback.Begin(game.World, replay, Hosted.Content);
        Assert.True(playback.PlayToEnd(), $"ended in {playback.EndHash}, recorded {replay.EndHash}");
        var standings = game.World.FindFirst<PartyStandings>();
        Assert.NotNull(standings);
        var rows = standings.rows.Select(r => r.text).Where(t => t.Length > 0).ToList();
        Assert.Equal(2, rows.Count);
        Assert.Contains(rows, r => r.Contains("P1", StringComparison.Ordinal));
        Assert.Contains(rows, r => r.Contains("P2", StringComparison.Ordinal));
    }

    /// <summary>Plays the replay in a window of its own process until it says it reached its recorded end, then closes it.</summary>
    private void ShowInWindow(string saved)
    {
        using var shown = Process.Start(GameProcess.Start("replay", saved, "--data-dir", data, "--content", Hosted.Content))!;
        var error = shown.StandardError.ReadToEndAsync();
        var said = new System.Text.StringBuilder();
        shown.OutputDataReceived += (_, e) => { lock (said) { said.AppendLine(e.Data); } };
        shown.BeginOutputReadLine();
        using var input = FakeInput.Open();
        try
        {
            Assert.True(GameProcess.WaitFor(() => { lock (said) { return said.ToString().Contains("as recorded", StringComparison.Ordinal); } }, 180),
                "the window did not show the replay to its recorded end: " + said);
            Assert.True(GameProcess.WaitFor(() => input.CloseWindow(Title) && shown.WaitForExit(500), 30), "the replay's window did not close");
        }
        finally
        {
            if (!shown.HasExited)
            {
                shown.Kill();
            }
        }
        Assert.True(shown.ExitCode == 0, $"exit {shown.ExitCode}: {error.Result}");
    }
}
