/*
 * Describes a sound by name, path and length without reading any samples. Load opens the file and
 * hands the stream to ReadLength, which walks the chunks in order and stops at the data chunk.
 * ReadLength answers null for a header it cannot use, and Load turns that, like an I/O failure,
 * into an AssetException.
 */
using System.Buffers.Binary;
using Tilefall.Engine.Assets;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Audio;

/// <summary>A sound file by name, with its length read from the file's header; the window loads the samples.</summary>
public sealed class SoundClip(string name, string path, float length) : ISharedAsset
{
    public string Name { get; } = name;

    public string Path { get; } = path;

    /// <summary>Seconds.</summary>
    public float Length { get; } = length;

    /// <summary>Reads the length from a RIFF/WAVE header: the data chunk's size over the format chunk's bytes per second.</summary>
    public static SoundClip Load(string name, string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            return new SoundClip(name, path, ReadLength(file) ?? throw new AssetException($"Sound '{name}': '{path}' is not a WAVE file."));
        }
        catch (IOException e)
        {
            throw new AssetException($"Sound '{name}': cannot read '{path}': {e.Message}", e);
        }
    }

    private static float? ReadLength(Stream file)
    {
        Span<byte> head = stackalloc byte[12];
        if (file.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8))
            return null;
        int bytesPerSecond = 0;
        // Allocated once, outside the loop: stack memory is only released on return, so a
        // stackalloc per chunk would pile up.
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> format = stackalloc byte[16];
        while (file.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || file.ReadAtLeast(format, 16, throwOnEndOfStream: false) < 16)
                    return null;
                bytesPerSecond = BinaryPrimitives.ReadInt32LittleEndian(format.Slice(8, 4));
                // The 16 bytes just read no longer need skipping: an 18-byte format chunk leaves
                // 2.
                size -= 16;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                // Zero here means no format chunk came before the data, so the length is unknown.
                // Otherwise 176400 bytes at 88200 per second give 2 seconds.
                return bytesPerSecond > 0 ? (float)(size / (double)bytesPerSecond) : null;
            }
            // Chunks are padded to an even size.
            long skip = size + (size & 1);
            // Seeking past the end would not fail by itself, so a truncated chunk is caught here.
            if (file.Position + skip > file.Length)
                return null;
            file.Seek(skip, SeekOrigin.Current);
        }
        return null;
    }

    public override string ToString() => $"{Name} ({Length}s)";
}
