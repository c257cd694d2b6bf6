using System.Globalization;
using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Hosting;

namespace Tilefall.Desktop.Commands;

/// <summary>A start-up that cannot go on, with the reason to print.</summary>
internal sealed class StartupException(string message) : Exception(message);

/// <summary>
/// Start-up in two halves that overlap: the world (build list, store, physics, the first scene's file read and
/// checked) is made on a worker thread while the main thread opens the window, which only it may do.
/// </summary>
internal sealed class Startup : IDisposable
{
    private readonly Task<(GameWorld Game, int Scene, double ReadMilliseconds)> _preparing;

    private Startup(Task<(GameWorld, int, double)> preparing) => _preparing = preparing;

    /// <summary>
    /// Starts making the world for <paramref name="scene"/> (a name or build index; the first scene when null); the
    /// log of <paramref name="options"/> says whether it is echoed on standard output as well as written to the log file.
    /// </summary>
    public static Startup Begin(string content, GameWorldOptions options, string? scene) =>
        new(Task.Run(() =>
        {
            GameWorld game;
            try
            {
                game = GameWorld.Create(content, options);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or SceneBuildException)
            {
                throw new StartupException($"the game could not start: {e.Message}");
            }
            if (SceneIndex(game.World, scene, out var problem) is not { } index)
            {
                game.Dispose();
                throw new StartupException(problem!);
            }
            // Read ahead: the scene's file is parsed and checked here, off the main thread, and kept for the load.
            var reading = System.Diagnostics.Stopwatch.StartNew();
            game.Scenes.Check(index);
            return (game, index, reading.Elapsed.TotalMilliseconds);
        }));

    /// <summary>A scene of the build list by name or index; null with the reason when there is none such.</summary>
    private static int? SceneIndex(World world, string? nameOrIndex, out string? problem)
    {
        problem = null;
        var list = world.Scenes.Source?.BuildList ?? [];
        if (list.Count == 0)
        {
            problem = "the build list names no scene";
            return null;
        }
        if (string.IsNullOrEmpty(nameOrIndex))
        {
            return 0;
        }
        var index = world.Scenes.IndexOf(nameOrIndex);
        if (index < 0 && int.TryParse(nameOrIndex, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < list.Count)
        {
            index = n;
        }
        if (index < 0)
        {
            problem = $"no scene '{nameOrIndex}' in the build list ({string.Join(", ", list)})";
            return null;
        }
        return index;
    }

    /// <summary>The world, once made (for <see cref="GameWindow.Open(Task{World}, string, WindowOptions?)"/>).</summary>
    public Task<World> World => _preparing.ContinueWith(t => t.GetAwaiter().GetResult().Game.World, TaskScheduler.Default);

    /// <summary>The world wiring, waiting for it if need be.</summary>
    public GameWorld Game => _preparing.GetAwaiter().GetResult().Game;

    /// <summary>The build index of the scene to open.</summary>
    public int Scene => _preparing.GetAwaiter().GetResult().Scene;

    /// <summary>How long the scene's file took to read and check, beside the window opening.</summary>
    public double ReadMilliseconds => _preparing.GetAwaiter().GetResult().ReadMilliseconds;

    public void Dispose()
    {
        try
        {
            _preparing.Wait();
        }
        catch (AggregateException)
        {
            // A world that failed to be made has nothing to dispose.
            return;
        }
        _preparing.Result.Game.Dispose();
    }
}
