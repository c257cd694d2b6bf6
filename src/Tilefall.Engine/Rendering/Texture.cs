using System.Buffers.Binary;
using Tilefall.Engine.Assets;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Rendering;

/// <summary>An image by name. The engine knows its file and size; the window loads the pixels.</summary>
public sealed class Texture : ISharedAsset
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public Texture(string name, string path, int width, int height)
    {
        Name = name;
        Path = path;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    /// <summary>The image file; empty for a texture made in code.</summary>
    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Reads the size from the PNG header of <paramref name="path"/>; nothing else of the file is read.</summary>
    public static Texture Load(string name, string path)
    {
        Span<byte> head = stackalloc byte[24];
        int read;
        try
        {
            using var file = File.OpenRead(path);
            read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (IOException e)
        {
            throw new AssetException($"Texture '{name}': cannot read '{path}': {e.Message}", e);
        }
        // Signature, then the first chunk, which a PNG requires to be IHDR: length, type, width, height.
        if (read < head.Length || !head[..8].SequenceEqual(PngSignature) || !head.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new AssetException($"Texture '{name}': '{path}' is not a PNG image.");
        int width = BinaryPrimitives.ReadInt32BigEndian(head.Slice(16, 4));
        int height = BinaryPrimitives.ReadInt32BigEndian(head.Slice(20, 4));
        if (width <= 0 || height <= 0)
            throw new AssetException($"Texture '{name}': '{path}' has a bad size {width}x{height}.");
        return new Texture(name, path, width, height);
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
