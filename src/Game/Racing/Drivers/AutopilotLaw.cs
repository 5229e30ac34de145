using System.Numerics;
using VexGT.Game.RaceNet;
using VexGT.Platform;

namespace VexGT.Game.Racing.Drivers;

/// <summary>What the autopilot knows of its car at one look: pose, motion, build and the frame it acts in.</summary>
public struct AutopilotCar
{
    /// <summary>A car's body as the law reads it this step; the caller adds what its driver knows besides.</summary>
    public static AutopilotCar Of(Transform transform, Rigidbody body, float wheelbase, float maxSteeringAngle) => new()
    {
        Position = transform.Position,
        Velocity = body.Velocity,
        Forward = transform.Forward,
        YawRate = body.AngularVelocity.Y,
        FrameSeconds = Time.DeltaTime,
        Wheelbase = wheelbase,
        MaxSteeringAngle = maxSteeringAngle,
    };

    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>The car's forward direction.</summary>
    public Vector3 Forward;
    /// <summary>Yaw rate about the world's up axis, rad/s.</summary>
    public float YawRate;
    /// <summary>Length of the frame the command will hold for, s.</summary>
    public float FrameSeconds;
    public float Wheelbase;
    /// <summary>Lock of the front wheels, degrees.</summary>
    public float MaxSteeringAngle;
    /// <summary>The controller multiplies the steering by the speed (so the command is divided by it here).</summary>
    public bool UseESP;
    /// <summary>Steering sensitivity of the display whose limiter the controller applies; null when none does.</summary>
    public float? Sensitivity;
    /// <summary>Stick travel the input ignores.</summary>
    public float DeadZone;
    /// <summary>Brake the drivetrain received from the last command.</summary>
    public float BrakeApplied;
    /// <summary>The command reaches the wheels as it is (no controller shaping, no stick dead zone).</summary>
    public bool Direct;
    /// <summary>Where to drive across the road: metres right of the racing line.</summary>
    public float LateralOffset;
    /// <summary>Highest speed to drive at now, m/s, whatever the line allows (a slower car ahead); null for none.</summary>
    public float? SpeedCap;
    /// <summary>The controller's steering now, and how far it returns towards centre before the next look with the stick centred.</summary>
    public float Steering, CentreStep;
}

/// <summary>What the autopilot carries from one look to the next.</summary>
public struct AutopilotMemory
{
    /// <summary>Racing-line sample nearest the car at the last look (-1: none yet).</summary>
    public int Hint;
    public float LastBrake;
    public float BrakeShortfall;
    /// <summary>Steering asked for but not given, carried to the next look (the stick cannot ask for less than its dead zone).</summary>
    public float SteerDebt;

    public static AutopilotMemory Fresh => new() { Hint = -1 };
}

/// <summary>Throttle and brake 0..1 and the steering stick −1..1, in the game controller's terms.</summary>
public readonly record struct AutopilotCommand(float Throttle, float Brake, float Steer, float HeadingError, float LineError, float ArcLength);

/// <summary>How hard the autopilot drives.</summary>
public sealed class AutopilotTuning
{
    /// <summary>Fraction of the line's target speeds to drive at (margin for the car's real grip).</summary>
    public float SpeedScale = 0.92f;
    /// <summary>Deceleration assumed when previewing braking points, m/s².</summary>
    public float BrakingDecel = 11f;
    /// <summary>Steering per metre of cross-track error (Stanley gain) and per rad/s of excess yaw rate.</summary>
    public float CrossTrackGain = 0.8f, YawDamping = 0.12f;
}

/// <summary>
/// The autopilot's driving law: from the car's state and the racing line, the throttle, brake and steering to
/// ask for. Steering combines the heading error to the line, the cross-track error, the line's curvature and
/// yaw-rate damping; the pedals track the line's target speed with a braking preview. It holds no state of its
/// own: what it keeps between looks travels in <see cref="AutopilotMemory"/>, so any number of cars share it.
/// </summary>
public static class AutopilotLaw
{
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
    // Frame time at which the feedback gains are halved, beyond the 60 fps frame.
    private const float SofteningSeconds = 0.06f;

    /// <summary>
    /// One look: the command for <paramref name="car"/> on <paramref name="line"/>. A car whose state is not finite
    /// gets all pedals and the stick released (a runaway is the car guard's to handle; steering by it would only feed it).
    /// </summary>
    public static AutopilotCommand Drive(in AutopilotCar car, RacingLine line, AutopilotTuning tuning, ref AutopilotMemory memory)
    {
        var pos = car.Position;
        var vel = car.Velocity;
        float speed = vel.Length();
        if (!float.IsFinite(speed) || !float.IsFinite(pos.X + pos.Y + pos.Z)) return default;
        memory.Hint = line.NearestIndex(pos, memory.Hint);
        float s = line.S[memory.Hint];

        // A command set in this frame reaches the wheels a frame or two later, so at a low frame rate the car has
        // moved on by the time it acts. The law holds as tuned down to 30 fps (so laps do not depend on the frame
        // rate there); beyond that delay it steers and brakes for where the car will be.
        float lead = 1.5f * CompensationGain * MathF.Max(0f, MathF.Min(car.FrameSeconds, MaxFrameSeconds) - UncompensatedFrame);
        float soften = (1f / 60f + SofteningSeconds) / (1f / 60f + lead / 1.5f + SofteningSeconds);
        var ahead = pos + new Vector3(vel.X, 0f, vel.Z) * lead;
        float sAhead = lead > 0f ? line.S[line.NearestIndex(ahead, memory.Hint)] : s;

        var (steer, heading, cross) = Steer(car, line, tuning, ref memory, ahead, speed, sAhead, lead, soften);
        var (throttle, brake) = Pedals(car, line, tuning, ref memory, speed, sAhead, lead, soften, heading);
        return new AutopilotCommand(throttle, brake, steer, heading, cross, s);
    }

    private static (float steer, float heading, float cross) Steer(in AutopilotCar car, RacingLine line, AutopilotTuning t,
        ref AutopilotMemory memory, Vector3 pos, float speed, float s, float lead, float soften)
    {
        int hint = memory.Hint;
        // The heading is compared a quarter second ahead, so the car turns in as the line does.
        float preview = 0.25f * speed;
        var tangent = line.TangentAtS(s + preview);
        var fwd = car.Forward;
        // The heading the car will have when the command acts.
        var flatFwd = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z));
        if (lead > 0f) flatFwd = Vector3.Transform(flatFwd, Quaternion.CreateFromAxisAngle(Vector3.UnitY, car.YawRate * lead));
        var flatTan = Vector3.Normalize(new Vector3(tangent.X, 0, tangent.Z));
        float heading = MathUtil.SignedAngle(flatFwd, flatTan, Vector3.UnitY) * MathUtil.Deg2Rad;

        var onLine = line.PositionAtS(s);
        var toCar = pos - onLine;
        var lineRight = Vector3.Cross(Vector3.UnitY, line.TangentAtS(s));
        float cross = Vector3.Dot(new Vector3(toCar.X, 0, toCar.Z), Vector3.Normalize(new Vector3(lineRight.X, 0, lineRight.Z))) - car.LateralOffset;

        int i = line.NearestIndex(line.PositionAtS(s + preview), hint, 10);
        float kappa = line.Curvature[i];

        // Feedback through a delay must be softer or it rings: the corrections ease off as frames lengthen, the
        // line's own curvature (feed-forward) does not.
        float delta = MathF.Atan(car.Wheelbase * kappa)
            + soften * (heading + MathF.Atan2(-t.CrossTrackGain * cross, speed + 3f))
            - t.YawDamping * (car.YawRate - speed * kappa);
        float wheelAngle = delta * MathUtil.Rad2Deg;

        float maxAngle = car.MaxSteeringAngle > 0f ? car.MaxSteeringAngle : 30f;
        float command = Math.Clamp(wheelAngle / maxAngle, -1f, 1f);
        if (car.Direct) return (command, heading, cross);

        // Undo the controller's shaping so the wheels receive `command`.
        float fVelo = MathF.Max(speed, 0.5f);
        float steering = car.UseESP ? command / fVelo : command;
        float gain = 1f;
        if (car.Sensitivity is float sensitivity)
        {
            float limiter = 0.5f * fVelo / MathF.Sqrt(25f * MathF.Sqrt(MathF.Max(sensitivity, 1e-3f)));
            if (limiter >= 1f) gain = limiter;
        }
        // Outside its dead zone the stick sets the steering at once; inside it the steering returns towards centre
        // at the controller's rate. So the least steering the stick asks for is the dead zone over the speed
        // limiter, a sizeable angle at speed: held there, flicked from side to side, it weaves on every straight.
        // A smaller correction is given as a good driver gives it, now and then: each look takes whichever the
        // stick can give (centred, or just outside the dead zone) comes nearest to what is due, and what is left
        // over is carried to the next look, so the wheels get the correction on average and the car runs straight.
        float dead = MathF.Max(StickDeadZone, car.DeadZone) + 1e-3f;
        float due = steering + memory.SteerDebt;
        float h = Math.Clamp(due * gain, -1f, 1f);
        if (MathF.Abs(h) < dead)
        {
            float centred = MathF.Abs(car.Steering) <= car.CentreStep ? 0f : car.Steering - MathF.Sign(car.Steering) * car.CentreStep;
            float edge = (due < 0f ? -dead : dead) / gain;
            bool centre = MathF.Abs(centred - due) <= MathF.Abs(edge - due);
            h = centre ? 0f : edge * gain;
            memory.SteerDebt = Math.Clamp(due - (centre ? centred : edge), -dead / gain, dead / gain);
        }
        else memory.SteerDebt = 0f;
        return (h, heading, cross);
    }

    private static (float throttle, float brake) Pedals(in AutopilotCar car, RacingLine line, AutopilotTuning t,
        ref AutopilotMemory memory, float speed, float s, float lead, float soften, float heading)
    {
        // Lowest speed we must be at now to make every target within the braking preview.
        float target = float.MaxValue;
        // Coarser control needs more margin: a little slower, and braking planned on less grip.
        float decel = t.BrakingDecel * (0.6f + 0.4f * soften);
        float scale = t.SpeedScale * (0.9f + 0.1f * soften);
        // Bounded by whole samples and by one lap: a runaway speed must not make the look-ahead endless.
        float preview = Math.Clamp(speed * speed / (2f * decel) + 20f, 0f, line.Length);
        int samples = float.IsFinite(preview) ? (int)(preview / RacingLine.Spacing) : 0;
        int segment = -1;
        for (int k = 0; k <= samples; k++)
        {
            float d = k * RacingLine.Spacing;
            float v = line.TargetSpeedAtS(s + d, ref segment) * scale;
            float allowed = MathF.Sqrt(v * v + 2f * decel * d);
            if (allowed < target) target = allowed;
        }
        // A driver who looks only every so often must not cover more than a few car lengths between looks.
        if (lead > 0f) target = MathF.Min(target, MetresPerLook / (1f / 60f + lead / 1.5f));
        // A car pointing well off the line, or sliding, gets no power until it is straight again.
        if (MathF.Abs(heading) > 0.45f && speed > 3f) target = MathF.Min(target, speed * 0.8f);
        if (car.SpeedCap is float cap) target = MathF.Min(target, cap);
        float error = target - speed;
        float throttle = error > 0f ? Math.Clamp(0.35f + error * 0.25f, 0f, 1f) : 0f;
        float brake = error < -1.5f ? Math.Clamp(-error * 0.12f, 0f, 1f) : 0f;
        // What reaches the brakes can fall short of the pedal (the controller eases it off per frame, so by more
        // at a low frame rate): the shortfall seen on the last held frame is added back.
        if (memory.LastBrake > 0f && brake > 0f)
            memory.BrakeShortfall = Math.Clamp(memory.LastBrake - car.BrakeApplied, 0f, 0.5f);
        float pedal = brake > 0f ? Math.Clamp(brake + memory.BrakeShortfall, 0f, 1f) : 0f;
        memory.LastBrake = pedal;
        return (throttle, pedal);
    }
}
