/*
 * Computes where the camera stands and looks from Target, OwnCamera and the preset fields a
 * controller writes. In LateUpdate the stick orbit runs first if ControllerInput is on, then
 * OwnCamera picks a placement, which replaces that orbit in every mode but the chase. The chase
 * and orbit views ease from the camera's present transform, so that transform is part of their
 * state. FixedUpdate turns changes in the body's velocity into DeltaMovement and DeltaPitchAngle,
 * which the damped fixed view reads. Link has to capture the base target before Target is
 * redirected to an anchor.
 */
using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Cameras;

/// <summary>
/// Moves the main camera after each frame's updates: chase, orbit, fixed-to-car (optionally swaying with the
/// car's accelerations) or top-down map. Presets come from <see cref="CarCamerasController"/>.
/// </summary>
public sealed partial class CarCameras : Component
{
    public enum Cameras { SmoothLookAt = 0, MouseOrbit = 1, FixedTo = 2, Map = 3 }

    public bool ControllerInput;
    public Cameras OwnCamera = Cameras.SmoothLookAt;
    public Transform? Target;
    public float Distance = 10f;
    public float Height = 2.5f;
    public float YawAngle;
    /// <summary>
    /// Degrees in the fixed view, but metres in the chase view, where it shifts the look-at point
    /// up or down.
    /// </summary>
    public float PitchAngle = -2.5f;
    public float RotationDamping = 3f;
    public float HeightDamping = 2f;
    public bool DampFixedCamera;
    public bool MouseOrbitFixedCamera;
    public bool DriverView;
    public float XSpeed = 10f;
    public float YSpeed = 10f;
    public float YMinLimit = -20f;
    public float YMaxLimit = 80f;
    public float DistanceMin = 4f;
    public float DistanceMax = 30f;
    public float MouseDamping = 10f;
    public float X;
    public float Y;
    public float CurrentYawRotationAngle, WantedYawRotationAngle;
    public float CurrentHeight, WantedHeight;
    public float DeltaPitchAngle;
    public Vector3 DeltaMovement;
    public Vector3 OldVelocity, Velocity, DeltaVelocity, Accel;
    public float CentrifugalAccel;
    public Drivetrain? CarDynamics;
    public Transform? MyTransform;
    /// <summary>
    /// Base target under which the controller looks for anchors; it must not follow Target when
    /// that is pointed at one of them.
    /// </summary>
    public Transform? Mtarget;
    public Quaternion Rotation = Quaternion.Identity;

    private bool linked;

    public override void Awake() => Link();

    // The controller may ask for the base target before this component's own start.
    internal void Link()
    {
        // Start calls this again after Awake; without the guard it could replace the base with an
        // anchor chosen in between.
        if (linked) return;
        linked = true;
        MyTransform = Transform;
        Mtarget = Target;
    }

    public override void Start() => Link();

    /// <summary>Wraps an angle once past ±360 and clamps it to [min, max].</summary>
    public static float ClampAngle(float yawAngle, float min, float max)
    {
        // Only one turn is removed: with limits −20 and 80, −370 becomes −10 and passes, while 725
        // becomes 365 and is cut to 80.
        if (yawAngle < -360f) yawAngle += 360f;
        if (yawAngle > 360f) yawAngle -= 360f;
        return Math.Clamp(yawAngle, min, max);
    }

    public override void LateUpdate()
    {
        if (Target == null) return;
        var cam = Transform;
        float dt = Time.DeltaTime;

        if (ControllerInput)
        {
            X += Input.GetAxis("ControllerRotate") * XSpeed;
            Rotation = MathUtil.Slerp(cam.Rotation, MathUtil.FromEuler(0f, X, 0f), dt * MouseDamping);
            Distance = Math.Clamp(Distance - 5f * Input.GetAxis("Mouse ScrollWheel"), DistanceMin, DistanceMax);
            // Backing off along the eased rotation, not the wanted one, keeps the target centred
            // while the view is still turning.
            cam.SetPositionAndRotation(Target.Position + Vector3.Transform(new Vector3(0, 0, -Distance), Rotation), Rotation);
        }

        switch (OwnCamera)
        {
            case Cameras.SmoothLookAt:
                // The chase would overwrite the stick orbit placed above.
                if (!ControllerInput) SmoothLookAt(cam, dt);
                break;
            case Cameras.MouseOrbit:
                OrbitAngles();
                Rotation = MathUtil.Slerp(cam.Rotation, MathUtil.FromEuler(Y, X, 0f), dt * MouseDamping);
                Distance = Math.Clamp(Distance - 5f * Input.GetAxis("Mouse ScrollWheel"), DistanceMin, DistanceMax);
                cam.SetPositionAndRotation(Target.Position + Vector3.Transform(new Vector3(0, 0, -Distance), Rotation), Rotation);
                break;
            case Cameras.FixedTo:
                FixedTo(cam);
                break;
            case Cameras.Map:
                // Height, pitch and roll stay the camera's own; only ground position and yaw come
                // from the target.
                var e = cam.EulerAngles;
                var tp = Target.Position;
                cam.SetPositionAndRotation(new Vector3(tp.X, cam.Position.Y, tp.Z), MathUtil.FromEuler(e.X, Target.EulerAngles.Y, e.Z));
                break;
        }
    }

    private void OrbitAngles()
    {
        X += Input.GetAxis("Mouse X") * XSpeed;
        Y -= Input.GetAxis("Mouse Y") * YSpeed;
        Y = ClampAngle(Y, YMinLimit, YMaxLimit);
    }

    private void SmoothLookAt(Transform cam, float dt)
    {
        var t = Target!;
        var tp = t.Position;
        WantedYawRotationAngle = t.EulerAngles.Y + YawAngle;
        CurrentYawRotationAngle = cam.EulerAngles.Y;
        WantedHeight = tp.Y + Height;
        CurrentHeight = cam.Position.Y;

        CurrentYawRotationAngle = MathUtil.LerpAngle(CurrentYawRotationAngle, WantedYawRotationAngle, RotationDamping * dt);
        CurrentHeight = MathUtil.Lerp(CurrentHeight, WantedHeight, HeightDamping * dt);

        // Despite its name this points forward along the eased yaw, so subtracting it puts the
        // camera behind the target.
        var back = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0f, CurrentYawRotationAngle, 0f)) * Distance;
        var p = tp - back;
        p.Y = CurrentHeight;
        cam.Position = p;
        // With Height 2.2 and PitchAngle −0.75 the view aims 1.45 m above the target.
        cam.LookAt(new Vector3(tp.X, tp.Y + Height + PitchAngle, tp.Z));
    }

    private void FixedTo(Transform cam)
    {
        var t = Target!;
        if (MouseOrbitFixedCamera) OrbitAngles();
        else { X = 0f; Y = 0f; }
        var te = t.EulerAngles;
        var tp = t.Position;
        var r = MathUtil.FromEuler(DeltaPitchAngle + PitchAngle + Y + te.X, X + te.Y + YawAngle, te.Z);
        // After the first second of the run the slerp factor saturates and the view takes R at once.
        Rotation = MathUtil.Slerp(cam.Rotation, r, Time.RealtimeSinceStartup);
        cam.Rotation = Rotation;
        if (DampFixedCamera)
        {
            // Subtracting the movement makes the view lag the car: speeding up slides it
            // backwards.
            cam.Position = tp + new Vector3(0, Height, 0) - cam.Forward * Distance
                - (DeltaMovement.Z * t.Forward + DeltaMovement.Y * t.Up + DeltaMovement.X * t.Right);
        }
        else
        {
            // Replaces the eased rotation with the exact one, and must precede the position, which
            // reads cam.Forward.
            cam.Rotation = MathUtil.FromEuler(te.X + PitchAngle, te.Y + YawAngle, te.Z);
            cam.Position = tp + new Vector3(0, Height, 0) - cam.Forward * Distance;
        }
    }

    public override void FixedUpdate()
    {
        if (!DampFixedCamera || Mtarget == null) return;
        // The base target is usually a camera anchor inside the car: the body is on one of its parents.
        var body = Mtarget.GameObject.GetComponentInParent<Rigidbody>();
        float step = Time.FixedDeltaTime;
        OldVelocity = Velocity;
        // Taken in the target's own axes, so Z is along the car; without a body the sway falls to
        // zero.
        Velocity = body != null ? Mtarget.InverseTransformDirection(body.Velocity) : Vector3.Zero;
        DeltaVelocity = Velocity - OldVelocity;
        Accel = DeltaVelocity / step + CentrifugalAccel * Vector3.UnitX;
        // At a 0.02 s step, gaining 0.1 m/s forward is 5 m/s², which gives 0.01 m when
        // CentrifugalAccel is 0.
        var d = Accel * step * step * 5f;
        DeltaMovement = new Vector3(Math.Clamp(d.X, -0.01f, 0.01f), Math.Clamp(d.Y, -0.1f, 0.1f), Math.Clamp(d.Z, -0.2f, 0.2f));
        // Braking at the Z limit of −0.2 tips the view by 4°; adding the Y limit of 0.1 makes 6°,
        // cut to 5°.
        DeltaPitchAngle = Math.Clamp(20f * DeltaMovement.Y - 20f * DeltaMovement.Z, -5f, 5f);
    }
}
