using Tilefall.Engine.Ads;
using Tilefall.Engine.Audio;
using Tilefall.Engine.Core;
using Tilefall.Engine.Input;

namespace Tilefall.Game.Ads;

/// <summary>
/// The one object that talks to the ad network. It initialises the network, preloads an interstitial
/// and a rewarded video as soon as it starts, shows a banner at the bottom of the screen on request, and
/// shows an interstitial or a rewarded video when asked, each through a small slot state machine. It
/// lives on an object that survives scene loads, reached through <see cref="Instance"/>.
/// The network delivers every event on the main thread at a frame boundary, so the handlers may call
/// network operations and the callers' callbacks directly.
/// </summary>
public class ADSController : Component
{
    private BannerAd? bannerView;
    private InterstitialAd? interstitial;
    private RewardedVideo? rewardBasedVideo;

    // Reused by the mute key so a press allocates nothing.
    private readonly List<SoundSource> sources = [];

    /// <summary>True from a rewarded-video load until its failure or close.</summary>
    public bool RewardedVideoAvailable = false;

    /// <summary>True from an interstitial load until its failure or close.</summary>
    public bool interstitialAvailable = false;

    /// <summary>Replay counter owned by the caller (leaving the arena); the controller never reads it.</summary>
    public int countReplay = 0;

    // The identifiers are this world's (its content folder's ads.yaml), set when the controller is created in it.
    private string AppIdAndroid = "";
    private string AppIdIOS = "";
    private string bannerAndroid = "";
    private string bannerIOS = "";
    private string interstitialAndroid = "";
    private string interstitialIOS = "";
    private string rewardAndroid = "";
    private string rewardIOS = "";
    private readonly AdRequest adRequest;
    private bool interstitialAutoShow = false;
    private AdsState interstitialState = AdsState.None;
    private bool rewardVideoAutoShow = false;
    private AdsState rewardState = AdsState.None;
    private Action<bool>? rewarded;
    private Action? rewardClosed;

    public ADSController()
    {
        adRequest = new AdRequest();
    }

    /// <summary>The controller of the running world (<see cref="In"/>).</summary>
    public static ADSController Instance => In(World.Running
        ?? throw new InvalidOperationException("ADSController.Instance needs a running world: read it from a component, or after a world is made."));

    /// <summary>
    /// The controller of <paramref name="world"/>: the one it keeps, else the first the world finds, else a new one on
    /// a new object named "AdsController".
    /// </summary>
    public static ADSController In(World world)
    {
        var found = world.FindResource<ADSController>();
        // A destroyed one is looked up again.
        if (Live.Exists(found))
            return found;
        found = world.FindFirst<ADSController>() ?? world.CreateObject("AdsController").Add<ADSController>();
        world.SetResource(found);
        return found;
    }

    /// <summary>Runs when the controller is created: takes the world's identifiers, keeps it across scene loads and initialises the network.</summary>
    protected override void OnCreated()
    {
        var settings = World.Settings<AdsSettings>();
        AppIdAndroid = settings.AppIdAndroid;
        AppIdIOS = settings.AppIdIOS;
        bannerAndroid = settings.BannerAndroid;
        bannerIOS = settings.BannerIOS;
        interstitialAndroid = settings.InterstitialAndroid;
        interstitialIOS = settings.InterstitialIOS;
        rewardAndroid = settings.RewardAndroid;
        rewardIOS = settings.RewardIOS;
        World.KeepAcrossLoads(Object);
        var network = World.Ads;
        foreach (var problem in settings.Problems)
            World.Log.Error(problem.ToString());
        ReportMalformedIds();
        if (!network.IsInitialized)
            settings.ApplyTo(network);
        network.Initialize(AppIdAndroid);
    }

    /// <summary>Runs before the first frame: subscribes to the shared rewarded video and preloads both full-screen kinds.</summary>
    protected override void OnStart()
    {
        rewardBasedVideo = World.Ads.RewardedVideo;
        rewardBasedVideo.Loaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.Opened += HandleRewardBasedVideoOpened;
        rewardBasedVideo.Started += HandleRewardBasedVideoStarted;
        rewardBasedVideo.Rewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.Closed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.LeftApplication += HandleRewardBasedVideoLeftApplication;
        RequestInterstitial(false);
        RequestRewardBasedVideo(false, null);
    }

    /// <summary>
    /// Runs every frame: the ads speak the display language (so a switch shows on the next ad), and the development
    /// key M mutes every sound playing in the loaded scenes (nothing unmutes them).
    /// </summary>
    protected override void OnFrame()
    {
        World.Ads.Screen.Texts = AdWords.For(World);
        if (!World.Input.WasPressed(Key.M))
            return;
        sources.Clear();
        World.FindAll(sources);
        foreach (var source in sources)
            source.mute = true;
        sources.Clear();
    }

    public void RequestBanner()
    {
        Log("RequestBanner");
        // Only the newest banner is kept; the one it replaces would otherwise stay alive, unreachable.
        bannerView?.Destroy();
        bannerView = World.Ads.CreateBanner(bannerAndroid, AdSize.Standard, AdPosition.Bottom);
        bannerView.Loaded += HandleAdLoaded;
        bannerView.FailedToLoad += HandleAdFailedToLoad;
        bannerView.Opened += HandleAdOpened;
        bannerView.Closed += HandleAdClosed;
        bannerView.LeftApplication += HandleAdLeftApplication;
        bannerView.Load(adRequest);
    }

    public void ShowBanner()
    {
        Log("ShowBanner, bannerView = " + bannerView);
        bannerView?.Show();
    }

    public void HideBanner()
    {
        Log("HideBanner, bannerView = " + bannerView);
        bannerView?.Hide();
    }

    public void DestroyBanner()
    {
        Log("DestroyBanner, bannerView = " + bannerView);
        if (bannerView is null)
            return;
        bannerView.Destroy();
        // A destroyed banner is gone: later calls must not act on it.
        bannerView = null;
    }

    /// <summary>Makes sure an interstitial is loaded or loading; with <paramref name="autoShow"/>, shows it once it is.</summary>
    public void RequestInterstitial(bool autoShow)
    {
        if (interstitialState == AdsState.Loaded && autoShow)
        {
            ShowInterstitial();
            return;
        }
        if (interstitialState != AdsState.Loading && (interstitial is null || !interstitial.IsLoaded))
        {
            RetireInterstitial();
            interstitial = World.Ads.CreateInterstitial(interstitialAndroid);
            interstitial.Loaded += HandleInterstitialLoaded;
            interstitial.FailedToLoad += HandleInterstitialFailedToLoad;
            interstitial.Opened += HandleInterstitialOpened;
            interstitial.Closed += HandleInterstitialClosed;
            interstitial.LeftApplication += HandleInterstitialLeftApplication;
            interstitial.Load(adRequest);
            interstitialState = AdsState.Loading;
        }
        interstitialAutoShow = autoShow;
    }

    /// <summary>Shows the interstitial if it is loaded; otherwise nothing happens.</summary>
    public void ShowInterstitial()
    {
        var loaded = interstitial is not null && interstitial.IsLoaded;
        Log("<color=red>ShowInterstitial, isLoaded = " + (loaded ? "True" : "False") + "</color>");
        if (!loaded)
            return;
        interstitial!.Show();
        interstitialAutoShow = false;
        interstitialState = AdsState.None;
    }

    public void DestroyInterstitial()
    {
        if (interstitial is null)
            return;
        interstitial.Destroy();
        // Nothing is left to show or to wait for: the next request starts afresh.
        interstitial = null;
        interstitialState = AdsState.None;
        interstitialAvailable = false;
    }

    public bool IsRewardLoaded() => rewardBasedVideo is not null && rewardBasedVideo.IsLoaded;

    /// <summary>
    /// Makes sure a rewarded video is loaded or loading and stores the reward callback (none clears it);
    /// with <paramref name="autoShow"/>, shows the video once it is loaded.
    /// </summary>
    public void RequestRewardBasedVideo(bool autoShow, Action<bool>? callBack)
    {
        rewarded = callBack;
        if (autoShow && IsRewardLoaded())
        {
            // A video is ready: show it now, as an interstitial request with auto-show does.
            ShowRewardBasedVideo(null, null);
            return;
        }
        if (rewardState == AdsState.Loaded && autoShow)
        {
            ShowRewardBasedVideo(null, null);
            return;
        }
        if (rewardState != AdsState.Loading && rewardBasedVideo is not null && !rewardBasedVideo.IsLoaded)
        {
            rewardBasedVideo.Load(adRequest, rewardAndroid);
            rewardState = AdsState.Loading;
        }
        rewardVideoAutoShow = autoShow;
    }

    /// <summary>Shows the rewarded video if it is loaded; stores the callbacks that are given.</summary>
    public void ShowRewardBasedVideo(Action<bool>? rewarded, Action? rewardClosed)
    {
        if (rewarded is not null)
            this.rewarded = rewarded;
        if (rewardClosed is not null)
            this.rewardClosed = rewardClosed;
        if (!IsRewardLoaded())
            return;
        rewardBasedVideo!.Show();
        rewardState = AdsState.None;
        rewardVideoAutoShow = false;
    }

    public void HandleAdLoaded(object? sender, EventArgs args) => Log("Banner: Đã load xong");

    public void HandleAdFailedToLoad(object? sender, AdFailedEventArgs args)
    {
        Log("Banner: Lỗi khi load");
        Log("|==> Banner err = " + args.Message);
    }

    public void HandleAdOpened(object? sender, EventArgs args) => Log("Banner: Đã hiển thị");

    public void HandleAdClosed(object? sender, EventArgs args) => Log("Banner: Đã đóng");

    public void HandleAdLeftApplication(object? sender, EventArgs args) => Log("Banner: Rời khỏi ứng dụng");

    public void HandleInterstitialLoaded(object? sender, EventArgs args)
    {
        interstitialAvailable = true;
        Log("Interstitial: Đã load xong");
        interstitialState = AdsState.Loaded;
        if (interstitialAutoShow)
            ShowInterstitial();
    }

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedEventArgs args)
    {
        interstitialAvailable = false;
        Log("Interstitial: Load lỗi");
        interstitialState = AdsState.Error;
        Log("Interstital error = " + args.Message);
    }

    public void HandleInterstitialOpened(object? sender, EventArgs args) => Log("Interstitial: Đã show");

    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        Log("Interstitial: Đã đóng");
        var replaced = sender is InterstitialAd closed && closed != interstitial;
        // An interstitial that was replaced while it was open says nothing about the current one.
        if (!replaced)
            interstitialAvailable = false;
        RequestInterstitial(false);
        if (sender is InterstitialAd old && old != interstitial)
            old.Destroy();
    }

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) => Log("Interstitial: Rời khỏi ứng dụng");

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
        RewardedVideoAvailable = true;
        Log("Reward Based Video: Đã load xong");
        rewardState = AdsState.Loaded;
        rewarded?.Invoke(false);
        if (rewardVideoAutoShow)
            ShowRewardBasedVideo(null, null);
    }

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedEventArgs args)
    {
        RewardedVideoAvailable = false;
        Log("Reward Based Video: Load lỗi");
        Log(args.Message);
        rewardState = AdsState.Error;
        rewarded?.Invoke(false);
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => Log("Reward Based Video: Đã mở");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => Log("Reward Based Video: Đã bắt đầu chạy");

    public void HandleRewardBasedVideoRewarded(object? sender, AdRewardEventArgs args)
    {
        Log("Reward Based Video: Đã xem hoàn thành = Xử lý trả thưởng");
        rewarded?.Invoke(true);
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        Log("Reward Based Video: Đã đóng");
        rewardClosed?.Invoke();
        RewardedVideoAvailable = false;
        RequestRewardBasedVideo(false, null);
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) => Log("Reward Based Video: Rời khỏi ứng dụng");

    /// <summary>
    /// Ends the interstitial about to be replaced, which would otherwise stay alive and unreachable. One
    /// that is still open on the screen is ended when it closes instead, so its closed event still comes.
    /// </summary>
    private void RetireInterstitial()
    {
        if (interstitial is not null && !interstitial.IsOpen)
            interstitial.Destroy();
    }

    /// <summary>A malformed identifier is a plain line at start; the network then refuses that unit's loads.</summary>
    private void ReportMalformedIds()
    {
        CheckId(nameof(AppIdAndroid), AppIdAndroid, application: true);
        CheckId(nameof(AppIdIOS), AppIdIOS, application: true);
        CheckId(nameof(bannerAndroid), bannerAndroid, application: false);
        CheckId(nameof(bannerIOS), bannerIOS, application: false);
        CheckId(nameof(interstitialAndroid), interstitialAndroid, application: false);
        CheckId(nameof(interstitialIOS), interstitialIOS, application: false);
        CheckId(nameof(rewardAndroid), rewardAndroid, application: false);
        CheckId(nameof(rewardIOS), rewardIOS, application: false);
    }

    private void CheckId(string name, string id, bool application)
    {
        var valid = application ? AdIds.IsApplicationId(id) : AdIds.IsUnitId(id);
        if (!valid)
        {
            var form = application ? AdIds.ApplicationIdForm : AdIds.UnitIdForm;
            World.Log.Error($"ADSController: {name} \"{id}\" in {AdsSettings.FileName} is malformed (expected {form})");
        }
    }

    private void Log(string line) => World.Log.Write(line);

    // What tests look at; the slots themselves stay private.
    internal AdsState InterstitialState => interstitialState;

    internal AdsState RewardState => rewardState;

    internal InterstitialAd? CurrentInterstitial => interstitial;

    internal BannerAd? CurrentBanner => bannerView;
}
