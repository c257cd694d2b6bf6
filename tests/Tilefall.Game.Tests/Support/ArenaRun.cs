using Tilefall.Engine.Assets;
using Tilefall.Engine.Core;
using Tilefall.Engine.Hosting;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Storage;
using Tilefall.Game.Arena;

namespace Tilefall.Game.Tests.Support;

/// <summary>
/// The game's own content folder loaded into a headless world with real physics and a real key-value store
/// file, as the game would run it: scenes by build index, assets by name.
/// </summary>
public sealed class ArenaRun : IDisposable
{
    private readonly TempFolder? ownFolder;
    private bool disposed;

    public ArenaRun(ulong seed = 7, TempFolder? data = null)
    {
        Stage.ResetStatics();
        ownFolder = data is null ? new TempFolder() : null;
        var folder = data ?? ownFolder!;
        ComponentTypes.Register(typeof(global).Assembly);
        World = new World(seed, new Log { ToConsole = false });
        Lines = World.Log.Capture();
        World.Store = KeyStore.Open(folder.Path, Lines.Add);
        var library = SceneLibrary.Open(ContentFolder);
        library.AddAssets(new AssetLibrary(ContentFolder));
        World.Scenes.Source = library;
        Host = new HeadlessHost(World, 1f / 60f);
    }

    /// <summary>The repository's content folder, found upward from the test's folder.</summary>
    public static string ContentFolder { get; } = FindContent();

    public World World { get; }

    public HeadlessHost Host { get; }

    public List<string> Lines { get; }

    /// <summary>Error and warning lines.</summary>
    public IEnumerable<string> Problems => Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal) || l.StartsWith("warning: ", StringComparison.Ordinal));

    public void Load(int index) => Assert.True(World.Scenes.LoadNow(index), string.Join('\n', Lines));

    public void Seconds(float seconds) => Host.Run((int)MathF.Round(seconds * 60f));

    /// <summary>Runs frames until the arena's get-ready count is over (if it has one), so that the match itself runs from the next frame.</summary>
    public void PastGetReady()
    {
        var ready = World.FindFirst<GetReady>();
        for (int i = 0; i < 1000 && ready is not null && (!ready.HasBegun || World.IsPaused); i++)
            Host.Run(1);
        Assert.False(World.IsPaused, "the get-ready count did not end");
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, "build.yaml")))
                return content;
        }
        throw new DirectoryNotFoundException("No content/build.yaml above " + AppContext.BaseDirectory);
    }

    /// <summary>Ends the run; a test may end it early to start another run on the same files.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        World.Dispose();
        World.Store?.Dispose();
        Stage.ResetStatics();
        ownFolder?.Dispose();
    }
}
