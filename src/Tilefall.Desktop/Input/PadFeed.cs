using System.Numerics;
using Raylib_cs;
using Tilefall.Engine.Input;

namespace Tilefall.Desktop.Input;

/// <summary>
/// Raylib's gamepads into the engine's pad slots, once a frame. Raylib's own index is the slot: the window library
/// gives a pad that appears the lowest free index and keeps it while the pad stays, so a pad plugged in joins as the
/// next free slot and one pulled out and plugged back in usually comes back to its own. Whether a pad is connected
/// and where its stick stands are fed whenever they differ from what the world holds, so a world the window turns
/// to (a replay watched, then the game again) learns the pads as they are; buttons are fed as they go down and up,
/// so one held across that turn is not pressed again in the next world, as with keys. The d-pad is four buttons and
/// the stick a vector, as the pad gives them: what they do in menus is the game's to say.
/// </summary>
internal sealed class PadFeed
{
    /// <summary>How far the left stick must lean (of its full reach, 1) before it counts: a resting stick rarely reads 0.</summary>
    public const float DeadZone = 0.2f;

    /// <summary>Raylib's buttons by place for the engine's; triggers and stick clicks have no engine button.</summary>
    public static readonly (GamepadButton Raylib, PadButton Engine)[] Buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.South),
        (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West),
        (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp),
        (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
    ];

    // Each slot's buttons as last polled, in the order of Buttons; what the next poll is compared with.
    private readonly bool[] _down = new bool[InputState.MaxPads * Buttons.Length];
    private readonly bool[] _now = new bool[Buttons.Length];

    /// <summary>How many slots had a pad at the last poll.</summary>
    public int Connected { get; private set; }

    /// <summary>
    /// A stand-in for raylib's pads, read in their place when set: the virtual display of the window tests has no
    /// gamepads, and a pad fed to the world past this poll would be seen as pulled out at the next one.
    /// </summary>
    public IPadDevice? Device { get; set; }

    /// <summary>Polls every slot and feeds the world what changed.</summary>
    public void Feed(InputState input)
    {
        var count = 0;
        for (var slot = 0; slot < InputState.MaxPads; slot++)
        {
            var connected = Poll(slot, out var stick);
            count += connected ? 1 : 0;
            Apply(input, slot, connected, _now, stick);
        }
        Connected = count;
    }

    /// <summary>Polls every slot and feeds nothing (a recorded match plays): a button let go meanwhile is not let go again later.</summary>
    public void Skip()
    {
        var count = 0;
        for (var slot = 0; slot < InputState.MaxPads; slot++)
        {
            var connected = Poll(slot, out _);
            count += connected ? 1 : 0;
            _now.AsSpan().CopyTo(_down.AsSpan(slot * Buttons.Length, Buttons.Length));
        }
        Connected = count;
    }

    /// <summary>Raylib's reading of a slot: whether a pad is there, its buttons into <see cref="_now"/> and its raw stick.</summary>
    private bool Poll(int slot, out Vector2 stick)
    {
        if (Device is { } device)
        {
            Array.Clear(_now);
            return device.Read(slot, _now, out stick);
        }
        if (!Raylib.IsGamepadAvailable(slot))
        {
            Array.Clear(_now);
            stick = Vector2.Zero;
            return false;
        }
        for (var b = 0; b < Buttons.Length; b++)
        {
            _now[b] = Raylib.IsGamepadButtonDown(slot, Buttons[b].Raylib);
        }
        stick = new Vector2(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftY));
        return true;
    }

    /// <summary>
    /// One slot's device state (its buttons in the order of <see cref="Buttons"/>, its stick as raylib gives it: y down)
    /// into events for <paramref name="input"/>: connected or gone against what the world holds, each button that went
    /// down or up since the last call, and the stick after the dead zone when it differs from the world's.
    /// </summary>
    public void Apply(InputState input, int slot, bool connected, ReadOnlySpan<bool> buttons, Vector2 rawStick)
    {
        var feed = input.Feed;
        var was = _down.AsSpan(slot * Buttons.Length, Buttons.Length);
        if (!connected)
        {
            if (input.IsPadConnected(slot))
            {
                feed.PadDisconnected(slot);
            }
            was.Clear();
            return;
        }
        if (!input.IsPadConnected(slot))
        {
            feed.PadConnected(slot);
        }
        for (var b = 0; b < Buttons.Length; b++)
        {
            if (buttons[b] && !was[b])
            {
                feed.PadDown(slot, Buttons[b].Engine);
            }
            else if (!buttons[b] && was[b])
            {
                feed.PadUp(slot, Buttons[b].Engine);
            }
            was[b] = buttons[b];
        }
        // A slot just connected reads a centred stick in the world, so a leaning stick is fed with it.
        var stick = Stick(rawStick);
        if (stick != input.PadStick(slot))
        {
            feed.PadStick(slot, stick);
        }
    }

    /// <summary>
    /// Raylib's stick (x right, y down, each -1 to 1) as the engine's: y up, away from the player; zero inside a round
    /// dead zone of <see cref="DeadZone"/>, and from its edge out the lean grows from 0 to full, never past length 1, so
    /// the direction is kept and a gentle lean steers gently.
    /// </summary>
    public static Vector2 Stick(Vector2 raylib)
    {
        var raw = new Vector2(raylib.X, -raylib.Y);
        var length = raw.Length();
        if (!float.IsFinite(length) || length <= DeadZone)
        {
            return Vector2.Zero;
        }
        var lean = Math.Min(1f, (length - DeadZone) / (1f - DeadZone));
        // As the engine holds it, so the next frame compares like with like.
        return InputState.ClampedStick(raw * (lean / length));
    }
}

/// <summary>A source of gamepad states other than raylib's (see <see cref="PadFeed.Device"/>).</summary>
internal interface IPadDevice
{
    /// <summary>Whether a pad is in <paramref name="slot"/>; if so its buttons, in the order of <see cref="PadFeed.Buttons"/>, and its stick as raylib gives it (y down).</summary>
    bool Read(int slot, Span<bool> buttons, out Vector2 stick);
}
