using Tilefall.Engine.Core;

namespace Tilefall.Engine.Input;

/// <summary>
/// At every frame boundary: turns what the host fed in into this frame's input state, then delivers the gestures.
/// In a paused frame the fingers are still followed but their gestures are dropped: nothing under a full-screen
/// ad or a pause is pressed or steered.
/// </summary>
internal sealed class InputService : IFrameService
{
    public InputService(World world)
    {
        Gestures = new GestureRouter(world);
        world.AddFrameService(this);
    }

    public InputState State { get; } = new();

    public GestureRouter Gestures { get; }

    public void OnFrameBoundary(World world)
    {
        State.BeginFrame();
        var events = State.Feed.Pending;
        for (int i = 0; i < events.Length; i++)
        {
            ref readonly var e = ref events[i];
            State.Apply(e);
            switch (e.Kind)
            {
                case InputEventKind.PointerDown when e.Button == PointerButton.Primary:
                    Gestures.FingerDown(Gesture.PointerFinger, e.Position);
                    break;
                case InputEventKind.PointerMove:
                    Gestures.FingerMove(Gesture.PointerFinger, e.Position);
                    break;
                case InputEventKind.PointerUp when e.Button == PointerButton.Primary:
                    Gestures.FingerUp(Gesture.PointerFinger, e.Position);
                    break;
                case InputEventKind.TouchDown:
                    Gestures.FingerDown(e.Id, e.Position);
                    break;
                case InputEventKind.TouchMove:
                    Gestures.FingerMove(e.Id, e.Position);
                    break;
                case InputEventKind.TouchUp:
                    Gestures.FingerUp(e.Id, e.Position);
                    break;
            }
        }
        State.Feed.Clear();
        if (world.Time.Paused)
            Gestures.Drop();
        else
            Gestures.Deliver();
        // The keys move and press the focus once the clicks are done, paused frames too (a pause menu's buttons).
        world.StepFocus();
    }
}
