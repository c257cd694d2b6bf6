using System.Numerics;
using Tilefall.Engine.Physics;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;

namespace Tilefall.Bench;

/// <summary>What a character is, for the bare side's driving: the player heads for the middle, a bot decides.</summary>
internal enum Role
{
    None,
    Player,
    Bot,
}

/// <summary>A body as the game's world holds it once the match is under way: kind, pose, shapes, layer and settings.</summary>
internal sealed record BodyPlan(BodyKind Kind, Vector3 Position, Quaternion Rotation, Vector3 Velocity, ShapeDesc[] Shapes, int Layer,
    float Mass, float Drag, bool UseGravity, bool FreezeRotation, float Friction, float Restitution, Role Role);

/// <summary>The kinds of body a world holds, so the two sides can be seen to hold the same.</summary>
internal readonly record struct BodyKinds(int Tiles, int Statics, int Characters, int OtherMoving)
{
    public override string ToString() => $"{Tiles} tiles, {Statics} statics, {Characters} characters, {OtherMoving} other";
}

/// <summary>
/// Everything the bare side needs to set the physics library up as the game's world is, taken from that world after
/// the scene was read and built by the game itself (no second reading of the scene file): every body with its shapes
/// and settings, the layer rules, the floor layer the seam filter smooths, the world's settings, the drive settings
/// and the navigation markers. Throws when the world holds none of a kind of body the arena has.
/// </summary>
internal sealed class ArenaPlan
{
    public required List<BodyPlan> Bodies { get; init; }

    /// <summary>Row <c>a</c> has bit <c>b</c> set when layers a and b collide.</summary>
    public required uint[] Collides { get; init; }

    public required int FloorLayer { get; init; }

    public required ArenaLayers Layers { get; init; }

    public required Vector3 Gravity { get; init; }

    public required int Substeps { get; init; }

    public required bool Deterministic { get; init; }

    public required float WalkSpeed { get; init; }

    public required float PlayerSpeed { get; init; }

    public required float MaxSpeed { get; init; }

    public required float Force { get; init; }

    public required float TurnSpeed { get; init; }

    public required float BumperForce { get; init; }

    public required float Roi { get; init; }

    public required float NavigateDistance { get; init; }

    public required float ReachDistance { get; init; }

    public required List<Vector3> NavigatePoints { get; init; }

    public required BodyKinds Kinds { get; init; }

    public static ArenaPlan Of(GameArena game)
    {
        var physics = game.Physics;
        var settings = global.instance ?? throw new InvalidOperationException("the arena has no global settings");
        var layers = ArenaLayers.Of(game.World);
        // A character's body by its transform's position: the physics writes the pose back after every step.
        var roles = new Dictionary<Vector3, Role>();
        foreach (var c in game.Characters)
            roles[c.Transform.Position] = c is Player ? Role.Player : Role.Bot;
        var bodies = new List<BodyPlan>();
        int tiles = 0, statics = 0, characters = 0, other = 0;
        foreach (var b in physics.Bodies)
        {
            var role = b.Kind == BodyKind.Dynamic && roles.TryGetValue(b.Position, out var r) ? r : Role.None;
            bodies.Add(new BodyPlan(b.Kind, b.Position, b.Rotation, b.Kind == BodyKind.Static ? Vector3.Zero : b.Velocity,
                b.Shapes.Select(s => s.Desc).ToArray(), b.Layer, b.Mass, b.LinearDrag, b.UseGravity, b.FreezeRotation, b.Friction,
                b.Restitution, role));
            if (role != Role.None)
                characters++;
            else if (b.Layer == physics.FloorLayer)
                tiles++;
            else if (b.Kind == BodyKind.Static)
                statics++;
            else
                other++;
        }
        var kinds = new BodyKinds(tiles, statics, characters, other);
        if (tiles == 0 || statics == 0 || characters == 0)
            throw new InvalidOperationException($"the game's world holds {kinds}: the arena has floor tiles, static pillars and characters");
        if (characters != roles.Count)
            throw new InvalidOperationException($"{roles.Count} characters play but {characters} of the bodies are theirs");
        var collides = new uint[LayerMatrix.LayerCount];
        for (int a = 0; a < LayerMatrix.LayerCount; a++)
        {
            for (int c = 0; c < LayerMatrix.LayerCount; c++)
            {
                if (physics.LayersCollide(a, c))
                    collides[a] |= 1u << c;
            }
        }
        return new ArenaPlan
        {
            Bodies = bodies,
            Collides = collides,
            FloorLayer = physics.FloorLayer,
            Layers = layers,
            Gravity = physics.Gravity,
            Substeps = physics.Substeps,
            Deterministic = physics.Deterministic,
            WalkSpeed = settings.walkSpeed,
            PlayerSpeed = settings.playerSpeed,
            MaxSpeed = settings.maxSpeed,
            Force = settings.force,
            TurnSpeed = settings.turnSpeed,
            BumperForce = settings.bumperForce,
            Roi = settings.roi,
            NavigateDistance = settings.navigateDistance,
            ReachDistance = settings.reachDistance,
            NavigatePoints = NavigatePoint.NavigatePoints.Where(p => p.World == game.World).Select(p => p.Transform.Position).ToList(),
            Kinds = kinds,
        };
    }
}
