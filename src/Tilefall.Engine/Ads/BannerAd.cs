namespace Tilefall.Engine.Ads;

/// <summary>
/// A strip ad at the top or bottom of the screen. It is on screen while it is loaded, shown and not
/// destroyed; a new banner counts as shown, so it appears as soon as it loads unless it is hidden.
/// </summary>
public sealed class BannerAd : AdUnit
{
    internal BannerAd(AdNetwork network, string unitId, AdSize size, AdPosition position)
        : base(network, AdKind.Banner, unitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>Whether the banner should be on screen once loaded (Show sets it, Hide clears it).</summary>
    public bool IsShown { get; private set; } = true;

    /// <summary>On screen now: loaded, shown and not destroyed.</summary>
    public bool IsVisible => IsShown && IsLoaded;

    public void Load(AdRequest request) => Network.BeginLoad(this, request);

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    /// <summary>Takes the banner off the screen for good; pending events are dropped.</summary>
    public void Destroy() => Network.Destroy(this);

    private protected override void OnStatusChanged() => Network.Screen.Refresh(this);

    private void SetShown(bool shown)
    {
        if (IsDestroyed)
        {
            Network.Log($"{(shown ? "Show" : "Hide")} on a destroyed banner {UnitId} is ignored");
            return;
        }
        IsShown = shown;
        Network.Screen.Refresh(this);
    }
}
