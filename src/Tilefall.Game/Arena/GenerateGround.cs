using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;

namespace Tilefall.Game.Arena;

/// <summary>Lays a copy of <see cref="col"/> under every child of its object when the scene starts: one floor tile per slot.</summary>
public sealed class GenerateGround : Component, IAuthoringCheck
{
    /// <summary>The template copied under every child.</summary>
    [Required]
    public SceneObject? col;

    /// <summary>Runs once before the generator's first frame.</summary>
    protected override void OnStart()
    {
        if (!Live.Exists(col))
        {
            World.Log.Error($"GenerateGround on '{Object.Name}' has no template 'col'; no tile was laid.");
            return;
        }
        if (Problem(col) is { } problem)
        {
            World.Log.Error($"GenerateGround on '{Object.Name}': {problem}; no tile was laid.");
            return;
        }
        int count = Transform.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var slot = Transform.GetChild(i);
            var copy = World.Copy(col, slot);
            var placed = copy.Transform.Position;
            var at = slot.Position;
            copy.Transform.Position = new(at.X, placed.Y, at.Z);
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
        }
    }

    /// <summary>A template that would copy a generator again would lay tiles for ever: refused by check, and not laid at run time.</summary>
    public void CheckAuthoring(AuthoringReport report)
    {
        if (Live.Exists(col) && Problem(col) is { } problem)
            report.Error(nameof(col), problem);
    }

    /// <summary>
    /// Why <paramref name="template"/> cannot be laid by this generator: it is the generator's object or holds it (each
    /// copy would hold a generator that copies again), or it holds a generator of its own (two that lay each other
    /// copy without end, and even a chain that ends multiplies the tiles at every level).
    /// </summary>
    private string? Problem(SceneObject template)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t == template.Transform)
                return $"the template '{template.Name}' holds this generator, so every copy would lay tiles again";
        }
        if (Holds(template) is { } inner)
            return $"the template '{template.Name}' holds a GenerateGround (on '{inner.Name}'); a tile template may not lay tiles of its own";
        return null;
    }

    private static SceneObject? Holds(SceneObject o)
    {
        if (o.Get<GenerateGround>() is not null)
            return o;
        foreach (var child in o.Transform.Children)
        {
            if (Holds(child.Object) is { } found)
                return found;
        }
        return null;
    }
}
