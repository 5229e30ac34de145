using System.Numerics;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using MotionType = Jitter2.Dynamics.MotionType;
using JSymmetricMatrix = Jitter2.LinearMath.JSymmetricMatrix;

namespace VexGT.Platform;

/// <summary>
/// A dynamic (or kinematic) rigid body on the object; its pose drives the transform after each step.
/// Colliders on this object and its children are its shapes. Forces accumulate until the next physics step,
/// which turns them into velocity (semi-implicit Euler) before the solver runs.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private Vector3 velocity, angularVelocity;
    private Vector3 centerOfMass;
    private bool centerOfMassSet;
    private Vector3 inertiaTensor = new(1f / 6f);
    private bool inertiaTensorSet;
    private float drag;
    private float angularDrag = 0.05f;
    private bool isKinematic;
    private bool useGravity = true;

    // Accumulated for the coming step: force (N), acceleration (m/s²), torque (N·m), angular acceleration (rad/s²).
    private Vector3 force, acceleration, torque, angularAcceleration;
    private Vector3 inverseInertia = new(6f);
    private bool hasKinematicTarget;
    private Vector3 kinematicTarget;
    // What a kinematic body moved by MovePosition went at in its last step: it stops at its target, yet whoever
    // reads its velocity (a driver judging the car ahead) must see it moving.
    private bool kinematicMoved;
    private Vector3 movedVelocity;

    internal JRigidBody? Body;
    internal PhysicsWorld? World;
    internal readonly List<Collider> Attached = new();
    internal bool MassDirty = true;

    /// <summary>Other bodies pass through this one (its contacts with static colliders and triggers stay).</summary>
    public bool PassThroughBodies;

    /// <summary>Mass in kg (> 0).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive and finite.");
            mass = value;
            MarkMassDirty();
        }
    }

    /// <summary>World linear velocity, m/s.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? (kinematicMoved ? movedVelocity : Body.Velocity.ToN()) : velocity;
        set { velocity = value; if (Body != null) Body.Velocity = value.ToJ(); }
    }

    /// <summary>World angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToN() : angularVelocity;
        set { angularVelocity = value; if (Body != null) Body.AngularVelocity = value.ToJ(); }
    }

    /// <summary>Centre of mass in the body's local frame (metres, rotation only); derived from the colliders unless set.</summary>
    public Vector3 CenterOfMass
    {
        get { World?.Sync(); return centerOfMass; }
        set { centerOfMass = value; centerOfMassSet = true; MarkMassDirty(); }
    }

    /// <summary>The centre of mass the Jitter body and its shapes use now (the body's origin sits there).</summary>
    internal Vector3 BodyCom;

    public Vector3 WorldCenterOfMass
    {
        get
        {
            World?.Sync();
            return Body != null ? Body.Position.ToN() : Transform.Position + Vector3.Transform(centerOfMass, Transform.Rotation);
        }
    }

    /// <summary>Principal moments of inertia in the local frame (kg m²), derived from the colliders unless set.</summary>
    public Vector3 InertiaTensor
    {
        get { World?.Sync(); return inertiaTensor; }
        set
        {
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Moments of inertia must be positive.");
            inertiaTensor = value;
            inertiaTensorSet = true;
            MarkMassDirty();
        }
    }

    /// <summary>Linear damping per second: v ← v / (1 + drag·dt) each step.</summary>
    public float Drag { get => drag; set => drag = Math.Max(0f, value); }

    /// <summary>Angular damping per second: ω ← ω / (1 + angularDrag·dt) each step.</summary>
    public float AngularDrag { get => angularDrag; set => angularDrag = Math.Max(0f, value); }

    /// <summary>Kinematic bodies ignore forces and gravity; they move only by code.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            kinematicMoved = false;
            if (Body != null)
            {
                var v = Body.Velocity; var w = Body.AngularVelocity;
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { Body.Velocity = default; Body.AngularVelocity = default; }
                else { Body.Velocity = v; Body.AngularVelocity = w; }
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set => useGravity = value;
    }

    /// <summary>World position of the body's transform origin.</summary>
    public Vector3 Position => Body != null ? Body.Position.ToN() - Vector3.Transform(BodyCom, Rotation) : Transform.Position;

    public Quaternion Rotation => Body != null ? Body.Orientation.ToN() : Transform.Rotation;

    // ---- forces ----

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: acceleration += f; break;
            case ForceMode.Impulse: Velocity += f / mass; break;
            default: Velocity += f; break;
        }
    }

    public void AddForceAtPosition(Vector3 f, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(f, mode);
        AddTorque(Vector3.Cross(worldPoint - WorldCenterOfMass, f), mode);
    }

    /// <summary>Torque about the centre of mass, world axes.</summary>
    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            case ForceMode.Acceleration: angularAcceleration += t; break;
            case ForceMode.Impulse: AngularVelocity += ApplyInverseInertia(t, Rotation); break;
            default: AngularVelocity += t; break;
        }
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, Rotation), mode);

    /// <summary>Velocity of the body at a world point, m/s.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var b = Body;
        if (b == null) return velocity + Vector3.Cross(angularVelocity, worldPoint - WorldCenterOfMass);
        return b.Velocity.ToN() + Vector3.Cross(b.AngularVelocity.ToN(), worldPoint - b.Position.ToN());
    }

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Kinematic bodies travel to <paramref name="p"/> over the next step (pushing what they meet) and then
    /// read that step's velocity until the next; dynamic ones teleport.</summary>
    public void MovePosition(Vector3 p)
    {
        if (isKinematic && Body != null) { kinematicTarget = p; hasKinematicTarget = true; }
        else Transform.Position = p;
    }

    public void MoveRotation(Quaternion q) => Transform.Rotation = q;

    public void Sleep() => Body?.SetActivationState(false);

    public void WakeUp() => Body?.SetActivationState(true);

    // ---- lifecycle ----

    public override void OnEnable() => Register();

    public override void OnDisable() => World?.RemoveBody(this);

    internal void Register()
    {
        if (World != null) return;
        GameObject.Scene.PhysicsWorld.AddBody(this);
    }

    private void MarkMassDirty()
    {
        MassDirty = true;
        World?.MarkDirty();
    }

    // ---- world side ----

    internal void CreateBody(PhysicsWorld world, JRigidBody body)
    {
        World = world;
        Body = body;
        body.Tag = this;
        body.Damping = (0f, 0f);
        // Gravity is applied with the other forces: Jitter's own arrives one step late.
        body.AffectedByGravity = false;
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        MassDirty = true;
        PushPose();
        body.Velocity = velocity.ToJ();
        body.AngularVelocity = angularVelocity.ToJ();
    }

    /// <summary>Keeps the last velocities so a re-enabled body carries on, and forgets the Jitter body.</summary>
    internal void ReleaseBody()
    {
        if (Body != null) { velocity = Body.Velocity.ToN(); angularVelocity = Body.AngularVelocity.ToN(); }
        Body = null;
        World = null;
        Attached.Clear();
        force = acceleration = torque = angularAcceleration = Vector3.Zero;
        hasKinematicTarget = kinematicMoved = false;
    }

    /// <summary>Teleports the body to its transform (the transform was moved by code).</summary>
    internal void PushPose()
    {
        var b = Body;
        if (b == null) return;
        var q = Transform.Rotation;
        b.Orientation = q.ToJ();
        b.Position = (Transform.Position + Vector3.Transform(BodyCom, q)).ToJ();
    }

    /// <summary>Recomputes centre of mass and inertia from the attached colliders (unless set) and hands them to the solver.</summary>
    internal void ApplyMass()
    {
        MassDirty = false;
        float volume = 0f;
        var weighted = Vector3.Zero;
        foreach (var c in Attached)
        {
            if (c.IsTrigger || !c.MassProperties(out float v, out var center, out _, out _)) continue;
            volume += v;
            weighted += center * v;
        }
        var com = centerOfMassSet ? centerOfMass : volume > 0f ? weighted / volume : Vector3.Zero;
        centerOfMass = com;

        if (!inertiaTensorSet)
        {
            var sum = Vector3.Zero;
            if (volume > 0f)
            {
                foreach (var c in Attached)
                {
                    if (c.IsTrigger || !c.MassProperties(out float v, out var center, out var rot, out var unitInertia)) continue;
                    float m = mass * v / volume;
                    // Diagonal of R·diag(I)·Rᵀ plus the parallel-axis term; products of inertia are dropped.
                    var r = Matrix4x4.CreateFromQuaternion(rot);
                    var d = center - com;
                    sum += m * new Vector3(
                        r.M11 * r.M11 * unitInertia.X + r.M21 * r.M21 * unitInertia.Y + r.M31 * r.M31 * unitInertia.Z + d.Y * d.Y + d.Z * d.Z,
                        r.M12 * r.M12 * unitInertia.X + r.M22 * r.M22 * unitInertia.Y + r.M32 * r.M32 * unitInertia.Z + d.X * d.X + d.Z * d.Z,
                        r.M13 * r.M13 * unitInertia.X + r.M23 * r.M23 * unitInertia.Y + r.M33 * r.M33 * unitInertia.Z + d.X * d.X + d.Y * d.Y);
                }
            }
            else sum = new Vector3(mass / 6f); // a unit cube when there is nothing to measure
            inertiaTensor = Vector3.Max(sum, new Vector3(1e-6f));
        }
        inverseInertia = Vector3.One / inertiaTensor;

        var b = Body;
        if (b == null) return;
        b.SetMassInertia(JSymmetricMatrix.CreateScale(inertiaTensor.X, inertiaTensor.Y, inertiaTensor.Z), mass, false);
        if (com != BodyCom)
        {
            BodyCom = com;
            foreach (var c in Attached) c.ShiftShapes(com);
            PushPose();
        }
    }

    /// <summary>Turns the step's accumulated forces into velocity and applies drag, before the solver runs.</summary>
    internal void BeforeStep(float dt)
    {
        var b = Body!;
        if (isKinematic)
        {
            if (hasKinematicTarget)
            {
                var target = kinematicTarget + Vector3.Transform(BodyCom, b.Orientation.ToN());
                b.Velocity = ((target - b.Position.ToN()) / dt).ToJ();
            }
            // Forces do not move a kinematic body, and they must not wait for it either: kept, a car's springs and
            // tyres of every kinematic step would all land in its first dynamic one and launch it.
            force = acceleration = torque = angularAcceleration = Vector3.Zero;
            return;
        }
        var v = b.Velocity.ToN();
        var w = b.AngularVelocity.ToN();
        v += (force / mass + acceleration) * dt;
        if (useGravity) v += Physics.Gravity * dt;
        if (torque != Vector3.Zero) w += ApplyInverseInertia(torque, b.Orientation.ToN()) * dt;
        w += angularAcceleration * dt;
        v /= 1f + drag * dt;
        w /= 1f + angularDrag * dt;
        b.Velocity = v.ToJ();
        b.AngularVelocity = w.ToJ();
        force = acceleration = torque = angularAcceleration = Vector3.Zero;
    }

    /// <summary>Writes the solved pose back into the transform without waking the teleport path.</summary>
    internal void AfterStep()
    {
        var b = Body!;
        var q = b.Orientation.ToN();
        Transform.SetWorldPoseSilently(b.Position.ToN() - Vector3.Transform(BodyCom, q), q);
        kinematicMoved = hasKinematicTarget;
        if (hasKinematicTarget) { hasKinematicTarget = false; movedVelocity = b.Velocity.ToN(); b.Velocity = default; }
    }

    private Vector3 ApplyInverseInertia(Vector3 worldVector, Quaternion q)
    {
        var local = Vector3.Transform(worldVector, Quaternion.Conjugate(q)) * inverseInertia;
        return Vector3.Transform(local, q);
    }
}
