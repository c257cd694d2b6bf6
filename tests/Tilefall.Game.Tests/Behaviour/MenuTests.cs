/*
 * Runs the menu scene of the real game through ArenaRun and looks at where its play button leads
 * and what its app services check logs. ArenaAfterPlay starts a fresh game for each seed, so the
 * arena chosen depends on nothing left over from an earlier run.
 */
using Tilefall.Engine.Ads;
using Tilefall.Engine.AppCheck;
using Tilefall.Engine.Ui;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

public sealed class MenuTests
{
    private static readonly ulong[] Seeds = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];

    [Fact]
    public void The_menus_play_button_opens_each_arena_of_the_build_list_as_the_seed_varies()
    {
        // Distinct and sorted on both sides, so that neither repeats nor the order of the seeds
        // matter.
        var opened = Seeds.Select(ArenaAfterPlay).Distinct().Order();

        Assert.Equal(Shipped.Arenas.Order(), opened);
    }

    [Fact]
    public void A_seed_opens_the_same_arena_every_time()
    {
        var first = Seeds.Select(ArenaAfterPlay).ToList();
        var again = Seeds.Select(ArenaAfterPlay).ToList();

        Assert.Equal(first, again);
    }

    /// <summary>The build index the menu's play button opens in a fresh game started with this seed.</summary>
    private static int ArenaAfterPlay(ulong seed)
    {
        using var run = new ArenaRun(seed);
        run.Load(0);
        run.Seconds(0.1f);
        var play = run.World.Find("play button")!.Get<UiButton>()!;

        Assert.True(play.Press());
        // The menu fades out before the arena loads.
        run.Seconds(0.5f);

        Assert.Empty(run.Problems);
        return run.World.Scenes.CurrentIndex;
    }

    [Fact]
    public void The_menu_starts_the_app_services_check_and_a_poor_answer_is_logged()
    {
        using var run = new ArenaRun(1);
        // Set before the load, since the menu starts the check as it comes up and would otherwise
        // get the default answer.
        run.World.AppServices.Result = DependencyStatus.Missing;
        run.Load(0);

        run.Seconds(0.1f);

        Assert.Equal(0, run.World.AppServices.PendingChecks);
        Assert.Equal(["error: App services: could not resolve all dependencies: Missing"], run.Problems);
    }
}
