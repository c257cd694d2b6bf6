using System.Text.RegularExpressions;

namespace Tilefall.Engine.Content;

/// <summary>
/// Where scene data lives inside a content folder. Names from files are plain stems, so a path built from one
/// stays inside content/; a file that is a link is followed only to a target inside content/ as well.
/// </summary>
internal static partial class ContentFiles
{
    /// <summary>Larger than any scene we write by a wide margin; a bigger file is a mistake, not a scene.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    public const string BuildListFile = "build.yaml";

    public const string SceneFolder = "scenes";

    /// <summary>Shared object files that scenes include by name: <c>parts/&lt;name&gt;.yaml</c>.</summary>
    public const string PartFolder = "parts";

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex PlainName();

    /// <summary>Letters, digits, '-' and '_' only, 1 to 64 of them: no dots, slashes or anything a path could use.</summary>
    public static bool IsPlainName(string name) => PlainName().IsMatch(name);

    /// <summary>How a file is shown in messages: from the content folder's own name down, with forward slashes.</summary>
    public static string Display(string contentRoot, params string[] parts) =>
        string.Join('/', [Path.GetFileName(Path.TrimEndingDirectorySeparator(contentRoot)), .. parts]);

    /// <summary>
    /// The text of a file inside the content folder; an error message (and null) when it cannot be read as one: it is
    /// missing, links out of the folder, is not a plain file (a FIFO or a device would block or never end), or is
    /// larger than <see cref="MaxFileBytes"/>.
    /// </summary>
    public static string? ReadText(string contentRoot, string path, out string? problem)
    {
        if (RegularFile.KindOf(path) == FileKind.Missing)
        {
            problem = "the file does not exist";
            return null;
        }
        if (!IsInside(contentRoot, path))
        {
            problem = "the file links to a place outside the content folder";
            return null;
        }
        return RegularFile.ReadText(path, MaxFileBytes, out problem);
    }

    /// <summary>True when the path, with every link on the way followed, ends up inside the content folder.</summary>
    public static bool IsInside(string contentRoot, string path)
    {
        try
        {
            return Contains(contentRoot, path);
        }
        catch (IOException)
        {
            // A loop of links, or a link that cannot be read: not a file we follow.
            return false;
        }
    }

    private static bool Contains(string contentRoot, string path)
    {
        var root = Real(Path.GetFullPath(contentRoot));
        var real = Real(Path.GetFullPath(path));
        var rel = Path.GetRelativePath(root, real);
        return rel != ".." && !rel.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !Path.IsPathRooted(rel);
    }

    /// <summary>The path with links resolved in every part that exists.</summary>
    private static string Real(string full)
    {
        var dir = Path.GetDirectoryName(full);
        var parent = dir is null ? full : Real(dir);
        var here = dir is null ? full : Path.Combine(parent, Path.GetFileName(full));
        FileSystemInfo info = Directory.Exists(here) ? new DirectoryInfo(here) : new FileInfo(here);
        if (info.Exists && info.LinkTarget is not null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is not null)
                return Real(Path.GetFullPath(target.FullName));
        }
        return here;
    }
}
