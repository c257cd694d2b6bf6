namespace Tilefall.Engine.Ads;

/// <summary>
/// The simulated advertising network the game ships with. Nothing is contacted: loads succeed or fail
/// after <see cref="LoadSeconds"/> of game time, as configured, and what is "shown" is the data in
/// <see cref="Screen"/>. No operation raises an event itself; events are queued and delivered by
/// <see cref="Pump"/>, which the engine calls once a frame with its clock, so handlers run on the main
/// thread at a frame boundary and may call any operation.
/// </summary>
public sealed class AdNetwork
{
    private readonly Action<string>? _log;
    private readonly List<Pending> _queue = [];
    private readonly List<(string Message, AdKind? Kind)> _failNext = [];
    private readonly string?[] _failAlways = new string?[3];
    private long _nextSequence;
    private bool _pumping;
    private bool _applicationIdValid;
    private double _loadSeconds = 1.0;

    /// <param name="log">Where the network's own diagnostics go (malformed ids, ignored operations).</param>
    public AdNetwork(Action<string>? log = null)
    {
        _log = log;
        Screen = new AdScreen(this);
        RewardedVideo = new RewardedVideo(this);
    }

    /// <summary>The id the network was initialised with; null before <see cref="Initialize"/>.</summary>
    public string? ApplicationId { get; private set; }

    public bool IsInitialized => ApplicationId is not null;

    /// <summary>Game seconds from a load to its answer. Zero answers at the next pump.</summary>
    public double LoadSeconds
    {
        get => _loadSeconds;
        set
        {
            if (!double.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A load time is a finite number of seconds, zero or more.");
            _loadSeconds = value;
        }
    }

    /// <summary>What a rewarded video watched to the end grants.</summary>
    public AdReward Reward { get; set; } = new("coins", 10);

    /// <summary>The game time of the latest pump.</summary>
    public double Now { get; private set; }

    public AdScreen Screen { get; }

    /// <summary>The network's one shared rewarded video.</summary>
    public RewardedVideo RewardedVideo { get; }

    /// <summary>Events queued and not yet delivered.</summary>
    public int PendingEvents => _queue.Count;

    /// <summary>
    /// Starts the network for an application. A malformed id is logged and every later load fails with
    /// a message saying so; nothing throws. A second call with another id is logged and ignored.
    /// </summary>
    public void Initialize(string applicationId)
    {
        applicationId ??= string.Empty;
        if (IsInitialized)
        {
            if (applicationId != ApplicationId)
                Log($"already initialised with \"{ApplicationId}\"; \"{applicationId}\" is ignored");
            return;
        }
        ApplicationId = applicationId;
        _applicationIdValid = AdIds.IsApplicationId(applicationId);
        if (!_applicationIdValid)
            Log($"application id \"{applicationId}\" is malformed (expected {AdIds.ApplicationIdForm}); no ad will load");
    }

    public BannerAd CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        unitId ??= string.Empty;
        CheckUnitId(AdKind.Banner, unitId);
        return new BannerAd(this, unitId, size, position);
    }

    public InterstitialAd CreateInterstitial(string unitId)
    {
        unitId ??= string.Empty;
        CheckUnitId(AdKind.Interstitial, unitId);
        return new InterstitialAd(this, unitId);
    }

    /// <summary>The next load (of the given kind, or of any kind) fails with this message. Calls add up.</summary>
    public void FailNext(string message, AdKind? kind = null) => _failNext.Add((message, kind));

    /// <summary>Every load (of the given kind, or of any kind) fails with this message until <see cref="StopFailing"/>.</summary>
    public void FailAlways(string message, AdKind? kind = null)
    {
        for (var k = 0; k < _failAlways.Length; k++)
        {
            if (kind is null || (int)kind == k)
                _failAlways[k] = message;
        }
    }

    /// <summary>Clears every configured failure.</summary>
    public void StopFailing()
    {
        _failNext.Clear();
        Array.Clear(_failAlways);
    }

    /// <summary>
    /// Delivers, on the calling thread, every event that is due at <paramref name="now"/> (game seconds)
    /// and was queued before this call, earliest first. Events that handlers cause wait for the next pump,
    /// so a handler that reloads at once cannot keep a pump going. Time never runs backwards: an earlier
    /// time than the latest pump counts as the latest.
    /// </summary>
    public void Pump(double now)
    {
        if (double.IsNaN(now))
            throw new ArgumentOutOfRangeException(nameof(now), now, "The game time is a number.");
        if (_pumping)
            throw new InvalidOperationException("The ad network is already delivering events; a handler may not pump it.");
        Now = Math.Max(Now, now);
        var limit = _nextSequence;
        _pumping = true;
        try
        {
            for (var i = NextDue(limit); i >= 0; i = NextDue(limit))
            {
                var pending = _queue[i];
                _queue.RemoveAt(i);
                if (!pending.Source.IsDestroyed)
                    pending.Source.Deliver(pending.Event, pending.Message);
            }
        }
        finally
        {
            _pumping = false;
        }
    }

    internal void Log(string line) => _log?.Invoke("Ad network: " + line);

    internal void CheckUnitId(AdKind kind, string unitId)
    {
        if (!AdIds.IsUnitId(unitId))
            Log($"{kind} unit id \"{unitId}\" is malformed (expected {AdIds.UnitIdForm}); it will not load");
    }

    internal void BeginLoad(AdUnit ad, AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (ad.Status != AdStatus.Idle)
        {
            Log($"Load of {ad} is ignored");
            return;
        }
        ad.Status = AdStatus.Loading;
        var failure = FailureFor(ad);
        Enqueue(ad, failure is null ? AdEvent.Loaded : AdEvent.FailedToLoad, failure, LoadSeconds);
    }

    internal void ShowFullScreen(AdUnit ad)
    {
        if (!ad.IsLoaded)
        {
            Log($"Show of {ad} is ignored: it is not loaded");
            return;
        }
        if (ad.IsOpen)
        {
            Log($"Show of {ad} is ignored: it is already open");
            return;
        }
        ad.Status = AdStatus.Idle;
        ad.IsOpen = true;
        Screen.Open(ad);
        Enqueue(ad, AdEvent.Opened);
        if (ad is RewardedVideo)
            Enqueue(ad, AdEvent.Started);
    }

    internal void Destroy(AdUnit ad)
    {
        if (ad.IsDestroyed)
            return;
        ad.Status = AdStatus.Destroyed;
        ad.IsOpen = false;
        Screen.Remove(ad);
        for (var i = _queue.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_queue[i].Source, ad))
                _queue.RemoveAt(i);
        }
    }

    /// <summary>The player closed an open ad; its closed event (and a reward before it) follow at the next pump.</summary>
    internal void Close(AdUnit ad, bool rewarded)
    {
        ad.IsOpen = false;
        if (rewarded)
            Enqueue(ad, AdEvent.Rewarded);
        Enqueue(ad, AdEvent.Closed);
    }

    /// <summary>Queues an event <paramref name="delay"/> seconds after the latest pump, behind any due at the same time.</summary>
    internal void Enqueue(AdUnit ad, AdEvent kind, string? message = null, double delay = 0)
    {
        var pending = new Pending(Now + delay, _nextSequence++, ad, kind, message);
        var at = _queue.Count;
        while (at > 0 && _queue[at - 1].Due > pending.Due)
            at--;
        _queue.Insert(at, pending);
    }

    private int NextDue(long limit)
    {
        for (var i = 0; i < _queue.Count && _queue[i].Due <= Now; i++)
        {
            if (_queue[i].Sequence < limit)
                return i;
        }
        return -1;
    }

    private string? FailureFor(AdUnit ad)
    {
        if (!IsInitialized)
            return "the ad network is not initialised";
        if (!_applicationIdValid)
            return $"application id \"{ApplicationId}\" is malformed";
        if (!AdIds.IsUnitId(ad.UnitId))
            return $"unit id \"{ad.UnitId}\" is malformed";
        for (var i = 0; i < _failNext.Count; i++)
        {
            if (_failNext[i].Kind is null || _failNext[i].Kind == ad.Kind)
            {
                var message = _failNext[i].Message;
                _failNext.RemoveAt(i);
                return message;
            }
        }
        return _failAlways[(int)ad.Kind];
    }

    private readonly record struct Pending(double Due, long Sequence, AdUnit Source, AdEvent Event, string? Message);
}
