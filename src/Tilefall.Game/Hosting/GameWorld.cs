using Tilefall.Engine.Ads;
using Tilefall.Engine.Bodies;
using Tilefall.Engine.Content;
using Tilefall.Engine.Core;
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
/// component types and named assets, the physics of its objects, the key-value store in a data folder, and the ads. Every
/// host and every test of the game builds its world here — <c>play</c>, <c>screenshot</c>, <c>simulate</c> and the
/// game's tests — so a match plays the same in each.
/// </summary>
public sealed class GameWorld : IDisposable
{
    /// <summary>The log file's name in the data folder.</summary>
    public const string LogFileName = "tilefall.log";

    private readonly string? temporaryData;

    private GameWorld(World world, SceneLibrary scenes, string dataDirectory, string? temporaryData)
    {
        World = world;
        Scenes = scenes;
        DataDirectory = dataDirectory;
        this.temporaryData = temporaryData;
    }

    public World World { get; }

    /// <summary>Where the store, the log and the replays are kept (a temporary folder when none was given).</summary>
    public string DataDirectory { get; }

    public SceneLibrary Scenes { get; }

    /// <summary>
    /// A world over <paramref name="contentDirectory"/>. The game's shared lists are the world's own and start empty, as for a new session.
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
        string? temporary = null;
        string data;
        if (options.DataDirectory is null)
        {
            temporary = MakeTemporaryFolder();
            data = temporary;
        }
        else
        {
            data = Path.GetFullPath(options.DataDirectory);
            Directory.CreateDirectory(data);
            CheckDataFiles(data);
        }
        var log = options.Log ?? new Log { ToConsole = false };
        var world = new World(options.Seed, log, scenes.ContentDirectory);
        try
        {
            GameOptions.SetDevKeys(world, options.DevKeys);
            // Each run's lines begin with the build that wrote them: a log sent in with a problem says which game it came from.
            log.AttachFile(Path.Combine(data, LogFileName), heading: $"Tilefall {GameVersion.Full}");
            world.Scenes.Source = scenes;
            world.SetResource(KeyStore.Open(data, log.Write));
            // Made now rather than by the first body, so stepping is in place before any scene loads.
            ObjectPhysics.Of(world);
            AdService.GiveTo(world);
            ReportMissingLayers(world);
        }
        catch
        {
            world.Dispose();
            if (temporary is not null)
                Directory.Delete(temporary, recursive: true);
            throw;
        }
        return new GameWorld(world, scenes, data, temporary);
    }

    /// <summary>A fresh folder under the system's temporary folder; an <see cref="IOException"/> that names it when it cannot be made there.</summary>
    private static string MakeTemporaryFolder()
    {
        string parent = "(none)";
        try
        {
            parent = Path.GetTempPath();
            // A missing TMPDIR is a mistake to report, not a folder to make.
            if (!Directory.Exists(parent))
                throw new DirectoryNotFoundException(File.Exists(parent.TrimEnd(Path.DirectorySeparatorChar)) ? "it is a file, not a folder" : "it does not exist");
            var folder = Path.Combine(parent, "tilefall-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"no temporary folder can be made in '{parent}' (TMPDIR): {e.Message}", e);
        }
    }

    /// <summary>
    /// The store and the log are plain files. A FIFO or a device in their place would block the store's open or the
    /// log's for ever, so it is refused here, before either is opened.
    /// </summary>
    private static void CheckDataFiles(string data)
    {
        foreach (var name in new[] { KeyStore.FileName, LogFileName })
        {
            var path = Path.Combine(data, name);
            if (RegularFile.Problem(path) is { } problem)
                throw new IOException($"'{path}' cannot be used: {problem}");
        }
    }

    private static void ReportMissingLayers(World world)
    {
        foreach (var missing in MissingLayers(world.Settings<PhysicsLayers>(), world.ContentDirectory!))
            world.Log.Warning(missing.ToString());
    }

    /// <summary>The layer names the arena looks up that <paramref name="layers"/> does not name, each as a problem of the settings file.</summary>
    internal static IEnumerable<SceneError> MissingLayers(PhysicsLayers layers, string contentDirectory)
    {
        var file = $"{Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentDirectory)))}/{PhysicsLayers.FileName}";
        foreach (var name in ArenaLayers.Names)
        {
            if (layers.LayerNamed(name) < 0)
                yield return new SceneError(file, 0, "names", $"no layer is named '{name}'; the arena's rays and characters find nothing on it");
        }
    }

    /// <summary>Ends the world, and with it every list and singleton of the game it held.</summary>
    public void Dispose()
    {
        World.Store?.Dispose();
        World.Dispose();
        if (temporaryData is not null && Directory.Exists(temporaryData))
            Directory.Delete(temporaryData, recursive: true);
    }
}
