namespace VexGT.Game;

/// <summary>Checks a set-up against the rules the car model relies on; each problem names its field.</summary>
internal static class CarSetupValidator
{
    public static List<string> Problems(CarSetup s)
    {
        var p = new List<string>();
        if (string.IsNullOrWhiteSpace(s.name)) p.Add("name: missing");

        if (Required(p, s.body, "body"))
        {
            Positive(p, "body.mass", s.body.mass);
            if (Vec(p, "body.size", s.body.size))
                for (int i = 0; i < 3; i++) Positive(p, $"body.size[{i}]", s.body.size[i]);
            Vec(p, "body.center", s.body.center);
            Vec(p, "body.centerOfMass", s.body.centerOfMass);
            Positive(p, "body.inertiaFactor", s.body.inertiaFactor);
        }

        if (Required(p, s.engine, "engine"))
        {
            var e = s.engine;
            Positive(p, "engine.minRPM", e.minRPM);
            if (!(e.torqueRPM > e.minRPM)) p.Add($"engine.torqueRPM: must lie above minRPM ({e.torqueRPM})");
            if (!(e.powerRPM > e.torqueRPM)) p.Add($"engine.powerRPM: must lie above torqueRPM ({e.powerRPM})");
            if (!(e.maxRPM > e.powerRPM)) p.Add($"engine.maxRPM: must lie above powerRPM ({e.maxRPM})");
            Positive(p, "engine.maxTorque", e.maxTorque);
            Positive(p, "engine.maxPower", e.maxPower);
            // A free engine accelerates by torque / inertia.
            Positive(p, "engine.engineInertia", e.engineInertia);
            NonNegative(p, "engine.clutchRPM", e.clutchRPM);
            NonNegative(p, "engine.LaunchControlRPM", e.LaunchControlRPM);
        }

        if (Required(p, s.gearbox, "gearbox"))
        {
            var g = s.gearbox;
            if (g.gearRatios == null || g.gearRatios.Length < 3)
                p.Add("gearbox.gearRatios: needs reverse, neutral and at least one forward gear");
            else
            {
                if (!(g.gearRatios[0] < 0)) p.Add($"gearbox.gearRatios[0]: reverse must be negative ({g.gearRatios[0]})");
                if (g.gearRatios[1] != 0) p.Add($"gearbox.gearRatios[1]: neutral must be 0 ({g.gearRatios[1]})");
                for (int i = 2; i < g.gearRatios.Length; i++)
                {
                    if (!(g.gearRatios[i] > 0)) p.Add($"gearbox.gearRatios[{i}]: forward gears must be positive ({g.gearRatios[i]})");
                    else if (i > 2 && !(g.gearRatios[i] < g.gearRatios[i - 1])) p.Add($"gearbox.gearRatios[{i}]: must be shorter than the gear below");
                }
            }
            Positive(p, "gearbox.finalDriveRatio", g.finalDriveRatio);
            Positive(p, "gearbox.shiftUpRPM", g.shiftUpRPM);
            if (!(g.shiftDownRPM < g.shiftUpRPM)) p.Add($"gearbox.shiftDownRPM: must lie below shiftUpRPM ({g.shiftDownRPM})");
            NonNegative(p, "gearbox.shiftSpeed", g.shiftSpeed);
        }

        NonNegative(p, "differentialLockCoefficient", s.differentialLockCoefficient);

        if (Required(p, s.sound, "sound"))
        {
            var a = s.sound;
            if (a.cylinders is < 1 or > 16) p.Add($"sound.cylinders: must be 1..16 ({a.cylinders})");
            Share(p, "sound.roughness", a.roughness);
            Share(p, "sound.brightness", a.brightness);
            Share(p, "sound.burble", a.burble);
            Positive(p, "sound.whineHz", a.whineHz);
        }

        if (Required(p, s.brakes, "brakes"))
        {
            NonNegative(p, "brakes.front", s.brakes.front);
            NonNegative(p, "brakes.rear", s.brakes.rear);
            NonNegative(p, "brakes.handbrake", s.brakes.handbrake);
            NonNegative(p, "brakes.compensationFactor", s.brakes.compensationFactor);
        }

        if (Required(p, s.aero, "aero"))
        {
            if (Vec(p, "aero.coefficients", s.aero.coefficients))
                for (int i = 0; i < 3; i++) NonNegative(p, $"aero.coefficients[{i}]", s.aero.coefficients[i]);
            if (s.aero.downforce == null) p.Add("aero.downforce: missing");
            else
                for (int i = 0; i < s.aero.downforce.Length; i++)
                {
                    var d = s.aero.downforce[i];
                    if (d == null) { p.Add($"aero.downforce[{i}]: missing"); continue; }
                    Vec(p, $"aero.downforce[{i}].position", d.position);
                    if (d.liftCoefficient > 0) p.Add($"aero.downforce[{i}].liftCoefficient: a positive value lifts the car ({d.liftCoefficient})");
                }
        }

        if (Required(p, s.wheels, "wheels"))
        {
            var w = s.wheels;
            Positive(p, "wheels.wheelbase", w.wheelbase);
            Positive(p, "wheels.frontTrack", w.frontTrack);
            Positive(p, "wheels.rearTrack", w.rearTrack);
            if (Required(p, w.front, "wheels.front")) Axle(p, "wheels.front", w.front, front: true);
            if (Required(p, w.rear, "wheels.rear")) Axle(p, "wheels.rear", w.rear, front: false);
        }

        if (Required(p, s.driver, "driver"))
        {
            var d = s.driver;
            Positive(p, "driver.throttleTime", d.throttleTime);
            Positive(p, "driver.throttleTimeTraction", d.throttleTimeTraction);
            Positive(p, "driver.throttleReleaseTime", d.throttleReleaseTime);
            Positive(p, "driver.throttleReleaseTimeTraction", d.throttleReleaseTimeTraction);
            Positive(p, "driver.steerTime", d.steerTime);
            Positive(p, "driver.steerReleaseTime", d.steerReleaseTime);
            NonNegative(p, "driver.veloSteerTime", d.veloSteerTime);
            NonNegative(p, "driver.veloSteerReleaseTime", d.veloSteerReleaseTime);
            NonNegative(p, "driver.BrakingPower", d.BrakingPower);
        }
        if (Required(p, s.cockpit, "cockpit")) Vec(p, "cockpit.position", s.cockpit.position);
        return p;
    }

    private static void Axle(List<string> p, string at, AxleSetup a, bool front)
    {
        Positive(p, at + ".radius", a.radius);
        Positive(p, at + ".suspensionTravel", a.suspensionTravel);
        Positive(p, at + ".Spring", a.Spring);
        NonNegative(p, at + ".damping", a.damping);
        Positive(p, at + ".inertia", a.inertia);
        NonNegative(p, at + ".frictionTorque", a.frictionTorque);
        if (!(a.massFraction > 0 && a.massFraction <= 1)) p.Add($"{at}.massFraction: must lie in (0, 1] ({a.massFraction})");
        // The wheel tells front from rear by its steering lock.
        if (front && !(a.maxSteeringAngle > 0)) p.Add($"{at}.maxSteeringAngle: a front wheel must steer ({a.maxSteeringAngle})");
        if (!front && a.maxSteeringAngle != 0) p.Add($"{at}.maxSteeringAngle: a rear wheel must be 0 ({a.maxSteeringAngle})");
        Positive(p, at + ".MinimumGrip", a.MinimumGrip);
        Positive(p, at + ".maxSlipM", a.maxSlipM);
        var lateral = a.a;
        var longitudinal = a.b;
        bool curves = true;
        if (lateral == null || lateral.Length < 14) { p.Add($"{at}.a: needs at least 14 coefficients"); curves = false; }
        if (longitudinal == null || longitudinal.Length < 11) { p.Add($"{at}.b: needs at least 11 coefficients"); curves = false; }
        if (!curves || lateral == null || longitudinal == null) return;
        // Both curves must rise from zero slip, else the tyre has no peak to normalise by.
        if (!(TyreCurve.Longitudinal(longitudinal, a.GGrip, 4000f, 0.001f) > 0)) p.Add($"{at}.b: the longitudinal curve does not rise from zero slip");
        if (!(TyreCurve.Lateral(lateral, 4000f, 0.001f) > 0)) p.Add($"{at}.a: the lateral curve does not rise from zero slip angle");
    }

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

    private static void Positive(List<string> p, string at, float v)
    {
        if (!(v > 0) || !float.IsFinite(v)) p.Add($"{at}: must be positive ({v})");
    }

    private static void NonNegative(List<string> p, string at, float v)
    {
        if (!(v >= 0) || !float.IsFinite(v)) p.Add($"{at}: must not be negative ({v})");
    }

    private static void Share(List<string> p, string at, float v)
    {
        if (!(v >= 0 && v <= 1)) p.Add($"{at}: must lie in 0..1 ({v})");
    }
}
