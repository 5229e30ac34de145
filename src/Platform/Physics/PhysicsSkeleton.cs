using System.Numerics;

namespace VexGT.Platform;

// CONTRACT SKELETON: signatures fixed, bodies to be implemented over Jitter2 (one world per scene).

/// <summary>A dynamic (or kinematic) rigid body on the object; its pose drives the transform after each step.</summary>
public sealed class Rigidbody : Component
{
    /// <summary>Mass in kg (> 0).</summary>
    public float mass { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    /// <summary>World linear velocity, m/s.</summary>
    public Vector3 velocity { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    /// <summary>World angular velocity, rad/s.</summary>
    public Vector3 angularVelocity { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    /// <summary>Centre of mass in the body's local frame.</summary>
    public Vector3 centerOfMass { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public Vector3 worldCenterOfMass => throw new NotImplementedException();
    /// <summary>Principal moments of inertia in the local frame (kg m²), derived from the colliders unless set.</summary>
    public Vector3 inertiaTensor { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    /// <summary>Linear damping: v ← v / (1 + drag·dt).</summary>
    public float drag { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public float angularDrag { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public bool isKinematic { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public bool useGravity { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public Vector3 position => throw new NotImplementedException();
    public Quaternion rotation => throw new NotImplementedException();

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public Vector3 GetPointVelocity(Vector3 worldPoint) => throw new NotImplementedException();
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => throw new NotImplementedException();
    public void MovePosition(Vector3 p) => throw new NotImplementedException();
    public void MoveRotation(Quaternion q) => throw new NotImplementedException();
    public void Sleep() => throw new NotImplementedException();
    public void WakeUp() => throw new NotImplementedException();
}

/// <summary>Base of colliders. A collider on an object with (or under) a Rigidbody is part of that body; otherwise static.</summary>
public abstract class Collider : Component
{
    /// <summary>Trigger volumes report enter and leave but do not push.</summary>
    public bool isTrigger { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public Rigidbody? attachedRigidbody => throw new NotImplementedException();
    /// <summary>Surface friction coefficient.</summary>
    public float friction { get; set; } = 0.5f;
    public float bounciness { get; set; }
    /// <summary>World-space axis-aligned bounds.</summary>
    public (Vector3 min, Vector3 max) bounds => throw new NotImplementedException();
    public Vector3 ClosestPoint(Vector3 p) => throw new NotImplementedException();
}

public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    /// <summary>Full extents in local units.</summary>
    public Vector3 size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;
}

/// <summary>Static triangle mesh (track surfaces, barriers). Vertices in the object's local frame.</summary>
public sealed class MeshCollider : Collider
{
    public void SetMesh(Vector3[] vertices, int[] triangles) => throw new NotImplementedException();
}

/// <summary>Scene queries against the current scene's physics world.</summary>
public static class Physics
{
    public static Vector3 gravity => new(0, -9.81f, 0);

    /// <summary>Whether ray casts report trigger colliders.</summary>
    public static bool queriesHitTriggers { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) => throw new NotImplementedException();
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) => throw new NotImplementedException();

    /// <summary>All hits along the ray, nearest first, written into <paramref name="results"/>; returns the count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) => throw new NotImplementedException();

    /// <summary>All hits, nearest first (allocates; use RaycastNonAlloc in per-step code).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) => throw new NotImplementedException();
}
