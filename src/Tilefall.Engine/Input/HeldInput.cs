using System.Numerics;

namespace Tilefall.Engine.Input;

/// <summary>
/// What is held down between two frames: keys, pointer buttons and where the pointer is, fingers on a touch screen,
/// and the fingers the gestures follow (where each went down, where it was last, and whether a pause has kept its
/// receivers from seeing it). A world made to go on from another takes it over (<see cref="Core.World.RestoreHeldInput"/>),
/// so a key held as a match begins is still held, not pressed anew.
/// </summary>
public sealed record HeldInput(
    IReadOnlyList<Key> Keys,
    IReadOnlyList<PointerButton> Buttons,
    Vector2 Pointer,
    IReadOnlyList<HeldTouch> Touches,
    IReadOnlyList<HeldFinger> Fingers)
{
    /// <summary>The gamepads connected, each with its held buttons and its stick.</summary>
    public IReadOnlyList<HeldPad> Pads { get; init; } = [];

    /// <summary>Nothing held, the pointer at the origin: a new world's input.</summary>
    public static HeldInput None { get; } = new([], [], Vector2.Zero, [], []);

    public bool Equals(HeldInput? other) =>
        other is not null && Keys.SequenceEqual(other.Keys) && Buttons.SequenceEqual(other.Buttons) && Pointer == other.Pointer
        && Touches.SequenceEqual(other.Touches) && Fingers.SequenceEqual(other.Fingers)
        && Pads.Count == other.Pads.Count && Pads.SequenceEqual(other.Pads);

    public override int GetHashCode() => HashCode.Combine(Keys.Count, Buttons.Count, Pointer, Touches.Count, Fingers.Count);
}

/// <summary>A finger on the touch screen: its id, where it is and where it went down.</summary>
public readonly record struct HeldTouch(int Id, Vector2 Position, Vector2 Start);

/// <summary>A finger the gestures follow (the mouse's primary button is <see cref="Gesture.PointerFinger"/>).</summary>
public readonly record struct HeldFinger(int Id, Vector2 Start, Vector2 Last, bool Unannounced);

/// <summary>A connected gamepad: its slot, the buttons it holds and where its left stick stands.</summary>
public sealed record HeldPad(int Slot, IReadOnlyList<PadButton> Buttons, Vector2 Stick)
{
    public bool Equals(HeldPad? other) =>
        other is not null && Slot == other.Slot && Stick == other.Stick && Buttons.SequenceEqual(other.Buttons);

    public override int GetHashCode() => HashCode.Combine(Slot, Buttons.Count, Stick);
}
