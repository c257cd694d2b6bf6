using Tilefall.Engine.Core;
using Tilefall.Engine.Hosting;
using Tilefall.Engine.Ui;
using Tilefall.Game.Hosting;
using Tilefall.Game.Panels;

namespace Tilefall.Game.Tests.Support;

/// <summary>
/// The game's own content folder loaded into a world made as the game makes it (real physics, a real key-value
/// store file), run headless at sixty frames a second: scenes by build index, assets by name.
/// </summary>
public sealed class ArenaRun : IDisposable
{
    private readonly TempFolder? ownFolder;
    private readonly GameWorld game;
    private bool disposed;

    public ArenaRun(ulong seed = 7, TempFolder? data = null)
    {
        ownFolder = data is null ? new TempFolder() : null;
        var folder = data ?? ownFolder!;
        var log = new Log { ToConsole = false };
        Lines = log.Capture();
        game = GameWorld.Create(Shipped.Content, new GameWorldOptions { Seed = seed, DataDirectory = folder.Path, Log = log });
        Host = new HeadlessHost(World, 1f / 60f);
    }

    public World World => game.World;

    public HeadlessHost Host { get; }

    public List<string> Lines { get; }

    /// <summary>Error and warning lines.</summary>
    public IEnumerable<string> Problems => Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal) || l.StartsWith("warning: ", StringComparison.Ordinal));

    public void Load(int index) => Assert.True(World.Scenes.LoadNow(index), string.Join('\n', Lines));

    public void Seconds(float seconds) => Host.Run((int)MathF.Round(seconds * 60f));

    /// <summary>Presses the button on the live object of this name and lets its pop, fade or switch play out.</summary>
    public void Press(string button, float seconds = 0.5f)
    {
        var target = World.Find(button) ?? throw new InvalidOperationException($"no live '{button}'");
        Assert.True(target.Get<UiButton>()!.Press(), $"'{button}' did not take the press");
        Seconds(seconds);
    }

    /// <summary>Runs frames until the arena's get-ready count is over (if it has one), so that the match itself runs from the next frame.</summary>
    public void PastGetReady()
    {
        var ready = World.FindFirst<GetReady>();
        for (int i = 0; i < 1000 && ready is not null && (!ready.HasBegun || World.IsPaused); i++)
            Host.Run(1);
        Assert.False(World.IsPaused, "the get-ready count did not end");
    }

    /// <summary>Ends the run; a test may end it early to start another run on the same files.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        game.Dispose();
        ownFolder?.Dispose();
    }
}
