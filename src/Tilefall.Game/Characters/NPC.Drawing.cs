using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;

namespace Tilefall.Game.Characters;

public sealed partial class NPC
{
    /// <summary>The tag's bottom edge sits this many UI pixels above the top of the bot's head (its crown, when it wears one).</summary>
    public const float NameTagLift = 4f;

    /// <summary>How far above the bot's middle its head and crown reach, and its breadth, in units of its size.</summary>
    public const float HeadAbove = 1.15f, Breadth = 0.8f;

    /// <summary>The tag's letters are this share of the bot's breadth on the screen: a near bot's name is larger, a far one's smaller.</summary>
    public const float NameTagShare = 0.6f;

    /// <summary>The largest tag font size in UI pixels: the tags grow and shrink with the window as the UI layer does.</summary>
    public const int NameTagFontSize = 30;

    /// <summary>The smallest tag font size in screen pixels, so a far bot's name still reads.</summary>
    public const int NameTagLeast = 11;

    // The tag's own size, worked out for the bot's size on the screen each pass.
    internal readonly LabelStyle tagStyle = new();

    /// <summary>The end panel's rank label; once it shows, the match is over and the tags go.</summary>
    public const string EndOfMatchLabel = "nRank";

    // Where this bot's tag goes in the overlay pass numbered tagPass, worked out for every bot at once.
    internal long tagPass = -1;
    internal bool tagShown;
    internal Rect tagRect;

    /// <summary>The tags' largest font size in screen pixels, at the UI layer's scale.</summary>
    public static int NameTagSize(World world) => Math.Max(1, (int)MathF.Round(NameTagFontSize * world.Graphics.Ui.Scale));

    /// <summary>The font size of a tag over a bot <paramref name="broad"/> screen pixels across: its share of that, between the least and the largest size.</summary>
    public static int NameTagSizeFor(World world, float broad)
    {
        int most = NameTagSize(world);
        return Math.Clamp((int)MathF.Round(NameTagShare * broad), Math.Min(NameTagLeast, most), most);
    }

    /// <summary>
    /// Runs in every overlay pass: the nickname in white, centred just above the bot's head, sized to the bot as it shows, over the scene. Where two tags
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
        overlay.Label(tagRect, showName, tagStyle);
    }

    /// <summary>Runs in the debug pass: the corridor toward each goal, green to the enemy, grey to the navigation marker.</summary>
    protected override void OnDebugDraw()
    {
        if (!alive)
            return;
        var lines = World.Graphics.DebugLines;
        if (Live.Exists(enemy))
        {
            lines.Color = Color.Green;
            Corridor(lines, enemy.Transform.Position);
        }
        if (Live.Exists(navigatePoint))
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
