using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Game.Arena;

namespace Tilefall.Game.Hosting;

/// <summary>
/// A player who knows the game, for headless matches: it keeps to the middle of the floor that still stands (as
/// <see cref="FloorPilot"/> does), rams a character no larger than itself from behind when one is close ahead, turned
/// away and farther out than itself, so the push from behind launches it toward the edge, and veers off the line of a
/// larger one coming at it head on. It steers the wanted heading every frame, as a finger would.
/// </summary>
public sealed class SkilledPilot
{
    /// <summary>How near a character turned away must be for the pilot to ram it.</summary>
    public const float Strike = 3f;

    /// <summary>How near a larger character coming head on must be for the pilot to veer off its line.</summary>
    public const float Veer = 2.5f;

    /// <summary>The pilot rams only while it is within this share of the standing floor's reach from its middle.</summary>
    public const float SafeShare = 0.4f;

    private readonly List<BrickFall> tiles = [];
    private readonly Player? player;
    private readonly World world;

    /// <summary>A pilot for the player of the scene <paramref name="world"/> has just loaded (none when it has no player).</summary>
    public SkilledPilot(World world)
    {
        this.world = world;
        world.FindAll(tiles);
        player = world.FindFirst<Player>();
    }

    /// <summary>Sets the player's wanted heading for this frame; once every tile shakes, or the player is out, nothing changes.</summary>
    public void Steer()
    {
        if (player is not { alive: true } || !Floor(out var middle, out float reach))
            return;
        var me = Flat(player.Transform.Position);
        var facing = Flat(player.Transform.Forward);
        var toMiddle = middle - me;
        float fromMiddle = toMiddle.Length();
        Character? prey = null;
        float nearest = float.MaxValue;
        var veer = Vector2.Zero;
        foreach (var c in Character.CharactersIn(world))
        {
            if (c == player || !c.alive || c.fall)
                continue;
            var them = Flat(c.Transform.Position);
            float d = (them - me).Length();
            if (d <= 1e-3f)
                continue;
            var toThem = (them - me) / d;
            var itsFacing = Flat(c.Transform.Forward);
            if (c.scale > player.scale)
            {
                // Larger ones push harder than they are pushed: one coming head on is passed on the middle's side.
                if (d < Veer && Vector2.Dot(facing, toThem) > 0.7f && Vector2.Dot(itsFacing, -toThem) > 0.5f)
                {
                    var side = new Vector2(-toThem.Y, toThem.X);
                    veer += Vector2.Dot(side, toMiddle) >= 0f ? side : -side;
                }
            }
            else if (d < nearest && d < Strike && (them - middle).Length() >= fromMiddle
                && Vector2.Dot(facing, toThem) > 0.6f && Vector2.Dot(itsFacing, toThem) > 0.5f)
            {
                // Close ahead, turned away and farther out: a hit lands on its back and launches it outward.
                nearest = d;
                prey = c;
            }
        }
        Vector2 goal;
        if (prey is not null && fromMiddle < reach * SafeShare)
            goal = Flat(prey.Transform.Position) - me;
        else if (fromMiddle > 0.5f)
            goal = toMiddle;
        else
            return; // On the middle it runs on through and comes back, rather than turning on the spot.
        var heading = Vector2.Normalize(goal) + veer;
        if (heading.LengthSquared() > 1e-6f)
            player.targetDirection = Vector2.Normalize(heading);
    }

    /// <summary>The middle of the tiles at rest and how far from it the farthest of them lies; false once every tile shakes.</summary>
    private bool Floor(out Vector2 middle, out float reach)
    {
        var sum = Vector2.Zero;
        int count = 0;
        foreach (var tile in tiles)
        {
            if (tile.fallingTime > 0f)
            {
                sum += Flat(tile.Transform.Position);
                count++;
            }
        }
        middle = count > 0 ? sum / count : Vector2.Zero;
        reach = 0f;
        foreach (var tile in tiles)
        {
            if (tile.fallingTime > 0f)
                reach = MathF.Max(reach, (Flat(tile.Transform.Position) - middle).Length());
        }
        return count > 0;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
