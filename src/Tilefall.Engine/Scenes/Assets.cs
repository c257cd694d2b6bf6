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

/// <summary>
/// The numbers a field takes from a scene file, both ends included: a number outside is an authoring error on its line.
/// On a vector or a list of numbers it bounds every part. A field of floating-point numbers without it takes
/// -1,000,000 to 1,000,000 (<see cref="NumberRange.Default"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;
}

/// <summary>The bounds a number read from a scene file must keep.</summary>
internal readonly record struct NumberRange(double Min, double Max)
{
    /// <summary>
    /// For floating-point numbers a field leaves unbounded: a million, past any size, speed or time a scene needs, yet
    /// small enough that a square or a product of two stays finite in single precision, so a value that reads
    /// fine cannot turn into infinity (and then into "not a number") a step later.
    /// </summary>
    public static readonly NumberRange Default = new(-1e6, 1e6);

    /// <summary>The field's own range; null when it states none (floating-point numbers then keep <see cref="Default"/>).</summary>
    public static NumberRange? Of(System.Reflection.FieldInfo field) =>
        field.GetCustomAttributes(typeof(RangeAttribute), true) is [RangeAttribute r, ..] ? new(r.Min, r.Max) : null;

    public bool Holds(double value) => value >= Min && value <= Max;

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Min:#,0.######} to {Max:#,0.######}");
}
