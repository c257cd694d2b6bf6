namespace Tilefall.Engine.Core;

/// <summary>A service the world calls once at every frame boundary, before input and starts (the ad network's event pump).</summary>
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
    private readonly List<IPauseSource> pauseSources = [];
    private float physicsDebt;
    private bool endingMany;
    private bool endedSome;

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

    public void AddFrameService(IFrameService service) => frameServices.Add(service);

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
        BeginRunning();
        Time.HostNow += seconds;
        Time.Frame++;
        bool paused = IsPaused;
        Time.Paused = paused;
        Time.Delta = paused ? 0f : seconds;
        if (!paused)
            Time.Now += seconds;
        for (int i = 0; i < frameServices.Count; i++)
            frameServices[i].OnFrameBoundary(this);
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
        Graphics.Overlay.BeginPass();
        Lifecycle.RunOverlay();
    }

    /// <summary>The debug pass of the drawing: debug lines.</summary>
    public void RunDebugPass() => Lifecycle.RunDebugDraw();

    /// <summary>How many components a fault has switched off (each is named in an error line of the log).</summary>
    public int Faults => Lifecycle.Faults;

    /// <summary>Delivers a contact to the enabled components of an active object.</summary>
    public void DeliverContact(SceneObject target, in Contact contact)
    {
        if (!Live.IsSet(target) || !target.ActiveInHierarchy)
            return;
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
        EndingMany(static world =>
        {
            foreach (var o in world.objects.ToArray())
            {
                if (o.Transform.Parent is null)
                    world.DestroyNow(o);
            }
        });
        objectPhysics?.Dispose();
        Log.Dispose();
    }
}
