/*
 * Checks the nicknames of bots and the tags that show them: text, size and place, and the cases in
 * which a tag is left out. Most tests place bots in front of a camera at the origin, open the
 * stage, run a frame and then call Tags, which runs the overlay pass and hands back the labels it
 * drew. The crowd test uses a whole arena instead, and the last test reads the debug pass. World
 * positions are turned into overlay pixels by Shown, because the two count height from opposite
 * edges of the screen.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Ui;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

public sealed partial class NameTagTests : IDisposable
{
    private readonly Stage stage = new();

    public NameTagTests()
    {
        stage.Make<global>("global");
        var eye = stage.Make<Camera>("camera");
        // Bots at positive Z stand in front of this camera, and one at X 0 shows in the middle of
        // the screen's width; the expected positions below build on that.
        eye.Transform.Position = Vector3.Zero;
    }

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Three to 25 letters, digits, underscores, dollar signs or hyphens, with no spaces.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_$-]{3,25}$")]
    private static partial Regex Handle();

    private NPC Bot(string name, Vector3 at) => stage.MakeCharacter<NPC>(name, at, skins: 13);

    /// <summary>
    /// Each call draws anew from the present state. The span is a view of the overlay's labels, so
    /// callers copy it with ToArray before they use LINQ on it.
    /// </summary>
    private ReadOnlySpan<OverlayLabel> Tags()
    {
        stage.World.RunOverlayPass();
        return stage.World.Graphics.Overlay.Labels;
    }

    [Fact]
    public void A_bot_takes_a_handle_from_the_two_built_in_lists_split_once_per_process()
    {
        var a = Bot("a", new Vector3(0f, 0f, 10f));
        var b = Bot("b", new Vector3(2f, 0f, 10f));
        stage.Open();
        stage.Frames(1);

        var names = NPC.nameList!;
        Assert.Equal(200, names.Length);
        Assert.All(names, n => Assert.Matches(Handle(), n));
        Assert.Contains(a.showName, names);
        Assert.Contains(b.showName, names);
        // One handle stands in both lists.
        Assert.Equal(199, names.Distinct().Count());
        // The lists lie one after the other, 100 handles each. The one they share explains 199
        // different names among 200.
        Assert.Equal(["Tofu_Warrior"], names[..100].Intersect(names[100..]));

        using var next = new Stage(seed: 7);
        next.Make<global>("global");
        var c = next.MakeCharacter<NPC>("c", Vector3.Zero, skins: 13);
        next.Open();
        next.Frames(1);
        // The same array, not an equal one: a second stage in the process must not split the lists
        // again.
        Assert.Same(names, NPC.nameList);
        Assert.Contains(c.showName, names);
    }

    /// <summary>Where a point of the world shows, in top-down overlay pixels.</summary>
    private Vector2 Shown(Vector3 at)
    {
        // Screen Y from the camera grows upwards and overlay Y downwards. On a screen 720 high, a
        // camera Y of 400 becomes 320.
        var s = stage.World.Graphics.MainCamera!.WorldToScreen(at);
        return new Vector2(s.X, stage.World.ScreenHeight - s.Y);
    }

    [Fact]
    public void The_tag_is_white_text_centred_just_above_the_bots_head_sized_to_the_bot_as_it_shows_until_the_rank_label_shows()
    {
        var bot = Bot("bot", new Vector3(0f, 0f, 10f));
        var rank = stage.Make("nRank");
        rank.SetActive(false);
        stage.Open();
        stage.Frames(1);
        var overlay = stage.World.Graphics.Overlay;
        // A colour left behind by other drawing; the tag must still come out white.
        overlay.Color = Color.Red;

        var tag = Assert.Single(Tags().ToArray());

        Assert.Equal(bot.showName, tag.Text);
        Assert.Equal(Color.White, tag.Color);
        // The body's breadth as the camera shows it; the letters are a share of that.
        float broad = Shown(new Vector3(0.5f * NPC.Breadth, 0f, 10f)).X - Shown(new Vector3(-0.5f * NPC.Breadth, 0f, 10f)).X;
        // The expected size is a share of the shown breadth, rounded and then held between the
        // least size and 30, the largest at this window's scale.
        Assert.Equal(Math.Clamp((int)MathF.Round(NPC.NameTagShare * broad), NPC.NameTagLeast, 30), tag.FontSize);
        // A second check that does not lean on NameTagShare, so that a change of the constant
        // cannot make letters far too big or too small unnoticed.
        Assert.InRange(tag.FontSize, 0.4f * broad, 0.8f * broad);
        // Drawing at the tag's own size must leave the shared default style as it was.
        Assert.Equal(30, overlay.DefaultStyle.FontSize);
        var size = overlay.Measure(bot.showName, new LabelStyle { FontSize = tag.FontSize });
        // Straight ahead of the camera: centred across, its bottom edge a few pixels over the head (and crown).
        var head = Shown(new Vector3(0f, NPC.HeadAbove, 10f));
        // 640 is the middle of a screen 1280 wide, so the left edge lies half the text's width
        // before it.
        Assert.Equal(640f - size.X / 2f, tag.Rect.X, 3);
        Assert.Equal(head.Y - NPC.NameTagLift, tag.Rect.YMax, 3);
        Assert.Equal(size, tag.Rect.Size);

        rank.SetActive(true);
        stage.Frames(1);
        Assert.Empty(Tags().ToArray());
    }

    [Fact]
    public void Every_living_bot_draws_a_tag_and_a_dead_one_none_nor_the_player()
    {
        stage.World.NewStore(Skins.Named("origin", "comcom", "green", "red", "blue", "gold", "pink"));
        // Off to the side, where no tag would cover it.
        var player = stage.MakeCharacter<Player>("player", new Vector3(8f, 0f, 12f));
        player.gameOverUI = stage.Make("end panel");
        var a = Bot("a", new Vector3(-2f, 0f, 10f));
        var b = Bot("b", new Vector3(2f, 0f, 10f));
        stage.Open();
        stage.Frames(1);
        // Three characters stand in view, yet there are two tags: the player gets none.
        Assert.Equal(2, Tags().Length);

        b.ondie();
        stage.Frames(1);
        Assert.Equal([a.showName], Tags().ToArray().Select(t => t.Text));
    }

    /// <summary>A near bot's tag is larger than a far one's, up to the largest size at the window's scale, down to the least.</summary>
    [Theory]
    [InlineData(1280, 720, 3f, 30)]
    [InlineData(2560, 1440, 3f, 60)]
    [InlineData(640, 360, 3f, 15)]
    [InlineData(720, 1280, 3f, 30)]
    [InlineData(1280, 720, 400f, NPC.NameTagLeast)]
    [InlineData(360, 640, 400f, NPC.NameTagLeast)]
    public void The_tag_grows_with_its_bot_on_the_screen_between_the_least_and_the_largest_size(int width, int height, float distance, int fontSize)
    {
        // In these rows the largest size follows the window's shorter side: 720 gives 30, 1440
        // gives 60 and 360 gives 15, and a window of 720 by 1280 still gives 30. The least size
        // does not shrink with the window, as the two rows at distance 400 show.
        stage.World.ScreenHeight = height;
        stage.World.ScreenWidth = width;
        var bot = Bot("bot", new Vector3(0f, 0f, distance));
        stage.Open();
        stage.Frames(1);

        var tag = Assert.Single(Tags().ToArray());

        Assert.Equal(fontSize, tag.FontSize);
        Assert.Equal(stage.World.Graphics.Overlay.Measure(bot.showName, new LabelStyle { FontSize = fontSize }), tag.Rect.Size);
        // Never far from its bot: its bottom edge is over the head, by a few pixels.
        var head = Shown(new Vector3(0f, NPC.HeadAbove, distance));
        // Below zero the tag would sink into the head. The upper bound grows with the window's
        // scale, as the lift does, with a hundredth of a pixel for rounding.
        Assert.InRange(head.Y - tag.Rect.YMax, 0f, 2f * NPC.NameTagLift * stage.World.Graphics.Ui.Scale + 0.01f);
    }

    [Fact]
    public void Of_two_tags_that_would_overlap_the_nearer_bots_is_drawn_and_the_farther_one_is_not()
    {
        // Made before the near one, so that being first in the list cannot be what wins the place.
        Bot("far", new Vector3(0.2f, 0f, 14f));
        var near = Bot("near", new Vector3(0f, 0f, 10f));
        stage.Open();
        stage.Frames(1);

        Assert.Equal([near.showName], Tags().ToArray().Select(t => t.Text));

        // Moved well to the side, the near tag frees the space and the far one shows again: the
        // choice is made afresh for each pass.
        near.Transform.Position = new Vector3(-4f, 0f, 10f);
        stage.Frames(1);
        Assert.Equal(2, Tags().Length);
    }

    [Fact]
    public void A_tag_lies_wholly_on_the_screen_and_a_bot_off_the_screen_has_none()
    {
        // Near the top edge: the tag would stick out above the screen.
        var high = Bot("high", new Vector3(0f, 5.5f, 10f));
        // Far out to the side, so its head is off the screen. Its tag is left out, while that of
        // the high bot is kept and held inside the edge.
        Bot("gone", new Vector3(30f, 0f, 10f));
        stage.Open();
        stage.Frames(1);

        var tag = Assert.Single(Tags().ToArray());

        Assert.Equal(high.showName, tag.Text);
        Assert.True(tag.Rect.Y >= 0f && tag.Rect.X >= 0f && tag.Rect.XMax <= stage.World.ScreenWidth, $"tag at {tag.Rect}");
    }

    [Fact]
    public void No_tag_is_drawn_over_the_leaderboard()
    {
        stage.World.NewStore(Skins.Named("origin", "comcom", "green", "red", "blue", "gold", "pink"));
        // Behind the camera, so that it is the board and not the player's body that keeps a tag
        // away.
        var player = stage.MakeCharacter<Player>("player", new Vector3(0f, 0f, -20f));
        player.gameOverUI = stage.Make("end panel");
        // The whole upper left quarter of the screen.
        var board = stage.Make("leaderboard");
        var rect = board.Add<UiRect>();
        // Anchors and pivot at (0, 1) pin the board's upper left corner to that of the screen,
        // because Y grows upwards in this layout.
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0f, 1f);
        rect.size = new Vector2(640f, 360f);
        // The board is known through the player, which is why this test needs one at all.
        player.billbordUI = board;
        Bot("under", new Vector3(-3f, 1.5f, 10f));
        // The mirror image of the other bot, at the same height and distance, so the side of the
        // screen is all that sets them apart.
        var clear = Bot("clear", new Vector3(3f, 1.5f, 10f));
        stage.Open();
        stage.Frames(1);

        Assert.Equal([clear.showName], Tags().ToArray().Select(t => t.Text));
    }

    [Fact]
    public void No_tag_is_drawn_under_a_label_that_pops_up_facing_the_camera_and_it_comes_back_once_the_label_goes()
    {
        var under = Bot("under", new Vector3(-3f, 1.5f, 10f));
        var clear = Bot("clear", new Vector3(3f, 1.5f, 10f));
        // Big over the first bot's head, where its tag would go.
        var pop = stage.Make("pop");
        pop.Transform.Position = new Vector3(-3f, 2.5f, 10f);
        var label = pop.Add<TextLabel3D>();
        (label.text, label.fontSize, label.characterSize) = ("KO!", 40, 0.05f);
        pop.Add<FaceCamera>();
        stage.Open();
        stage.Frames(1);

        Assert.Equal([clear.showName], Tags().ToArray().Select(t => t.Text));

        // Hidden, not destroyed: an inactive label must no longer take up room.
        pop.SetActive(false);
        stage.Frames(1);
        // Sorted on both sides, since the order in which tags are drawn is not what is tested.
        Assert.Equal(new[] { under.showName, clear.showName }.Order(), Tags().ToArray().Select(t => t.Text).Order());
    }

    [Fact]
    public void No_tag_is_drawn_over_the_living_player_and_the_marks_above_it()
    {
        stage.World.NewStore(Skins.Named("origin", "comcom", "green", "red", "blue", "gold", "pink"));
        var player = stage.MakeCharacter<Player>("player", new Vector3(0f, 1.2f, 10f));
        player.gameOverUI = stage.Make("end panel");
        // Just below the player on the screen: its tag would sit on the player's body.
        var below = Bot("below", new Vector3(0f, 0f, 10f));
        // As high and as far off as the player but four units across, so its tag meets neither the
        // body nor the marks above.
        var aside = Bot("aside", new Vector3(4f, 1.2f, 10f));
        stage.Open();
        stage.Frames(1);

        Assert.Equal([aside.showName], Tags().ToArray().Select(t => t.Text));

        // The bots stay where they are; the player's death alone gives the tag below its place
        // back.
        player.ondie();
        stage.Frames(1);
        Assert.Equal(new[] { below.showName, aside.showName }.Order(), Tags().ToArray().Select(t => t.Text).Order());
    }

    /// <summary>Every bot crowded round the player in the middle of the first arena: the tags drawn never overlap, and none is off the screen, on the leaderboard or on the player.</summary>
    [Fact]
    public void In_a_crowd_of_bots_the_drawn_tags_never_overlap_each_other_the_leaderboard_or_the_screens_edge()
    {
        using var run = new ArenaRun(seed: 21);
        run.Load(1);
        run.PastGetReady();
        var player = run.World.FindFirst<Player>()!;
        var bots = Character.Characters.OfType<NPC>().ToArray();
        var middle = player.Transform.Position;
        for (int i = 0; i < bots.Length; i++)
        {
            // Turns of 2.4 radians with a growing radius lay the bots out in a spiral: the first
            // stands 0.8 from the player, the second 1.05, and so on. They crowd together without
            // standing on one spot.
            float angle = i * 2.4f;
            bots[i].Transform.Position = middle + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (0.8f + 0.25f * i);
        }
        run.Host.Run(1);

        var names = bots.Select(b => b.showName).ToHashSet();
        // The arena may draw other text in the overlay, so tags are picked out by the bots' names.
        var tags = run.World.Graphics.Overlay.Labels.ToArray().Where(l => names.Contains(l.Text)).ToArray();
        var board = UiRect.ScreenRectOf(player.billbordUI!);
        // Flipped to the overlay's top-down Y. The board's upper edge YMax becomes its Y: on a
        // screen 720 high, a board reaching up to 720 starts at 0.
        var boardTopDown = new Rect(board.X, run.World.ScreenHeight - board.YMax, board.Width, board.Height);

        var camera = run.World.Graphics.MainCamera!;
        var body = camera.WorldToScreen(player.Transform.Position);
        var arrow = camera.WorldToScreen(player.Transform.Position + new Vector3(0f, 1.9f, 0f));

        // At least two tags, or there would be no pair to compare, and at least one bot without,
        // which shows that the crowd did force tags out.
        Assert.InRange(tags.Length, 2, bots.Length - 1);
        for (int a = 0; a < tags.Length; a++)
        {
            var r = tags[a].Rect;
            Assert.False(r.Contains(new Vector2(body.X, run.World.ScreenHeight - body.Y)), $"{tags[a].Text} at {r} covers the player");
            Assert.False(r.Contains(new Vector2(arrow.X, run.World.ScreenHeight - arrow.Y)), $"{tags[a].Text} at {r} covers the arrow over the player");
            Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= run.World.ScreenWidth && r.YMax <= run.World.ScreenHeight, $"{tags[a].Text} at {r}");
            Assert.True(Apart(r, boardTopDown), $"{tags[a].Text} at {r} is on the leaderboard");
            // Apart by the gap that keeps two names from reading as one.
            float gap = NameTagLayout.TagGap * run.World.Graphics.Ui.Scale;
            // The tag grown by the gap on every side, less a hundredth of a pixel so that rounding
            // does not fail tags exactly one gap apart. With a gap of 4, a tag from 100 to 150
            // becomes 96.01 to 153.99.
            var room = new Rect(r.X - gap + 0.01f, r.Y - gap + 0.01f, r.Width + (2f * gap) - 0.02f, r.Height + (2f * gap) - 0.02f);
            // Starts after a, since Apart gives the same answer either way round and one look at
            // each pair is enough.
            for (int b = a + 1; b < tags.Length; b++)
                Assert.True(Apart(room, tags[b].Rect), $"{tags[a].Text} at {r} comes within {gap} pixels of {tags[b].Text} at {tags[b].Rect}");
        }
    }

    /// <summary>
    /// One of the two ends before the other begins, across or down. Edges that just touch count as
    /// apart.
    /// </summary>
    private static bool Apart(Rect a, Rect b) => a.XMax <= b.X || b.XMax <= a.X || a.YMax <= b.Y || b.YMax <= a.Y;

    /// <summary>A bot whose nickname is taken draws again: over many seeded matches no two characters share a name.</summary>
    [Fact]
    public void No_two_bots_of_a_match_share_a_nickname_over_many_seeded_matches()
    {
        for (ulong seed = 1; seed <= 25; seed++)
        {
            // Disposed at the end of each turn, because Character.Characters is static: bots left
            // from the seed before would spoil the count of 14 below.
            using var match = new Stage(seed);
            match.Make<global>("global");
            for (int i = 0; i < 14; i++)
                match.MakeCharacter<NPC>("bot " + i, new Vector3(i, 0f, 0f), skins: 13);
            match.Open();
            match.Frames(1);

            var names = Character.Characters.Select(c => c.showName).ToArray();
            Assert.Equal(14, names.Length);
            Assert.True(names.Distinct().Count() == names.Length, $"seed {seed}: {string.Join(", ", names)}");
        }
    }

    [Fact]
    public void With_more_bots_than_nicknames_every_nickname_is_used_and_the_rest_repeat_some()
    {
        using var match = new Stage(3);
        match.Make<global>("global");
        // 205 bots for 199 different handles: once all are taken the draw has to accept a repeat
        // and still come to an end.
        for (int i = 0; i < 205; i++)
            match.MakeCharacter<NPC>("bot " + i, new Vector3(i, 0f, 0f), skins: 13);
        match.Open();
        match.Frames(1);

        // Distinct on the list as well, because the handle that stands in both halves can count
        // only once.
        Assert.Equal(NPC.nameList!.Distinct().Count(), Character.Characters.Select(c => c.showName).Distinct().Count());
    }

    [Fact]
    public void The_debug_pass_outlines_the_corridor_to_each_goal_green_to_the_enemy_grey_to_the_marker_and_nothing_for_the_dead()
    {
        var bot = Bot("bot", Vector3.Zero);
        // Size level 8 has a whole cube root, 2, which gives the corridor the plain half width of
        // 0.4 used in AssertCorridor.
        bot.scale = 8f;
        var enemy = Bot("enemy", new Vector3(0f, 0f, 4f));
        var marker = stage.Make("marker");
        marker.Transform.Position = new Vector3(3f, 0f, 0f);
        stage.Open();
        stage.Frames(1);
        var lines = stage.World.Graphics.DebugLines;
        // Switched on before the first pass, as the assertions read the lines collected there.
        lines.Enabled = true;

        AssertCorridor(bot, enemy.Object, Color.Green);

        bot.navigatePoint = marker;
        AssertCorridor(bot, marker, Color.Grey);

        stage.Frames(1);
        // Given again after the frame, so that the bot surely has a goal and the missing lines
        // must come from its being dead.
        bot.navigatePoint = marker;
        bot.alive = false;
        stage.World.RunDebugPass();
        var at = bot.Transform.Position;
        // Corridor lines start 0.4 to the side of their bot, so a radius of 0.5 catches this bot's
        // and leaves out those of the enemy some way off.
        Assert.DoesNotContain(lines.Lines.ToArray(), l => Vector3.Distance(l.From, at) < 0.5f);
    }

    /// <summary>Gives the bot this one goal and checks the two lines of the debug pass: the corridor a fifth of the body factor wide each side.</summary>
    private void AssertCorridor(NPC bot, SceneObject goal, Color colour)
    {
        // The frame runs before the goals are set, so that whatever the bot picks for itself in it
        // is overwritten and the pass sees exactly one goal.
        stage.Frames(1);
        // A goal that carries a Character is taken as the enemy, anything else as a marker; the
        // other field is cleared so that two lines are drawn and not four.
        bool enemy = goal.Get<Character>() is not null;
        bot.enemy = enemy ? goal : null;
        bot.navigatePoint = enemy ? null : goal;
        stage.World.RunDebugPass();

        // Read after the frame, since the bot may have moved in it.
        var from = bot.Transform.Position;
        var to = goal.Transform.Position;
        var d = Vector3.Normalize(to - from);
        // Size level 8: ∛8 / 5 = 0.4 to either side of the line.
        var side = new Vector3(-d.Z, d.Y, d.X) * 0.4f;
        // Only this bot's lines: the other bot may have goals of its own.
        var drawn = stage.World.Graphics.DebugLines.Lines.ToArray().Where(l => Vector3.Distance(l.From, from) < 0.5f).ToArray();
        Assert.Equal(2, drawn.Length);
        Assert.All(drawn, l => Assert.Equal(colour, l.Color));
        Assert.Contains(drawn, l => Vector3.Distance(l.From, from + side) < 1e-4f && Vector3.Distance(l.To, to + side) < 1e-4f);
        Assert.Contains(drawn, l => Vector3.Distance(l.From, from - side) < 1e-4f && Vector3.Distance(l.To, to - side) < 1e-4f);
    }
}
