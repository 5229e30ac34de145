using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// Builds a car on the older <see cref="Drivetrain"/>, <see cref="Wheel"/> and <see cref="SoundController"/>. The
/// car also carries the player's driver input and a command-and-readout <see cref="Vex_Drivetrain"/> that does no
/// physics (<see cref="LegacyDriveLink"/>): the keys, the autopilot, the display, the cameras and the dash work on
/// it as on the other cars, and the link carries their commands to the older drivetrain and its state back.
/// </summary>
public static class LegacyCarFactory
{
    internal static GameObject BuildHierarchy(CarSetup s)
    {
        var l = s.legacy ?? throw new InvalidOperationException($"'{s.name}' is not an older car.");
        int carLayer = CarFactory.CarLayer;
        var root = new GameObject(s.name) { tag = "Car", layer = carLayer };
        root.AddComponent<CarStateGuard>(g => g.CarName = s.name);

        new GameObject("Body", root.transform) { layer = carLayer };
        var com = new GameObject("CenterOfMass", root.transform);
        com.transform.localPosition = s.body.centerOfMass.ToVector3();

        var wl = s.wheels;
        var positions = CarFactory.WheelPositions(wl);
        var wheels = new Drivetrain.Wheels[4];
        int mask = LayerMask.DefaultRaycastLayers & ~(1 << carLayer);
        for (int i = 0; i < 4; i++)
        {
            var axle = i < 2 ? wl.front : wl.rear;
            var go = new GameObject(CarFactory.WheelNames[i], root.transform) { layer = carLayer };
            go.transform.localPosition = positions[i];
            new GameObject(CarVisuals.WheelModelName, go.transform) { layer = carLayer };
            var w = go.AddComponent<Wheel>(c =>
            {
                c.radius = axle.radius; c.suspensionTravel = axle.suspensionTravel; c.damping = axle.damping;
                c.inertia = axle.inertia; c.frictionTorque = axle.frictionTorque; c.massFraction = axle.massFraction;
                c.maxSteeringAngle = axle.maxSteeringAngle; c.grip = axle.MinimumGrip;
                c.a = (float[])axle.a.Clone(); c.b = (float[])axle.b.Clone(); c.wheelContactLayers = mask;
            });
            wheels[i] = new Drivetrain.Wheels { wheel = w };
        }

        var cockpit = CarFactory.AddCockpit(root, s);
        CarFactory.AddCameraAnchors(root, s);

        root.AddComponent<Rigidbody>(r => r.mass = s.body.mass);
        root.AddComponent<BoxCollider>(b => { b.size = s.body.size.ToVector3(); b.center = s.body.center.ToVector3(); });

        // The readout the rest of the game sees; it keeps the set-up's figures for the display and the autopilot,
        // but never steps (the older drivetrain does).
        root.AddComponent<Vex_Drivetrain>(d =>
        {
            d.enabled = false;
            d.inertiaFactor = 1f;
            d.minRPM = s.engine.minRPM; d.maxRPM = s.engine.maxRPM;
            d.gearRatios = (float[])s.gearbox.gearRatios.Clone();
            d.finalDriveRatio = s.gearbox.finalDriveRatio;
            d.automatic = s.gearbox.automatic;
            d.shiftSpeed = s.gearbox.shiftSpeed;
            d.driveType = s.driveType;
        });
        root.AddComponent<Vex_CarController>(c => CarFactory.ConfigureController(c, s.driver));

        var e = s.engine;
        var g = s.gearbox;
        root.AddComponent<Drivetrain>(d =>
        {
            d.wheels = wheels; d.centerOfMass = com.transform; d.driveType = s.driveType; d.engineOrientation = s.engineOrientation;
            d.inertiaFactor = s.body.inertiaFactor; d.differentialLockCoefficient = s.differentialLockCoefficient;
            d.clutchRPM = e.clutchRPM; d.minRPM = e.minRPM; d.maxRPM = e.maxRPM; d.rpmLimiter = l.rpmLimiter;
            d.maxTorque = e.maxTorque; d.torqueRPM = e.torqueRPM; d.maxPower = e.maxPower; d.powerRPM = e.powerRPM;
            d.engineInertia = e.engineInertia; d.engineBaseFriction = e.engineBaseFriction; d.engineRPMFriction = e.engineRPMFriction;
            d.gearRatios = (float[])g.gearRatios.Clone(); d.finalDriveRatio = g.finalDriveRatio; d.automatic = g.automatic;
            d.shiftUpRPMPercent = l.shiftUpRPMPercent; d.shiftDownRPMPercent = l.shiftDownRPMPercent;
            d.frontBrakeForce = s.brakes.front; d.rearBrakeForce = s.brakes.rear; d.handbrakeForce = s.brakes.handbrake;
            d.compensationFactor = s.brakes.compensationFactor;
            d.useAntiroll = s.antiRoll.use; d.frontCoefficient = s.antiRoll.front; d.rearCoefficient = s.antiRoll.rear;
            d.useAerodynamics = s.aero.useAerodynamics; d.coefficients = s.aero.coefficients.ToVector3();
            d.value = l.nitrousAcceleration; d.maxVelocity = l.nitrousMaxVelocity; d.backFireEnabled = l.backFireEnabled;
        });
        root.AddComponent<LegacyDriveLink>();
        BuildSound(root, s);

        CarFactory.AddSteeringWheelAndDownforce(root, s, cockpit);
        return root;
    }

    private static void BuildSound(GameObject root, CarSetup s)
    {
        var exhaust = new GameObject("Exhaust", root.transform) { layer = root.layer };
        exhaust.transform.localPosition = new Vector3(0f, 0.1f, s.wheels.frontAxleZ - s.wheels.wheelbase - 0.9f);
        var v = s.sound;
        uint seed = 0;
        foreach (char c in s.name) seed = (seed ^ c) * 16777619;
        var ch = new EngineCharacter(v.cylinders, v.roughness, v.brightness, v.burble, seed % 9973 + 1);
        // Recorded so the pitch laws (1.3 r + 0.5 and 0.65 r + 0.5) land on the firing frequency at 70 % of the revs.
        float firing = 0.7f * s.engine.maxRPM / 60f * v.cylinders / 2f;
        AudioSource Source(GameObject on, AudioClip? clip, bool loop, float min) => on.AddComponent<AudioSource>(a =>
        {
            a.clip = clip; a.loop = loop; a.playOnAwake = loop; a.volume = loop ? 0.4f : 1f;
            a.spatialBlend = 1f; a.minDistance = min; a.maxDistance = 500f;
        });
        var engine = Source(exhaust, ClipSynth.EngineLayer(EngineTone.Mid, firing / (1.3f * 0.7f + 0.5f), ch), true, 6f);
        var engine2 = Source(exhaust, ClipSynth.EngineLayer(EngineTone.Low, firing / (0.65f * 0.7f + 0.5f), ch), true, 6f);
        var skid = Source(root, ClipSynth.TyreSqueal, true, 3f);
        skid.volume = 0f;
        var wind = Source(root, ClipSynth.Wind, true, 3f);
        wind.volume = 0f;
        var crash = Source(root, ClipSynth.Crash, false, 5f);
        var backfire = Source(exhaust, null, false, 6f);
        root.AddComponent<SoundController>(c =>
        {
            c.engineSource = engine; c.engineSource2 = engine2; c.skidSource = skid; c.windSource = wind;
            c.crashSource = crash; c.backfireSource = backfire; c.backfire = ClipSynth.Backfires;
        });
    }
}

/// <summary>
/// Carries the driver's commands from the car's readout <see cref="Vex_Drivetrain"/> (where the driver input, the
/// autopilot and the display write) to the older <see cref="Drivetrain"/> each frame, and the older drivetrain's
/// state back each physics step, so everything that reads a car's engine, gear and speed reads this car too.
/// A gear the driver picked on the readout (manual shifts) is handed on; the older automatic shifts by itself.
/// </summary>
public sealed class LegacyDriveLink : Component
{
    private Vex_Drivetrain front = null!;
    private Drivetrain legacy = null!;
    private int shownGear;

    public override void Start()
    {
        front = GetComponent<Vex_Drivetrain>()!;
        legacy = GetComponent<Drivetrain>()!;
        front.wheels = Array.Empty<Wheels>();
        Mirror();
    }

    public override void Update()
    {
        if (front == null || legacy == null) return;
        legacy.throttle = front.throttle;
        legacy.throttleInput = front.throttleInput;
        legacy.brakeInput = front.brakeInput;
        legacy.steerInput = front.steerInput;
        legacy.handbrakeInput = front.handbrakeInput;
        legacy.clutchInput = front.clutchInput;
        legacy.automatic = front.automatic;
        legacy.speedo = front.speedo;
        if (front.gear != shownGear) legacy.gear = Math.Clamp(front.gear, 0, legacy.gearRatios.Length - 1);
        Mirror();
    }

    public override void FixedUpdate() => Mirror();

    private void Mirror()
    {
        front.rpm = legacy.rpm;
        front.gear = shownGear = legacy.gear;
        front.currentSpeed = legacy.currentSpeed;
        front.localCurrentSpeed = legacy.localCurrentSpeed;
        front.slipRatio = legacy.slipRatio;
        front.angle = legacy.angle;
        front.angularVelo = legacy.angularVelo;
        front.engineAngularVelo = legacy.engineAngularVelo;
        front.engineFrictionTorque = legacy.engineFriction;
        front.ratio = legacy.gearRatios[legacy.gear] * legacy.finalDriveRatio;
        // The older gearbox shifts whenever asked.
        front.ReadyToShiftUp = true;
    }
}
