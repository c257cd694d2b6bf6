namespace Tilefall.Engine.Ads;

/// <summary>
/// What a load asks the network for. The simulated network serves every request alike; keywords are
/// carried for screens that want to say what they are about, and no targeting is the default.
/// </summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = [];
}
