namespace Tilefall.Engine.Core;

/// <summary>
/// The content folder of this process: the one the host chose (from <c>--content</c>), else the first
/// <c>content/</c> found upward from the executable, so a built copy uses the content it was built with.
/// </summary>
public static class ContentRoot
{
    private static string? chosen;

    public static string Directory
    {
        get => chosen ??= Discover();
        set => chosen = Path.GetFullPath(value);
    }

    /// <summary>A file of the content folder by its name there (settings files such as physics-layers.yaml).</summary>
    public static string FileIn(string name) => Path.Combine(Directory, name);

    private static string Discover()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.yaml")))
                return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
