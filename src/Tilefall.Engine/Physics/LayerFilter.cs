using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Tilefall.Engine.Physics;

// Runs for every pair of overlapping bounds in every step, so a layer change counts from the next step on. The
// library itself then leaves out pairs of which neither body is dynamic (tiles side by side) or awake.
internal sealed class LayerFilter(LayerMatrix layers) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        proxyA is RigidBodyShape { RigidBody.Tag: PhysicsBody a } && proxyB is RigidBodyShape { RigidBody.Tag: PhysicsBody b }
        && layers.CollidesUnchecked(a.Layer, b.Layer);
}
