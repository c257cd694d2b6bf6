using System.Numerics;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Ui;

/// <summary>
/// The UI layer's size rule and the UI buttons that can take clicks (the one activated last is on top).
/// UI elements are written in UI pixels for a screen <see cref="ReferenceHeight"/> high; on the real screen
/// every size, offset and font size is multiplied by <see cref="Scale"/>, so the UI keeps its proportions as the
/// window grows and shrinks. Anchors are fractions and need no scaling.
/// </summary>
public sealed class UiLayer(World world)
{
    /// <summary>The reference height unless a host sets another: the UI is written for a 1280 by 720 screen.</summary>
    public const float DefaultReferenceHeight = 720f;

    private readonly List<UiButton> buttons = [];
    private float referenceHeight = DefaultReferenceHeight;

    public World World { get; } = world;

    /// <summary>
    /// The height of the landscape screen the UI is written for, in pixels. A screen of that height shows the UI
    /// at its written size; the scale follows the screen's shorter side, so a portrait screen as wide as the
    /// reference is high shows it at its written size too, and the UI fits either way up.
    /// </summary>
    public float ReferenceHeight
    {
        get => referenceHeight;
        set => referenceHeight = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A reference height is a number of pixels above 0.");
    }

    /// <summary>Screen pixels per UI pixel: the screen's shorter side over <see cref="ReferenceHeight"/> (1 for a screen with no size yet).</summary>
    public float Scale
    {
        get
        {
            int shorter = Math.Min(World.ScreenWidth, World.ScreenHeight);
            return shorter > 0 ? shorter / referenceHeight : 1f;
        }
    }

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

    /// <summary>The buttons that can take clicks, the one on top last.</summary>
    internal IReadOnlyList<UiButton> Buttons => buttons;

    internal void Add(UiButton button)
    {
        buttons.Remove(button);
        buttons.Add(button);
    }

    internal void Remove(UiButton button) => buttons.Remove(button);
}
