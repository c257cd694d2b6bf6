using System.Numerics;

namespace Tilefall.Engine.Core;

public sealed partial class World
{
    /// <summary>A new object of the world (under <paramref name="parent"/>, or a root), introduced and active at once.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = CreateDetached(name);
        if (parent is not null)
            o.Transform.AttachSilently(parent);
        Introduce(o);
        return o;
    }

    /// <summary>An object outside the scene, for builders: nothing runs until <see cref="Introduce(SceneObject)"/>.</summary>
    internal SceneObject CreateDetached(string name) => new(this, name);

    /// <summary>A template: kept outside the scene until copied.</summary>
    internal SceneObject CreateTemplate(string name) => new(this, name) { IsTemplate = true };

    /// <summary>Hands a built tree to the lifecycle: its components are created and activated, and start before the next drawing.</summary>
    internal void Introduce(SceneObject root) => Introduce([root]);

    /// <summary>Hands several built trees over together: every object exists before the first creation callback runs.</summary>
    internal void Introduce(IReadOnlyList<SceneObject> roots)
    {
        foreach (var root in roots)
            Register(root);
        foreach (var root in roots)
            RegisterComponents(root);
        Lifecycle.RefreshHierarchy(roots);
    }

    private void Register(SceneObject o)
    {
        o.IsIntroduced = true;
        objects.Add(o);
        foreach (var child in o.Transform.Children)
            Register(child.Object);
    }

    private void RegisterComponents(SceneObject o)
    {
        // Registration only fills the per-frame lists; the hierarchy refresh runs the callbacks.
        foreach (var c in o.Components)
            Lifecycle.Introduce(c);
        foreach (var child in o.Transform.Children)
            RegisterComponents(child.Object);
    }

    /// <summary>The first object active in the hierarchy with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in objects)
        {
            if (o.ActiveInHierarchy && o.Name == name)
                return o;
        }
        return null;
    }

    /// <summary>The first object active in the hierarchy with this tag, or null.</summary>
    public SceneObject? FindByTag(string tag)
    {
        foreach (var o in objects)
        {
            if (o.ActiveInHierarchy && o.Tag == tag)
                return o;
        }
        return null;
    }

    /// <summary>Every object active in the hierarchy with this tag, in creation order.</summary>
    public void FindAllByTag(string tag, List<SceneObject> into)
    {
        foreach (var o in objects)
        {
            if (o.ActiveInHierarchy && o.Tag == tag)
                into.Add(o);
        }
    }

    /// <summary>The first component of type T on an object active in the hierarchy, across every loaded scene.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (o.ActiveInHierarchy && o.Get<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Every component of type T on objects active in the hierarchy, across every loaded scene, kept objects included.</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        foreach (var o in objects)
        {
            if (o.ActiveInHierarchy)
                o.GetAll(into);
        }
    }

    /// <summary>Marks a root object to survive scene loads (a child is kept with its root).</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        if (!Live.Exists(o))
            return;
        o.Transform.Root.Object.KeptAcrossLoads = true;
    }

    /// <summary>Copies an object and its subtree; the copy is introduced at once (under <paramref name="parent"/> or a root).</summary>
    public SceneObject Copy(SceneObject original, Transform? parent = null)
    {
        var copy = ObjectCopier.Copy(this, original);
        if (parent is not null)
            copy.Transform.AttachSilently(parent);
        Introduce(copy);
        return copy;
    }

    /// <summary>Copies an object to a world pose.</summary>
    public SceneObject Copy(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCopier.Copy(this, original);
        if (parent is not null)
            copy.Transform.AttachSilently(parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        Introduce(copy);
        return copy;
    }

    /// <summary>Destroys an object with its subtree at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (!Live.Exists(o) || o.DestroyPending)
            return;
        o.DestroyPending = true;
        pendingDestroys.Add(o);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (Live.Exists(c))
            pendingComponentDestroys.Add(c);
    }

    /// <summary>Destroys an object and its subtree now: components are deactivated, then destroyed, children before their parent.</summary>
    public void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed)
            return;
        o.Transform.DetachFromParentSilently();
        bool wasActive = o.ActiveInHierarchy;
        if (wasActive)
        {
            o.SetActiveSelfSilently(false);
            Lifecycle.RefreshHierarchy(o);
        }
        EndTree(o);
    }

    private void EndTree(SceneObject o)
    {
        var children = o.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            EndTree(children[i].Object);
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
            Lifecycle.End(list[i]);
        o.IsDestroyed = true;
        o.ActiveInHierarchy = false;
        if (o.IsIntroduced)
        {
            o.IsIntroduced = false;
            if (inOneSweep)
                sweepDue = true;
            else
                objects.Remove(o);
        }
    }

    // Ends many objects with one sweep of the object list at the end instead of a search for each: a world of
    // thousands of objects ending whole took quadratic time. Meanwhile the ended objects stay in the list, inactive,
    // so a search made by an ending callback passes over them.
    private void EndInOneSweep(Action<World> end)
    {
        bool outer = !inOneSweep;
        inOneSweep = true;
        try
        {
            end(this);
        }
        finally
        {
            if (outer)
            {
                inOneSweep = false;
                if (sweepDue)
                    objects.RemoveAll(static o => !o.IsIntroduced);
                sweepDue = false;
            }
        }
    }

    /// <summary>Destroys a component now.</summary>
    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed)
            return;
        Lifecycle.End(c);
        c.Object.RemoveComponent(c);
    }

    private void RunDestroys()
    {
        if (pendingComponentDestroys.Count == 0 && pendingDestroys.Count == 0)
        {
            Lifecycle.Compact();
            return;
        }
        EndInOneSweep(static world =>
        {
            // Destroys asked for by destroy callbacks run in this same pass.
            for (int i = 0; i < world.pendingComponentDestroys.Count; i++)
                world.DestroyNow(world.pendingComponentDestroys[i]);
            world.pendingComponentDestroys.Clear();
            for (int i = 0; i < world.pendingDestroys.Count; i++)
                world.DestroyNow(world.pendingDestroys[i]);
            world.pendingDestroys.Clear();
        });
        Lifecycle.Compact();
    }

    /// <summary>Ends every object not kept across loads (a scene change).</summary>
    internal void EndSceneObjects()
    {
        EndInOneSweep(static world =>
        {
            var objects = world.objects;
            for (int i = objects.Count - 1; i >= 0; i--)
            {
                if (i >= objects.Count)
                    continue;
                var o = objects[i];
                if (o.Transform.Parent is null && !o.KeptAcrossLoads)
                    world.DestroyNow(o);
            }
        });
        pendingDestroys.Clear();
        Lifecycle.Compact();
    }
}
