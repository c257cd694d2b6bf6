using Raylib_cs;

namespace Tilefall.Desktop.Window;

/// <summary>The window's icon: the content's <c>icon/tilefall-&lt;size&gt;.png</c> files, every size given so the system draws the one that fits.</summary>
internal static class WindowIcon
{
    public const string Folder = "icon";

    /// <summary>The icon files of a content folder, smallest first; none when it has no icon folder.</summary>
    public static IReadOnlyList<string> Files(string content)
    {
        var folder = Path.Combine(content, Folder);
        if (!Directory.Exists(folder))
            return [];
        return Directory.GetFiles(folder, "tilefall-*.png")
            .Select(f => (File: f, Size: int.TryParse(Path.GetFileNameWithoutExtension(f)["tilefall-".Length..], out var s) ? s : -1))
            .Where(f => f.Size > 0)
            .OrderBy(f => f.Size)
            .Select(f => f.File)
            .ToList();
    }

    /// <summary>
    /// Gives the open window the content's icon; returns how many sizes it was given. An icon that cannot be read
    /// leaves the system's default: the game plays the same without it.
    /// </summary>
    public static unsafe int Set(string content)
    {
        var images = new List<Image>();
        try
        {
            foreach (var file in Files(content))
            {
                var image = Raylib.LoadImage(file);
                if (!Raylib.IsImageValid(image))
                    continue;
                // The window system takes 8-bit RGBA only.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
            if (images.Count == 0)
                return 0;
            var array = images.ToArray();
            fixed (Image* first = array)
            {
                Raylib.SetWindowIcons(first, array.Length);
            }
            return array.Length;
        }
        finally
        {
            foreach (var image in images)
                Raylib.UnloadImage(image);
        }
    }
}
