using System.Numerics;
using Tilefall.Engine.Input;
using Tilefall.Game.Party;

namespace Tilefall.Game.Characters;

/// <summary>
/// A gamepad's left stick as a wanted heading: the heading points where the stick points on the screen, as a
/// drag from its anchor does (x right, y up, the camera looking down the arena's +z), once the stick is pushed past
/// a dead zone; a stick at rest leaves the heading as it was, so the character runs on.
/// </summary>
public static class PadSteering
{
    /// <summary>A stick pushed less than this far (of 1) counts as at rest: worn sticks drift.</summary>
    public const float DeadZone = 0.3f;

    /// <summary>
    /// The heading the stick asks for, or null when it asks for none. A party seat reads only its own pad
    /// (<paramref name="seat"/>); the one human of a solo match steers with the first connected pad whose stick is pushed.
    /// </summary>
    public static Vector2? Heading(InputState input, Seat? seat)
    {
        if (seat is { } s)
            return s.Device == SeatDevice.Pad ? Of(input, s.Pad) : null;
        for (int pad = 0; pad < InputState.MaxPads; pad++)
        {
            if (Of(input, pad) is { } heading)
                return heading;
        }
        return null;
    }

    private static Vector2? Of(InputState input, int pad)
    {
        if (!input.IsPadConnected(pad))
            return null;
        var stick = input.PadStick(pad);
        float length = stick.Length();
        return length > DeadZone ? stick / length : null;
    }
}
