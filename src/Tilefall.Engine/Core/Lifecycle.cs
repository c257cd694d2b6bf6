namespace Tilefall.Engine.Core;

/// <summary>
/// Creation, activation, start and the per-frame lists. Callbacks may create, destroy or (de)activate objects
/// while a list is being walked: lists only grow during a walk and are compacted after the frame's destroys.
/// A callback that throws does not stop the frame: the component is named in one error line and switched off
/// (<see cref="Fault"/>), and everything else goes on.
/// </summary>
internal sealed class Lifecycle(World world)
{
    private static readonly Predicate<Component> IsGone = c => c.IsDestroyed;
    private readonly Stack<List<SceneObject>> objectLists = new();
    private List<Component> pendingStarts = [];
    private List<Component> startBatch = [];
    private bool anyDestroyed;
    private readonly List<ComponentFault> faults = [];

    public List<Component> FrameList { get; } = [];

    public List<Component> PhysicsList { get; } = [];

    public List<Component> OverlayList { get; } = [];

    public List<Component> DebugList { get; } = [];

    /// <summary>A component attached to an introduced object: register it and bring it up to the object's state.</summary>
    public void Introduce(Component c)
    {
        using var entered = world.Enter();
        var callbacks = c.Kind.Callbacks;
        if ((callbacks & Callbacks.Frame) != 0)
            FrameList.Add(c);
        if ((callbacks & Callbacks.Physics) != 0)
            PhysicsList.Add(c);
        if ((callbacks & Callbacks.Overlay) != 0)
            OverlayList.Add(c);
        if ((callbacks & Callbacks.Debug) != 0)
            DebugList.Add(c);
        Sync(c);
    }

    /// <summary>The component's enabled flag changed.</summary>
    public void RefreshActivation(Component c)
    {
        if (c.Object.IsIntroduced)
        {
            using var entered = world.Enter();
            Sync(c);
        }
    }

    /// <summary>
    /// An object's own flag or parent changed: work out the new active-in-hierarchy flags of the whole subtree
    /// first, then run the components' callbacks, so a callback already sees every object in its new state.
    /// </summary>
    public void RefreshHierarchy(SceneObject root)
    {
        var changed = RentObjects();
        MarkRoot(root, changed);
        Apply(changed);
    }

    /// <summary>Several roots introduced together (a scene): every flag is set before any callback runs.</summary>
    public void RefreshHierarchy(IReadOnlyList<SceneObject> roots)
    {
        var changed = RentObjects();
        foreach (var root in roots)
            MarkRoot(root, changed);
        Apply(changed);
    }

    private List<SceneObject> RentObjects() => objectLists.Count > 0 ? objectLists.Pop() : [];

    private static void MarkRoot(SceneObject root, List<SceneObject> changed)
    {
        bool parentActive = root.Transform.Parent is not { } p || p.Object.ActiveInHierarchy;
        Mark(root, parentActive, changed);
    }

    private void Apply(List<SceneObject> changed)
    {
        using var entered = world.Enter();
        try
        {
            for (int i = 0; i < changed.Count; i++)
            {
                var o = changed[i];
                if (o.IsDestroyed)
                    continue;
                var list = o.Components;
                for (int k = 0; k < list.Count; k++)
                    Sync(list[k]);
            }
        }
        finally
        {
            changed.Clear();
            objectLists.Push(changed);
        }
    }

    private static void Mark(SceneObject o, bool parentActive, List<SceneObject> changed)
    {
        bool active = parentActive && o.ActiveSelf && o.IsIntroduced && !o.IsTemplate && !o.IsDestroyed;
        if (active != o.ActiveInHierarchy)
        {
            o.ActiveInHierarchy = active;
            changed.Add(o);
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Mark(children[i].Object, active, changed);
    }

    /// <summary>Brings one component's created/activated state in line with its object and flag.</summary>
    private void Sync(Component c)
    {
        if (c.IsDestroyed)
            return;
        bool objectActive = c.Object.ActiveInHierarchy;
        if (objectActive && !c.WasCreated)
        {
            c.WasCreated = true;
            try
            {
                c.OnCreated();
            }
            catch (Exception e) when (Containable(e))
            {
                Fault(c, nameof(Component.OnCreated), e);
            }
            if (c.IsDestroyed)
                return;
        }
        bool shouldBeActivated = c.Enabled && !c.Faulted && c.Object.ActiveInHierarchy;
        if (shouldBeActivated && !c.IsActivated)
        {
            c.IsActivated = true;
            if (!c.HasStarted && !c.StartPending)
            {
                c.StartPending = true;
                pendingStarts.Add(c);
            }
            try
            {
                c.OnActivated();
            }
            catch (Exception e) when (Containable(e))
            {
                Fault(c, nameof(Component.OnActivated), e);
            }
        }
        else if (!shouldBeActivated && c.IsActivated)
        {
            Deactivate(c);
        }
    }

    private void Deactivate(Component c)
    {
        c.IsActivated = false;
        world.Routines.StopAll(c);
        try
        {
            c.OnDeactivated();
        }
        catch (Exception e) when (Containable(e))
        {
            Fault(c, nameof(Component.OnDeactivated), e);
        }
    }

    /// <summary>Everything but running out of memory is the component's own fault and is contained.</summary>
    public static bool Containable(Exception e) => e is not OutOfMemoryException;

    /// <summary>
    /// A callback of <paramref name="c"/> threw: one error line names the component, its object, the callback and what
    /// was thrown, and the component is switched off for good (no more callbacks, named calls or contacts reach it).
    /// The rest of the frame, and the match, go on without it. Only its first fault is logged.
    /// </summary>
    public void Fault(Component c, string callback, Exception e)
    {
        if (c.Faulted)
            return;
        c.Faulted = true;
        var fault = new ComponentFault(c.GetType().Name, PathOf(c.Object), callback, $"{e.GetType().Name}: {e.Message}", c.Source);
        faults.Add(fault);
        world.Log.Error($"{fault.Component} on '{fault.Object}' failed in {callback} and is switched off: {fault.Exception}");
        // Runs its deactivation now, when it was activated; a fault in that is not logged again.
        c.Enabled = false;
    }

    /// <summary>How many components have been switched off by a fault.</summary>
    public int Faults => faults.Count;

    /// <summary>Each component a fault switched off, in the order they failed.</summary>
    public IReadOnlyList<ComponentFault> FaultList => faults;

    private static string PathOf(SceneObject? o)
    {
        if (o is null)
            return "(no object)";
        var parent = o.Transform.Parent;
        return parent is null ? o.Name : PathOf(parent.Object) + "/" + o.Name;
    }

    /// <summary>How many rounds of starts the end of a frame runs: starts that bring objects to life, which start in turn.</summary>
    private const int StartRoundsBeforeDrawing = 4;

    /// <summary>
    /// At the end of a frame: starts what came to life during it, so that nothing is drawn before it has started
    /// (a bot copied in a frame step shows with its skin on). What those starts bring to life starts too, a few
    /// rounds deep; anything deeper starts as the next frame begins.
    /// </summary>
    public void RunStartsBeforeDrawing()
    {
        using var entered = world.Enter();
        for (int round = 0; round < StartRoundsBeforeDrawing && pendingStarts.Count > 0; round++)
            RunPendingStarts();
    }

    /// <summary>Starts everything that came to life before this call; what becomes live during it waits for the next one.</summary>
    public void RunPendingStarts()
    {
        using var entered = world.Enter();
        (startBatch, pendingStarts) = (pendingStarts, startBatch);
        for (int i = 0; i < startBatch.Count; i++)
        {
            var c = startBatch[i];
            c.StartPending = false;
            if (c.IsActivated && !c.HasStarted)
            {
                c.HasStarted = true;
                try
                {
                    c.OnStart();
                }
                catch (Exception e) when (Containable(e))
                {
                    Fault(c, nameof(Component.OnStart), e);
                }
            }
        }
        startBatch.Clear();
    }

    public void RunFrameSteps()
    {
        var list = FrameList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActivated || !c.HasStarted)
                continue;
            try
            {
                c.OnFrame();
            }
            catch (Exception e) when (Containable(e))
            {
                Fault(c, nameof(Component.OnFrame), e);
            }
        }
    }

    public void RunPhysicsSteps()
    {
        var list = PhysicsList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActivated || !c.HasStarted)
                continue;
            try
            {
                c.OnPhysicsStep();
            }
            catch (Exception e) when (Containable(e))
            {
                Fault(c, nameof(Component.OnPhysicsStep), e);
            }
        }
    }

    public void RunOverlay()
    {
        var list = OverlayList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActivated || !c.HasStarted)
                continue;
            try
            {
                c.OnOverlay();
            }
            catch (Exception e) when (Containable(e))
            {
                Fault(c, nameof(Component.OnOverlay), e);
            }
        }
    }

    public void RunDebugDraw()
    {
        var list = DebugList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActivated || !c.HasStarted)
                continue;
            try
            {
                c.OnDebugDraw();
            }
            catch (Exception e) when (Containable(e))
            {
                Fault(c, nameof(Component.OnDebugDraw), e);
            }
        }
    }

    /// <summary>Ends a component: deactivated first if it was activated, then destroyed.</summary>
    public void End(Component c)
    {
        if (c.IsDestroyed)
            return;
        using var entered = world.Enter();
        if (c.IsActivated)
            Deactivate(c);
        c.IsDestroyed = true;
        anyDestroyed = true;
        if (!c.WasCreated)
            return;
        try
        {
            c.OnDestroyed();
        }
        catch (Exception e) when (Containable(e))
        {
            Fault(c, nameof(Component.OnDestroyed), e);
        }
    }

    /// <summary>Drops destroyed components from the lists; runs once a frame after the destroys.</summary>
    public void Compact()
    {
        if (!anyDestroyed)
            return;
        anyDestroyed = false;
        FrameList.RemoveAll(IsGone);
        PhysicsList.RemoveAll(IsGone);
        OverlayList.RemoveAll(IsGone);
        DebugList.RemoveAll(IsGone);
        pendingStarts.RemoveAll(IsGone);
    }
}
