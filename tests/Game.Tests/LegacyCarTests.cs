/*
 * Checks the older car's drivetrain, wheel and sound components against fixed numbers and, where
 * the rules differ, against the modern components given the same state. Rule tests write fields
 * directly and call one method, so the result depends on that state alone; others step a small
 * rig, a proving-ground driver or the whole practice scene. Gear indices run 0 reverse, 1 neutral,
 * 2 first, and wheels 0 and 1 are the front pair. Order matters in many tests: the car settles
 * before pedals are applied, and overwriting components are disabled before values are set by
 * hand.
 */
using System.Numerics;
using VexGT.Game.Cars;
using VexGT.Game.Hud.Dash;
using VexGT.Game.Menus;
using VexGT.Game.Racing.Drivers;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Vehicle.Legacy;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle.Wheels;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The older drivetrain and wheels of the fourth car, each difference held against the modern pair.</summary>
public class LegacyCarTests
{
    private const int Corvane = 4;

    /// <summary>
    /// One continuous run from rest: 100 km/h, then 160 km/h, then a stop. Each RunUntil starts
    /// from the state the previous one left, so the phases cannot be reordered.
    /// </summary>
    [Fact]
    public void The_older_car_pulls_away_shifts_up_and_stops()
    {
        using var d = new ProvingGroundDriver(CarSetupLoader.LoadCar(Corvane));
        var older = d.Car.GetComponent<LegacyDrivetrain>()!;
        d.Settle();
        d.Pedals(1f, 0f);
        float start = d.Time;
        bool reached = d.RunUntil(() => d.SpeedKmh >= 100f, 15f);
        // The clock was read after settling, so only the time from pedal down to 100 km/h counts.
        float t100 = d.Time - start;
        Assert.True(reached, $"only {d.SpeedKmh:F0} km/h after 15 s, gear {older.Gear}, rpm {older.Rpm:F0}");
        Assert.InRange(t100, 2.5f, 8f);
        Assert.True(d.RunUntil(() => d.SpeedKmh >= 160f, 15f), $"only {d.SpeedKmh:F0} km/h, gear {older.Gear}, rpm {older.Rpm:F0}");
        // Index 3 is second gear, so this proves at least one up-shift out of first.
        Assert.True(older.Gear >= 3, $"still in gear index {older.Gear}");
        // The display and the autopilot read the readout drivetrain: it follows the older one.
        Assert.Equal(older.Gear, d.Drivetrain.Gear);
        // Exact equality without a tolerance: the readout must carry the older drivetrain's own
        // values, not a second calculation that comes close.
        Assert.Equal(older.CurrentSpeed, d.Drivetrain.CurrentSpeed);
        Assert.Equal(older.Rpm, d.Drivetrain.Rpm);
        d.Pedals(0f, 1f);
        Assert.True(d.RunUntil(() => d.SpeedKmh < 1f, 10f));
    }
}

/// <summary>Rule-level checks on a floating rig: the older drivetrain with the set-up defaults, wheels stopped.</summary>
public class LegacyDrivetrainRuleTests
{
    /// <summary>
    /// A car hung 50 m up with no gravity and with its wheel components disabled. Nothing but the
    /// drivetrain acts on it, so a test can set wheel spin or body speed and know what changed it.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly GameObject Car;
        public readonly Rigidbody Body;
        public readonly LegacyDrivetrain Drive;
        public readonly LegacyWheel[] Wheels = new LegacyWheel[4];

        public Rig(Action<LegacyDrivetrain>? configure = null)
        {
            // An empty scene has to be loaded before any object is created, since the rig's
            // objects live in it.
            SceneManager.Register(0, "Legacy", _ => { });
            Host.Load(0);
            var list = new LegacyDrivetrain.WheelEntry[4];
            Car = new GameObject("Older");
            Car.Transform.Position = new Vector3(0, 50, 0);
            for (int i = 0; i < 4; i++)
            {
                var go = new GameObject($"W{i}", Car.Transform);
                // Even indices sit on the left and odd on the right; 0 and 1 are in front, 2 and 3
                // behind. Tests rely on this when they read wheel 2 as a driven wheel and wheel 0
                // as an undriven one under rear drive.
                go.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0, i < 2 ? 1.3f : -1.3f);
                Wheels[i] = go.AddComponent<LegacyWheel>(w => w.Enabled = false);
                list[i] = new LegacyDrivetrain.WheelEntry { Wheel = Wheels[i] };
            }
            Body = Car.AddComponent<Rigidbody>(r => { r.Mass = 1200f; r.UseGravity = false; });
            // The wheel list is assigned before configure runs, so a test's own settings come last
            // and override the defaults.
            Drive = Car.AddComponent<LegacyDrivetrain>(d => { d.Wheels = list; configure?.Invoke(d); });
        }

        /// <summary>
        /// Counts physics steps rather than frames, because a rendered frame need not contain
        /// exactly one physics step. The target is taken from the running counter, so calls can
        /// follow one another.
        /// </summary>
        public void Steps(int n)
        {
            long target = Time.PhysicsSteps + n;
            while (Time.PhysicsSteps < target) Host.Step(1);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Rows come in pairs one rpm either side of a threshold. Up-shift at full pedal: 6200 × 0.95 =
    /// 5890. The down-shift rows fit 6400 × (0.25 + 0.3 × pedal): 1600 at pedal 0, 3520 at pedal 1,
    /// and about 6 at −0.83, still under that row's 10 rpm.
    /// </summary>
    public static TheoryData<float, float, int, int> Shifts => new()
    {
        // pedal, rpm, gear before → gear after (defaults: limiter 6200, maxRPM 6400, 0.9 / 0.3)
        { 1f, 5889f, 4, 4 },
        { 1f, 5891f, 4, 5 },   // up at full pedal from 6200 × 0.95
        { 1f, 3521f, 4, 4 },
        { 1f, 3519f, 4, 3 },   // down below 6400 × 0.55 at full pedal
        { 0f, 1601f, 4, 4 },
        { 0f, 1599f, 4, 3 },   // down below 1600 with the pedal at 0
        { 0f, 1500f, 2, 2 },   // never below first gear
        { -0.83f, 10f, 4, 4 }, // with the pedal at −0.83 the down-shift threshold is 0
    };

    [Theory]
    [MemberData(nameof(Shifts))]
    public void The_automatic_shifts_by_shares_of_the_limiter_and_of_maxRPM(float pedal, float rpm, int gear, int expected)
    {
        using var rig = new Rig();
        var d = rig.Drive;
        // A speed of 50 keeps the case well away from the swap between reverse and first, which
        // happens near standstill.
        d.ThrottleInput = pedal; d.Rpm = rpm; d.Gear = gear; d.CurrentSpeed = 50;
        d.AutomaticGearbox();
        Assert.Equal(expected, d.Gear);
    }

    /// <summary>
    /// A pedal of −1 asks for the opposite direction from either gear, so one press takes reverse
    /// to first or first to reverse. A held pedal swaps once only.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    public void Reverse_and_first_swap_at_one_speed_unit_where_the_modern_car_waits_for_zero(int from, int to)
    {
        using var rig = new Rig();
        var d = rig.Drive;
        d.ThrottleInput = -1f; d.Rpm = d.MinRPM; d.Gear = from; d.CurrentSpeed = 1;
        d.AutomaticGearbox();
        Assert.Equal(to, d.Gear);
        d.AutomaticGearbox();                 // still held: no swap back
        Assert.Equal(to, d.Gear);
        // The gearbox has to run once with the pedal at 0 to notice the release; without that call
        // the next press would still count as the old one.
        d.ThrottleInput = 0f; d.AutomaticGearbox();
        d.ThrottleInput = -1f; d.AutomaticGearbox();
        Assert.Equal(from, d.Gear);           // a new press swaps again

        // The modern gearbox at the same speed keeps its gear.
        using var modern = new VehicleRig();
        var m = modern.Drivetrain;
        // Disabled so that no update of its own changes the values set below.
        m.Enabled = false;
        m.ThrottleInput = -1f; m.Rpm = m.MinRPM; m.Gear = from; m.CurrentSpeed = 1;
        // The method is not public, so it is found by name; renaming it breaks this test at run
        // time, not at compile time.
        typeof(Drivetrain).GetMethod("AutomaticGearbox", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(m, null);
        Assert.Equal(from, m.Gear);
    }

    /// <summary>
    /// One value for each region: below the 800 idle, below the 4000 torque peak, between the
    /// modern limiter at 5400 and the older one at 6200, and two above both.
    /// </summary>
    public static TheoryData<float> TorqueRevs => new() { 500f, 3000f, 5800f, 6300f, 6600f };

    [Theory]
    [MemberData(nameof(TorqueRevs))]
    public void The_torque_curve_has_no_lower_bound_and_its_own_limiter(float rpm)
    {
        using var rig = new Rig();
        using var modern = new VehicleRig();
        var d = rig.Drive; var m = modern.Drivetrain;
        // The modern engine gets the figures the curve below uses, so any difference left comes
        // from the idle bound and the limiter.
        m.MaxRPM = 6400f; m.MinRPM = 800f; m.TorqueRPM = 4000f; m.MaxTorque = 664f; m.MaxPower = 317000f; m.PowerRPM = 5000f; m.Gear = 3;
        d.Rpm = m.Rpm = rpm;
        float older = d.CalcEngineTorque(), newer = m.CalcEngineTorque();
        // The shared curve without limiters.
        float Curve(float r)
        {
            // Rising side, a parabola that peaks at 4000. At 3000 rpm x = −0.25, giving 664 ×
            // 0.9375 = 622.5 N·m.
            if (r < 4000f) { float x = r / 4000f - 1f; return 664f * (1f - x * x); }
            // Torque at the power peak is power over angular speed: 317000 / 523.6 ≈ 605 N·m. The
            // falling side is scaled to pass through that value at 5000 rpm, 1000 past the torque
            // peak.
            float pt = 317000f / (2f * MathF.PI * 5000f / 60f), dd = r - 4000f;
            return MathF.Max(0f, 664f - dd * dd * (664f - pt) / 1000f / 1000f);
        }
        float c = Curve(rpm);
        // The limiter takes 0.6 % per rpm above 6200: 40 % of the curve is left at 6300, and
        // nothing from about 6367, so 6600 expects 0.
        float expectOlder = rpm > 6200f ? MathF.Max(0f, c * (1f - (rpm - 6200f) * 0.006f)) : c;
        Assert.Equal(expectOlder, older, 0.05f);
        if (rpm < 800f) { Assert.Equal(0f, newer); Assert.True(older > 0f); }          // below idle: only the older curve pulls
        if (rpm is > 5400f and < 6200f) Assert.True(newer < older - 1f);               // the modern limiter starts 1000 below maxRPM
        if (rpm > 6200f) Assert.True(older < c);                                        // the older one above its limiter
    }

    /// <summary>
    /// The gain of 0.2 m/s is 10 m/s² over one 0.02 s physics step. The limit is tested before the
    /// push, so 49.9 still gains and ends at 50.1.
    /// </summary>
    [Theory]
    [InlineData(20f, 0.2f)]
    [InlineData(49.9f, 0.2f)]
    [InlineData(50f, 0f)]   // no push at or above 50 m/s
    [InlineData(60f, 0f)]
    public void Nitrous_pushes_ten_m_per_s2_along_the_car_below_its_speed_limit(float speed, float gain)
    {
        // Neutral keeps engine drive out of the measured speed.
        using var rig = new Rig(d => d.Gear = 1);
        bool held = true;
        // Replaces the keyboard query. The lambda captures the variable, so clearing it later
        // releases the key.
        rig.Drive.KeyHeld = k => held && k == KeyCode.N;
        rig.Body.Velocity = new Vector3(0, 0, speed);
        rig.Steps(1);
        Assert.Equal(speed + gain, rig.Body.Velocity.Z, 1e-3f);
        held = false;
        rig.Steps(1);
        Assert.Equal(speed + gain, rig.Body.Velocity.Z, 1e-3f); // key up: nothing
    }

    [Fact]
    public void A_backfire_follows_a_fall_of_more_than_32_Nm_of_engine_braking_and_rises_drain_the_count()
    {
        using var rig = new Rig(d => d.BackFireEnabled = true);
        var d = rig.Drive;
        // Seeds the previous value, since each call works on the difference from the call before;
        // the first call therefore sees a fall of 20.
        d.LastEngFricTorq = 150f;
        d.Backfire(130f);   // fell 20
        d.Backfire(140f);   // rose 10: 10 left
        d.Backfire(110f);   // fell 30: 40 > 32
        Assert.Equal(1, d.BackfireCount);
        // Firing clears the count completely: the 8 N·m beyond 32 are not carried over to the next
        // bang.
        Assert.Equal(0f, d.BackfireTracker);
        d.Backfire(80f);    // 30: not yet
        Assert.Equal(1, d.BackfireCount);
        // With 0.02 N·m per rpm, a cumulative fall of 1600 rpm is 32 N·m; a little more fires.
        d.Backfire(80f - 0.02f * 100f - 0.1f);
        // The last fall is 2.1 N·m, which brings the count from 30 to 32.1, just over the
        // threshold.
        Assert.Equal(2, d.BackfireCount);
    }

    /// <summary>
    /// A brake of exactly 0.1 is still too little. The last two rows differ only in rpm, showing
    /// that rolling backwards on the reverse pedal does not hide the lights unless the revs are
    /// near zero too.
    /// </summary>
    public static TheoryData<float, float, float, float, bool, bool> BrakeLightCases => new()
    {
        // brake, local forward speed, rpm, pedal → lights shown, emission lit
        { 0.1f, 10f, 3000f, 0f, false, false },
        { 0.5f, 10f, 3000f, 0f, true, true },
        { 0.5f, -2f, 5f, -1f, false, false },  // backing away on the reverse pedal at no revs
        { 0.5f, -2f, 900f, -1f, true, true },
    };

    [Theory]
    [MemberData(nameof(BrakeLightCases))]
    public void Brake_lights_show_while_braking_except_when_backing_away(float brake, float forward, float rpm, float pedal, bool shown, bool lit)
    {
        using var rig = new Rig();
        var lights = new GameObject("Lights", rig.Car.Transform);
        var r = lights.AddComponent<MeshRenderer>();
        var d = rig.Drive;
        d.BrakeLights = lights; d.BrakeLightMat = r;
        d.BrakeInput = brake; d.LocalCurrentSpeed = new Vector3(0, 0, forward); d.Rpm = rpm; d.ThrottleInput = pedal;
        d.CarVisuals();
        Assert.Equal(shown, lights.ActiveSelf);
        // Lit means white × 2. Unlit is black, scaled by 3 when the brake is over 0.1 (third row)
        // and by 1 otherwise (first row).
        Assert.Equal(lit ? Color.White * 2f : Color.Black * (brake > 0.1f ? 3f : 1f), r.Material.EmissionColor);
    }

    [Fact]
    public void In_neutral_the_wheels_keep_the_drive_they_had_and_the_engine_runs_free()
    {
        using var rig = new Rig(d => { d.DriveType = DriveLayout.RWD; d.Gear = 2; });
        foreach (var w in rig.Wheels) w.AngularVelocity = 20f;
        rig.Drive.Throttle = 1f;
        rig.Steps(2);
        float drive = rig.Wheels[2].DriveTorque;
        Assert.True(drive > 0f);
        rig.Drive.Gear = 1;
        // The throttle is changed so that a torque recomputed in neutral would differ from the
        // stored one; exact equality below then shows it was left untouched.
        rig.Drive.Throttle = 0.5f;
        rig.Steps(3);
        Assert.Equal(drive, rig.Wheels[2].DriveTorque);
        // Brakes still reach the wheels with the clutch open.
        rig.Drive.BrakeInput = 0.7f;
        rig.Steps(1);
        Assert.Equal(0.7f, rig.Wheels[0].Brake);
    }

    /// <summary>
    /// Only two wheels are driven here, yet each share is a quarter, not a half.
    /// </summary>
    [Fact]
    public void Each_powered_wheel_gets_a_quarter_of_the_drive_and_the_ratio_has_no_extra_factor()
    {
        using var rig = new Rig(d => { d.DriveType = DriveLayout.RWD; d.Gear = 2; d.EngineInertia = 0.3f; });
        foreach (var w in rig.Wheels) w.AngularVelocity = 30f;
        rig.Drive.Throttle = 0f;
        rig.Steps(1);
        float ratio = rig.Drive.GearRatios[2] * rig.Drive.FinalDriveRatio;
        Assert.Equal(0.3f * ratio * ratio / 4f, rig.Wheels[2].DrivetrainInertia, 1e-3f);
        Assert.Equal(0f, rig.Wheels[0].DrivetrainInertia); // front pair not driven
        // The engine reads the powered wheels' spin through the same quarter share.
        Assert.Equal(ratio * (30f / 4f + 30f / 4f) * 9.549296f, rig.Drive.EngineAngularVelo * 9.549296f, 1f);
    }
}

/// <summary>The older wheel's tyre and load rules against the modern wheel's.</summary>
public class LegacyWheelTests
{
    /// <summary>
    /// Three wheels share one coefficient set. The second has b2 zeroed and the same 1800 in GGrip,
    /// so it must match the older wheel; the third keeps b2 but has GGrip 0, so it must not.
    /// </summary>
    [Fact]
    public void The_longitudinal_peak_reads_b2_where_the_modern_wheel_reads_GGrip()
    {
        using var host = new HeadlessHost();
        var b = new float[] { 1.65f, -25f, 1800f, 0f, 393.91f, 0f, 0f, 0f, 0f, 0f, 0f };
        // Each wheel gets its own copy of the array, otherwise zeroing b2 on the second would
        // change all three.
        var older = new GameObject("o").AddComponent<LegacyWheel>(w => w.B = (float[])b.Clone());
        var same = new GameObject("m").AddComponent<RaycastWheel>(w => { w.B = (float[])b.Clone(); w.B[2] = 0f; w.GGrip = 1800f; });
        var ignores = new GameObject("i").AddComponent<RaycastWheel>(w => { w.B = (float[])b.Clone(); w.GGrip = 0f; });
        foreach (float fz in new[] { 2000f, 4000f })
            foreach (float s in new[] { 0.05f, 0.1f, 0.3f })
            {
                Assert.Equal(same.CalcLongitudinalForce(fz, s), older.CalcLongitudinalForce(fz, s), 1e-2f);
                Assert.NotEqual(ignores.CalcLongitudinalForce(fz, s), older.CalcLongitudinalForce(fz, s), 1e-1f);
            }
        // The unit force has no extra multiplier: the modern maxSlipM of 2 changes the modern wheel only.
        older.InitSlipMaxima();
        same.MaxSlipM = 2f;
        same.InitSlipMaxima();
        // The unit force takes slip as a share of MaxSlip, so 0.5 must equal the plain force at
        // half of MaxSlip. That only holds once InitSlipMaxima has run.
        Assert.Equal(older.CalcLongitudinalForce(3000f, 0.5f * older.MaxSlip), older.CalcLongitudinalForceUnit(3000f, 0.5f), 1e-2f);
        Assert.NotEqual(older.CalcLongitudinalForceUnit(3000f, 0.5f), same.CalcLongitudinalForceUnit(3000f, 0.5f), 1f);
    }

    [Fact]
    public void On_grass_the_older_car_keeps_its_grip_where_the_modern_car_loses_it()
    {
        // Twenty metres beyond the outer edge of the kerb, so all four wheels stand on grass.
        var grass = new Vector3(ProvingGround.HalfWidth + ProvingGround.KerbWidth + 20f, 0f, 0f);
        using var older = new ProvingGroundDriver(CarSetupLoader.LoadCar(4), grass);
        older.Settle();
        var w = older.Car.GetComponentsInChildren<LegacyWheel>();
        Assert.All(w, x => Assert.True(x.OnGround));
        Assert.All(w, x => Assert.Equal(1f, x.Grip));
        // The load is the spring force alone: at rest the four carry the car's weight.
        float load = w.Sum(x => x.NormalForce);
        // 1340 kg × 9.81 is about 13,145 N; the 20 % band accepts roughly 10,500 to 15,800 N.
        Assert.InRange(load, 0.8f * 1340f * 9.81f, 1.2f * 1340f * 9.81f);

        using var modern = new ProvingGroundDriver(CarSetupLoader.LoadCar(1), grass);
        modern.Settle();
        var mw = modern.Car.GetComponentsInChildren<RaycastWheel>();
        Assert.Contains(mw, x => x.Grip != CarSetupLoader.LoadCar(1).Wheels.Rear.MinimumGrip);
    }
}

/// <summary>
/// The lap test writes to static selection and launch options. xUnit builds a new instance for each
/// test, so the constructor and Dispose reset them before and after, and nothing leaks into other
/// tests.
/// </summary>
public class LegacyCarLapTests : IDisposable
{
    public LegacyCarLapTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    [Fact]
    public void The_autopilot_laps_the_older_car_validly_and_lifting_off_makes_it_backfire()
    {
        // Both statics are set before the scene loads, because the car is looked up straight after
        // loading.
        CarSelection.CarModel = 4;
        LaunchOptions.Autodrive = true;
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
        var car = GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!;
        Assert.NotNull(car.GetComponent<LegacyDrivetrain>());
        var @null = new NullAudioBackend();
        host.Engine.Audio = @null;
        var report = car.GetComponent<DriveReport>()!;
        // Ends at the first recorded lap, or gives up after 12,000 frames, 200 s at 60 frames per
        // second.
        for (int frame = 0; frame < 60 * 200 && report.Laps.Count == 0; frame++) host.Step();
        Assert.NotEmpty(report.Laps);
        Assert.True(report.Laps[0].valid, "the lap was run off the track");
        Assert.InRange(report.Laps[0].time, 60.0, 120.0);
        Assert.Equal(0, car.GetComponent<AutoDriver>()!.Recoveries);

        var older = car.GetComponent<LegacyDrivetrain>()!;
        Assert.True(older.BackfireCount > 0, "no backfire in a whole lap of braking zones");
        var sound = car.GetComponent<LegacySoundController>()!;
        Assert.True(@null.Get(sound.BackfireSource)!.Starts > 0);
        Assert.Contains(sound.BackfireSource.Clip, ClipSynth.Backfires.Take(3));
    }
}

/// <summary>The older sound component's laws.</summary>
public class SoundControllerTests
{
    [Fact]
    public void The_engine_voices_ease_a_tenth_of_the_way_each_frame_and_crashes_and_bangs_do_not_layer()
    {
        using var d = new ProvingGroundDriver(CarSetupLoader.LoadCar(4));
        var @null = new NullAudioBackend();
        d.Host.Engine.Audio = @null;
        // Runs two frames first so that the sound component has its sources before they are read.
        d.Frames(2);
        var s = d.Car.GetComponent<LegacySoundController>()!;
        var older = d.Car.GetComponent<LegacyDrivetrain>()!;
        // With the drivetrain and its link disabled, the rpm and throttle written below stay as
        // the voices' fixed targets.
        older.Enabled = false;
        d.Car.GetComponent<LegacyDriveLink>()!.Enabled = false;
        older.Rpm = 0.5f * older.MaxRPM; older.Throttle = 1f;
        s.EngineSource.Pitch = 0.2f; s.EngineSource.Volume = 0f;
        d.Frames(1);
        // The target pitch is 0.5 × 1.3 + 0.5 = 1.15, so one frame from 0.2 gives 0.295. The
        // volume goes from 0 to 0.1 in the same way, towards 1.
        Assert.Equal(0.2f + (0.5f * 1.3f + 0.5f - 0.2f) * 0.1f, s.EngineSource.Pitch, 1e-4f);
        Assert.Equal(0.1f, s.EngineSource.Volume, 1e-4f);
        // Each frame leaves nine tenths of the gap, so after 200 frames the second voice has
        // reached its target within the tolerance.
        for (int i = 0; i < 200; i++) d.Frames(1);
        Assert.Equal(0.5f * 0.65f + 0.5f, s.EngineSource2!.Pitch, 1e-3f);
        Assert.Equal(0.9f, s.EngineSource2.Volume, 1e-3f);

        d.Body.Velocity = new Vector3(0, 0, 5f);
        s.PlayCrashAudio();
        Assert.Equal(0.75f, s.CrashSource.Volume, 1e-3f); // 5 × 1.5 / 10
        s.PlayCrashAudio();
        s.PlayBackFire();
        d.Frames(1);
        s.PlayBackFire();
        d.Frames(1);
        // Two crash calls in the same frame gave one start, while two bangs a frame apart gave
        // two.
        Assert.Equal(1, @null.Get(s.CrashSource)!.Starts);
        Assert.Equal(0, @null.Get(s.BackfireSource)!.OneShotStarts); // restarted on the source, not layered
        Assert.Equal(2, @null.Get(s.BackfireSource)!.Starts);
    }
}

/// <summary>The older car's physics step, driven on the proving ground, keeps to the rule of no allocation per tick.</summary>
[Collection("Allocation")]
public class LegacyCarAllocationTests
{
    /// <summary>
    /// Measures managed memory across 300 direct FixedUpdate rounds of the drivetrain and its
    /// wheels. The host is bypassed, so its own work is not counted.
    /// </summary>
    [Fact]
    public void The_older_cars_physics_step_allocates_nothing()
    {
        using var d = new ProvingGroundDriver(CarSetupLoader.LoadCar(4));
        var drive = d.Car.GetComponent<LegacyDrivetrain>()!;
        var wheels = d.Car.GetComponentsInChildren<LegacyWheel>();
        Assert.Equal(4, wheels.Length);
        d.Settle();
        // Full throttle with the wheel turned: the wheels slide, sub-step and lay skid marks on every path.
        d.Pedals(1f, 0f, 0.6f);
        d.Frames(60);

        void Steps()
        {
            for (int i = 0; i < 300; i++)
            {
                drive.FixedUpdate();
                foreach (var w in wheels) w.FixedUpdate();
            }
        }
        Steps(); // warm: tiered compilation may allocate once
        // Checked before the counter is read, so that the assertion's own allocations stay out of
        // the measurement.
        Assert.Contains(wheels, w => w.OnGround);
        // The counter covers this thread only, so work on other threads does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps();
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
