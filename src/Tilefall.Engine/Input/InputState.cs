using System.Numerics;

namespace Tilefall.Engine.Input;

/// <summary>
/// What the keyboard, pointer, touch screen and gamepads did, as this frame sees it: fixed for the whole frame,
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
    private readonly PadSlot[] pads = [new(), new(), new(), new()];
    private Vector2 pointerAtFrameStart;

    /// <summary>How many gamepads the engine follows at once; pads are named by their slot, 0 up.</summary>
    public const int MaxPads = 4;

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

    /// <summary>A gamepad is in the slot now.</summary>
    public bool IsPadConnected(int pad) => Slot(pad).Connected;

    /// <summary>A gamepad came into the slot since the previous frame.</summary>
    public bool WasPadConnected(int pad) => Slot(pad).CameIn;

    /// <summary>The slot's gamepad went away since the previous frame.</summary>
    public bool WasPadDisconnected(int pad) => Slot(pad).WentOut;

    public bool IsPadHeld(int pad, PadButton button) => Slot(pad).Held[(int)button];

    public bool WasPadPressed(int pad, PadButton button) => Slot(pad).Pressed[(int)button];

    public bool WasPadReleased(int pad, PadButton button) => Slot(pad).Released[(int)button];

    /// <summary>Where the pad's left stick stands: x right, y up, its length at most 1; zero for an empty slot.</summary>
    public Vector2 PadStick(int pad) => Slot(pad).Stick;

    /// <summary>
    /// A stick as the state holds it: one no longer than 1 as it is, a longer one shortened to length 1 or just under
    /// (a normalised vector can come out an ulp long), so a stick the state holds comes back from this unchanged and a
    /// host can compare what it would feed with what is held.
    /// </summary>
    public static Vector2 ClampedStick(Vector2 stick)
    {
        if (stick.LengthSquared() <= 1f)
            return stick;
        stick = Vector2.Normalize(stick);
        while (stick.LengthSquared() > 1f)
            stick *= 0.99999994f;
        return stick;
    }

    /// <summary>The button went down on any connected pad since the previous frame.</summary>
    public bool WasAnyPadPressed(PadButton button)
    {
        for (int i = 0; i < pads.Length; i++)
        {
            if (pads[i].Pressed[(int)button])
                return true;
        }
        return false;
    }

    private PadSlot Slot(int pad) =>
        (uint)pad < MaxPads ? pads[pad] : throw new ArgumentOutOfRangeException(nameof(pad), pad, $"Gamepad slots are 0 to {MaxPads - 1}.");

    /// <summary>The connected pads, with their held buttons and sticks, as they stand now.</summary>
    internal List<HeldPad> HeldPads()
    {
        var held = new List<HeldPad>();
        for (int i = 0; i < pads.Length; i++)
        {
            if (!pads[i].Connected)
                continue;
            var buttons = new List<PadButton>();
            for (int b = 0; b < pads[i].Held.Length; b++)
            {
                if (pads[i].Held[b])
                    buttons.Add((PadButton)b);
            }
            held.Add(new HeldPad(i, buttons, pads[i].Stick));
        }
        return held;
    }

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
        foreach (var pad in pads)
            pad.Reset(connected: false);
        foreach (var p in input.Pads)
        {
            var pad = Slot(p.Slot);
            pad.Reset(connected: true);
            pad.Stick = ClampedStick(p.Stick);
            foreach (var b in p.Buttons)
                pad.Held[(int)b] = true;
        }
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
        foreach (var pad in pads)
            pad.BeginFrame();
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
            case InputEventKind.PadConnected when !pads[e.Id].Connected:
                pads[e.Id].Reset(connected: true);
                pads[e.Id].CameIn = true;
                break;
            case InputEventKind.PadDisconnected when pads[e.Id].Connected:
                pads[e.Id].Disconnect();
                break;
            case InputEventKind.PadDown when pads[e.Id].Connected && !pads[e.Id].Held[(int)e.Pad]:
                pads[e.Id].Held[(int)e.Pad] = pads[e.Id].Pressed[(int)e.Pad] = true;
                break;
            case InputEventKind.PadUp when pads[e.Id].Held[(int)e.Pad]:
                pads[e.Id].Held[(int)e.Pad] = false;
                pads[e.Id].Released[(int)e.Pad] = true;
                break;
            case InputEventKind.PadStick when pads[e.Id].Connected:
                pads[e.Id].Stick = ClampedStick(e.Position);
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

    /// <summary>One gamepad slot: whether a pad is in it, its buttons this frame and its left stick.</summary>
    private sealed class PadSlot
    {
        private static readonly int ButtonCount = (int)Enum.GetValues<PadButton>().Max() + 1;

        public bool[] Held { get; } = new bool[ButtonCount];

        public bool[] Pressed { get; } = new bool[ButtonCount];

        public bool[] Released { get; } = new bool[ButtonCount];

        public bool Connected { get; private set; }

        public bool CameIn { get; set; }

        public bool WentOut { get; private set; }

        public Vector2 Stick { get; set; }



        public void BeginFrame()
        {
            Array.Clear(Pressed);
            Array.Clear(Released);
            CameIn = WentOut = false;
        }

        public void Reset(bool connected)
        {
            Array.Clear(Held);
            Array.Clear(Pressed);
            Array.Clear(Released);
            Stick = Vector2.Zero;
            Connected = connected;
            CameIn = WentOut = false;
        }

        /// <summary>The pad went away: what it held comes up, as far as this frame can tell.</summary>
        public void Disconnect()
        {
            for (int b = 0; b < Held.Length; b++)
            {
                if (Held[b])
                    Released[b] = true;
                Held[b] = false;
            }
            Stick = Vector2.Zero;
            Connected = false;
            WentOut = true;
        }
    }
}
