using Tilefall.Engine.Rendering;
using Tilefall.Game.Arena;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Regression;

/// <summary>
/// The end panel's buttons call the player, whose object is switched off once the match is over; a button that
/// only reached active objects left the player stuck on the end panel.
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

    [Theory]
    [InlineData("menu button", 0)]
    [InlineData("next button", 0)]
    public void A_button_of_the_end_panel_leaves_the_arena_after_the_player_is_out(string button, int expectedScene)
    {
        run.Load(1);
        run.PastGetReady();
        run.Seconds(1f);
        var player = Character.Characters.OfType<Player>().Single();
        player.ondie();
        run.Seconds(0.5f);
        Assert.False(player.Object.ActiveInHierarchy);

        var press = run.World.Objects.Single(o => o.Name == button && o.ActiveInHierarchy).Get<UiButton>()!;
        Assert.True(press.Press());
        run.Seconds(0.1f);

        Assert.Equal(expectedScene, run.World.Scenes.CurrentIndex);
    }
}
