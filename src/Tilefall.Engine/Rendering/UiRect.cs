using System.Numerics;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Rendering;

/// <summary>
/// Places a UI element inside its parent's rect (the nearest <see cref="UiRect"/> above it, else the whole
/// screen), in pixels from the bottom left of the screen, y up. The anchors are fractions of the parent: the
/// element spans from the <see cref="anchorMin"/> point to the <see cref="anchorMax"/> point, widened by
/// <see cref="size"/>; its <see cref="pivot"/> (a fraction of its own size) sits at the same fraction between
/// the anchor points, moved by <see cref="position"/>. Equal anchors give a fixed-size element pinned to a
/// point of the parent; anchors 0 and 1 with a zero size fill the parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);

    public Vector2 anchorMax = new(0.5f, 0.5f);

    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Pixels the pivot is moved from its anchored point.</summary>
    public Vector2 position;

    /// <summary>Pixels added to the span between the anchor points.</summary>
    public Vector2 size = new(100f, 100f);

    /// <summary>Where the element is on the screen now.</summary>
    public Rect ScreenRect => Place(ParentRect(Object));

    /// <summary>The rect of any object in the UI: its own <see cref="UiRect"/>'s, else its parent's, else the screen.</summary>
    public static Rect ScreenRectOf(SceneObject o) => o.Get<UiRect>() is { } rect ? rect.ScreenRect : ParentRect(o);

    /// <summary>This element's rect inside a parent rect.</summary>
    public Rect Place(Rect parent)
    {
        var from = parent.Min + (anchorMin * parent.Size);
        var to = parent.Min + (anchorMax * parent.Size);
        var span = to - from + size;
        var pivotAt = from + ((to - from) * pivot) + position;
        var min = pivotAt - (pivot * span);
        return new Rect(min.X, min.Y, span.X, span.Y);
    }

    /// <summary>Whether a screen point (bottom-left origin) lies inside the element.</summary>
    public bool Contains(Vector2 point) => ScreenRect.Contains(point);

    private static Rect ParentRect(SceneObject o) =>
        o.Transform.Parent is { } parent ? ScreenRectOf(parent.Object) : new Rect(0f, 0f, o.World.ScreenWidth, o.World.ScreenHeight);
}
