using System.Numerics;
using Tilefall.Game.Party;

namespace Tilefall.Game.Characters;

public sealed partial class Player
{
    /// <summary>How far round the down arrow sends the wanted heading: just short of a half turn, so the character always turns about to its left.</summary>
    public const float TurnAboutRadians = MathF.PI * 0.99f;

    /// <summary>
    /// The arrow keys, beside the drag: while left or right is held, the wanted heading stays one step ahead of the
    /// character on that side, so it turns as fast as the arena lets any character turn and runs straight on the
    /// moment the key comes up. A tap shorter than a frame still turns it by a step. Left is the character's own
    /// left as the camera shows it (anticlockwise on the screen), whichever way it faces.
    /// </summary>
    private void SteerByKeys(float turnRate, float step)
    {
        var input = World.Input;
        var seat = PartyMatch.SeatOf(this);
        var keys = seat ?? Seat.Arrows;
        bool left = keys.Left(input);
        bool right = keys.Right(input);
        if (left != right)
            targetDirection = Rotated(direction, (left ? 1f : -1f) * turnRate * step);
        else if (PadSteering.Heading(input, seat) is { } heading)
            targetDirection = heading;
    }

    /// <summary>
    /// Runs every frame: the down arrow turns the character about, the up arrow holds the heading it has now (a turn
    /// still under way, from a drag or the down arrow, stops where it is).
    /// </summary>
    protected override void OnFrame()
    {
        if (!alive)
            return;
        // Alone, the player's keys are the arrows.
        var keys = PartyMatch.SeatOf(this) ?? Seat.Arrows;
        if (keys.TurnAbout(World.Input))
            targetDirection = Rotated(direction, TurnAboutRadians);
        else if (keys.Hold(World.Input))
            targetDirection = direction;
    }

    /// <summary>A heading turned anticlockwise (on the screen) by <paramref name="radians"/>.</summary>
    internal static Vector2 Rotated(Vector2 heading, float radians)
    {
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector2(heading.X * cos - heading.Y * sin, heading.X * sin + heading.Y * cos);
    }
}
