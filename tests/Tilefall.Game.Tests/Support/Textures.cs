using Tilefall.Engine.Rendering;
using Tilefall.Game.Characters;

namespace Tilefall.Game.Tests.Support;

public static class Skins
{
    /// <summary>A texture of this name (the skin's name); nothing reads its file in these tests.</summary>
    public static Texture Texture(string name) => new(name, name + ".png", 8, 8);

    /// <summary>Skin records with textures of these names and no model.</summary>
    public static List<mSkin> Named(params string[] names) => [.. names.Select(n => new mSkin { m_tex = Texture(n) })];
}
