namespace Tilefall.Engine.Ads;

/// <summary>
/// The network's one rewarded video (see <see cref="AdNetwork.RewardedVideo"/>). Each load names the
/// unit it is for. A video watched to the end raises <see cref="Rewarded"/> before <see cref="AdUnit.Closed"/>.
/// </summary>
public sealed class RewardedVideo : AdUnit
{
    internal RewardedVideo(AdNetwork network)
        : base(network, AdKind.RewardedVideo, string.Empty)
    {
    }

    public event EventHandler? Started;

    public event EventHandler<AdRewardEventArgs>? Rewarded;

    public void Load(AdRequest request, string unitId)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        if (Status is AdStatus.Idle)
        {
            UnitId = unitId;
            Network.CheckUnitId(AdKind.RewardedVideo, unitId);
        }
        Network.BeginLoad(this, request);
    }

    /// <summary>Opens the video on the screen when it is loaded and not already open.</summary>
    public void Show() => Network.ShowFullScreen(this);

    internal override void Deliver(AdEvent kind, string? message)
    {
        switch (kind)
        {
            case AdEvent.Started:
                Started?.Invoke(this, EventArgs.Empty);
                break;
            case AdEvent.Rewarded:
                Rewarded?.Invoke(this, new AdRewardEventArgs(Network.Reward));
                break;
            default:
                base.Deliver(kind, message);
                break;
        }
    }
}
