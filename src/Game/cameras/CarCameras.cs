/*
 * Places the camera in LateUpdate, so it follows where the target ended up after the frame's
 * updates. The mode in mycamera picks the branch, and the public fields are its settings, which
 * CarCamerasController rewrites every frame. FixedUpdate separately turns the body's acceleration
 * into deltaMovement and deltaPitchAngle, which FixedTo applies when dampFixedCamera is set. Link
 * must run before the controller replaces target, because it keeps the first target as the base
 * from which anchors are searched.
 */
using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// Moves the main camera after each frame's updates: chase, orbit, fixed-to-car (optionally swaying with the
/// car's accelerations) or top-down map. Presets come from <see cref="CarCamerasController"/>.
/// </summary>
public sealed partial class CarCameras : Component
{
    public enum Cameras { SmoothLookAt = 0, MouseOrbit = 1, FixedTo = 2, Map = 3 }

    public bool ControllerInput;
    public Cameras mycamera = Cameras.SmoothLookAt;
    public Transform? target;
    public float distance = 10f;
    public float height = 2.5f;
    public float yawAngle;
    /// <summary>
    /// A height offset of the look-at point in SmoothLookAt, but degrees of tilt in FixedTo.
    /// </summary>
    public float pitchAngle = -2.5f;
    public float rotationDamping = 3f;
    public float heightDamping = 2f;
    public bool dampFixedCamera;
    public bool mouseOrbitFixedCamera;
    public bool driverView;
    public float xSpeed = 10f;
    public float ySpeed = 10f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float distanceMin = 4f;
    public float distanceMax = 30f;
    public float mouseDamping = 10f;
    public float x;
    public float y;
    public float currentYawRotationAngle, wantedYawRotationAngle;
    public float currentHeight, wantedHeight;
    public float deltaPitchAngle;
    public Vector3 deltaMovement;
    public Vector3 oldVelocity, velocity, deltaVelocity, accel;
    public float centrifugalAccel;
    public Vex_Drivetrain? cardynamics;
    public Transform? myTransform;
    /// <summary>
    /// The base target, usually the car or an anchor in it; target itself may be moved to another
    /// anchor by a camera preset.
    /// </summary>
    public Transform? mtarget;
    public Quaternion rotation = Quaternion.Identity;

    private bool linked;

    public override void Awake() => Link();

    // The controller may ask for the base target before this component's own start.
    internal void Link()
    {
        // Only the first call counts. A later one would store the anchor currently in view as the
        // base, and the search for other anchors would start from there.
        if (linked) return;
        linked = true;
        myTransform = transform;
        mtarget = target;
    }

    public override void Start() => Link();

    /// <summary>Wraps an angle once past ±360 and clamps it to [min, max].</summary>
    public static float ClampAngle(float yawAngle, float min, float max)
    {
        // One turn at most is taken off: 370 becomes 10, while 725 becomes 365 and is then
        // clamped. Math.Clamp throws if min is greater than max.
        if (yawAngle < -360f) yawAngle += 360f;
        if (yawAngle > 360f) yawAngle -= 360f;
        return Math.Clamp(yawAngle, min, max);
    }

    public override void LateUpdate()
    {
        if (target == null) return;
        var cam = transform;
        float dt = Time.deltaTime;

        if (ControllerInput)
        {
            x += Input.GetAxis("ControllerRotate") * xSpeed;
            // Turns about the vertical axis only, covering dt * mouseDamping of the remaining
            // angle: with damping 10 at 60 frames a second, about a sixth per frame.
            rotation = MathUtil.Slerp(cam.rotation, MathUtil.FromEuler(0f, x, 0f), dt * mouseDamping);
            distance = Math.Clamp(distance - 5f * Input.GetAxis("Mouse ScrollWheel"), distanceMin, distanceMax);
            // The offset is turned by the same smoothed rotation the camera gets, which keeps the
            // target in the centre of the view.
            cam.SetPositionAndRotation(target.position + Vector3.Transform(new Vector3(0, 0, -distance), rotation), rotation);
        }

        switch (mycamera)
        {
            case Cameras.SmoothLookAt:
                if (!ControllerInput) SmoothLookAt(cam, dt);
                break;
            case Cameras.MouseOrbit:
                OrbitAngles();
                rotation = MathUtil.Slerp(cam.rotation, MathUtil.FromEuler(y, x, 0f), dt * mouseDamping);
                distance = Math.Clamp(distance - 5f * Input.GetAxis("Mouse ScrollWheel"), distanceMin, distanceMax);
                cam.SetPositionAndRotation(target.position + Vector3.Transform(new Vector3(0, 0, -distance), rotation), rotation);
                break;
            case Cameras.FixedTo:
                FixedTo(cam);
                break;
            case Cameras.Map:
                var e = cam.eulerAngles;
                var tp = target.position;
                // Height, tilt and roll stay as the camera has them; only the ground position and
                // the heading come from the target.
                cam.SetPositionAndRotation(new Vector3(tp.X, cam.position.Y, tp.Z), MathUtil.FromEuler(e.X, target.eulerAngles.Y, e.Z));
                break;
        }
    }

    private void OrbitAngles()
    {
        x += Input.GetAxis("Mouse X") * xSpeed;
        y -= Input.GetAxis("Mouse Y") * ySpeed;
        y = ClampAngle(y, yMinLimit, yMaxLimit);
    }

    private void SmoothLookAt(Transform cam, float dt)
    {
        var t = target!;
        var tp = t.position;
        wantedYawRotationAngle = t.eulerAngles.Y + yawAngle;
        // Yaw and height are read back from the camera each frame, so smoothing continues from its
        // real pose, even after another mode has moved it.
        currentYawRotationAngle = cam.eulerAngles.Y;
        wantedHeight = tp.Y + height;
        currentHeight = cam.position.Y;

        currentYawRotationAngle = MathUtil.LerpAngle(currentYawRotationAngle, wantedYawRotationAngle, rotationDamping * dt);
        currentHeight = MathUtil.Lerp(currentHeight, wantedHeight, heightDamping * dt);

        // Despite its name this vector points ahead along the smoothed yaw; subtracting it puts
        // the camera behind the target. The height is replaced afterwards, so distance is measured
        // along the ground.
        var back = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0f, currentYawRotationAngle, 0f)) * distance;
        var p = tp - back;
        p.Y = currentHeight;
        cam.position = p;
        // With height 2.2 and pitchAngle -0.75 the look-at point is 1.45 above the target, so a
        // settled camera looks slightly down.
        cam.LookAt(new Vector3(tp.X, tp.Y + height + pitchAngle, tp.Z));
    }

    private void FixedTo(Transform cam)
    {
        var t = target!;
        if (mouseOrbitFixedCamera) OrbitAngles();
        else { x = 0f; y = 0f; }
        var te = t.eulerAngles;
        var tp = t.position;
        var r = MathUtil.FromEuler(deltaPitchAngle + pitchAngle + y + te.X, x + te.Y + yawAngle, te.Z);
        // After the first second of the run the slerp factor saturates and the view takes R at once.
        rotation = MathUtil.Slerp(cam.rotation, r, Time.realtimeSinceStartup);
        cam.rotation = rotation;
        if (dampFixedCamera)
        {
            // The sway is in the car's own axes, so it is rebuilt from the target's directions. It
            // is subtracted: speeding up forwards moves the view back.
            cam.position = tp + new Vector3(0, height, 0) - cam.forward * distance
                - (deltaMovement.Z * t.forward + deltaMovement.Y * t.up + deltaMovement.X * t.right);
        }
        else
        {
            // Rotation comes before position because cam.forward is read next. This branch takes
            // the target's angles directly, without smoothing or sway pitch.
            cam.rotation = MathUtil.FromEuler(te.X + pitchAngle, te.Y + yawAngle, te.Z);
            cam.position = tp + new Vector3(0, height, 0) - cam.forward * distance;
        }
    }

    public override void FixedUpdate()
    {
        if (!dampFixedCamera || mtarget == null) return;
        // The base target is usually a camera anchor inside the car: the body is on one of its parents.
        var body = mtarget.gameObject.GetComponentInParent<Rigidbody>();
        float step = Time.fixedDeltaTime;
        oldVelocity = velocity;
        // Velocity is taken in the base target's axes, so X, Y and Z below mean sideways, up and
        // forward. Without a body it counts as zero.
        velocity = body != null ? mtarget.InverseTransformDirection(body.velocity) : Vector3.Zero;
        deltaVelocity = velocity - oldVelocity;
        accel = deltaVelocity / step + centrifugalAccel * Vector3.UnitX;
        // With a step of 0.02 s, a forward acceleration of 10 gives 10 * 0.0004 * 5 = 0.02 of
        // movement. The clamps below bound sudden jumps, such as a crash.
        var d = accel * step * step * 5f;
        deltaMovement = new Vector3(Math.Clamp(d.X, -0.01f, 0.01f), Math.Clamp(d.Y, -0.1f, 0.1f), Math.Clamp(d.Z, -0.2f, 0.2f));
        // At the limits Y = -0.1 and Z = 0.2 the sum is -2 - 4 = -6, which is held at -5 degrees.
        deltaPitchAngle = Math.Clamp(20f * deltaMovement.Y - 20f * deltaMovement.Z, -5f, 5f);
    }
}
