using Tilefall.Engine.Maths;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Timing;

namespace Tilefall.Engine.Core;

/// <summary>A service the world calls once at every frame boundary, before starts (input and gestures, an ad network's event pump).</summary>
public interface IFrameService
{
    void OnFrameBoundary(World world);
}

/// <summary>The physics a world steps: everything between the physics-step callbacks and the contact callbacks.</summary>
public interface IPhysicsStepper
{
    void Step(float seconds);
}

/// <summary>
/// Owns every object of the scene and runs the frame: frame services and input → pending starts → physics steps →
/// per-frame steps → routines → destroys → a requested scene load → the starts of what came to life during
/// the frame. Drawing passes are run by the host.
/// While a pause source holds the world, a frame runs only the frame services (see <see cref="RunFrame"/>).
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<SceneObject> objects = [];
    private readonly List<SceneObject> pendingDestroys = [];
    private readonly List<Component> pendingComponentDestroys = [];
    private readonly List<IFrameService> frameServices = [];
    private readonly List<IFrameObserver> frameObservers = [];
    private readonly List<IPauseSource> pauseSources = [];
    private float physicsDebt;
    private bool runningServices;
    private bool hasRunFrame;
    private bool servicesRemoved;
    private bool inOneSweep;
    private bool sweepDue;

    /// <param name="contentDirectory">Where the world's settings files are (<see cref="ContentDirectory"/>); none when null.</param>
    public World(ulong seed = 1, Log? log = null, string? contentDirectory = null)
    {
        ContentDirectory = contentDirectory is null ? null : Path.GetFullPath(contentDirectory);
        Random = new Rng(seed);
        Log = log ?? new Log();
        Lifecycle = new Lifecycle(this);
        Messages = new Messenger(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneDirector(this);
        // Code on this thread that builds objects in the new world before its first frame reaches it by name.
        BeginRunning();
    }

    public Clock Time { get; } = new();

    /// <summary>The one shared random generator.</summary>
    public Rng Random { get; }

    public Log Log { get; }

    public SceneDirector Scenes { get; }

    /// <summary>Screen size in pixels, set by the host.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Steps the physics after the physics-step callbacks; null in worlds without physics.</summary>
    public IPhysicsStepper? Physics { get; set; }

    internal Lifecycle Lifecycle { get; }

    internal Messenger Messages { get; }

    internal RoutineRunner Routines { get; }

    /// <summary>Every object introduced and not yet destroyed, roots and children, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Whether a frame has begun in this world.</summary>
    public bool HasRunFrame => hasRunFrame || InFrame;

    /// <summary>Where the clocks stand now (between frames: what the next frame begins from).</summary>
    public FrameTiming Timing => new(Time.Now, Time.HostNow, Time.Frame, Time.PhysicsSteps, physicsDebt);

    public void AddFrameService(IFrameService service) => frameServices.Add(service);

    /// <summary>The service is not called again, from the next one of this boundary on when it is removed during one.</summary>
    public void RemoveFrameService(IFrameService service)
    {
        int i = frameServices.IndexOf(service);
        if (i < 0)
            return;
        if (runningServices)
        {
            // The walk goes by index: the entry is blanked now and the list closed up once the walk is over.
            frameServices[i] = null!;
            servicesRemoved = true;
        }
        else
        {
            frameServices.RemoveAt(i);
        }
    }

    /// <summary>From the next frame on, <paramref name="observer"/> sees every frame begin; adding it twice adds it once.</summary>
    public void AddFrameObserver(IFrameObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (!frameObservers.Contains(observer))
            frameObservers.Add(observer);
    }

    public void RemoveFrameObserver(IFrameObserver observer) => frameObservers.Remove(observer);

    /// <summary>
    /// Makes this world's clocks stand where <paramref name="timing"/> says, before its first frame: a world made to
    /// play a recorded match takes over the clocks of the world that recorded it.
    /// </summary>
    /// <exception cref="InvalidOperationException">A frame has already run.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A time is negative or not a number, or a count negative.</exception>
    public void RestoreTiming(in FrameTiming timing)
    {
        if (HasRunFrame)
            throw new InvalidOperationException("The clocks can be set only before the first frame.");
        if (!(timing.Now >= 0) || !double.IsFinite(timing.Now) || !(timing.HostNow >= 0) || !double.IsFinite(timing.HostNow)
            || timing.Frame < 0 || timing.PhysicsSteps < 0 || !(timing.PhysicsDebt >= 0f) || !float.IsFinite(timing.PhysicsDebt))
            throw new ArgumentOutOfRangeException(nameof(timing), timing, "Clocks stand at finite times and counts of zero or more.");
        Time.Now = timing.Now;
        Time.HostNow = timing.HostNow;
        Time.Frame = timing.Frame;
        Time.PhysicsSteps = timing.PhysicsSteps;
        physicsDebt = timing.PhysicsDebt;
    }

    /// <summary>
    /// Between frames: starts what came to life since the last frame, as the end of a frame does for what came to
    /// life during it. A scene loaded with <see cref="SceneDirector.LoadNow"/> then begins as one a frame loaded.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called during a frame.</exception>
    public void StartNewcomers()
    {
        if (InFrame)
            throw new InvalidOperationException("Newcomers are started between frames; a frame starts its own.");
        Lifecycle.RunStartsBeforeDrawing();
    }

    /// <summary>Whether a pause source holds the world now, so that a frame run now runs paused.</summary>
    public bool IsPaused
    {
        get
        {
            for (int i = 0; i < pauseSources.Count; i++)
            {
                if (pauseSources[i].HoldsWorld)
                    return true;
            }
            return false;
        }
    }

    /// <summary>From the next frame on, <paramref name="source"/> may hold the world; adding it twice adds it once.</summary>
    public void AddPauseSource(IPauseSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!pauseSources.Contains(source))
            pauseSources.Add(source);
    }

    public void RemovePauseSource(IPauseSource source) => pauseSources.Remove(source);

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Runs one frame of <paramref name="seconds"/>. Whether it runs paused is decided as it begins: a paused
    /// frame runs the frame services only (the ad network answers, input is read but reaches no object) and
    /// passes no game time, so no start, physics step, per-frame step, routine, destroy or scene load happens
    /// and the frame after the pause is credited with its own seconds only.
    /// </summary>
    public void RunFrame(float seconds)
    {
        InFrame = true;
        hasRunFrame = true;
        try
        {
            RunFrameParts(seconds);
            audio?.Mix(seconds);
        }
        finally
        {
            InFrame = false;
        }
    }

    private void RunFrameParts(float seconds)
    {
        BeginRunning();
        Time.HostNow += seconds;
        Time.Frame++;
        bool paused = IsPaused;
        if (frameObservers.Count > 0)
        {
            var input = inputService is null ? default : inputService.State.Feed.Pending;
            for (int i = 0; i < frameObservers.Count; i++)
                frameObservers[i].OnFrameBegin(this, seconds, paused, input);
        }
        Time.Paused = paused;
        Time.Delta = paused ? 0f : seconds;
        if (!paused)
            Time.Now += seconds;
        RunFrameServices();
        if (paused)
            return;
        Lifecycle.RunPendingStarts();
        physicsDebt = MathF.Min(physicsDebt + seconds, Time.MaxCatchUp);
        // A small tolerance keeps float rounding from skipping a step when frames equal the fixed step.
        while (physicsDebt >= Time.FixedStep * 0.999f)
        {
            physicsDebt -= Time.FixedStep;
            RunPhysicsStep();
        }
        Lifecycle.RunFrameSteps();
        Routines.Tick();
        RunDestroys();
        Scenes.ApplyPendingLoad();
        Lifecycle.RunStartsBeforeDrawing();
    }

    private void RunFrameServices()
    {
        runningServices = true;
        try
        {
            for (int i = 0; i < frameServices.Count; i++)
                frameServices[i]?.OnFrameBoundary(this);
        }
        finally
        {
            runningServices = false;
            if (servicesRemoved)
            {
                servicesRemoved = false;
                frameServices.RemoveAll(static s => s is null);
            }
        }
    }

    private void RunPhysicsStep()
    {
        Time.InPhysicsStep = true;
        try
        {
            Lifecycle.RunPhysicsSteps();
            Physics?.Step(Time.FixedStep);
            Time.PhysicsSteps++;
        }
        finally
        {
            Time.InPhysicsStep = false;
        }
    }

    /// <summary>The overlay pass of the drawing: immediate labels.</summary>
    public void RunOverlayPass()
    {
        using var entered = Enter();
        Graphics.Overlay.BeginPass();
        Lifecycle.RunOverlay();
    }

    /// <summary>The debug pass of the drawing: debug lines.</summary>
    public void RunDebugPass()
    {
        using var entered = Enter();
        Lifecycle.RunDebugDraw();
    }

    /// <summary>How many components a fault has switched off (each is named in an error line of the log).</summary>
    public int Faults => Lifecycle.Faults;

    /// <summary>The components a fault has switched off, each with its object, callback, exception and place in its scene file.</summary>
    public IReadOnlyList<ComponentFault> FaultList => Lifecycle.FaultList;

    /// <summary>Delivers a contact to the enabled components of an active object.</summary>
    public void DeliverContact(SceneObject target, in Contact contact)
    {
        if (!Live.Exists(target) || !target.ActiveInHierarchy)
            return;
        using var entered = Enter();
        var list = target.Components;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActivated || (c.Kind.Callbacks & Callbacks.Contact) == 0)
                continue;
            try
            {
                c.OnContact(contact);
            }
            catch (Exception e) when (Lifecycle.Containable(e))
            {
                Lifecycle.Fault(c, nameof(Component.OnContact), e);
            }
        }
    }

    public void Dispose()
    {
        var before = running;
        running = this;
        try
        {
            EndInOneSweep(static world =>
            {
                foreach (var o in world.objects.ToArray())
                {
                    if (o.Transform.Parent is null)
                        world.DestroyNow(o);
                }
            });
            EndResources();
            Log.Dispose();
        }
        finally
        {
            // An ended world is nobody's running world: the thread goes back to the one before, if it still runs.
            disposed = true;
            running = before is { disposed: false } && before != this ? before : null;
        }
    }
}
