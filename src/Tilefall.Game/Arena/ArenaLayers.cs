using Tilefall.Engine.Bodies;
using Tilefall.Engine.Core;

namespace Tilefall.Game.Arena;

/// <summary>
/// The physics layers the arena uses, by their names in the content folder's physics-layers.yaml: the floor (found
/// by rays straight down), what blocks the bots' sight and path rays, and a character's layer with floor beneath
/// it and without. A name the file does not give is a layer no ray finds and no character takes (the world's
/// set-up says which are missing).
/// </summary>
public readonly record struct ArenaLayers(int FloorMask, int SightMask, int OnFloor, int OffFloor)
{
    public const string FloorName = "floor";
    public const string SightName = "sight";
    public const string CharacterName = "character";
    public const string DefaultName = "default";

    /// <summary>The names the arena looks layers up by.</summary>
    public static IReadOnlyList<string> Names { get; } = [FloorName, SightName, CharacterName, DefaultName];

    /// <summary>The layers of <paramref name="world"/>'s settings; looked up when a character comes into being, never per step.</summary>
    public static ArenaLayers Of(World world)
    {
        var layers = world.Settings<PhysicsLayers>();
        return new ArenaLayers(Mask(layers, FloorName), Mask(layers, SightName), Layer(layers, CharacterName), Layer(layers, DefaultName));
    }

    private static int Mask(PhysicsLayers layers, string name) => layers.LayerNamed(name) is int layer and >= 0 ? 1 << layer : 0;

    private static int Layer(PhysicsLayers layers, string name) => Math.Max(0, layers.LayerNamed(name));
}
