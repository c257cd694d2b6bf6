/*
 * Checks the player's part in a match: skin, points, end panel, ranking, leaderboard and steering
 * by drag. The constructor puts a progress store with seven skins and the global settings on a
 * fresh stage. A usual test calls Arena first, adds bots or a board, opens the stage and runs one
 * frame, then changes sizes or drops characters and steps again to see the result. Size stands for
 * kills, and a character moved to y = -3 falls out of the match in the next steps. The last two
 * tests use a bare Player without a stage.
 */
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Input;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Ui;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Panels;
using Tilefall.Game.Progress;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

public sealed class PlayerTests : IDisposable
{
    private const float Step = 0.02f;

    private readonly Stage stage = new();
    private readonly cGamePlay progress;
    private readonly global settings;

    public PlayerTests()
    {
        // The order of the names matters: the first is the skin that an unknown name falls back
        // to, and the player's textures are listed in this order.
        progress = stage.World.NewStore(Skins.Named("origin", "comcom", "green", "red", "blue", "gold", "pink"));
        settings = stage.Make<global>("global");
    }

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Must run before the stage opens. The panel starts inactive, so finding it active later
    /// proves that the match ended, and each label holds a dash, so a label the player leaves alone
    /// can be told from one it writes.
    /// </summary>
    private (Player Player, SceneObject Panel) Arena()
    {
        var player = stage.MakeCharacter<Player>("player", Vector3.Zero);
        var panel = stage.Make("end panel");
        panel.SetActive(false);
        foreach (var label in new[] { "nRank", "nKill", "nTotalPoint", "record" })
            stage.Make(label, panel).Add<UiText>().text = "-";
        player.gameOverUI = panel;
        return (player, panel);
    }

    [Fact]
    public void The_player_wears_the_stored_skin_gathers_the_unlocked_textures_and_opens_with_one_of_three_messages()
    {
        progress.unlockSkin("pink");
        progress.SkinName = "green";
        var (player, _) = Arena();
        stage.Open();
        stage.Frames(1, Step);

        // Exactly one skin may have its container active, and that skin's renderer has a material
        // of its own, so giving it the texture does not touch a shared one.
        var worn = Assert.Single(player.m_lst_skin, s => s.m_go_contain!.ActiveSelf);
        Assert.Equal("green", worn.m_tex!.Name);
        Assert.Same(worn.m_tex, worn.m_render!.OwnMaterial.MainTexture);
        Assert.True(worn.m_render.HasOwnMaterial);
        Assert.Single(player.m_lst_skin, s => s.m_render!.Object.ActiveSelf);
        // Only pink was unlocked by hand and green was stored as the worn skin; origin and comcom
        // are there without either. The list follows the catalogue, not the order of unlocking.
        Assert.Equal(["origin", "comcom", "green", "pink"], player.textures.Select(t => t.Name));
        Assert.Contains(Assert.Single(player.Inbox()), new[] { "1", "2", "3" });
    }

    [Fact]
    public void A_stored_skin_the_player_lacks_falls_back_to_the_first_skin()
    {
        progress.SkinName = "ghost";
        var (player, _) = Arena();
        stage.Open();
        stage.Frames(1, Step);

        // The store has no skin named ghost, so the index settles on 0 and the player still wears
        // something.
        Assert.Equal(0, player.getSkinIndex());
        Assert.Equal("origin", Assert.Single(player.m_lst_skin, s => s.m_go_contain!.ActiveSelf).m_tex!.Name);
    }

    /// <summary>
    /// Kills are read from the size: each whole level above 1 is one kill. A win at size 4 pays 3 ×
    /// 10 + 100 = 130, a loss at size 3 adds 20 to 40, and 2.5 counts as a single kill and pays 10.
    /// </summary>
    [Theory]
    // size level, whether the player outlives the last bot, points before → points after
    [InlineData(4f, true, 0, 130)]
    [InlineData(1f, true, 25, 125)]
    [InlineData(3f, false, 40, 60)]
    [InlineData(1f, false, 7, 7)]
    [InlineData(2.5f, false, 0, 10)]
    public void The_match_pays_ten_points_a_kill_and_a_hundred_more_for_a_win_exactly_once(float scale, bool wins, int before, int after)
    {
        progress.Point = before;
        var (player, panel) = Arena();
        var bot = stage.MakeCharacter<Character>("bot", new Vector3(4f, 0f, 0f));
        stage.Open();
        stage.Frames(1, Step);
        player.scale = scale;
        (wins ? bot : player).Transform.Position = new Vector3(0f, -3f, 0f);

        // The match ends early in these ten frames. The rest are there to show a second payment,
        // which would push the total past the expected value.
        stage.Frames(10, Step);

        Assert.Equal(after, progress.Point);
        Assert.Equal(after, stage.Store.GetInt("point"));
        Assert.True(panel.ActiveSelf);
        Assert.False(player.Object.ActiveSelf);
        Assert.Equal(wins, player.alive);
        Assert.Equal(wins ? "win" : "end", player.Inbox()[^1]);
    }

    [Fact]
    public void The_player_alone_in_the_arena_never_wins()
    {
        var (player, panel) = Arena();
        stage.Open();
        // With no bot in the arena there is no last rival to outlive, so twenty frames must pass
        // without a win, an end panel or any points written to the store.
        stage.Frames(20, Step);

        Assert.True(player.Object.ActiveSelf);
        Assert.False(panel.ActiveSelf);
        Assert.False(stage.Store.HasKey("point"));
    }

    [Fact]
    public void When_the_player_and_the_last_bot_fall_in_one_step_the_match_is_a_loss()
    {
        progress.Point = 0;
        var (player, _) = Arena();
        var bot = stage.MakeCharacter<Character>("bot", new Vector3(4f, 0f, 0f));
        stage.Open();
        stage.Frames(1, Step);
        player.scale = 2f;
        player.Transform.Position = new Vector3(0f, -3f, 0f);
        bot.Transform.Position = new Vector3(4f, -3f, 0f);

        // Both are below the floor in the same step. Size 2 still pays its one kill, 10 points,
        // but the 100 for a win must not be added, and the only closing message is the one for a
        // loss.
        stage.Frames(5, Step);

        Assert.False(player.alive);
        Assert.False(bot.alive);
        Assert.Equal(10, progress.Point);
        Assert.DoesNotContain("win", player.Inbox());
        Assert.Single(player.Inbox(), m => m == "end");
    }

    [Fact]
    public void Every_step_keeps_the_characters_in_rank_order()
    {
        var (player, _) = Arena();
        var small = stage.MakeCharacter<Character>("small", new Vector3(4f, 0f, 0f));
        var big = stage.MakeCharacter<Character>("big", new Vector3(-4f, 0f, 0f));
        var dead = stage.MakeCharacter<Character>("dead", new Vector3(8f, 0f, 0f));
        stage.Open();
        stage.Frames(1, Step);
        big.scale = 3f;
        // The fallen character is by far the largest, which shows that being alive counts before
        // size: it still ranks last, behind the living at size 1.
        dead.scale = 30f;
        dead.Transform.Position = new Vector3(8f, -3f, 0f);

        stage.Frames(2, Step);

        Assert.Equal([big, player, small, dead], Character.Characters);
        Assert.True(big.Crown().ActiveSelf);
    }

    /// <summary>
    /// Looks only at direct children of the panel. Single throws if the name is missing or appears
    /// twice.
    /// </summary>
    private static string Label(SceneObject panel, string name) =>
        panel.Transform.Children.Single(c => c.Object.Name == name).Object.Get<UiText>()!.text;

    [Fact]
    public void A_win_with_three_kills_fills_the_end_panel()
    {
        var (player, panel) = Arena();
        var bot = stage.MakeCharacter<Character>("bot", new Vector3(4f, 0f, 0f));
        stage.Open();
        stage.Frames(1, Step);
        player.scale = 4f;
        bot.Transform.Position = new Vector3(4f, -3f, 0f);

        stage.Frames(3, Step);

        // Size 4 gives three kills, and the total shown is the one after payment: 30 for the kills
        // and 100 for the win.
        Assert.Equal("1", Label(panel, "nRank"));
        Assert.Equal("3", Label(panel, "nKill"));
        Assert.Equal("130", Label(panel, "nTotalPoint"));
        Assert.Equal("win", Label(panel, "record"));
        Assert.True(player.alive);
    }

    [Fact]
    public void A_death_ranks_the_player_one_past_the_living_and_leaves_the_record_alone()
    {
        var (player, panel) = Arena();
        var bots = Enumerable.Range(0, 10).Select(i => stage.MakeCharacter<Character>($"bot {i}", new Vector3(3f * (i + 1), 0f, 0f))).ToList();
        stage.Open();
        stage.Frames(1, Step);
        foreach (var bot in bots.Take(6))
            bot.Transform.Position = new Vector3(bot.Transform.Position.X, -3f, 0f);
        // The six bots get a step of their own, so they are out before the player falls. Four are
        // still alive then, which makes the player fifth.
        stage.Frames(1, Step);
        player.Transform.Position = new Vector3(0f, -3f, 0f);

        stage.Frames(2, Step);

        Assert.False(player.alive);
        Assert.Equal(4, Character.Characters.Count(c => c.alive));
        Assert.Equal("5", Label(panel, "nRank"));
        Assert.Equal("0", Label(panel, "nKill"));
        Assert.Equal("0", Label(panel, "nTotalPoint"));
        // The dash from Arena is still there, so a loss does not write this label.
        Assert.Equal("-", Label(panel, "record"));
    }

    /// <summary>
    /// There are eleven characters, the player and ten bots. Eight rows are all filled, of fourteen
    /// only the first eleven are written, and a board without rows must cause no error.
    /// </summary>
    [Theory]
    [InlineData(8, 8)]
    [InlineData(14, 11)]
    [InlineData(0, 0)]
    public void The_leaderboard_rows_after_the_twelfth_child_show_the_ranking_in_gold_grey_and_green(int rows, int written)
    {
        var (player, _) = Arena();
        var board = stage.Make("leaderboard");
        // The children before FirstRankRow belong to the board itself and must keep their text,
        // which the last check of the test confirms.
        for (int i = 0; i < Player.FirstRankRow; i++)
            stage.Make($"decoration {i}", board).Add<UiText>().text = "deco";
        var texts = Enumerable.Range(0, rows).Select(i => stage.Make($"row {i}", board).Add<UiText>()).ToList();
        texts.ForEach(t => t.text = "old");
        player.billbordUI = board;
        var bots = Enumerable.Range(0, 10).Select(i => stage.MakeCharacter<Character>($"bot {i:00}", new Vector3(3f * (i + 1), 0f, 0f))).ToList();
        stage.Open();
        stage.Frames(1, Step);
        bots[5].scale = 2f;
        player.scale = 2f;

        stage.Frames(1, Step);

        // bot 05 and the player share size 2 and lead, with the bot ahead in the tie. The other
        // nine follow at size 1 in the order of their numbers.
        var expected = new[] { "bot 05", "player", "bot 00", "bot 01", "bot 02", "bot 03", "bot 04", "bot 06", "bot 07", "bot 08", "bot 09" };
        for (int i = 0; i < rows; i++)
        {
            if (i >= written)
            {
                Assert.Equal("old", texts[i].text);
                continue;
            }
            Assert.Equal(expected[i], texts[i].text);
            // The player's own colour goes before the colour of the place: row 1 is green although
            // it is among the first three. Rows 0 and 2 are gold and those from 3 on grey.
            var colour = i == 1 ? new Color(0f, 1f, 0f) : i < 3 ? new Color(1f, 0.75f, 0f) : new Color(0.5f, 0.5f, 0.5f);
            Assert.Equal(colour, texts[i].color);
        }
        Assert.All(board.Transform.Children.Take(Player.FirstRankRow), c => Assert.Equal("deco", c.Object.Get<UiText>()!.text));
    }

    /// <summary>A board as the arenas' shared one is: twelve children of its own (one the own-place card), then eight rank rows with a place beside each.</summary>
    private (SceneObject Own, UiText OwnNumber, UiText OwnName, List<UiText> Places) PlacedBoard(Player player)
    {
        var board = stage.Make("leaderboard");
        var own = stage.Make("own place", board);
        own.SetActive(false);
        var ownNumber = stage.Make<UiText>("place", own);
        var ownName = stage.Make<UiText>("name", own);
        // Starts at 1 because the own-place card is already the first child, so the rank rows
        // still begin at index FirstRankRow.
        for (int i = 1; i < Player.FirstRankRow; i++)
            stage.Make($"reserved {i}", board);
        var places = new List<UiText>();
        for (int i = 0; i < 8; i++)
        {
            var row = stage.Make($"rank {i + 1}", board);
            row.Add<UiText>();
            // The place is a child of its row, so a test can get from a place to the name beside
            // it through the parent.
            places.Add(stage.Make<UiText>("place", row));
            places[i].text = $"{i + 1}";
        }
        var writer = board.Add<LeaderboardPlaces>();
        (writer.ownPlace, writer.ownPlaceNumber, writer.ownPlaceName) = (own, ownNumber, ownName);
        player.billbordUI = board;
        return (own, ownNumber, ownName, places);
    }

    private List<Character> Bots(int count, float scale = 1f)
    {
        // Opens the stage, so the player and its board have to be set up before this is called.
        // The sizes are set after the first frame, so a caller needs another frame before the
        // ranking shows them.
        var bots = Enumerable.Range(0, count).Select(i => stage.MakeCharacter<Character>($"bot {i:00}", new Vector3(3f * (i + 1), 0f, 0f))).ToList();
        stage.Open();
        stage.Frames(1, Step);
        bots.ForEach(b => b.scale = scale);
        return bots;
    }

    /// <summary>
    /// Changes only the height; the character counts as fallen once a frame has run.
    /// </summary>
    private void Drop(Character c) => c.Transform.Position = new Vector3(c.Transform.Position.X, -3f, 0f);

    [Fact]
    public void Ranked_last_of_thirteen_the_player_finds_its_place_under_the_rows_and_once_it_has_fallen_its_row_at_its_place()
    {
        var (player, panel) = Arena();
        var (own, ownNumber, ownName, places) = PlacedBoard(player);
        // Twelve bots at size 2 stand ahead of the player at size 1. It is thirteenth, beyond the
        // eight rows, so only the own-place card can show it.
        var bots = Bots(12, scale: 2f);
        stage.Frames(1, Step);

        Assert.True(own.ActiveSelf);
        Assert.Equal(("13", "player"), (ownNumber.text, ownName.text));
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8"], places.Select(p => p.text));
        Assert.Equal(new Color(1f, 0.75f, 0f), places[0].color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), places[7].color);

        // Five of the larger fall first; then the player: it finishes eighth, behind the seven still standing and
        // ahead of the five that fell before it, whatever their size, so its row is the eighth.
        bots.Take(5).ToList().ForEach(Drop);
        stage.Frames(1, Step);
        Drop(player);
        stage.Frames(2, Step);

        Assert.False(player.alive);
        Assert.Equal("8", Label(panel, "nRank"));
        // Eighth place has a row of its own, so the card is hidden again.
        Assert.False(own.ActiveSelf);
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8"], places.Select(p => p.text));
        Assert.Equal("player", places[7].Transform.Parent!.Object.Get<UiText>()!.text);
        Assert.Equal(new Color(0f, 1f, 0f), places[7].color);
    }

    [Fact]
    public void The_fallen_rank_in_the_order_they_fell_the_latest_first_each_row_numbered_by_its_place()
    {
        var (player, panel) = Arena();
        var (own, _, _, places) = PlacedBoard(player);
        var bots = Bots(5);
        // Bots fall one a step, the small before the large: the board does not go by size once they are out.
        bots[3].scale = 3f;
        // One frame per bot gives each fall its own step and so a clear order. The player falls
        // last, behind bot 01 and bot 02, which still stand, and so takes third place. bot 03 fell
        // first and comes last in spite of its size of 3.
        foreach (var i in new[] { 3, 0, 4 })
        {
            Drop(bots[i]);
            stage.Frames(1, Step);
        }
        Drop(player);
        stage.Frames(2, Step);

        Assert.Equal("3", Label(panel, "nRank"));
        var names = places.Take(6).Select(p => p.Transform.Parent!.Object.Get<UiText>()!.text).ToList();
        Assert.Equal(["bot 01", "bot 02", "player", "bot 04", "bot 00", "bot 03"], names);
        Assert.Equal(["1", "2", "3", "4", "5", "6"], places.Take(6).Select(p => p.text));
        Assert.Equal(new Color(0f, 1f, 0f), places[2].color);
        Assert.False(own.ActiveSelf);
    }

    [Fact]
    public void A_pointer_drag_through_the_engine_gestures_steers_the_player()
    {
        var (player, _) = Arena();
        player.Object.Add<GestureReceiver>();
        // A high turn speed lets the player face its new heading within the two frames that follow
        // the drag.
        settings.turnSpeed = 100f;
        stage.Open();
        stage.Frames(1, Step);
        var feed = stage.World.Input.Feed;

        feed.PointerDown(new Vector2(300f, 300f));
        stage.Frames(1, Step);
        feed.PointerMove(new Vector2(300f, 150f));
        stage.Frames(2, Step);

        // The finger ends 150 pixels from where it went down, so the anchor is pulled 50 pixels
        // after it, from 300 to 250.
        Assert.Equal(new Vector2(300f, 250f), player.ctlPos);
        Assert.Equal(0f, player.targetDirection.X, 5);
        Assert.Equal(-1f, player.targetDirection.Y, 5);
        Assert.True(player.Transform.Forward.Z < -0.99f);
        feed.PointerUp(new Vector2(300f, 150f));
        stage.Frames(1, Step);
        // Lifting the finger does not clear the heading; the player keeps going the way it was
        // last steered.
        Assert.Equal(-1f, player.targetDirection.Y, 5);
    }

    [Theory]
    // anchor, where the finger went, how far it moved since the last event → heading, anchor afterwards
    [InlineData(100f, 100f, 250f, 100f, 150f, 0f, 1f, 0f, 150f, 100f)] // 150 px right: the anchor follows 50 px
    [InlineData(100f, 100f, 160f, 180f, 10f, 0f, 0.6f, 0.8f, 100f, 100f)] // exactly 100 px away: the anchor stays
    [InlineData(0f, 0f, 0f, -300f, 5f, 0f, 0f, -1f, 0f, -200f)] // screen down is world −z
    public void Dragging_points_the_heading_from_the_anchor_to_the_finger_and_the_anchor_trails_by_at_most_100_pixels(
        float anchorX, float anchorY, float fingerX, float fingerY, float movedX, float movedY,
        float headingX, float headingY, float afterX, float afterY)
    {
        var player = new Player();
        player.FingerDown(new Vector2(anchorX, anchorY));

        // The heading comes from the finger's place relative to the anchor, not from the last
        // movement. In the second row the finger moved (10, 0), yet the offset (60, 80) over its
        // length of 100 gives (0.6, 0.8).
        player.Drag(new Vector2(movedX, movedY), new Vector2(fingerX, fingerY));

        Assert.Equal(headingX, player.targetDirection.X, 5);
        Assert.Equal(headingY, player.targetDirection.Y, 5);
        Assert.Equal(afterX, player.ctlPos.X, 4);
        Assert.Equal(afterY, player.ctlPos.Y, 4);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.6f, 0.8f)]
    [InlineData(0f, 0f)]
    public void A_drag_of_one_pixel_or_less_changes_nothing(float movedX, float movedY)
    {
        var player = new Player();
        player.FingerDown(new Vector2(10f, 10f));
        // The finger is 390 pixels from the anchor, so a drag that counted would turn the heading
        // to the right and pull the anchor along. The move (0.6, 0.8) is exactly one pixel long
        // and shows that the limit itself is still ignored. The expected (0, 1) is the heading a
        // new player starts with.
        player.Drag(new Vector2(movedX, movedY), new Vector2(400f, 10f));
        Assert.Equal(new Vector2(0f, 1f), player.targetDirection);
        Assert.Equal(new Vector2(10f, 10f), player.ctlPos);
    }
}
