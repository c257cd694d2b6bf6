using Tilefall.Engine.Core;

namespace Tilefall.Game.Replay;

/// <summary>
/// Marks a world that plays a recorded match again (<see cref="MatchPlayback"/> puts it on an object kept across
/// loads): what the live game offers at the end of a match and a replay cannot honour — leaving for another scene, a
/// reward — asks it and stays away (<see cref="HiddenInReplay"/>, <see cref="Panels.DoublePoints"/>).
/// </summary>
public sealed class ShownReplay : Component
{
    public const string ObjectName = "shown replay";

    /// <summary>Whether <paramref name="world"/> plays a recorded match.</summary>
    public static bool In(World world) => world.FindFirst<ShownReplay>() is not null;

    internal static void Mark(World world)
    {
        var holder = world.CreateObject(ObjectName);
        world.KeepAcrossLoads(holder);
        holder.Add<ShownReplay>();
    }
}
