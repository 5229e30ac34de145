using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Vehicle.Legacy;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Cars;

/// <summary>
/// Builds a car on the older <see cref="LegacyDrivetrain"/>, <see cref="LegacyWheel"/> and <see cref="LegacySoundController"/>. The
/// car also carries the player's driver input and a command-and-readout <see cref="Drivetrain"/> that does no
/// physics (<see cref="LegacyDriveLink"/>): the keys, the autopilot, the display, the cameras and the dash work on
/// it as on the other cars, and the link carries their commands to the older drivetrain and its state back.
/// </summary>
public static class LegacyCarFactory
{
    internal static GameObject BuildHierarchy(CarSetup s)
    {
        var l = s.Legacy ?? throw new InvalidOperationException($"'{s.Name}' is not an older car.");
        int carLayer = CarFactory.CarLayer;
        var root = new GameObject(s.Name) { Tag = "Car", Layer = carLayer };
        root.AddComponent<CarStateGuard>(g => g.CarName = s.Name);

        new GameObject("Body", root.Transform) { Layer = carLayer };
        var com = new GameObject("CenterOfMass", root.Transform);
        com.Transform.LocalPosition = s.Body.CenterOfMass.ToVector3();

        var wl = s.Wheels;
        var positions = CarFactory.WheelPositions(wl);
        var wheels = new LegacyDrivetrain.WheelEntry[4];
        int mask = LayerMask.DefaultRaycastLayers & ~(1 << carLayer);
        for (int i = 0; i < 4; i++)
        {
            var axle = i < 2 ? wl.Front : wl.Rear;
            var go = new GameObject(CarFactory.WheelNames[i], root.Transform) { Layer = carLayer };
            go.Transform.LocalPosition = positions[i];
            new GameObject(CarVisuals.WheelModelName, go.Transform) { Layer = carLayer };
            var w = go.AddComponent<LegacyWheel>(c =>
            {
                c.Radius = axle.Radius; c.SuspensionTravel = axle.SuspensionTravel; c.Damping = axle.Damping;
                c.Inertia = axle.Inertia; c.FrictionTorque = axle.FrictionTorque; c.MassFraction = axle.MassFraction;
                c.MaxSteeringAngle = axle.MaxSteeringAngle; c.Grip = axle.MinimumGrip;
                c.A = (float[])axle.A.Clone(); c.B = (float[])axle.B.Clone(); c.WheelContactLayers = mask;
            });
            wheels[i] = new LegacyDrivetrain.WheelEntry { Wheel = w };
        }

        var cockpit = CarFactory.AddCockpit(root, s);
        CarFactory.AddCameraAnchors(root, s);

        root.AddComponent<Rigidbody>(r => r.Mass = s.Body.Mass);
        root.AddComponent<BoxCollider>(b => { b.Size = s.Body.Size.ToVector3(); b.Center = s.Body.Center.ToVector3(); });

        // The readout the rest of the game sees; it keeps the set-up's figures for the display and the autopilot,
        // but never steps (the older drivetrain does).
        root.AddComponent<Drivetrain>(d =>
        {
            d.Enabled = false;
            d.InertiaFactor = 1f;
            d.MinRPM = s.Engine.MinRPM; d.MaxRPM = s.Engine.MaxRPM;
            d.GearRatios = (float[])s.Gearbox.GearRatios.Clone();
            d.FinalDriveRatio = s.Gearbox.FinalDriveRatio;
            d.Automatic = s.Gearbox.Automatic;
            d.ShiftSpeed = s.Gearbox.ShiftSpeed;
            d.DriveType = s.DriveType;
        });
        root.AddComponent<CarController>(c => CarFactory.ConfigureController(c, s.Driver));

        var e = s.Engine;
        var g = s.Gearbox;
        root.AddComponent<LegacyDrivetrain>(d =>
        {
            d.Wheels = wheels; d.CenterOfMass = com.Transform; d.DriveType = s.DriveType; d.EngineOrientation = s.EngineOrientation;
            d.InertiaFactor = s.Body.InertiaFactor; d.DifferentialLockCoefficient = s.DifferentialLockCoefficient;
            d.ClutchRPM = e.ClutchRPM; d.MinRPM = e.MinRPM; d.MaxRPM = e.MaxRPM; d.RpmLimiter = l.RpmLimiter;
            d.MaxTorque = e.MaxTorque; d.TorqueRPM = e.TorqueRPM; d.MaxPower = e.MaxPower; d.PowerRPM = e.PowerRPM;
            d.EngineInertia = e.EngineInertia; d.EngineBaseFriction = e.EngineBaseFriction; d.EngineRPMFriction = e.EngineRPMFriction;
            d.GearRatios = (float[])g.GearRatios.Clone(); d.FinalDriveRatio = g.FinalDriveRatio; d.Automatic = g.Automatic;
            d.ShiftUpRPMPercent = l.ShiftUpRPMPercent; d.ShiftDownRPMPercent = l.ShiftDownRPMPercent;
            d.FrontBrakeForce = s.Brakes.Front; d.RearBrakeForce = s.Brakes.Rear; d.HandbrakeForce = s.Brakes.Handbrake;
            d.CompensationFactor = s.Brakes.CompensationFactor;
            d.UseAntiroll = s.AntiRoll.Use; d.FrontCoefficient = s.AntiRoll.Front; d.RearCoefficient = s.AntiRoll.Rear;
            d.UseAerodynamics = s.Aero.UseAerodynamics; d.Coefficients = s.Aero.Coefficients.ToVector3();
            d.Value = l.NitrousAcceleration; d.MaxVelocity = l.NitrousMaxVelocity; d.BackFireEnabled = l.BackFireEnabled;
        });
        root.AddComponent<LegacyDriveLink>();
        BuildSound(root, s);

        CarFactory.AddSteeringWheelAndDownforce(root, s, cockpit);
        return root;
    }

    private static void BuildSound(GameObject root, CarSetup s)
    {
        var exhaust = new GameObject("Exhaust", root.Transform) { Layer = root.Layer };
        exhaust.Transform.LocalPosition = new Vector3(0f, 0.1f, s.Wheels.FrontAxleZ - s.Wheels.Wheelbase - 0.9f);
        var v = s.Sound;
        uint seed = 0;
        foreach (char c in s.Name) seed = (seed ^ c) * 16777619;
        var ch = new EngineCharacter(v.Cylinders, v.Roughness, v.Brightness, v.Burble, seed % 9973 + 1);
        // Recorded so the pitch laws (1.3 r + 0.5 and 0.65 r + 0.5) land on the firing frequency at 70 % of the revs.
        float firing = 0.7f * s.Engine.MaxRPM / 60f * v.Cylinders / 2f;
        AudioSource Source(GameObject on, AudioClip? clip, bool loop, float min) => on.AddComponent<AudioSource>(a =>
        {
            a.Clip = clip; a.Loop = loop; a.PlayOnAwake = loop; a.Volume = loop ? 0.4f : 1f;
            a.SpatialBlend = 1f; a.MinDistance = min; a.MaxDistance = 500f;
        });
        var engine = Source(exhaust, ClipSynth.EngineLayer(EngineTone.Mid, firing / (1.3f * 0.7f + 0.5f), ch), true, 6f);
        var engine2 = Source(exhaust, ClipSynth.EngineLayer(EngineTone.Low, firing / (0.65f * 0.7f + 0.5f), ch), true, 6f);
        var skid = Source(root, ClipSynth.TyreSqueal, true, 3f);
        skid.Volume = 0f;
        var wind = Source(root, ClipSynth.Wind, true, 3f);
        wind.Volume = 0f;
        var crash = Source(root, ClipSynth.Crash, false, 5f);
        var backfire = Source(exhaust, null, false, 6f);
        root.AddComponent<LegacySoundController>(c =>
        {
            c.EngineSource = engine; c.EngineSource2 = engine2; c.SkidSource = skid; c.WindSource = wind;
            c.CrashSource = crash; c.BackfireSource = backfire; c.Backfire = ClipSynth.Backfires;
        });
    }
}

/// <summary>
/// Carries the driver's commands from the car's readout <see cref="Drivetrain"/> (where the driver input, the
/// autopilot and the display write) to the older <see cref="LegacyDrivetrain"/> each frame, and the older drivetrain's
/// state back each physics step, so everything that reads a car's engine, gear and speed reads this car too.
/// A gear the driver picked on the readout (manual shifts) is handed on; the older automatic shifts by itself.
/// </summary>
public sealed class LegacyDriveLink : Component
{
    private Drivetrain front = null!;
    private LegacyDrivetrain legacy = null!;
    private int shownGear;

    public override void Start()
    {
        front = GetComponent<Drivetrain>()!;
        legacy = GetComponent<LegacyDrivetrain>()!;
        front.Wheels = Array.Empty<Wheels>();
        Mirror();
    }

    public override void Update()
    {
        if (front == null || legacy == null) return;
        legacy.Throttle = front.Throttle;
        legacy.ThrottleInput = front.ThrottleInput;
        legacy.BrakeInput = front.BrakeInput;
        legacy.SteerInput = front.SteerInput;
        legacy.HandbrakeInput = front.HandbrakeInput;
        legacy.ClutchInput = front.ClutchInput;
        legacy.Automatic = front.Automatic;
        legacy.Speedo = front.Speedo;
        if (front.Gear != shownGear) legacy.Gear = Math.Clamp(front.Gear, 0, legacy.GearRatios.Length - 1);
        Mirror();
    }

    public override void FixedUpdate() => Mirror();

    private void Mirror()
    {
        front.Rpm = legacy.Rpm;
        front.Gear = shownGear = legacy.Gear;
        front.CurrentSpeed = legacy.CurrentSpeed;
        front.LocalCurrentSpeed = legacy.LocalCurrentSpeed;
        front.SlipRatio = legacy.SlipRatio;
        front.Angle = legacy.Angle;
        front.AngularVelo = legacy.AngularVelo;
        front.EngineAngularVelo = legacy.EngineAngularVelo;
        front.EngineFrictionTorque = legacy.EngineFriction;
        front.Ratio = legacy.GearRatios[legacy.Gear] * legacy.FinalDriveRatio;
        // The older gearbox shifts whenever asked.
        front.ReadyToShiftUp = true;
    }
}
