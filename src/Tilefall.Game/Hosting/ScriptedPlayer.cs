using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Game.Arena;

namespace Tilefall.Game.Hosting;

/// <summary>
/// Steers an arena's player as a scripted player would, in matches nobody plays by hand (simulated matches,
/// screenshots): every frame it heads for the middle of the floor tiles that have not started to shake.
/// </summary>
public sealed class ScriptedPlayer
{
    private readonly Player player;
    private readonly List<BrickFall> tiles;

    private ScriptedPlayer(Player player, List<BrickFall> tiles)
    {
        this.player = player;
        this.tiles = tiles;
    }

    /// <summary>The player of the scene loaded in <paramref name="world"/>, with its floor's tiles; null when the scene has no player.</summary>
    public static ScriptedPlayer? Of(World world)
    {
        if (world.FindFirst<Player>() is not { } player)
            return null;
        var tiles = new List<BrickFall>();
        world.FindAll(tiles);
        return new ScriptedPlayer(player, tiles);
    }

    /// <summary>This frame's steering, while the player is alive.</summary>
    public void Steer()
    {
        if (player.alive)
            SteerToFloorMiddle(player, tiles);
    }

    /// <summary>Heads for the middle of the tiles that are still at rest; once every tile shakes, keeps its heading.</summary>
    public static void SteerToFloorMiddle(Player player, List<BrickFall> tiles)
    {
        var sum = Vector3.Zero;
        int count = 0;
        foreach (var tile in tiles)
        {
            if (tile.fallingTime > 0f)
            {
                sum += tile.Transform.Position;
                count++;
            }
        }
        if (count == 0)
            return;
        var toward = sum / count - player.Transform.Position;
        var heading = new Vector2(toward.X, toward.Z);
        // Close to the middle the character circles rather than turning on the spot.
        if (heading.Length() > 0.5f)
            player.targetDirection = Vector2.Normalize(heading);
    }
}
