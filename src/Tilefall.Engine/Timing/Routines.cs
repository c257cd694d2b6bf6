/*
 * Runs iterator bodies as timed routines on components, each yield telling how long to wait. Start
 * runs a body at once to its first yield and lists it only if still running; Tick resumes the
 * listed ones that are due. Both go through Advance, which sets the next wake-up or ends the
 * routine. Stopping only clears IsRunning; Tick drops ended routines after its loop.
 */
using Tilefall.Engine.Core;

namespace Tilefall.Engine.Timing;

/// <summary>What a routine waits for before it goes on: a number of seconds of game time, or the next frame.</summary>
public readonly struct Wait
{
    private Wait(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    public static Wait NextFrame => default;

    public static Wait For(float seconds) => new(seconds);
}

/// <summary>A routine running on a component; it ends by itself, when stopped, or when its component goes inactive.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner { get; }

    internal IEnumerator<Wait> Body { get; }

    internal double WakeAt { get; set; }

    internal long WakeAfterFrame { get; set; }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>Runs the timed routines once a frame, after the per-frame steps.</summary>
internal sealed class RoutineRunner(World world)
{
    private static readonly Predicate<Routine> IsOver = r => !r.IsRunning;
    private readonly List<Routine> running = [];

    public Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsActivated)
        {
            routine.IsRunning = false;
            return routine;
        }
        if (Advance(routine))
            running.Add(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in running)
        {
            if (r.Owner == owner)
                r.IsRunning = false;
        }
    }

    public void Tick()
    {
        double now = world.Time.Now;
        long frame = world.Time.Frame;
        // A resumed body may start routines, which append to the list; they have already run to
        // their first yield, so this pass leaves them out.
        int count = running.Count;
        bool anyOver = false;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsRunning && now >= r.WakeAt && frame > r.WakeAfterFrame)
                Advance(r);
            anyOver |= !r.IsRunning;
        }
        if (anyOver)
            running.RemoveAll(IsOver);
    }

    private bool Advance(Routine r)
    {
        bool more;
        try
        {
            // An owner no longer activated ends the routine without running its body further.
            more = r.IsRunning && r.Owner.IsActivated && r.Body.MoveNext();
        }
        catch (Exception e) when (Lifecycle.Containable(e))
        {
            more = false;
            world.Lifecycle.Fault(r.Owner, "a routine", e);
        }
        if (!more)
        {
            r.IsRunning = false;
            return false;
        }
        // Waiting 0.5 s from Now 10 in frame 100 gives WakeAt 10.5: it resumes in the first Tick
        // past frame 100 with Now at least 10.5. A zero wait leaves only the frame check.
        r.WakeAt = world.Time.Now + r.Body.Current.Seconds;
        r.WakeAfterFrame = world.Time.Frame;
        // The body may have stopped its own routine during MoveNext, so the flag decides.
        return r.IsRunning;
    }
}
