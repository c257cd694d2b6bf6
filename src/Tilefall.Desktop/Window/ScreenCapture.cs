using Raylib_cs;

namespace Tilefall.Desktop.Window;

/// <summary>A copy of the window's pixels, RGBA, rows from the top, taken while the frame is still drawn.</summary>
internal sealed class ScreenCapture
{
    private readonly byte[] _rgba;

    private ScreenCapture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public Color At(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return new Color(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>
    /// Reads the back buffer of the frame being drawn (call before EndDrawing: after the swap its
    /// contents are undefined) and, when a path is given, saves it as a PNG in that folder, which must exist:
    /// a mistyped path makes no folders.
    /// </summary>
    /// <exception cref="IOException">The picture could not be saved: its folder is missing, or the file cannot be written.</exception>
    public static unsafe ScreenCapture Take(string? savePath)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            if (savePath is not null)
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(savePath));
                if (folder is not null && !Directory.Exists(folder))
                {
                    throw new IOException($"could not save the screenshot to {savePath}: the folder {folder} does not exist");
                }
                if (!Raylib.ExportImage(image, savePath))
                {
                    throw new IOException($"could not save the screenshot to {savePath}");
                }
            }
            return new ScreenCapture(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
