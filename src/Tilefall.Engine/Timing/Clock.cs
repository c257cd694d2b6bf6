namespace Tilefall.Engine.Timing;

/// <summary>Game time as the frame loop sees it: the host decides how long a frame was; nothing here reads a wall clock.</summary>
public sealed class Clock
{
    /// <summary>Length of the current frame in seconds of game time (0 in a paused frame).</summary>
    public float Delta { get; internal set; }

    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedStep { get; set; } = 0.02f;

    /// <summary>Seconds of game time since the world began; it stands still while the world is paused.</summary>
    public double Now { get; internal set; }

    /// <summary>
    /// Seconds the host has run the world, paused frames included: the clock of what goes on while the game
    /// is held (the ad network's answers, a timed hold's end).
    /// </summary>
    public double HostNow { get; internal set; }

    /// <summary>True through a frame the world runs paused: no game time passes in it and nothing of the game runs.</summary>
    public bool Paused { get; internal set; }

    /// <summary>Frames run so far, paused ones included.</summary>
    public long Frame { get; internal set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsSteps { get; internal set; }

    /// <summary>Frames per second the host aims for; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Longest stretch of physics time one frame may catch up, so a long frame cannot spiral.</summary>
    public float MaxCatchUp { get; set; } = 0.1f;

    /// <summary>True while the physics steps of a frame run: code that asks for the step length gets the fixed one.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>The step length of whatever is running now: the fixed step inside a physics step, else the frame's.</summary>
    public float Step => InPhysicsStep ? FixedStep : Delta;
}
