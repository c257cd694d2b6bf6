using Tilefall.Desktop.Commands;

namespace Tilefall.Desktop.Host;

/// <summary>A start-up that cannot go on, with the reason to print.</summary>
internal sealed class StartupException(string message) : Exception(message);

/// <summary>
/// Start-up in two halves that overlap: the world (build list, store, physics, the first scene's file read and
/// checked) is made on a worker thread while the main thread opens the window, which only it may do.
/// </summary>
internal sealed class Startup : IDisposable
{
    private readonly Task<(GameWorld Game, int Scene)> _preparing;

    private Startup(Task<(GameWorld, int)> preparing) => _preparing = preparing;

    /// <summary>
    /// Starts making the world for <paramref name="scene"/> (a name or build index; the first scene when null); with
    /// <paramref name="verbose"/> its log is echoed on standard output as well as written to the log file.
    /// </summary>
    public static Startup Begin(string content, ulong seed, string? dataDirectory, bool verbose, string? scene) =>
        new(Task.Run(() =>
        {
            GameWorld game;
            try
            {
                game = GameWorld.Create(content, seed, dataDirectory);
                game.World.Log.ToConsole = verbose;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or Engine.Core.SceneBuildException)
            {
                throw new StartupException($"the game could not start: {e.Message}");
            }
            if (PlayCommand.SceneIndex(game.World, scene, out var problem) is not { } index)
            {
                game.Dispose();
                throw new StartupException(problem!);
            }
            // Read ahead: the scene's file is parsed and checked here, off the main thread, and kept for the load.
            game.Scenes.Check(index);
            return (game, index);
        }));

    /// <summary>The world, once made (for <see cref="GameWindow.Open(Task{Engine.Core.World}, string, WindowOptions?)"/>).</summary>
    public Task<Engine.Core.World> World => _preparing.ContinueWith(t => t.GetAwaiter().GetResult().Game.World, TaskScheduler.Default);

    /// <summary>The world wiring, waiting for it if need be.</summary>
    public GameWorld Game => _preparing.GetAwaiter().GetResult().Game;

    /// <summary>The build index of the scene to open.</summary>
    public int Scene => _preparing.GetAwaiter().GetResult().Scene;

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
