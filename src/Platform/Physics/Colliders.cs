using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace VexGT.Platform;

/// <summary>
/// Base of colliders. A collider on an object with (or under) a Rigidbody is part of that body; otherwise static.
/// The object's tag and layer are read live by queries and events.
/// </summary>
public abstract class Collider : Component
{
    private static int nextId;
    internal readonly int Id = Interlocked.Increment(ref nextId);

    private bool isTrigger;
    private float friction = 0.5f, bounciness;

    internal PhysicsWorld? World;
    /// <summary>The body this collider is a shape of; null when static or not in the world.</summary>
    internal Rigidbody? Owner;
    internal JRigidBody? StaticBody;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal bool InWorld, Queued, ShapeDirty, PoseDirty;
    // Pose in the owner body's frame (relative to its transform origin), or the scale a static build used.
    internal Vector3 RelOffset;
    internal Quaternion RelRotation = Quaternion.Identity;
    internal Vector3 BuiltScale;

    /// <summary>Trigger volumes report enter and leave but do not push.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; Changed(); }
    }

    public Rigidbody? AttachedRigidbody
    {
        get { World?.Sync(); return InWorld ? Owner : GetComponentInParent<Rigidbody>(); }
    }

    /// <summary>Surface friction coefficient. The solver keeps one value per body: a body's colliders share the last one set.</summary>
    public float Friction { get => friction; set { friction = value; ApplyMaterial(); } }

    /// <summary>Restitution in [0, 1], shared per body like <see cref="Friction"/>.</summary>
    public float Bounciness { get => bounciness; set { bounciness = Math.Clamp(value, 0f, 1f); ApplyMaterial(); } }

    /// <summary>World-space axis-aligned bounds.</summary>
    public (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            var (lo, hi) = LocalBounds();
            var m = Transform.LocalToWorldMatrix;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
            }
            return (min, max);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="p"/>; <paramref name="p"/> itself when inside (meshes: their bounds).</summary>
    public virtual Vector3 ClosestPoint(Vector3 p)
    {
        var (lo, hi) = LocalBounds();
        var local = Transform.InverseTransformPoint(p);
        return Transform.TransformPoint(Vector3.Clamp(local, lo, hi));
    }

    public override void OnEnable() => Register();

    public override void OnDisable() => World?.RemoveCollider(this);

    internal void Register()
    {
        if (World != null) return;
        GameObject.Scene.PhysicsWorld.AddCollider(this);
    }

    /// <summary>Geometry or trigger flag changed: rebuild the shapes before the next step or query.</summary>
    private protected void Changed()
    {
        ShapeDirty = true;
        World?.MarkDirty(this);
    }

    internal void ApplyMaterial()
    {
        var body = Owner?.Body ?? StaticBody;
        if (body == null) return;
        body.Friction = Math.Max(0f, friction);
        body.Restitution = bounciness;
    }

    /// <summary>Bounds in the object's local (unscaled-by-parent) frame.</summary>
    internal abstract (Vector3 min, Vector3 max) LocalBounds();

    /// <summary>Adds the Jitter shapes; <paramref name="offset"/>/<paramref name="rotation"/> place the collider's transform in the body frame.</summary>
    internal abstract void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, Vector3 centerOfMass, List<RigidBodyShape> into);

    /// <summary>Volume (m³), centre and orientation in the owner body's frame, and principal moments per unit mass (m²).</summary>
    internal virtual bool MassProperties(out float volume, out Vector3 center, out Quaternion rotation, out Vector3 unitInertia)
    {
        volume = 0f; center = default; rotation = Quaternion.Identity; unitInertia = default;
        return false;
    }

    /// <summary>Mesh colliders are static triangle soups; they never join a body.</summary>
    internal virtual bool CanJoinBody => true;

    /// <summary>Moves the shapes so the body origin sits at the new centre of mass.</summary>
    internal void ShiftShapes(Vector3 centerOfMass)
    {
        foreach (var s in Shapes)
            if (s is PlacedShape p) p.Translation = (p.OffsetFromOrigin - centerOfMass).ToJ();
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center { get => this.center; set { this.center = value; Changed(); } }

    /// <summary>Full extents in local units.</summary>
    public Vector3 Size { get => size; set { size = value; Changed(); } }

    internal override (Vector3 min, Vector3 max) LocalBounds() => (this.center - size * 0.5f, this.center + size * 0.5f);

    private Vector3 WorldSize(Vector3 scale) => Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-4f));

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, Vector3 centerOfMass, List<RigidBodyShape> into)
    {
        var box = new BoxShape(WorldSize(scale).ToJ());
        into.Add(new PlacedShape(this, box, offset + Vector3.Transform(this.center * scale, rotation), rotation, centerOfMass));
    }

    internal override bool MassProperties(out float volume, out Vector3 center, out Quaternion rotation, out Vector3 unitInertia)
    {
        var s = WorldSize(BuiltScale);
        volume = s.X * s.Y * s.Z;
        center = RelOffset + Vector3.Transform(this.center * BuiltScale, RelRotation);
        rotation = RelRotation;
        unitInertia = new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y) / 12f;
        return true;
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center { get => this.center; set { this.center = value; Changed(); } }

    public float Radius { get => radius; set { radius = value; Changed(); } }

    internal override (Vector3 min, Vector3 max) LocalBounds() => (this.center - new Vector3(radius), this.center + new Vector3(radius));

    private float WorldRadius(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return Math.Max(Math.Abs(radius) * Math.Max(s.X, Math.Max(s.Y, s.Z)), 1e-4f);
    }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, Vector3 centerOfMass, List<RigidBodyShape> into)
    {
        var sphere = new SphereShape(WorldRadius(scale));
        into.Add(new PlacedShape(this, sphere, offset + Vector3.Transform(this.center * scale, rotation), rotation, centerOfMass));
    }

    internal override bool MassProperties(out float volume, out Vector3 center, out Quaternion rotation, out Vector3 unitInertia)
    {
        float r = WorldRadius(BuiltScale);
        volume = 4f / 3f * MathF.PI * r * r * r;
        center = RelOffset + Vector3.Transform(this.center * BuiltScale, RelRotation);
        rotation = RelRotation;
        unitInertia = new Vector3(0.4f * r * r);
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 p)
    {
        var c = Transform.TransformPoint(this.center);
        float r = WorldRadius(Transform.LossyScale);
        var d = p - c;
        float len = d.Length();
        return len <= r ? p : c + d * (r / len);
    }
}

/// <summary>
/// A mesh collider's triangles being made ready for the physics world on a worker, from the moment they exist until
/// the collider enters the world: a circuit's surfaces are tens of thousands of triangles, and welding them into a
/// physics mesh is a good share of a scene's start. It serves a collider whose object stands at the world's origin
/// unturned and unscaled (where the circuit's do); a collider anywhere else builds its own, as without it.
/// </summary>
public sealed class PreparedCollisionMesh
{
    internal readonly Vector3[] Vertices;
    internal readonly int[] Triangles;
    private readonly Task<TriangleMesh> mesh;

    public PreparedCollisionMesh(Vector3[] vertices, int[] triangles)
    {
        MeshCollider.Check(vertices, triangles);
        var v = Vertices = (Vector3[])vertices.Clone();
        var t = Triangles = (int[])triangles.Clone();
        mesh = Task.Run(() => MeshCollider.BodyMesh(v, t, Matrix4x4.Identity, Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>The physics mesh, waited for if the worker is not done.</summary>
    internal TriangleMesh Mesh => mesh.GetAwaiter().GetResult();
}

/// <summary>
/// Static triangle mesh (track surfaces, barriers). Vertices in the object's local frame. Ray casts see front faces
/// only: a triangle (a, b, c) faces along (b − a) × (c − a), i.e. clockwise seen from the front.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] triangles = [];
    private Vector3 lo, hi;
    private PreparedCollisionMesh? prepared;
    /// <summary>The triangles in world space for ray queries, while the mesh is in the world.</summary>
    internal TriangleBvh.Soup? RaySoup;

    public int TriangleCount => triangles.Length / 3;

    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        Check(vertices, triangles);
        prepared = null;
        Keep((Vector3[])vertices.Clone(), (int[])triangles.Clone());
    }

    /// <summary>The mesh made ready ahead.</summary>
    public void SetMesh(PreparedCollisionMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        prepared = mesh;
        Keep(mesh.Vertices, mesh.Triangles);
    }

    private void Keep(Vector3[] vertices, int[] triangles)
    {
        this.vertices = vertices;
        this.triangles = triangles;
        lo = new Vector3(float.MaxValue); hi = new Vector3(float.MinValue);
        foreach (var v in this.vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        if (this.vertices.Length == 0) lo = hi = Vector3.Zero;
        Changed();
    }

    internal static void Check(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("The triangle list must hold three indices per triangle.", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), $"Index {i} is outside the {vertices.Length} vertices.");
    }

    internal override bool CanJoinBody => false;

    internal override (Vector3 min, Vector3 max) LocalBounds() => (lo, hi);

    /// <summary>The physics mesh of the triangles in the frame of a static body at the object's pose, the full scale chain baked in.</summary>
    internal static TriangleMesh BodyMesh(Vector3[] vertices, int[] triangles, Matrix4x4 localToWorld, Vector3 position, Quaternion rotation)
    {
        var inv = Quaternion.Conjugate(rotation);
        var local = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) local[i] = Vector3.Transform(Vector3.Transform(vertices[i], localToWorld) - position, inv).ToJ();
        return new TriangleMesh(local, triangles, true);
    }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, Vector3 centerOfMass, List<RigidBodyShape> into)
    {
        if (triangles.Length == 0) return;
        var m = Transform.LocalToWorldMatrix;
        var p = Transform.Position;
        var r = Transform.Rotation;
        // The prepared mesh went through the same arithmetic with the identity pose: with this pose the same to the
        // bit (a negative zero included), it is the same mesh.
        var mesh = prepared != null && Bitwise(m, Matrix4x4.Identity) && Bitwise(p, Vector3.Zero) && Bitwise(r, Quaternion.Identity)
            ? prepared.Mesh
            : BodyMesh(vertices, triangles, m, p, r);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new MeshTriangle(this, mesh, i));
    }

    private static bool Bitwise<T>(T a, T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
}
