using System.Numerics;

namespace Tilefall.Engine.Input;

/// <summary>
/// What the keyboard, pointer and touch screen did, as this frame sees it: fixed for the whole frame,
/// rebuilt at the next frame boundary from what the host fed in. Positions are pixels from the bottom left.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = (int)Enum.GetValues<Key>().Max() + 1;
    private static readonly int ButtonCount = (int)Enum.GetValues<PointerButton>().Max() + 1;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];
    private readonly bool[] buttonHeld = new bool[ButtonCount];
    private readonly bool[] buttonPressed = new bool[ButtonCount];
    private readonly bool[] buttonReleased = new bool[ButtonCount];
    private readonly List<TouchPoint> touches = [];
    private Vector2 pointerAtFrameStart;

    /// <summary>The host's side: events fed here become the input of the next frame.</summary>
    public InputFeed Feed { get; } = new();

    /// <summary>The key went down since the previous frame.</summary>
    public bool WasPressed(Key key) => pressed[(int)key];

    /// <summary>The key is down now.</summary>
    public bool IsHeld(Key key) => held[(int)key];

    /// <summary>The key came up since the previous frame.</summary>
    public bool WasReleased(Key key) => released[(int)key];

    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public Vector2 PointerDelta => PointerPosition - pointerAtFrameStart;

    public bool IsPointerHeld(PointerButton button = PointerButton.Primary) => buttonHeld[(int)button];

    public bool WasPointerPressed(PointerButton button = PointerButton.Primary) => buttonPressed[(int)button];

    public bool WasPointerReleased(PointerButton button = PointerButton.Primary) => buttonReleased[(int)button];

    /// <summary>Fingers on the screen this frame, including those that came up during it (<see cref="TouchPoint.Ended"/>).</summary>
    public int TouchCount => touches.Count;

    public TouchPoint GetTouch(int index) => touches[index];

    /// <summary>The keys and pointer buttons held and the touches not yet ended, as they stand now.</summary>
    internal (List<Key> Keys, List<PointerButton> Buttons, List<HeldTouch> Touches) Held()
    {
        var keys = new List<Key>();
        for (int k = 0; k < held.Length; k++)
        {
            if (held[k])
                keys.Add((Key)k);
        }
        var buttons = new List<PointerButton>();
        for (int b = 0; b < buttonHeld.Length; b++)
        {
            if (buttonHeld[b])
                buttons.Add((PointerButton)b);
        }
        var fingers = new List<HeldTouch>();
        foreach (var t in touches)
        {
            if (!t.Ended)
                fingers.Add(new HeldTouch(t.Id, t.Position, t.StartPosition));
        }
        return (keys, buttons, fingers);
    }

    /// <summary>Takes over what another input state held; nothing counts as pressed or released by it.</summary>
    internal void Restore(HeldInput input)
    {
        Array.Clear(held);
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(buttonHeld);
        Array.Clear(buttonPressed);
        Array.Clear(buttonReleased);
        foreach (var key in input.Keys)
            held[(int)key] = true;
        foreach (var button in input.Buttons)
            buttonHeld[(int)button] = true;
        PointerPosition = pointerAtFrameStart = input.Pointer;
        touches.Clear();
        foreach (var t in input.Touches)
            touches.Add(new TouchPoint(t.Id, t.Position, t.Start, Began: false, Ended: false));
    }

    internal void BeginFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(buttonPressed);
        Array.Clear(buttonReleased);
        pointerAtFrameStart = PointerPosition;
        touches.RemoveAll(static t => t.Ended);
        for (int i = 0; i < touches.Count; i++)
            touches[i] = touches[i] with { Began = false };
    }

    internal void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown when !held[(int)e.Key]:
                held[(int)e.Key] = true;
                pressed[(int)e.Key] = true;
                break;
            case InputEventKind.KeyUp when held[(int)e.Key]:
                held[(int)e.Key] = false;
                released[(int)e.Key] = true;
                break;
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case InputEventKind.PointerDown:
                PointerPosition = e.Position;
                if (!buttonHeld[(int)e.Button])
                    buttonHeld[(int)e.Button] = buttonPressed[(int)e.Button] = true;
                break;
            case InputEventKind.PointerUp:
                PointerPosition = e.Position;
                if (buttonHeld[(int)e.Button])
                {
                    buttonHeld[(int)e.Button] = false;
                    buttonReleased[(int)e.Button] = true;
                }
                break;
            case InputEventKind.TouchDown when IndexOfTouch(e.Id) < 0:
                touches.Add(new TouchPoint(e.Id, e.Position, e.Position, Began: true, Ended: false));
                break;
            case InputEventKind.TouchMove or InputEventKind.TouchUp:
                int i = IndexOfTouch(e.Id);
                if (i >= 0)
                    touches[i] = touches[i] with { Position = e.Position, Ended = e.Kind == InputEventKind.TouchUp };
                break;
        }
    }

    /// <summary>The touch with this id that has not yet ended.</summary>
    private int IndexOfTouch(int id)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Id == id && !touches[i].Ended)
                return i;
        }
        return -1;
    }
}
