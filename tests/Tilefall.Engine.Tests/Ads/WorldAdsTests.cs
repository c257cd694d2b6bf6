using Tilefall.Engine.Ads;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Tests.Ads;

/// <summary>A world's own ad network, made on first use and pumped with the host's clock.</summary>
public sealed class WorldAdsTests
{
    [Fact]
    public void A_network_first_used_late_in_a_run_answers_its_first_load_after_the_whole_load_time()
    {
        using var world = new World();
        for (int i = 0; i < 300; i++)
            world.RunFrame(1f / 60f);
        var ads = world.Ads;
        ads.LoadSeconds = 1.0;
        ads.Initialize(AdFixture.AppId);
        var video = ads.RewardedVideo;
        video.Load(new AdRequest(), AdFixture.UnitId);

        world.RunFrame(0.5f);
        Assert.False(video.IsLoaded);
        world.RunFrame(0.6f);
        Assert.True(video.IsLoaded);
    }
}
