using Tilefall.Engine.Core;
using Tilefall.Game.Hosting;

namespace Tilefall.Game.Progress;

/// <summary>Switches the host sets for a world from its command line before the first scene loads.</summary>
public static class GameOptions
{
    /// <summary>
    /// Development keys in the running world: A grants 999999 points and B deletes every stored key. Off unless the
    /// game runs with <c>--dev</c>, so a stray key press can never wipe a player's progress.
    /// </summary>
    public static bool DevKeys
    {
        get => World.Running is { } world && DevKeysIn(world);
        set => SetDevKeys(GameWorlds.Running, value);
    }

    /// <summary>Whether <paramref name="world"/> answers the development keys.</summary>
    public static bool DevKeysIn(World world) => world.FindResource<Switches>()?.DevKeys == true;

    /// <summary>Turns the development keys of <paramref name="world"/> on or off.</summary>
    public static void SetDevKeys(World world, bool on) => world.Resource<Switches>().DevKeys = on;

    /// <summary>A world's switches.</summary>
    private sealed class Switches
    {
        public bool DevKeys;
    }
}
