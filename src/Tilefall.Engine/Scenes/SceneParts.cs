using Tilefall.Engine.Content;

namespace Tilefall.Engine.Scenes;

/// <summary>
/// The part files of one content folder as a scene reads them (<c>content/parts/&lt;name&gt;.yaml</c>, a name being a
/// plain stem, so no path leaves the folder), remembering the state of every file it was asked for, so that a
/// change to any of them (one made, changed or removed) tells the scene to be read again.
/// </summary>
internal sealed class SceneParts(string contentRoot)
{
    private readonly List<FileStamp> read = [];

    /// <summary>Every file asked for so far, as it was when it was read.</summary>
    public IReadOnlyList<FileStamp> Read => read;

    /// <summary>How the part's file is named in messages.</summary>
    public string Display(string name) => ContentFiles.Display(contentRoot, ContentFiles.PartFolder, name + ".yaml");

    /// <summary>Reads a part by its plain name, as <see cref="YamlTree.TryReadFile"/> reads any content file.</summary>
    public bool TryRead(string name, ErrorList errors, out YamlNode? root, out string? problem)
    {
        var path = Path.Combine(contentRoot, ContentFiles.PartFolder, name + ".yaml");
        read.Add(FileStamp.Of(path));
        return YamlTree.TryReadFile(contentRoot, path, errors, out root, out problem);
    }
}

/// <summary>A file's state when it was read: whether it existed, when it was written and how long it was.</summary>
internal readonly record struct FileStamp(string Path, bool Exists, DateTime Written, long Length)
{
    public static FileStamp Of(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? new FileStamp(path, true, info.LastWriteTimeUtc, info.Length) : new FileStamp(path, false, default, 0);
    }

    /// <summary>Whether the file is still as it was read.</summary>
    public bool Unchanged => Of(Path) == this;
}
