using System.Numerics;

namespace Tilefall.Engine.Input;

/// <summary>What a device did: a key, the pointer (the mouse and its buttons), a finger of a touch screen or a gamepad.</summary>
public enum InputEventKind
{
    KeyDown,
    KeyUp,
    PointerDown,
    PointerMove,
    PointerUp,
    TouchDown,
    TouchMove,
    TouchUp,
    PadConnected,
    PadDisconnected,
    PadDown,
    PadUp,
    PadStick,
}

/// <summary>
/// One thing a device did between two frames, as the world reads it at the next frame boundary: the key of a key
/// event, the button of a pointer press or release, the finger of a touch or the pad's slot (<see cref="Id"/>), where
/// (pixels from the bottom left) for pointer and touch events, the stick's position for a pad's stick (x right, y up,
/// length at most 1) and the pad's button. Fields a kind does not use are left at their defaults.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key, PointerButton Button, int Id, Vector2 Position, PadButton Pad = PadButton.None);

/// <summary>
/// Where the host puts what the devices did between two frames, in order. Positions are pixels from the
/// bottom left of the screen, y up (a window whose library counts from the top converts first). Nothing
/// changes until the next frame boundary, where the events become that frame's input state and gestures.
/// </summary>
public sealed class InputFeed
{
    private InputEvent[] events = new InputEvent[32];
    private int count;

    /// <summary>What has been fed since the last frame boundary, in order: what the next frame will read.</summary>
    public ReadOnlySpan<InputEvent> Pending => events.AsSpan(0, count);

    public void KeyDown(Key key) => Add(new InputEvent(InputEventKind.KeyDown, key, default, 0, default));

    public void KeyUp(Key key) => Add(new InputEvent(InputEventKind.KeyUp, key, default, 0, default));

    /// <summary>A key pressed and let go between two frames: it reads as pressed (and released) in the next frame.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void PointerMove(Vector2 position) => Add(new InputEvent(InputEventKind.PointerMove, Key.None, default, 0, position));

    public void PointerDown(Vector2 position, PointerButton button = PointerButton.Primary) =>
        Add(new InputEvent(InputEventKind.PointerDown, Key.None, button, 0, position));

    public void PointerUp(Vector2 position, PointerButton button = PointerButton.Primary) =>
        Add(new InputEvent(InputEventKind.PointerUp, Key.None, button, 0, position));

    public void TouchDown(int id, Vector2 position) => Add(new InputEvent(InputEventKind.TouchDown, Key.None, default, id, position));

    public void TouchMove(int id, Vector2 position) => Add(new InputEvent(InputEventKind.TouchMove, Key.None, default, id, position));

    public void TouchUp(int id, Vector2 position) => Add(new InputEvent(InputEventKind.TouchUp, Key.None, default, id, position));

    /// <summary>A gamepad came into slot <paramref name="pad"/> (0 to <see cref="InputState.MaxPads"/> - 1).</summary>
    public void PadConnected(int pad) => Add(new InputEvent(InputEventKind.PadConnected, Key.None, default, pad, default));

    /// <summary>The gamepad of slot <paramref name="pad"/> went away: its buttons come up and its stick centres.</summary>
    public void PadDisconnected(int pad) => Add(new InputEvent(InputEventKind.PadDisconnected, Key.None, default, pad, default));

    public void PadDown(int pad, PadButton button) => Add(new InputEvent(InputEventKind.PadDown, Key.None, default, pad, default, button));

    public void PadUp(int pad, PadButton button) => Add(new InputEvent(InputEventKind.PadUp, Key.None, default, pad, default, button));

    /// <summary>A pad button pressed and let go between two frames: it reads as pressed (and released) in the next frame.</summary>
    public void PressPad(int pad, PadButton button)
    {
        PadDown(pad, button);
        PadUp(pad, button);
    }

    /// <summary>Where the pad's left stick stands: x right, y up (away from the player), each -1 to 1.</summary>
    public void PadStick(int pad, Vector2 stick) => Add(new InputEvent(InputEventKind.PadStick, Key.None, default, pad, stick));

    /// <summary>Feeds one event as it was seen before (a recorded match played back).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The event's kind, key or button is none of the engine's, or a pad event names no slot.</exception>
    public void Add(in InputEvent e)
    {
        if (!Enum.IsDefined(e.Kind) || !Enum.IsDefined(e.Key) || !Enum.IsDefined(e.Button) || !Enum.IsDefined(e.Pad))
            throw new ArgumentOutOfRangeException(nameof(e), e, "An input event of a kind, key or button the engine does not have.");
        if (e.Kind >= InputEventKind.PadConnected && (uint)e.Id >= InputState.MaxPads)
            throw new ArgumentOutOfRangeException(nameof(e), e, $"A gamepad event for slot {e.Id}; the slots are 0 to {InputState.MaxPads - 1}.");
        if (e.Kind == InputEventKind.PadStick && !(float.IsFinite(e.Position.X) && float.IsFinite(e.Position.Y)))
            throw new ArgumentOutOfRangeException(nameof(e), e, "A gamepad stick at a position that is not a number.");
        if (count == events.Length)
            Array.Resize(ref events, events.Length * 2);
        events[count++] = e;
    }

    internal void Clear() => count = 0;
}
