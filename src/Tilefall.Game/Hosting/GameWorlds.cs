using Tilefall.Engine.Core;

namespace Tilefall.Game.Hosting;

/// <summary>
/// Where the game's static names for per-world state (<c>Character.Characters</c>, <c>global.instance</c> …) look:
/// the world running on this thread. Code with a world in hand asks that world instead.
/// </summary>
internal static class GameWorlds
{
    /// <summary>The world running on this thread.</summary>
    /// <exception cref="InvalidOperationException">No world is made or running on this thread.</exception>
    public static World Running => World.Running
        ?? throw new InvalidOperationException("No world runs on this thread: the game's shared lists belong to a world; make one, or ask a world you hold.");
}
