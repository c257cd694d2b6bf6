using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Tilefall.Engine.Physics;

// Runs for every pair of overlapping bounds in every step, so a layer change counts from the next step on.
internal sealed class LayerFilter(LayerMatrix layers) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape { RigidBody.Tag: PhysicsBody a } || proxyB is not RigidBodyShape { RigidBody.Tag: PhysicsBody b })
            return false;
        // Two bodies our code moves (tiles side by side) never need a contact.
        if (a.Kind != BodyKind.Dynamic && b.Kind != BodyKind.Dynamic)
            return false;
        return layers.CollidesUnchecked(a.Layer, b.Layer);
    }
}
