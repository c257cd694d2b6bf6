using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;

namespace Tilefall.Game.Arena;

/// <summary>
/// Lays a checker over a floor of tiles so each tile reads as its own: when it starts, a tile on an odd square of
/// a grid of <see cref="pitch"/> units draws with <see cref="alternate"/> instead of its renderer's material.
/// </summary>
public sealed class FloorChecker : Component
{
    /// <summary>The material of the odd squares; the even ones keep their own.</summary>
    [Required]
    public Material? alternate;

    /// <summary>The width of one square of the grid, in units.</summary>
    public float pitch = 1f;

    /// <summary>Runs once before the tile's first frame, where it was laid.</summary>
    protected override void OnStart()
    {
        if (alternate is null || pitch <= 0f || Object.Get<Renderer>() is not { } renderer)
            return;
        var at = Transform.Position;
        int x = (int)MathF.Round(at.X / pitch);
        int z = (int)MathF.Round(at.Z / pitch);
        if (((x + z) & 1) != 0)
            renderer.material = alternate;
    }
}
