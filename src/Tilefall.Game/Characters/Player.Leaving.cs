using System.Globalization;
using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;
using Tilefall.Game.Ads;
using Tilefall.Game.Arena;

namespace Tilefall.Game.Characters;

public sealed partial class Player
{
    /// <summary>Build index of the main menu.</summary>
    public const int MainMenuIndex = 0;

    /// <summary>Every this many replays an interstitial is shown.</summary>
    public const int ReplaysPerInterstitial = 3;

    /// <summary>End panel: a new match in an arena drawn from the build list's arenas; every third one shows an interstitial first.</summary>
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
        var arenas = World.Scenes.Arenas;
        if (arenas.Count == 0)
        {
            World.Log.Error("replay: the build list names no arenas");
            return;
        }
        World.Scenes.Load(ArenaScene(World.Random.Range(1, arenas.Count + 1)));
    }

    /// <summary>End panel: the other level — arena 1 from level 0, the main menu from level 1.</summary>
    [SceneCallable]
    public void next()
    {
        ClearLevel();
        World.Scenes.Load(ArenaScene(NextScene(global.In(World)!.level)));
    }

    /// <summary>Build index of arena <paramref name="number"/> of the build list's arenas (1 the first); 0 is the main menu.</summary>
    private int ArenaScene(int number)
    {
        var arenas = World.Scenes.Arenas;
        if (number == 0)
            return MainMenuIndex;
        // Past the list: an index the scene director refuses with a line in the log, as any bad index.
        return number <= arenas.Count ? arenas[number - 1] : -1;
    }

    /// <summary>The arena the end panel's next goes to from <paramref name="level"/> (its number in the build list's arenas): the first from an even level, 0, the main menu, from an odd one.</summary>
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
