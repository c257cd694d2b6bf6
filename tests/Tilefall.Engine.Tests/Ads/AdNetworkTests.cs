/*
 * Drives an AdNetwork by hand: a test loads, shows or closes ads, then calls Pump with a time in
 * seconds, and the queued events reach their handlers during that call. The fixture ties one
 * network to its ads and to a list naming the events in order of delivery, which the tests compare
 * with an expected sequence. State such as IsLoaded or Screen.Interstitial is asserted apart from
 * that list, because showing and closing change it at once while the events still wait for a pump.
 * The id tests go to AdNetwork and AdIds directly.
 */
using Tilefall.Engine.Ads;

namespace Tilefall.Engine.Tests.Ads;

public class AdNetworkTests
{
    [Theory]
    [InlineData(AdKind.Banner)]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.RewardedVideo)]
    public void A_load_answers_at_the_first_pump_at_or_after_its_load_time(AdKind kind)
    {
        var f = new AdFixture(loadSeconds: 2.0);
        // Moving the clock to 10 before the load shows that the wait counts from the network's
        // current time: the answer is due at 10 + 2 = 12, so 11.99 is too early and exactly 12 is
        // enough.
        f.Network.Pump(10.0);
        var (ad, load) = f.Make(kind);

        load();
        Assert.Equal(AdStatus.Loading, ad.Status);
        f.Network.Pump(11.99);
        Assert.Empty(f.Events);
        Assert.False(ad.IsLoaded);

        f.Network.Pump(12.0);
        Assert.Equal(["Loaded"], f.Events);
        Assert.True(ad.IsLoaded);
    }

    /// <summary>
    /// With no load time the answer is due at once, yet it still waits for a pump, so a caller is
    /// never re-entered from inside Load. Pump(0) delivers it without moving the clock.
    /// </summary>
    [Fact]
    public void Nothing_is_raised_inside_an_operation_even_with_no_load_time()
    {
        var f = new AdFixture(loadSeconds: 0);
        var ad = f.Interstitial();

        ad.Load(f.Request);
        Assert.Empty(f.Events);
        Assert.False(ad.IsLoaded);

        f.Network.Pump(0);
        Assert.Equal(["Loaded"], f.Events);
    }

    /// <summary>
    /// The first string of a row is only a key that the test below turns into a set-up; the message
    /// must match in full, quoted id included.
    /// </summary>
    public static TheoryData<string, AdKind, string> Failures => new()
    {
        // set-up, kind loaded, expected message
        { "fail-next", AdKind.Interstitial, "no fill" },
        { "fail-next-video", AdKind.RewardedVideo, "no fill" },
        { "fail-always", AdKind.Banner, "offline" },
        { "malformed-unit", AdKind.Interstitial, "unit id \"ads-1/2\" is malformed" },
        { "malformed-app", AdKind.RewardedVideo, "application id \"tf-ads-pub-12~3\" is malformed" },
        { "not-initialised", AdKind.Banner, "the ad network is not initialised" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_reports_its_message_and_leaves_the_ad_loadable(string setup, AdKind kind, string message)
    {
        // The set-ups act at three moments: the application id is fixed when the fixture is built,
        // the forced failures are armed before the load, and the unit id is given when the ad is
        // made.
        var f = setup switch
        {
            "malformed-app" => new AdFixture(appId: "tf-ads-pub-12~3"),
            "not-initialised" => new AdFixture(appId: null),
            _ => new AdFixture(),
        };
        if (setup == "fail-next")
            f.Network.FailNext("no fill");
        if (setup == "fail-next-video")
            f.Network.FailNext("no fill", AdKind.RewardedVideo);
        if (setup == "fail-always")
            f.Network.FailAlways("offline");
        var (ad, load) = f.Make(kind, setup == "malformed-unit" ? "ads-1/2" : AdFixture.UnitId);

        load();
        f.Network.Pump(5);

        Assert.Equal(["FailedToLoad:" + message], f.Events);
        Assert.False(ad.IsLoaded);
        Assert.Equal(AdStatus.Idle, ad.Status);
        // A failure leaves the ad idle: the next load is taken.
        load();
        Assert.Equal(AdStatus.Loading, ad.Status);
    }

    [Fact]
    public void Fail_next_is_used_once_by_the_first_load_of_its_kind()
    {
        var f = new AdFixture();
        f.Network.FailNext("no fill", AdKind.Interstitial);
        var banner = f.Banner();
        var interstitial = f.Interstitial();

        // The banner loads first but is not of the armed kind, so it neither fails nor uses the
        // failure up. The first interstitial load takes it, and the second one succeeds.
        banner.Load(f.Request);
        interstitial.Load(f.Request);
        f.Network.Pump(1);
        interstitial.Load(f.Request);
        f.Network.Pump(2);

        Assert.Equal(["Loaded", "FailedToLoad:no fill", "Loaded"], f.Events);
    }

    [Fact]
    public void Fail_always_lasts_until_stopped()
    {
        var f = new AdFixture();
        f.Network.FailAlways("offline", AdKind.Interstitial);
        var ad = f.Interstitial();

        // Each turn pumps one second further, so a load is answered before the next is asked for.
        // Three failures in a row set this apart from FailNext, which would fail the first load
        // alone.
        for (var t = 1; t <= 3; t++)
        {
            ad.Load(f.Request);
            f.Network.Pump(t);
        }
        f.Network.StopFailing();
        ad.Load(f.Request);
        f.Network.Pump(4);

        Assert.Equal(["FailedToLoad:offline", "FailedToLoad:offline", "FailedToLoad:offline", "Loaded"], f.Events);
    }

    /// <summary>
    /// The two ids have each other's separator: a slash in the application id, a tilde in the unit
    /// id. The messages come from Initialize and the Create calls, with no load or pump, and a null
    /// id is reported as an empty one.
    /// </summary>
    [Fact]
    public void Malformed_ids_are_logged_plainly_and_nothing_throws()
    {
        var logs = new List<string>();
        var network = new AdNetwork(logs.Add);

        network.Initialize("tf-ads-pub-1234567890123456/0000000001");
        network.CreateInterstitial("tf-ads-pub-1234567890123456~0000000001");
        network.CreateBanner(null!, AdSize.Standard, AdPosition.Bottom);

        Assert.Equal(
            [
                "Ad network: application id \"tf-ads-pub-1234567890123456/0000000001\" is malformed (expected tf-ads-pub-<16 digits>~<10 digits>); no ad will load",
                "Ad network: Interstitial unit id \"tf-ads-pub-1234567890123456~0000000001\" is malformed (expected tf-ads-pub-<16 digits>/<10 digits>); it will not load",
                "Ad network: Banner unit id \"\" is malformed (expected tf-ads-pub-<16 digits>/<10 digits>); it will not load",
            ],
            logs);
    }

    /// <summary>
    /// Beyond one good id of each sort, the rows break one rule at a time: 15 digits for 16, then 9
    /// and 11 for 10, a letter among the digits, an upper-case prefix and a wrong separator. The
    /// Arabic-Indic digits satisfy char.IsDigit, so a check built on that would let them through;
    /// just 0 to 9 may count.
    /// </summary>
    [Theory]
    [InlineData("tf-ads-pub-1234567890123456~0123456789", true, false)]
    [InlineData("tf-ads-pub-1234567890123456/0123456789", false, true)]
    [InlineData("tf-ads-pub-123456789012345~0123456789", false, false)]
    [InlineData("tf-ads-pub-1234567890123456~012345678", false, false)]
    [InlineData("tf-ads-pub-1234567890123456~01234567890", false, false)]
    [InlineData("tf-ads-pub-123456789012345x~0123456789", false, false)]
    [InlineData("TF-ADS-PUB-1234567890123456~0123456789", false, false)]
    [InlineData("tf-ads-pub-1234567890123456-0123456789", false, false)]
    [InlineData("tf-ads-pub-1234567890123456~٠١٢٣٤٥٦٧٨٩", false, false)]
    [InlineData("", false, false)]
    [InlineData(null, false, false)]
    public void Ids_have_the_prefix_sixteen_digits_a_separator_and_ten_digits(string? id, bool app, bool unit)
    {
        Assert.Equal(app, AdIds.IsApplicationId(id));
        Assert.Equal(unit, AdIds.IsUnitId(id));
    }

    [Fact]
    public void An_interstitial_opens_reports_not_loaded_and_closes_on_the_players_answer()
    {
        var f = new AdFixture();
        var ad = f.Interstitial();
        ad.Load(f.Request);
        f.Network.Pump(1);

        // Show uses up the loaded ad and puts it on the screen at once; the Opened event follows
        // at the next pump, which may repeat the same time because the event is already due.
        ad.Show();
        Assert.False(ad.IsLoaded);
        Assert.Same(ad, f.Network.Screen.Interstitial);
        f.Network.Pump(1);
        Assert.True(f.Network.Screen.CloseInterstitial());
        Assert.Null(f.Network.Screen.Interstitial);
        // The second close finds nothing open and answers false, so Closed is queued once.
        Assert.False(f.Network.Screen.CloseInterstitial());
        f.Network.Pump(1);

        Assert.Equal(["Loaded", "Opened", "Closed"], f.Events);
        Assert.Equal(AdStatus.Idle, ad.Status);
    }

    [Theory]
    [InlineData(true, new[] { "Loaded", "Opened", "Started", "Rewarded:coins:10", "Closed" })]
    [InlineData(false, new[] { "Loaded", "Opened", "Started", "Closed" })]
    public void A_video_rewards_only_when_watched_to_the_end(bool watched, string[] expected)
    {
        var f = new AdFixture();
        var video = f.Video();
        // A video is given its unit id with each load, not when it is made, and keeps it after
        // closing.
        video.Load(f.Request, AdFixture.UnitId);
        f.Network.Pump(1);

        video.Show();
        Assert.False(video.IsLoaded);
        Assert.Same(video, f.Network.Screen.Video);
        // Nothing is pumped between showing and closing, so the events from Opened to Closed queue
        // up together and must still come out in that order, with the reward ahead of Closed.
        Assert.True(f.Network.Screen.CloseVideo(watched));
        f.Network.Pump(1);

        Assert.Equal(expected, f.Events);
        Assert.Null(f.Network.Screen.Video);
        Assert.Equal(AdFixture.UnitId, video.UnitId);
    }

    [Fact]
    public void Clicks_leave_the_application_and_a_clicked_interstitial_closes()
    {
        var f = new AdFixture();
        var banner = f.Banner();
        var interstitial = f.Interstitial();
        banner.Load(f.Request);
        interstitial.Load(f.Request);
        f.Network.Pump(1);
        f.Events.Clear();

        // The banner's page stays open over the game, holding it, until the player closes it.
        Assert.True(f.Network.Screen.ClickBanner(banner));
        Assert.Same(banner, f.Network.Screen.OpenedBanner);
        Assert.True(f.Network.Screen.IsFullScreenOpen);
        // While its page is open a further click on the banner is refused, so no second Opened is
        // queued.
        Assert.False(f.Network.Screen.ClickBanner(banner));
        f.Network.Pump(1);
        Assert.Equal(["Opened", "LeftApplication"], f.Events);
        Assert.True(f.Network.Screen.CloseOpenedPage());
        Assert.False(f.Network.Screen.CloseOpenedPage());
        interstitial.Show();
        Assert.True(f.Network.Screen.ClickInterstitial());
        f.Network.Pump(1);

        // The first three events are the banner's, its Closed coming from CloseOpenedPage; the
        // last three are the interstitial's, whose click both leaves the application and closes
        // the ad.
        Assert.Equal(["Opened", "LeftApplication", "Closed", "Opened", "LeftApplication", "Closed"], f.Events);
        Assert.False(f.Network.Screen.IsFullScreenOpen);
    }

    [Fact]
    public void Showing_what_is_not_loaded_shows_nothing()
    {
        var f = new AdFixture();
        var interstitial = f.Interstitial();

        // One Show comes before any load and one during it. Neither is remembered: when the load
        // is answered the ad is ready but stays off the screen.
        interstitial.Show();
        interstitial.Load(f.Request);
        interstitial.Show();
        f.Network.Pump(5);

        Assert.Null(f.Network.Screen.Interstitial);
        Assert.Equal(["Loaded"], f.Events);
    }

    [Fact]
    public void An_open_ad_can_load_its_next_one_while_the_player_looks_at_it()
    {
        var f = new AdFixture();
        var interstitial = f.Interstitial();
        var video = f.Video();
        interstitial.Load(f.Request);
        video.Load(f.Request, AdFixture.UnitId);
        f.Network.Pump(1);

        interstitial.Show();
        video.Show();
        // Being open and being loaded are separate states. The load made while the ad is open
        // readies the next one, and closing the open one must not throw that away. The video stays
        // open alongside throughout.
        interstitial.Load(f.Request);
        f.Network.Pump(2);

        Assert.True(interstitial.IsOpen);
        Assert.True(interstitial.IsLoaded);
        Assert.Same(interstitial, f.Network.Screen.Interstitial);
        Assert.Same(video, f.Network.Screen.Video);
        f.Network.Screen.CloseInterstitial();
        f.Network.Pump(2);
        Assert.False(interstitial.IsOpen);
        Assert.True(interstitial.IsLoaded);
        Assert.Equal(["Loaded", "Loaded", "Opened", "Opened", "Started", "Loaded", "Closed"], f.Events);
    }

    [Fact]
    public void A_banner_is_on_screen_while_loaded_shown_and_not_destroyed()
    {
        var f = new AdFixture();
        var screen = f.Network.Screen;
        var banner = f.Banner();
        Assert.Equal(new AdSize(320, 50), banner.Size);
        Assert.Equal(AdPosition.Bottom, banner.Position);

        // Loading is enough to put a banner on the screen, with no call to Show; Hide and Show
        // then toggle it without another load.
        banner.Load(f.Request);
        Assert.Empty(screen.Banners);
        f.Network.Pump(1);
        Assert.Equal([banner], screen.Banners);

        banner.Hide();
        Assert.Empty(screen.Banners);
        banner.Show();
        Assert.Equal([banner], screen.Banners);

        banner.Destroy();
        Assert.Empty(screen.Banners);
        // Destroying is final: Show and Load on the destroyed banner do nothing and do not throw,
        // so the event list still holds the single Loaded from before.
        banner.Show();
        banner.Load(f.Request);
        f.Network.Pump(5);
        Assert.Empty(screen.Banners);
        Assert.False(screen.ClickBanner(banner));
        Assert.Equal(["Loaded"], f.Events);
    }

    [Fact]
    public void A_banner_hidden_before_it_loads_stays_off_screen_until_shown()
    {
        var f = new AdFixture();
        var banner = f.Banner();

        // Hiding is remembered through the load, which would otherwise put the banner on the
        // screen as soon as it is answered.
        banner.Hide();
        banner.Load(f.Request);
        f.Network.Pump(1);
        Assert.Empty(f.Network.Screen.Banners);

        banner.Show();
        Assert.Equal([banner], f.Network.Screen.Banners);
    }

    [Fact]
    public void A_destroyed_ad_raises_nothing_further()
    {
        var f = new AdFixture();
        var loading = f.Interstitial();
        var open = f.Interstitial();
        open.Load(f.Request);
        f.Network.Pump(1);
        // Show and the load below are left unpumped, so each ad has an event waiting when it is
        // destroyed. Clearing the list drops just the earlier Loaded; anything that appears
        // afterwards was raised by a destroyed ad.
        open.Show();
        loading.Load(f.Request);
        f.Events.Clear();

        loading.Destroy();
        open.Destroy();
        f.Network.Pump(10);

        Assert.Empty(f.Events);
        Assert.Equal(0, f.Network.PendingEvents);
        Assert.False(f.Network.Screen.IsFullScreenOpen);
        Assert.False(f.Network.Screen.CloseInterstitial());
        Assert.True(open.IsDestroyed);
        Assert.False(open.IsLoaded);
    }

    [Fact]
    public void Events_a_handler_causes_wait_for_the_next_pump()
    {
        var f = new AdFixture(loadSeconds: 0);
        var ad = f.Interstitial();
        // The handler loads again with no load time, so the new failure is due at the very time
        // being pumped. Were it delivered in the same pump, each failure would cause the next and
        // Pump would not return.
        ad.FailedToLoad += (_, _) => ad.Load(f.Request);
        f.Network.FailAlways("offline");

        ad.Load(f.Request);
        f.Network.Pump(0);
        Assert.Equal(["FailedToLoad:offline"], f.Events);
        f.Network.Pump(0);
        Assert.Equal(["FailedToLoad:offline", "FailedToLoad:offline"], f.Events);
    }

    [Fact]
    public void Events_are_delivered_earliest_first_and_in_order_of_queueing_at_equal_times()
    {
        var f = new AdFixture(loadSeconds: 3);
        var slow = f.Interstitial();
        slow.Loaded += (_, _) => f.Events.Add("slow");
        slow.Load(f.Request);
        // The slow load keeps the due time it was given, 3, when LoadSeconds changes; the other
        // two are due at 1. Second is loaded before first and so is answered before it. Each ad's
        // "Loaded" precedes its own name because the fixture's handler was added earlier.
        f.Network.LoadSeconds = 1;
        var first = f.Interstitial();
        var second = f.Interstitial();
        first.Loaded += (_, _) => f.Events.Add("first");
        second.Loaded += (_, _) => f.Events.Add("second");
        second.Load(f.Request);
        first.Load(f.Request);

        f.Network.Pump(5);

        Assert.Equal(["Loaded", "second", "Loaded", "first", "Loaded", "slow"], f.Events);
    }

    [Fact]
    public void Events_are_delivered_on_the_thread_that_pumps()
    {
        var f = new AdFixture();
        var ad = f.Interstitial();
        var handlerThread = -1;
        ad.Loaded += (_, _) => handlerThread = Environment.CurrentManagedThreadId;
        ad.Load(f.Request);

        var pumpThread = new Thread(() => f.Network.Pump(1));
        pumpThread.Start();
        // Joining ends the pump before the id is read; -1 would mean that the handler had not run.
        pumpThread.Join();

        Assert.Equal(pumpThread.ManagedThreadId, handlerThread);
    }

    [Fact]
    public void A_handler_may_not_pump_and_time_never_runs_backwards()
    {
        var f = new AdFixture();
        var ad = f.Interstitial();
        Exception? caught = null;
        // The exception is caught inside the handler, so the outer pump can finish and the refusal
        // can be examined afterwards.
        ad.Loaded += (_, _) => caught = Record.Exception(() => f.Network.Pump(2));
        ad.Load(f.Request);
        f.Network.Pump(5);
        Assert.IsType<InvalidOperationException>(caught);

        // An earlier time is ignored, not refused: the clock stays at 5. NaN, which has no order,
        // and a negative load time do throw.
        f.Network.Pump(1);
        Assert.Equal(5, f.Network.Now);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Network.Pump(double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Network.LoadSeconds = -1);
    }

    [Fact]
    public void A_pump_with_nothing_due_allocates_nothing()
    {
        var f = new AdFixture(loadSeconds: 100);
        // One load is left waiting, so the measured pumps run with an event in the queue that is
        // not yet due.
        f.Interstitial().Load(f.Request);
        f.Network.Pump(0);

        var pumps = 0;
        SteadyAllocation.AssertZero(() => f.Network.Pump(++pumps * 0.016));

        // Each measured pump moves the clock by 0.016 s, so the load at 100 would fall due at
        // about pump 6250; past that the measurement would include a delivery.
        Assert.True(f.Network.Now < 100, "the load fell due while measuring");
    }
}
