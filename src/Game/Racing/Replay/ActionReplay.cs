using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Hud;
using VexGT.Game.Racing;
using VexGT.Game.Vehicle;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Racing.Replay;

/// <summary>
/// Action replay of the player's car. While driving it records the car's pose and driver inputs every physics step;
/// when the in-race display switches to replay it puts the car back to the first record and moves through the
/// recording at the display's signed rate (records per step), placing the car and handing the recorded inputs to its
/// controller and drivetrain, so wheels, steering wheel, lights and sound follow. Leaving the replay resumes
/// recording at the end of the same recording, with the car driving on from the pose last shown.
/// </summary>
/// <remarks>
/// Every step of the replay puts the car on its record with the velocity that carries it to the next record shown,
/// and every frame puts it back on the record shown, so the picture is the record exactly while wheels, sound and
/// speedometer see the car moving as it did. The body stays dynamic (it is never switched to kinematic, not even at
/// rate −1): a body switched back from kinematic took a violent kick on its next contact. The car's own input component
/// sits out the replay (keys must not ramp the recorded pedals); the lap line ignores a car in replay, and the lap in
/// progress is marked as not counting. Playback stops on the first or last record instead of one rate-step short of
/// it, and an empty recording leaves the car where it stands.
/// </remarks>
public sealed class ActionReplay : Component
{
    /// <summary>Playback position in the recording (whole numbers in practice).</summary>
    public float CurrentReplayIndex;
    public CarController? CarController;
    /// <summary>The in-race display; found by the "Canvas" tag when the scene does not set it.</summary>
    public DrivingDisplay? Display;
    /// <summary>Records advanced per physics step during playback; copied from the display each frame.</summary>
    public float IndexChangeRate;
    public Rigidbody? Rigidbody;
    /// <summary>The recording (a bounded ring: see <see cref="ReplayRecording"/>).</summary>
    public ReplayRecording ActionReplayRecords = new();

    private Drivetrain? drivetrain;
    private bool playing;
    private bool controllerWasEnabled;

    /// <summary>The replay is showing (the car is placed from the recording).</summary>
    public bool IsPlaying => playing;

    public override void Start()
    {
        Rigidbody = GetComponent<Rigidbody>();
        CarController = GetComponent<CarController>();
        drivetrain = GetComponent<Drivetrain>();
        if (Display == null)
        {
            var canvases = GameObject.FindGameObjectsWithTag("Canvas");
            Display = canvases.Length > 0 ? canvases[0].GetComponent<DrivingDisplay>() : null;
        }
    }

    public override void Update()
    {
        // A body left kinematic or weightless by other code is given back to the simulation (A is also shift up).
        if (Input.GetKeyDown(KeyCode.A) && Rigidbody != null && !playing)
        {
            Rigidbody.IsKinematic = false;
            Rigidbody.UseGravity = true;
        }
        var canvas = Display;
        if (canvas == null) return;
        FollowMode(canvas.IsInReplayMode);
        if (canvas.GoToReplayMode && canvas.IsInReplayMode) SetTransform(0f);
        IndexChangeRate = canvas.IndexChangeRate;
        // The frame's steps moved the body on toward the next record; what is shown is the record.
        if (playing && ActionReplayRecords.Count > 0) Place(Record(CurrentReplayIndex), false);
    }

    public override void FixedUpdate()
    {
        bool replay = Display != null && Display.IsInReplayMode;
        if (replay && !playing)
        {
            // The first step of a replay shows the first record.
            FollowMode(true);
            SetTransform(0f);
            return;
        }
        FollowMode(replay);
        if (!replay)
        {
            Record();
            return;
        }
        int count = ActionReplayRecords.Count;
        if (count == 0) return;
        float next = Math.Clamp(CurrentReplayIndex + IndexChangeRate, 0f, count - 1);
        SetTransform(next);
    }

    /// <summary>Places the car at record ⌊<paramref name="index"/>⌋ (clamped into the recording) and restores its inputs.</summary>
    public void SetTransform(float index)
    {
        int count = ActionReplayRecords.Count;
        if (count == 0) { CurrentReplayIndex = 0f; return; }
        CurrentReplayIndex = Math.Clamp(MathF.Truncate(index), 0f, count - 1);
        int i = (int)CurrentReplayIndex;
        ref readonly var r = ref ActionReplayRecords[i];
        RestoreInputs(r);
        Place(r, true);
    }

    /// <summary>Appends the car's current pose and inputs.</summary>
    private void Record()
    {
        var c = CarController;
        var rec = new ReplayFrame
        {
            Position = Transform.Position,
            Rotation = Settled(Transform.Rotation),
        };
        if (c != null)
        {
            rec.Gas = c.Throttle * 100f;
            rec.Brake = c.Brake * 100f;
            rec.SteeringInput = c.Steering * 100f;
            rec.ThrottleInput = c.ThrottleInput * 100f;
            rec.Gear = c.Gear * 100f;
        }
        ActionReplayRecords.Add(rec);
    }

    private ref readonly ReplayFrame Record(float index) =>
        ref ActionReplayRecords[Math.Clamp((int)index, 0, ActionReplayRecords.Count - 1)];

    private void RestoreInputs(in ReplayFrame r)
    {
        var c = CarController;
        if (c == null) return;
        c.Throttle = r.Gas / 100f;
        c.Brake = r.Brake / 100f;
        c.ThrottleInput = r.ThrottleInput / 100f;
        c.Steering = r.SteeringInput / 100f;
        c.Gear = r.Gear / 100f;
        // The controller sits out the replay, so the drivetrain gets the values as the controller would hand them.
        var d = drivetrain;
        if (d == null) return;
        d.Throttle = c.Throttle;
        d.ThrottleInput = c.ThrottleInput;
        d.BrakeInput = c.Brake;
        d.HandbrakeInput = 0f;
        float speed = Rigidbody != null ? Rigidbody.Velocity.Length() : 0f;
        d.SteerInput = c.UseESP ? c.Steering * speed : c.Steering;
        int gear = (int)MathF.Round(c.Gear);
        if (gear >= 0 && gear < d.GearRatios.Length) d.Gear = gear;
    }

    /// <summary>Puts the car on the record; with <paramref name="withMotion"/> the body also gets the motion to the next record of the playback.</summary>
    private void Place(in ReplayFrame r, bool withMotion)
    {
        Transform.SetPositionAndRotation(r.Position, r.Rotation);
        var body = Rigidbody;
        if (body == null || !withMotion) return;
        int count = ActionReplayRecords.Count;
        int i = (int)CurrentReplayIndex;
        int to = Math.Clamp(i + (int)IndexChangeRate, 0, count - 1);
        float dt = Time.FixedDeltaTime;
        ref readonly var n = ref ActionReplayRecords[to];
        body.Velocity = (n.Position - r.Position) / dt;
        body.AngularVelocity = AngularVelocity(r.Rotation, n.Rotation, dt);
    }

    /// <summary>Switches between recording and playback when the display's mode changed.</summary>
    private void FollowMode(bool replay)
    {
        if (replay == playing) return;
        playing = replay;
        var body = Rigidbody;
        if (replay)
        {
            // The lap in progress no longer counts: its clock runs on and the car comes back wherever the replay leaves it.
            LapClock.OffTrackPenalty = true;
            if (CarController != null)
            {
                controllerWasEnabled = CarController.Enabled;
                CarController.Enabled = false;
            }
            if (body != null)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            return;
        }
        if (CarController != null) CarController.Enabled = controllerWasEnabled;
        if (body == null) return;
        // Drive on as the car was moving at the record shown.
        int count = ActionReplayRecords.Count;
        Vector3 v = Vector3.Zero, w = Vector3.Zero;
        if (count >= 2)
        {
            int i = Math.Clamp((int)CurrentReplayIndex, 0, count - 2);
            ref readonly var a = ref ActionReplayRecords[i];
            ref readonly var b = ref ActionReplayRecords[i + 1];
            v = (b.Position - a.Position) / Time.FixedDeltaTime;
            w = AngularVelocity(a.Rotation, b.Rotation, Time.FixedDeltaTime);
        }
        body.Velocity = v;
        body.AngularVelocity = w;
    }

    /// <summary>
    /// The rotation normalised until normalising no longer changes it: placing the car normalises what it is given,
    /// so a record kept this way is shown bit for bit.
    /// </summary>
    internal static Quaternion Settled(Quaternion q)
    {
        var n = Quaternion.Normalize(q);
        for (int i = 0; i < 4; i++)
        {
            var m = Quaternion.Normalize(n);
            if (m == n) break;
            n = m;
        }
        return n;
    }

    /// <summary>World angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    internal static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0f) d = Quaternion.Negate(d);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f || dt <= 0f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }
}
