using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Input;

namespace Tilefall.Engine.Tests.Input;

/// <summary>Writes down every gesture it is handed, with the frame it came in.</summary>
public sealed class GestureProbe : Component
{
    public List<string> log = [];

    public void OnFingerDown(Gesture e) => Note("down", e);

    public void OnDrag(Gesture gesture) => Note("drag", gesture);

    public void OnFingerUp(Gesture e) => Note("up", e);

    private void Note(string what, Gesture g) =>
        log.Add($"{World.Time.Frame} {what} {Show(g.Position)} {Show(g.Delta)} from {Show(g.StartPosition)}");

    private static string Show(Vector2 v) => $"{v.X},{v.Y}";
}

/// <summary>Counts gestures and sums the drags without allocating, for allocation checks.</summary>
public sealed class GestureCounter : Component
{
    public int count;
    public Vector2 dragged;

    public void OnFingerDown(Gesture e) => count++;

    public void OnDrag(Gesture gesture)
    {
        count++;
        dragged += gesture.Delta;
    }

    public void OnFingerUp(Gesture e) => count++;
}
