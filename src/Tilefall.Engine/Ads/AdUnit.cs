namespace Tilefall.Engine.Ads;

/// <summary>
/// What the three kinds of ad share: the unit they are served for, their status, and the five events
/// every kind raises. Events are never raised from inside an operation: the network queues them and
/// delivers them from <see cref="AdNetwork.Pump"/>, on the thread that pumps.
/// </summary>
public abstract class AdUnit
{
    private protected AdUnit(AdNetwork network, AdKind kind, string unitId)
    {
        Network = network;
        Kind = kind;
        UnitId = unitId;
    }

    public AdNetwork Network { get; }

    public AdKind Kind { get; }

    public string UnitId { get; private protected set; }

    public AdStatus Status { get; internal set; }

    /// <summary>True from the loaded event until the ad is shown, or destroyed.</summary>
    public bool IsLoaded => Status == AdStatus.Loaded;

    /// <summary>
    /// A full-screen ad that is on the screen. Opening uses up what was loaded, so an open ad can load its
    /// next one while the player still looks at this one.
    /// </summary>
    public bool IsOpen { get; internal set; }

    public bool IsDestroyed => Status == AdStatus.Destroyed;

    public event EventHandler? Loaded;

    public event EventHandler<AdFailedEventArgs>? FailedToLoad;

    public event EventHandler? Opened;

    public event EventHandler? Closed;

    public event EventHandler? LeftApplication;

    public override string ToString() => $"{Kind} {UnitId} ({Status})";

    /// <summary>Called by the network when a queued event falls due; the ad is not destroyed.</summary>
    internal virtual void Deliver(AdEvent kind, string? message)
    {
        switch (kind)
        {
            case AdEvent.Loaded:
                Status = AdStatus.Loaded;
                OnStatusChanged();
                Loaded?.Invoke(this, EventArgs.Empty);
                break;
            case AdEvent.FailedToLoad:
                Status = AdStatus.Idle;
                OnStatusChanged();
                FailedToLoad?.Invoke(this, new AdFailedEventArgs(message ?? string.Empty));
                break;
            case AdEvent.Opened:
                Opened?.Invoke(this, EventArgs.Empty);
                break;
            case AdEvent.Closed:
                Closed?.Invoke(this, EventArgs.Empty);
                break;
            case AdEvent.LeftApplication:
                LeftApplication?.Invoke(this, EventArgs.Empty);
                break;
        }
    }

    /// <summary>Lets a kind keep the screen in step when a delivered event changes its status.</summary>
    private protected virtual void OnStatusChanged()
    {
    }
}

/// <summary>The events the network queues for an ad.</summary>
internal enum AdEvent
{
    Loaded,
    FailedToLoad,
    Opened,
    Started,
    Rewarded,
    Closed,
    LeftApplication,
}
