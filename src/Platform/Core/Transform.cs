using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World x right, y up, z forward;
/// Euler angles in degrees, applied roll (z), pitch (x), then yaw (y).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> children = new();

    // World pose is cached and invalidated down the hierarchy on change.
    private bool worldDirty = true;
    private Matrix4x4 localToWorld;
    private Quaternion worldRotation;

    /// <summary>Raised after this transform's pose is set from outside (physics uses it to teleport bodies).</summary>
    internal Action<Transform>? PoseSetExternally;

    public GameObject gameObject { get; }

    internal Transform(GameObject owner) => gameObject = owner;

    public Transform? parent => _parent;
    public Transform root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public string name { get => gameObject.name; set => gameObject.name = value; }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Changed(); } }

    public Vector3 position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            Changed();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            _localRotation = _parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * q);
            Changed();
        }
    }

    /// <summary>World rotation as Euler degrees in [0, 360).</summary>
    public Vector3 eulerAngles { get => MathUtil.ToEuler(rotation); set => rotation = MathUtil.FromEuler(value); }
    public Vector3 localEulerAngles { get => MathUtil.ToEuler(_localRotation); set => localRotation = MathUtil.FromEuler(value); }

    public Vector3 lossyScale
    {
        get { var s = _localScale; for (var p = _parent; p != null; p = p.parent) s *= p.localScale; return s; }
    }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return localToWorld; } }
    public Matrix4x4 worldToLocalMatrix { get { Refresh(); Matrix4x4.Invert(localToWorld, out var inv); return inv; } }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRot)
    {
        var q = Quaternion.Normalize(worldRot);
        if (_parent == null) { _localPosition = worldPosition; _localRotation = q; }
        else
        {
            _localPosition = _parent.InverseTransformPoint(worldPosition);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * q);
        }
        Changed();
    }

    /// <summary>Sets the world pose without notifying physics (the physics sync writes poses this way).</summary>
    internal void SetWorldPoseSilently(Vector3 worldPosition, Quaternion worldRot)
    {
        if (_parent == null) { _localPosition = worldPosition; _localRotation = worldRot; }
        else
        {
            _localPosition = _parent.InverseTransformPoint(worldPosition);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * worldRot);
        }
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Conjugate(rotation));
    /// <summary>Transforms a vector with rotation and scale (no translation).</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>Rotates by Euler degrees, in local space by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        if (worldSpace) rotation = q * rotation; else localRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        if (worldSpace) rotation = q * rotation; else localRotation = _localRotation * q;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - position;
        if (d.LengthSquared() > 1e-12f) rotation = MathUtil.LookRotation(d, worldUp);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot _parent '{name}' under its own descendant.");
        var wp = position; var wr = rotation; var ws = lossyScale;
        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        gameObject.OnParentChanged();
        if (worldPositionStays)
        {
            // Keep the world scale as well (exact for uniformly scaled parents), so the object does not change size.
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Rescale(ws.X, ps.X), Rescale(ws.Y, ps.Y), Rescale(ws.Z, ps.Z));
            SetWorldPoseSilently(wp, wr); MarkDirty(); Changed();
        }
        else Changed();
    }

    private static float Rescale(float world, float parent) => parent != 0f ? world / parent : world;

    public Transform? Find(string childName)
    {
        // A path "a/b" walks down; a plain name matches a direct child.
        var slash = childName.IndexOf('/');
        var head = slash < 0 ? childName : childName[..slash];
        foreach (var c in children)
            if (c.name == head)
                return slash < 0 ? c : c.Find(childName[(slash + 1)..]);
        return null;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    internal void DetachChildList(Transform child) => children.Remove(child);

    private void Changed()
    {
        MarkDirty();
        PoseSetExternally?.Invoke(this);
        // Children with bodies follow a moved _parent.
        foreach (var c in children) c.NotifyDescendants();
    }

    private void NotifyDescendants()
    {
        PoseSetExternally?.Invoke(this);
        foreach (var c in children) c.NotifyDescendants();
    }

    private void MarkDirty()
    {
        if (worldDirty) { return; }
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null) { localToWorld = local; worldRotation = _localRotation; }
        else
        {
            localToWorld = local * _parent.localToWorldMatrix;
            worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        worldDirty = false;
    }
}
