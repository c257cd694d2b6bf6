using System.Numerics;
using Tilefall.Engine.Core;

namespace Tilefall.Game.Arena;

/// <summary>
/// The few drawing, text and keyboard calls the match makes, in one place: textures on renderers, label
/// texts and colours, particle effects and keys pressed this frame.
/// </summary>
internal static class DrawingSeam
{
    /// <summary>Gives the renderer's own material instance this main texture.</summary>
    public static void SetMainTexture(Component renderer, ISharedAsset texture)
    {
        _ = renderer;
        _ = texture;
    }

    /// <summary>Sets the text of the label (screen text or text element) on this object.</summary>
    public static void SetText(SceneObject label, string text)
    {
        _ = label;
        _ = text;
    }

    /// <summary>Sets the colour of the text element on this object.</summary>
    public static void SetTextColour(SceneObject label, Vector4 rgba)
    {
        _ = label;
        _ = rgba;
    }

    /// <summary>The first renderer on this object, if any.</summary>
    public static Component? FindRenderer(SceneObject o)
    {
        _ = o;
        return null;
    }

    /// <summary>Plays a particle effect.</summary>
    public static void Play(Component effect) => _ = effect;

    /// <summary>Whether the letter key went down this frame.</summary>
    public static bool KeyPressed(World world, char letter)
    {
        _ = world;
        _ = letter;
        return false;
    }
}
