using Tilefall.Engine.Ads;

namespace Tilefall.Engine.Core;

public sealed partial class World
{
    private AdNetwork? ads;
    private AppServices? appServices;
    private bool adPumpAdded;

    /// <summary>
    /// This world's ad network, made on first use and pumped at every frame boundary from then on, with the host's
    /// clock: the network keeps answering while the game stands still. A full-screen ad in front pauses the world.
    /// </summary>
    public AdNetwork Ads
    {
        get
        {
            if (ads is null)
            {
                ads = new AdNetwork(Log.Write);
                // The network's clock starts at the host's time now: a load made before its first pump would
                // otherwise count from the world's beginning and be answered at once.
                ads.Pump(Time.HostNow);
                AddAdPump();
                AddPauseSource(ads.Screen);
            }
            return ads;
        }
    }

    /// <summary>This world's app services, made on first use; checks are answered at the next frame boundary.</summary>
    public AppServices AppServices
    {
        get
        {
            if (appServices is null)
            {
                appServices = new AppServices();
                AddAdPump();
            }
            return appServices;
        }
    }

    private void AddAdPump()
    {
        if (adPumpAdded)
            return;
        adPumpAdded = true;
        AddFrameService(new AdPump());
    }

    /// <summary>Delivers the SDKs' queued events on the main thread, at the frame boundary.</summary>
    private sealed class AdPump : IFrameService
    {
        public void OnFrameBoundary(World world)
        {
            world.ads?.Pump(world.Time.HostNow);
            world.appServices?.Pump();
        }
    }
}
