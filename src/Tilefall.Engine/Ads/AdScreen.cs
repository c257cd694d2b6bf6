using Tilefall.Engine.Timing;

namespace Tilefall.Engine.Ads;

/// <summary>
/// What the network has on the screen, as plain data for a window to draw, and the player's answers to
/// it: closing or clicking the open full-screen ad, clicking a banner. The answers raise the ad's
/// events through the queue like everything else, so they reach handlers at the next pump. A full-screen ad
/// holds the world still while it is open, as the game's frames stop behind it on a phone.
/// </summary>
public sealed class AdScreen : IPauseSource
{
    private readonly AdNetwork _network;
    private readonly List<BannerAd> _banners = [];
    private AdTexts _texts = AdTexts.English;

    internal AdScreen(AdNetwork network) => _network = network;

    /// <summary>The words the window shows on the ads; English until the game chooses.</summary>
    public AdTexts Texts
    {
        get => _texts;
        set => _texts = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The banners on screen, in the order they appeared.</summary>
    public IReadOnlyList<BannerAd> Banners => _banners;

    /// <summary>The open interstitial, if any. Both kinds may be open at once; the video is drawn on top.</summary>
    public InterstitialAd? Interstitial { get; private set; }

    /// <summary>The open rewarded video, if any.</summary>
    public RewardedVideo? Video { get; private set; }

    /// <summary>The banner whose advertiser's page a click opened and the player has not closed yet, if any.</summary>
    public BannerAd? OpenedBanner { get; private set; }

    public bool IsFullScreenOpen => Interstitial is not null || Video is not null || OpenedBanner is not null;

    bool IPauseSource.HoldsWorld => IsFullScreenOpen;

    /// <summary>The player closes the open interstitial. False when none is open.</summary>
    public bool CloseInterstitial()
    {
        var ad = Interstitial;
        if (ad is null)
            return false;
        Interstitial = null;
        _network.Close(ad, rewarded: false);
        return true;
    }

    /// <summary>The player clicks the open interstitial: they leave for the advertiser and the ad closes.</summary>
    public bool ClickInterstitial()
    {
        if (Interstitial is null)
            return false;
        _network.Enqueue(Interstitial, AdEvent.LeftApplication);
        return CloseInterstitial();
    }

    /// <summary>
    /// The player closes the open video; a video watched to the end grants the reward first.
    /// False when none is open.
    /// </summary>
    public bool CloseVideo(bool watchedToEnd)
    {
        var ad = Video;
        if (ad is null)
            return false;
        Video = null;
        _network.Close(ad, watchedToEnd);
        return true;
    }

    /// <summary>The player clicks the open video: they leave for the advertiser; the video stays open.</summary>
    public bool ClickVideo()
    {
        if (Video is null)
            return false;
        _network.Enqueue(Video, AdEvent.LeftApplication);
        return true;
    }

    /// <summary>
    /// The player clicks a banner on screen: the advertiser's page opens over the game (<see cref="OpenedBanner"/>,
    /// which the window shows) and the player has left for it, until <see cref="CloseOpenedPage"/>. False when the
    /// banner is not on screen or a page is open already.
    /// </summary>
    public bool ClickBanner(BannerAd banner)
    {
        if (!_banners.Contains(banner) || OpenedBanner is not null)
            return false;
        OpenedBanner = banner;
        _network.Enqueue(banner, AdEvent.Opened);
        _network.Enqueue(banner, AdEvent.LeftApplication);
        return true;
    }

    /// <summary>The player closes the advertiser's page a banner opened and comes back to the game. False when none is open.</summary>
    public bool CloseOpenedPage()
    {
        var banner = OpenedBanner;
        if (banner is null)
            return false;
        OpenedBanner = null;
        _network.Enqueue(banner, AdEvent.Closed);
        return true;
    }

    internal void Refresh(BannerAd banner)
    {
        var listed = _banners.Contains(banner);
        if (banner.IsVisible && !listed)
            _banners.Add(banner);
        else if (!banner.IsVisible && listed)
            _banners.Remove(banner);
    }

    internal void Open(AdUnit ad)
    {
        if (ad is InterstitialAd interstitial)
            Interstitial = interstitial;
        else if (ad is RewardedVideo video)
            Video = video;
    }

    internal void Remove(AdUnit ad)
    {
        if (ad is BannerAd banner)
            _banners.Remove(banner);
        else if (ReferenceEquals(ad, Interstitial))
            Interstitial = null;
        else if (ReferenceEquals(ad, Video))
            Video = null;
    }
}
