using System.Globalization;
using Tilefall.Engine.Scenes;

namespace Tilefall.Engine.Content;

/// <summary>
/// Settings read from one file of a content folder (<c>physics-layers.yaml</c>, <c>ads.yaml</c>): a class that
/// reads them from a <see cref="SettingsFile"/> and gives the defaults for what the file leaves out.
/// <see cref="Core.World.Settings{T}"/> reads each kind once per world, from that world's content folder.
/// </summary>
public interface ISettingsFile<TSelf>
    where TSelf : class, ISettingsFile<TSelf>
{
    /// <summary>The file's name in the content folder.</summary>
    static abstract string FileName { get; }

    /// <summary>The settings of <paramref name="file"/>; what is missing or wrong keeps its default and adds an error to the file.</summary>
    static abstract TSelf Read(SettingsFile file);
}

/// <summary>
/// A settings file as the content reader gave it: its root map, and every error found in it, each naming the file,
/// the line and the setting, as the errors of scene files do. Reading a settings file never throws: a file that is
/// missing or wrong gives a null or partial <see cref="Root"/> and the errors that say why.
/// </summary>
public sealed class SettingsFile
{
    private readonly ErrorList errors;

    private SettingsFile(ErrorList errors, YamlMap? root)
    {
        this.errors = errors;
        Root = root;
    }

    /// <summary>The file's map of settings; null when there is no content folder, or the file is empty, missing or unreadable.</summary>
    public YamlMap? Root { get; }

    /// <summary>What was wrong, in the order found.</summary>
    public IReadOnlyList<SceneError> Errors => errors.Items;

    /// <summary>
    /// Reads <paramref name="fileName"/> of <paramref name="contentDirectory"/>. With no content folder (a world built in
    /// code) there is nothing to read and nothing wrong: every setting keeps its default.
    /// </summary>
    public static SettingsFile Read(string? contentDirectory, string fileName)
    {
        if (contentDirectory is null)
            return new SettingsFile(new ErrorList(fileName), null);
        var root = Path.GetFullPath(contentDirectory);
        var errors = new ErrorList(ContentFiles.Display(root, fileName));
        if (!YamlTree.TryReadFile(root, Path.Combine(root, fileName), errors, out var tree, out var problem))
        {
            errors.Add(0, "file", problem!);
            return new SettingsFile(errors, null);
        }
        if (tree is null or YamlMap)
            return new SettingsFile(errors, tree as YamlMap);
        if (tree is not YamlScalar { IsNull: true })
            errors.Add(tree.Line, "file", $"expected a map of settings, not {tree.Describe()}");
        return new SettingsFile(errors, null);
    }

    /// <summary>Adds an error about <paramref name="at"/>, the node of the setting <paramref name="setting"/>.</summary>
    public void Error(YamlNode at, string setting, string message) => errors.Add(at.Line, setting, message);

    /// <summary>Adds an error about the file as a whole.</summary>
    public void Error(string setting, string message) => errors.Add(0, setting, message);

    /// <summary>The text of a one-line value; null with an error for a list or a map.</summary>
    public string? Text(YamlNode node, string setting)
    {
        if (node is YamlScalar s)
            return s.IsNull ? "" : s.Value;
        Error(node, setting, $"expected one value, not {node.Describe()}");
        return null;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; null with an error otherwise.</summary>
    public int? Whole(YamlNode node, string setting, int min, int max)
    {
        if (node is YamlScalar s && int.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max)
            return n;
        Error(node, setting, $"{node.Describe()} is not a whole number from {min} to {max}");
        return null;
    }
}
