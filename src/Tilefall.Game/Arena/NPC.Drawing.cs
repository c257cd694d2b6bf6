using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;

namespace Tilefall.Game.Arena;

public sealed partial class NPC
{
    /// <summary>The tag's bottom edge sits this many pixels above the bot's projected position.</summary>
    public const float NameTagLift = 70f;

    public const int NameTagFontSize = 30;

    /// <summary>The end panel's rank label; once it shows, the match is over and the tags go.</summary>
    public const string EndOfMatchLabel = "nRank";

    /// <summary>Runs in every overlay pass: the nickname in white, centred above the bot, over everything else.</summary>
    protected override void OnOverlay()
    {
        if (World.Find(EndOfMatchLabel) is not null)
            return;
        var camera = World.Graphics.MainCamera;
        if (camera is null)
            return;
        var screen = camera.WorldToScreen(Transform.Position);
        // Screen pixels count up from the bottom; the overlay counts down from the top.
        var anchor = new Vector2(screen.X, World.ScreenHeight - (screen.Y + NameTagLift));
        var overlay = World.Graphics.Overlay;
        // The shared default style itself, as every label drawn after it in this pass sees.
        overlay.DefaultStyle.FontSize = NameTagFontSize;
        overlay.Color = Color.White;
        var size = overlay.Measure(showName);
        overlay.Label(new Rect(anchor.X - 0.5f * size.X, anchor.Y - size.Y, size.X, size.Y), showName);
    }

    /// <summary>Runs in the debug pass: the corridor toward each goal, green to the enemy, grey to the navigation marker.</summary>
    protected override void OnDebugDraw()
    {
        if (!alive)
            return;
        var lines = World.Graphics.DebugLines;
        if (Live.IsSet(enemy))
        {
            lines.Color = Color.Green;
            Corridor(lines, enemy.Transform.Position);
        }
        if (Live.IsSet(navigatePoint))
        {
            lines.Color = Color.Grey;
            Corridor(lines, navigatePoint.Transform.Position);
        }
    }

    private void Corridor(DebugLines lines, Vector3 target)
    {
        var from = Transform.Position;
        var side = SideOffset(UnitOrZero(target - from), 5f);
        lines.Line(from + side, target + side);
        lines.Line(from - side, target - side);
    }
}
