/*
 * Checks how the ad settings are read from a content folder, how a faulty or absent file is
 * reported, and how the values reach an ad network. Most tests go through Read, which puts a given
 * text in place, builds a whole game world on that folder and takes the settings from it; the
 * shipped file comes through Shipped.Ads instead. Faults are expected as entries in Problems, not
 * as exceptions, so the tests compare the text of those entries.
 */
using Tilefall.Engine.Ads;
using Tilefall.Game.Ads;
using Tilefall.Game.Hosting;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Ads;

public sealed class AdsSettingsTests : IDisposable
{
    private readonly BuildList content = new();

    public void Dispose() => content.Dispose();

    private AdsSettings Read(string? text)
    {
        // The file must be in its final state before the world is created, since the world is
        // built on this folder. Null means no file at all, which is a different case from an empty
        // one.
        if (text is null)
            File.Delete(Path.Combine(content.Content, AdsSettings.FileName));
        else
            content.Write(AdsSettings.FileName, text);
        // The world is disposed on return, so callers can rely only on what the settings object
        // itself holds.
        using var game = GameWorld.Create(content.Content);
        return game.World.Settings<AdsSettings>();
    }

    [Fact]
    public void The_shipped_file_holds_eight_well_formed_ids_of_one_publisher()
    {
        var settings = Shipped.Ads();

        Assert.Empty(settings.Problems);
        string[] apps = [settings.AppIdAndroid, settings.AppIdIOS];
        string[] units = [settings.BannerAndroid, settings.BannerIOS, settings.InterstitialAndroid, settings.InterstitialIOS, settings.RewardAndroid, settings.RewardIOS];
        Assert.All(apps, id => Assert.True(AdIds.IsApplicationId(id), id));
        Assert.All(units, id => Assert.True(AdIds.IsUnitId(id), id));
        // The slice keeps the prefix and the 16 characters after it, dropping the ~ or / and the
        // number that follows, so a single distinct value means a single publisher.
        Assert.Single(apps.Concat(units).Select(id => id[..(AdIds.Prefix.Length + 16)]).Distinct());
        // Catches an id pasted into two settings, which the format checks above would pass.
        Assert.Equal(8, apps.Concat(units).Distinct().Count());
    }

    /// <summary>
    /// Each expected text is matched only as a beginning and may stand among other problems: the -1
    /// case leaves off the ending that the 'soon' case spells out. The last case has no line
    /// number, as an absent key has no line to point to.
    /// </summary>
    [Theory]
    [InlineData("application: [unclosed", "content/ads.yaml:2: yaml: While parsing a flow sequence")]
    [InlineData("- a list", "content/ads.yaml:1: file: expected a map of settings, not a list")]
    [InlineData("banner:\n  android: x\n  ios: y\n  web: z", "content/ads.yaml:4: banner.web: unknown platform (the platforms are android and ios)")]
    [InlineData("extra: 1", "content/ads.yaml:1: extra: unknown setting (the settings are application, banner, interstitial, rewarded and network)")]
    [InlineData("banner: tf-ads-pub-1", "content/ads.yaml:1: banner: expected a map of android and ios ids, not 'tf-ads-pub-1'")]
    [InlineData("banner:\n  android: [a, b]", "content/ads.yaml:2: banner.android: expected one value, not a list")]
    [InlineData("network:\n  loadSeconds: soon", "content/ads.yaml:2: network.loadSeconds: 'soon' is not a number of seconds, zero or more; 1 is used")]
    [InlineData("network:\n  loadSeconds: -1", "content/ads.yaml:2: network.loadSeconds: '-1' is not a number of seconds")]
    [InlineData("banner:\n  android: a\n  android: b", "content/ads.yaml:3: android: this key is given twice (first on line 2)")]
    [InlineData("application:\n  android: tf-ads-pub-7305184269013375~4719305826", "content/ads.yaml: application.ios: is missing; that unit loads no ad")]
    public void A_wrong_file_is_reported_with_file_line_and_setting_and_never_throws(string text, string problem)
    {
        var settings = Read(text);

        Assert.Contains(settings.Problems, p => p.ToString().StartsWith(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_is_a_problem_and_leaves_every_id_empty()
    {
        var settings = Read(null);

        Assert.Equal(
            [
                "content/ads.yaml: file: the file does not exist",
                "content/ads.yaml: ads: nothing could be read; no ad will load",
            ],
            settings.Problems.Select(p => p.ToString()));
        Assert.Equal("", settings.AppIdAndroid);
        Assert.Equal("", settings.RewardIOS);
    }

    [Fact]
    public void The_network_settings_set_the_load_time_and_a_lasting_failure()
    {
        var settings = Read("network:\n  loadSeconds: 2.5\n  failAlways: offline");
        var network = new AdNetwork();
        network.Initialize(AdIds.Prefix + "1234567890123456~0000000001");

        settings.ApplyTo(network);
        var ad = network.CreateInterstitial(AdIds.Prefix + "1234567890123456/0000000002");
        string? failure = null;
        // Stays null until the event fires, so the check after Pump(2.4) shows that even a forced
        // failure waits out the 2.5 second load time.
        ad.FailedToLoad += (_, e) => failure = e.Message;
        ad.Load(new AdRequest());
        network.Pump(2.4);
        Assert.Null(failure);
        network.Pump(2.5);

        Assert.Equal(2.5, network.LoadSeconds);
        Assert.Equal("offline", failure);
    }
}
