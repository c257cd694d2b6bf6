using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;

namespace Tilefall.Game.Simulation;

/// <summary>
/// A player who knows the game, for headless matches. It steers the wanted heading every frame, as a finger would,
/// and goes by what the screen shows: where the characters are, which way they face and run, how large they are,
/// which tiles still stand, and how the floor goes (a player soon learns which tiles fall last). In order:
/// <list type="number">
/// <item>A character coming at its back and facing it is turned to and faced, so the contact is a plain bump and not
/// a launch from behind.</item>
/// <item>A character no larger than itself, close ahead and turned away, whose heading leaves the standing floor within
/// a short run (near the rim, heading out), is rammed from behind, wherever that is on the floor, as long as the floor
/// goes on past the pilot toward it: the launch throws it off and the pilot bounces back.</item>
/// <item>Otherwise it makes for the tiles that fall last (the middle of the standing floor weighted by how long each
/// tile has left), not the plain middle, where the bots that walk from marker to marker crowd and knock each other off.</item>
/// </list>
/// It veers off the line of a larger one coming at it head on.
/// </summary>
public sealed class SkilledPilot
{
    /// <summary>How near a character turned away must be for the pilot to ram it.</summary>
    public const float Strike = 3f;

    /// <summary>How far along its heading a rammed character may be from the end of the standing floor.</summary>
    public const float Throw = 3f;

    /// <summary>How much floor the pilot wants past the character it rams, so its own run cannot carry it off.</summary>
    public const float Margin = 1f;

    /// <summary>How near a character coming at the pilot's back must be for the pilot to turn and face it.</summary>
    public const float Guard = 2.4f;

    /// <summary>How near a larger character coming head on must be for the pilot to veer off its line.</summary>
    public const float Veer = 2.5f;

    private readonly List<BrickFall> tiles = [];
    private readonly Dictionary<(int, int), BrickFall> grid = [];
    private readonly Player? player;
    private readonly World world;
    private readonly float pitch = 1f;

    /// <summary>A pilot for the player of the scene <paramref name="world"/> has just loaded (none when it has no player).</summary>
    public SkilledPilot(World world)
        : this(world, world.FindFirst<Player>())
    {
    }

    /// <summary>A pilot for <paramref name="player"/>, one of the humans of a party in <paramref name="world"/>.</summary>
    public SkilledPilot(World world, Player? player)
    {
        this.world = world;
        world.FindAll(tiles);
        this.player = player;
        // The floor is a grid of tiles: the nearest two give its pitch, and each tile its cell.
        float nearest = float.MaxValue;
        for (int i = 0; i < tiles.Count; i++)
        {
            for (int j = i + 1; j < tiles.Count; j++)
            {
                float d = (Flat(tiles[i].Transform.Position) - Flat(tiles[j].Transform.Position)).Length();
                if (d > 0.05f && d < nearest)
                    nearest = d;
            }
        }
        if (nearest < float.MaxValue)
            pitch = nearest;
        foreach (var tile in tiles)
            grid.TryAdd(Cell(Flat(tile.Transform.Position)), tile);
    }

    /// <summary>Sets the player's wanted heading for this frame; once every tile shakes, or the player is out, nothing changes.</summary>
    public void Steer()
    {
        if (player is not { alive: true } || !LastToFall(out var home))
            return;
        var me = Flat(player.Transform.Position);
        var facing = Flat(player.Transform.Forward);
        var myVelocity = Flat(player.Rigid.Velocity);
        Character? chaser = null, prey = null;
        float chaserDistance = Guard, preyRun = float.MaxValue;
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
            // Coming at the pilot's back: it faces the pilot and closes in while the pilot faces away from it.
            float closing = Vector2.Dot(Flat(c.Rigid.Velocity) - myVelocity, -toThem);
            if (d < chaserDistance && closing > 0.2f && Vector2.Dot(itsFacing, -toThem) > 0.6f && Vector2.Dot(facing, -toThem) > 0.2f)
            {
                chaserDistance = d;
                chaser = c;
            }
            if (c.scale > player.scale)
            {
                // Larger ones push harder than they are pushed: one coming head on is passed on the home side.
                if (d < Veer && Vector2.Dot(facing, toThem) > 0.7f && Vector2.Dot(itsFacing, -toThem) > 0.5f)
                {
                    var side = new Vector2(-toThem.Y, toThem.X);
                    veer += Vector2.Dot(side, home - me) >= 0f ? side : -side;
                }
            }
            else if (d < Strike && Vector2.Dot(facing, toThem) > 0.5f && Vector2.Dot(itsFacing, toThem) > 0.5f)
            {
                // Close ahead and turned away: a hit lands on its back and launches it along its heading.
                float run = RunToEdge(them, itsFacing, Throw);
                if (run <= Throw && run < preyRun && RunToEdge(me, toThem, d + Margin) > d + Margin)
                {
                    preyRun = run;
                    prey = c;
                }
            }
        }
        Vector2 heading;
        if (chaser is not null)
            heading = Flat(chaser.Transform.Position) - me;
        else if (prey is not null)
            heading = Flat(prey.Transform.Position) + Flat(prey.Rigid.Velocity) * 0.2f - me;
        else
        {
            var toHome = home - me;
            // On its spot it runs on through and comes back, rather than turning on the spot.
            if (toHome.Length() <= 0.35f * pitch)
                return;
            heading = Vector2.Normalize(toHome) + veer;
        }
        if (heading.LengthSquared() > 1e-6f)
            player.targetDirection = Vector2.Normalize(heading);
    }

    /// <summary>Where the floor lasts longest: the middle of the tiles at rest, each weighed by the square of its time left; false once every tile shakes.</summary>
    private bool LastToFall(out Vector2 home)
    {
        var sum = Vector2.Zero;
        float total = 0f;
        foreach (var tile in tiles)
        {
            if (tile.fallingTime > 0f)
            {
                float w = tile.fallingTime * tile.fallingTime;
                sum += Flat(tile.Transform.Position) * w;
                total += w;
            }
        }
        home = total > 0f ? sum / total : Vector2.Zero;
        return total > 0f;
    }

    /// <summary>How far from <paramref name="from"/> along <paramref name="heading"/> the standing floor ends, up to <paramref name="most"/> (more when it goes on).</summary>
    private float RunToEdge(Vector2 from, Vector2 heading, float most)
    {
        float step = 0.5f * pitch;
        for (float run = step; run <= most; run += step)
        {
            if (!Standing(from + heading * run))
                return run;
        }
        return most + step;
    }

    /// <summary>Whether a tile that has not started to shake lies under the point.</summary>
    private bool Standing(Vector2 at) => grid.TryGetValue(Cell(at), out var tile) && tile.fallingTime > 0f;

    private (int, int) Cell(Vector2 at) => ((int)MathF.Round(at.X / pitch), (int)MathF.Round(at.Y / pitch));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
