using Tilefall.Engine.Core;

namespace Tilefall.Engine.Assets;

/// <summary>A model file by name; the window loads its meshes.</summary>
public sealed class ModelAsset(string name, string path) : ISharedAsset
{
    public string Name { get; } = name;

    public string Path { get; } = path;

    public override string ToString() => Name;
}
