/*
 * Turns a parsed settings file into a collision matrix, a floor layer number and a table from name
 * to layer. The static Read starts from an object holding the defaults, and the private Read then
 * walks the root map and hands each setting to its own reader. A bad entry is reported through the
 * SettingsFile and skipped, so the entries around it still count.
 */
using Tilefall.Engine.Content;
using Tilefall.Engine.Physics;
using Tilefall.Engine.Scenes;

namespace Tilefall.Engine.Bodies;

/// <summary>
/// The layer settings from content/physics-layers.yaml: which layer pairs collide, the floor layer and names for
/// layers. A file that is missing or partly wrong never stops the game: what can be read is used, every other pair
/// keeps colliding, and <see cref="Problems"/> says what was wrong (file, line and setting) for the log.
/// </summary>
public sealed class PhysicsLayers : ISettingsFile<PhysicsLayers>
{
    /// <summary>
    /// Keyed by name, case-sensitive: a name given to two layers keeps the later one, while one
    /// layer may have several names.
    /// </summary>
    private readonly Dictionary<string, int> names = new(StringComparer.Ordinal);

    private PhysicsLayers(IReadOnlyList<SceneError> problems) => Problems = problems;

    public static string FileName => "physics-layers.yaml";

    public LayerMatrix Matrix { get; } = new();

    public int FloorLayer { get; private set; } = 10;

    public IReadOnlyList<SceneError> Problems { get; }

    /// <summary>The layer with this name, or −1.</summary>
    public int LayerNamed(string name) => names.TryGetValue(name, out int layer) ? layer : -1;

    public static PhysicsLayers Read(SettingsFile file)
    {
        // The error list is handed over before any setting is read, so Problems relies on it being
        // a live view that later errors also reach.
        var layers = new PhysicsLayers(file.Errors);
        // A null root without errors means no content folder or an empty file: the defaults stand
        // and nothing is reported.
        if (file.Root is { } root)
            layers.Read(root, file);
        else if (file.Errors.Count > 0)
            file.Error("physics layers", "nothing could be read; every layer collides with every layer");
        return layers;
    }

    private void Read(YamlMap root, SettingsFile file)
    {
        // Names first, so that ignore entries may use them wherever they stand in the file.
        if (root.Get("names") is { } namesNode)
            ReadNames(namesNode, file);
        foreach (var (key, value) in root.Entries)
        {
            switch (key.Value)
            {
                // Already read above; without this case it would be reported as an unknown
                // setting.
                case "names":
                    break;
                case "floorLayer":
                    // −1 is accepted here, unlike in names and ignore, and means no floor layer; a
                    // rejected value leaves the default of 10.
                    if (file.Whole(value, "floorLayer", -1, LayerMatrix.LayerCount - 1) is int floor)
                        FloorLayer = floor;
                    break;
                case "ignore":
                    ReadIgnore(value, file);
                    break;
                default:
                    file.Error(key, key.Value, "unknown setting (the settings are floorLayer, names and ignore)");
                    break;
            }
        }
    }

    private void ReadNames(YamlNode node, SettingsFile file)
    {
        if (node is YamlScalar { IsNull: true })
            return;
        if (node is not YamlMap map)
        {
            file.Error(node, "names", $"expected a map of layer numbers to names, not {node.Describe()}");
            return;
        }
        foreach (var (key, value) in map.Entries)
        {
            // The map's key is the number and its value the name, the reverse of how the table
            // stores them.
            if (file.Whole(key, "names", 0, LayerMatrix.LayerCount - 1) is not int layer)
                continue;
            if (value is YamlScalar { IsNull: false, Value.Length: > 0 } name)
                names[name.Value] = layer;
            else
                file.Error(value, $"names.{layer}", $"a layer's name is one word, not {value.Describe()}");
        }
    }

    private void ReadIgnore(YamlNode node, SettingsFile file)
    {
        if (node is YamlScalar { IsNull: true })
            return;
        if (node is not YamlList pairs)
        {
            file.Error(node, "ignore", $"expected a list of [a, b] layer pairs, not {node.Describe()}");
            return;
        }
        for (int i = 0; i < pairs.Items.Count; i++)
        {
            var pair = pairs.Items[i];
            // Both sides must resolve before the matrix is touched, so a pair with one bad side
            // changes nothing.
            if (pair is YamlList { Items.Count: 2 } two && Layer(two.Items[0]) is int a && Layer(two.Items[1]) is int b)
                Matrix.Set(a, b, false);
            else
                file.Error(pair, $"ignore[{i}]", "an ignored pair is [a, b], each a layer 0 to 31 or a name from names");
        }
    }

    private int? Layer(YamlNode node)
    {
        if (node is not YamlScalar { IsNull: false } s)
            return null;
        // Digits alone are accepted, without sign or spaces, and a number wins over a name: "5" is
        // layer 5 even if some layer is named "5", "40" is refused without a name lookup, and "-1"
        // is looked up as a name.
        if (int.TryParse(s.Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
            return n < LayerMatrix.LayerCount ? n : null;
        return names.TryGetValue(s.Value, out int named) ? named : null;
    }
}
