using System.Numerics;

namespace Tilefall.Engine.Input;

public enum GestureKind
{
    FingerDown,
    Drag,
    FingerUp,
}

/// <summary>
/// One finger gesture, handed by name to the objects registered for gestures: <c>OnFingerDown(Gesture)</c>,
/// <c>OnDrag(Gesture)</c> and <c>OnFingerUp(Gesture)</c>. Positions and movements are screen pixels from the
/// bottom left, y up.
/// </summary>
public readonly record struct Gesture(GestureKind Kind, int Finger, Vector2 Position, Vector2 Delta, Vector2 StartPosition)
{
    /// <summary>The finger number of the mouse's primary button; touch fingers keep the ids the host gives them.</summary>
    public const int PointerFinger = -1;

    /// <summary>Movement since the finger went down.</summary>
    public Vector2 Travel => Position - StartPosition;

    /// <summary>The name of the method this gesture is delivered to.</summary>
    public string MethodName => Kind switch
    {
        GestureKind.FingerDown => GestureRouter.FingerDownMethod,
        GestureKind.Drag => GestureRouter.DragMethod,
        _ => GestureRouter.FingerUpMethod,
    };
}
