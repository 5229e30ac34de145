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

    public PlacedShape(Collider owner, RigidBodyShape shape, Vector3 offsetFromOrigin, Quaternion rotation, Vector3 centerOfMass)
        : base(shape, (offsetFromOrigin - centerOfMass).ToJ(), rotation.ToJMatrix())
    {
        Owner = owner;
        OffsetFromOrigin = offsetFromOrigin;
    }
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class MeshTriangle : TriangleShape, IColliderShape
{
    public Collider Owner { get; }

    public MeshTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
}
