using Tilefall.Engine.Core;

namespace Tilefall.Engine.Assets;

/// <summary>A font file by name; the window loads the glyphs and measures with them.</summary>
public sealed class FontAsset(string name, string path) : ISharedAsset
{
    public string Name { get; } = name;

    public string Path { get; } = path;

    public override string ToString() => Name;
}
