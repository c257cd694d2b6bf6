using System.Globalization;
using Tilefall.Engine.Input;

namespace Tilefall.Game.Party;

/// <summary>What a human plays with: one half of the keyboard or a gamepad slot.</summary>
public enum SeatDevice
{
    /// <summary>The arrow keys (left/right steer, down turns about, up holds the heading); Enter or Right Shift joins.</summary>
    ArrowKeys,

    /// <summary>The left hand's keys, clear of the window's and the developers' keys: Q/E steer, X turns about, W holds the heading; Left Shift joins.</summary>
    LeftKeys,

    /// <summary>A gamepad: its left stick steers; South or Start joins.</summary>
    Pad,
}

/// <summary>One human's place in a party: the device and, for a gamepad, its slot (0 to <see cref="InputState.MaxPads"/> − 1).</summary>
public readonly record struct Seat(SeatDevice Device, int Pad = 0)
{
    public static Seat Arrows => new(SeatDevice.ArrowKeys);

    public static Seat LeftHand => new(SeatDevice.LeftKeys);

    public static Seat Gamepad(int slot) => new(SeatDevice.Pad, slot);

    /// <summary>How the lobby names the device, in English.</summary>
    public string Label => Device switch
    {
        SeatDevice.ArrowKeys => "keyboard (arrows)",
        SeatDevice.LeftKeys => "keyboard (Q/E/W/X)",
        _ => "gamepad " + (Pad + 1).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>How the lobby names the device, in Chinese.</summary>
    public string ChineseLabel => Device switch
    {
        SeatDevice.ArrowKeys => "键盘（方向键）",
        SeatDevice.LeftKeys => "键盘（Q/E/W/X）",
        _ => "手柄 " + (Pad + 1).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The seat as one word of a replay's line-up: "arrows", "left" or "pad1" to "pad4".</summary>
    public string Code => Device switch
    {
        SeatDevice.ArrowKeys => "arrows",
        SeatDevice.LeftKeys => "left",
        _ => "pad" + (Pad + 1).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The seat a word of <see cref="Code"/> names; false for any other word.</summary>
    public static bool TryParse(string code, out Seat seat)
    {
        seat = default;
        switch (code)
        {
            case "arrows":
                seat = Arrows;
                return true;
            case "left":
                seat = LeftHand;
                return true;
        }
        if (code.Length == 4 && code.StartsWith("pad", StringComparison.Ordinal) && code[3] >= '1' && code[3] < '1' + InputState.MaxPads)
        {
            seat = Gamepad(code[3] - '1');
            return true;
        }
        return false;
    }

    /// <summary>The human on this seat pressed its join button this frame (which also confirms, once joined).</summary>
    public bool JoinPressed(InputState input) => Device switch
    {
        SeatDevice.ArrowKeys => input.WasPressed(Key.Enter) || input.WasPressed(Key.RightShift),
        SeatDevice.LeftKeys => input.WasPressed(Key.LeftShift),
        _ => input.IsPadConnected(Pad) && (input.WasPadPressed(Pad, PadButton.South) || input.WasPadPressed(Pad, PadButton.Start)),
    };

    /// <summary>Whether the seat's steer-left key is down (or was tapped this frame).</summary>
    public bool Left(InputState input) => Device switch
    {
        SeatDevice.ArrowKeys => input.IsHeld(Key.ArrowLeft) || input.WasPressed(Key.ArrowLeft),
        SeatDevice.LeftKeys => input.IsHeld(Key.Q) || input.WasPressed(Key.Q),
        _ => false,
    };

    /// <summary>Whether the seat's steer-right key is down (or was tapped this frame).</summary>
    public bool Right(InputState input) => Device switch
    {
        SeatDevice.ArrowKeys => input.IsHeld(Key.ArrowRight) || input.WasPressed(Key.ArrowRight),
        SeatDevice.LeftKeys => input.IsHeld(Key.E) || input.WasPressed(Key.E),
        _ => false,
    };

    /// <summary>The seat's turn-about key went down this frame.</summary>
    public bool TurnAbout(InputState input) => Device switch
    {
        SeatDevice.ArrowKeys => input.WasPressed(Key.ArrowDown),
        SeatDevice.LeftKeys => input.WasPressed(Key.X),
        _ => false,
    };

    /// <summary>The seat's hold-the-heading key went down this frame.</summary>
    public bool Hold(InputState input) => Device switch
    {
        SeatDevice.ArrowKeys => input.WasPressed(Key.ArrowUp),
        SeatDevice.LeftKeys => input.WasPressed(Key.W),
        _ => false,
    };
}
