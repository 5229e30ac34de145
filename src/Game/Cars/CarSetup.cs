using System.Numerics;
using System.Text.Json.Serialization;
using VexGT.Game.Vehicle.Legacy;
using VexGT.Game.Vehicle.Powertrain;

namespace VexGT.Game.Cars;

// A car's tuning data, one JSON file per model under content/cars. Units: metres, kilograms, seconds,
// newtons, newton-metres, kg·m², revolutions per minute, watts; angles in degrees; vectors as [x, y, z]
// in the car's local frame (x right, y up, z forward, origin at the wheel centres' height).

/// <summary>The complete set-up of one car model.</summary>
public sealed record CarSetup
{
    /// <summary>Display name ("Sabre 650 GT3").</summary>
    public string Name { get; init; } = "";
    public BodySetup Body { get; init; } = null!;
    public EngineSetup Engine { get; init; } = null!;
    public GearboxSetup Gearbox { get; init; } = null!;
    /// <summary>"FWD", "RWD" or "AWD".</summary>
    public DriveLayout DriveType { get; init; } = DriveLayout.RWD;
    /// <summary>"Horizontal" (reaction torque about world x) or "Vertical" (about world z).</summary>
    public EngineOrientation EngineOrientation { get; init; } = EngineOrientation.Vertical;
    /// <summary>Differential lock, N·m per rad/s.</summary>
    public float DifferentialLockCoefficient { get; init; }
    public BrakeSetup Brakes { get; init; } = null!;
    public AntiRollSetup AntiRoll { get; init; } = new();
    public AeroSetup Aero { get; init; } = null!;
    public WheelLayout Wheels { get; init; } = null!;
    public DriverSetup Driver { get; init; } = new();
    public CockpitSetup Cockpit { get; init; } = new();
    /// <summary>The engine's voice; a car file without one sounds like a generic eight-cylinder.</summary>
    public SoundSetup Sound { get; init; } = new();
    /// <summary>
    /// Present for a car built on the older drivetrain and wheels (<see cref="LegacyDrivetrain"/>, <see cref="LegacyWheel"/>):
    /// their own shift and limiter rules, nitrous and backfires. Such a car reads its longitudinal peak term from
    /// b[2] of each axle's curve, and no spring scale, surface grip or driver-aid figures apply to it.
    /// </summary>
    public LegacySetup? Legacy { get; init; }

    /// <summary>The file this set-up was read from (for messages); not part of the data.</summary>
    [JsonIgnore] public string Source { get; init; } = "";
}

public sealed record BodySetup
{
    /// <summary>kg.</summary>
    public float Mass { get; init; }
    /// <summary>Full extents of the body collider, m.</summary>
    public float[] Size { get; init; } = null!;
    /// <summary>Centre of the body collider, m (local).</summary>
    public float[] Center { get; init; } = null!;
    /// <summary>Centre of mass, m (local).</summary>
    public float[] CenterOfMass { get; init; } = null!;
    /// <summary>Scale of the inertia tensor the collider gives.</summary>
    public float InertiaFactor { get; init; } = 1.5f;
}

public sealed record EngineSetup
{
    public float MinRPM { get; init; }
    public float MaxRPM { get; init; }
    /// <summary>Peak torque, N·m, at torqueRPM.</summary>
    public float MaxTorque { get; init; }
    public float TorqueRPM { get; init; }
    /// <summary>Peak power, W, at powerRPM.</summary>
    public float MaxPower { get; init; }
    public float PowerRPM { get; init; }
    /// <summary>kg·m², > 0.</summary>
    public float EngineInertia { get; init; }
    [JsonPropertyName("engineNeutralDecceleration")] public float EngineNeutralDeceleration { get; init; } = 2f;
    /// <summary>N·m.</summary>
    public float EngineBaseFriction { get; init; } = 25f;
    /// <summary>N·m per rpm.</summary>
    public float EngineRPMFriction { get; init; } = 0.02f;
    /// <summary>rpm.</summary>
    public float ClutchRPM { get; init; } = 3000f;
    /// <summary>rpm.</summary>
    [JsonPropertyName("LaunchControlRPM")] public float LaunchControlRPM { get; init; } = 3500f;
}

public sealed record GearboxSetup
{
    /// <summary>[0] reverse (negative), [1] neutral (0), forward gears after.</summary>
    public float[] GearRatios { get; init; } = null!;
    public float FinalDriveRatio { get; init; }
    public bool Automatic { get; init; } = true;
    /// <summary>rpm.</summary>
    public float ShiftUpRPM { get; init; }
    /// <summary>rpm.</summary>
    public float ShiftDownRPM { get; init; }
    /// <summary>s: the throttle returns over this time after a shift.</summary>
    public float ShiftSpeed { get; init; } = 0.8f;
}

public sealed record BrakeSetup
{
    /// <summary>Full brake torque per front wheel, N·m.</summary>
    public float Front { get; init; }
    /// <summary>Full brake torque per rear wheel, N·m.</summary>
    public float Rear { get; init; }
    /// <summary>Full handbrake torque per rear wheel, N·m.</summary>
    public float Handbrake { get; init; }
    /// <summary>Yaw-rate factor of a braking front wheel's grip, s/rad.</summary>
    public float CompensationFactor { get; init; } = 0.1f;
}

public sealed record AntiRollSetup
{
    public bool Use { get; init; }
    /// <summary>N per unit of compression difference.</summary>
    public float Front { get; init; } = 10000f;
    public float Rear { get; init; } = 10000f;
}

public sealed record AeroSetup
{
    public bool UseAerodynamics { get; init; }
    /// <summary>Quadratic drag per local axis: force = −2 c v|v|, N per (m/s)².</summary>
    public float[] Coefficients { get; init; } = null!;
    /// <summary>Downforce points on the body.</summary>
    public DownforcePoint[] Downforce { get; init; } = Array.Empty<DownforcePoint>();
}

public sealed record DownforcePoint
{
    /// <summary>m (local).</summary>
    public float[] Position { get; init; } = null!;
    /// <summary>N per (m/s)² along the point's up axis; negative pushes down.</summary>
    public float LiftCoefficient { get; init; }
}

public sealed record WheelLayout
{
    /// <summary>Distance between the axles, m.</summary>
    public float Wheelbase { get; init; }
    /// <summary>Distance of the front axle ahead of the local origin, m.</summary>
    public float FrontAxleZ { get; init; }
    /// <summary>Track widths (centre to centre), m.</summary>
    public float FrontTrack { get; init; }
    public float RearTrack { get; init; }
    public AxleSetup Front { get; init; } = null!;
    public AxleSetup Rear { get; init; } = null!;
}

/// <summary>Values of both wheels of one axle.</summary>
public sealed record AxleSetup
{
    /// <summary>m.</summary>
    public float Radius { get; init; }
    /// <summary>m.</summary>
    public float SuspensionTravel { get; init; }
    /// <summary>Spring scale (1000 = the computed spring force).</summary>
    [JsonPropertyName("Spring")] public float Spring { get; init; }
    /// <summary>N per m/s.</summary>
    public float Damping { get; init; }
    /// <summary>kg·m².</summary>
    public float Inertia { get; init; }
    /// <summary>N·m.</summary>
    public float FrictionTorque { get; init; } = 10f;
    /// <summary>Share of the car's mass on each wheel of this axle.</summary>
    public float MassFraction { get; init; }
    /// <summary>Degrees; 0 on the rear axle.</summary>
    public float MaxSteeringAngle { get; init; }
    [JsonPropertyName("MinimumGrip")] public float MinimumGrip { get; init; }
    [JsonPropertyName("BrakeMultiplier")] public float BrakeMultiplier { get; init; }
    [JsonPropertyName("GGrip")] public float GGrip { get; init; }
    public float MaxSlipM { get; init; } = 1f;
    /// <summary>Lateral curve coefficients (≥ 14).</summary>
    public float[] A { get; init; } = null!;
    /// <summary>Longitudinal curve coefficients (≥ 11).</summary>
    public float[] B { get; init; } = null!;
}

/// <summary>Driver-input tuning (s unless noted).</summary>
public sealed record DriverSetup
{
    public float ThrottleTime { get; init; } = 1f;
    public float ThrottleTimeTraction { get; init; } = 10f;
    public float ThrottleReleaseTime { get; init; } = 0.5f;
    public float ThrottleReleaseTimeTraction { get; init; } = 0.1f;
    public float SteerTime { get; init; } = 1.2f;
    public float VeloSteerTime { get; init; } = 0.1f;
    public float SteerReleaseTime { get; init; } = 0.6f;
    public float VeloSteerReleaseTime { get; init; }
    public float SteerCorrectionFactor { get; init; }
    /// <summary>Body linear drag at full brake, 1/s.</summary>
    [JsonPropertyName("BrakingPower")] public float BrakingPower { get; init; } = 0.2f;
    public bool UseABS { get; init; }
    public bool UseESP { get; init; }
}

public sealed record CockpitSetup
{
    /// <summary>Degrees of cockpit-wheel turn per unit of steering.</summary>
    public float SteeringWheelAngleMultiplier { get; init; } = 200f;
    /// <summary>Per second.</summary>
    [JsonPropertyName("SteeringWheelSmoothing")] public float SteeringWheelSmoothing { get; init; } = 15f;
    /// <summary>Cockpit wheel position, m (local).</summary>
    public float[] Position { get; init; } = { -0.38f, 0.55f, 0.25f };
    /// <summary>Rake of the steering column, degrees of pitch.</summary>
    public float ColumnRake { get; init; } = 20f;
}

/// <summary>How the car's engine sounds. Every value but the cylinder count is a share 0..1.</summary>
public sealed record SoundSetup
{
    /// <summary>Cylinders firing per two crank turns (four-stroke): sets the firing frequency at a given rpm.</summary>
    public int Cylinders { get; init; } = 8;
    /// <summary>Cycle-to-cycle scatter and combustion noise.</summary>
    public float Roughness { get; init; } = 0.4f;
    /// <summary>Upper resonance and rasp of the exhaust.</summary>
    public float Brightness { get; init; } = 0.5f;
    /// <summary>How unevenly the cylinders fire: the lump of a cross-plane or odd-fire engine.</summary>
    public float Burble { get; init; } = 0.3f;
    /// <summary>Pitch of the straight-cut gear whine at r = 1 with the default whine pitch law, Hz.</summary>
    public float WhineHz { get; init; } = 1100f;
}

internal static class SetupVectors
{
    public static Vector3 ToVector3(this float[] v) => new(v[0], v[1], v[2]);
}

/// <summary>The older drivetrain's own figures.</summary>
public sealed record LegacySetup
{
    /// <summary>The limiter cuts in above this engine speed, rpm (below maxRPM).</summary>
    public float RpmLimiter { get; init; } = 6200f;
    /// <summary>The automatic shifts up at full pedal from rpmLimiter × (0.5 × this + 0.5).</summary>
    public float ShiftUpRPMPercent { get; init; } = 0.9f;
    /// <summary>The automatic shifts down below maxRPM × (pedal × this + 0.25).</summary>
    public float ShiftDownRPMPercent { get; init; } = 0.3f;
    /// <summary>Nitrous push, m/s², and the body speed from which it gives nothing, m/s.</summary>
    public float NitrousAcceleration { get; init; } = 10f;
    public float NitrousMaxVelocity { get; init; } = 50f;
    public bool BackFireEnabled { get; init; } = true;
}
