using System.Globalization;
using Tilefall.Engine.Animation;
using Tilefall.Engine.Rendering;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Tilefall.Engine.Assets;

/// <summary>
/// The small description files for assets that have no file format of their own:
/// materials (<c>shader</c>, <c>texture</c> by name, <c>color: [r, g, b, a]</c>, <c>floats</c> and <c>ints</c> maps)
/// and animation clips (<c>length</c> in seconds, <c>wrap</c>). Unknown keys are errors, so a typo is not silently lost.
/// </summary>
internal static class AssetFiles
{
    public static Material LoadMaterial(AssetLibrary library, string name, string path)
    {
        var material = new Material(name);
        foreach (var (key, value) in ReadMapping("Material", name, path))
        {
            switch (key.Value)
            {
                case "shader":
                    material.Shader = Scalar(value, path).Value ?? "";
                    break;
                case "texture":
                    material.MainTexture = TextureFor(library, value, path);
                    break;
                case "color":
                    material.Color = ReadColor(value, path);
                    break;
                case "floats":
                    foreach (var (k, v) in Mapping(value, path))
                        material.SetFloat(k.Value!, Number(v, path));
                    break;
                case "ints":
                    foreach (var (k, v) in Mapping(value, path))
                        material.SetInt(k.Value!, (int)Number(v, path));
                    break;
                default:
                    throw Bad(path, key, $"unknown key '{key.Value}' (expected shader, texture, color, floats or ints)");
            }
        }
        return material;
    }

    public static AnimationClip LoadClip(string name, string path)
    {
        float? length = null;
        var wrap = ClipWrap.Once;
        foreach (var (key, value) in ReadMapping("Animation clip", name, path))
        {
            switch (key.Value)
            {
                case "length":
                    length = Number(value, path);
                    if (length < 0f)
                        throw Bad(path, value, "a length may not be negative");
                    break;
                case "wrap":
                    if (!Enum.TryParse(Scalar(value, path).Value, ignoreCase: false, out wrap) || !Enum.IsDefined(wrap))
                        throw Bad(path, value, $"wrap is one of {string.Join(", ", Enum.GetNames<ClipWrap>())}");
                    break;
                default:
                    throw Bad(path, key, $"unknown key '{key.Value}' (expected length or wrap)");
            }
        }
        return new AnimationClip(name, length ?? throw new AssetException($"Animation clip '{name}': '{path}' has no length."), wrap);
    }

    private static Texture TextureFor(AssetLibrary library, YamlNode value, string path)
    {
        try
        {
            return library.Texture(Scalar(value, path).Value ?? "");
        }
        catch (AssetException e)
        {
            throw Bad(path, value, e.Message.TrimEnd('.'));
        }
    }

    private static IEnumerable<(YamlScalarNode Key, YamlNode Value)> ReadMapping(string kind, string name, string path)
    {
        var stream = new YamlStream();
        try
        {
            using var reader = File.OpenText(path);
            stream.Load(reader);
        }
        catch (YamlException e)
        {
            throw new AssetException($"{kind} '{name}': '{path}' line {e.Start.Line}: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new AssetException($"{kind} '{name}': cannot read '{path}': {e.Message}", e);
        }
        if (stream.Documents.Count == 0)
            return [];
        return Mapping(stream.Documents[0].RootNode, path);
    }

    private static IEnumerable<(YamlScalarNode Key, YamlNode Value)> Mapping(YamlNode node, string path)
    {
        if (node is not YamlMappingNode mapping)
            throw Bad(path, node, "expected a map of keys to values");
        return mapping.Children.Select(pair => (pair.Key as YamlScalarNode ?? throw Bad(path, pair.Key, "a key must be plain text"), pair.Value)).ToList();
    }

    private static YamlScalarNode Scalar(YamlNode node, string path) =>
        node as YamlScalarNode ?? throw Bad(path, node, "expected a single value");

    private static float Number(YamlNode node, string path) =>
        float.TryParse(Scalar(node, path).Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
            ? f
            : throw Bad(path, node, $"'{Scalar(node, path).Value}' is not a number");

    private static Color ReadColor(YamlNode node, string path)
    {
        if (node is not YamlSequenceNode list || list.Children.Count is < 3 or > 4)
            throw Bad(path, node, "a colour is [red, green, blue] or [red, green, blue, alpha], each 0 to 1");
        var c = list.Children;
        return new Color(Number(c[0], path), Number(c[1], path), Number(c[2], path), c.Count == 4 ? Number(c[3], path) : 1f);
    }

    private static AssetException Bad(string path, YamlNode at, string what) => new($"'{path}' line {at.Start.Line}: {what}.");
}
