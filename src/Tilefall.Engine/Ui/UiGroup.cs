using Tilefall.Engine.Core;

namespace Tilefall.Engine.Ui;

/// <summary>
/// Makes its object's part of the UI layer see-through: every image and text on the object and below it is drawn
/// with its alpha times <see cref="alpha"/> (groups inside groups multiply), so a whole panel fades in or out as one.
/// It changes only how the elements are drawn; buttons under a faded group still take clicks.
/// </summary>
public sealed class UiGroup : Component
{
    /// <summary>0 (not seen) to 1 (as the elements are); values outside are held to that range (and one that is not a number reads 0).</summary>
    public float alpha = 1f;

    /// <summary>The alpha an element on <paramref name="o"/> is drawn with: the product of the enabled groups on it and its ancestors.</summary>
    public static float AlphaOf(SceneObject o)
    {
        float a = 1f;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UiGroup { Enabled: true } group)
                    a *= group.alpha >= 0f ? Math.Min(group.alpha, 1f) : 0f;
            }
        }
        return a;
    }
}
