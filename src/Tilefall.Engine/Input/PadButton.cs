namespace Tilefall.Engine.Input;

/// <summary>
/// A gamepad's buttons by where they sit, not by what they are printed with (pads of different makers print
/// different letters on the same places). South is the confirm button of most pads, East the one for back.
/// </summary>
public enum PadButton
{
    None,
    South,
    East,
    West,
    North,
    Start,
    Back,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftShoulder,
    RightShoulder,
}
