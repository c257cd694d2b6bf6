using Tilefall.Engine.Core;
using Tilefall.Engine.Physics;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Storage;
using Tilefall.Game.Arena;
using Tilefall.Game.Progress;

namespace Tilefall.Game.Hosting;

/// <summary>How a <see cref="GameWorld"/> is made, beyond its content folder.</summary>
public sealed record GameWorldOptions
{
    /// <summary>Seed of the world's one random generator.</summary>
    public ulong Seed { get; init; } = 1;

    /// <summary>Where the key-value store and the log file live; null: a fresh temporary folder, removed with the world.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The log to write to; null: one that writes to the log file only (headless hosts and tests).</summary>
    public Log? Log { get; init; }

    /// <summary>The development keys (A: 999999 points, B: delete every stored key).</summary>
    public bool DevKeys { get; init; }
}

/// <summary>
/// A world wired the way the game runs it: the settings and the scenes of one content folder with the game's
/// component types and named assets, the physics of its objects, and the key-value store in a data folder. Every
/// host and every test of the game builds its world here — <c>play</c>, <c>screenshot</c>, <c>simulate</c> and the
/// game's tests — so a match plays the same in each.
/// </summary>
public sealed class GameWorld : IDisposable
{
    private readonly string? temporaryData;

    private GameWorld(World world, SceneLibrary scenes, string? temporaryData)
    {
        World = world;
        Scenes = scenes;
        this.temporaryData = temporaryData;
    }

    public World World { get; }

    public SceneLibrary Scenes { get; }

    /// <summary>
    /// A world over <paramref name="contentDirectory"/>. The game's shared lists start empty, as for a new session.
    /// </summary>
    /// <exception cref="SceneBuildException">The build list is missing or bad.</exception>
    /// <exception cref="IOException">The data folder cannot be made.</exception>
    public static GameWorld Create(string contentDirectory, GameWorldOptions? options = null) =>
        Create(GameContent.Open(contentDirectory), options);

    /// <summary>
    /// A world over scenes already opened (<see cref="GameContent.Open"/>): worlds made one after another over the
    /// same scenes read each scene file once.
    /// </summary>
    /// <exception cref="IOException">The data folder cannot be made.</exception>
    public static GameWorld Create(SceneLibrary scenes, GameWorldOptions? options = null)
    {
        options ??= new GameWorldOptions();
        SharedState.Reset();
        GameOptions.DevKeys = options.DevKeys;
        string? temporary = null;
        string data;
        if (options.DataDirectory is null)
        {
            temporary = Path.Combine(Path.GetTempPath(), "tilefall-" + Guid.NewGuid().ToString("N"));
            data = temporary;
        }
        else
        {
            data = Path.GetFullPath(options.DataDirectory);
        }
        Directory.CreateDirectory(data);
        var log = options.Log ?? new Log { ToConsole = false };
        var world = new World(options.Seed, log, scenes.ContentDirectory);
        try
        {
            log.AttachFile(Path.Combine(data, "tilefall.log"));
            world.Scenes.Source = scenes;
            world.Store = KeyStore.Open(data, log.Write);
            // Made now rather than by the first body, so stepping is in place before any scene loads.
            _ = world.ObjectPhysics;
            ReportMissingLayers(world);
        }
        catch
        {
            world.Dispose();
            if (temporary is not null)
                Directory.Delete(temporary, recursive: true);
            throw;
        }
        return new GameWorld(world, scenes, temporary);
    }

    private static void ReportMissingLayers(World world)
    {
        var layers = world.Settings<PhysicsLayers>();
        var file = $"{Path.GetFileName(world.ContentDirectory)}/{PhysicsLayers.FileName}";
        foreach (var name in ArenaLayers.Names)
        {
            if (layers.LayerNamed(name) < 0)
                world.Log.Warning($"{file}: names: no layer is named '{name}'; the arena's rays and characters find nothing on it");
        }
    }

    /// <summary>Ends the world; the shared lists are emptied, so nothing of it stays reachable through them.</summary>
    public void Dispose()
    {
        World.Store?.Dispose();
        World.Dispose();
        SharedState.Reset();
        if (temporaryData is not null && Directory.Exists(temporaryData))
            Directory.Delete(temporaryData, recursive: true);
    }
}
