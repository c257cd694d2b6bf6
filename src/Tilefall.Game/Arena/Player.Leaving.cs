using Tilefall.Engine.Core;
using System.Globalization;
using Tilefall.Game.Ads;

namespace Tilefall.Game.Arena;

public sealed partial class Player
{
    /// <summary>Build index of the main menu.</summary>
    public const int MainMenuIndex = 0;

    /// <summary>The arenas sit at build indices 1 up to, not including, this.</summary>
    public const int ArenaIndexEnd = 4;

    /// <summary>Every this many replays an interstitial is shown.</summary>
    public const int ReplaysPerInterstitial = 3;

    /// <summary>End panel: a new match in a randomly chosen arena; every third one shows an interstitial first.</summary>
    [SceneCallable]
    public void replay()
    {
        ClearLevel();
        var ads = ADSController.In(World);
        ads.countReplay++;
        World.Log.Write("replay, m_count_replay = " + ads.countReplay.ToString(CultureInfo.InvariantCulture));
        if (ads.countReplay == ReplaysPerInterstitial)
        {
            ads.ShowInterstitial();
            // Reset whether or not one was ready, so the next one comes three replays on.
            ads.countReplay = 0;
        }
        ads.RequestInterstitial(false);
        World.Scenes.Load(World.Random.Range(1, ArenaIndexEnd));
    }

    /// <summary>End panel: the other level — build index 1 from level 0, the main menu from level 1.</summary>
    [SceneCallable]
    public void next()
    {
        ClearLevel();
        World.Scenes.Load(NextScene(global.In(World)!.level));
    }

    /// <summary>The build index the end panel's next goes to from <paramref name="level"/>: 1 from an even level, the main menu from an odd one.</summary>
    public static int NextScene(int level) => (level + 1) % 2;

    /// <summary>End panel: back to the main menu.</summary>
    [SceneCallable]
    public void mainMenu()
    {
        ClearLevel();
        World.Scenes.Load(MainMenuIndex);
    }

    // Before the load, so the next scene's characters and markers register into empty lists.
    private void ClearLevel() => global.In(World)!.clears.RunAll();
}
