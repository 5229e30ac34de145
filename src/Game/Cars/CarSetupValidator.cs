/*
 * Checks a parsed car set-up field by field and gathers a message for every broken rule it finds,
 * so one load can report several mistakes at once. CarSetupLoader.Parse runs Problems right after
 * decoding and hands the list to CarDataFile.ThrowIfAny. Problems goes through the set-up section
 * by section and passes each axle to Axle. The small helpers append to the same list p; those that
 * return a bool also tell the caller whether the value can be read further. No state is kept
 * between calls.
 */
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle.Wheels;

namespace VexGT.Game.Cars;

/// <summary>Checks a set-up against the rules the car model relies on; each problem names its field.</summary>
internal static class CarSetupValidator
{
    /// <summary>
    /// An empty list means the set-up passed. Messages come in the order of the checks below and
    /// name fields by their JSON keys, so a key renamed in CarSetup must be renamed here too.
    /// </summary>
    public static List<string> Problems(CarSetup s)
    {
        var p = new List<string>();
        if (string.IsNullOrWhiteSpace(s.Name)) p.Add("name: missing");

        if (Required(p, s.Body, "body"))
        {
            In(p, "body.mass", s.Body.Mass, 300, 5000, "kg");
            // Vec runs first because the loop indexes three elements; a null or short array would
            // throw here instead of being reported.
            if (Vec(p, "body.size", s.Body.Size))
                for (int i = 0; i < 3; i++) In(p, $"body.size[{i}]", s.Body.Size[i], 0.3f, 10, "m");
            Near(p, "body.center", s.Body.Center, 5);
            Near(p, "body.centerOfMass", s.Body.CenterOfMass, 5);
            In(p, "body.inertiaFactor", s.Body.InertiaFactor, 0.2f, 10, "");
        }

        if (Required(p, s.Engine, "engine"))
        {
            var e = s.Engine;
            In(p, "engine.minRPM", e.MinRPM, 100, 5000, "rpm");
            // These three tests enforce minRPM < torqueRPM < powerRPM < maxRPM, so 1000, 5000,
            // 6500, 7500 passes and equal neighbours fail. They are written as negated comparisons
            // because any comparison with NaN is false, which makes NaN a reported problem too.
            if (!(e.TorqueRPM > e.MinRPM)) p.Add($"engine.torqueRPM: must lie above minRPM ({e.TorqueRPM})");
            if (!(e.PowerRPM > e.TorqueRPM)) p.Add($"engine.powerRPM: must lie above torqueRPM ({e.PowerRPM})");
            if (!(e.MaxRPM > e.PowerRPM)) p.Add($"engine.maxRPM: must lie above powerRPM ({e.MaxRPM})");
            In(p, "engine.maxRPM", e.MaxRPM, 1000, 25000, "rpm");
            In(p, "engine.maxTorque", e.MaxTorque, 10, 5000, "N·m");
            In(p, "engine.maxPower", e.MaxPower, 1000, 2_000_000, "W");
            // A free engine accelerates by torque / inertia.
            In(p, "engine.engineInertia", e.EngineInertia, 0.01f, 10, "kg·m²");
            // The double c is the file's own key, set by JsonPropertyName on the property, so the
            // message matches what the reader of the file sees.
            In(p, "engine.engineNeutralDecceleration", e.EngineNeutralDeceleration, 0, 100, "");
            In(p, "engine.engineBaseFriction", e.EngineBaseFriction, 0, 1000, "N·m");
            In(p, "engine.engineRPMFriction", e.EngineRPMFriction, 0, 1, "N·m per rpm");
            In(p, "engine.clutchRPM", e.ClutchRPM, 0, 25000, "rpm");
            In(p, "engine.LaunchControlRPM", e.LaunchControlRPM, 0, 25000, "rpm");
        }

        if (Required(p, s.Gearbox, "gearbox"))
        {
            var g = s.Gearbox;
            // Three entries are the least that lets indices 0 (reverse), 1 (neutral) and 2 (first
            // gear) be read below.
            if (g.GearRatios == null || g.GearRatios.Length < 3)
                p.Add("gearbox.gearRatios: needs reverse, neutral and at least one forward gear");
            else
            {
                if (!(g.GearRatios[0] < 0)) p.Add($"gearbox.gearRatios[0]: reverse must be negative ({g.GearRatios[0]})");
                else In(p, "gearbox.gearRatios[0]", g.GearRatios[0], -10, -0.1f, "");
                // Twelve entries are reverse, neutral and ten forward gears, hence the 2 taken off
                // the count in the message.
                if (g.GearRatios.Length > 12) p.Add($"gearbox.gearRatios: at most 10 forward gears ({g.GearRatios.Length - 2})");
                if (g.GearRatios[1] != 0) p.Add($"gearbox.gearRatios[1]: neutral must be 0 ({g.GearRatios[1]})");
                for (int i = 2; i < g.GearRatios.Length; i++)
                {
                    // The branches give at most one message per gear: sign first, then the upper
                    // limit, then the order. The order test starts at index 3, since the entry
                    // below first gear is neutral. Ratios 3.2, 2.1, 2.1 fail at index 4, because
                    // an equal ratio is not shorter.
                    if (!(g.GearRatios[i] > 0)) p.Add($"gearbox.gearRatios[{i}]: forward gears must be positive ({g.GearRatios[i]})");
                    else if (!(g.GearRatios[i] <= 10)) In(p, $"gearbox.gearRatios[{i}]", g.GearRatios[i], 0.1f, 10, "");
                    else if (i > 2 && !(g.GearRatios[i] < g.GearRatios[i - 1])) p.Add($"gearbox.gearRatios[{i}]: must be shorter than the gear below");
                }
            }
            In(p, "gearbox.finalDriveRatio", g.FinalDriveRatio, 0.5f, 30, "");
            In(p, "gearbox.shiftUpRPM", g.ShiftUpRPM, 500, 25000, "rpm");
            if (!(g.ShiftDownRPM < g.ShiftUpRPM)) p.Add($"gearbox.shiftDownRPM: must lie below shiftUpRPM ({g.ShiftDownRPM})");
            In(p, "gearbox.shiftSpeed", g.ShiftSpeed, 0, 5, "s");
        }

        In(p, "differentialLockCoefficient", s.DifferentialLockCoefficient, 0, 1000, "N·m per rad/s");

        if (Required(p, s.Sound, "sound"))
        {
            var a = s.Sound;
            if (a.Cylinders is < 1 or > 16) p.Add($"sound.cylinders: must be 1..16 ({a.Cylinders})");
            Share(p, "sound.roughness", a.Roughness);
            Share(p, "sound.brightness", a.Brightness);
            Share(p, "sound.burble", a.Burble);
            In(p, "sound.whineHz", a.WhineHz, 50, 10000, "Hz");
        }

        // A set-up without a legacy section is valid and skips this. The engine is tested again
        // because the limiter's range comes from it; a missing engine has already been reported
        // above. With minRPM 900 and maxRPM 7000 the limiter must lie in 1000..7000.
        if (s.Legacy is LegacySetup l && s.Engine != null)
        {
            In(p, "legacy.rpmLimiter", l.RpmLimiter, s.Engine.MinRPM + 100f, s.Engine.MaxRPM, "rpm");
            In(p, "legacy.shiftUpRPMPercent", l.ShiftUpRPMPercent, 0.3f, 1f, "");
            In(p, "legacy.shiftDownRPMPercent", l.ShiftDownRPMPercent, 0f, 0.7f, "");
            In(p, "legacy.nitrousAcceleration", l.NitrousAcceleration, 0f, 50f, "m/s²");
            In(p, "legacy.nitrousMaxVelocity", l.NitrousMaxVelocity, 0f, 150f, "m/s");
        }

        if (Required(p, s.Brakes, "brakes"))
        {
            In(p, "brakes.front", s.Brakes.Front, 0, 20000, "N·m");
            In(p, "brakes.rear", s.Brakes.Rear, 0, 20000, "N·m");
            In(p, "brakes.handbrake", s.Brakes.Handbrake, 0, 20000, "N·m");
            In(p, "brakes.compensationFactor", s.Brakes.CompensationFactor, 0, 10, "s/rad");
        }

        if (Required(p, s.Aero, "aero"))
        {
            // Drag is −2 c v|v|, so a negative coefficient would push the car along its motion;
            // zero is allowed and means no drag on that axis.
            if (Vec(p, "aero.coefficients", s.Aero.Coefficients))
                for (int i = 0; i < 3; i++) In(p, $"aero.coefficients[{i}]", s.Aero.Coefficients[i], 0, 20, "N per (m/s)²");
            // Leaving the key out keeps the empty default array, which passes; only an explicit
            // null lands here.
            if (s.Aero.Downforce == null) p.Add("aero.downforce: missing");
            else
                for (int i = 0; i < s.Aero.Downforce.Length; i++)
                {
                    var d = s.Aero.Downforce[i];
                    // A null entry is reported and skipped, so the remaining points are still
                    // checked.
                    if (d == null) { p.Add($"aero.downforce[{i}]: missing"); continue; }
                    Near(p, $"aero.downforce[{i}].position", d.Position, 5);
                    // The wrong sign gets its own message, as it is easily mistaken for a plain
                    // range error. Zero goes on to the range check and passes.
                    if (d.LiftCoefficient > 0) p.Add($"aero.downforce[{i}].liftCoefficient: a positive value lifts the car ({d.LiftCoefficient})");
                    else In(p, $"aero.downforce[{i}].liftCoefficient", d.LiftCoefficient, -20, 0, "N per (m/s)²");
                }
        }

        if (Required(p, s.Wheels, "wheels"))
        {
            var w = s.Wheels;
            In(p, "wheels.wheelbase", w.Wheelbase, 1, 6, "m");
            In(p, "wheels.frontAxleZ", w.FrontAxleZ, -5, 5, "m");
            In(p, "wheels.frontTrack", w.FrontTrack, 0.5f, 4, "m");
            In(p, "wheels.rearTrack", w.RearTrack, 0.5f, 4, "m");
            if (Required(p, w.Front, "wheels.front")) Axle(p, "wheels.front", w.Front, front: true);
            if (Required(p, w.Rear, "wheels.rear")) Axle(p, "wheels.rear", w.Rear, front: false);
        }

        // Driver, cockpit and antiRoll have default objects, so these sections fail Required only
        // when the file sets them to null.
        if (Required(p, s.Driver, "driver"))
        {
            var d = s.Driver;
            In(p, "driver.throttleTime", d.ThrottleTime, 0.01f, 20, "s");
            In(p, "driver.throttleTimeTraction", d.ThrottleTimeTraction, 0.01f, 100, "s");
            In(p, "driver.throttleReleaseTime", d.ThrottleReleaseTime, 0.01f, 20, "s");
            In(p, "driver.throttleReleaseTimeTraction", d.ThrottleReleaseTimeTraction, 0.01f, 100, "s");
            In(p, "driver.steerTime", d.SteerTime, 0.01f, 20, "s");
            In(p, "driver.steerReleaseTime", d.SteerReleaseTime, 0.01f, 20, "s");
            In(p, "driver.veloSteerTime", d.VeloSteerTime, 0, 20, "s");
            In(p, "driver.veloSteerReleaseTime", d.VeloSteerReleaseTime, 0, 20, "s");
            In(p, "driver.steerCorrectionFactor", d.SteerCorrectionFactor, -10, 10, "");
            In(p, "driver.BrakingPower", d.BrakingPower, 0, 5, "1/s");
        }
        if (Required(p, s.Cockpit, "cockpit"))
        {
            Near(p, "cockpit.position", s.Cockpit.Position, 5);
            In(p, "cockpit.steeringWheelAngleMultiplier", s.Cockpit.SteeringWheelAngleMultiplier, -1000, 1000, "degrees");
            In(p, "cockpit.SteeringWheelSmoothing", s.Cockpit.SteeringWheelSmoothing, 0, 1000, "per second");
            In(p, "cockpit.columnRake", s.Cockpit.ColumnRake, -90, 90, "degrees");
        }
        if (Required(p, s.AntiRoll, "antiRoll"))
        {
            // The rates are checked even when Use is false.
            In(p, "antiRoll.front", s.AntiRoll.Front, 0, 200_000, "N");
            In(p, "antiRoll.rear", s.AntiRoll.Rear, 0, 200_000, "N");
        }
        return p;
    }

    /// <summary>
    /// Here at is the key path put before each field name, and front selects the steering rule. The
    /// curve checks come last because they need complete, bounded arrays and may return early.
    /// </summary>
    private static void Axle(List<string> p, string at, AxleSetup a, bool front)
    {
        In(p, at + ".radius", a.Radius, 0.15f, 1, "m");
        In(p, at + ".suspensionTravel", a.SuspensionTravel, 0.02f, 1, "m");
        In(p, at + ".Spring", a.Spring, 100, 10_000, "");
        In(p, at + ".damping", a.Damping, 0, 50_000, "N per m/s");
        In(p, at + ".inertia", a.Inertia, 0.1f, 50, "kg·m²");
        In(p, at + ".frictionTorque", a.FrictionTorque, 0, 1000, "N·m");
        // Zero is excluded, which the inclusive In cannot express.
        if (!(a.MassFraction > 0 && a.MassFraction <= 1)) p.Add($"{at}.massFraction: must lie in (0, 1] ({a.MassFraction})");
        // The wheel tells front from rear by its steering lock.
        if (front && !(a.MaxSteeringAngle > 0)) p.Add($"{at}.maxSteeringAngle: a front wheel must steer ({a.MaxSteeringAngle})");
        else if (front) In(p, at + ".maxSteeringAngle", a.MaxSteeringAngle, 1, 60, "degrees");
        if (!front && a.MaxSteeringAngle != 0) p.Add($"{at}.maxSteeringAngle: a rear wheel must be 0 ({a.MaxSteeringAngle})");
        In(p, at + ".MinimumGrip", a.MinimumGrip, 0.01f, 10, "");
        In(p, at + ".BrakeMultiplier", a.BrakeMultiplier, 0, 10, "");
        In(p, at + ".GGrip", a.GGrip, 0, 20_000, "");
        In(p, at + ".maxSlipM", a.MaxSlipM, 0.01f, 10, "");
        var lateral = a.A;
        var longitudinal = a.B;
        // The flag delays the return until both lengths are tested, so two short curves give two
        // messages.
        bool curves = true;
        if (lateral == null || lateral.Length < 14) { p.Add($"{at}.a: needs at least 14 coefficients"); curves = false; }
        if (longitudinal == null || longitudinal.Length < 11) { p.Add($"{at}.b: needs at least 11 coefficients"); curves = false; }
        if (!curves || lateral == null || longitudinal == null) return;
        // The single | evaluates both sides, where || would skip the second array after a bad
        // first one. The curves are evaluated only once all coefficients are bounded.
        if (!Coefficients(p, at + ".a", lateral) | !Coefficients(p, at + ".b", longitudinal)) return;
        // Both curves must rise from zero slip, else the tyre has no peak to normalise by.
        if (!(TyreCurve.Longitudinal(longitudinal, a.GGrip, 4000f, 0.001f) > 0)) p.Add($"{at}.b: the longitudinal curve does not rise from zero slip");
        if (!(TyreCurve.Lateral(lateral, 4000f, 0.001f) > 0)) p.Add($"{at}.a: the lateral curve does not rise from zero slip angle");
    }

    private static bool Coefficients(List<string> p, string at, float[] c)
    {
        // FindIndex gives the first offender or -1, so one message covers the array. The negated
        // test also catches NaN: for 1, NaN, 200000 the result is index 1.
        int bad = Array.FindIndex(c, x => !(MathF.Abs(x) <= 1e5f));
        if (bad < 0) return true;
        p.Add($"{at}[{bad}]: must be between -100000 and 100000 ({c[bad]})");
        return false;
    }

    /// <summary>
    /// Returns true when the section exists, so the caller may read its fields; otherwise one
    /// message stands for the whole section.
    /// </summary>
    private static bool Required(List<string> p, object? v, string at)
    {
        if (v != null) return true;
        p.Add($"{at}: missing");
        return false;
    }

    private static bool Vec(List<string> p, string at, float[]? v)
    {
        // Exactly three elements are required, and NaN or infinity in any of them rejects the
        // whole vector.
        if (v != null && v.Length == 3 && Array.TrueForAll(v, float.IsFinite)) return true;
        p.Add($"{at}: must be three finite numbers [x, y, z]");
        return false;
    }

    /// <summary>A value within what a real car can have; outside it the physics step blows up rather than drives badly.</summary>
    private static void In(List<string> p, string at, float v, float min, float max, string unit)
    {
        // Both ends are inclusive. NaN fails both comparisons and so falls through to the message.
        if (v >= min && v <= max) return;
        string u = unit.Length > 0 ? " " + unit : "";
        p.Add($"{at}: must be between {min} and {max}{u} ({v})");
    }

    /// <summary>A local point on the car: three finite numbers within <paramref name="reach"/> metres of its origin.</summary>
    private static void Near(List<string> p, string at, float[]? v, float reach)
    {
        // Vec has already added its message when it returns false.
        if (!Vec(p, at, v)) return;
        // The limit holds for each axis on its own, so [5, 5, 5] passes a reach of 5. Only the
        // first axis beyond it is reported.
        for (int i = 0; i < 3; i++)
            if (MathF.Abs(v![i]) > reach) { p.Add($"{at}[{i}]: must be between {-reach} and {reach} m ({v[i]})"); return; }
    }

    private static void Share(List<string> p, string at, float v)
    {
        // Both 0 and 1 pass; the negation makes NaN fail.
        if (!(v >= 0 && v <= 1)) p.Add($"{at}: must lie in 0..1 ({v})");
    }
}
