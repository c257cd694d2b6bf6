using Tilefall.Engine.Input;

namespace Tilefall.Engine.Core;

public sealed partial class World
{
    private InputService? inputService;

    /// <summary>This frame's keys, pointer and touches; the host feeds the next frame's through <see cref="InputState.Feed"/>.</summary>
    public InputState Input => InputService.State;

    /// <summary>Which objects get finger gestures.</summary>
    public GestureRouter Gestures => InputService.Gestures;

    private InputService InputService => inputService ??= new InputService(this);
}
