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
    public string Name { get; set; } = "";
    public BodySetup Body { get; set; } = null!;
    public EngineSetup Engine { get; set; } = null!;
    public GearboxSetup Gearbox { get; set; } = null!;
    /// <summary>"FWD", "RWD" or "AWD".</summary>
    public DriveLayout DriveType { get; set; } = DriveLayout.RWD;
    /// <summary>"Horizontal" (reaction torque about world x) or "Vertical" (about world z).</summary>
    public EngineOrientation EngineOrientation { get; set; } = EngineOrientation.Vertical;
    /// <summary>Differential lock, N·m per rad/s.</summary>
    public float DifferentialLockCoefficient { get; set; }
    public BrakeSetup Brakes { get; set; } = null!;
    public AntiRollSetup AntiRoll { get; set; } = new();
    public AeroSetup Aero { get; set; } = null!;
    public WheelLayout Wheels { get; set; } = null!;
    public DriverSetup Driver { get; set; } = new();
    public CockpitSetup Cockpit { get; set; } = new();
    /// <summary>The engine's voice; required, so no car sounds like another's engine by default.</summary>
    public SoundSetup Sound { get; set; } = null!;
    /// <summary>
    /// Present for a car built on the older drivetrain and wheels (<see cref="LegacyDrivetrain"/>, <see cref="LegacyWheel"/>):
    /// their own shift and limiter rules, nitrous and backfires. Such a car reads its longitudinal peak term from
    /// b[2] of each axle's curve, and no spring scale, surface grip or driver-aid figures apply to it.
    /// </summary>
    public LegacySetup? Legacy { get; set; }

    /// <summary>The file this set-up was read from (for messages); not part of the data.</summary>
    [JsonIgnore] public string Source { get; set; } = "";
}

public sealed record BodySetup
{
    /// <summary>kg.</summary>
    public float Mass { get; set; }
    /// <summary>Full extents of the body collider, m.</summary>
    public float[] Size { get; set; } = null!;
    /// <summary>Centre of the body collider, m (local).</summary>
    public float[] Center { get; set; } = null!;
    /// <summary>Centre of mass, m (local).</summary>
    public float[] CenterOfMass { get; set; } = null!;
    /// <summary>Scale of the inertia tensor the collider gives.</summary>
    public float InertiaFactor { get; set; } = 1.5f;
}

public sealed record EngineSetup
{
    public float MinRPM { get; set; }
    public float MaxRPM { get; set; }
    /// <summary>Peak torque, N·m, at torqueRPM.</summary>
    public float MaxTorque { get; set; }
    public float TorqueRPM { get; set; }
    /// <summary>Peak power, W, at powerRPM.</summary>
    public float MaxPower { get; set; }
    public float PowerRPM { get; set; }
    /// <summary>kg·m², > 0.</summary>
    public float EngineInertia { get; set; }
    [JsonPropertyName("engineNeutralDecceleration")] public float EngineNeutralDeceleration { get; set; } = 2f;
    /// <summary>N·m.</summary>
    public float EngineBaseFriction { get; set; } = 25f;
    /// <summary>N·m per rpm.</summary>
    public float EngineRPMFriction { get; set; } = 0.02f;
    /// <summary>rpm.</summary>
    public float ClutchRPM { get; set; } = 3000f;
    /// <summary>rpm.</summary>
    [JsonPropertyName("LaunchControlRPM")] public float LaunchControlRPM { get; set; } = 3500f;
}

public sealed record GearboxSetup
{
    /// <summary>[0] reverse (negative), [1] neutral (0), forward gears after.</summary>
    public float[] GearRatios { get; set; } = null!;
    public float FinalDriveRatio { get; set; }
    public bool Automatic { get; set; } = true;
    /// <summary>rpm.</summary>
    public float ShiftUpRPM { get; set; }
    /// <summary>rpm.</summary>
    public float ShiftDownRPM { get; set; }
    /// <summary>s: the throttle returns over this time after a shift.</summary>
    public float ShiftSpeed { get; set; } = 0.8f;
}

public sealed record BrakeSetup
{
    /// <summary>Full brake torque per front wheel, N·m.</summary>
    public float Front { get; set; }
    /// <summary>Full brake torque per rear wheel, N·m.</summary>
    public float Rear { get; set; }
    /// <summary>Full handbrake torque per rear wheel, N·m.</summary>
    public float Handbrake { get; set; }
    /// <summary>Yaw-rate factor of a braking front wheel's grip, s/rad.</summary>
    public float CompensationFactor { get; set; } = 0.1f;
}

public sealed record AntiRollSetup
{
    public bool Use { get; set; }
    /// <summary>N per unit of compression difference.</summary>
    public float Front { get; set; } = 10000f;
    public float Rear { get; set; } = 10000f;
}

public sealed record AeroSetup
{
    public bool UseAerodynamics { get; set; }
    /// <summary>Quadratic drag per local axis: force = −2 c v|v|, N per (m/s)².</summary>
    public float[] Coefficients { get; set; } = null!;
    /// <summary>Downforce points on the body.</summary>
    public DownforcePoint[] Downforce { get; set; } = Array.Empty<DownforcePoint>();
}

public sealed record DownforcePoint
{
    /// <summary>m (local).</summary>
    public float[] Position { get; set; } = null!;
    /// <summary>N per (m/s)² along the point's up axis; negative pushes down.</summary>
    public float LiftCoefficient { get; set; }
}

public sealed record WheelLayout
{
    /// <summary>Distance between the axles, m.</summary>
    public float Wheelbase { get; set; }
    /// <summary>Distance of the front axle ahead of the local origin, m.</summary>
    public float FrontAxleZ { get; set; }
    /// <summary>Track widths (centre to centre), m.</summary>
    public float FrontTrack { get; set; }
    public float RearTrack { get; set; }
    public AxleSetup Front { get; set; } = null!;
    public AxleSetup Rear { get; set; } = null!;
}

/// <summary>Values of both wheels of one axle.</summary>
public sealed record AxleSetup
{
    /// <summary>m.</summary>
    public float Radius { get; set; }
    /// <summary>m.</summary>
    public float SuspensionTravel { get; set; }
    /// <summary>Spring scale (1000 = the computed spring force).</summary>
    [JsonPropertyName("Spring")] public float Spring { get; set; }
    /// <summary>N per m/s.</summary>
    public float Damping { get; set; }
    /// <summary>kg·m².</summary>
    public float Inertia { get; set; }
    /// <summary>N·m.</summary>
    public float FrictionTorque { get; set; } = 10f;
    /// <summary>Share of the car's mass on each wheel of this axle.</summary>
    public float MassFraction { get; set; }
    /// <summary>Degrees; 0 on the rear axle.</summary>
    public float MaxSteeringAngle { get; set; }
    [JsonPropertyName("MinimumGrip")] public float MinimumGrip { get; set; }
    [JsonPropertyName("BrakeMultiplier")] public float BrakeMultiplier { get; set; }
    [JsonPropertyName("GGrip")] public float GGrip { get; set; }
    public float MaxSlipM { get; set; } = 1f;
    /// <summary>Lateral curve coefficients (≥ 14).</summary>
    public float[] A { get; set; } = null!;
    /// <summary>Longitudinal curve coefficients (≥ 11).</summary>
    public float[] B { get; set; } = null!;
}

/// <summary>Driver-input tuning (s unless noted).</summary>
public sealed record DriverSetup
{
    public float ThrottleTime { get; set; } = 1f;
    public float ThrottleTimeTraction { get; set; } = 10f;
    public float ThrottleReleaseTime { get; set; } = 0.5f;
    public float ThrottleReleaseTimeTraction { get; set; } = 0.1f;
    public float SteerTime { get; set; } = 1.2f;
    public float VeloSteerTime { get; set; } = 0.1f;
    public float SteerReleaseTime { get; set; } = 0.6f;
    public float VeloSteerReleaseTime { get; set; }
    public float SteerCorrectionFactor { get; set; }
    /// <summary>Body linear drag at full brake, 1/s.</summary>
    [JsonPropertyName("BrakingPower")] public float BrakingPower { get; set; } = 0.2f;
    public bool UseABS { get; set; }
    public bool UseESP { get; set; }
}

public sealed record CockpitSetup
{
    /// <summary>Degrees of cockpit-wheel turn per unit of steering.</summary>
    public float SteeringWheelAngleMultiplier { get; set; } = 200f;
    /// <summary>Per second.</summary>
    [JsonPropertyName("SteeringWheelSmoothing")] public float SteeringWheelSmoothing { get; set; } = 15f;
    /// <summary>Cockpit wheel position, m (local).</summary>
    public float[] Position { get; set; } = { -0.38f, 0.55f, 0.25f };
    /// <summary>Rake of the steering column, degrees of pitch.</summary>
    public float ColumnRake { get; set; } = 20f;
}

/// <summary>
/// How the car's engine sounds. The cylinder count is a fact of the engine and must be given; the rest colour the
/// tone and have neutral defaults. The defaults are the constructor's, which the reader applies to fields a file
/// leaves out (an initialiser would be overwritten by the compiled reader).
/// </summary>
/// <param name="Cylinders">Cylinders firing per two crank turns (four-stroke): sets the firing frequency at a given rpm.</param>
/// <param name="Roughness">Cycle-to-cycle scatter and combustion noise, 0..1.</param>
/// <param name="Brightness">Upper resonance and rasp of the exhaust, 0..1.</param>
/// <param name="Burble">How unevenly the cylinders fire (the lump of a cross-plane or odd-fire engine), 0..1.</param>
/// <param name="WhineHz">Pitch of the straight-cut gear whine at r = 1 with the default whine pitch law, Hz.</param>
public sealed record SoundSetup(
    [property: JsonRequired] int Cylinders,
    float Roughness = SoundSetup.DefaultRoughness,
    float Brightness = SoundSetup.DefaultBrightness,
    float Burble = SoundSetup.DefaultBurble,
    float WhineHz = SoundSetup.DefaultWhineHz)
{
    public const float DefaultRoughness = 0.4f, DefaultBrightness = 0.5f, DefaultBurble = 0.3f, DefaultWhineHz = 1100f;
}

internal static class SetupVectors
{
    public static Vector3 ToVector3(this float[] v) => new(v[0], v[1], v[2]);
}

/// <summary>The older drivetrain's own figures.</summary>
public sealed record LegacySetup
{
    /// <summary>The limiter cuts in above this engine speed, rpm (below maxRPM).</summary>
    public float RpmLimiter { get; set; } = 6200f;
    /// <summary>The automatic shifts up at full pedal from rpmLimiter × (0.5 × this + 0.5).</summary>
    public float ShiftUpRPMPercent { get; set; } = 0.9f;
    /// <summary>The automatic shifts down below maxRPM × (pedal × this + 0.25).</summary>
    public float ShiftDownRPMPercent { get; set; } = 0.3f;
    /// <summary>Nitrous push, m/s², and the body speed from which it gives nothing, m/s.</summary>
    public float NitrousAcceleration { get; set; } = 10f;
    public float NitrousMaxVelocity { get; set; } = 50f;
    public bool BackFireEnabled { get; set; } = true;
}
