using Tilefall.Engine.Ads;
using Tilefall.Game.Ads;

namespace Tilefall.Game.Tests.Ads;

public class AdsSettingsTests
{
    [Fact]
    public void The_shipped_file_holds_eight_well_formed_ids_of_one_publisher()
    {
        var settings = AdsSettings.Load(ADSControllerTests.ShippedFile());

        Assert.Empty(settings.Problems);
        string[] apps = [settings.AppIdAndroid, settings.AppIdIOS];
        string[] units = [settings.BannerAndroid, settings.BannerIOS, settings.InterstitialAndroid, settings.InterstitialIOS, settings.RewardAndroid, settings.RewardIOS];
        Assert.All(apps, id => Assert.True(AdIds.IsApplicationId(id), id));
        Assert.All(units, id => Assert.True(AdIds.IsUnitId(id), id));
        Assert.Single(apps.Concat(units).Select(id => id[..(AdIds.Prefix.Length + 16)]).Distinct());
        Assert.Equal(8, apps.Concat(units).Distinct().Count());
    }

    [Theory]
    [InlineData("application: [unclosed", "ads.yaml line 2: While parsing a flow sequence")]
    [InlineData("- a list", "ads.yaml: expected a mapping of application, banner, interstitial, rewarded and network; no ad will load")]
    [InlineData("banner:\n  android: x\n  ios: y\n  web: z", "ads.yaml line 4: unknown platform 'banner.web'")]
    [InlineData("extra: 1", "ads.yaml line 1: unknown setting 'extra'")]
    [InlineData("banner: tf-ads-pub-1", "ads.yaml line 1: banner is a mapping of android and ios ids")]
    [InlineData("banner:\n  android: [a, b]", "ads.yaml line 2: banner.android is an id in one line")]
    [InlineData("network:\n  loadSeconds: soon", "ads.yaml line 2: network.loadSeconds 'soon' is not a number of seconds, zero or more; 1 is used")]
    [InlineData("network:\n  loadSeconds: -1", "network.loadSeconds '-1' is not a number of seconds")]
    [InlineData("banner:\n  android: a\n  android: b", "ads.yaml line 3: ")]
    [InlineData("application:\n  android: tf-ads-pub-7305184269013375~4719305826", "ads.yaml: application.ios is missing")]
    public void A_wrong_file_is_reported_line_by_line_and_never_throws(string text, string problem)
    {
        var settings = AdsSettings.Parse(text, "ads.yaml");

        Assert.Contains(settings.Problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_is_a_problem_and_leaves_every_id_empty()
    {
        var settings = AdsSettings.Load(Path.Combine(Path.GetTempPath(), "no-such-folder-tf", "ads.yaml"));

        Assert.Contains("cannot be read", Assert.Single(settings.Problems), StringComparison.Ordinal);
        Assert.Equal("", settings.AppIdAndroid);
        Assert.Equal("", settings.RewardIOS);
    }

    [Fact]
    public void The_network_settings_set_the_load_time_and_a_lasting_failure()
    {
        var settings = AdsSettings.Parse("network:\n  loadSeconds: 2.5\n  failAlways: offline", "ads.yaml");
        var network = new AdNetwork();
        network.Initialize(AdIds.Prefix + "1234567890123456~0000000001");

        settings.ApplyTo(network);
        var ad = network.CreateInterstitial(AdIds.Prefix + "1234567890123456/0000000002");
        string? failure = null;
        ad.FailedToLoad += (_, e) => failure = e.Message;
        ad.Load(new AdRequest());
        network.Pump(2.4);
        Assert.Null(failure);
        network.Pump(2.5);

        Assert.Equal(2.5, network.LoadSeconds);
        Assert.Equal("offline", failure);
    }
}
