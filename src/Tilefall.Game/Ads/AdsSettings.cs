using System.Globalization;
using Tilefall.Engine.Ads;
using Tilefall.Engine.Content;
using Tilefall.Engine.Scenes;

namespace Tilefall.Game.Ads;

/// <summary>
/// The game's identifiers on the ad network and the network's behaviour, read from the world's content/ads.yaml.
/// A file that is missing or wrong never stops the game: what cannot be read stays empty (or at its
/// default), and <see cref="Problems"/> says what was wrong, for the controller to log at start.
/// </summary>
public sealed class AdsSettings : ISettingsFile<AdsSettings>
{
    private static readonly string[] Slots = ["application", "banner", "interstitial", "rewarded"];
    private static readonly string[] Platforms = ["android", "ios"];

    private readonly Dictionary<string, string> ids = [];

    private AdsSettings(IReadOnlyList<SceneError> problems) => Problems = problems;

    public static string FileName => "ads.yaml";

    public string AppIdAndroid => Id("application.android");
    public string AppIdIOS => Id("application.ios");
    public string BannerAndroid => Id("banner.android");
    public string BannerIOS => Id("banner.ios");
    public string InterstitialAndroid => Id("interstitial.android");
    public string InterstitialIOS => Id("interstitial.ios");
    public string RewardAndroid => Id("rewarded.android");
    public string RewardIOS => Id("rewarded.ios");

    /// <summary>Game seconds from a load to its answer on the simulated network.</summary>
    public double LoadSeconds { get; private set; } = 1.0;

    /// <summary>When not empty, every load fails with this message.</summary>
    public string FailAlways { get; private set; } = "";

    /// <summary>What was wrong with the file, each naming the file, the line and the setting.</summary>
    public IReadOnlyList<SceneError> Problems { get; }

    public static AdsSettings Read(SettingsFile file)
    {
        var settings = new AdsSettings(file.Errors);
        if (file.Root is { } root)
            settings.Read(root, file);
        else if (file.Errors.Count > 0)
            file.Error("ads", "nothing could be read; no ad will load");
        return settings;
    }

    /// <summary>Sets the simulated network's behaviour from these settings.</summary>
    public void ApplyTo(AdNetwork network)
    {
        network.LoadSeconds = LoadSeconds;
        if (FailAlways.Length > 0)
            network.FailAlways(FailAlways);
    }

    private string Id(string key) => ids.TryGetValue(key, out var id) ? id : "";

    private void Read(YamlMap root, SettingsFile file)
    {
        foreach (var (key, value) in root.Entries)
        {
            if (key.Value == "network")
                ReadNetwork(value, file);
            else if (Array.IndexOf(Slots, key.Value) >= 0)
                ReadSlot(key.Value, value, file);
            else
                file.Error(key, key.Value, $"unknown setting (the settings are {string.Join(", ", Slots)} and network)");
        }
        foreach (var slot in Slots)
        {
            foreach (var platform in Platforms)
            {
                if (!ids.ContainsKey($"{slot}.{platform}"))
                    file.Error($"{slot}.{platform}", "is missing; that unit loads no ad");
            }
        }
    }

    private void ReadSlot(string slot, YamlNode node, SettingsFile file)
    {
        if (node is not YamlMap map)
        {
            file.Error(node, slot, $"expected a map of android and ios ids, not {node.Describe()}");
            return;
        }
        foreach (var (key, value) in map.Entries)
        {
            string setting = $"{slot}.{key.Value}";
            if (Array.IndexOf(Platforms, key.Value) < 0)
                file.Error(key, setting, "unknown platform (the platforms are android and ios)");
            else if (file.Text(value, setting) is { } id)
                ids[setting] = id.Trim();
        }
    }

    private void ReadNetwork(YamlNode node, SettingsFile file)
    {
        if (node is not YamlMap map)
        {
            file.Error(node, "network", $"expected a map of loadSeconds and failAlways, not {node.Describe()}");
            return;
        }
        foreach (var (key, value) in map.Entries)
        {
            string setting = $"network.{key.Value}";
            switch (key.Value)
            {
                case "loadSeconds":
                    if (file.Text(value, setting) is not { } text)
                        break;
                    if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds) && seconds >= 0)
                        LoadSeconds = seconds;
                    else
                        file.Error(value, setting, $"'{text}' is not a number of seconds, zero or more; {LoadSeconds.ToString(CultureInfo.InvariantCulture)} is used");
                    break;
                case "failAlways":
                    FailAlways = file.Text(value, setting) ?? "";
                    break;
                default:
                    file.Error(key, setting, "unknown setting (the network's settings are loadSeconds and failAlways)");
                    break;
            }
        }
    }
}
