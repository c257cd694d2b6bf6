using Tilefall.Engine.Content;
using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Hosting;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>A real window on a world: a scene of the content's build list, or a world a test builds in code.</summary>
internal sealed class Hosted : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly GameWorld? _game;

    private Hosted(World world, GameWorld? game, GameWindow window)
    {
        World = world;
        _game = game;
        Window = window;
    }

    /// <summary>The game's own content folder, found from the test's folder (other tests point the process elsewhere).</summary>
    public static string Content { get; } = ContentFinder.Find(null, [AppContext.BaseDirectory], out var why)
        ?? throw new DirectoryNotFoundException(why);

    /// <summary>Where the tests leave their pictures, to be looked at; made once, as a capture makes no folders.</summary>
    public static string Shots { get; } = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tilefall-shots")).FullName;

    public World World { get; }

    public GameWindow Window { get; }

    /// <summary>The build list of the content folder, as the game has it.</summary>
    public static IReadOnlyList<string> BuildList => SceneLibrary.Open(Content).BuildList;

    /// <summary>The shipped arenas' scene names, arena 1 first.</summary>
    public static IReadOnlyList<string> ArenaNames
    {
        get
        {
            var library = SceneLibrary.Open(Content);
            return [.. library.Arenas.Select(i => library.BuildList[i])];
        }
    }

    /// <summary>Opens the window on a world built by the caller (objects made after this see the real font metrics).</summary>
    public static Hosted Open(World world, WindowOptions? options = null) =>
        new(world, null, GameWindow.Open(world, Content, options ?? Quiet));

    /// <summary>Opens the window (1280 by 720 unless told, silent unless <paramref name="sound"/>) on a scene of the build list, in a world wired as the game runs it (with a fresh data folder).</summary>
    public static Hosted OpenScene(string scene, ulong seed = 1, int width = 1280, int height = 720, bool sound = false)
    {
        var game = GameWorld.Create(Content, new GameWorldOptions { Seed = seed });
        GameWindow? window = null;
        try
        {
            window = GameWindow.Open(game.World, Content, Quiet with { Width = width, Height = height, Sound = sound });
            var index = game.World.Scenes.IndexOf(scene);
            if (index < 0 || !game.World.Scenes.LoadNow(index))
            {
                throw new InvalidOperationException($"the scene '{scene}' did not load");
            }
            return new Hosted(game.World, game, window);
        }
        catch
        {
            window?.Dispose();
            game.Dispose();
            throw;
        }
    }

    private static WindowOptions Quiet => new() { Sound = false, Uncapped = true };

    /// <summary>Runs frames of a fixed length.</summary>
    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Window.Frame(Step);
        }
    }

    /// <summary>Runs frames until the arena's get-ready count is over (if it has one), so what the test does next happens in the match.</summary>
    public void PastGetReady()
    {
        var ready = World.FindFirst<Game.Panels.GetReady>();
        for (var i = 0; i < 1000 && ready is not null && (!ready.HasBegun || World.IsPaused); i++)
        {
            Window.Frame(GameWindow.LongestFrame);
        }
    }

    /// <summary>Runs one more frame and returns its pixels.</summary>
    public ScreenCapture Capture(string? savePath = null) => Window.Frame(Step, capture: true, savePath: savePath)!;

    public void Dispose()
    {
        Window.Dispose();
        _game?.Dispose();
    }
}
