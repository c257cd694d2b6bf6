using Tilefall.Engine.Ads;
using Tilefall.Engine.Core;
using Tilefall.Engine.Hosting;
using Tilefall.Game.Ads;
using Tilefall.Game.Hosting;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Ads;

/// <summary>A world made as the game makes it (the shipped content unless given), headless at ten frames a second, whose ad loads take half a second.</summary>
internal sealed class AdsWorld : IDisposable
{
    public const double LoadSeconds = 0.5;

    private readonly GameWorld game;

    public AdsWorld(string? content = null)
    {
        var log = new Log { ToConsole = false };
        Lines = log.Capture();
        game = GameWorld.Create(content ?? Shipped.Content, new GameWorldOptions { Log = log });
        Host = new HeadlessHost(World, 0.1f);
        Host.Run(1);
    }

    public World World => game.World;

    public HeadlessHost Host { get; }

    /// <summary>Every log line, the network's own included.</summary>
    public List<string> Lines { get; }

    public AdNetwork Ads => World.Ads;

    public AdScreen Screen => World.Ads.Screen;

    /// <summary>The log lines the game wrote (the network's diagnostics left out).</summary>
    public List<string> GameLines => Lines.Where(l => !l.StartsWith("Ad network: ", StringComparison.Ordinal)).ToList();

    /// <summary>The controller, created through <see cref="ADSController.Instance"/> and not yet started.</summary>
    public ADSController Create()
    {
        var controller = ADSController.Instance;
        Ads.LoadSeconds = LoadSeconds;
        return controller;
    }

    /// <summary>The controller after its first frame: both preloads are under way.</summary>
    public ADSController Start()
    {
        var controller = Create();
        Frame();
        return controller;
    }

    public void Frame(int count = 1) => Host.Run(count);

    /// <summary>Long enough for any load to answer.</summary>
    public void Wait() => Frame(10);

    public void Dispose() => game.Dispose();
}
