/*
 * Plays out what happens when the player leaves an arena by next, mainMenu or replay. Arena builds
 * a small stage over the content of the build list and runs one frame, so the shared static lists
 * hold the scene's components before a test acts. The leaving methods empty those lists at once
 * but only request a scene, and LoadedIndex runs the frame in which the load takes effect. A test
 * that rewrites build.yaml does so before it calls Arena. The ad tests reach the replay counter
 * through ADSController.Instance, which stays the same object across a load.
 */
using System.Numerics;
using Tilefall.Engine.Ads;
using Tilefall.Game.Ads;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

public sealed class LeavingTests : IDisposable
{
    /// <summary>
    /// Kept apart from the stage because one test may build many stages over the same scene list.
    /// </summary>
    private readonly BuildList scenes = new();
    private Stage? stage;

    public void Dispose()
    {
        stage?.Dispose();
        scenes.Dispose();
    }

    /// <summary>An arena after its first frame: settings, the player, a navigation marker and a spawn marker, all registered.</summary>
    private Player Arena(int level = 0, ulong seed = 1)
    {
        // The loops over seeds call this again and again; the stage before must go first, so that
        // its components are out of the static lists when the next arena registers its own.
        stage?.Dispose();
        stage = new Stage(seed, content: scenes.Content);
        stage.World.NewStore(Skins.Named("origin", "comcom", "green", "red", "blue", "gold", "pink"));
        var settings = stage.Make<global>("global");
        settings.level = level;
        settings.spawnNum = 0f;
        var player = stage.MakeCharacter<Player>("player", Vector3.Zero);
        player.gameOverUI = stage.Make("end panel");
        stage.Make<NavigatePoint>("navigate");
        stage.Make<SpawnPoint>("spawn");
        stage.Open();
        stage.Frames(1);
        return player;
    }

    private int LoadedIndex()
    {
        // The load waits for the end of a frame. Read without this frame, the index would still be
        // that of the scene being left.
        stage!.Frames(1);
        return stage.World.Scenes.CurrentIndex;
    }

    [Theory]
    [InlineData("next", 0, 1)]
    [InlineData("next", 1, 0)]
    [InlineData("mainMenu", 0, 0)]
    [InlineData("mainMenu", 1, 0)]
    public void Leaving_empties_the_shared_lists_then_loads_the_scene_of_its_index(string how, int level, int index)
    {
        var player = Arena(level);
        // Checked first, since the emptiness asserted after leaving would prove nothing had the
        // lists never been filled.
        Assert.NotEmpty(Character.Characters);
        Assert.NotEmpty(NavigatePoint.NavigatePoints);
        Assert.NotEmpty(SpawnPoint.SpawnPoints);

        if (how == "next")
            player.next();
        else
            player.mainMenu();

        // Emptied at once, before the load at the end of the frame brings the next scene's components.
        Assert.Empty(Character.Characters);
        Assert.Empty(NavigatePoint.NavigatePoints);
        Assert.Empty(SpawnPoint.SpawnPoints);
        // This call also runs the frame that carries out the load, so the two lookups below see
        // the new scene; placed above it they would still see the arena.
        Assert.Equal(index, LoadedIndex());
        Assert.NotNull(stage!.World.Find($"scene {index}"));
        Assert.Null(stage.World.Find("player"));
    }

    [Fact]
    public void Replay_loads_one_of_the_arenas_each_of_them_over_a_few_seeds()
    {
        var seen = new HashSet<int>();
        // The seeds are fixed, so the result repeats from run to run; 24 of them give each of the
        // three arenas a chance to turn up.
        for (ulong seed = 1; seed <= 24; seed++)
        {
            var player = Arena(seed: seed);
            player.replay();
            Assert.Empty(Character.Characters);
            seen.Add(LoadedIndex());
        }
        Assert.Equal([1, 2, 3], seen.Order());
    }

    [Fact]
    public void The_arenas_replay_and_next_go_to_are_the_build_lists_in_its_order()
    {
        // Arena 1 is the last scene and arena 2 the second: nothing may take the build indices for arena numbers.
        scenes.Write("build.yaml", "scenes:\n  - menu\n  - arena1\n  - arena2\n  - arena3\narenas:\n  - arena3\n  - arena1\n");
        var seen = new HashSet<int>();
        for (ulong seed = 1; seed <= 24; seed++)
        {
            Arena(seed: seed).replay();
            seen.Add(LoadedIndex());
        }
        // From level 0 next goes to the first arena listed, arena3, which is scene 3; from level 1
        // it goes back to the menu, scene 0.
        Arena(level: 0).next();
        int afterLevel0 = LoadedIndex();
        Arena(level: 1).next();
        int afterLevel1 = LoadedIndex();

        Assert.Equal([1, 3], seen.Order());
        Assert.Equal(3, afterLevel0);
        Assert.Equal(0, afterLevel1);
    }

    [Fact]
    public void Replay_with_no_arenas_in_the_build_list_stays_and_says_why()
    {
        scenes.Write("build.yaml", "scenes:\n  - menu\n  - arena1\n");
        var player = Arena();
        int before = stage!.World.Scenes.LoadCount;

        player.replay();

        // The index is dropped; the call is here for its frame. A load wrongly requested by replay
        // would raise LoadCount only then.
        LoadedIndex();
        Assert.Equal(before, stage.World.Scenes.LoadCount);
        Assert.Contains("error: replay: the build list names no arenas", stage.Lines);
    }

    [Theory]
    // replays before, then: whether this one shows an interstitial, the counter after it
    [InlineData(0, false, 1)]
    [InlineData(1, false, 2)]
    [InlineData(2, true, 0)]
    public void Every_third_replay_shows_the_loaded_interstitial_and_resets_the_counter(int before, bool shows, int after)
    {
        var player = Arena();
        var ads = ADSController.Instance;
        // With no loading time the interstitial is ready after the two frames below, which the
        // assertion confirms before the counter is set.
        stage!.World.Ads.LoadSeconds = 0;
        stage.Frames(2);
        Assert.True(ads.interstitialAvailable);
        ads.countReplay = before;

        player.replay();

        Assert.Equal(after, ads.countReplay);
        Assert.Equal(shows, stage.World.Ads.Screen.Interstitial is not null);
        // The line carries the count before any reset: starting from 2 it says 3, although the
        // counter itself ends at 0.
        Assert.Contains($"replay, m_count_replay = {before + 1}", stage.Lines);
        // The controller outlives the arena and keeps its count.
        LoadedIndex();
        Assert.Same(ads, ADSController.Instance);
        Assert.Equal(after, ads.countReplay);
    }

    [Fact]
    public void The_third_replay_with_no_interstitial_ready_shows_none_and_resets_all_the_same_and_every_replay_asks_for_the_next()
    {
        var player = Arena();
        var ads = ADSController.Instance;
        stage!.World.Ads.FailAlways("no fill");
        // Long enough for requests to fail and be logged, so that the replay below meets an ad
        // that is not available.
        stage.Frames(80);
        Assert.False(ads.interstitialAvailable);
        ads.countReplay = 2;
        // Counts the failures logged so far. A higher number after the replay and 80 more frames
        // shows that asking went on.
        int requestsBefore = stage.Lines.Count(l => l.Contains("no fill", StringComparison.Ordinal));

        player.replay();

        Assert.Equal(0, ads.countReplay);
        Assert.Null(stage.World.Ads.Screen.Interstitial);
        Assert.Contains(stage.Lines, l => l.Contains("ShowInterstitial, isLoaded = False", StringComparison.Ordinal));
        stage.Frames(80);
        Assert.True(stage.Lines.Count(l => l.Contains("no fill", StringComparison.Ordinal)) > requestsBefore);
    }
}
