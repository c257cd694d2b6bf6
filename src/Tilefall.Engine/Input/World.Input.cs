using Tilefall.Engine.Input;

namespace Tilefall.Engine.Core;

public sealed partial class World
{
    private InputService? inputService;

    /// <summary>This frame's keys, pointer and touches; the host feeds the next frame's through <see cref="InputState.Feed"/>.</summary>
    public InputState Input => InputService.State;

    /// <summary>Which objects get finger gestures.</summary>
    public GestureRouter Gestures => InputService.Gestures;

    /// <summary>What is held down now (keys, pointer buttons, the pointer, fingers and the gestures they are in).</summary>
    public HeldInput HeldInput
    {
        get
        {
            var (keys, buttons, touches) = Input.Held();
            return new HeldInput(keys, buttons, Input.PointerPosition, touches, Gestures.HeldFingers()) { Pads = Input.HeldPads() };
        }
    }

    /// <summary>
    /// Before the first frame: takes over what another world held down (<see cref="HeldInput"/>), so that this one
    /// goes on from there; a held key reads as held, not as pressed.
    /// </summary>
    /// <exception cref="InvalidOperationException">A frame has already run, or input is waiting for the next one.</exception>
    /// <exception cref="ArgumentException">A key or button of <paramref name="held"/> is none of the engine's.</exception>
    public void RestoreHeldInput(HeldInput held)
    {
        ArgumentNullException.ThrowIfNull(held);
        if (HasRunFrame || Input.Feed.Pending.Length > 0)
            throw new InvalidOperationException("Held input can be taken over only before the first frame and before any input is fed.");
        if (held.Keys.Any(k => !Enum.IsDefined(k)) || held.Buttons.Any(b => !Enum.IsDefined(b))
            || held.Pads.Any(p => (uint)p.Slot >= InputState.MaxPads || p.Buttons.Any(b => !Enum.IsDefined(b)) || !float.IsFinite(p.Stick.X) || !float.IsFinite(p.Stick.Y)))
            throw new ArgumentException("A held key, button or gamepad the engine does not have.", nameof(held));
        Input.Restore(held);
        Gestures.RestoreFingers(held.Fingers);
    }

    private InputService InputService => inputService ??= new InputService(this);
}
