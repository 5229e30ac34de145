/*
 * Keeps an object's place in a tree of parents and children and converts between its local space
 * and the world. The local position, rotation and scale are the stored truth; the world matrix and
 * rotation are derived from them on demand and cached until something above or here changes.
 * Public pose setters turn world values into local ones through the parent, then mark the subtree
 * stale and notify listeners down the tree. The silent setter does the same without notifying, so
 * physics does not react to its own writes.
 */
using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World x right, y up, z forward;
/// Euler angles in degrees, applied roll (z), pitch (x), then yaw (y).
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();

    // World pose is cached and invalidated down the hierarchy on change.
    private bool worldDirty = true;
    /// <summary>
    /// Both cached values are meaningless while worldDirty is set, so read them only after Refresh.
    /// </summary>
    private Matrix4x4 localToWorld;
    private Quaternion worldRotation;

    /// <summary>Raised after this transform's pose is set from outside (physics uses it to teleport bodies).</summary>
    internal Action<Transform>? PoseSetExternally;

    public GameObject GameObject { get; }

    internal Transform(GameObject owner) => GameObject = owner;

    public Transform? Parent => this.parent;
    public Transform Root { get { var t = this; while (t.Parent != null) t = t.Parent; return t; } }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Changed(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Changed(); } }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            // The parent's inverse matrix takes its scale into account: under an unrotated parent
            // at x = 10 with scale 2, world x = 14 is stored as local x = 2.
            localPosition = this.parent == null ? value : this.parent.InverseTransformPoint(value);
            Changed();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            localRotation = this.parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(this.parent.Rotation) * q);
            Changed();
        }
    }

    /// <summary>World rotation as Euler degrees in [0, 360).</summary>
    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.FromEuler(value); }
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(localRotation); set => LocalRotation = MathUtil.FromEuler(value); }

    public Vector3 LossyScale
    {
        // Multiplies scales axis by axis up the chain and ignores rotations between them, so under
        // a rotated, unevenly scaled parent it is only an approximation.
        get { var s = localScale; for (var p = this.parent; p != null; p = p.Parent) s *= p.LocalScale; return s; }
    }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); }

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return localToWorld; } }
    /// <summary>
    /// The inverse is worked out again at each read, so take it once when converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix { get { Refresh(); Matrix4x4.Invert(localToWorld, out var inv); return inv; } }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRot)
    {
        var q = Quaternion.Normalize(worldRot);
        if (this.parent == null) { localPosition = worldPosition; localRotation = q; }
        else
        {
            localPosition = this.parent.InverseTransformPoint(worldPosition);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(this.parent.Rotation) * q);
        }
        Changed();
    }

    /// <summary>Sets the world pose without notifying physics (the physics sync writes poses this way).</summary>
    internal void SetWorldPoseSilently(Vector3 worldPosition, Quaternion worldRot)
    {
        // Without a parent the rotation is stored as given, so the caller must pass a unit
        // quaternion.
        if (this.parent == null) { localPosition = worldPosition; localRotation = worldRot; }
        else
        {
            localPosition = this.parent.InverseTransformPoint(worldPosition);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(this.parent.Rotation) * worldRot);
        }
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    /// <summary>
    /// The conjugate equals the inverse only because Rotation is kept at unit length.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Conjugate(Rotation));
    /// <summary>Transforms a vector with rotation and scale (no translation).</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    /// <summary>Rotates by Euler degrees, in local space by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        // The right-hand quaternion is applied first: q on the left turns about the world axes, q
        // on the right about the object's own.
        if (worldSpace) Rotation = q * Rotation; else LocalRotation = localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        if (worldSpace) Rotation = q * Rotation; else LocalRotation = localRotation * q;
    }

    /// <summary>
    /// A local delta is rotated but not scaled, so its length is in world units even on a scaled
    /// object.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left
        // alone.
        if (d.LengthSquared() > 1e-12f) Rotation = MathUtil.LookRotation(d, worldUp);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == this.parent) return;
        // Runs before anything is altered, so a refused parent leaves the tree as it was. The walk
        // starts at newParent itself, which also refuses parenting an object to itself.
        for (var p = newParent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot _parent '{Name}' under its own descendant.");
        // These depend on the old parent and must be read before the links change.
        var wp = Position; var wr = Rotation; var ws = LossyScale;
        this.parent?.children.Remove(this);
        this.parent = newParent;
        newParent?.children.Add(this);
        GameObject.OnParentChanged();
        if (worldPositionStays)
        {
            // Keep the world scale as well (exact for uniformly scaled parents), so the object does not change size.
            var ps = newParent?.LossyScale ?? Vector3.One;
            // A world scale of 6 under a parent of world scale 2 becomes a local scale of 3.
            localScale = new Vector3(Rescale(ws.X, ps.X), Rescale(ws.Y, ps.Y), Rescale(ws.Z, ps.Z));
            // The silent call solves the local pose against the new parent; Changed then raises
            // the notifications it leaves out.
            SetWorldPoseSilently(wp, wr); MarkDirty(); Changed();
        }
        else Changed();
    }

    /// <summary>
    /// A parent axis scaled to zero cannot be divided out, so the world value is kept as the local
    /// one.
    /// </summary>
    private static float Rescale(float world, float parent) => parent != 0f ? world / parent : world;

    public Transform? Find(string childName)
    {
        // A path "a/b" walks down; a plain name matches a direct child.
        var slash = childName.IndexOf('/');
        var head = slash < 0 ? childName : childName[..slash];
        // Only the first child with a matching name is followed: if two are called "a" and just
        // the second holds "b", "a/b" gives null.
        foreach (var c in children)
            if (c.Name == head)
                return slash < 0 ? c : c.Find(childName[(slash + 1)..]);
        return null;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string childName)
    {
        // Each child's whole subtree is searched before its next sibling, so a deep match under an
        // earlier child wins over a later direct child.
        foreach (var c in children)
        {
            if (c.Name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.Parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Only the list entry goes; the child's own parent reference is left as it was.
    /// </summary>
    internal void DetachChildList(Transform child) => children.Remove(child);

    private void Changed()
    {
        // Staleness is marked first, so a listener that reads the world pose gets the new one.
        // Listeners must not add or remove children of a transform being walked, as that breaks
        // the enumeration.
        MarkDirty();
        PoseSetExternally?.Invoke(this);
        // Children with bodies follow a moved _parent.
        foreach (var c in children) c.NotifyDescendants();
    }

    private void NotifyDescendants()
    {
        // Unlike MarkDirty this does not stop at stale nodes, since listeners must hear of each
        // move even if nobody read the pose in between.
        PoseSetExternally?.Invoke(this);
        foreach (var c in children) c.NotifyDescendants();
    }

    private void MarkDirty()
    {
        // Stopping here relies on a rule: below a stale transform everything is stale too. Refresh
        // keeps it by bringing the parent up to date before the child is marked clean.
        if (worldDirty) { return; }
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        // Vectors multiply from the left, so this scales first, then rotates, then translates.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (this.parent == null) { localToWorld = local; worldRotation = localRotation; }
        else
        {
            localToWorld = local * this.parent.LocalToWorldMatrix;
            // Quaternions compose in the opposite order to the matrices above, parent on the left.
            // Normalizing stops rounding errors from building up down a deep chain.
            worldRotation = Quaternion.Normalize(this.parent.Rotation * localRotation);
        }
        worldDirty = false;
    }
}
