using Raylib_cs;
using Tilefall.Engine.Core;
using EngineTexture = Tilefall.Engine.Rendering.Texture;

namespace Tilefall.Desktop.Drawing;

/// <summary>
/// The pixels of the engine's textures, loaded on first use and kept for the window's life (a game has a few
/// dozen). A texture that cannot be loaded draws white, and the log says so once.
/// </summary>
internal sealed class TextureSet : IDisposable
{
    private readonly Dictionary<EngineTexture, Texture2D> _loaded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Texture2D> _byPath = new(StringComparer.Ordinal);
    public TextureSet()
    {
        White = Upload(Raylib.GenImageColor(4, 4, Color.White), mipmaps: false);
        Shadow = Upload(Raylib.GenImageGradientRadial(64, 64, 0f, new Color(40, 46, 90, 150), new Color(40, 46, 90, 0)), mipmaps: false);
    }

    /// <summary>Where a texture that cannot be read is reported (the world's log, once there is a world).</summary>
    public Log? Log { get; set; }

    /// <summary>For materials without a texture.</summary>
    public Texture2D White { get; }

    /// <summary>A soft dark disc, for the shadows renderers cast.</summary>
    public Texture2D Shadow { get; }

    public Texture2D this[EngineTexture texture]
    {
        get
        {
            if (_loaded.TryGetValue(texture, out var loaded))
            {
                return loaded;
            }
            loaded = Load(texture);
            _loaded[texture] = loaded;
            return loaded;
        }
    }

    private Texture2D Load(EngineTexture texture)
    {
        if (texture.Path.Length == 0)
        {
            return White;
        }
        if (_byPath.TryGetValue(texture.Path, out var shared))
        {
            return shared;
        }
        var image = File.Exists(texture.Path) ? Raylib.LoadImage(texture.Path) : default;
        if (!Raylib.IsImageValid(image))
        {
            Log?.Warning($"Window: the texture '{texture.Name}' could not be read from {texture.Path}; it draws white.");
            _byPath[texture.Path] = White;
            return White;
        }
        var uploaded = Upload(image, mipmaps: true);
        _byPath[texture.Path] = uploaded;
        return uploaded;
    }

    private static Texture2D Upload(Image image, bool mipmaps)
    {
        if (mipmaps)
        {
            // Smaller copies made here rather than by the GL driver: the software one builds a program for it
            // on first use, a quarter of a second at start-up.
            Raylib.ImageMipmaps(ref image);
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        var unloaded = new HashSet<uint>();
        foreach (var texture in _byPath.Values.Concat([White, Shadow]))
        {
            if (unloaded.Add(texture.Id))
            {
                Raylib.UnloadTexture(texture);
            }
        }
    }
}
