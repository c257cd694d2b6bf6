using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Tilefall.Desktop.Text;

/// <summary>
/// The two fonts the game draws with and the one way text is measured and drawn, so the two agree.
/// A line is split into runs: Chinese characters (and full-width punctuation) draw in the Chinese font,
/// everything else in the Latin one, scaled so both have the same em and sit on one baseline. Raylib
/// bakes only the codepoints it is given into a font's atlas, so each font is loaded with its set.
/// </summary>
internal sealed partial class TextFonts : IDisposable
{
    public const string LatinFile = "fonts/Comfortaa-Bold.ttf";
    public const string ChineseFile = "fonts/NotoSansCJKsc-Bold-subset.otf";
    public const string ExtraCharsFile = "fonts/extra-chars.txt";

    private readonly Face _latin;
    private readonly Face _chinese;
    private int[] _codepoints = new int[64];

    private TextFonts(Face latin, Face chinese)
    {
        _latin = latin;
        _chinese = chinese;
    }

    public Font Latin => _latin.Font;

    public Font Chinese => _chinese.Font;

    public static TextFonts Load(string contentRoot, int pixelSize)
    {
        // The content's characters are read once for both fonts: the scan of every YAML file was half the fonts' load.
        var characters = ContentCharacters(contentRoot);
        var latin = Face.Load(Path.Combine(contentRoot, LatinFile), pixelSize, LatinCodepoints(characters), null);
        var chinese = Face.Load(Path.Combine(contentRoot, ChineseFile), pixelSize, ChineseCodepoints(contentRoot, characters), latin.Metrics);
        return new TextFonts(latin, chinese);
    }

    /// <summary>Whether a character draws in the Chinese font.</summary>
    public static bool IsChinese(int c) =>
        c is (>= 0x2E80 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3134F);

    /// <summary>Width and height of one line as <see cref="Draw"/> draws it; size is the Latin font's pixel size.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size, float spacing = 1f)
    {
        var width = 0f;
        var runs = 0;
        foreach (var (run, chinese) in new Runs(text))
        {
            var face = chinese ? _chinese : _latin;
            width += face.Width(Decode(run), size, spacing);
            runs++;
        }
        return new Vector2(width + (Math.Max(0, runs - 1) * spacing), size);
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="topLeft"/>.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color colour, float spacing = 1f) =>
        DrawOutlined(text, topLeft, size, colour, default, 0f, spacing);

    /// <summary>
    /// Draws one line with a rim of <paramref name="rim"/> pixels around every letter (none when 0). Each
    /// run draws its rim and its letters before the next run starts, so the batch changes font texture
    /// once per run rather than once per pass.
    /// </summary>
    public unsafe void DrawOutlined(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color fill, Color outline,
        float rim, float spacing = 1f)
    {
        var x = topLeft.X;
        foreach (var (run, chinese) in new Runs(text))
        {
            var face = chinese ? _chinese : _latin;
            var codepoints = Decode(run);
            var pixel = size * face.SizeFactor;
            var font = face.For(pixel);
            var at = new Vector2(x, topLeft.Y + (size * face.Lift));
            fixed (int* p = codepoints)
            {
                if (rim > 0f)
                {
                    foreach (var offset in RimOffsets)
                    {
                        Raylib.DrawTextCodepoints(font, p, codepoints.Length, at + (offset * rim), pixel, spacing, outline);
                    }
                }
                Raylib.DrawTextCodepoints(font, p, codepoints.Length, at, pixel, spacing, fill);
            }
            x += face.Width(codepoints, size, spacing) + spacing;
        }
    }

    private static readonly Vector2[] RimOffsets =
    [
        new(1f, 0f), new(0.7071f, 0.7071f), new(0f, 1f), new(-0.7071f, 0.7071f),
        new(-1f, 0f), new(-0.7071f, -0.7071f), new(0f, -1f), new(0.7071f, -0.7071f),
    ];

    private ReadOnlySpan<int> Decode(ReadOnlySpan<char> run)
    {
        if (_codepoints.Length < run.Length)
        {
            _codepoints = new int[run.Length * 2];
        }
        var n = 0;
        foreach (var rune in run.EnumerateRunes())
        {
            _codepoints[n++] = rune.Value;
        }
        return _codepoints.AsSpan(0, n);
    }

    /// <summary>
    /// Printable ASCII and Latin-1, so names with accents still draw, and every other character outside the
    /// Chinese ranges that the content's YAML files hold (typographic quotes, dashes, an ellipsis in a text).
    /// </summary>
    public static int[] LatinCodepoints(string contentRoot) => LatinCodepoints(ContentCharacters(contentRoot));

    private static int[] LatinCodepoints(SortedSet<int> contentCharacters)
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c < 0x7F; c++)
        {
            set.Add(c);
        }
        for (var c = 0xA0; c < 0x100; c++)
        {
            set.Add(c);
        }
        foreach (var c in contentCharacters)
        {
            if (!IsChinese(c))
            {
                set.Add(c);
            }
        }
        return [.. set];
    }

    /// <summary>
    /// Printable ASCII, the fixed list and the Chinese characters of the content's YAML files: the same
    /// set content/fonts/make-subset.sh cuts the font to.
    /// </summary>
    public static int[] ChineseCodepoints(string contentRoot) => ChineseCodepoints(contentRoot, ContentCharacters(contentRoot));

    private static int[] ChineseCodepoints(string contentRoot, SortedSet<int> contentCharacters)
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c < 0x7F; c++)
        {
            set.Add(c);
        }
        var extra = Path.Combine(contentRoot, ExtraCharsFile);
        if (File.Exists(extra))
        {
            foreach (var rune in File.ReadAllText(extra, Encoding.UTF8).EnumerateRunes())
            {
                if (!Rune.IsWhiteSpace(rune))
                {
                    set.Add(rune.Value);
                }
            }
        }
        foreach (var c in contentCharacters)
        {
            if (IsChinese(c))
            {
                set.Add(c);
            }
        }
        return [.. set];
    }

    /// <summary>
    /// Every printable character the content's YAML files hold, whatever field it is in (a label's text, the Chinese
    /// and English texts of the scripting, object names), written out or as a double-quoted escape
    /// (<c>\xXX</c>, <c>\uXXXX</c>, <c>\UXXXXXXXX</c>); make-subset.sh reads the files the same way.
    /// </summary>
    public static SortedSet<int> ContentCharacters(string contentRoot)
    {
        // Gathered in a hash set (a file holds hundreds of thousands of characters, a few hundred different) and
        // sorted once at the end.
        var set = new HashSet<int>();
        foreach (var yaml in Directory.EnumerateFiles(contentRoot, "*.yaml", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(yaml, Encoding.UTF8);
            foreach (var rune in text.EnumerateRunes())
            {
                AddPrintable(set, rune.Value);
            }
            foreach (Match escape in EscapePattern().Matches(text))
            {
                AddPrintable(set, Convert.ToInt32(escape.Groups["hex"].Value, 16));
            }
        }
        return new SortedSet<int>(set);
    }

    private static void AddPrintable(HashSet<int> set, int c)
    {
        if (Rune.IsValid(c) && !Rune.IsControl(new Rune(c)) && !Rune.IsWhiteSpace(new Rune(c)))
        {
            set.Add(c);
        }
    }

    [GeneratedRegex(@"\\(?:x(?<hex>[0-9A-Fa-f]{2})|u(?<hex>[0-9A-Fa-f]{4})|U(?<hex>[0-9A-Fa-f]{8}))")]
    private static partial Regex EscapePattern();

    public void Dispose()
    {
        _latin.Dispose();
        _chinese.Dispose();
    }

    /// <summary>A loaded font and how to size and lift it to match the Latin font's em and baseline.</summary>
    private sealed class Face : IDisposable
    {
        /// <summary>Text drawn larger than this many pixels comes from a second atlas baked at <see cref="LargeSize"/>.</summary>
        public const float LargeFrom = 60f;

        /// <summary>The pixel size of the large atlas: the count, "Go!", the headlines and titles drawn big stay crisp.</summary>
        public const int LargeSize = 144;

        private readonly string _path;
        private readonly int[] _codepoints;
        private Font? _large;

        private Face(Font font, FontMetrics metrics, float sizeFactor, float lift, string path, int[] codepoints)
        {
            Font = font;
            Metrics = metrics;
            SizeFactor = sizeFactor;
            Lift = lift;
            _path = path;
            _codepoints = codepoints;
        }

        public Font Font { get; }

        /// <summary>
        /// The atlas to draw at <paramref name="pixel"/> raylib pixels with: the usual one, or, for large text, one
        /// baked large (on first need, so a run that draws nothing large never bakes it), so glyphs are never blown up
        /// from a small atlas.
        /// </summary>
        public Font For(float pixel)
        {
            if (pixel <= LargeFrom)
            {
                return Font;
            }
            if (_large is not { } large)
            {
                large = Raylib.LoadFontEx(_path, LargeSize, _codepoints, _codepoints.Length);
                if (!Raylib.IsFontValid(large) || large.Texture.Id == Raylib.GetFontDefault().Texture.Id)
                {
                    large = Font;
                }
                else
                {
                    Raylib.SetTextureFilter(large.Texture, TextureFilter.Bilinear);
                }
                _large = large;
            }
            return large;
        }

        public void Dispose()
        {
            if (_large is { } large && large.Texture.Id != Font.Texture.Id)
            {
                Raylib.UnloadFont(large);
            }
            Raylib.UnloadFont(Font);
        }

        public FontMetrics Metrics { get; }

        /// <summary>Raylib size to draw at per unit of requested size.</summary>
        public float SizeFactor { get; }

        /// <summary>Vertical offset per unit of requested size that puts the baseline on the Latin one's.</summary>
        public float Lift { get; }

        public static Face Load(string path, int pixelSize, int[] codepoints, FontMetrics? matchTo)
        {
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"font not found: {path}", path);
            }
            var metrics = FontMetrics.Read(path);
            var factor = matchTo is { } m ? m.EmPerSize / metrics.EmPerSize : 1f;
            var lift = matchTo is { } n ? n.BaselinePerSize - (metrics.BaselinePerSize * factor) : 0f;
            // Bake the atlas at the size it will mostly be drawn at, so glyphs are not blown up.
            var font = Raylib.LoadFontEx(path, (int)MathF.Round(pixelSize * factor), codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                throw new InvalidOperationException($"raylib could not load the font {path}");
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return new Face(font, metrics, factor, lift, path, codepoints);
        }

        /// <summary>The run's width exactly as DrawTextCodepoints advances over it.</summary>
        public unsafe float Width(ReadOnlySpan<int> codepoints, float size, float spacing)
        {
            var font = For(size * SizeFactor);
            var scale = size * SizeFactor / font.BaseSize;
            var width = 0f;
            for (var k = 0; k < codepoints.Length; k++)
            {
                var index = Raylib.GetGlyphIndex(font, codepoints[k]);
                var advance = font.Glyphs[index].AdvanceX;
                width += (advance != 0 ? advance : font.Recs[index].Width + font.Glyphs[index].OffsetX) * scale;
                if (k < codepoints.Length - 1)
                {
                    width += spacing;
                }
            }
            return width;
        }
    }
}

/// <summary>Splits a line into maximal runs of Chinese and of other characters, without allocating.</summary>
internal ref struct Runs(ReadOnlySpan<char> text)
{
    private readonly ReadOnlySpan<char> _text = text;
    private int _start;
    private (int Start, int Length, bool Chinese) _current;

    public readonly Runs GetEnumerator() => this;

    public readonly TextRun Current => new(_text.Slice(_current.Start, _current.Length), _current.Chinese);

    public bool MoveNext()
    {
        if (_start >= _text.Length)
        {
            return false;
        }
        var i = _start;
        var chinese = TextFonts.IsChinese(RuneAt(i, out var width));
        while (i < _text.Length)
        {
            var value = RuneAt(i, out width);
            if (TextFonts.IsChinese(value) != chinese)
            {
                break;
            }
            i += width;
        }
        _current = (_start, i - _start, chinese);
        _start = i;
        return true;
    }

    private readonly int RuneAt(int i, out int width)
    {
        if (Rune.DecodeFromUtf16(_text[i..], out var rune, out width) != System.Buffers.OperationStatus.Done)
        {
            width = 1;
            return Rune.ReplacementChar.Value;
        }
        return rune.Value;
    }
}

/// <summary>One run of a line: its characters and whether they draw in the Chinese font.</summary>
internal readonly ref struct TextRun(ReadOnlySpan<char> text, bool chinese)
{
    public ReadOnlySpan<char> Text { get; } = text;

    public bool Chinese { get; } = chinese;

    public void Deconstruct(out ReadOnlySpan<char> text, out bool chinese)
    {
        text = Text;
        chinese = Chinese;
    }
}
