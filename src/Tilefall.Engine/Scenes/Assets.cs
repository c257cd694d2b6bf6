using Tilefall.Engine.Core;

namespace Tilefall.Engine.Scenes;

/// <summary>
/// Turns an asset name from a scene file (<c>{asset: origin}</c>) into the asset a field holds: a texture, a sound,
/// a material. Hosts plug one in per kind of asset they provide; null means "not one of mine".
/// </summary>
public interface IAssetResolver
{
    /// <summary>
    /// The asset called <paramref name="name"/> that fits a field of <paramref name="assetType"/>, or null when this
    /// resolver does not serve that kind; throws, saying why, when it serves the kind but cannot give that asset.
    /// </summary>
    object? Resolve(Type assetType, string name);
}

/// <summary>A resolver over a fixed table of assets, for hosts that know their assets up front and for tests.</summary>
public sealed class AssetTable : IAssetResolver
{
    private readonly Dictionary<string, List<ISharedAsset>> byName = new(StringComparer.Ordinal);

    /// <summary>Adds an asset under its own name; assets of different kinds may share a name.</summary>
    public AssetTable Add(ISharedAsset asset)
    {
        if (!byName.TryGetValue(asset.Name, out var list))
            byName[asset.Name] = list = [];
        list.Add(asset);
        return this;
    }

    public object? Resolve(Type assetType, string name)
    {
        if (byName.TryGetValue(name, out var list))
        {
            foreach (var asset in list)
            {
                if (assetType.IsInstanceOfType(asset))
                    return asset;
            }
        }
        return null;
    }
}

/// <summary>Marks a field a scene file must fill: left empty (no reference, empty text, empty list) it is an authoring error.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute;
