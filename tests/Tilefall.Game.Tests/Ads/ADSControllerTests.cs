/*
 * Runs ADSController inside an AdsWorld, where w.Ads stands for the ad network and w.Screen for
 * the player's side. A test calls the controller, lets time pass with Frame or the longer Wait,
 * then checks slot states, what is on the screen and the exact log lines. The interstitial and the
 * rewarded video load by themselves from the controller's first frame, a banner only on request.
 * Loads take time and closing an ad is handled in a later frame, so the order of calls and waits
 * is part of what each test checks.
 */
using Tilefall.Engine.Ads;
using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Storage;
using Tilefall.Game.Ads;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Ads;

/// <summary>
/// In both full-screen slots the state goes to None as soon as an ad is shown, while the ad still
/// counts as available until it closes. Closing starts the next load in a following frame, whether
/// or not a video was watched to its end.
/// </summary>
public class ADSControllerTests
{
    [Fact]
    public void Instance_in_a_scene_without_a_controller_creates_one_kept_object()
    {
        using var w = new AdsWorld();

        var first = ADSController.Instance;
        var second = ADSController.Instance;

        Assert.Same(first, second);
        Assert.Single(w.World.Objects, o => o.Name == "AdsController");
        Assert.Equal("AdsController", first.Object.Name);
        Assert.True(first.Object.KeptAcrossLoads);
        // No frame has run yet, so reading Instance is enough to initialize the ads.
        Assert.True(w.Ads.IsInitialized);
    }

    [Fact]
    public void Instance_finds_the_scenes_controller_and_creates_nothing()
    {
        using var w = new AdsWorld();
        // The object's name differs on purpose: the controller is found by its component, and a
        // lookup by name would have created a second one.
        var own = w.World.CreateObject("Services").Add<ADSController>();

        Assert.Same(own, ADSController.Instance);
        Assert.DoesNotContain(w.World.Objects, o => o.Name == "AdsController");
    }

    [Fact]
    public void The_controller_survives_a_scene_load_and_stays_the_instance()
    {
        using var w = new AdsWorld();
        // The loaded scene brings no objects of its own, so whatever is left afterwards was kept
        // across the load. "Menu" is the counterexample that must go.
        w.World.Scenes.Source = new EmptyScenes();
        var controller = w.Start();
        var sceneObject = w.World.CreateObject("Menu");

        w.World.Scenes.LoadNow(1);
        w.Wait();

        Assert.True(sceneObject.IsDestroyed);
        Assert.False(controller.IsDestroyed);
        Assert.Same(controller, ADSController.Instance);
        // The controller goes on working after the load: its interstitial finishes loading during
        // the wait.
        Assert.True(controller.interstitialAvailable);
    }

    [Fact]
    public void Instance_belongs_to_the_running_world()
    {
        using var a = new AdsWorld();
        var inA = ADSController.Instance;
        // Making the second world turns Instance over to it, and running a frame of the first one
        // turns it back. Each world keeps its own controller meanwhile, so no reference is lost by
        // switching.
        using var b = new AdsWorld();
        var inB = ADSController.Instance;

        Assert.NotSame(inA, inB);
        Assert.Same(b.World, inB.World);
        a.Frame();
        Assert.Same(inA, ADSController.Instance);
    }

    [Fact]
    public void After_start_both_full_screen_kinds_are_loaded_and_nothing_is_shown()
    {
        using var w = new AdsWorld();
        var controller = w.Start();
        w.Wait();

        Assert.Equal(AdsState.Loaded, controller.InterstitialState);
        Assert.Equal(AdsState.Loaded, controller.RewardState);
        Assert.True(controller.interstitialAvailable);
        Assert.True(controller.RewardedVideoAvailable);
        Assert.True(controller.IsRewardLoaded());
        Assert.False(w.Screen.IsFullScreenOpen);
        Assert.Empty(w.Screen.Banners);
        // The interstitial reports before the video. The whole list is compared, so an extra line
        // written at start fails here too.
        Assert.Equal(["Interstitial: Đã load xong", "Reward Based Video: Đã load xong"], w.GameLines);
    }

    /// <summary>
    /// Runs a script against the interstitial slot. Steps: start (the controller's first frame), fail (the
    /// next interstitial load fails), req / req! (a request without / with auto-show), show, close (the
    /// player closes the open one), frame, wait (long enough for a load).
    /// </summary>
    [Theory]
    [InlineData("start", AdsState.Loading, false, false)]
    [InlineData("start wait", AdsState.Loaded, true, false)]
    [InlineData("start show", AdsState.Loading, false, false)]
    [InlineData("start req! wait", AdsState.None, true, true)]
    [InlineData("start wait req!", AdsState.None, true, true)]
    [InlineData("start wait req", AdsState.Loaded, true, false)]
    [InlineData("start wait show", AdsState.None, true, true)]
    [InlineData("start wait show close frame", AdsState.Loading, false, false)]
    [InlineData("start wait show close wait", AdsState.Loaded, true, false)]
    [InlineData("fail start wait", AdsState.Error, false, false)]
    [InlineData("fail start wait show", AdsState.Error, false, false)]
    [InlineData("fail start wait req", AdsState.Loading, false, false)]
    [InlineData("fail start wait req wait", AdsState.Loaded, true, false)]
    [InlineData("fail start req! wait", AdsState.Error, false, false)]
    // The third replay: show, then at once ask for the next one while the shown one is still open.
    [InlineData("start wait show req", AdsState.Loading, true, true)]
    [InlineData("start wait show req wait close frame", AdsState.Loaded, true, false)]
    public void The_interstitial_slot_follows_its_table(string script, AdsState state, bool available, bool open)
    {
        using var w = new AdsWorld();
        // The controller is created without running a frame, since "start" is a step of the
        // script. That lets "fail" come first and hit the load which the first frame begins.
        var controller = w.Create();
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "start": w.Frame(); break;
                // Fails one load only, so a later request can succeed: "fail start wait req wait"
                // ends Loaded.
                case "fail": w.Ads.FailNext("no fill", AdKind.Interstitial); break;
                case "req": controller.RequestInterstitial(false); break;
                // A request during a load joins it. In "fail start req! wait" the slot ends in
                // Error; a second load would have succeeded, as the single failure was already
                // used up.
                case "req!": controller.RequestInterstitial(true); break;
                case "show": controller.ShowInterstitial(); break;
                // Asserted so that a script closing an ad that is not open fails at this step.
                case "close": Assert.True(w.Screen.CloseInterstitial()); break;
                case "frame": w.Frame(); break;
                case "wait": w.Wait(); break;
                // A misspelt step must stop the test and not be passed over.
                default: throw new ArgumentException(step);
            }
        }

        // In "start wait show req" the three values speak of two ads: the state is Loading for the
        // new one, while the shown one is still open. After "fail start wait show" the state is
        // still Error, since only a request tries again, not a show.
        Assert.Equal(state, controller.InterstitialState);
        Assert.Equal(available, controller.interstitialAvailable);
        Assert.Equal(open, w.Screen.Interstitial is not null);
    }

    [Fact]
    public void A_closed_interstitial_is_replaced_by_a_new_one_and_ended()
    {
        using var w = new AdsWorld();
        var controller = w.Start();
        w.Wait();
        // Taken before the show, because after the close the controller holds another ad and this
        // one could no longer be reached through it.
        var shown = controller.CurrentInterstitial!;

        controller.ShowInterstitial();
        Assert.Equal(AdsState.None, controller.InterstitialState);
        w.Screen.CloseInterstitial();
        // The close is acted on in this frame: the old ad is destroyed and its replacement is
        // already loading.
        w.Frame();

        Assert.Equal(AdsState.Loading, controller.InterstitialState);
        Assert.NotSame(shown, controller.CurrentInterstitial);
        Assert.True(shown.IsDestroyed);
    }

    [Fact]
    public void An_interstitial_replaced_while_open_is_ended_when_it_closes()
    {
        using var w = new AdsWorld();
        var controller = w.Start();
        w.Wait();
        var shown = controller.CurrentInterstitial!;

        controller.ShowInterstitial();
        controller.RequestInterstitial(false);
        var next = controller.CurrentInterstitial!;
        Assert.NotSame(shown, next);
        // The request replaces the controller's current ad at once but must not end the one the
        // player is still looking at. That one is destroyed only after it closes.
        Assert.False(shown.IsDestroyed);
        w.Wait();
        w.Screen.CloseInterstitial();
        w.Frame();

        Assert.True(shown.IsDestroyed);
        // Closing the older ad must not start yet another load, which would throw away the one
        // that became ready in the meantime.
        Assert.Same(next, controller.CurrentInterstitial);
        Assert.True(next.IsLoaded);
    }

    [Fact]
    public void Show_before_the_interstitial_has_loaded_logs_false_and_shows_nothing()
    {
        using var w = new AdsWorld();
        var controller = w.Start();

        controller.ShowInterstitial();

        // The color tags are part of the logged text. No "load xong" line comes before it, because
        // the test does not wait for the load.
        Assert.Equal(["<color=red>ShowInterstitial, isLoaded = False</color>"], w.GameLines);
        Assert.Null(w.Screen.Interstitial);
        Assert.Equal(AdsState.Loading, controller.InterstitialState);
    }

    [Fact]
    public void A_destroyed_interstitial_is_forgotten_and_the_next_request_starts_afresh()
    {
        using var w = new AdsWorld();
        var controller = w.Start();
        w.Wait();
        var destroyed = controller.CurrentInterstitial!;

        controller.DestroyInterstitial();
        Assert.Null(controller.CurrentInterstitial);
        Assert.Equal(AdsState.None, controller.InterstitialState);
        Assert.False(controller.interstitialAvailable);
        // With no interstitial held, show does nothing and does not throw. It requests none
        // either; that takes the explicit request below.
        controller.ShowInterstitial();
        Assert.Null(w.Screen.Interstitial);

        controller.RequestInterstitial(false);
        Assert.Equal(AdsState.Loading, controller.InterstitialState);
        Assert.NotSame(destroyed, controller.CurrentInterstitial);
        w.Wait();
        Assert.True(controller.CurrentInterstitial!.IsLoaded);
    }

    /// <summary>
    /// The rewarded-video slot. Steps: start, fail (the next video load fails), req / req! (a request
    /// without / with auto-show, no callback), show, watch / skip (the player closes the video after
    /// / before its end), frame, wait.
    /// </summary>
    [Theory]
    [InlineData("start", AdsState.Loading, false, false)]
    [InlineData("start wait", AdsState.Loaded, true, false)]
    [InlineData("start req wait", AdsState.Loaded, true, false)]
    [InlineData("fail start wait", AdsState.Error, false, false)]
    [InlineData("fail start wait show", AdsState.Error, false, false)]
    [InlineData("fail start wait req", AdsState.Loading, false, false)]
    [InlineData("fail start wait req wait", AdsState.Loaded, true, false)]
    [InlineData("start wait show", AdsState.None, true, true)]
    [InlineData("start wait show watch frame", AdsState.Loading, false, false)]
    [InlineData("start wait show skip wait", AdsState.Loaded, true, false)]
    [InlineData("start req! wait", AdsState.None, true, true)]
    // A request with auto-show while a video is ready shows it at once.
    [InlineData("start wait req!", AdsState.None, true, true)]
    public void The_rewarded_video_slot_follows_its_table(string script, AdsState state, bool available, bool open)
    {
        using var w = new AdsWorld();
        // As with the interstitial, the first frame is left to the script so that a failure can be
        // set up ahead of it.
        var controller = w.Create();
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "start": w.Frame(); break;
                case "fail": w.Ads.FailNext("no fill", AdKind.RewardedVideo); break;
                case "req": controller.RequestRewardBasedVideo(false, null); break;
                // On a loading video this shows it as soon as it is ready, on a ready one at once;
                // both scripts end with the video open and the state None.
                case "req!": controller.RequestRewardBasedVideo(true, null); break;
                case "show": controller.ShowRewardBasedVideo(null, null); break;
                // Both ways of closing start a reload, so they differ only in the reward, which
                // the callback tests below check.
                case "watch": Assert.True(w.Screen.CloseVideo(watchedToEnd: true)); break;
                case "skip": Assert.True(w.Screen.CloseVideo(watchedToEnd: false)); break;
                case "frame": w.Frame(); break;
                case "wait": w.Wait(); break;
                default: throw new ArgumentException(step);
            }
        }

        // "start req wait" ends just like "start wait": asking during a load changes nothing when
        // no auto-show is wanted.
        Assert.Equal(state, controller.RewardState);
        Assert.Equal(available, controller.RewardedVideoAvailable);
        Assert.Equal(open, w.Screen.Video is not null);
    }

    [Fact]
    public void Two_requests_in_a_row_start_one_load()
    {
        using var w = new AdsWorld();
        var controller = w.Start();

        // The first frame has already begun a load, so both requests must join it without a line
        // saying that one "is ignored".
        controller.RequestRewardBasedVideo(false, null);
        controller.RequestRewardBasedVideo(false, null);

        Assert.Equal(AdsState.Loading, controller.RewardState);
        Assert.DoesNotContain(w.Lines, l => l.Contains("is ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void A_watched_video_rewards_runs_the_close_callback_then_forgets_the_reward_callback_and_reloads()
    {
        using var w = new AdsWorld();
        var controller = w.Start();
        w.Wait();
        var heard = new List<bool>();
        var closes = 0;

        // The video is already loaded, so this only stores the callback. It is not called with
        // false here, or the list would start with that.
        controller.RequestRewardBasedVideo(false, heard.Add);
        controller.ShowRewardBasedVideo(null, () => closes++);
        w.Screen.CloseVideo(watchedToEnd: true);
        w.Frame();

        Assert.Equal([true], heard);
        Assert.Equal(1, closes);
        Assert.Equal(AdsState.Loading, controller.RewardState);
        // Waits out the reload. A reward callback still stored would now hear false, as a finished
        // load tells it, so the unchanged list proves that it was dropped after the reward.
        w.Wait();
        Assert.Equal([true], heard);

        // The close callback stays stored for the next video.
        controller.ShowRewardBasedVideo(null, null);
        w.Screen.CloseVideo(watchedToEnd: false);
        w.Frame();
        // Null was passed for both callbacks, and the close callback ran again even though the
        // video was skipped. The reward callback, already forgotten, hears nothing.
        Assert.Equal(2, closes);
        Assert.Equal([true], heard);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reward_callback_hears_false_when_the_video_loads_or_fails(bool fail)
    {
        using var w = new AdsWorld();
        var controller = w.Start();
        w.Wait();
        // Set only after the first video has loaded, so that it strikes the reload and not the
        // load from the start.
        if (fail)
            w.Ads.FailNext("no fill", AdKind.RewardedVideo);
        // Closing reloads: the callback below is given while that load is under way.
        controller.ShowRewardBasedVideo(null, null);
        w.Screen.CloseVideo(watchedToEnd: false);
        w.Frame();
        var heard = new List<bool>();

        controller.RequestRewardBasedVideo(false, heard.Add);
        w.Wait();

        // False means that a load ended without a reward, not that it failed: both cases give the
        // same answer, and only the state tells them apart.
        Assert.Equal([false], heard);
        Assert.Equal(fail ? AdsState.Error : AdsState.Loaded, controller.RewardState);
    }

    [Fact]
    public void Show_stores_only_the_callbacks_it_is_given()
    {
        using var w = new AdsWorld();
        var controller = w.Start();
        w.Wait();
        var first = new List<bool>();
        var second = new List<bool>();

        controller.RequestRewardBasedVideo(false, first.Add);
        // Null leaves the callback from the request in place, so "first" still hears true.
        controller.ShowRewardBasedVideo(null, null);
        w.Screen.CloseVideo(watchedToEnd: true);
        w.Frame();
        Assert.Equal([true], first);

        w.Wait();
        // Here the callback comes with the show itself. The wait before it matters: the reload has
        // to finish or there is no video to show.
        controller.ShowRewardBasedVideo(second.Add, null);
        w.Screen.CloseVideo(watchedToEnd: true);
        w.Frame();
        Assert.Equal([true], second);
    }

    [Fact]
    public void A_banner_is_requested_at_the_bottom_shown_and_logged()
    {
        using var w = new AdsWorld();
        var controller = w.Start();

        controller.RequestBanner();
        controller.ShowBanner();
        // ShowBanner was called before the banner had loaded; the banner appears once the load is
        // done, without a second call.
        w.Wait();

        var banner = Assert.Single(w.Screen.Banners);
        Assert.Equal(AdPosition.Bottom, banner.Position);
        Assert.Equal(new AdSize(320, 50), banner.Size);
        // The banner is turned into text after loading, but the line was logged while it was still
        // loading, hence the changed state word. The last three lines follow the order in which
        // the loads began.
        Assert.Equal(
            [
                "RequestBanner",
                "ShowBanner, bannerView = " + banner.ToString().Replace("Loaded", "Loading", StringComparison.Ordinal),
                "Interstitial: Đã load xong",
                "Reward Based Video: Đã load xong",
                "Banner: Đã load xong",
            ],
            w.GameLines);
    }

    [Fact]
    public void A_repeated_banner_request_keeps_only_the_newest_banner()
    {
        using var w = new AdsWorld();
        var controller = w.Start();

        controller.RequestBanner();
        var first = controller.CurrentBanner!;
        controller.ShowBanner();
        w.Wait();
        // The second request destroys the first banner although that one is on the screen, so
        // banners never pile up.
        controller.RequestBanner();
        controller.ShowBanner();
        w.Wait();

        Assert.True(first.IsDestroyed);
        Assert.Same(controller.CurrentBanner, Assert.Single(w.Screen.Banners));
    }

    [Fact]
    public void A_destroyed_banner_is_forgotten()
    {
        using var w = new AdsWorld();
        var controller = w.Start();
        controller.RequestBanner();
        w.Wait();
        // Clears the request and load lines, so the list below holds only what the four calls
        // write.
        w.Lines.Clear();

        controller.DestroyBanner();
        controller.ShowBanner();
        controller.HideBanner();
        controller.DestroyBanner();

        Assert.Empty(w.Screen.Banners);
        Assert.Null(controller.CurrentBanner);
        // The first line, from the DestroyBanner that had a banner, is skipped since it contains
        // that banner's text. The others end after "= " because joining null to a string adds
        // nothing; the calls still log without a banner.
        Assert.Equal(["ShowBanner, bannerView = ", "HideBanner, bannerView = ", "DestroyBanner, bannerView = "], w.GameLines.Skip(1));
        Assert.DoesNotContain(w.Lines, l => l.Contains("destroyed banner", StringComparison.Ordinal));
    }

    [Fact]
    public void Hide_takes_the_banner_off_the_screen_and_show_brings_it_back()
    {
        using var w = new AdsWorld();
        var controller = w.Start();
        controller.RequestBanner();
        w.Wait();

        controller.HideBanner();
        Assert.Empty(w.Screen.Banners);
        // Hiding keeps the banner, so it is back at once with no wait for a load.
        controller.ShowBanner();
        Assert.Single(w.Screen.Banners);
    }

    /// <summary>
    /// The name's beginning selects the slot, and the ending "fail" makes its first load fail. Each
    /// list is the slot's complete log in order, spelling included. The two full-screen click and
    /// watch flows end with one more load line, from the reload after closing; the banner has none.
    /// </summary>
    public static TheoryData<string, string[]> LogFlows => new()
    {
        {
            "banner-fail",
            ["RequestBanner", "Banner: Lỗi khi load", "|==> Banner err = no fill"]
        },
        {
            "banner-click",
            ["RequestBanner", "Banner: Đã load xong", "Banner: Đã hiển thị", "Banner: Rời khỏi ứng dụng", "Banner: Đã đóng"]
        },
        {
            "interstitial-fail",
            ["Interstitial: Load lỗi", "Interstital error = no fill"]
        },
        {
            "interstitial-click",
            ["Interstitial: Đã load xong", "<color=red>ShowInterstitial, isLoaded = True</color>", "Interstitial: Đã show", "Interstitial: Rời khỏi ứng dụng", "Interstitial: Đã đóng", "Interstitial: Đã load xong"]
        },
        {
            "video-fail",
            ["Reward Based Video: Load lỗi", "no fill"]
        },
        {
            "video-watch",
            ["Reward Based Video: Đã load xong", "Reward Based Video: Đã mở", "Reward Based Video: Đã bắt đầu chạy", "Reward Based Video: Rời khỏi ứng dụng", "Reward Based Video: Đã xem hoàn thành = Xử lý trả thưởng", "Reward Based Video: Đã đóng", "Reward Based Video: Đã load xong"]
        },
    };

    [Theory]
    [MemberData(nameof(LogFlows))]
    public void Every_handler_writes_its_line_as_written(string flow, string[] expected)
    {
        using var w = new AdsWorld();
        var kind = flow.StartsWith("banner", StringComparison.Ordinal) ? AdKind.Banner
            : flow.StartsWith("interstitial", StringComparison.Ordinal) ? AdKind.Interstitial
            : AdKind.RewardedVideo;
        // Only the slot under test loads; the others fail quietly into lines that are left out below.
        foreach (var other in new[] { AdKind.Banner, AdKind.Interstitial, AdKind.RewardedVideo })
        {
            // The failure text "elsewhere" differs from "no fill" because the video slot logs its
            // error as a bare line; without a text of its own, such a line could not be told from
            // the one under test.
            if (other != kind)
                w.Ads.FailAlways("elsewhere", other);
        }
        var controller = w.Create();
        // Must come before the frame below, which starts the full-screen loads.
        if (flow.EndsWith("fail", StringComparison.Ordinal))
            w.Ads.FailNext("no fill", kind);
        w.Frame();
        // Starting the controller loads no banner, so this flow has to ask for one.
        if (kind == AdKind.Banner)
            controller.RequestBanner();
        w.Wait();

        switch (flow)
        {
            case "banner-click":
                w.Screen.ClickBanner(controller.CurrentBanner!);
                w.Screen.CloseOpenedPage();
                break;
            case "interstitial-click":
                controller.ShowInterstitial();
                w.Screen.ClickInterstitial();
                // The click also closes the interstitial, so no close call follows. The video
                // stays open after a click and is closed below.
                break;
            case "video-watch":
                controller.ShowRewardBasedVideo(null, null);
                w.Screen.ClickVideo();
                w.Screen.CloseVideo(watchedToEnd: true);
                break;
        }
        // Lets the close be handled and the reload finish, which writes the last expected line.
        w.Wait();

        var lines = w.GameLines.Where(l => !IsOtherSlot(l, kind)).ToList();
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Malformed_identifiers_are_plain_lines_at_start_and_nothing_throws()
    {
        using var content = new BuildList();
        var good = Shipped.Ads();
        // Starts from the shipped settings and spoils two values only: one unit id lacks digits
        // and one app id is empty. All other identifiers stay usable.
        content.Write(AdsSettings.FileName, File.ReadAllText(Shipped.File(AdsSettings.FileName))
            .Replace(good.InterstitialAndroid, "tf-ads-pub-1/2", StringComparison.Ordinal)
            .Replace(good.AppIdIOS, "", StringComparison.Ordinal));
        using var w = new AdsWorld(content.Content);

        var controller = w.Start();
        controller.RequestInterstitial(false);
        w.Wait();

        // The start check names the field and the expected form for each bad value, the one for
        // the other platform included. The unit id is reported a second time when its load is
        // tried.
        Assert.Contains("error: ADSController: interstitialAndroid \"tf-ads-pub-1/2\" in ads.yaml is malformed (expected tf-ads-pub-<16 digits>/<10 digits>)", w.Lines);
        Assert.Contains("error: ADSController: AppIdIOS \"\" in ads.yaml is malformed (expected tf-ads-pub-<16 digits>~<10 digits>)", w.Lines);
        Assert.Contains("Interstital error = unit id \"tf-ads-pub-1/2\" is malformed", w.Lines);
        Assert.Equal(AdsState.Error, controller.InterstitialState);
        // One bad unit id stops its own slot only; the video loads as usual.
        Assert.Equal(AdsState.Loaded, controller.RewardState);
    }

    [Fact]
    public void Each_world_takes_the_identifiers_and_the_network_settings_of_its_own_content_folder()
    {
        using var content = new BuildList();
        var good = Shipped.Ads();
        // Well formed, with 16 digits before the slash and 10 after it, so its load fails through
        // the failAlways setting and not through the form check.
        const string Other = "tf-ads-pub-7305184269013375/1111111111";
        content.Write(AdsSettings.FileName, File.ReadAllText(Shipped.File(AdsSettings.FileName))
            .Replace(good.InterstitialAndroid, Other, StringComparison.Ordinal)
            .Replace("failAlways: \"\"", "failAlways: offline", StringComparison.Ordinal));
        using var shipped = new AdsWorld();
        var first = shipped.Start();
        using var own = new AdsWorld(content.Content);
        var second = own.Start();
        // Both worlds have started before either one waits. If the settings were shared, the
        // second start would have changed the first world's id or made its load fail.
        own.Wait();
        shipped.Wait();

        Assert.Equal(good.InterstitialAndroid, first.CurrentInterstitial!.UnitId);
        Assert.Equal(AdsState.Loaded, first.InterstitialState);
        Assert.Equal(Other, second.CurrentInterstitial!.UnitId);
        Assert.Equal(AdsState.Error, second.InterstitialState);
        Assert.Contains("Interstital error = offline", own.Lines);
    }

    /// <summary>
    /// Tells whether a line belongs to a slot not under test. "Interstit" is cut short so that it
    /// matches both spellings in the log, "Interstitial: ..." and "Interstital error = ...". The
    /// bare "elsewhere" is the video slot's error text, which has no prefix to go by.
    /// </summary>
    private static bool IsOtherSlot(string line, AdKind kind) =>
        (kind != AdKind.Banner && line.StartsWith("Banner", StringComparison.Ordinal))
        || (kind != AdKind.Interstitial && line.StartsWith("Interstit", StringComparison.Ordinal))
        || (kind != AdKind.RewardedVideo && (line.StartsWith("Reward", StringComparison.Ordinal) || line == "elsewhere"));

    private sealed class EmptyScenes : ISceneSource
    {
        /// <summary>
        /// Two entries, so that index 1 exists for the load in the survival test.
        /// </summary>
        public IReadOnlyList<string> BuildList { get; } = ["menu", "arena"];

        public IReadOnlyList<SceneObject> Build(World world, int index) => [];
    }
}

/// <summary>The simulated ads speak the display language: the controller hands the screen its words every frame.</summary>
public class AdWordsTests
{
    [Fact]
    public void The_ads_words_follow_the_stored_language_from_the_next_frame()
    {
        using var w = new AdsWorld();
        w.Start();
        // Chinese is in use before the test stores any language. Same compares references, so the
        // screen must hold the shared set of words and not an equal copy.
        Assert.Same(AdWords.Chinese, w.Screen.Texts);

        w.World.Store!.SetString("language", "english");
        // The stored language is read again in each frame, so a change needs no restart and no
        // call to the controller, but it does not show until a frame has run.
        w.Frame();
        Assert.Same(AdTexts.English, w.Screen.Texts);

        w.World.Store!.SetString("language", "chinese");
        w.Frame();
        Assert.Same(AdWords.Chinese, w.Screen.Texts);
        Assert.Equal("3 秒后获得奖励", w.Screen.Texts.RewardIn(3));
        Assert.Equal(AdTexts.English.RewardIn(AdTexts.LongestCountdown), AdTexts.English.RewardIn(60));
    }
}
