namespace Tilefall.Engine.Core;

public sealed partial class World
{
    // Per thread: each world runs on one thread at a time, and worlds on other threads run beside it.
    [ThreadStatic]
    private static World? running;

    private ulong lastStamp;
    private bool disposed;

    /// <summary>
    /// The world code on this thread works in when it has no world in hand (the game's static names for its
    /// per-world state read through it): the world made last on this thread, or whose frame began last, or that
    /// runs callbacks from outside a frame now (a scene load, objects made or switched on, the drawing passes).
    /// A world entered from inside another's callback hands the thread back to that one when it returns. Null on a
    /// thread where no world is made or running, and once the world it named has ended.
    /// </summary>
    public static World? Running => running;

    /// <summary>Makes this world the one running on this thread until another is made or begins a frame.</summary>
    private void BeginRunning() => running = this;

    /// <summary>
    /// Makes this world the running one for the callbacks it runs now; on leaving, the world that ran before gets the
    /// thread back (none before: this one stays, as for code that builds a world and then reads from it).
    /// </summary>
    internal Entered Enter()
    {
        var before = running;
        running = this;
        return new Entered(before == this ? null : before);
    }

    /// <summary>A number newer than any this world has handed out: every transform change takes one.</summary>
    internal ulong NextStamp() => ++lastStamp;

    /// <summary>The thread's running world before an <see cref="Enter"/>, put back by <see cref="Dispose"/>.</summary>
    internal readonly ref struct Entered(World? before)
    {
        public void Dispose()
        {
            if (before is { disposed: false })
                running = before;
        }
    }
}
