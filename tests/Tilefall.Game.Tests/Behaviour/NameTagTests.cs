using System.Numerics;
using System.Text.RegularExpressions;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Game.Arena;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

public sealed partial class NameTagTests : IDisposable
{
    private readonly Stage stage = new();

    public NameTagTests()
    {
        stage.Make<global>("global");
        var eye = stage.Make<Camera>("camera");
        eye.Transform.Position = Vector3.Zero;
    }

    public void Dispose() => stage.Dispose();

    [GeneratedRegex("^[A-Za-z0-9_$-]{3,25}$")]
    private static partial Regex Handle();

    private NPC Bot(string name, Vector3 at) => stage.MakeCharacter<NPC>(name, at, skins: 13);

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
        Assert.Equal(["Tofu_Warrior"], names[..100].Intersect(names[100..]));

        using var next = new Stage(seed: 7);
        next.Make<global>("global");
        var c = next.MakeCharacter<NPC>("c", Vector3.Zero, skins: 13);
        next.Open();
        next.Frames(1);
        Assert.Same(names, NPC.nameList);
        Assert.Contains(c.showName, names);
    }

    [Fact]
    public void The_tag_is_white_30_point_text_centred_with_its_bottom_edge_70_pixels_above_the_bot_until_the_rank_label_shows()
    {
        var bot = Bot("bot", new Vector3(0f, 0f, 10f));
        var rank = stage.Make("nRank");
        rank.SetActive(false);
        stage.Open();
        stage.Frames(1);
        var overlay = stage.World.Graphics.Overlay;
        overlay.Color = Color.Red;

        var tag = Assert.Single(Tags().ToArray());

        Assert.Equal(bot.showName, tag.Text);
        Assert.Equal(30, tag.FontSize);
        Assert.Equal(30, overlay.DefaultStyle.FontSize);
        Assert.Equal(Color.White, tag.Color);
        var size = overlay.Measure(bot.showName);
        // Straight ahead of the camera: the screen centre (640, 360), lifted 70 pixels, in top-down overlay pixels.
        Assert.Equal(640f - size.X / 2f, tag.Rect.X, 3);
        Assert.Equal(720f - 430f, tag.Rect.YMax, 3);
        Assert.Equal(size, tag.Rect.Size);

        rank.SetActive(true);
        stage.Frames(1);
        Assert.Empty(Tags().ToArray());
    }

    [Fact]
    public void Every_living_bot_draws_a_tag_and_a_dead_one_none_nor_the_player()
    {
        stage.World.NewStore(Skins.Named("origin", "comcom", "green", "red", "blue", "gold", "pink"));
        var player = stage.MakeCharacter<Player>("player", new Vector3(0f, 0f, 12f));
        player.gameOverUI = stage.Make("end panel");
        var a = Bot("a", new Vector3(-2f, 0f, 10f));
        var b = Bot("b", new Vector3(2f, 0f, 10f));
        stage.Open();
        stage.Frames(1);
        Assert.Equal(2, Tags().Length);

        b.ondie();
        stage.Frames(1);
        Assert.Equal([a.showName], Tags().ToArray().Select(t => t.Text));
    }

    [Fact]
    public void The_debug_pass_outlines_the_corridor_to_each_goal_green_to_the_enemy_grey_to_the_marker_and_nothing_for_the_dead()
    {
        var bot = Bot("bot", Vector3.Zero);
        bot.scale = 8f;
        var enemy = Bot("enemy", new Vector3(0f, 0f, 4f));
        var marker = stage.Make("marker");
        marker.Transform.Position = new Vector3(3f, 0f, 0f);
        stage.Open();
        stage.Frames(1);
        var lines = stage.World.Graphics.DebugLines;
        lines.Enabled = true;

        AssertCorridor(bot, enemy.Object, Color.Green);

        bot.navigatePoint = marker;
        AssertCorridor(bot, marker, Color.Grey);

        stage.Frames(1);
        bot.navigatePoint = marker;
        bot.alive = false;
        stage.World.RunDebugPass();
        var at = bot.Transform.Position;
        Assert.DoesNotContain(lines.Lines.ToArray(), l => Vector3.Distance(l.From, at) < 0.5f);
    }

    /// <summary>Gives the bot this one goal and checks the two lines of the debug pass: the corridor a fifth of the body factor wide each side.</summary>
    private void AssertCorridor(NPC bot, SceneObject goal, Color colour)
    {
        stage.Frames(1);
        bool enemy = goal.Get<Character>() is not null;
        bot.enemy = enemy ? goal : null;
        bot.navigatePoint = enemy ? null : goal;
        stage.World.RunDebugPass();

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
