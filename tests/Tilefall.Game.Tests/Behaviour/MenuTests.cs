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
}
