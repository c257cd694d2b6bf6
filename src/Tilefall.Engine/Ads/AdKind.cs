namespace Tilefall.Engine.Ads;

/// <summary>The kinds of ad the network serves; configured failures can be aimed at one kind.</summary>
public enum AdKind
{
    Banner,
    Interstitial,
    RewardedVideo,
}
