using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using MotionType = Jitter2.Dynamics.MotionType;

namespace VexGT.Platform;

/// <summary>
/// The Jitter world of one scene and the bookkeeping that maps components onto it. Component changes only mark
/// things dirty; <see cref="Sync"/> settles them before each step and each query, so build order never matters.
/// </summary>
internal sealed partial class PhysicsWorld : IDisposable
{
    private readonly World world;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> dirty = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly PairSetFit pairFit = new();
    private bool anyDirty;
    private bool disposed;
    // Set when the whole world is about to go: removing each body and shape from Jitter first would only rebuild
    // a broadphase tree that is thrown away a moment later.
    private bool tearingDown;

    /// <summary>The scene is unloading: bookkeeping goes on, but nothing is taken out of the Jitter world one by one.</summary>
    internal void BeginTeardown() => tearingDown = true;

    /// <summary>Installed on the transforms of physics objects: a pose set by code teleports bodies and moves colliders.</summary>
    internal readonly Action<Transform> PoseHandler;

    public PhysicsWorld()
    {
        world = new World
        {
            // Cars never rest for long, and sleeping pairs would stop trigger reports.
            AllowDeactivation = false,
            NarrowPhaseFilter = this,
            BroadPhaseFilter = this,
            // Contacts between bodies (cars touching cars) are otherwise solved in an order that differs from one
            // process to the next, so a race with the same seed would not repeat.
            SolveMode = SolveMode.Deterministic,
        };
        // The tree's automatic upkeep reinserts a leaf per step: a few µs on a circuit's thousands of static
        // triangles, and no measurable gain, since statics never move and the few bodies reinsert as they go.
        world.DynamicTree.EnableAutomaticOptimization = false;
        world.DynamicTree.Filter = PairFilter;
        PoseHandler = OnPoseSet;
    }

    // Jitter's own filter (no pair within one body), and no pair of two static bodies either: those never collide
    // (the narrow phase drops them), yet a circuit's meshes overlap in some 25,000 triangle pairs that the tree
    // would list at load and walk at every step until it has pruned them, 1/128 of its table per step. A body's
    // motion type decides it for good: only a static collider's own body is static, and it stays so.
    private static bool PairFilter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var (ba, bb) = (sa.RigidBody, sb.RigidBody);
        return ba != bb && !(ba?.MotionType == MotionType.Static && bb?.MotionType == MotionType.Static);
    }

    internal int BodyCount => bodies.Count;

    /// <summary>Slots and entries of the broadphase's potential-pair table.</summary>
    internal (int Slots, int Pairs) PairTable => world.DynamicTree.HashSetInfo;

    internal Jitter2.Collision.DynamicTree Tree => world.DynamicTree;

    // ---- registration ----

    internal void AddBody(Rigidbody rb)
    {
        var b = world.CreateRigidBody();
        rb.CreateBody(this, b);
        bodies.Add(rb);
        rb.Transform.PoseSetExternally = PoseHandler;
        // Colliders below may have been static or part of a parent body until now.
        foreach (var c in rb.GetComponentsInChildren<Collider>()) MarkDirty(c);
        MarkDirty();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.World != this) return;
        foreach (var c in rb.Attached) { DropShapes(c, bodyGoing: true); MarkDirty(c); }
        var body = rb.Body;
        rb.ReleaseBody();
        if (!disposed && !tearingDown && body != null) world.Remove(body);
        bodies.Remove(rb);
    }

    internal void AddCollider(Collider c)
    {
        c.World = this;
        colliders.Add(c);
        c.Transform.PoseSetExternally = PoseHandler;
        c.ShapeDirty = true;
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        Detach(c);
        c.World = null;
        colliders.Remove(c);
    }

    internal void MarkDirty() => anyDirty = true;

    internal void MarkDirty(Collider c)
    {
        anyDirty = true;
        if (c.Queued) return;
        c.Queued = true;
        dirty.Add(c);
    }

    private void OnPoseSet(Transform t)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Rigidbody rb && rb.World == this) rb.PushPose();
            else if (comps[i] is Collider c && c.World == this) { c.PoseDirty = true; MarkDirty(c); }
        }
    }

    // ---- settling component changes ----

    /// <summary>Attaches, moves and rebuilds shapes of changed colliders and refreshes mass properties. Cheap when nothing changed.</summary>
    internal void Sync()
    {
        if (!anyDirty || disposed) return;
        anyDirty = false;
        for (int i = 0; i < dirty.Count; i++) SyncCollider(dirty[i]);
        dirty.Clear();
        foreach (var rb in bodies) if (rb.MassDirty) rb.ApplyMass();
    }

    private void SyncCollider(Collider c)
    {
        c.Queued = false;
        if (c.World != this || !c.IsActiveAndEnabled) { Detach(c); return; }
        var owner = FindBody(c);
        if (c.InWorld && owner == c.Owner && !c.ShapeDirty)
        {
            if (!c.PoseDirty) return;
            c.PoseDirty = false;
            if (owner != null)
            {
                RelativePose(c, owner, out var offset, out var rot);
                if (Vector3.DistanceSquared(offset, c.RelOffset) < 1e-10f && MathF.Abs(Quaternion.Dot(rot, c.RelRotation)) > 1f - 1e-7f
                    && c.Transform.LossyScale == c.BuiltScale)
                    return;
            }
            else if (c.StaticBody!.Position.ToN() == c.Transform.Position && c.StaticBody.Orientation.ToN() == c.Transform.Rotation
                     && c.Transform.LossyScale == c.BuiltScale)
                return;
        }
        Detach(c);
        Attach(c, owner);
    }

    /// <summary>The nearest enabled body at or above the collider, if the collider may join one.</summary>
    private Rigidbody? FindBody(Collider c)
    {
        if (!c.CanJoinBody) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.World == this && rb.Body != null) return rb;
        }
        return null;
    }

    private static void RelativePose(Collider c, Rigidbody owner, out Vector3 offset, out Quaternion rot)
    {
        var inv = Quaternion.Conjugate(owner.Transform.Rotation);
        offset = Vector3.Transform(c.Transform.Position - owner.Transform.Position, inv);
        rot = Quaternion.Normalize(inv * c.Transform.Rotation);
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        var scale = c.Transform.LossyScale;
        c.BuiltScale = scale;
        c.PoseDirty = c.ShapeDirty = false;
        shapeScratch.Clear();
        if (owner != null)
        {
            RelativePose(c, owner, out c.RelOffset, out c.RelRotation);
            c.BuildShapes(c.RelOffset, c.RelRotation, scale, owner.BodyCom, shapeScratch);
            if (shapeScratch.Count > 0) owner.Body!.AddShapes(shapeScratch, MassInertiaUpdateMode.Preserve);
            owner.Attached.Add(c);
            owner.MassDirty = true;
            c.Owner = owner;
        }
        else
        {
            c.RelOffset = Vector3.Zero;
            c.RelRotation = Quaternion.Identity;
            var sb = world.CreateRigidBody();
            sb.Tag = c;
            sb.MotionType = MotionType.Static;
            sb.Orientation = c.Transform.Rotation.ToJ();
            sb.Position = c.Transform.Position.ToJ();
            c.BuildShapes(Vector3.Zero, Quaternion.Identity, scale, Vector3.Zero, shapeScratch);
            if (shapeScratch.Count > 0) sb.AddShapes(shapeScratch, MassInertiaUpdateMode.Preserve);
            // Static proxies never move (a moved static collider is rebuilt), so the tree need not refit them each step.
            foreach (var s in shapeScratch) world.DynamicTree.DeactivateProxy(s);
            c.StaticBody = sb;
        }
        c.Shapes.AddRange(shapeScratch);
        shapeScratch.Clear();
        AddRayShapes(c);
        c.InWorld = true;
        c.ApplyMaterial();
    }

    private void Detach(Collider c)
    {
        if (!c.InWorld) return;
        var owner = c.Owner;
        DropShapes(c, bodyGoing: false);
        if (owner != null) { owner.Attached.Remove(c); owner.MassDirty = true; anyDirty = true; }
    }

    /// <summary>Takes the collider's shapes out of Jitter (with its static body, if any).</summary>
    private void DropShapes(Collider c, bool bodyGoing)
    {
        if (!c.InWorld) return;
        if (!disposed && !tearingDown)
        {
            if (c.StaticBody != null) world.Remove(c.StaticBody);
            else if (!bodyGoing && c.Owner?.Body != null && c.Shapes.Count > 0) c.Owner.Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        }
        RemoveRayShapes(c);
        c.Shapes.Clear();
        c.StaticBody = null;
        c.Owner = null;
        c.InWorld = false;
    }

    // ---- the step ----

    /// <summary>
    /// One physics step: settle changes, turn forces into velocity (with drag), solve, write poses back into
    /// transforms, then deliver trigger and collision events.
    /// </summary>
    internal void Step(float dt)
    {
        if (disposed || dt <= 0f) return;
        Sync();
        for (int i = 0; i < bodies.Count; i++) bodies[i].BeforeStep(dt);
        pairFit.Fit(world.DynamicTree);
        world.Step(dt, false);
        for (int i = 0; i < bodies.Count; i++) bodies[i].AfterStep();
        DeliverContacts();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Survivors of a scene load re-register with the next scene's world; they must not keep this one's handles.
        foreach (var c in colliders) { DropShapes(c, bodyGoing: true); c.World = null; c.Queued = false; }
        foreach (var rb in bodies) rb.ReleaseBody();
        colliders.Clear();
        bodies.Clear();
        rayMeshes.Clear();
        rayShapes.Clear();
        dirty.Clear();
        world.Dispose();
    }
}
