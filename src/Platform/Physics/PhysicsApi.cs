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
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>One contact of a collision; the normal points from the other collider into this one.</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>A collision that began this step. Pooled by the physics layer: do not keep it past the callback.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>Velocity of the other body relative to this one at the moment of impact (m/s).</summary>
    public Vector3 relativeVelocity;
    internal readonly List<ContactPoint> contactList = new();
    public IReadOnlyList<ContactPoint> contacts => contactList;
    public int contactCount => contactList.Count;
    public ContactPoint GetContact(int i) => contactList[i];
}
