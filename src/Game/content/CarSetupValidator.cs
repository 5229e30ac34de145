/*
 * Walks a car set-up section by section and gathers readable messages in one list instead of
 * stopping at the first fault, so a single pass can report trouble in several sections. Problems
 * owns the list and hands it to small helpers that append to it. The helpers returning a bool also
 * act as guards: a section or array must pass its guard before its contents are read. Axle repeats
 * this for the front and rear wheels and ends by evaluating the tyre curves, which needs
 * coefficient arrays already checked for length and size.
 */
namespace VexGT.Game;

/// <summary>Checks a set-up against the rules the car model relies on; each problem names its field.</summary>
internal static class CarSetupValidator
{
    /// <summary>
    /// Returns an empty list when no rule is broken. The set-up itself must not be null, but its
    /// sections may be: a missing one gives a single message and its fields are skipped.
    /// Comparisons are mostly written as a negated "is good" test, because NaN fails every ordered
    /// comparison and would slip through a plain "is bad" test.
    /// </summary>
    public static List<string> Problems(CarSetup s)
    {
        var p = new List<string>();
        if (string.IsNullOrWhiteSpace(s.name)) p.Add("name: missing");

        if (Required(p, s.body, "body"))
        {
            In(p, "body.mass", s.body.mass, 300, 5000, "kg");
            // Vec has to come first, since the loop indexes three elements. A null or short array
            // gives one message here instead of an exception.
            if (Vec(p, "body.size", s.body.size))
                for (int i = 0; i < 3; i++) In(p, $"body.size[{i}]", s.body.size[i], 0.3f, 10, "m");
            Near(p, "body.center", s.body.center, 5);
            Near(p, "body.centerOfMass", s.body.centerOfMass, 5);
            In(p, "body.inertiaFactor", s.body.inertiaFactor, 0.2f, 10, "");
        }

        if (Required(p, s.engine, "engine"))
        {
            var e = s.engine;
            In(p, "engine.minRPM", e.minRPM, 100, 5000, "rpm");
            // The engine speeds must rise strictly: minRPM < torqueRPM < powerRPM < maxRPM. For
            // example 1000, 4000, 6500, 7500 passes, while a torqueRPM equal to minRPM is
            // reported. The two middle speeds have no range of their own; this chain and the
            // ranges on minRPM and maxRPM bound them.
            if (!(e.torqueRPM > e.minRPM)) p.Add($"engine.torqueRPM: must lie above minRPM ({e.torqueRPM})");
            if (!(e.powerRPM > e.torqueRPM)) p.Add($"engine.powerRPM: must lie above torqueRPM ({e.powerRPM})");
            if (!(e.maxRPM > e.powerRPM)) p.Add($"engine.maxRPM: must lie above powerRPM ({e.maxRPM})");
            In(p, "engine.maxRPM", e.maxRPM, 1000, 25000, "rpm");
            In(p, "engine.maxTorque", e.maxTorque, 10, 5000, "N·m");
            In(p, "engine.maxPower", e.maxPower, 1000, 2_000_000, "W");
            // A free engine accelerates by torque / inertia.
            In(p, "engine.engineInertia", e.engineInertia, 0.01f, 10, "kg·m²");
            In(p, "engine.engineNeutralDecceleration", e.engineNeutralDecceleration, 0, 100, "");
            In(p, "engine.engineBaseFriction", e.engineBaseFriction, 0, 1000, "N·m");
            In(p, "engine.engineRPMFriction", e.engineRPMFriction, 0, 1, "N·m per rpm");
            In(p, "engine.clutchRPM", e.clutchRPM, 0, 25000, "rpm");
            In(p, "engine.LaunchControlRPM", e.LaunchControlRPM, 0, 25000, "rpm");
        }

        if (Required(p, s.gearbox, "gearbox"))
        {
            var g = s.gearbox;
            // Index 0 is reverse, 1 is neutral and 2 onwards are the forward gears, so three
            // entries are the least that gives a usable box. The other ratio checks sit in the
            // else branch because they index the array.
            if (g.gearRatios == null || g.gearRatios.Length < 3)
                p.Add("gearbox.gearRatios: needs reverse, neutral and at least one forward gear");
            else
            {
                // The sign is tested before the range, so a positive reverse ratio gets one clear
                // message instead of two. A ratio of -0.05 passes the sign test and is then
                // reported by In.
                if (!(g.gearRatios[0] < 0)) p.Add($"gearbox.gearRatios[0]: reverse must be negative ({g.gearRatios[0]})");
                else In(p, "gearbox.gearRatios[0]", g.gearRatios[0], -10, -0.1f, "");
                // Reverse and neutral take two entries, so 12 entries are 10 forward gears; a
                // length of 13 is reported as 11.
                if (g.gearRatios.Length > 12) p.Add($"gearbox.gearRatios: at most 10 forward gears ({g.gearRatios.Length - 2})");
                if (g.gearRatios[1] != 0) p.Add($"gearbox.gearRatios[1]: neutral must be 0 ({g.gearRatios[1]})");
                for (int i = 2; i < g.gearRatios.Length; i++)
                {
                    // The else-if chain gives at most one message per gear. Ratios must fall
                    // strictly from gear to gear: 3.2, 2.1, 1.5 passes, but a second 3.2 at index
                    // 3 is reported. The comparison starts at index 3, because the entry before
                    // index 2 is neutral's 0.
                    if (!(g.gearRatios[i] > 0)) p.Add($"gearbox.gearRatios[{i}]: forward gears must be positive ({g.gearRatios[i]})");
                    else if (!(g.gearRatios[i] <= 10)) In(p, $"gearbox.gearRatios[{i}]", g.gearRatios[i], 0.1f, 10, "");
                    else if (i > 2 && !(g.gearRatios[i] < g.gearRatios[i - 1])) p.Add($"gearbox.gearRatios[{i}]: must be shorter than the gear below");
                }
            }
            In(p, "gearbox.finalDriveRatio", g.finalDriveRatio, 0.5f, 30, "");
            In(p, "gearbox.shiftUpRPM", g.shiftUpRPM, 500, 25000, "rpm");
            if (!(g.shiftDownRPM < g.shiftUpRPM)) p.Add($"gearbox.shiftDownRPM: must lie below shiftUpRPM ({g.shiftDownRPM})");
            In(p, "gearbox.shiftSpeed", g.shiftSpeed, 0, 5, "s");
        }

        In(p, "differentialLockCoefficient", s.differentialLockCoefficient, 0, 1000, "N·m per rad/s");

        if (Required(p, s.sound, "sound"))
        {
            var a = s.sound;
            if (a.cylinders is < 1 or > 16) p.Add($"sound.cylinders: must be 1..16 ({a.cylinders})");
            Share(p, "sound.roughness", a.roughness);
            Share(p, "sound.brightness", a.brightness);
            Share(p, "sound.burble", a.burble);
            In(p, "sound.whineHz", a.whineHz, 50, 10000, "Hz");
        }

        // The legacy section is optional, so its absence is no problem. The engine is needed
        // because the limiter's range comes from it: with minRPM 900 and maxRPM 7000 the limiter
        // must lie in 1000 to 7000. A null engine has already been reported above.
        if (s.legacy is LegacySetup l && s.engine != null)
        {
            In(p, "legacy.rpmLimiter", l.rpmLimiter, s.engine.minRPM + 100f, s.engine.maxRPM, "rpm");
            In(p, "legacy.shiftUpRPMPercent", l.shiftUpRPMPercent, 0.3f, 1f, "");
            In(p, "legacy.shiftDownRPMPercent", l.shiftDownRPMPercent, 0f, 0.7f, "");
            In(p, "legacy.nitrousAcceleration", l.nitrousAcceleration, 0f, 50f, "m/s²");
            In(p, "legacy.nitrousMaxVelocity", l.nitrousMaxVelocity, 0f, 150f, "m/s");
        }

        if (Required(p, s.brakes, "brakes"))
        {
            In(p, "brakes.front", s.brakes.front, 0, 20000, "N·m");
            In(p, "brakes.rear", s.brakes.rear, 0, 20000, "N·m");
            In(p, "brakes.handbrake", s.brakes.handbrake, 0, 20000, "N·m");
            In(p, "brakes.compensationFactor", s.brakes.compensationFactor, 0, 10, "s/rad");
        }

        if (Required(p, s.aero, "aero"))
        {
            // The aero figures are checked whether or not useAerodynamics is set.
            if (Vec(p, "aero.coefficients", s.aero.coefficients))
                for (int i = 0; i < 3; i++) In(p, $"aero.coefficients[{i}]", s.aero.coefficients[i], 0, 20, "N per (m/s)²");
            // An empty downforce array is accepted; only null counts as missing.
            if (s.aero.downforce == null) p.Add("aero.downforce: missing");
            else
                for (int i = 0; i < s.aero.downforce.Length; i++)
                {
                    var d = s.aero.downforce[i];
                    if (d == null) { p.Add($"aero.downforce[{i}]: missing"); continue; }
                    Near(p, $"aero.downforce[{i}].position", d.position, 5);
                    // A positive lift gets its own explanation. Zero passes, and NaN fails this
                    // test but is then caught by In.
                    if (d.liftCoefficient > 0) p.Add($"aero.downforce[{i}].liftCoefficient: a positive value lifts the car ({d.liftCoefficient})");
                    else In(p, $"aero.downforce[{i}].liftCoefficient", d.liftCoefficient, -20, 0, "N per (m/s)²");
                }
        }

        if (Required(p, s.wheels, "wheels"))
        {
            var w = s.wheels;
            In(p, "wheels.wheelbase", w.wheelbase, 1, 6, "m");
            In(p, "wheels.frontAxleZ", w.frontAxleZ, -5, 5, "m");
            In(p, "wheels.frontTrack", w.frontTrack, 0.5f, 4, "m");
            In(p, "wheels.rearTrack", w.rearTrack, 0.5f, 4, "m");
            // The track and wheelbase figures are checked even when an axle is missing, and one
            // missing axle does not stop the other from being checked.
            if (Required(p, w.front, "wheels.front")) Axle(p, "wheels.front", w.front, front: true);
            if (Required(p, w.rear, "wheels.rear")) Axle(p, "wheels.rear", w.rear, front: false);
        }

        if (Required(p, s.driver, "driver"))
        {
            var d = s.driver;
            In(p, "driver.throttleTime", d.throttleTime, 0.01f, 20, "s");
            In(p, "driver.throttleTimeTraction", d.throttleTimeTraction, 0.01f, 100, "s");
            In(p, "driver.throttleReleaseTime", d.throttleReleaseTime, 0.01f, 20, "s");
            In(p, "driver.throttleReleaseTimeTraction", d.throttleReleaseTimeTraction, 0.01f, 100, "s");
            In(p, "driver.steerTime", d.steerTime, 0.01f, 20, "s");
            In(p, "driver.steerReleaseTime", d.steerReleaseTime, 0.01f, 20, "s");
            In(p, "driver.veloSteerTime", d.veloSteerTime, 0, 20, "s");
            In(p, "driver.veloSteerReleaseTime", d.veloSteerReleaseTime, 0, 20, "s");
            In(p, "driver.steerCorrectionFactor", d.steerCorrectionFactor, -10, 10, "");
            In(p, "driver.BrakingPower", d.BrakingPower, 0, 5, "1/s");
        }
        if (Required(p, s.cockpit, "cockpit"))
        {
            Near(p, "cockpit.position", s.cockpit.position, 5);
            In(p, "cockpit.steeringWheelAngleMultiplier", s.cockpit.steeringWheelAngleMultiplier, -1000, 1000, "degrees");
            In(p, "cockpit.SteeringWheelSmoothing", s.cockpit.SteeringWheelSmoothing, 0, 1000, "per second");
            In(p, "cockpit.columnRake", s.cockpit.columnRake, -90, 90, "degrees");
        }
        if (Required(p, s.antiRoll, "antiRoll"))
        {
            In(p, "antiRoll.front", s.antiRoll.front, 0, 200_000, "N");
            In(p, "antiRoll.rear", s.antiRoll.rear, 0, 200_000, "N");
        }
        return p;
    }

    /// <summary>
    /// Checks one axle, with the path in "at" prefixed to each message. The plain figures come
    /// first and are all reported; only the tyre curve checks at the end can be cut short by an
    /// early return.
    /// </summary>
    private static void Axle(List<string> p, string at, AxleSetup a, bool front)
    {
        In(p, at + ".radius", a.radius, 0.15f, 1, "m");
        In(p, at + ".suspensionTravel", a.suspensionTravel, 0.02f, 1, "m");
        In(p, at + ".Spring", a.Spring, 100, 10_000, "");
        In(p, at + ".damping", a.damping, 0, 50_000, "N per m/s");
        In(p, at + ".inertia", a.inertia, 0.1f, 50, "kg·m²");
        In(p, at + ".frictionTorque", a.frictionTorque, 0, 1000, "N·m");
        // Zero is excluded but 1 is allowed, which In cannot express because both its limits are
        // inclusive.
        if (!(a.massFraction > 0 && a.massFraction <= 1)) p.Add($"{at}.massFraction: must lie in (0, 1] ({a.massFraction})");
        // The wheel tells front from rear by its steering lock.
        if (front && !(a.maxSteeringAngle > 0)) p.Add($"{at}.maxSteeringAngle: a front wheel must steer ({a.maxSteeringAngle})");
        else if (front) In(p, at + ".maxSteeringAngle", a.maxSteeringAngle, 1, 60, "degrees");
        // Any non-zero lock is refused here, even a tiny one, because it would make a rear wheel
        // count as a front one.
        if (!front && a.maxSteeringAngle != 0) p.Add($"{at}.maxSteeringAngle: a rear wheel must be 0 ({a.maxSteeringAngle})");
        In(p, at + ".MinimumGrip", a.MinimumGrip, 0.01f, 10, "");
        In(p, at + ".BrakeMultiplier", a.BrakeMultiplier, 0, 10, "");
        In(p, at + ".GGrip", a.GGrip, 0, 20_000, "");
        In(p, at + ".maxSlipM", a.maxSlipM, 0.01f, 10, "");
        var lateral = a.a;
        var longitudinal = a.b;
        bool curves = true;
        // Both lengths are tested before returning, so a set-up with two short arrays hears about
        // both. Longer arrays are accepted.
        if (lateral == null || lateral.Length < 14) { p.Add($"{at}.a: needs at least 14 coefficients"); curves = false; }
        if (longitudinal == null || longitudinal.Length < 11) { p.Add($"{at}.b: needs at least 11 coefficients"); curves = false; }
        if (!curves || lateral == null || longitudinal == null) return;
        // The single | is deliberate: it evaluates both sides, so bad values in both arrays are
        // reported. With || the second array would be skipped once the first had failed.
        if (!Coefficients(p, at + ".a", lateral) | !Coefficients(p, at + ".b", longitudinal)) return;
        // Both curves must rise from zero slip, else the tyre has no peak to normalise by.
        if (!(TyreCurve.Longitudinal(longitudinal, a.GGrip, 4000f, 0.001f) > 0)) p.Add($"{at}.b: the longitudinal curve does not rise from zero slip");
        if (!(TyreCurve.Lateral(lateral, 4000f, 0.001f) > 0)) p.Add($"{at}.a: the lateral curve does not rise from zero slip angle");
    }

    /// <summary>
    /// Reports only the first bad coefficient. NaN and infinity fail the negated test too, so
    /// neither reaches the tyre curves.
    /// </summary>
    private static bool Coefficients(List<string> p, string at, float[] c)
    {
        int bad = Array.FindIndex(c, x => !(MathF.Abs(x) <= 1e5f));
        if (bad < 0) return true;
        p.Add($"{at}[{bad}]: must be between -100000 and 100000 ({c[bad]})");
        return false;
    }

    /// <summary>
    /// Returns true when the value is present, so callers use it as the condition for reading the
    /// section's fields.
    /// </summary>
    private static bool Required(List<string> p, object? v, string at)
    {
        if (v != null) return true;
        p.Add($"{at}: missing");
        return false;
    }

    private static bool Vec(List<string> p, string at, float[]? v)
    {
        if (v != null && v.Length == 3 && Array.TrueForAll(v, float.IsFinite)) return true;
        p.Add($"{at}: must be three finite numbers [x, y, z]");
        return false;
    }

    /// <summary>A value within what a real car can have; outside it the physics step blows up rather than drives badly.</summary>
    private static void In(List<string> p, string at, float v, float min, float max, string unit)
    {
        // Both limits are inclusive. NaN satisfies neither comparison and so falls through to the
        // message.
        if (v >= min && v <= max) return;
        string u = unit.Length > 0 ? " " + unit : "";
        p.Add($"{at}: must be between {min} and {max}{u} ({v})");
    }

    /// <summary>A local point on the car: three finite numbers within <paramref name="reach"/> metres of its origin.</summary>
    private static void Near(List<string> p, string at, float[]? v, float reach)
    {
        // Vec has already reported a malformed point, so nothing is added here. After it the array
        // is known to hold three finite numbers, which makes the indexing below valid.
        if (!Vec(p, at, v)) return;
        // Stops at the first coordinate out of reach, so a point yields at most one message. With
        // a reach of 5, both 5 and -5 pass and 5.1 is reported.
        for (int i = 0; i < 3; i++)
            if (MathF.Abs(v![i]) > reach) { p.Add($"{at}[{i}]: must be between {-reach} and {reach} m ({v[i]})"); return; }
    }

    private static void Share(List<string> p, string at, float v)
    {
        if (!(v >= 0 && v <= 1)) p.Add($"{at}: must lie in 0..1 ({v})");
    }
}
