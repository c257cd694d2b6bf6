using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;

namespace Tilefall.Game.Arena;

public sealed partial class NPC
{
    /// <summary>The tag's bottom edge sits this many UI pixels above the bot's projected position.</summary>
    public const float NameTagLift = 70f;

    /// <summary>The tag's font size in UI pixels: the tags grow and shrink with the window as the UI layer does.</summary>
    public const int NameTagFontSize = 30;

    /// <summary>The end panel's rank label; once it shows, the match is over and the tags go.</summary>
    public const string EndOfMatchLabel = "nRank";

    // Where this bot's tag goes in the overlay pass numbered tagPass, worked out for every bot at once.
    internal long tagPass = -1;
    internal bool tagShown;
    internal Rect tagRect;

    /// <summary>The tags' font size in screen pixels, at the UI layer's scale.</summary>
    public static int NameTagSize(World world) => Math.Max(1, (int)MathF.Round(NameTagFontSize * world.Graphics.Ui.Scale));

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
