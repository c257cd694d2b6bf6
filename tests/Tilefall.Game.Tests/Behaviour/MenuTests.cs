using Tilefall.Engine.Ads;
using Tilefall.Engine.Rendering;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

public sealed class MenuTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void The_menus_play_button_opens_one_of_the_three_arenas(ulong seed)
    {
        using var run = new ArenaRun(seed, data);
        run.Load(0);
        run.Seconds(0.1f);
        var play = run.World.Find("play button")!.Get<UiButton>()!;

        Assert.True(play.Press());
        run.Seconds(0.1f);

        Assert.InRange(run.World.Scenes.CurrentIndex, 1, 3);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void The_menu_starts_the_app_services_check_and_a_poor_answer_is_logged()
    {
        using var run = new ArenaRun(1, data);
        run.World.AppServices.Result = DependencyStatus.Missing;
        run.Load(0);

        run.Seconds(0.1f);

        Assert.Equal(0, run.World.AppServices.PendingChecks);
        Assert.Equal(["error: App services: could not resolve all dependencies: Missing"], run.Problems);
    }
}
