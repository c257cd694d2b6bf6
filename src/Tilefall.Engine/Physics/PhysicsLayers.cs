/*
 * Turns YAML text into a layer matrix, a floor layer and a table of layer names, gathering faults
 * as messages instead of throwing for bad content. Load fetches the text and hands it to Parse,
 * which creates an instance and lets Read fill it. Read stores the names before it walks the root
 * keys, because TryLayer resolves the names in ignore pairs through that table. Each setting
 * starts at a usable default, so a rejected entry only adds a problem and leaves the earlier value
 * in force.
 */
using Tilefall.Engine.Core;
using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Tilefall.Engine.Physics;

/// <summary>
/// The layer settings from content/physics-layers.yaml: which layer pairs collide, the floor layer and names for
/// layers. A file that is missing or partly wrong never stops the game: what can be read is used, every other pair
/// keeps colliding, and <see cref="Problems"/> says what was wrong (file and line) for the log.
/// </summary>
public sealed class PhysicsLayers
{
    public const string FileName = "physics-layers.yaml";

    /// <summary>
    /// Load runs on the first access to Current, and the one result is shared: later edits to the
    /// file are not seen, and a change to its Matrix reaches every user.
    /// </summary>
    private static readonly Lazy<PhysicsLayers> Shipped = new(() => Load(ContentRoot.FileIn(FileName)));
    /// <summary>
    /// Ordinal comparison makes names case-sensitive, so "Tiles" and "tiles" are two different
    /// names.
    /// </summary>
    private readonly Dictionary<string, int> names = new(StringComparer.Ordinal);
    private readonly List<string> problems = [];

    public LayerMatrix Matrix { get; } = new();

    /// <summary>
    /// The 10 stays in force when the file is unreadable, has no floorLayer or gives a bad one; −1
    /// means no floor layer.
    /// </summary>
    public int FloorLayer { get; private set; } = 10;

    public IReadOnlyList<string> Problems => problems;

    /// <summary>The shipped file, read once.</summary>
    public static PhysicsLayers Current => Shipped.Value;

    /// <summary>The layer with this name, or −1.</summary>
    public int LayerNamed(string name) => names.TryGetValue(name, out int layer) ? layer : -1;

    public static PhysicsLayers Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var missing = new PhysicsLayers();
            missing.problems.Add($"{path}: cannot be read ({e.Message}); every layer collides with every layer");
            return missing;
        }
        return Parse(text, path);
    }

    /// <summary>
    /// The source only labels problem messages; it is never opened here.
    /// </summary>
    public static PhysicsLayers Parse(string text, string source)
    {
        var layers = new PhysicsLayers();
        layers.Read(text, source);
        return layers;
    }

    private void Read(string text, string source)
    {
        var stream = new YamlStream();
        try
        {
            // The whole text is parsed before any setting is applied, so a syntax error near the
            // end still leaves all the defaults.
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            problems.Add($"{source} line {e.Start.Line}: {e.Message}; every layer collides with every layer");
            return;
        }
        // Empty text holds no document: the defaults stand and no problem is reported.
        if (stream.Documents.Count == 0)
            return;
        if (stream.Documents[0].RootNode is not YamlMappingNode root)
        {
            problems.Add($"{source}: expected a mapping of floorLayer, names and ignore");
            return;
        }
        // Names first, so that ignore entries may use them wherever they stand in the file.
        if (Find(root, "names") is { } namesNode)
            ReadNames(namesNode, source);
        foreach (var (keyNode, value) in root.Children)
        {
            switch ((keyNode as YamlScalarNode)?.Value)
            {
                // Already read above; without this case the key would be reported as unknown.
                case "names":
                    break;
                case "floorLayer":
                    // Only a number is accepted here, not a layer name. For example, 32 parses but
                    // fails the range check, so the current value stays and is quoted in the
                    // message.
                    if (value is YamlScalarNode { Value: { } s } && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f is >= -1 and < LayerMatrix.LayerCount)
                        FloorLayer = f;
                    else
                        problems.Add($"{source} line {value.Start.Line}: floorLayer is a layer 0 to 31 or −1 for none; {FloorLayer} is used");
                    break;
                case "ignore":
                    ReadIgnore(value, source);
                    break;
                default:
                    problems.Add($"{source} line {keyNode.Start.Line}: unknown setting '{(keyNode as YamlScalarNode)?.Value}'");
                    break;
            }
        }
    }

    private static YamlNode? Find(YamlMappingNode root, string key)
    {
        foreach (var (k, v) in root.Children)
        {
            if ((k as YamlScalarNode)?.Value == key)
                return v;
        }
        return null;
    }

    private void ReadNames(YamlNode node, string source)
    {
        if (node is not YamlMappingNode mapping)
        {
            problems.Add($"{source} line {node.Start.Line}: names is a mapping of layer numbers to names");
            return;
        }
        foreach (var (keyNode, value) in mapping.Children)
        {
            if (!TryNumber(keyNode, out int layer) || value is not YamlScalarNode { Value: { Length: > 0 } name })
            {
                problems.Add($"{source} line {keyNode.Start.Line}: a name is 'layer: name' with a layer 0 to 31");
                continue;
            }
            // Assigning by key lets a repeated name take its later layer: "tiles" under 3 and then
            // under 7 ends as 7.
            names[name] = layer;
        }
    }

    private void ReadIgnore(YamlNode node, string source)
    {
        if (node is not YamlSequenceNode pairs)
        {
            problems.Add($"{source} line {node.Start.Line}: ignore is a list of [a, b] layer pairs");
            return;
        }
        foreach (var pair in pairs.Children)
        {
            // With "tiles" named as layer 8, [3, tiles] stops 3 and 8 from colliding. A bad pair
            // is reported and the rest are still applied.
            if (pair is YamlSequenceNode { Children.Count: 2 } two && TryLayer(two.Children[0], out int a) && TryLayer(two.Children[1], out int b))
                Matrix.Set(a, b, false);
            else
                problems.Add($"{source} line {pair.Start.Line}: an ignored pair is [a, b], each a layer 0 to 31 or a name from names");
        }
    }

    /// <summary>
    /// A valid number wins over a name, so a layer named "5" can't be reached by that name, while
    /// "40" is out of range and is looked up as a name.
    /// </summary>
    private bool TryLayer(YamlNode node, out int layer)
    {
        if (TryNumber(node, out layer))
            return true;
        return node is YamlScalarNode { Value: { } name } && names.TryGetValue(name, out layer);
    }

    /// <summary>
    /// Use layer only when this returns true: on failure it may hold −1, 0 or the out-of-range
    /// number.
    /// </summary>
    private static bool TryNumber(YamlNode node, out int layer)
    {
        layer = -1;
        return node is YamlScalarNode { Value: { } s } && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out layer)
            && layer is >= 0 and < LayerMatrix.LayerCount;
    }
}
