using Tilefall.Engine.Audio;
using Tilefall.Engine.Core;
using Tilefall.Engine.Storage;
using Tilefall.Engine.Ui;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Replay;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Regression;

/// <summary>
/// The end panel's buttons call the player, whose object is switched off once the match is over; a button that
/// only reached active objects left the player stuck on the end panel. Each says where it goes, clicks as it is
/// pressed, and a replay shows none that would load a scene.
/// </summary>
public sealed class EndPanelButtonTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly ArenaRun run;

    public EndPanelButtonTests() => run = new ArenaRun(data: data);

    public void Dispose()
    {
        run.Dispose();
        data.Dispose();
    }

    private Player Lose(int arena)
    {
        run.Load(arena);
        run.PastGetReady();
        run.Seconds(1f);
        var player = Character.Characters.OfType<Player>().Single();
        player.ondie();
        run.Seconds(0.5f);
        Assert.False(player.Object.ActiveInHierarchy);
        return player;
    }

    private SceneObject? Shown(string name) => run.World.Objects.SingleOrDefault(o => o.Name == name && o.ActiveInHierarchy && o.Transform.Parent?.Object.Name == "card");

    [Theory]
    [InlineData(1, "menu button", 0)]
    [InlineData(3, "menu button", 0)]
    [InlineData(3, "next button", 1)]
    public void A_button_of_the_end_panel_leaves_the_arena_after_the_player_is_out_once_its_click_has_played(int arena, string button, int expectedScene)
    {
        var player = Lose(arena);
        var pressed = Shown(button)!;
        var click = player.gameOverUI!.Transform.Children.Single(c => c.Object.Name == "click sound").Object.Get<SoundSource>()!;
        int clicks = click.PlayCount;

        Assert.True(pressed.Get<UiButton>()!.Press());
        Assert.Equal(clicks + 1, click.PlayCount);
        Assert.Equal(arena, run.World.Scenes.CurrentIndex);
        // The button clicks, swells and settles, then calls.
        run.Seconds(0.5f);

        Assert.Equal(expectedScene, run.World.Scenes.CurrentIndex);
    }

    /// <summary>Next goes to the other level: from arenas 1 and 2 (level 1) that is the main menu, which the menu button already says, so next is not shown there.</summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Next_shows_only_where_it_leads_to_another_arena_and_menu_takes_the_middle_where_it_does_not(int arena, bool nextShown)
    {
        Lose(arena);

        Assert.Equal(nextShown, Shown("next button") is not null);
        var menu = Shown("menu button")!.Get<UiRect>()!;
        Assert.Equal(nextShown, menu.position.X > 0f);
        Assert.Equal(nextShown ? 1 : Player.MainMenuIndex, Player.NextScene(global.instance!.level));
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void A_recorded_match_played_again_shows_its_end_panel_without_a_button_that_would_leave_it()
    {
        ShownReplay.Mark(run.World);
        Lose(3);

        Assert.True(run.World.Find("loss headline") is not null);
        foreach (var button in new[] { "replay button", "watch button", "next button", "menu button", "double offer" })
            Assert.Null(Shown(button));
        Assert.Empty(run.Problems);
    }

    /// <summary>Clicks, as the pointer makes them, at the middle of a button on the screen, one frame down and one up.</summary>
    private void ClickAt(SceneObject button)
    {
        var at = UiRect.ScreenRectOf(button).Center;
        run.World.Input.Feed.PointerDown(at);
        run.Host.Run(1);
        run.World.Input.Feed.PointerUp(at);
        run.Seconds(0.5f);
    }

    [Fact]
    public void Back_on_the_menu_from_the_end_panel_the_first_click_is_heard_and_the_language_button_switches_at_once()
    {
        Lose(1);
        ClickAt(Shown("menu button")!);
        Assert.Equal(Player.MainMenuIndex, run.World.Scenes.CurrentIndex);
        run.Seconds(0.5f);

        ClickAt(run.World.Find("language button")!);

        Assert.Equal("english", run.World.Store!.GetString("language"));
        Assert.Equal("Play", run.World.Find("play button")!.Transform.GetChild(0).Object.Get<UiText>()!.text);
    }
}
