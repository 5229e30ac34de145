using System.Numerics;

namespace VexGT.Platform;

// CONTRACT SKELETON: the public surface of the physics layer. Bodies are to be implemented over Jitter2.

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
    public Vector3 relativeVelocity;
    internal readonly List<ContactPoint> contactList = new();
    public IReadOnlyList<ContactPoint> contacts => contactList;
    public int contactCount => contactList.Count;
    public ContactPoint GetContact(int i) => contactList[i];
}

/// <summary>Layer bit masks by name; layer 2 ("Ignore Raycast") is left out of the default mask.</summary>
public static class LayerMask
{
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;
    public static int NameToLayer(string name) => throw new NotImplementedException();
    public static string LayerToName(int layer) => throw new NotImplementedException();
    public static int GetMask(params string[] names) => throw new NotImplementedException();
}
