using Tilefall.Engine.Core;

namespace Tilefall.Engine.Input;

/// <summary>Registers its object for gestures while it is active and enabled: the object's components then get OnFingerDown, OnDrag and OnFingerUp.</summary>
public sealed class GestureReceiver : Component
{
    protected internal override void OnActivated() => World.Gestures.Register(Object);

    protected internal override void OnDeactivated() => World.Gestures.Unregister(Object);
}
