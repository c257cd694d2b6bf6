using System.Numerics;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Rendering;

/// <summary>The UI buttons that can take clicks; the one activated last is on top.</summary>
public sealed class UiLayer(World world)
{
    private readonly List<UiButton> buttons = [];

    public World World { get; } = world;

    /// <summary>The top interactable button whose rect holds the point (bottom-left origin), or null.</summary>
    public UiButton? ButtonAt(Vector2 point)
    {
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            var b = buttons[i];
            if (b.interactable && b.IsActiveAndEnabled && UiRect.ScreenRectOf(b.Object).Contains(point))
                return b;
        }
        return null;
    }

    /// <summary>
    /// A finger went down at <paramref name="down"/> and up at <paramref name="up"/>: the top button under the finger
    /// going down is pressed if the finger comes up still on it. In a paused world (<paramref name="paused"/>) only a
    /// button that works while paused is.
    /// </summary>
    public UiButton? Click(Vector2 down, Vector2 up, bool paused = false)
    {
        var b = ButtonAt(down);
        if (b is null || (paused && !b.whilePaused) || !UiRect.ScreenRectOf(b.Object).Contains(up))
            return null;
        b.Press();
        return b;
    }

    internal void Add(UiButton button)
    {
        buttons.Remove(button);
        buttons.Add(button);
    }

    internal void Remove(UiButton button) => buttons.Remove(button);
}
