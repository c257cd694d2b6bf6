using System.Numerics;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Tilefall.Desktop.Text;

/// <summary>
/// Texts drawn once into textures of their own and then drawn as one picture a frame. A rimmed letter is nine
/// passes of blended glyphs, which a software rasteriser feels; a frame of name tags and a leaderboard then
/// costs a handful of quads instead. Pictures unused for a while are let go, so a text that changes every frame
/// (a timer) only ever holds a few.
/// </summary>
internal sealed class TextCache : IDisposable
{
    /// <summary>Frames a picture may go unused before it is let go.</summary>
    public const int KeepFor = 90;

    // OpenGL's names for the blend factors and equation raylib takes as numbers.
    private const int SrcAlpha = 0x0302;
    private const int OneMinusSrcAlpha = 0x0303;
    private const int One = 1;
    private const int FuncAdd = 0x8006;

    private readonly Dictionary<TextLook, Entry> _entries = new(LookComparer.Instance);
    private readonly List<TextLook> _stale = new(64);
    private long _frame;

    /// <summary>Pictures held now.</summary>
    public int Count => _entries.Count;

    /// <summary>Pictures made since the window opened (a steady frame makes none).</summary>
    public long Made { get; private set; }

    /// <summary>
    /// The picture of a block of text, made with <paramref name="draw"/> (which draws it with its top-left
    /// corner at the origin) when it is not held yet. Call only outside 3D drawing.
    /// </summary>
    public Entry Get(in TextLook key, Vector2 size, Action<TextLook> draw)
    {
        if (_entries.TryGetValue(key, out var entry))
        {
            entry.LastUsed = _frame;
            return entry;
        }
        var width = Math.Max(1, (int)MathF.Ceiling(size.X));
        var height = Math.Max(1, (int)MathF.Ceiling(size.Y));
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RayColor(0, 0, 0, 0));
        // Blending into a clear picture: colours come out premultiplied by their cover, and the cover adds up.
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        draw(key);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        entry = new Entry(target, width, height) { LastUsed = _frame };
        _entries[key] = entry;
        Made++;
        return entry;
    }

    /// <summary>
    /// Draws a picture with its top-left corner at a whole pixel. The picture's colours are premultiplied, but it
    /// is drawn with the ordinary blend all the other 2D drawing uses, so a frame of labels and panels never
    /// switches blending (each switch costs a draw call): only the soft outer edge of a letter's rim comes out a
    /// shade fainter than exact.
    /// </summary>
    public static void Draw(Entry entry, Vector2 topLeft) =>
        // Render textures are stored bottom row first.
        Raylib.DrawTextureRec(entry.Target.Texture, new Rectangle(0, 0, entry.Width, -entry.Height), topLeft, RayColor.White);

    /// <summary>Draws a picture <paramref name="zoom"/> times its size, its top-left corner at a point, tinted (its alpha fades it).</summary>
    public static void Draw(Entry entry, Vector2 topLeft, float zoom, RayColor tint) =>
        Raylib.DrawTexturePro(entry.Target.Texture, new Rectangle(0, 0, entry.Width, -entry.Height),
            new Rectangle(topLeft.X, topLeft.Y, entry.Width * zoom, entry.Height * zoom), Vector2.Zero, 0f, tint);

    /// <summary>Counts a frame; every so often lets go of the pictures no frame has drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 30 != 0)
        {
            return;
        }
        foreach (var (key, entry) in _entries)
        {
            if (_frame - entry.LastUsed > KeepFor)
            {
                _stale.Add(key);
            }
        }
        foreach (var key in _stale)
        {
            Raylib.UnloadRenderTexture(_entries[key].Target);
            _entries.Remove(key);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Raylib.UnloadRenderTexture(entry.Target);
        }
        _entries.Clear();
    }

    /// <summary>What a picture shows: the text, its size, colours and rim, and the alignment of its lines.</summary>
    internal readonly record struct TextLook(string Text, float Size, RayColor Fill, RayColor Rim, float RimWidth, int LineAlign);

    internal sealed class Entry(RenderTexture2D target, int width, int height)
    {
        public RenderTexture2D Target { get; } = target;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public long LastUsed { get; set; }
    }

    /// <summary>Compares texts by their characters, so a text rebuilt with the same words finds its picture.</summary>
    private sealed class LookComparer : IEqualityComparer<TextLook>
    {
        public static readonly LookComparer Instance = new();

        public bool Equals(TextLook x, TextLook y) =>
            x.Size == y.Size && x.RimWidth == y.RimWidth && x.LineAlign == y.LineAlign
            && Same(x.Fill, y.Fill) && Same(x.Rim, y.Rim) && string.Equals(x.Text, y.Text, StringComparison.Ordinal);

        public int GetHashCode(TextLook k) =>
            HashCode.Combine(string.GetHashCode(k.Text, StringComparison.Ordinal), k.Size, k.Fill.R, k.Fill.G, k.Fill.B, k.Fill.A, k.LineAlign);

        private static bool Same(RayColor a, RayColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    }
}
