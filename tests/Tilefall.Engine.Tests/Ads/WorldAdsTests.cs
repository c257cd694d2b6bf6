/*
 * Checks that a world has an ad network once its host gives it one, that repeated giving yields
 * the same network, and that its answers arrive while a frame runs, not inside the calls that ask
 * for them. The tests build a World, use or leave out AdService.GiveTo, then step RunFrame by hand
 * and read the state between frames.
 */
using Tilefall.Engine.Ads;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Tests.Ads;

/// <summary>A world's own ad network, given by its host, made on first use and pumped with the host's clock.</summary>
public sealed class WorldAdsTests
{
    [Fact]
    public void A_network_first_used_late_in_a_run_answers_its_first_load_after_the_whole_load_time()
    {
        using var world = new World();
        AdService.GiveTo(world);
        // Five seconds pass before the network is first touched. A load timed from the world's
        // start would already be due, and the check half a second later would fail.
        for (int i = 0; i < 300; i++)
            world.RunFrame(1f / 60f);
        var ads = world.Ads;
        ads.LoadSeconds = 1.0;
        ads.Initialize(AdFixture.AppId);
        var video = ads.RewardedVideo;
        video.Load(new AdRequest(), AdFixture.UnitId);

        world.RunFrame(0.5f);
        Assert.False(video.IsLoaded);
        // 0.5 and 0.6 make 1.1 seconds since the load, just past LoadSeconds.
        world.RunFrame(0.6f);
        Assert.True(video.IsLoaded);
    }

    [Fact]
    public void A_world_given_no_ads_has_none_and_runs_no_ad_code()
    {
        using var world = new World();
        for (int i = 0; i < 3; i++)
            world.RunFrame(1f / 60f);

        var refused = Assert.Throws<InvalidOperationException>(() => world.Ads);
        Assert.Contains("no ads", refused.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => world.AppServices);
        Assert.Null(world.FindResource<AdService>());
        Assert.False(world.IsPaused);
    }

    [Fact]
    public void Ads_given_twice_are_one_network_whose_answers_and_checks_come_at_the_next_frame()
    {
        using var world = new World();
        var given = AdService.GiveTo(world);
        Assert.Same(given, AdService.GiveTo(world));
        var ads = world.Ads;
        Assert.Same(ads, world.Ads);
        ads.LoadSeconds = 0;
        ads.Initialize(AdFixture.AppId);
        int loads = 0;
        var banner = ads.CreateBanner(AdFixture.UnitId, AdSize.Standard, AdPosition.Bottom);
        banner.Loaded += (_, _) => loads++;
        banner.Load(new AdRequest());
        var check = world.AppServices.CheckAndFixDependenciesAsync();
        // Even with a load time of zero nothing has answered yet; both results wait for the frame
        // below.
        Assert.Equal(0, loads);
        Assert.False(check.IsCompleted);

        world.RunFrame(1f / 60f);

        Assert.Equal(1, loads);
        Assert.True(check.IsCompletedSuccessfully);
    }
}
