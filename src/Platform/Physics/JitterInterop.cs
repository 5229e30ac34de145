using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace VexGT.Platform;

/// <summary>Conversions at the Jitter boundary; nothing outside the physics layer sees a Jitter type.</summary>
internal static class JConv
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}

/// <summary>A Jitter shape that knows the collider it was built for (queries and contacts map back through it).</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>Box or sphere placed in its body's frame (relative to the centre of mass).</summary>
internal sealed class PlacedShape : TransformedShape, IColliderShape
{
    public Collider Owner { get; }
    /// <summary>Shape offset from the body transform's origin, in body axes (before the centre-of-mass shift).</summary>
    public Vector3 OffsetFromOrigin;

    // The placed shape's own rotation and, for a box or a sphere, its half size or radius (0: another shape).
    private readonly Quaternion rotation;
    private readonly Vector3 halfSize;
    private readonly float radius;

    public PlacedShape(Collider owner, RigidBodyShape shape, Vector3 offsetFromOrigin, Quaternion rotation, Vector3 centerOfMass)
        : base(shape, (offsetFromOrigin - centerOfMass).ToJ(), rotation.ToJMatrix())
    {
        Owner = owner;
        OffsetFromOrigin = offsetFromOrigin;
        this.rotation = rotation;
        if (shape is BoxShape box) halfSize = box.Size.ToN() * 0.5f;
        else if (shape is SphereShape sphere) radius = sphere.Radius;
    }

    /// <summary>
    /// Whether <paramref name="p"/> lies inside the box or sphere by more than <paramref name="depth"/> on every
    /// side. A convex ray cast from there ends at distance 0, which the queries never report, so they skip it: the
    /// car's wheels stand inside the circuit's checkpoint and brake-zone volumes much of the time.
    /// </summary>
    public bool HoldsDeep(Vector3 p, float depth)
    {
        var body = RigidBody;
        if (body == null) return false;
        var local = Vector3.Transform(p - body.Position.ToN(), Quaternion.Conjugate(body.Orientation.ToN())) - Translation.ToN();
        local = Vector3.Abs(Vector3.Transform(local, Quaternion.Conjugate(rotation)));
        if (radius > depth) return local.LengthSquared() < (radius - depth) * (radius - depth);
        var room = halfSize - new Vector3(depth);
        return local.X < room.X && local.Y < room.Y && local.Z < room.Z;
    }
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class MeshTriangle : TriangleShape, IColliderShape
{
    public Collider Owner { get; }

    public MeshTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
}
