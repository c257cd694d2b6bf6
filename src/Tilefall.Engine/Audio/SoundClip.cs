using System.Buffers.Binary;
using Tilefall.Engine.Assets;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Audio;

/// <summary>A sound file by name, with its length and loudest sample read from the file; the window loads the samples.</summary>
public sealed class SoundClip(string name, string path, float length, float peak = 1f) : ISharedAsset
{
    public string Name { get; } = name;

    public string Path { get; } = path;

    /// <summary>Seconds.</summary>
    public float Length { get; } = length;

    /// <summary>The loudest sample, 0 to 1 of full scale (1 when the file's sample format is not one read here); the mix adds these up.</summary>
    public float Peak { get; } = Math.Clamp(peak, 0f, 1f);

    /// <summary>Reads the length from a RIFF/WAVE header (the data chunk's size over the format chunk's bytes per second) and the peak from the data.</summary>
    public static SoundClip Load(string name, string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            var (length, peak) = Read(file) ?? throw new AssetException($"Sound '{name}': '{path}' is not a WAVE file.");
            return new SoundClip(name, path, length, peak);
        }
        catch (IOException e)
        {
            throw new AssetException($"Sound '{name}': cannot read '{path}': {e.Message}", e);
        }
    }

    private static (float Length, float Peak)? Read(Stream file)
    {
        Span<byte> head = stackalloc byte[12];
        if (file.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8))
            return null;
        int bytesPerSecond = 0;
        int formatTag = 0;
        int bits = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> format = stackalloc byte[16];
        while (file.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || file.ReadAtLeast(format, 16, throwOnEndOfStream: false) < 16)
                    return null;
                formatTag = BinaryPrimitives.ReadUInt16LittleEndian(format);
                bytesPerSecond = BinaryPrimitives.ReadInt32LittleEndian(format.Slice(8, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(format.Slice(14, 2));
                size -= 16;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (bytesPerSecond <= 0)
                    return null;
                return ((float)(size / (double)bytesPerSecond), ReadPeak(file, size, formatTag, bits));
            }
            // Chunks are padded to an even size.
            long skip = size + (size & 1);
            if (file.Position + skip > file.Length)
                return null;
            file.Seek(skip, SeekOrigin.Current);
        }
        return null;
    }

    // Integer PCM of 8 or 16 bits and 32-bit float, what the content's sounds are; any other layout counts as full scale.
    private static float ReadPeak(Stream file, uint size, int formatTag, int bits)
    {
        bool pcm16 = formatTag == 1 && bits == 16, pcm8 = formatTag == 1 && bits == 8, float32 = formatTag == 3 && bits == 32;
        if (!pcm16 && !pcm8 && !float32)
            return 1f;
        var buffer = new byte[Math.Min(size, 1u << 16) & ~3u];
        if (buffer.Length == 0)
            return 0f;
        float peak = 0f;
        long left = size;
        while (left > 0)
        {
            var chunk = buffer.AsSpan(0, (int)Math.Min(left, buffer.Length));
            // Whole chunks, so no sample is split between two reads.
            int read = file.ReadAtLeast(chunk, chunk.Length, throwOnEndOfStream: false);
            if (read == 0)
                break;
            left -= read;
            var bytes = buffer.AsSpan(0, read);
            if (pcm16)
            {
                for (int i = 0; i + 1 < bytes.Length; i += 2)
                    peak = MathF.Max(peak, MathF.Abs(BinaryPrimitives.ReadInt16LittleEndian(bytes[i..]) / 32768f));
            }
            else if (pcm8)
            {
                foreach (byte b in bytes)
                    peak = MathF.Max(peak, MathF.Abs((b - 128) / 128f));
            }
            else
            {
                for (int i = 0; i + 3 < bytes.Length; i += 4)
                    peak = MathF.Max(peak, MathF.Abs(BinaryPrimitives.ReadSingleLittleEndian(bytes[i..])));
            }
        }
        return float.IsFinite(peak) ? peak : 1f;
    }

    public override string ToString() => $"{Name} ({Length}s)";
}
