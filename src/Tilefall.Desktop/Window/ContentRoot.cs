namespace Tilefall.Desktop.Window;

/// <summary>Finds the content/ folder: given, beside the program, or in a folder above it (a source checkout).</summary>
internal static class ContentRoot
{
    public static string Find(string? given = null)
    {
        if (!string.IsNullOrEmpty(given))
        {
            return Directory.Exists(given)
                ? Path.GetFullPath(given)
                : throw new DirectoryNotFoundException($"content folder not found: {given}");
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "fonts")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException($"no content/ folder beside or above {AppContext.BaseDirectory}");
    }
}
