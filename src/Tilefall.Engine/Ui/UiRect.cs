using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;

namespace Tilefall.Engine.Ui;

/// <summary>
/// Places a UI element inside its parent's rect (the nearest <see cref="UiRect"/> above it, else the whole
/// screen), in pixels from the bottom left of the screen, y up. The anchors are fractions of the parent: the
/// element spans from the <see cref="anchorMin"/> point to the <see cref="anchorMax"/> point, widened by
/// <see cref="size"/>; its <see cref="pivot"/> (a fraction of its own size) sits at the same fraction between
/// the anchor points, moved by <see cref="position"/>. Equal anchors give a fixed-size element pinned to a
/// point of the parent; anchors 0 and 1 with a zero size fill the parent. <see cref="size"/> and
/// <see cref="position"/> are UI pixels, which the UI layer's <see cref="UiLayer.Scale"/> turns into screen pixels.
/// The object's transform moves and scales the element on top of that: its local position (x, y) is more UI
/// pixels of offset, and its local scale (x, y) scales the element about its pivot, and everything below it with
/// it, so the actions that move and scale objects slide and pop UI elements too. Rotation and z are not used.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);

    public Vector2 anchorMax = new(0.5f, 0.5f);

    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>UI pixels the pivot is moved from its anchored point.</summary>
    public Vector2 position;

    /// <summary>UI pixels added to the span between the anchor points.</summary>
    public Vector2 size = new(100f, 100f);

    /// <summary>Where the element is on the screen now.</summary>
    public Rect ScreenRect => Place(ParentRect(Object));

    /// <summary>The rect of any object in the UI: its own <see cref="UiRect"/>'s, else its parent's, else the screen.</summary>
    public static Rect ScreenRectOf(SceneObject o) => o.Get<UiRect>() is { } rect ? rect.ScreenRect : ParentRect(o);

    /// <summary>This element's rect inside a parent rect, in screen pixels at the UI layer's scale and its transform's.</summary>
    public Rect Place(Rect parent)
    {
        var t = Transform;
        var inherited = t.Parent is { } above ? Flat(above.LossyScale) : Vector2.One;
        float scale = World.Graphics.Ui.Scale;
        var from = parent.Min + (anchorMin * parent.Size);
        var to = parent.Min + (anchorMax * parent.Size);
        var span = (to - from + (size * scale * inherited)) * Flat(t.LocalScale);
        var offset = (position + Flat(t.LocalPosition)) * scale * inherited;
        var pivotAt = from + ((to - from) * pivot) + offset;
        var min = pivotAt - (pivot * span);
        return new Rect(min.X, min.Y, span.X, span.Y);
    }

    /// <summary>How much an object of the UI is scaled by its transform and its ancestors' (x, y), 1 unless an animation scales it.</summary>
    public static Vector2 ZoomOf(SceneObject o) => Flat(o.Transform.LossyScale);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Whether a screen point (bottom-left origin) lies inside the element.</summary>
    public bool Contains(Vector2 point) => ScreenRect.Contains(point);

    private static Rect ParentRect(SceneObject o) =>
        o.Transform.Parent is { } parent ? ScreenRectOf(parent.Object) : new Rect(0f, 0f, o.World.ScreenWidth, o.World.ScreenHeight);
}
