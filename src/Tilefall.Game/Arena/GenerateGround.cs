using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;

namespace Tilefall.Game.Arena;

/// <summary>Lays a copy of <see cref="col"/> under every child of its object when the scene starts: one floor tile per slot.</summary>
public sealed class GenerateGround : Component
{
    /// <summary>The template copied under every child.</summary>
    [Required]
    public SceneObject? col;

    /// <summary>Runs once before the generator's first frame.</summary>
    protected override void OnStart()
    {
        if (!Live.IsSet(col))
        {
            World.Log.Error($"GenerateGround on '{Object.Name}' has no template 'col'; no tile was laid.");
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
}
