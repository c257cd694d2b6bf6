namespace Tilefall.Engine.Ads;

/// <summary>
/// A full-screen ad shown between screens. Once shown it reports not loaded and can be loaded again,
/// even while it is still open.
/// </summary>
public sealed class InterstitialAd : AdUnit
{
    internal InterstitialAd(AdNetwork network, string unitId)
        : base(network, AdKind.Interstitial, unitId)
    {
    }

    public void Load(AdRequest request) => Network.BeginLoad(this, request);

    /// <summary>Opens the ad on the screen when it is loaded and not already open.</summary>
    public void Show() => Network.ShowFullScreen(this);

    /// <summary>Ends the ad for good (closing it if it is open, without a closed event).</summary>
    public void Destroy() => Network.Destroy(this);
}
