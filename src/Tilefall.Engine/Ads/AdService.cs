using Tilefall.Engine.AppCheck;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Ads;

/// <summary>
/// The ad network and the app-services check of one world, which its host gives it (<see cref="GiveTo"/>); a world
/// given none has no ads. Each is made on first use; from then on both are pumped at every frame boundary with the
/// host's clock, so the network keeps answering while the game stands still, and a full-screen ad in front of the
/// game holds the world.
/// </summary>
public sealed class AdService : IFrameService
{
    private readonly World world;
    private AdNetwork? network;
    private AppServices? appServices;
    private bool pumped;

    private AdService(World world) => this.world = world;

    /// <summary>Gives <paramref name="world"/> its ads (<c>world.Ads</c>, <c>world.AppServices</c>); a world given them already keeps its own.</summary>
    public static AdService GiveTo(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.FindResource<AdService>() is { } given)
            return given;
        var service = new AdService(world);
        world.SetResource(service);
        return service;
    }

    /// <summary>The world's ad network, made on first use.</summary>
    public AdNetwork Network
    {
        get
        {
            if (network is null)
            {
                network = new AdNetwork(world.Log.Write);
                // The network's clock starts at the host's time now: a load made before its first pump would
                // otherwise count from the world's beginning and be answered at once.
                network.Pump(world.Time.HostNow);
                StartPumping();
                world.AddPauseSource(network.Screen);
            }
            return network;
        }
    }

    /// <summary>Whether a full-screen ad is open (false while the network has not been made).</summary>
    public bool FullScreenOpen => network?.Screen.IsFullScreenOpen == true;

    /// <summary>The world's app services, made on first use; checks are answered at the next frame boundary.</summary>
    public AppServices AppServices
    {
        get
        {
            if (appServices is null)
            {
                appServices = new AppServices();
                StartPumping();
            }
            return appServices;
        }
    }

    // The pump joins the frame services when either is first used, so it runs in the place among them it always had.
    private void StartPumping()
    {
        if (pumped)
            return;
        pumped = true;
        world.AddFrameService(this);
    }

    /// <summary>Delivers the SDKs' queued events on the main thread, at the frame boundary.</summary>
    void IFrameService.OnFrameBoundary(World world)
    {
        network?.Pump(world.Time.HostNow);
        appServices?.Pump();
    }
}

/// <summary>The ads a world was given, by name: <c>world.Ads</c>, <c>world.AppServices</c>.</summary>
public static class WorldAds
{
    extension(World world)
    {
        /// <summary>The world's ad network, made on first use.</summary>
        /// <exception cref="InvalidOperationException">The world was given no ads.</exception>
        public AdNetwork Ads => Given(world).Network;

        /// <summary>The world's app services, made on first use.</summary>
        /// <exception cref="InvalidOperationException">The world was given no ads.</exception>
        public AppServices AppServices => Given(world).AppServices;
    }

    private static AdService Given(World world) =>
        world.FindResource<AdService>() ?? throw new InvalidOperationException("This world was given no ads; its host gives them with AdService.GiveTo.");
}
