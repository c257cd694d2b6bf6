/*
 * Gives the asset tests a directory tree of their own, with a content root inside an outer
 * directory so that files can also be placed beyond the root. Write and Text put files under the
 * root, while Png and Wav build small valid files in memory without an image or sound library. Png
 * frames its parts through Chunk, which adds the length and the checksum from Crc32. Dispose
 * deletes the outer directory and all it holds.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tilefall.Engine.Tests.Assets;

/// <summary>A real content folder on disk, in a temporary directory, with writers for small real files.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Outer = Directory.CreateTempSubdirectory("tilefall-assets-").FullName;
        Root = Path.Combine(Outer, "content");
        Directory.CreateDirectory(Root);
    }

    /// <summary>The directory holding the content folder: what lies here is outside content.</summary>
    public string Outer { get; }

    public string Root { get; }

    public string Write(string relative, byte[] bytes)
    {
        // The path must be relative: Path.Combine drops the root when its second part is rooted.
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Text(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>A valid grey PNG image of that size.</summary>
    public static byte[] Png(int width, int height)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per sample
        header[9] = 0; // grey
        Chunk(output, "IHDR", header);
        using (var pixels = new MemoryStream())
        {
            // The compressor must be disposed before the bytes are taken, because its last block
            // and checksum are written only then. It leaves the memory stream open for that
            // reading.
            using (var z = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    // Each row starts with a filter byte, so an 8 by 4 image is 4 rows of 9 bytes
                    // before compression.
                    z.WriteByte(0); // no filter
                    z.Write(Enumerable.Repeat((byte)128, width).ToArray());
                }
            }
            Chunk(output, "IDAT", pixels.ToArray());
        }
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>A valid 16-bit mono WAVE file of silence, with an extra chunk before the samples as real files often have.</summary>
    public static byte[] Wav(float seconds, int rate = 22050)
    {
        // Samples are counted first and then doubled, so the byte count stays even. Half a second
        // at 22050 gives 11025 samples, or 22050 bytes.
        int dataBytes = (int)(seconds * rate) * 2;
        using var output = new MemoryStream();
        using var w = new BinaryWriter(output);
        w.Write("RIFF"u8);
        // Counts everything after this field: the WAVE mark and the three chunks with their 8-byte
        // headers. For 22050 data bytes that is 4 + 24 + 12 + 22058 = 22098.
        w.Write(4 + (8 + 16) + (8 + 4) + (8 + dataBytes));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("LIST"u8);
        w.Write(4);
        w.Write("INFO"u8);
        w.Write("data"u8);
        w.Write(dataBytes);
        w.Write(new byte[dataBytes]);
        w.Flush();
        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        output.Write(four);
        // The checksum covers the type and the data but not the length, so those two are joined
        // first.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typed));
        output.Write(four);
    }

    /// <summary>
    /// Bitwise CRC-32 in its reflected form, as PNG requires: it starts with all bits set, shifts
    /// right and inverts the result.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    public void Dispose() => Directory.Delete(Outer, recursive: true);
}
