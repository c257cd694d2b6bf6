using System.CommandLine;

namespace Tilefall.Desktop.Commands;

/// <summary>
/// Finds the content folder: the one given with <c>--content</c>, or else the first <c>content/</c> holding a
/// <c>build.yaml</c> in the executable's folder or one above it, then in the current folder or one above it.
/// </summary>
public static class ContentFolder
{
    /// <summary>The content folder for a parsed command line, or null with the reason in <paramref name="problem"/>.</summary>
    public static string? Find(ParseResult result, out string? problem) =>
        Find(result.GetValue<DirectoryInfo?>(CommandLine.ContentOptionName), [AppContext.BaseDirectory, Environment.CurrentDirectory], out problem);

    public static string? Find(DirectoryInfo? given, IEnumerable<string> searchFrom, out string? problem)
    {
        problem = null;
        if (given is not null)
        {
            if (given.Exists)
                return given.FullName;
            problem = $"the content folder '{given.FullName}' does not exist";
            return null;
        }
        var starts = searchFrom.ToList();
        foreach (var start in starts)
        {
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "build.yaml")))
                    return candidate;
            }
        }
        problem = $"no content folder with a build.yaml was found above {string.Join(" or ", starts)}; give one with {CommandLine.ContentOptionName}";
        return null;
    }
}
