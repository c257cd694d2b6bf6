using System.Numerics;

namespace Tilefall.Engine.Input;

/// <summary>One finger on a touch screen in the current frame, in pixels from the bottom left.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, Vector2 StartPosition, bool Began, bool Ended)
{
    /// <summary>Movement since the finger went down.</summary>
    public Vector2 Travel => Position - StartPosition;
}
