using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;

namespace Tilefall.Game.Simulation;

/// <summary>
/// The scripted player of headless matches and of steered screenshots: every frame it heads the player for the
/// middle of the floor tiles that have not started to shake, so a match goes on as a player trying to stay
/// would play it.
/// </summary>
public sealed class FloorPilot
{
    private readonly List<BrickFall> tiles = [];
    private readonly Player? player;

    /// <summary>A pilot for the player of the scene <paramref name="world"/> has just loaded (none when it has no player).</summary>
    public FloorPilot(World world)
        : this(world, world.FindFirst<Player>())
    {
    }

    /// <summary>A pilot for <paramref name="player"/>, one of the humans of a party in <paramref name="world"/>.</summary>
    public FloorPilot(World world, Player? player)
    {
        world.FindAll(tiles);
        this.player = player;
    }

    /// <summary>Turns the player toward the middle of the tiles at rest; once every tile shakes, or the player is out, nothing changes.</summary>
    public void Steer()
    {
        if (player is not { alive: true })
            return;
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
