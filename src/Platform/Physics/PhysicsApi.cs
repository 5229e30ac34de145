using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// How a force call acts: Force (N) and Acceleration (m/s², mass ignored) act over the coming step;
/// Impulse (N·s) and VelocityChange (m/s, mass ignored) change the velocity at once.
/// </summary>
public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>Result of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>One contact of a collision; the normal points from the other collider into this one.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;
    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>A collision that began this step. Pooled by the physics layer: do not keep it past the callback.</summary>
public sealed class Collision
{
    public Collider Collider = null!;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>Velocity of the other body relative to this one at the moment of impact (m/s).</summary>
    public Vector3 RelativeVelocity;
    internal readonly List<ContactPoint> ContactList = new();
    public IReadOnlyList<ContactPoint> Contacts => ContactList;
    public int ContactCount => ContactList.Count;
    public ContactPoint GetContact(int i) => ContactList[i];
}
