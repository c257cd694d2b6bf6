using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Ui;

namespace Tilefall.Game.Panels;

/// <summary>
/// Keeps its UI element clear of <see cref="other"/>, which stands at its left: where the two would overlap on the
/// screen, the element moves right by the overlap and <see cref="gap"/>, as far as the screen's right edge leaves
/// room, and back to its own place where they would not. The end panel's centred card reaches under the
/// leaderboard in a window narrower than 16:9 (4:3, 5:4); wide or upright, the two stand apart and nothing moves.
/// </summary>
public sealed class KeepClear : Component
{
    /// <summary>What to keep clear of; while it is off, the element keeps its own place.</summary>
    [Required]
    public SceneObject? other;

    /// <summary>UI pixels kept between the two.</summary>
    public float gap = 12f;

    private Vector2 authored;
    private bool taken;

    /// <summary>Runs every frame the element shows, so a window resized under it is followed too.</summary>
    protected override void OnFrame()
    {
        if (Object.Get<UiRect>() is not { } rect)
            return;
        if (!taken)
        {
            authored = rect.position;
            taken = true;
        }
        rect.position = authored;
        if (!Live.Exists(other) || !other.ActiveInHierarchy)
            return;
        float scale = World.Graphics.Ui.Scale;
        if (!(scale > 0f))
            return;
        Rect mine = rect.ScreenRect;
        Rect theirs = UiRect.ScreenRectOf(other);
        bool overlap = mine.X < theirs.XMax && theirs.X < mine.XMax && mine.Y < theirs.YMax && theirs.Y < mine.YMax;
        if (!overlap)
            return;
        float push = (theirs.XMax - mine.X) / scale + gap;
        float room = MathF.Max((World.ScreenWidth - mine.XMax) / scale, 0f);
        rect.position = authored + new Vector2(MathF.Min(push, room), 0f);
    }
}
