/*
 * Sets up an AdNetwork for tests and keeps what it reports in two lists: Logs for its log lines,
 * Events for a short text per event of the ads made here. Tests make an ad, act on it, pump the
 * network and compare Events with the expected order.
 */
using Tilefall.Engine.Ads;

namespace Tilefall.Engine.Tests.Ads;

/// <summary>An initialised network with valid ids and a record of every event and log line.</summary>
internal sealed class AdFixture
{
    public const string AppId = AdIds.Prefix + "1234567890123456~0000000001";
    public const string UnitId = AdIds.Prefix + "1234567890123456/0000000002";

    /// <param name="appId">The id to initialise with; null leaves the network uninitialised.</param>
    public AdFixture(double loadSeconds = 1.0, string? appId = AppId)
    {
        // Property initialisers run before the constructor body, so Logs already exists when its
        // Add is handed over.
        Network = new AdNetwork(Logs.Add) { LoadSeconds = loadSeconds };
        if (appId is not null)
            Network.Initialize(appId);
    }

    public AdNetwork Network { get; }

    public List<string> Logs { get; } = [];

    public List<string> Events { get; } = [];

    public AdRequest Request { get; } = new();

    public BannerAd Banner(string unitId = UnitId) =>
        Record(Network.CreateBanner(unitId, AdSize.Standard, AdPosition.Bottom));

    public InterstitialAd Interstitial(string unitId = UnitId) => Record(Network.CreateInterstitial(unitId));

    public RewardedVideo Video()
    {
        var video = Record(Network.RewardedVideo);
        video.Started += (_, _) => Events.Add("Started");
        video.Rewarded += (_, e) => Events.Add($"Rewarded:{e.Reward.Type}:{e.Reward.Amount}");
        return video;
    }

    /// <summary>Makes an ad of the kind and returns it with its load operation.</summary>
    public (AdUnit Ad, Action Load) Make(AdKind kind, string unitId = UnitId)
    {
        switch (kind)
        {
            case AdKind.Banner:
                var banner = Banner(unitId);
                return (banner, () => banner.Load(Request));
            case AdKind.Interstitial:
                var interstitial = Interstitial(unitId);
                return (interstitial, () => interstitial.Load(Request));
            // A rewarded video takes its unit id when it loads, the other kinds when they are
            // created, so here the id travels in the load closure.
            default:
                var video = Video();
                return (video, () => video.Load(Request, unitId));
        }
    }

    /// <summary>
    /// These handlers are attached before the ad is returned, so an event's entry is listed before
    /// a test's own handler runs.
    /// </summary>
    private T Record<T>(T ad) where T : AdUnit
    {
        ad.Loaded += (_, _) => Events.Add("Loaded");
        ad.FailedToLoad += (_, e) => Events.Add("FailedToLoad:" + e.Message);
        ad.Opened += (_, _) => Events.Add("Opened");
        ad.Closed += (_, _) => Events.Add("Closed");
        ad.LeftApplication += (_, _) => Events.Add("LeftApplication");
        return ad;
    }
}
