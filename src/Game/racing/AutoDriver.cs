using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// A built-in driver for automation: follows the track's racing line by moving the game-controller axes
/// (analog throttle, brake and steering) that the car controller reads, exactly as a player with a pad would.
/// Steering combines the heading error to the line, the cross-track error, the line's curvature and yaw-rate
/// damping; the pedals track the line's target speed with a braking preview.
/// </summary>
public sealed class AutoDriver : Component
{
    /// <summary>The line to follow; required.</summary>
    public RacingLine? Line;
    /// <summary>Fraction of the line's target speeds to drive at (margin for the car's real grip).</summary>
    public float SpeedScale = 0.92f;
    /// <summary>Deceleration assumed when previewing braking points, m/s².</summary>
    public float BrakingDecel = 11f;
    /// <summary>Seconds nearly stopped away from the start before the car is put back on the line.</summary>
    public float StuckSeconds = 4f;

    private readonly ScriptedInput pad = new() { ControllerConnected = true };
    private Vex_CarController? controller;
    private Vex_Drivetrain? drivetrain;
    private Rigidbody? body;
    private Vex_Canvas? canvas;
    private int hint = -1;
    private float stuckFor;
    private float wheelbase = 2.6f;

    /// <summary>Signed distance right of the racing line at the last update, metres.</summary>
    public float LineError { get; private set; }

    /// <summary>Angle from the car's heading to the line's direction, radians (positive: the line turns right).</summary>
    public float HeadingError { get; private set; }

    /// <summary>Steering per metre of cross-track error (Stanley gain) and per rad/s of excess yaw rate.</summary>
    public float CrossTrackGain = 0.8f, YawDamping = 0.12f;

    public int Recoveries { get; private set; }

    public override void OnEnable() => Engine.Current.Input.AddSource(pad);
    public override void OnDisable() { pad.ReleaseAll(); Engine.Current.Input.RemoveSource(pad); }

    public override void Start()
    {
        controller = GetComponent<Vex_CarController>();
        drivetrain = GetComponent<Vex_Drivetrain>();
        body = GetComponent<Rigidbody>();
        if (controller != null) controller.ControllerTest = true;
        var wheels = GetComponentsInChildren<Vex_RaycastWheel>();
        if (wheels.Length >= 4)
            wheelbase = MathF.Max(1.5f, MathF.Abs(transform.InverseTransformPoint(wheels[0].transform.position).Z
                - transform.InverseTransformPoint(wheels[2].transform.position).Z));
    }

    public override void Update()
    {
        if (Line == null || controller == null || body == null || Time.deltaTime <= 0f) return;
        canvas ??= GameObject.FindWithTag("Canvas")?.GetComponent<Vex_Canvas>();

        var pos = transform.position;
        var vel = body.velocity;
        float speed = vel.Length();
        // A runaway state is the car guard's to handle; steering by it would only feed it.
        if (!float.IsFinite(speed) || !float.IsFinite(pos.X + pos.Y + pos.Z)) { pad.ReleaseAll(); return; }
        hint = Line.NearestIndex(pos, hint);
        float s = Line.S[hint];

        // A command set in this frame reaches the wheels a frame or two later, so at a low frame rate the car has
        // moved on by the time it acts. The law holds as tuned down to 30 fps (so laps do not depend on the frame
        // rate there); beyond that delay it steers and brakes for where the car will be.
        lead = 1.5f * CompensationGain * MathF.Max(0f, MathF.Min(Time.deltaTime, MaxFrameSeconds) - UncompensatedFrame);
        soften = (1f / 60f + SofteningSeconds) / (1f / 60f + lead / 1.5f + SofteningSeconds);
        var ahead = pos + new Vector3(vel.X, 0f, vel.Z) * lead;
        float sAhead = lead > 0f ? Line.S[Line.NearestIndex(ahead, hint)] : s;

        Steer(ahead, speed, sAhead);
        Pedals(speed, sAhead);
        Recover(speed, s);
    }

    // Longest frame the law drives without delay compensation, s.
    private const float UncompensatedFrame = 1f / 30f;
    // Makes up for the uncompensated stretch, so a 10 fps frame gets the delay allowance it was tuned with.
    private const float CompensationGain = 1.25f;
    // Longest frame the delay compensation allows for (a stall is not a frame rate).
    private const float MaxFrameSeconds = 0.2f;
    // Distance the car may cover between two looks at a low frame rate, m.
    private const float MetresPerLook = 4f;
    // Stick travel the controller ignores (the input's own dead zone may be wider).
    private const float StickDeadZone = 0.1f;
    private float lead, soften = 1f, lastBrake, brakeShortfall;
    // Frame time at which the feedback gains are halved, beyond the 60 fps frame.
    private const float SofteningSeconds = 0.06f;

    private void Steer(Vector3 pos, float speed, float s)
    {
        var line = Line!;
        // The heading is compared a quarter second ahead, so the car turns in as the line does.
        float preview = 0.25f * speed;
        var tangent = line.TangentAtS(s + preview);
        var fwd = transform.forward;
        // The heading the car will have when the command acts.
        var flatFwd = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z));
        if (lead > 0f) flatFwd = Vector3.Transform(flatFwd, Quaternion.CreateFromAxisAngle(Vector3.UnitY, body!.angularVelocity.Y * lead));
        var flatTan = Vector3.Normalize(new Vector3(tangent.X, 0, tangent.Z));
        HeadingError = MathUtil.SignedAngle(flatFwd, flatTan, Vector3.UnitY) * MathUtil.Deg2Rad;

        var onLine = line.PositionAtS(s);
        var toCar = pos - onLine;
        var lineRight = Vector3.Cross(Vector3.UnitY, line.TangentAtS(s));
        float cross = Vector3.Dot(new Vector3(toCar.X, 0, toCar.Z), Vector3.Normalize(new Vector3(lineRight.X, 0, lineRight.Z)));
        LineError = cross;

        int i = line.NearestIndex(line.PositionAtS(s + preview), hint, 10);
        float kappa = line.Curvature[i];
        float yawRate = body!.angularVelocity.Y;

        // Feedback through a delay must be softer or it rings: the corrections ease off as frames lengthen, the
        // line's own curvature (feed-forward) does not.
        float delta = MathF.Atan(wheelbase * kappa)
            + soften * (HeadingError + MathF.Atan2(-CrossTrackGain * cross, speed + 3f))
            - YawDamping * (yawRate - speed * kappa);
        float wheelAngle = delta * MathUtil.Rad2Deg;

        float maxAngle = 30f;
        var wheels = drivetrain?.wheels;
        if (wheels != null && wheels.Length > 0 && wheels[0].wheel != null && wheels[0].wheel!.maxSteeringAngle > 0f)
            maxAngle = wheels[0].wheel!.maxSteeringAngle;
        float command = Math.Clamp(wheelAngle / maxAngle, -1f, 1f);

        // Undo the controller's shaping so the wheels receive `command`.
        float fVelo = MathF.Max(speed, 0.5f);
        float steering = controller!.useESP ? command / fVelo : command;
        float h = steering;
        if (canvas != null)
        {
            float limiter = 0.5f * fVelo / MathF.Sqrt(25f * MathF.Sqrt(MathF.Max(canvas.GlobalSensivity, 1e-3f)));
            if (limiter >= 1f) h = steering * limiter;
        }
        // The controller keeps its last steering while the stick is inside its dead zone, so a small correction
        // would leave an old, larger one in place (for a whole frame, long at a low frame rate): the stick is
        // kept just outside it instead.
        h = Math.Clamp(h, -1f, 1f);
        float dead = MathF.Max(StickDeadZone, Engine.Current.Input.DeadZone) + 1e-3f;
        if (MathF.Abs(h) < dead) h = h < 0f ? -dead : dead;
        pad.SetAxis(PadAxis.LeftX, h);
    }

    private void Pedals(float speed, float s)
    {
        // Lowest speed we must be at now to make every target within the braking preview.
        float target = float.MaxValue;
        // Coarser control needs more margin: a little slower, and braking planned on less grip.
        float decel = BrakingDecel * (0.6f + 0.4f * soften);
        float scale = SpeedScale * (0.9f + 0.1f * soften);
        // Bounded by whole samples and by one lap: a runaway speed must not make the look-ahead endless.
        float preview = Math.Clamp(speed * speed / (2f * decel) + 20f, 0f, Line!.Length);
        int samples = float.IsFinite(preview) ? (int)(preview / RacingLine.Spacing) : 0;
        for (int k = 0; k <= samples; k++)
        {
            float d = k * RacingLine.Spacing;
            float v = Line.TargetSpeedAtS(s + d) * scale;
            float allowed = MathF.Sqrt(v * v + 2f * decel * d);
            if (allowed < target) target = allowed;
        }
        // A driver who looks only every so often must not cover more than a few car lengths between looks.
        if (lead > 0f) target = MathF.Min(target, MetresPerLook / (1f / 60f + lead / 1.5f));
        // A car pointing well off the line, or sliding, gets no power until it is straight again.
        if (MathF.Abs(HeadingError) > 0.45f && speed > 3f) target = MathF.Min(target, speed * 0.8f);
        float error = target - speed;
        float throttle = error > 0f ? Math.Clamp(0.35f + error * 0.25f, 0f, 1f) : 0f;
        float brake = error < -1.5f ? Math.Clamp(-error * 0.12f, 0f, 1f) : 0f;
        // What reaches the brakes can fall short of the pedal (the controller eases it off per frame, so by more
        // at a low frame rate): the shortfall seen on the last held frame is added back.
        if (drivetrain != null && lastBrake > 0f && brake > 0f)
            brakeShortfall = Math.Clamp(lastBrake - drivetrain.brakeInput, 0f, 0.5f);
        float pedal = brake > 0f ? Math.Clamp(brake + brakeShortfall, 0f, 1f) : 0f;
        lastBrake = pedal;
        pad.SetAxis(PadAxis.RightTrigger, throttle);
        pad.SetAxis(PadAxis.LeftTrigger, pedal);
    }

    private void Recover(float speed, float s)
    {
        stuckFor = speed < 1.5f && Time.time > 5f ? stuckFor + Time.deltaTime : 0f;
        if (stuckFor < StuckSeconds) return;
        stuckFor = 0f;
        Recoveries++;
        var p = Line!.PositionAtS(s) + new Vector3(0, 0.6f, 0);
        var fwd = Line.TangentAtS(s);
        transform.SetPositionAndRotation(p, MathUtil.LookRotation(new Vector3(fwd.X, 0, fwd.Z), Vector3.UnitY));
        body!.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        Log.Info("Autodrive put the car back on the racing line");
    }
}
