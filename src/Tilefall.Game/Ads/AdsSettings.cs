using Tilefall.Engine.Core;
using System.Globalization;
using Tilefall.Engine.Ads;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Tilefall.Game.Ads;

/// <summary>
/// The game's identifiers on the ad network and the network's behaviour, read from content/ads.yaml.
/// A file that is missing or wrong never stops the game: what cannot be read stays empty (or at its
/// default), and <see cref="Problems"/> says what was wrong, for the controller to log at start.
/// </summary>
public sealed class AdsSettings
{
    public const string FileName = "ads.yaml";

    private static readonly Lazy<AdsSettings> Shipped = new(() => Load(ContentRoot.FileIn(FileName)));

    [ThreadStatic]
    private static AdsSettings? overridden;

    private static readonly string[] Slots = ["application", "banner", "interstitial", "rewarded"];
    private static readonly string[] Platforms = ["android", "ios"];

    private readonly Dictionary<string, string> ids = [];
    private readonly List<string> problems = [];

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

    /// <summary>What was wrong with the file, one line each, naming the file and the line.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>
    /// The settings controllers are built with: the shipped file, read once, unless a test on this
    /// thread has put others in place with <see cref="Use"/>.
    /// </summary>
    public static AdsSettings Current => overridden ?? Shipped.Value;

    /// <summary>Puts <paramref name="settings"/> in place for controllers built on this thread until disposed.</summary>
    public static IDisposable Use(AdsSettings settings)
    {
        var previous = overridden;
        overridden = settings;
        return new Restore(previous);
    }

    public static AdsSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var missing = new AdsSettings();
            missing.problems.Add($"{path}: cannot be read ({e.Message}); no ad will load");
            return missing;
        }
        return Parse(text, path);
    }

    public static AdsSettings Parse(string text, string source)
    {
        var settings = new AdsSettings();
        settings.Read(text, source);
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

    private void Read(string text, string source)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            problems.Add($"{source} line {e.Start.Line}: {e.Message}; no ad will load");
            return;
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
        {
            problems.Add($"{source}: expected a mapping of {string.Join(", ", Slots)} and network; no ad will load");
            return;
        }
        foreach (var (keyNode, value) in root.Children)
        {
            var key = (keyNode as YamlScalarNode)?.Value ?? "";
            if (key == "network")
                ReadNetwork(value, source);
            else if (Array.IndexOf(Slots, key) >= 0)
                ReadSlot(key, value, source);
            else
                problems.Add($"{source} line {keyNode.Start.Line}: unknown setting '{key}'");
        }
        foreach (var slot in Slots)
        {
            foreach (var platform in Platforms)
            {
                if (!ids.ContainsKey($"{slot}.{platform}"))
                    problems.Add($"{source}: {slot}.{platform} is missing");
            }
        }
    }

    private void ReadSlot(string slot, YamlNode node, string source)
    {
        if (node is not YamlMappingNode mapping)
        {
            problems.Add($"{source} line {node.Start.Line}: {slot} is a mapping of android and ios ids");
            return;
        }
        foreach (var (keyNode, value) in mapping.Children)
        {
            var platform = (keyNode as YamlScalarNode)?.Value ?? "";
            if (Array.IndexOf(Platforms, platform) < 0)
                problems.Add($"{source} line {keyNode.Start.Line}: unknown platform '{slot}.{platform}'");
            else if (value is YamlScalarNode { Value: { } id })
                ids[$"{slot}.{platform}"] = id.Trim();
            else
                problems.Add($"{source} line {value.Start.Line}: {slot}.{platform} is an id in one line");
        }
    }

    private void ReadNetwork(YamlNode node, string source)
    {
        if (node is not YamlMappingNode mapping)
        {
            problems.Add($"{source} line {node.Start.Line}: network is a mapping of loadSeconds and failAlways");
            return;
        }
        foreach (var (keyNode, value) in mapping.Children)
        {
            var key = (keyNode as YamlScalarNode)?.Value ?? "";
            var scalar = (value as YamlScalarNode)?.Value ?? "";
            switch (key)
            {
                case "loadSeconds":
                    if (double.TryParse(scalar, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds) && seconds >= 0)
                        LoadSeconds = seconds;
                    else
                        problems.Add($"{source} line {value.Start.Line}: network.loadSeconds '{scalar}' is not a number of seconds, zero or more; {LoadSeconds} is used");
                    break;
                case "failAlways":
                    FailAlways = scalar;
                    break;
                default:
                    problems.Add($"{source} line {keyNode.Start.Line}: unknown setting 'network.{key}'");
                    break;
            }
        }
    }

    private sealed class Restore(AdsSettings? previous) : IDisposable
    {
        public void Dispose() => overridden = previous;
    }
}
