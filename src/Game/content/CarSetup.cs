using System.Numerics;
using System.Text.Json.Serialization;

namespace VexGT.Game;

// A car's tuning data, one JSON file per model under content/cars. Units: metres, kilograms, seconds,
// newtons, newton-metres, kg·m², revolutions per minute, watts; angles in degrees; vectors as [x, y, z]
// in the car's local frame (x right, y up, z forward, origin at the wheel centres' height).

/// <summary>The complete set-up of one car model.</summary>
public sealed record CarSetup
{
    /// <summary>Display name ("Sabre 650 GT3").</summary>
    public string name { get; init; } = "";
    public BodySetup body { get; init; } = null!;
    public EngineSetup engine { get; init; } = null!;
    public GearboxSetup gearbox { get; init; } = null!;
    /// <summary>"FWD", "RWD" or "AWD".</summary>
    public DriveType driveType { get; init; } = DriveType.RWD;
    /// <summary>"Horizontal" (reaction torque about world x) or "Vertical" (about world z).</summary>
    public EngineOrientation engineOrientation { get; init; } = EngineOrientation.Vertical;
    /// <summary>Differential lock, N·m per rad/s.</summary>
    public float differentialLockCoefficient { get; init; }
    public BrakeSetup brakes { get; init; } = null!;
    public AntiRollSetup antiRoll { get; init; } = new();
    public AeroSetup aero { get; init; } = null!;
    public WheelLayout wheels { get; init; } = null!;
    public DriverSetup driver { get; init; } = new();
    public CockpitSetup cockpit { get; init; } = new();
    /// <summary>The engine's voice; a car file without one sounds like a generic eight-cylinder.</summary>
    public SoundSetup sound { get; init; } = new();
    /// <summary>
    /// Present for a car built on the older drivetrain and wheels (<see cref="Drivetrain"/>, <see cref="Wheel"/>):
    /// their own shift and limiter rules, nitrous and backfires. Such a car reads its longitudinal peak term from
    /// b[2] of each axle's curve, and no spring scale, surface grip or driver-aid figures apply to it.
    /// </summary>
    public LegacySetup? legacy { get; init; }

    /// <summary>The file this set-up was read from (for messages); not part of the data.</summary>
    [JsonIgnore] public string source { get; init; } = "";
}

public sealed record BodySetup
{
    /// <summary>kg.</summary>
    public float mass { get; init; }
    /// <summary>Full extents of the body collider, m.</summary>
    public float[] size { get; init; } = null!;
    /// <summary>Centre of the body collider, m (local).</summary>
    public float[] center { get; init; } = null!;
    /// <summary>Centre of mass, m (local).</summary>
    public float[] centerOfMass { get; init; } = null!;
    /// <summary>Scale of the inertia tensor the collider gives.</summary>
    public float inertiaFactor { get; init; } = 1.5f;
}

public sealed record EngineSetup
{
    public float minRPM { get; init; }
    public float maxRPM { get; init; }
    /// <summary>Peak torque, N·m, at torqueRPM.</summary>
    public float maxTorque { get; init; }
    public float torqueRPM { get; init; }
    /// <summary>Peak power, W, at powerRPM.</summary>
    public float maxPower { get; init; }
    public float powerRPM { get; init; }
    /// <summary>kg·m², > 0.</summary>
    public float engineInertia { get; init; }
    public float engineNeutralDecceleration { get; init; } = 2f;
    /// <summary>N·m.</summary>
    public float engineBaseFriction { get; init; } = 25f;
    /// <summary>N·m per rpm.</summary>
    public float engineRPMFriction { get; init; } = 0.02f;
    /// <summary>rpm.</summary>
    public float clutchRPM { get; init; } = 3000f;
    /// <summary>rpm.</summary>
    public float LaunchControlRPM { get; init; } = 3500f;
}

public sealed record GearboxSetup
{
    /// <summary>[0] reverse (negative), [1] neutral (0), forward gears after.</summary>
    public float[] gearRatios { get; init; } = null!;
    public float finalDriveRatio { get; init; }
    public bool automatic { get; init; } = true;
    /// <summary>rpm.</summary>
    public float shiftUpRPM { get; init; }
    /// <summary>rpm.</summary>
    public float shiftDownRPM { get; init; }
    /// <summary>s: the throttle returns over this time after a shift.</summary>
    public float shiftSpeed { get; init; } = 0.8f;
}

public sealed record BrakeSetup
{
    /// <summary>Full brake torque per front wheel, N·m.</summary>
    public float front { get; init; }
    /// <summary>Full brake torque per rear wheel, N·m.</summary>
    public float rear { get; init; }
    /// <summary>Full handbrake torque per rear wheel, N·m.</summary>
    public float handbrake { get; init; }
    /// <summary>Yaw-rate factor of a braking front wheel's grip, s/rad.</summary>
    public float compensationFactor { get; init; } = 0.1f;
}

public sealed record AntiRollSetup
{
    public bool use { get; init; }
    /// <summary>N per unit of compression difference.</summary>
    public float front { get; init; } = 10000f;
    public float rear { get; init; } = 10000f;
}

public sealed record AeroSetup
{
    public bool useAerodynamics { get; init; }
    /// <summary>Quadratic drag per local axis: force = −2 c v|v|, N per (m/s)².</summary>
    public float[] coefficients { get; init; } = null!;
    /// <summary>Downforce points on the body.</summary>
    public DownforcePoint[] downforce { get; init; } = Array.Empty<DownforcePoint>();
}

public sealed record DownforcePoint
{
    /// <summary>m (local).</summary>
    public float[] position { get; init; } = null!;
    /// <summary>N per (m/s)² along the point's up axis; negative pushes down.</summary>
    public float liftCoefficient { get; init; }
}

public sealed record WheelLayout
{
    /// <summary>Distance between the axles, m.</summary>
    public float wheelbase { get; init; }
    /// <summary>Distance of the front axle ahead of the local origin, m.</summary>
    public float frontAxleZ { get; init; }
    /// <summary>Track widths (centre to centre), m.</summary>
    public float frontTrack { get; init; }
    public float rearTrack { get; init; }
    public AxleSetup front { get; init; } = null!;
    public AxleSetup rear { get; init; } = null!;
}

/// <summary>Values of both wheels of one axle.</summary>
public sealed record AxleSetup
{
    /// <summary>m.</summary>
    public float radius { get; init; }
    /// <summary>m.</summary>
    public float suspensionTravel { get; init; }
    /// <summary>Spring scale (1000 = the computed spring force).</summary>
    public float Spring { get; init; }
    /// <summary>N per m/s.</summary>
    public float damping { get; init; }
    /// <summary>kg·m².</summary>
    public float inertia { get; init; }
    /// <summary>N·m.</summary>
    public float frictionTorque { get; init; } = 10f;
    /// <summary>Share of the car's mass on each wheel of this axle.</summary>
    public float massFraction { get; init; }
    /// <summary>Degrees; 0 on the rear axle.</summary>
    public float maxSteeringAngle { get; init; }
    public float MinimumGrip { get; init; }
    public float BrakeMultiplier { get; init; }
    public float GGrip { get; init; }
    public float maxSlipM { get; init; } = 1f;
    /// <summary>Lateral curve coefficients (≥ 14).</summary>
    public float[] a { get; init; } = null!;
    /// <summary>Longitudinal curve coefficients (≥ 11).</summary>
    public float[] b { get; init; } = null!;
}

/// <summary>Driver-input tuning (s unless noted).</summary>
public sealed record DriverSetup
{
    public float throttleTime { get; init; } = 1f;
    public float throttleTimeTraction { get; init; } = 10f;
    public float throttleReleaseTime { get; init; } = 0.5f;
    public float throttleReleaseTimeTraction { get; init; } = 0.1f;
    public float steerTime { get; init; } = 1.2f;
    public float veloSteerTime { get; init; } = 0.1f;
    public float steerReleaseTime { get; init; } = 0.6f;
    public float veloSteerReleaseTime { get; init; }
    public float steerCorrectionFactor { get; init; }
    /// <summary>Body linear drag at full brake, 1/s.</summary>
    public float BrakingPower { get; init; } = 0.2f;
    public bool useABS { get; init; }
    public bool useESP { get; init; }
}

public sealed record CockpitSetup
{
    /// <summary>Degrees of cockpit-wheel turn per unit of steering.</summary>
    public float steeringWheelAngleMultiplier { get; init; } = 200f;
    /// <summary>Per second.</summary>
    public float SteeringWheelSmoothing { get; init; } = 15f;
    /// <summary>Cockpit wheel position, m (local).</summary>
    public float[] position { get; init; } = { -0.38f, 0.55f, 0.25f };
    /// <summary>Rake of the steering column, degrees of pitch.</summary>
    public float columnRake { get; init; } = 20f;
}

/// <summary>How the car's engine sounds. Every value but the cylinder count is a share 0..1.</summary>
public sealed record SoundSetup
{
    /// <summary>Cylinders firing per two crank turns (four-stroke): sets the firing frequency at a given rpm.</summary>
    public int cylinders { get; init; } = 8;
    /// <summary>Cycle-to-cycle scatter and combustion noise.</summary>
    public float roughness { get; init; } = 0.4f;
    /// <summary>Upper resonance and rasp of the exhaust.</summary>
    public float brightness { get; init; } = 0.5f;
    /// <summary>How unevenly the cylinders fire: the lump of a cross-plane or odd-fire engine.</summary>
    public float burble { get; init; } = 0.3f;
    /// <summary>Pitch of the straight-cut gear whine at r = 1 with the default whine pitch law, Hz.</summary>
    public float whineHz { get; init; } = 1100f;
}

internal static class SetupVectors
{
    public static Vector3 ToVector3(this float[] v) => new(v[0], v[1], v[2]);
}

/// <summary>The older drivetrain's own figures.</summary>
public sealed record LegacySetup
{
    /// <summary>The limiter cuts in above this engine speed, rpm (below maxRPM).</summary>
    public float rpmLimiter { get; init; } = 6200f;
    /// <summary>The automatic shifts up at full pedal from rpmLimiter × (0.5 × this + 0.5).</summary>
    public float shiftUpRPMPercent { get; init; } = 0.9f;
    /// <summary>The automatic shifts down below maxRPM × (pedal × this + 0.25).</summary>
    public float shiftDownRPMPercent { get; init; } = 0.3f;
    /// <summary>Nitrous push, m/s², and the body speed from which it gives nothing, m/s.</summary>
    public float nitrousAcceleration { get; init; } = 10f;
    public float nitrousMaxVelocity { get; init; } = 50f;
    public bool backFireEnabled { get; init; } = true;
}
