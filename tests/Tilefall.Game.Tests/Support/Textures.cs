using Tilefall.Engine.Core;
using Tilefall.Game.Arena;

namespace Tilefall.Game.Tests.Support;

/// <summary>A named asset standing for a skin's texture.</summary>
public sealed record NamedTexture(string Name) : ISharedAsset;

public static class Skins
{
    /// <summary>Skin records with textures of these names and no model.</summary>
    public static List<mSkin> Named(params string[] names) => [.. names.Select(n => new mSkin { m_tex = new NamedTexture(n) })];
}
