using System.Numerics;

namespace Tilefall.Engine.Input;

/// <summary>What a device did: a key, the pointer (the mouse and its buttons) or a finger of a touch screen.</summary>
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
}

/// <summary>
/// One thing a device did between two frames, as the world reads it at the next frame boundary: the key of a key
/// event, the button of a pointer press or release, the finger of a touch, and where (pixels from the bottom left)
/// for pointer and touch events. Fields a kind does not use are left at their defaults.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key, PointerButton Button, int Id, Vector2 Position);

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

    /// <summary>Feeds one event as it was seen before (a recorded match played back).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The event's kind, key or button is none of the engine's.</exception>
    public void Add(in InputEvent e)
    {
        if (!Enum.IsDefined(e.Kind) || !Enum.IsDefined(e.Key) || !Enum.IsDefined(e.Button))
            throw new ArgumentOutOfRangeException(nameof(e), e, "An input event of a kind, key or button the engine does not have.");
        if (count == events.Length)
            Array.Resize(ref events, events.Length * 2);
        events[count++] = e;
    }

    internal void Clear() => count = 0;
}
