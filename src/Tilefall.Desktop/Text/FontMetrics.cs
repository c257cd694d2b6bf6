using System.Buffers.Binary;

namespace Tilefall.Desktop.Text;

/// <summary>
/// The vertical metrics raylib sizes a font by. Raylib scales a font so that ascender minus descender
/// (from the 'hhea' table) equals the requested pixel size, so two fonts at the same size can have
/// letters of quite different heights; these numbers let the text drawer match them.
/// </summary>
internal readonly record struct FontMetrics(int UnitsPerEm, int Ascender, int Descender)
{
    /// <summary>The em in pixels per pixel of raylib font size.</summary>
    public float EmPerSize => UnitsPerEm / (float)(Ascender - Descender);

    /// <summary>The baseline's distance below the top of a line, per pixel of raylib font size.</summary>
    public float BaselinePerSize => Ascender / (float)(Ascender - Descender);

    public static FontMetrics Read(string path) => Parse(File.ReadAllBytes(path));

    public static FontMetrics Parse(ReadOnlySpan<byte> font)
    {
        var h = FontTables.Find(font, "head");
        var v = FontTables.Find(font, "hhea");
        return new FontMetrics(
            BinaryPrimitives.ReadUInt16BigEndian(font[(h + 18)..]),
            BinaryPrimitives.ReadInt16BigEndian(font[(v + 4)..]),
            BinaryPrimitives.ReadInt16BigEndian(font[(v + 6)..]));
    }
}
