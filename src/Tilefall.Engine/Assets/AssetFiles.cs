using System.Globalization;
using Tilefall.Engine.Animation;
using Tilefall.Engine.Content;
using Tilefall.Engine.Rendering;

namespace Tilefall.Engine.Assets;

/// <summary>
/// The small description files for assets that have no file format of their own:
/// materials (<c>shader</c>, <c>texture</c> by name, <c>color: [r, g, b, a]</c>, <c>floats</c> and <c>ints</c> maps)
/// and animation clips (<c>length</c> in seconds, <c>wrap</c>). They are read as settings files are; unknown keys
/// are errors, so a typo is not silently lost, and a file with any error is refused with all of them.
/// </summary>
internal static class AssetFiles
{
    public static Material LoadMaterial(AssetLibrary library, string name, string path)
    {
        var material = new Material(name);
        var file = Read(library, path);
        foreach (var (key, value) in file.Root?.Entries ?? [])
        {
            switch (key.Value)
            {
                case "shader":
                    material.Shader = file.Text(value, "shader") ?? "";
                    break;
                case "texture":
                    if (file.Text(value, "texture") is { } texture)
                        material.MainTexture = TextureFor(library, texture, value, file);
                    break;
                case "color":
                    material.Color = ReadColor(value, file);
                    break;
                case "floats":
                    foreach (var (k, v) in Mapping(value, "floats", file))
                        material.SetFloat(k.Value, Number(v, $"floats.{k.Value}", file));
                    break;
                case "ints":
                    foreach (var (k, v) in Mapping(value, "ints", file))
                        material.SetInt(k.Value, (int)Number(v, $"ints.{k.Value}", file));
                    break;
                default:
                    file.Error(key, key.Value, "unknown key (expected shader, texture, color, floats or ints)");
                    break;
            }
        }
        Refuse("Material", name, file);
        return material;
    }

    public static AnimationClip LoadClip(AssetLibrary library, string name, string path)
    {
        float? length = null;
        var wrap = ClipWrap.Once;
        var file = Read(library, path);
        foreach (var (key, value) in file.Root?.Entries ?? [])
        {
            switch (key.Value)
            {
                case "length":
                    length = Number(value, "length", file);
                    if (length < 0f)
                        file.Error(value, "length", "a length may not be negative");
                    break;
                case "wrap":
                    if (!Enum.TryParse(file.Text(value, "wrap"), ignoreCase: false, out wrap) || !Enum.IsDefined(wrap))
                        file.Error(value, "wrap", $"{value.Describe()} is not one of {string.Join(", ", Enum.GetNames<ClipWrap>())}");
                    break;
                default:
                    file.Error(key, key.Value, "unknown key (expected length or wrap)");
                    break;
            }
        }
        if (length is null && file.Errors.Count == 0)
            file.Error("length", "the clip has no length");
        Refuse("Animation clip", name, file);
        return new AnimationClip(name, length ?? 0f, wrap);
    }

    /// <summary>The file through the content reader, as a settings file of the library's content folder.</summary>
    private static SettingsFile Read(AssetLibrary library, string path) =>
        SettingsFile.Read(library.ContentRoot, Path.GetRelativePath(library.ContentRoot, path));

    /// <summary>A file with errors gives no asset: the message names the asset and lists every error with its line.</summary>
    private static void Refuse(string kind, string name, SettingsFile file)
    {
        if (file.Errors.Count > 0)
            throw new AssetException($"{kind} '{name}': {string.Join("; ", file.Errors)}.");
    }

    private static Texture? TextureFor(AssetLibrary library, string texture, YamlNode value, SettingsFile file)
    {
        try
        {
            return library.Texture(texture);
        }
        catch (AssetException e)
        {
            file.Error(value, "texture", e.Message.TrimEnd('.'));
            return null;
        }
    }

    private static IReadOnlyList<KeyValuePair<YamlScalar, YamlNode>> Mapping(YamlNode node, string key, SettingsFile file)
    {
        if (node is YamlMap map)
            return map.Entries;
        file.Error(node, key, $"expected a map of names to numbers, not {node.Describe()}");
        return [];
    }

    private static float Number(YamlNode node, string key, SettingsFile file)
    {
        if (file.Text(node, key) is { } text)
        {
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
                return f;
            file.Error(node, key, $"'{text}' is not a number");
        }
        return 0f;
    }

    private static Color ReadColor(YamlNode node, SettingsFile file)
    {
        if (node is not YamlList { Items.Count: 3 or 4 } list)
        {
            file.Error(node, "color", "a colour is [red, green, blue] or [red, green, blue, alpha], each 0 to 1");
            return Color.White;
        }
        var c = list.Items;
        return new Color(Number(c[0], "color", file), Number(c[1], "color", file), Number(c[2], "color", file), c.Count == 4 ? Number(c[3], "color", file) : 1f);
    }
}
