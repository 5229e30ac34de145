using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>Builds a drivable car object from a set-up.</summary>
public static class CarFactory
{
    /// <summary>Layer of the car's own colliders; the wheel rays skip it.</summary>
    public static int CarLayer => LayerMask.NameToLayer("Car") is int l and >= 0 ? l : 10;

    /// <summary>Names of the four wheel objects, in the drivetrain's order (front pair first).</summary>
    public static readonly string[] WheelNames = { "FrontLeftWheel", "FrontRightWheel", "RearLeftWheel", "RearRightWheel" };

    /// <summary>Camera anchors the car cameras look for by name.</summary>
    public static readonly string[] CameraAnchors = { "InteriorCam", "RealisticInteriorCam", "Close Interior Cam", "Right Interior Cam", "HoodCam", "MainCam" };

    /// <summary>A template that builds the car; instantiate it at a point on the ground.</summary>
    public static Template Template(CarSetup setup) =>
        new(setup.name, () => setup.legacy != null ? LegacyCarFactory.BuildHierarchy(setup) : BuildHierarchy(setup));

    /// <summary>
    /// Builds the car in the active scene. <paramref name="groundPosition"/> is the point on the ground under
    /// the car's origin; the car is placed at its ride height above it, so it settles onto its springs.
    /// </summary>
    public static GameObject Build(CarSetup setup, Vector3 groundPosition, Quaternion rotation)
    {
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return GameObject.Instantiate(Template(setup), groundPosition + up * RideHeight(setup), rotation);
    }

    /// <summary>Height of the car's origin (the wheel centres) above flat ground at rest, m.</summary>
    public static float RideHeight(CarSetup setup)
    {
        var f = setup.wheels.front;
        // At rest a spring scale of 1000 carries its share at half compression.
        return f.radius + f.suspensionTravel * 0.5f + 0.01f;
    }

    private static GameObject BuildHierarchy(CarSetup s)
    {
        int carLayer = CarLayer;
        var root = new GameObject(s.name) { tag = "Car" };
        root.layer = carLayer;
        // First of the car's components, so each step it sees the last physics result before any part uses it.
        root.AddComponent<CarStateGuard>(g => g.CarName = s.name);

        // Children first, so the drivetrain's wheel list is complete when it wakes.
        var body = new GameObject("Body", root.transform);
        body.layer = carLayer;
        var com = new GameObject("CenterOfMass", root.transform);
        com.transform.localPosition = s.body.centerOfMass.ToVector3();

        var wl = s.wheels;
        var positions = WheelPositions(wl);
        var wheels = new Wheels[4];
        int mask = LayerMask.DefaultRaycastLayers & ~(1 << carLayer);
        for (int i = 0; i < 4; i++)
        {
            var axle = i < 2 ? wl.front : wl.rear;
            var go = new GameObject(WheelNames[i], root.transform);
            go.layer = carLayer;
            go.transform.localPosition = positions[i];
            var model = new GameObject("WheelModel", go.transform);
            model.layer = carLayer;
            var w = go.AddComponent<Vex_RaycastWheel>(c => ConfigureWheel(c, axle, mask));
            wheels[i] = new Wheels { wheel = w };
        }

        var cockpit = AddCockpit(root, s);
        AddCameraAnchors(root, s);

        var rb = root.AddComponent<Rigidbody>(r => r.mass = s.body.mass);
        root.AddComponent<BoxCollider>(b => { b.size = s.body.size.ToVector3(); b.center = s.body.center.ToVector3(); });

        // The audio component first, so the drivetrain finds it for the shift sounds when it wakes.
        CarAudio.Build(root, s);
        root.AddComponent<Vex_Drivetrain>(d => ConfigureDrivetrain(d, s, wheels, com.transform));
        root.AddComponent<Vex_CarController>(c => ConfigureController(c, s.driver));
        root.AddComponent<Vex_VehicleStats>();
        AddSteeringWheelAndDownforce(root, s, cockpit);
        _ = rb;
        return root;
    }

    /// <summary>Local positions of the four wheels in the drivetrain's order (front pair first).</summary>
    internal static Vector3[] WheelPositions(WheelLayout wl)
    {
        float rearZ = wl.frontAxleZ - wl.wheelbase;
        return new[]
        {
            new Vector3(-wl.frontTrack / 2f, 0f, wl.frontAxleZ),
            new Vector3(wl.frontTrack / 2f, 0f, wl.frontAxleZ),
            new Vector3(-wl.rearTrack / 2f, 0f, rearZ),
            new Vector3(wl.rearTrack / 2f, 0f, rearZ),
        };
    }

    /// <summary>The cockpit steering wheel's object, on its raked column.</summary>
    internal static GameObject AddCockpit(GameObject root, CarSetup s)
    {
        var cockpit = new GameObject(CarVisuals.CockpitWheelName, root.transform);
        cockpit.transform.localPosition = s.cockpit.position.ToVector3();
        cockpit.transform.localRotation = MathUtil.FromEuler(s.cockpit.columnRake, 0f, 0f);
        return cockpit;
    }

    /// <summary>The cockpit wheel's component and the downforce points, in the order every car adds them.</summary>
    internal static void AddSteeringWheelAndDownforce(GameObject root, CarSetup s, GameObject cockpit)
    {
        root.AddComponent<Vex_SteeringWheel>(w =>
        {
            w.SteeringWheel = cockpit;
            // The column is raked about x, so the rim turns about its own z axis.
            w.steeringWheelRotateAround = Vex_SteeringWheel.SteeringWheelRotateAround.ZAxis;
            w.steeringWheelAngleMultiplier = s.cockpit.steeringWheelAngleMultiplier;
            w.SteeringWheelSmoothing = s.cockpit.SteeringWheelSmoothing;
        });
        for (int i = 0; i < s.aero.downforce.Length; i++)
        {
            var point = s.aero.downforce[i];
            var go = new GameObject($"Downforce{i}", root.transform);
            go.transform.localPosition = point.position.ToVector3();
            go.AddComponent<Vex_VehicleDownforce>(d => d.liftCoefficient = point.liftCoefficient);
        }
    }

    private static void ConfigureWheel(Vex_RaycastWheel w, AxleSetup a, int mask)
    {
        w.radius = a.radius;
        w.suspensionTravel = a.suspensionTravel;
        w.Spring = a.Spring;
        w.damping = a.damping;
        w.inertia = a.inertia;
        w.frictionTorque = a.frictionTorque;
        w.massFraction = a.massFraction;
        w.maxSteeringAngle = a.maxSteeringAngle;
        w.MinimumGrip = a.MinimumGrip;
        w.grip = a.MinimumGrip;
        w.BrakeMultiplier = a.BrakeMultiplier;
        w.GGrip = a.GGrip;
        w.maxSlipM = a.maxSlipM;
        w.a = (float[])a.a.Clone();
        w.b = (float[])a.b.Clone();
        w.wheelContactLayers = mask;
    }

    private static void ConfigureDrivetrain(Vex_Drivetrain d, CarSetup s, Wheels[] wheels, Transform com)
    {
        d.wheels = wheels;
        d.centerOfMass = com;
        d.driveType = s.driveType;
        d.engineOrientation = s.engineOrientation;

        var e = s.engine;
        d.minRPM = e.minRPM; d.maxRPM = e.maxRPM;
        d.maxTorque = e.maxTorque; d.torqueRPM = e.torqueRPM;
        d.maxPower = e.maxPower; d.powerRPM = e.powerRPM;
        d.engineInertia = e.engineInertia;
        d.engineNeutralDecceleration = e.engineNeutralDecceleration;
        d.engineBaseFriction = e.engineBaseFriction;
        d.engineRPMFriction = e.engineRPMFriction;
        d.clutchRPM = e.clutchRPM;
        d.LaunchControlRPM = e.LaunchControlRPM;

        var g = s.gearbox;
        d.gearRatios = (float[])g.gearRatios.Clone();
        d.finalDriveRatio = g.finalDriveRatio;
        d.automatic = g.automatic;
        d.shiftUpRPM = g.shiftUpRPM;
        d.shiftDownRPM = g.shiftDownRPM;
        d.shiftSpeed = g.shiftSpeed;

        d.differentialLockCoefficient = s.differentialLockCoefficient;
        d.frontBrakeForce = s.brakes.front;
        d.rearBrakeForce = s.brakes.rear;
        d.handbrakeForce = s.brakes.handbrake;
        d.compensationFactor = s.brakes.compensationFactor;
        d.useAntiroll = s.antiRoll.use;
        d.frontCoefficient = s.antiRoll.front;
        d.rearCoefficient = s.antiRoll.rear;
        d.useAerodynamics = s.aero.useAerodynamics;
        d.coefficients = s.aero.coefficients.ToVector3();
        d.inertiaFactor = s.body.inertiaFactor;
    }

    internal static void ConfigureController(Vex_CarController c, DriverSetup d)
    {
        c.throttleTime = d.throttleTime;
        c.throttleTimeTraction = d.throttleTimeTraction;
        c.throttleReleaseTime = d.throttleReleaseTime;
        c.throttleReleaseTimeTraction = d.throttleReleaseTimeTraction;
        c.steerTime = d.steerTime;
        c.veloSteerTime = d.veloSteerTime;
        c.steerReleaseTime = d.steerReleaseTime;
        c.veloSteerReleaseTime = d.veloSteerReleaseTime;
        c.steerCorrectionFactor = d.steerCorrectionFactor;
        c.BrakingPower = d.BrakingPower;
        c.useABS = d.useABS;
        c.useESP = d.useESP;
    }

    internal static void AddCameraAnchors(GameObject root, CarSetup s)
    {
        float len = s.body.size[2], h = s.body.center[1] + s.body.size[1] / 2f;
        var seat = s.cockpit.position.ToVector3();
        // "MainCam" is the cameras' base target: the chase views sit 2.2 m above and 5–8 m behind it and look
        // 1.45 m above it, so placed low and behind the centre the car shows below the middle of the screen, clear of
        // the dashboard (the fixed preset 1.9 m ahead of it becomes a low chassis view between the front wheels).
        // The fixed views search the base target's descendants for their anchors, so those hang below it.
        var mainCamLocal = new Vector3(0f, -0.3f, -2f);
        var mainCam = Anchor(root.transform, "MainCam", mainCamLocal);
        void Fixed(string name, Vector3 carLocal) => Anchor(mainCam, name, carLocal - mainCamLocal);
        Fixed("InteriorCam", seat + new Vector3(0f, 0.3f, -0.35f));
        Fixed("RealisticInteriorCam", seat + new Vector3(0f, 0.25f, -0.45f));
        Fixed("Close Interior Cam", seat + new Vector3(0f, 0.22f, -0.2f));
        Fixed("Right Interior Cam", new Vector3(-seat.X, seat.Y + 0.3f, seat.Z - 0.35f));
        Fixed("HoodCam", new Vector3(0f, h + 0.05f, len * 0.2f));
    }

    private static Transform Anchor(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = local;
        return go.transform;
    }
}
