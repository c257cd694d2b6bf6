using System.Numerics;

namespace Tilefall.Engine.Input;

internal enum InputEventKind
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

internal readonly record struct InputEvent(InputEventKind Kind, Key Key, PointerButton Button, int Id, Vector2 Position);

/// <summary>
/// Where the host puts what the devices did between two frames, in order. Positions are pixels from the
/// bottom left of the screen, y up (a window whose library counts from the top converts first). Nothing
/// changes until the next frame boundary, where the events become that frame's input state and gestures.
/// </summary>
public sealed class InputFeed
{
    private InputEvent[] events = new InputEvent[32];
    private int count;

    internal ReadOnlySpan<InputEvent> Pending => events.AsSpan(0, count);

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

    internal void Clear() => count = 0;

    private void Add(in InputEvent e)
    {
        if (count == events.Length)
            Array.Resize(ref events, events.Length * 2);
        events[count++] = e;
    }
}
