/*
 * Locates tables in a font file's bytes and collects the characters the font maps to glyphs. Find
 * scans the table directory for a tag and returns that table's byte offset, which
 * FontMetrics.Parse and MappedCharacters then read from. MappedCharacters passes each subtable it
 * accepts to the reader for its format, and both readers add to one set, so the result is a union.
 * Font numbers are big-endian, hence BinaryPrimitives throughout.
 */
using System.Buffers.Binary;

namespace Tilefall.Desktop.Text;

/// <summary>Reads just enough of a TrueType/OpenType file: where a table is, and which characters it maps.</summary>
internal static class FontTables
{
    public static int Find(ReadOnlySpan<byte> font, string tag)
    {
        if (font.Length < 12)
        {
            throw new InvalidDataException("not a TrueType/OpenType font: too short");
        }
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var t = 0; t < tables; t++)
        {
            // Records of 16 bytes follow a 12-byte header, so record 2 starts at byte 44; its tag
            // comes first and its table offset at byte 8.
            var record = font.Slice(12 + (16 * t), 16);
            if (System.Text.Encoding.ASCII.GetString(record[..4]) == tag)
            {
                // The offset counts from the start of the file; one beyond int range throws
                // OverflowException instead of turning negative.
                return checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
            }
        }
        throw new InvalidDataException($"not a usable font: no '{tag}' table");
    }

    /// <summary>
    /// Every character the font's Unicode character map gives a glyph, read from its format 4
    /// (basic plane) and format 12 (all planes) subtables.
    /// </summary>
    public static HashSet<int> MappedCharacters(string path)
    {
        var font = File.ReadAllBytes(path).AsSpan();
        var cmap = Find(font, "cmap");
        var mapped = new HashSet<int>();
        var count = BinaryPrimitives.ReadUInt16BigEndian(font[(cmap + 2)..]);
        for (var k = 0; k < count; k++)
        {
            var entry = font[(cmap + 4 + (8 * k))..];
            var platform = BinaryPrimitives.ReadUInt16BigEndian(entry);
            // Platforms 0 (Unicode) and 3 (Windows) are read; other platforms may key their maps
            // by non-Unicode codes.
            if (platform is not (0 or 3))
            {
                continue;
            }
            // Subtable offsets count from the start of cmap, not from this entry.
            var sub = font[(cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(entry[4..]))..];
            switch (BinaryPrimitives.ReadUInt16BigEndian(sub))
            {
                case 4:
                    ReadFormat4(sub, mapped);
                    break;
                case 12:
                    ReadFormat12(sub, mapped);
                    break;
            }
        }
        return mapped;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> sub, HashSet<int> mapped)
    {
        // The file stores twice the segment count.
        var segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        var ends = sub[14..];
        // Two padding bytes after the end codes make this 16 rather than 14.
        var starts = sub[(16 + (2 * segments))..];
        var deltas = sub[(16 + (4 * segments))..];
        var rangeOffsets = sub[(16 + (6 * segments))..];
        for (var s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(ends[(2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(starts[(2 * s)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(deltas[(2 * s)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[(2 * s)..]);
            // 0xFFFF is skipped because the closing segment holds it only as an end mark.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph numbers wrap at 65536: character 65 with delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from its own slot in the array: segment 2, offset 8
                    // and the fourth character give 4 + 8 + 6 = byte 18.
                    var at = (2 * s) + rangeOffset + (2 * (c - start));
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[at..]);
                    // Zero means no glyph, so delta must not be added to it.
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                {
                    mapped.Add(c);
                }
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> sub, HashSet<int> mapped)
    {
        var groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
        for (var g = 0; g < groups; g++)
        {
            // Groups are 12 bytes each after a 16-byte header; the third field, the first glyph
            // number, is not read.
            var group = sub[(16 + (12 * g))..];
            var start = (int)BinaryPrimitives.ReadUInt32BigEndian(group);
            var end = (int)BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
            for (var c = start; c <= end; c++)
            {
                mapped.Add(c);
            }
        }
    }
}
