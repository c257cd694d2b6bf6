using Tilefall.Engine.Core;
using Tilefall.Game.Hosting;

namespace Tilefall.Game.Characters;

/// <summary>
/// Turns its object to face the main camera squarely, whatever its parent does: a 3D label over a character that
/// turns about stays readable. It faces as it comes into view and again every frame. The bots' name tags keep clear
/// of the labels that face the camera (<see cref="NameTagLayout"/>).
/// </summary>
public sealed class FaceCamera : Component
{
    /// <summary>Every one in view in the running world; the name tags look in their own world's (<see cref="InViewIn"/>).</summary>
    internal static List<FaceCamera> InView => InViewIn(GameWorlds.Running);

    /// <summary>Every one in view in <paramref name="world"/>.</summary>
    internal static List<FaceCamera> InViewIn(World world) => world.Group<FaceCamera>();

    /// <summary>Runs when the object comes into view: faces at once, so its first drawn frame is already square to the camera.</summary>
    protected override void OnActivated()
    {
        Face();
        InViewIn(World).Add(this);
    }

    protected override void OnDeactivated() => InViewIn(World).Remove(this);

    protected override void OnDestroyed() => InViewIn(World).Remove(this);

    /// <summary>Runs every frame: faces after whatever turned the parent.</summary>
    protected override void OnFrame() => Face();

    // A label reads from in front (its −z toward the viewer): with the camera's own rotation it lies square to the view.
    private void Face()
    {
        if (World.Graphics.MainCamera is { } camera)
            Transform.Rotation = camera.Transform.Rotation;
    }
}
