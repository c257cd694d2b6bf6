using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Ui;
using Tilefall.Game.Panels;

namespace Tilefall.Game.Characters;

/// <summary>
/// Where every bot's name tag goes in one overlay pass, worked out once for all of them by the first bot that
/// draws: each tag centred just above its bot's head, its letters a share of the bot's breadth on the screen (so
/// a near bot's name is larger than a far one's, and a small window's tags are small), moved wholly onto the screen; tags over the leaderboard, the
/// get-ready count, the player's own character (with the marks over it) or a label that pops up over a character
/// (one that faces the camera), and tags of bots off the screen or behind the camera, are not drawn, nor any while the end panel or the pause menu
/// is open; then, nearest bot first, a tag that would overlap one already placed, or
/// come nearer to it than <see cref="TagGap"/>, is not drawn either. Each world keeps its own buffers, so a pass allocates nothing and worlds side by side share none.
/// </summary>
internal sealed class NameTagLayout
{
    /// <summary>
    /// The part of the world round the player's character that tags keep clear of, in units of the character's
    /// size: this wide, from this far below its middle (its feet) to this far above (the arrow over its crown).
    /// </summary>
    public const float PlayerClearWidth = 1.4f, PlayerClearBelow = 0.6f, PlayerClearAbove = 2.5f;

    /// <summary>The least room between two drawn tags, in UI pixels: tags side by side would read as one name.</summary>
    public const float TagGap = 10f;

    private NPC[] placing = new NPC[16];
    private float[] depths = new float[16];
    private Rect[] labels = new Rect[8];
    private Rect[] humans = new Rect[4];

    /// <summary>Lays out every bot's tag of <paramref name="world"/> for its current overlay pass.</summary>
    public static void LayOut(World world) => world.Resource<NameTagLayout>().Place(world);

    private void Place(World world)
    {
        var overlay = world.Graphics.Overlay;
        long pass = overlay.Passes;
        int count = 0;
        var characters = Character.CharactersIn(world);
        for (int i = 0; i < characters.Count; i++)
        {
            if (characters[i] is NPC bot && bot.World == world)
            {
                bot.tagPass = pass;
                bot.tagShown = false;
            }
        }
        var camera = world.Graphics.MainCamera;
        if (camera is null || world.Find(NPC.EndOfMatchLabel) is not null || PauseMenu.IsShowingIn(world))
            return;
        float width = world.ScreenWidth;
        float height = world.ScreenHeight;
        float unit = world.Graphics.Ui.Scale;
        // The shared default style itself, as every label drawn after the tags in this pass sees; the tags have their own.
        overlay.DefaultStyle.FontSize = NPC.NameTagSize(world);
        var board = LeaderboardRect(world, height);
        int people = PlayerRects(world, camera, height);
        var ready = GetReady.ShowingIn(world);
        int popped = LabelRects(world, camera, height);
        for (int i = 0; i < characters.Count; i++)
        {
            if (characters[i] is not NPC bot || bot.World != world || !bot.IsActiveAndEnabled)
                continue;
            var at = bot.Transform.Position;
            var screen = camera.WorldToScreen(at);
            if (screen.Z <= 0f || screen.X < 0f || screen.X > width || screen.Y < 0f || screen.Y > height)
                continue;
            // The tag is sized to the bot as the camera shows it and sits just over its head, so it reads as its name.
            float tall = bot.Transform.LocalScale.Y;
            var head = camera.WorldToScreen(at + (Vector3.UnitY * (NPC.HeadAbove * tall)));
            // Its breadth across the screen goes with its distance alone; its height also with how steeply the camera looks down on it.
            var side = camera.Transform.Right * (0.5f * NPC.Breadth * tall);
            var left = camera.WorldToScreen(at - side);
            var right = camera.WorldToScreen(at + side);
            if (head.Z <= 0f || left.Z <= 0f || right.Z <= 0f)
                continue;
            bot.tagStyle.FontSize = NPC.NameTagSizeFor(world, MathF.Abs(right.X - left.X));
            var size = overlay.Measure(bot.showName, bot.tagStyle);
            // Screen pixels count up from the bottom; the overlay counts down from the top.
            var anchor = new Vector2(head.X, height - (head.Y + NPC.NameTagLift * unit));
            float x = Math.Clamp(anchor.X - 0.5f * size.X, 0f, MathF.Max(0f, width - size.X));
            float y = Math.Clamp(anchor.Y - size.Y, 0f, MathF.Max(0f, height - size.Y));
            var rect = new Rect(x, y, size.X, size.Y);
            if ((board is { } b && Overlaps(rect, b)) || OverlapsHuman(rect, people) || (ready is not null && ready.Covers(rect))
                || OverlapsAny(rect, popped))
                continue;
            bot.tagRect = rect;
            Add(ref count, bot, screen.Z);
        }
        Sort(count);
        float gap = TagGap * unit;
        for (int i = 0; i < count; i++)
        {
            var bot = placing[i];
            var room = new Rect(bot.tagRect.X - gap, bot.tagRect.Y - gap, bot.tagRect.Width + (2f * gap), bot.tagRect.Height + (2f * gap));
            bool free = true;
            for (int k = 0; k < i && free; k++)
                free = !(placing[k].tagShown && Overlaps(placing[k].tagRect, room));
            bot.tagShown = free;
        }
        // The bots are remembered only for the pass.
        Array.Clear(placing, 0, count);
    }

    /// <summary>Whether two rects share more than an edge.</summary>
    internal static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>The leaderboard in overlay pixels (top-left origin), while the player has one on screen.</summary>
    private static Rect? LeaderboardRect(World world, float height)
    {
        var characters = Character.CharactersIn(world);
        for (int i = 0; i < characters.Count; i++)
        {
            if (characters[i] is Player { billbordUI: { } board } player && player.World == world && Live.Exists(board) && board.ActiveInHierarchy)
            {
                var r = UiRect.ScreenRectOf(board);
                return new Rect(r.X, height - r.YMax, r.Width, r.Height);
            }
        }
        return null;
    }

    private bool OverlapsHuman(Rect rect, int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (Overlaps(rect, humans[i]))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Where the living players' characters and their marks are, in overlay pixels, while in front of the camera: the
    /// one player of a solo match, every human of a party. Returns how many.
    /// </summary>
    private int PlayerRects(World world, Camera camera, float height)
    {
        int count = 0;
        var characters = Character.CharactersIn(world);
        for (int i = 0; i < characters.Count; i++)
        {
            if (characters[i] is not Player player || player.World != world || !player.alive || !player.IsActiveAndEnabled)
                continue;
            var t = player.Transform;
            float size = t.LocalScale.Y;
            var at = t.Position;
            var side = camera.Transform.Right * (0.5f * PlayerClearWidth * size);
            var feet = camera.WorldToScreen(at - new Vector3(0f, PlayerClearBelow * size, 0f));
            var top = camera.WorldToScreen(at + new Vector3(0f, PlayerClearAbove * size, 0f));
            var left = camera.WorldToScreen(at - side);
            var right = camera.WorldToScreen(at + side);
            // A solo match has its one player, the first living one; a party goes on to every human.
            bool party = player.InParty;
            if (feet.Z > 0f && top.Z > 0f)
            {
                float x0 = MathF.Min(left.X, right.X), x1 = MathF.Max(left.X, right.X);
                float y0 = MathF.Min(feet.Y, top.Y), y1 = MathF.Max(feet.Y, top.Y);
                if (count == humans.Length)
                    Array.Resize(ref humans, count * 2);
                humans[count++] = new Rect(x0, height - y1, x1 - x0, y1 - y0);
            }
            if (!party)
                break;
        }
        return count;
    }

    /// <summary>
    /// Where the labels facing the camera in this world are, in overlay pixels (top-left origin): each label's text
    /// at its font size, in world units of its object's size, projected round its middle. Returns how many.
    /// </summary>
    private int LabelRects(World world, Camera camera, float height)
    {
        int count = 0;
        var facing = FaceCamera.InViewIn(world);
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        for (int i = 0; i < facing.Count; i++)
        {
            var f = facing[i];
            if (f.World != world || f.Object.Get<TextLabel3D>() is not { Enabled: true } label || label.text.Length == 0)
                continue;
            var t = f.Transform;
            var size = label.Measure() * label.characterSize;
            var scale = t.LossyScale;
            var at = t.Position;
            var a = camera.WorldToScreen(at - (right * (0.5f * size.X * scale.X)) - (up * (0.5f * size.Y * scale.Y)));
            var b = camera.WorldToScreen(at + (right * (0.5f * size.X * scale.X)) + (up * (0.5f * size.Y * scale.Y)));
            if (a.Z <= 0f || b.Z <= 0f)
                continue;
            if (count == labels.Length)
                Array.Resize(ref labels, count * 2);
            float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X);
            float y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
            labels[count++] = new Rect(x0, height - y1, x1 - x0, y1 - y0);
        }
        return count;
    }

    private bool OverlapsAny(Rect rect, int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (Overlaps(rect, labels[i]))
                return true;
        }
        return false;
    }

    private void Add(ref int count, NPC bot, float depth)
    {
        if (count == placing.Length)
        {
            Array.Resize(ref placing, count * 2);
            Array.Resize(ref depths, count * 2);
        }
        placing[count] = bot;
        depths[count] = depth;
        count++;
    }

    /// <summary>Nearest to the camera first; an insertion sort, stable, for the dozen or so bots of a match.</summary>
    private void Sort(int count)
    {
        for (int i = 1; i < count; i++)
        {
            var bot = placing[i];
            float depth = depths[i];
            int k = i - 1;
            while (k >= 0 && depths[k] > depth)
            {
                placing[k + 1] = placing[k];
                depths[k + 1] = depths[k];
                k--;
            }
            placing[k + 1] = bot;
            depths[k + 1] = depth;
        }
    }
}
