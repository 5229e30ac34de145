using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace VexGT.Platform;

/// <summary>
/// Contact bookkeeping. Jitter's narrow phase reports every touching shape pair to <see cref="Filter"/>; pairs are
/// folded per collider pair (a mesh's triangles count as one collider), triggers are discarded there so they never
/// push, and after the step the set is compared with the previous step's to find what began and what ended.
/// </summary>
internal sealed partial class PhysicsWorld : INarrowPhaseFilter
{
    private const int MaxContactsPerPair = 8;

    private readonly struct PairKey : IEquatable<PairKey>
    {
        public readonly Collider A, B; // A.Id < B.Id
        public PairKey(Collider a, Collider b) { A = a; B = b; }
        public bool Equals(PairKey o) => A.Id == o.A.Id && B.Id == o.B.Id;
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => A.Id * 486187739 ^ B.Id;
    }

    private struct Pair
    {
        public Collider A, B;
        public bool Trigger;
        /// <summary>Linear velocity of B's body minus A's at the first report (before the solver reacts).</summary>
        public Vector3 RelativeVelocity;
        public int ContactCount;
    }

    private struct RawContact
    {
        public Vector3 Point;
        /// <summary>From A into B.</summary>
        public Vector3 Normal;
    }

    private Dictionary<PairKey, bool> touching = new(64);   // value: is a trigger pair
    private Dictionary<PairKey, bool> touchingBefore = new(64);
    private Pair[] pairs = new Pair[64];
    private RawContact[] contacts = new RawContact[64 * MaxContactsPerPair];
    private readonly Dictionary<PairKey, int> pairIndex = new(64);
    private int pairCount;
    private readonly List<Collision> collisionPool = new();
    private readonly TriangleEdgeCollisionFilter edgeFilter = new();
    private int collisionsRented;

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not IColliderShape sa || shapeB is not IColliderShape sb) return true;
        var a = sa.Owner; var b = sb.Owner;
        bool trigger = a.IsTrigger || b.IsTrigger;
        if (!trigger && a.Owner is { } ra && b.Owner is { } rb && ra != rb
            && (ra.PassThroughBodies || rb.PassThroughBodies)) return false;
        // Without this, boxes sliding over a mesh snag on the edges shared by its triangles.
        if (!trigger && (shapeA is TriangleShape || shapeB is TriangleShape)
            && !edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
            return false;
        RecordPair(shapeA, shapeB, (pointA.ToN() + pointB.ToN()) * 0.5f, normal.ToN(), trigger);
        return !trigger;
    }

    /// <summary>Keeps a touching pair for the step's events, with the contact (point, normal from A into B) unless a trigger is in it.</summary>
    private void RecordPair(RigidBodyShape shapeA, RigidBodyShape shapeB, Vector3 point, Vector3 n, bool trigger)
    {
        var a = ((IColliderShape)shapeA).Owner; var b = ((IColliderShape)shapeB).Owner;
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            (shapeA, shapeB) = (shapeB, shapeA);
            n = -n;
        }
        var key = new PairKey(a, b);
        if (!pairIndex.TryGetValue(key, out int index))
        {
            index = pairCount++;
            if (index == pairs.Length)
            {
                Array.Resize(ref pairs, index * 2);
                Array.Resize(ref contacts, pairs.Length * MaxContactsPerPair);
            }
            pairs[index] = new Pair
            {
                A = a, B = b, Trigger = trigger,
                RelativeVelocity = shapeB.RigidBody.Velocity.ToN() - shapeA.RigidBody.Velocity.ToN(),
            };
            pairIndex.Add(key, index);
            touching[key] = trigger;
        }
        ref var pair = ref pairs[index];
        if (!trigger && pair.ContactCount < MaxContactsPerPair)
            contacts[index * MaxContactsPerPair + pair.ContactCount++] = new RawContact { Point = point, Normal = n };
    }

    /// <summary>
    /// Delivers what began this step (trigger enter, collision enter) and what ended (trigger exit) to both sides.
    /// A collider that left the world (disabled, destroyed) drops its pairs silently.
    /// </summary>
    private void DeliverContacts()
    {
        for (int i = 0; i < pairCount; i++)
        {
            ref var p = ref pairs[i];
            if (!p.A.InWorld || !p.B.InWorld || touchingBefore.ContainsKey(new PairKey(p.A, p.B))) continue;
            if (p.Trigger)
            {
                DispatchTrigger(p.A, p.B, enter: true);
                if (p.B.InWorld && p.A.InWorld) DispatchTrigger(p.B, p.A, enter: true);
            }
            else
            {
                DispatchCollision(i, p.A, p.B, flip: false);
                if (p.B.InWorld && p.A.InWorld) DispatchCollision(i, p.B, p.A, flip: true);
            }
        }
        foreach (var kv in touchingBefore)
        {
            if (!kv.Value || touching.ContainsKey(kv.Key)) continue;
            var (a, b) = (kv.Key.A, kv.Key.B);
            if (!a.InWorld || !b.InWorld) continue;
            DispatchTrigger(a, b, enter: false);
            if (a.InWorld && b.InWorld) DispatchTrigger(b, a, enter: false);
        }
        (touchingBefore, touching) = (touching, touchingBefore);
        touching.Clear();
        pairIndex.Clear();
        for (int i = 0; i < pairCount; i++) pairs[i] = default;
        pairCount = 0;
        collisionsRented = 0;
    }

    private static void DispatchTrigger(Collider self, Collider other, bool enter)
    {
        DispatchTrigger(self.GameObject, other, enter);
        var rb = self.Owner;
        if (rb != null && rb.GameObject != self.GameObject) DispatchTrigger(rb.GameObject, other, enter);
    }

    private static void DispatchTrigger(GameObject go, Collider other, bool enter)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & ComponentHooks.Contacts) == 0 || !c.IsActiveAndEnabled) continue;
            if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other);
        }
    }

    private void DispatchCollision(int pairIndexValue, Collider self, Collider other, bool flip)
    {
        var rb = self.Owner;
        bool onSelf = HasContactListener(self.GameObject);
        bool onBody = rb != null && rb.GameObject != self.GameObject && HasContactListener(rb.GameObject);
        if (!onSelf && !onBody) return;

        ref var p = ref pairs[pairIndexValue];
        var col = RentCollision();
        col.Collider = other;
        // Seen from self: the other body's velocity relative to ours; normals point from the other collider into self.
        col.RelativeVelocity = flip ? -p.RelativeVelocity : p.RelativeVelocity;
        col.ContactList.Clear();
        int start = pairIndexValue * MaxContactsPerPair;
        for (int k = 0; k < p.ContactCount; k++)
        {
            ref var rc = ref contacts[start + k];
            col.ContactList.Add(new ContactPoint { Point = rc.Point, Normal = flip ? rc.Normal : -rc.Normal, ThisCollider = self, OtherCollider = other });
        }
        if (onSelf) DispatchCollision(self.GameObject, col);
        if (onBody) DispatchCollision(rb!.GameObject, col);
    }

    private static bool HasContactListener(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i].Hooks & ComponentHooks.Contacts) != 0 && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    private static void DispatchCollision(GameObject go, Collision col)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & ComponentHooks.Contacts) == 0 || !c.IsActiveAndEnabled) continue;
            c.OnCollisionEnter(col);
        }
    }

    private Collision RentCollision()
    {
        if (collisionsRented == collisionPool.Count) collisionPool.Add(new Collision());
        return collisionPool[collisionsRented++];
    }
}
