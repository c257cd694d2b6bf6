using System.Numerics;
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Input;

/// <summary>
/// Turns fingers (touches, and the mouse's primary button) into gestures and hands them by name to the
/// registered objects at the frame boundary: finger-down with the finger's position; a drag for every
/// movement while down, with the movement since the previous event of that finger and the new position;
/// finger-up with the last position (a movement just before it first comes as one more drag). While the
/// world is paused nothing is delivered; a finger held through the pause goes down again where it is when
/// the pause ends, so its receivers never see a drag or a lift of a finger they did not see go down.
/// </summary>
public sealed class GestureRouter
{
    public const string FingerDownMethod = "OnFingerDown";
    public const string DragMethod = "OnDrag";
    public const string FingerUpMethod = "OnFingerUp";

    private readonly List<Registration> receivers = [];
    private readonly List<SceneObject> snapshot = [];
    private readonly List<Finger> fingers = [];
    private Gesture[] pending = new Gesture[16];
    private int pendingCount;

    internal GestureRouter(World world) => World = world;

    public World World { get; }

    /// <summary>Objects currently registered, in registration order.</summary>
    public int ReceiverCount => receivers.Count;

    /// <summary>Delivers gestures to <paramref name="target"/> from the next frame on. Registering twice needs unregistering twice.</summary>
    public void Register(SceneObject target)
    {
        int i = IndexOf(target);
        if (i >= 0)
            receivers[i] = receivers[i] with { Count = receivers[i].Count + 1 };
        else
            receivers.Add(new Registration(target, 1));
    }

    public void Unregister(SceneObject target)
    {
        int i = IndexOf(target);
        if (i < 0)
            return;
        if (receivers[i].Count > 1)
            receivers[i] = receivers[i] with { Count = receivers[i].Count - 1 };
        else
            receivers.RemoveAt(i);
    }

    public bool IsRegistered(SceneObject target) => IndexOf(target) >= 0;

    internal void FingerDown(int finger, Vector2 at)
    {
        if (FindFinger(finger) >= 0)
            return;
        fingers.Add(new Finger(finger, at, at, Unannounced: false));
        Queue(new Gesture(GestureKind.FingerDown, finger, at, Vector2.Zero, at));
    }

    internal void FingerMove(int finger, Vector2 at)
    {
        int i = FindFinger(finger);
        if (i < 0)
            return;
        var f = Announce(i);
        if (at == f.Last)
            return;
        Queue(new Gesture(GestureKind.Drag, finger, at, at - f.Last, f.Start));
        fingers[i] = f with { Last = at };
    }

    internal void FingerUp(int finger, Vector2 at)
    {
        FingerMove(finger, at);
        int i = FindFinger(finger);
        if (i < 0)
            return;
        var f = Announce(i);
        fingers.RemoveAt(i);
        Queue(new Gesture(GestureKind.FingerUp, finger, at, Vector2.Zero, f.Start));
    }

    /// <summary>The fingers followed now.</summary>
    internal List<HeldFinger> HeldFingers()
    {
        var held = new List<HeldFinger>(fingers.Count);
        foreach (var f in fingers)
            held.Add(new HeldFinger(f.Id, f.Start, f.Last, f.Unannounced));
        return held;
    }

    /// <summary>Follows the fingers another router followed, from where they were.</summary>
    internal void RestoreFingers(IReadOnlyList<HeldFinger> held)
    {
        fingers.Clear();
        pendingCount = 0;
        foreach (var f in held)
            fingers.Add(new Finger(f.Id, f.Start, f.Last, f.Unannounced));
    }

    /// <summary>Hands the gestures gathered at this boundary to the receivers, in the order they happened; a finger-up also clicks the UI.</summary>
    internal void Deliver()
    {
        for (int i = 0; i < fingers.Count; i++)
            Announce(i);
        if (pendingCount == 0)
            return;
        PruneDestroyed();
        snapshot.Clear();
        for (int i = 0; i < receivers.Count; i++)
            snapshot.Add(receivers[i].Object);
        try
        {
            for (int g = 0; g < pendingCount; g++)
            {
                var gesture = pending[g];
                string method = gesture.MethodName;
                for (int r = 0; r < snapshot.Count; r++)
                {
                    // A receiver may have unregistered or destroyed another during this delivery.
                    var target = snapshot[r];
                    if (Live.Exists(target) && IndexOf(target) >= 0)
                        // The gestures are the engine's own callbacks: their receivers need no mark, and no scene data
                        // can reach them (none can pass a gesture).
                        World.Messages.Send(target, method, gesture, broadcast: false, requireReceiver: false, engineCallback: true);
                }
                if (gesture.Kind == GestureKind.FingerUp)
                    World.Graphics.Ui.Click(gesture.StartPosition, gesture.Position);
            }
        }
        finally
        {
            pendingCount = 0;
            snapshot.Clear();
        }
    }

    /// <summary>
    /// The world is paused: the gestures gathered at this boundary are not delivered, but a finger-up still clicks a
    /// button that works while paused.
    /// </summary>
    internal void Drop()
    {
        try
        {
            for (int g = 0; g < pendingCount; g++)
            {
                if (pending[g].Kind == GestureKind.FingerUp)
                    World.Graphics.Ui.Click(pending[g].StartPosition, pending[g].Position, paused: true);
            }
        }
        finally
        {
            pendingCount = 0;
            for (int i = 0; i < fingers.Count; i++)
                fingers[i] = fingers[i] with { Unannounced = true };
        }
    }

    /// <summary>
    /// A finger held through a pause goes down again, where it is, before anything else of it is delivered once the
    /// pause is over; during it the finger keeps where it went down, so a click of a button that works while paused
    /// is judged from there.
    /// </summary>
    private Finger Announce(int i)
    {
        var f = fingers[i];
        if (!f.Unannounced || World.Time.Paused)
            return f;
        f = new Finger(f.Id, f.Last, f.Last, Unannounced: false);
        fingers[i] = f;
        Queue(new Gesture(GestureKind.FingerDown, f.Id, f.Last, Vector2.Zero, f.Last));
        return f;
    }

    private void Queue(in Gesture gesture)
    {
        if (pendingCount == pending.Length)
            Array.Resize(ref pending, pending.Length * 2);
        pending[pendingCount++] = gesture;
    }

    private void PruneDestroyed()
    {
        for (int i = receivers.Count - 1; i >= 0; i--)
        {
            if (!Live.Exists(receivers[i].Object))
                receivers.RemoveAt(i);
        }
    }

    private int IndexOf(SceneObject target)
    {
        for (int i = 0; i < receivers.Count; i++)
        {
            if (ReferenceEquals(receivers[i].Object, target))
                return i;
        }
        return -1;
    }

    private int FindFinger(int id)
    {
        for (int i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].Id == id)
                return i;
        }
        return -1;
    }

    private readonly record struct Registration(SceneObject Object, int Count);

    private readonly record struct Finger(int Id, Vector2 Start, Vector2 Last, bool Unannounced);
}
