using Tilefall.Engine.Messages;

namespace Tilefall.Engine.Core;

/// <summary>A node of the scene: name, tag, layer, own active flag, a transform and an ordered list of components.</summary>
public sealed class SceneObject : ILiving
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private int layer;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>A template stays outside the scene (never active, never found) until it is copied.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>Set for roots that survive scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>True once the object has been handed to the world's lifecycle (a scene still being built is not yet); false again once it is destroyed.</summary>
    internal bool IsIntroduced { get; set; }

    /// <summary>True once a destroy at the end of the frame has been asked for.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>0 to 31; bodies on the object collide by the layer matrix.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            if (layer == value)
                return;
            layer = value;
            foreach (var c in components)
                c.OnLayerChanged();
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Its own flag and every ancestor's; templates and destroyed objects are never active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool active)
    {
        if (activeSelf == active || IsDestroyed)
            return;
        activeSelf = active;
        World.Lifecycle.RefreshHierarchy(this);
    }

    /// <summary>Adds a component; on an introduced, active object it is created and activated at once (it starts at the end of the frame, or as the next one begins).</summary>
    public T Add<T>() where T : Component, new() => (T)Add(ComponentKind.Of(typeof(T)));

    public Component Add(Type type) => Add(ComponentKind.Of(type));

    internal Component Add(ComponentKind kind)
    {
        var c = kind.Create();
        AttachComponent(c);
        if (IsIntroduced)
            World.Lifecycle.Introduce(c);
        return c;
    }

    /// <summary>Attaches without running any lifecycle: scene loading and copying introduce the whole tree later.</summary>
    internal void AttachComponent(Component c)
    {
        c.Object = this;
        components.Add(c);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public bool TryGet<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? found) where T : class => (found = Get<T>()) is not null;

    /// <summary>Every component of type T on this object, in order, added to <paramref name="into"/>.</summary>
    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                into.Add(t);
        }
    }

    /// <summary>The nearest component of type T on this object or its ancestors.</summary>
    public T? GetInParents<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.Object.Get<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Components of type T on this object and its descendants (active ones only unless asked), depth first in child order.</summary>
    public void GetInDescendants<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
            return;
        GetAll(into);
        foreach (var child in Transform.Children)
        {
            if (includeInactive || child.Object.activeSelf)
                child.Object.GetInDescendants(into, includeInactive);
        }
    }

    /// <summary>Calls the method <paramref name="method"/> (no argument) on every component of this active object.</summary>
    /// <remarks>To require a receiver for a call without argument, pass <see cref="NoArg.Value"/> as the argument.</remarks>
    public bool Send(string method) => World.Messages.Send(this, method, NoArg.Value, false, false);

    /// <summary>Calls <paramref name="method"/> with one argument (bool, string, int, float or scene object) on every component that takes it.</summary>
    public bool Send<TArg>(string method, TArg argument, bool requireReceiver = false) => World.Messages.Send(this, method, argument, false, requireReceiver);

    /// <summary>
    /// As <see cref="Send{TArg}(string, TArg, bool)"/>, but wired as a button's call is: it reaches this object's
    /// components even while the object is inactive (an end panel's button calls the player, switched off once its match is over).
    /// </summary>
    public bool CallWired<TArg>(string method, TArg argument, bool requireReceiver = false) => World.Messages.Send(this, method, argument, false, requireReceiver, wired: true);

    /// <summary>As <see cref="Send(string, bool)"/>, for this object and every active descendant, depth first.</summary>
    public bool Broadcast(string method) => World.Messages.Send(this, method, NoArg.Value, true, false);

    public bool Broadcast<TArg>(string method, TArg argument, bool requireReceiver = false) => World.Messages.Send(this, method, argument, true, requireReceiver);

    internal void SetActiveSelfSilently(bool active) => activeSelf = active;

    internal void SetLayerSilently(int value) => layer = value;

    internal void ParentChanged()
    {
        if (IsIntroduced)
            World.Lifecycle.RefreshHierarchy(this);
    }

    public override string ToString() => Name;
}
