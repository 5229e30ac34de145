using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace VexGT.Platform;

/// <summary>
/// A pair with a trigger in it only asks whether the two overlap: the contact filter keeps the pair and drops its
/// contact. Jitter's solver works the contact out all the same, and for a car wholly inside a checkpoint or brake-zone
/// volume (most of the pairs a race has) the depth refinement behind it is most of the world step. Such a pair is
/// settled here instead, before Jitter's own test, with the same screening, order and overlap test and without the
/// refinement (whose answer never changes the overlap), and recorded as the contact filter records a trigger.
/// </summary>
internal sealed partial class PhysicsWorld : IBroadPhaseFilter
{
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape shapeA || proxyB is not RigidBodyShape shapeB
            || shapeA is not IColliderShape a || shapeB is not IColliderShape b || !(a.Owner.IsTrigger || b.Owner.IsTrigger))
            return true;
        // As Jitter's narrow phase takes the pair: the lower shape id first, and only with a moving dynamic body in it.
        if (shapeB.ShapeId < shapeA.ShapeId) (shapeA, shapeB) = (shapeB, shapeA);
        ref var da = ref shapeA.RigidBody.Data;
        ref var db = ref shapeB.RigidBody.Data;
        if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)) return false;
        if (NarrowPhase.MprEpa(in shapeA, in shapeB, in da.Orientation, in db.Orientation, in da.Position, in db.Position,
                out _, out _, out _, out _, epaThreshold: float.PositiveInfinity))
            RecordPair(shapeA, shapeB, default, default, trigger: true);
        return false;
    }
}
