using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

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
public sealed class Vex_ActionReplay : Component
{
    /// <summary>Playback position in the recording (whole numbers in practice).</summary>
    public float CurrentReplayIndex;
    public Vex_CarController? CarController;
    /// <summary>The in-race display; found by the "Canvas" tag when the scene does not set it.</summary>
    public Vex_Canvas? vex_canvas;
    /// <summary>Records advanced per physics step during playback; copied from the display each frame.</summary>
    public float indexChangeRate;
    public Rigidbody? rigidbody;
    /// <summary>The recording (a bounded ring: see <see cref="ReplayRecording"/>).</summary>
    public ReplayRecording actionReplayRecords = new();

    private Vex_Drivetrain? drivetrain;
    private bool playing;
    private bool controllerWasEnabled;

    /// <summary>The replay is showing (the car is placed from the recording).</summary>
    public bool IsPlaying => playing;

    public override void Start()
    {
        rigidbody = GetComponent<Rigidbody>();
        CarController = GetComponent<Vex_CarController>();
        drivetrain = GetComponent<Vex_Drivetrain>();
        if (vex_canvas == null)
        {
            var canvases = GameObject.FindGameObjectsWithTag("Canvas");
            vex_canvas = canvases.Length > 0 ? canvases[0].GetComponent<Vex_Canvas>() : null;
        }
    }

    public override void Update()
    {
        // A body left kinematic or weightless by other code is given back to the simulation (A is also shift up).
        if (Input.GetKeyDown(KeyCode.A) && rigidbody != null && !playing)
        {
            rigidbody.isKinematic = false;
            rigidbody.useGravity = true;
        }
        var canvas = vex_canvas;
        if (canvas == null) return;
        FollowMode(canvas.IsinReplayMode);
        if (canvas.GoToReplayMode && canvas.IsinReplayMode) SetTransform(0f);
        indexChangeRate = canvas.IndexChangeRate;
        // The frame's steps moved the body on toward the next record; what is shown is the record.
        if (playing && actionReplayRecords.Count > 0) Place(Record(CurrentReplayIndex), false);
    }

    public override void FixedUpdate()
    {
        bool replay = vex_canvas != null && vex_canvas.IsinReplayMode;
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
        int count = actionReplayRecords.Count;
        if (count == 0) return;
        float next = Math.Clamp(CurrentReplayIndex + indexChangeRate, 0f, count - 1);
        SetTransform(next);
    }

    /// <summary>Places the car at record ⌊<paramref name="index"/>⌋ (clamped into the recording) and restores its inputs.</summary>
    public void SetTransform(float index)
    {
        int count = actionReplayRecords.Count;
        if (count == 0) { CurrentReplayIndex = 0f; return; }
        CurrentReplayIndex = Math.Clamp(MathF.Truncate(index), 0f, count - 1);
        int i = (int)CurrentReplayIndex;
        ref readonly var r = ref actionReplayRecords[i];
        RestoreInputs(r);
        Place(r, true);
    }

    /// <summary>Appends the car's current pose and inputs.</summary>
    private void Record()
    {
        var c = CarController;
        var rec = new Vex_ActionReplayRec
        {
            position = transform.position,
            rotation = Settled(transform.rotation),
        };
        if (c != null)
        {
            rec.Gas = c.throttle * 100f;
            rec.Brake = c.brake * 100f;
            rec.Steeringinput = c.steering * 100f;
            rec.Throttleinput = c.throttleInput * 100f;
            rec.Gear = c.gear * 100f;
        }
        actionReplayRecords.Add(rec);
    }

    private ref readonly Vex_ActionReplayRec Record(float index) =>
        ref actionReplayRecords[Math.Clamp((int)index, 0, actionReplayRecords.Count - 1)];

    private void RestoreInputs(in Vex_ActionReplayRec r)
    {
        var c = CarController;
        if (c == null) return;
        c.throttle = r.Gas / 100f;
        c.brake = r.Brake / 100f;
        c.throttleInput = r.Throttleinput / 100f;
        c.steering = r.Steeringinput / 100f;
        c.gear = r.Gear / 100f;
        // The controller sits out the replay, so the drivetrain gets the values as the controller would hand them.
        var d = drivetrain;
        if (d == null) return;
        d.throttle = c.throttle;
        d.throttleInput = c.throttleInput;
        d.brakeInput = c.brake;
        d.handbrakeInput = 0f;
        float speed = rigidbody != null ? rigidbody.velocity.Length() : 0f;
        d.steerInput = c.useESP ? c.steering * speed : c.steering;
        int gear = (int)MathF.Round(c.gear);
        if (gear >= 0 && gear < d.gearRatios.Length) d.gear = gear;
    }

    /// <summary>Puts the car on the record; with <paramref name="withMotion"/> the body also gets the motion to the next record of the playback.</summary>
    private void Place(in Vex_ActionReplayRec r, bool withMotion)
    {
        transform.SetPositionAndRotation(r.position, r.rotation);
        var body = rigidbody;
        if (body == null || !withMotion) return;
        int count = actionReplayRecords.Count;
        int i = (int)CurrentReplayIndex;
        int to = Math.Clamp(i + (int)indexChangeRate, 0, count - 1);
        float dt = Time.fixedDeltaTime;
        ref readonly var n = ref actionReplayRecords[to];
        body.velocity = (n.position - r.position) / dt;
        body.angularVelocity = AngularVelocity(r.rotation, n.rotation, dt);
    }

    /// <summary>Switches between recording and playback when the display's mode changed.</summary>
    private void FollowMode(bool replay)
    {
        if (replay == playing) return;
        playing = replay;
        var body = rigidbody;
        if (replay)
        {
            // The lap in progress no longer counts: its clock runs on and the car comes back wherever the replay leaves it.
            Vex_Canvas.offTrackPenalty = true;
            if (CarController != null)
            {
                controllerWasEnabled = CarController.enabled;
                CarController.enabled = false;
            }
            if (body != null)
            {
                body.velocity = Vector3.Zero;
                body.angularVelocity = Vector3.Zero;
            }
            return;
        }
        if (CarController != null) CarController.enabled = controllerWasEnabled;
        if (body == null) return;
        // Drive on as the car was moving at the record shown.
        int count = actionReplayRecords.Count;
        Vector3 v = Vector3.Zero, w = Vector3.Zero;
        if (count >= 2)
        {
            int i = Math.Clamp((int)CurrentReplayIndex, 0, count - 2);
            ref readonly var a = ref actionReplayRecords[i];
            ref readonly var b = ref actionReplayRecords[i + 1];
            v = (b.position - a.position) / Time.fixedDeltaTime;
            w = AngularVelocity(a.rotation, b.rotation, Time.fixedDeltaTime);
        }
        body.velocity = v;
        body.angularVelocity = w;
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
