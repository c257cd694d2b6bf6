using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Storage;

namespace Tilefall.Desktop.Commands;

/// <summary>
/// A world wired the way the game runs it: the scenes of a content folder with the host's named assets, the
/// physics of its objects, and the key-value store in a data folder (a fresh temporary one unless given, removed
/// again with this object). Every host builds its world here — the headless commands now, the window too — so a
/// match plays the same in each.
/// </summary>
public sealed class GameWorld : IDisposable
{
    private readonly string? temporaryData;

    private GameWorld(World world, SceneLibrary scenes, string dataFolder, string? temporaryData)
    {
        World = world;
        Scenes = scenes;
        DataFolder = dataFolder;
        this.temporaryData = temporaryData;
    }

    public World World { get; }

    public SceneLibrary Scenes { get; }

    /// <summary>Where the key-value store and the log file live.</summary>
    public string DataFolder { get; }

    /// <summary>
    /// A world seeded with <paramref name="seed"/> over the scenes of <paramref name="contentDirectory"/>. Its log goes
    /// to the log file in the data folder and to <see cref="Log.LineWritten"/>; the console is the host's to turn on.
    /// </summary>
    /// <exception cref="IOException">The build list cannot be read or the data folder cannot be made.</exception>
    public static GameWorld Create(string contentDirectory, ulong seed, string? dataDirectory)
    {
        CommandLine.RegisterGameTypes();
        var scenes = SceneLibrary.Open(contentDirectory);
        // The game's settings files (layers, ads) come from the same folder as its scenes.
        ContentRoot.Directory = contentDirectory;
        Tilefall.Game.Arena.SharedState.Reset();
        foreach (var resolver in CommandLine.AssetResolvers(contentDirectory))
            scenes.AddAssets(resolver);
        string? temporary = null;
        string data;
        if (dataDirectory is null)
        {
            temporary = Path.Combine(Path.GetTempPath(), "tilefall-" + Guid.NewGuid().ToString("N"));
            data = temporary;
        }
        else
        {
            data = Path.GetFullPath(dataDirectory);
        }
        Directory.CreateDirectory(data);
        var log = new Log();
        var world = new World(seed, log);
        try
        {
            log.AttachFile(Path.Combine(data, "tilefall.log"));
            world.Scenes.Source = scenes;
            world.Store = KeyStore.Open(data, log.Write);
            // Made now rather than by the first body, so stepping is in place before any scene loads.
            _ = world.ObjectPhysics;
        }
        catch
        {
            world.Dispose();
            throw;
        }
        return new GameWorld(world, scenes, data, temporary);
    }

    public void Dispose()
    {
        World.Store?.Dispose();
        World.Dispose();
        if (temporaryData is not null && Directory.Exists(temporaryData))
            Directory.Delete(temporaryData, recursive: true);
    }
}
