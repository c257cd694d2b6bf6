namespace Tilefall.Engine.Ads;

/// <summary>
/// A full-screen ad shown between screens. Once shown it reports not loaded; it can be loaded again
/// after it has been closed.
/// </summary>
public sealed class InterstitialAd : AdUnit
{
    internal InterstitialAd(AdNetwork network, string unitId)
        : base(network, AdKind.Interstitial, unitId)
    {
    }

    public void Load(AdRequest request) => Network.BeginLoad(this, request);

    /// <summary>Opens the ad on the screen when it is loaded and no other full-screen ad is open.</summary>
    public void Show() => Network.ShowFullScreen(this);

    /// <summary>Ends the ad for good (closing it if it is open, without a closed event).</summary>
    public void Destroy() => Network.Destroy(this);
}
