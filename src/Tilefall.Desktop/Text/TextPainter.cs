using System.Numerics;
using Tilefall.Engine.Labels;
using EngineColor = Tilefall.Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;

namespace Tilefall.Desktop.Text;

/// <summary>
/// Measures and draws text the one way, lines split on '\n', each line one font size high, so what the game
/// measures (through <see cref="IFontMetrics"/>) is what the window draws. Chinese runs draw in the Chinese
/// font and the rest in the Latin one, on one baseline. Light text gets a dark rim so it reads over anything.
/// </summary>
internal sealed class TextPainter(TextFonts fonts) : IFontMetrics
{
    private TextCache? _cache;
    private Action<TextCache.TextLook>? _drawPicture;

    public TextFonts Fonts { get; } = fonts;

    public Vector2 Measure(string text, int fontSize) => Measure(text.AsSpan(), fontSize);

    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty)
        {
            return Vector2.Zero;
        }
        var widest = 0f;
        var lines = 0;
        foreach (var line in new Lines(text))
        {
            widest = MathF.Max(widest, Fonts.Measure(line, size).X);
            lines++;
        }
        return new Vector2(widest, lines * size);
    }

    /// <summary>
    /// Draws <paramref name="text"/> inside a rect given from the top left (y down), placed by
    /// <paramref name="align"/>; lines are aligned each on its own. Outside 3D drawing the text is drawn from its
    /// cached picture (<paramref name="direct"/> draws the glyphs themselves, as text in the 3D scene must).
    /// <paramref name="zoom"/> draws the picture of <paramref name="size"/> that much larger and <paramref name="fade"/>
    /// multiplies its alpha, so a text that pops or fades keeps its one picture instead of making one a frame.
    /// </summary>
    public void Draw(string text, float x, float y, float width, float height, float size, TextAlign align, EngineColor colour,
        bool direct = false, float zoom = 1f, float fade = 1f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f || zoom <= 0f || fade <= 0f)
        {
            return;
        }
        if (direct || _cache is null)
        {
            // Glyphs drawn afresh need no picture: draw them at the size they show at.
            size *= zoom;
            zoom = 1f;
            colour.A *= fade;
            fade = 1f;
        }
        var block = Measure(text, size) * zoom;
        var left = Horizontal(align) switch
        {
            0 => x,
            1 => x + ((width - block.X) / 2f),
            _ => x + width - block.X,
        };
        var top = Vertical(align) switch
        {
            0 => y,
            1 => y + ((height - block.Y) / 2f),
            _ => y + height - block.Y,
        };
        var fill = Palette.ToRaylib(colour);
        var rim = RimFor(colour, size);
        var key = new TextCache.TextLook(text, size, fill, Palette.TextRim with { A = fill.A }, rim, Horizontal(align));
        if (direct || _cache is null)
        {
            DrawBlock(key, new Vector2(MathF.Round(left), MathF.Round(top)), block.X);
            return;
        }
        // The picture has room for the rim all round.
        var pad = MathF.Ceiling(rim) + 1f;
        var picture = _cache.Get(key, (block / zoom) + new Vector2(2f * pad), _drawPicture!);
        if (zoom == 1f && fade >= 1f)
        {
            TextCache.Draw(picture, new Vector2(MathF.Round(left - pad), MathF.Round(top - pad)));
            return;
        }
        var tint = new RayColor((byte)255, (byte)255, (byte)255, (byte)MathF.Round(255f * MathF.Min(fade, 1f)));
        TextCache.Draw(picture, new Vector2(left - (pad * zoom), top - (pad * zoom)), zoom, tint);
    }

    /// <summary>Keeps the pictures of texts drawn outside the 3D scene (null draws every glyph every frame).</summary>
    public void UseCache(TextCache? cache)
    {
        _cache = cache;
        _drawPicture ??= key => DrawBlock(key, new Vector2(MathF.Ceiling(key.RimWidth) + 1f), Measure(key.Text, key.Size).X);
    }

    /// <summary>The lines of a block with its top-left corner at a point, each aligned across the block's width.</summary>
    private void DrawBlock(in TextCache.TextLook key, Vector2 topLeft, float blockWidth)
    {
        var row = 0;
        foreach (var line in new Lines(key.Text))
        {
            var lineWidth = Fonts.Measure(line, key.Size).X;
            var shift = key.LineAlign switch
            {
                0 => 0f,
                1 => (blockWidth - lineWidth) / 2f,
                _ => blockWidth - lineWidth,
            };
            // Whole pixels keep the baked glyphs sharp.
            Fonts.DrawOutlined(line, new Vector2(MathF.Round(topLeft.X + shift), topLeft.Y + (row * key.Size)), key.Size, key.Fill, key.Rim, key.RimWidth);
            row++;
        }
    }

    /// <summary>Draws one line with its top-left corner at a point, without a rim.</summary>
    public void DrawPlain(ReadOnlySpan<char> text, Vector2 topLeft, float size, RayColor colour) =>
        Fonts.Draw(text, topLeft, size, colour);

    /// <summary>A rim for light text only: dark text on a light button reads better without one.</summary>
    private static float RimFor(EngineColor colour, float size) =>
        Palette.Luminance(colour) > 0.4f ? MathF.Max(1.5f, size / 15f) : 0f;

    private static int Horizontal(TextAlign align) => align switch
    {
        TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0,
        TextAlign.Top or TextAlign.Center or TextAlign.Bottom => 1,
        _ => 2,
    };

    private static int Vertical(TextAlign align) => align switch
    {
        TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => 0,
        TextAlign.Left or TextAlign.Center or TextAlign.Right => 1,
        _ => 2,
    };

    /// <summary>The lines of a text, without allocating.</summary>
    private ref struct Lines(ReadOnlySpan<char> text)
    {
        private ReadOnlySpan<char> _rest = text;
        private bool _done = text.IsEmpty;

        public ReadOnlySpan<char> Current { get; private set; }

        public readonly Lines GetEnumerator() => this;

        public bool MoveNext()
        {
            if (_done)
            {
                return false;
            }
            var end = _rest.IndexOf('\n');
            if (end < 0)
            {
                Current = _rest.TrimEnd('\r');
                _done = true;
                return true;
            }
            Current = _rest[..end].TrimEnd('\r');
            _rest = _rest[(end + 1)..];
            return true;
        }
    }
}
