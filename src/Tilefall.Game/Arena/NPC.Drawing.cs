using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;

namespace Tilefall.Game.Arena;

public sealed partial class NPC
{
    /// <summary>The tag's bottom edge sits this many pixels above the bot's projected position (at the reference height).</summary>
    public const float NameTagLift = 70f;

    /// <summary>The tag's font size at the reference height.</summary>
    public const int NameTagFontSize = 30;

    /// <summary>The window height at which the tags have their reference size; they scale with the height.</summary>
    public const float NameTagReferenceHeight = 720f;

    /// <summary>The end panel's rank label; once it shows, the match is over and the tags go.</summary>
    public const string EndOfMatchLabel = "nRank";

    // Where this bot's tag goes in the overlay pass numbered tagPass, worked out for every bot at once.
    internal long tagPass = -1;
    internal bool tagShown;
    internal Rect tagRect;

    /// <summary>The tags' font size for a window of this height: the reference size at 720 lines, in proportion otherwise.</summary>
    public static int NameTagSize(int screenHeight) => Math.Max(1, (int)MathF.Round(NameTagFontSize * screenHeight / NameTagReferenceHeight));

    /// <summary>
    /// Runs in every overlay pass: the nickname in white, centred above the bot, over the scene. Where two tags
    /// would overlap the nearer bot's wins and the farther one's is not drawn; no tag covers the leaderboard or
    /// the get-ready count, and every tag lies wholly on the screen.
    /// </summary>
    protected override void OnOverlay()
    {
        var overlay = World.Graphics.Overlay;
        if (tagPass != overlay.Passes)
            NameTagLayout.LayOut(World);
        if (!tagShown)
            return;
        overlay.Color = Color.White;
        overlay.Label(tagRect, showName);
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
