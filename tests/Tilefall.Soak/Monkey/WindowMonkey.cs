using System.Diagnostics;
using System.Globalization;
using Tilefall.Engine.Scenes;

namespace Tilefall.Soak.Monkey;

/// <summary>How long the monkey plays, from which seed, and what counts as a hang or a runaway.</summary>
public sealed record MonkeyOptions
{
    /// <summary>The game's executable (tilefall.dll).</summary>
    public required string Game { get; init; }

    public required string Content { get; init; }

    /// <summary>The whole run, shared out evenly between the screens of the build list.</summary>
    public TimeSpan Length { get; init; } = TimeSpan.FromMinutes(10);

    public int Seed { get; init; } = 1;

    /// <summary>A window not drawn to for this long has hung.</summary>
    public TimeSpan HangAfter { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The longest the game may take from its start to its first frame.</summary>
    public TimeSpan StartLimit { get; init; } = TimeSpan.FromSeconds(90);

    /// <summary>Resident memory past this is a runaway.</summary>
    public double MemoryLimitMb { get; init; } = 2048;

    /// <summary>Where the monkey says what it is doing (a line a screen); nowhere when null.</summary>
    public Action<string>? Progress { get; init; }
}

/// <summary>What a monkey run did: null <see cref="Failure"/> when nothing went wrong.</summary>
public sealed record MonkeyReport(string Summary, string? Failure)
{
    public bool Ok => Failure is null;

    public override string ToString() => Failure is null ? Summary : Summary + "\n" + Failure;
}

/// <summary>A fault the monkey saw: what, with everything needed to look into it and to play the run again.</summary>
internal sealed class MonkeyFailure(string message) : Exception(message);

/// <summary>
/// The window monkey: for each screen of the build list in turn (so a screen added to the list is covered once it is
/// there) it starts the game, <c>play --dev</c> on that screen in a process of its own, and does what a careless player
/// might for its share of the time, through the real window and the X server: clicks and drags anywhere, the game's
/// keys (arrows, P, Esc, M, F3, F11, the development keys A and B, which a development run answers) and others, window
/// resizes down to a sliver, now and then the window's close button (the game is started again). Whatever the game
/// opens from there (an arena from the menu, the menu from an end panel) is played on. It fails on an error or
/// exception line in the log, anything unexpected on the error stream, a process that ends other than by its window
/// being closed, a window not drawn to for a while, memory past a limit, or a store the game had to move aside. The
/// same seed makes the same moves (their timing, and so the game's answers, vary with the machine).
/// </summary>
public sealed class WindowMonkey : IDisposable
{
    private const string Title = "Tilefall";
    private const string SilentLine = "play: no sound device could be opened; the game runs silent.";

    private static readonly string[] GameKeys = ["Left", "Right", "Up", "Down", "p", "Escape", "m", "F3", "F11", "a", "b", "space", "Return"];
    private static readonly string[] OtherKeys = ["Tab", "BackSpace", "Delete", "Home", "End", "Prior", "Next", "q", "w", "s", "d", "1", "2", "3", "0", "Shift_L", "Control_L", "Alt_L", "F1", "F5", "F12"];
    private static readonly string[] Modifiers = ["Shift_L", "Control_L", "Alt_L", "Control_R"];

    private readonly MonkeyOptions options;
    private readonly Random random;
    private readonly Queue<string> recent = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Dictionary<string, int> shown = [];
    private readonly Dictionary<string, int> done = [];
    private readonly string data = Path.Combine(Path.GetTempPath(), "tilefall-monkey-" + Guid.NewGuid().ToString("N"));
    private readonly string folder;
    private readonly XSession x;
    private GameProcess? game;
    private nuint window;
    private nuint damage;
    private TimeSpan lastDraw;
    private string scene = "";
    private bool closeSaid;
    private double peakMb;
    private int starts;
    private int draws;

    private WindowMonkey(MonkeyOptions options, XSession x)
    {
        this.options = options;
        this.x = x;
        folder = Path.Combine(data, "working folder");
        random = new Random(options.Seed);
    }

    /// <summary>Why the monkey cannot run here (no way to fake input or to watch the drawing), or null when it can.</summary>
    public static string? Missing => XSession.Missing ?? XSession.DrawingUnwatched;

    /// <summary>Plays the run; the report says what was done and, when something went wrong, what and how to replay it.</summary>
    /// <exception cref="InvalidOperationException">The X display cannot be opened, or it cannot say when a window is drawn to.</exception>
    public static MonkeyReport Run(MonkeyOptions options)
    {
        using var x = XSession.Open();
        if (!x.WatchesDrawing)
            throw new InvalidOperationException("the X server has no damage extension: a hung window could not be told from one that draws");
        using var monkey = new WindowMonkey(options, x);
        return monkey.Play();
    }

    private MonkeyReport Play()
    {
        var screens = SceneLibrary.Open(options.Content).BuildList;
        var share = options.Length / screens.Count;
        Directory.CreateDirectory(folder);
        string? failure = null;
        try
        {
            foreach (var name in screens)
            {
                options.Progress?.Invoke($"monkey: {Seconds(clock.Elapsed)} s, {share.TotalSeconds:0} s on '{name}'");
                PlayOn(name, share);
            }
        }
        catch (MonkeyFailure e)
        {
            failure = Describe(e.Message);
        }
        Dispose();
        var summary = string.Create(CultureInfo.InvariantCulture,
            $"monkey: seed {options.Seed}, {clock.Elapsed.TotalMinutes:0.0} min on {screens.Count} screens ({string.Join(", ", screens)}); {Count(done)}; {starts} game starts, {draws} frames drawn, peak resident {peakMb:0} MB; shown: {Count(shown)}");
        if (failure is null)
            Directory.Delete(data, recursive: true);
        return new MonkeyReport(summary, failure);
    }

    private static string Count(Dictionary<string, int> counts) =>
        string.Join(", ", counts.OrderByDescending(c => c.Value).Select(c => $"{c.Key} {c.Value}"));

    private string Describe(string what) =>
        $"monkey: FAILED at {Seconds(clock.Elapsed)} s, started on '{scene}': {what}\n"
        + $"  replay: scripts/soak/soak.sh monkey {options.Length.TotalMinutes.ToString("0.##", CultureInfo.InvariantCulture)} {options.Seed}\n"
        + $"  data folder (log, store) kept: {data}\n"
        + "  last moves:\n    " + string.Join("\n    ", recent);

    /// <summary>Starts the game on a screen and plays it for its share of the time; the game is closed at the end.</summary>
    private void PlayOn(string name, TimeSpan share)
    {
        scene = name;
        StartGame();
        // The share is the screen's playing time: a slow start (a loaded machine) leaves it whole.
        var until = clock.Elapsed + share;
        while (clock.Elapsed < until)
        {
            Move();
            Watch();
        }
        CloseGame();
    }

    private void StartGame()
    {
        starts++;
        closeSaid = false;
        game = new GameProcess(options.Game, options.Content, data, folder, scene, (ulong)random.NextInt64(1, long.MaxValue));
        Note($"start the game on '{scene}' (process {game.Id})");
        var started = clock.Elapsed;
        var first = false;
        while (!first)
        {
            if (clock.Elapsed - started > options.StartLimit)
                throw new MonkeyFailure($"the game drew no frame within {options.StartLimit.TotalSeconds:0} s of its start");
            first = ReadLog().Any(l => l.Contains("first frame drawn", StringComparison.Ordinal));
            CheckProcess();
            Thread.Sleep(50);
        }
        while ((window = x.FindWindow(Title, game.Id)) == 0)
        {
            if (clock.Elapsed - started > options.StartLimit)
                throw new MonkeyFailure("the game's window was not found on the display");
            CheckProcess();
            Thread.Sleep(50);
        }
        damage = x.WatchDrawing(window);
        lastDraw = clock.Elapsed;
    }

    /// <summary>Closes the window with its close button and waits for a clean end with the progress saved.</summary>
    private void CloseGame()
    {
        var g = game!;
        if (!g.HasExited)
        {
            x.Close(window);
            if (!g.WaitForExit(TimeSpan.FromSeconds(30)))
                throw new MonkeyFailure("the game did not end within 30 s of its window's close button");
        }
        g.WaitForExit(TimeSpan.FromSeconds(5));
        ReadLog();
        CheckErrorStream();
        if (g.ExitCode != 0)
            throw new MonkeyFailure($"the game ended with exit code {g.ExitCode}");
        if (!closeSaid)
            throw new MonkeyFailure("the game ended without saying its window closed");
        if (Directory.GetFiles(data, "*.broken-*").Length > 0)
            throw new MonkeyFailure("the game found its store damaged and moved it aside");
        if (Directory.GetFileSystemEntries(folder) is [var stray, ..])
            throw new MonkeyFailure($"the game left '{Path.GetFileName(stray)}' in the folder it was started in");
        x.StopWatching(damage);
        g.Dispose();
        game = null;
    }

    /// <summary>Ends the game, if one still runs (after a failure).</summary>
    public void Dispose()
    {
        game?.Dispose();
        game = null;
    }

    /// <summary>Reads what the game said and did since the last look; a fault ends the run.</summary>
    private void Watch()
    {
        var drawn = x.TakeDraws();
        draws += drawn;
        if (drawn > 0)
            lastDraw = clock.Elapsed;
        ReadLog();
        CheckProcess();
        var resident = game!.ResidentMb();
        peakMb = Math.Max(peakMb, resident);
        if (resident > options.MemoryLimitMb)
            throw new MonkeyFailure($"the game holds {resident:0} MB, past the limit of {options.MemoryLimitMb:0} MB");
        if (clock.Elapsed - lastDraw > options.HangAfter)
            throw new MonkeyFailure($"the window was not drawn to for {options.HangAfter.TotalSeconds:0} s: the game hangs");
    }

    private List<string> ReadLog()
    {
        var lines = game!.NewLogLines();
        foreach (var line in lines)
        {
            if (line.StartsWith("error: ", StringComparison.Ordinal) || line.Contains("Exception", StringComparison.Ordinal))
                throw new MonkeyFailure("the log says: " + line);
            closeSaid |= line.StartsWith("Tilefall: the window closed", StringComparison.Ordinal);
            if (line.StartsWith("Tilefall: showing '", StringComparison.Ordinal))
            {
                var name = line["Tilefall: showing '".Length..^1];
                shown[name] = shown.GetValueOrDefault(name) + 1;
                Note("the game shows " + name);
            }
        }
        return lines;
    }

    private void CheckErrorStream()
    {
        var unexpected = game!.ErrorLines.Where(l => l.Length > 0 && l != SilentLine).ToList();
        if (unexpected.Count > 0)
            throw new MonkeyFailure("the game wrote on its error stream:\n    " + string.Join("\n    ", unexpected.Take(30)));
    }

    /// <summary>A game that ended by itself: cleanly (a quit button) it is started again; otherwise the run fails.</summary>
    private void CheckProcess()
    {
        CheckErrorStream();
        if (!game!.HasExited)
            return;
        Note($"the game ended by itself, exit code {game.ExitCode}");
        CloseGame();
        StartGame();
    }

    private void Note(string move)
    {
        recent.Enqueue($"{Seconds(clock.Elapsed),7} s  {move}");
        if (recent.Count > 40)
            recent.Dequeue();
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>One move, picked by the seed: most are clicks, drags and keys, some waits, few resizes and closes.</summary>
    private void Move()
    {
        var frame = x.Frame(window);
        if (frame is not { } f)
            return;
        var roll = random.Next(1000);
        var (px, py) = Point(f);
        switch (roll)
        {
            case < 330:
                Click(px, py, random.Next(20) == 0 ? (uint)random.Next(2, 4) : 1u);
                break;
            case < 480:
                Drag(f, px, py);
                break;
            case < 730:
                Strike(random.Next(4) == 0 ? OtherKeys[random.Next(OtherKeys.Length)] : GameKeys[random.Next(GameKeys.Length)], px, py,
                    random.Next(8) == 0 ? Modifiers[random.Next(Modifiers.Length)] : null);
                break;
            case < 780:
                Resize();
                break;
            case < 784:
                Count("close");
                Note("close the window");
                CloseGame();
                StartGame();
                break;
            default:
                Count("wait");
                Pause(random.Next(200, 2500));
                break;
        }
    }

    /// <summary>
    /// A point of the window: half of them anywhere, half gathered about the middle, where the screens put their
    /// buttons, so the monkey gets from one screen to the next now and then.
    /// </summary>
    private (int X, int Y) Point((int X, int Y, int Width, int Height) f)
    {
        if (random.Next(2) == 0)
            return (f.X + random.Next(f.Width), f.Y + random.Next(f.Height));
        double Normal() => Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
        return (f.X + Math.Clamp((int)((f.Width / 2) + (Normal() * f.Width / 6)), 0, f.Width - 1),
                f.Y + Math.Clamp((int)((f.Height / 2) + (Normal() * f.Height / 6)), 0, f.Height - 1));
    }

    private void Count(string move) => done[move] = done.GetValueOrDefault(move) + 1;

    private void Click(int px, int py, uint button)
    {
        Count(button == 1 ? "click" : "other button");
        Note($"click button {button} at ({px}, {py})");
        x.MoveTo(px, py);
        x.Button(button, down: true);
        Pause(random.Next(20, 200));
        x.Button(button, down: false);
        Pause(random.Next(50, 400));
    }

    private void Drag((int X, int Y, int Width, int Height) f, int px, int py)
    {
        Count("drag");
        var steps = random.Next(3, 25);
        var (tx, ty) = Point(f);
        Note($"drag from ({px}, {py}) to ({tx}, {ty}) in {steps} steps");
        x.MoveTo(px, py);
        x.Button(1, down: true);
        for (var i = 1; i <= steps; i++)
        {
            x.MoveTo(px + ((tx - px) * i / steps), py + ((ty - py) * i / steps));
            Pause(random.Next(10, 120));
        }
        x.Button(1, down: false);
    }

    /// <summary>
    /// A key struck with the pointer over the window (which then has the keys), now and then with a modifier held;
    /// arrows are held a while, as when steering.
    /// </summary>
    private void Strike(string key, int px, int py, string? modifier)
    {
        Count(modifier is null ? "key" : "chord");
        var hold = key is "Left" or "Right" or "Up" or "Down" ? random.Next(100, 1500) : random.Next(20, 150);
        Note($"key {(modifier is null ? "" : modifier + "+")}{key} for {hold} ms");
        x.MoveTo(px, py);
        if (modifier is not null)
            x.Key(modifier, down: true);
        if (x.Key(key, down: true))
        {
            Pause(hold);
            x.Key(key, down: false);
        }
        if (modifier is not null)
            x.Key(modifier, down: false);
        Pause(random.Next(30, 300));
    }

    /// <summary>A new size: mostly ordinary ones, wide or upright, some a sliver far below what the game asks for.</summary>
    private void Resize()
    {
        Count("resize");
        var (width, height) = random.Next(6) switch
        {
            0 => (1280, 720),
            1 => (random.Next(1, 80), random.Next(1, 80)),
            2 => (random.Next(300, 480), random.Next(560, 720)),
            _ => (random.Next(200, 1281), random.Next(150, 721)),
        };
        Note($"resize to {width} x {height}");
        x.Resize(window, width, height);
        Pause(random.Next(100, 600));
    }

    /// <summary>Waits, watching the game all the while.</summary>
    private void Pause(int milliseconds)
    {
        var until = clock.Elapsed + TimeSpan.FromMilliseconds(milliseconds);
        while (clock.Elapsed < until)
        {
            Thread.Sleep(Math.Min(50, Math.Max(1, (int)(until - clock.Elapsed).TotalMilliseconds)));
            Watch();
        }
    }
}
