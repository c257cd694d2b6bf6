namespace Tilefall.Engine.Content;

/// <summary>
/// Finds the content folder: the one given, or else the first <c>content/</c> holding a <c>build.yaml</c> in a start
/// folder or one above it, the start folders tried in order. The one place that looks for it.
/// </summary>
public static class ContentFinder
{
    /// <summary>The content folder as a full path, or null with the reason in <paramref name="problem"/>.</summary>
    public static string? Find(string? given, IEnumerable<string> searchFrom, out string? problem)
    {
        problem = null;
        if (given is not null)
        {
            var full = Path.GetFullPath(given);
            if (Directory.Exists(full))
                return full;
            problem = $"the content folder '{full}' does not exist";
            return null;
        }
        var starts = searchFrom.ToList();
        foreach (var start in starts)
        {
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, ContentFiles.BuildListFile)))
                    return candidate;
            }
        }
        problem = $"no content folder with a {ContentFiles.BuildListFile} was found above {string.Join(" or ", starts)}";
        return null;
    }
}
