using System.Numerics;
using VexGT.Game.Audio;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle.Wheels;
using VexGT.Game.Vehicle;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Cars;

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
        new(setup.Name, () => setup.Legacy != null ? LegacyCarFactory.BuildHierarchy(setup) : BuildHierarchy(setup));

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
        var f = setup.Wheels.Front;
        // At rest a spring scale of 1000 carries its share at half compression.
        return f.Radius + f.SuspensionTravel * 0.5f + 0.01f;
    }

    private static GameObject BuildHierarchy(CarSetup s)
    {
        int carLayer = CarLayer;
        var root = new GameObject(s.Name) { Tag = "Car" };
        root.Layer = carLayer;
        // First of the car's components, so each step it sees the last physics result before any part uses it.
        root.AddComponent<CarStateGuard>(g => g.CarName = s.Name);

        // Children first, so the drivetrain's wheel list is complete when it wakes.
        var body = new GameObject("Body", root.Transform);
        body.Layer = carLayer;
        var com = new GameObject("CenterOfMass", root.Transform);
        com.Transform.LocalPosition = s.Body.CenterOfMass.ToVector3();

        var wl = s.Wheels;
        var positions = WheelPositions(wl);
        var wheels = new Wheels[4];
        int mask = LayerMask.DefaultRaycastLayers & ~(1 << carLayer);
        for (int i = 0; i < 4; i++)
        {
            var axle = i < 2 ? wl.Front : wl.Rear;
            var go = new GameObject(WheelNames[i], root.Transform);
            go.Layer = carLayer;
            go.Transform.LocalPosition = positions[i];
            var model = new GameObject("WheelModel", go.Transform);
            model.Layer = carLayer;
            var w = go.AddComponent<RaycastWheel>(c => ConfigureWheel(c, axle, mask));
            wheels[i] = new Wheels { Wheel = w };
        }

        var cockpit = AddCockpit(root, s);
        AddCameraAnchors(root, s);

        var rb = root.AddComponent<Rigidbody>(r => r.Mass = s.Body.Mass);
        root.AddComponent<BoxCollider>(b => { b.Size = s.Body.Size.ToVector3(); b.Center = s.Body.Center.ToVector3(); });

        // The audio component first, so the drivetrain finds it for the shift sounds when it wakes.
        CarAudio.Build(root, s);
        root.AddComponent<Drivetrain>(d => ConfigureDrivetrain(d, s, wheels, com.Transform));
        root.AddComponent<CarController>(c => ConfigureController(c, s.Driver));
        root.AddComponent<VehicleStats>();
        AddSteeringWheelAndDownforce(root, s, cockpit);
        _ = rb;
        return root;
    }

    /// <summary>Local positions of the four wheels in the drivetrain's order (front pair first).</summary>
    internal static Vector3[] WheelPositions(WheelLayout wl)
    {
        float rearZ = wl.FrontAxleZ - wl.Wheelbase;
        return new[]
        {
            new Vector3(-wl.FrontTrack / 2f, 0f, wl.FrontAxleZ),
            new Vector3(wl.FrontTrack / 2f, 0f, wl.FrontAxleZ),
            new Vector3(-wl.RearTrack / 2f, 0f, rearZ),
            new Vector3(wl.RearTrack / 2f, 0f, rearZ),
        };
    }

    /// <summary>The cockpit steering wheel's object, on its raked column.</summary>
    internal static GameObject AddCockpit(GameObject root, CarSetup s)
    {
        var cockpit = new GameObject(CarVisuals.CockpitWheelName, root.Transform);
        cockpit.Transform.LocalPosition = s.Cockpit.Position.ToVector3();
        cockpit.Transform.LocalRotation = MathUtil.FromEuler(s.Cockpit.ColumnRake, 0f, 0f);
        return cockpit;
    }

    /// <summary>The cockpit wheel's component and the downforce points, in the order every car adds them.</summary>
    internal static void AddSteeringWheelAndDownforce(GameObject root, CarSetup s, GameObject cockpit)
    {
        root.AddComponent<SteeringWheel>(w =>
        {
            w.WheelObject = cockpit;
            // The column is raked about x, so the rim turns about its own z axis.
            w.RotateAround = SteeringWheel.SteeringWheelRotateAround.ZAxis;
            w.SteeringWheelAngleMultiplier = s.Cockpit.SteeringWheelAngleMultiplier;
            w.SteeringWheelSmoothing = s.Cockpit.SteeringWheelSmoothing;
        });
        for (int i = 0; i < s.Aero.Downforce.Length; i++)
        {
            var point = s.Aero.Downforce[i];
            var go = new GameObject($"Downforce{i}", root.Transform);
            go.Transform.LocalPosition = point.Position.ToVector3();
            go.AddComponent<VehicleDownforce>(d => d.LiftCoefficient = point.LiftCoefficient);
        }
    }

    private static void ConfigureWheel(RaycastWheel w, AxleSetup a, int mask)
    {
        w.Radius = a.Radius;
        w.SuspensionTravel = a.SuspensionTravel;
        w.Spring = a.Spring;
        w.Damping = a.Damping;
        w.Inertia = a.Inertia;
        w.FrictionTorque = a.FrictionTorque;
        w.MassFraction = a.MassFraction;
        w.MaxSteeringAngle = a.MaxSteeringAngle;
        w.MinimumGrip = a.MinimumGrip;
        w.Grip = a.MinimumGrip;
        w.BrakeMultiplier = a.BrakeMultiplier;
        w.GGrip = a.GGrip;
        w.MaxSlipM = a.MaxSlipM;
        w.A = (float[])a.A.Clone();
        w.B = (float[])a.B.Clone();
        w.WheelContactLayers = mask;
    }

    private static void ConfigureDrivetrain(Drivetrain d, CarSetup s, Wheels[] wheels, Transform com)
    {
        d.Wheels = wheels;
        d.CenterOfMass = com;
        d.DriveType = s.DriveType;
        d.EngineOrientation = s.EngineOrientation;

        var e = s.Engine;
        d.MinRPM = e.MinRPM; d.MaxRPM = e.MaxRPM;
        d.MaxTorque = e.MaxTorque; d.TorqueRPM = e.TorqueRPM;
        d.MaxPower = e.MaxPower; d.PowerRPM = e.PowerRPM;
        d.EngineInertia = e.EngineInertia;
        d.EngineNeutralDeceleration = e.EngineNeutralDeceleration;
        d.EngineBaseFriction = e.EngineBaseFriction;
        d.EngineRPMFriction = e.EngineRPMFriction;
        d.ClutchRPM = e.ClutchRPM;
        d.LaunchControlRPM = e.LaunchControlRPM;

        var g = s.Gearbox;
        d.GearRatios = (float[])g.GearRatios.Clone();
        d.FinalDriveRatio = g.FinalDriveRatio;
        d.Automatic = g.Automatic;
        d.ShiftUpRPM = g.ShiftUpRPM;
        d.ShiftDownRPM = g.ShiftDownRPM;
        d.ShiftSpeed = g.ShiftSpeed;

        d.DifferentialLockCoefficient = s.DifferentialLockCoefficient;
        d.FrontBrakeForce = s.Brakes.Front;
        d.RearBrakeForce = s.Brakes.Rear;
        d.HandbrakeForce = s.Brakes.Handbrake;
        d.CompensationFactor = s.Brakes.CompensationFactor;
        d.UseAntiroll = s.AntiRoll.Use;
        d.FrontCoefficient = s.AntiRoll.Front;
        d.RearCoefficient = s.AntiRoll.Rear;
        d.UseAerodynamics = s.Aero.UseAerodynamics;
        d.Coefficients = s.Aero.Coefficients.ToVector3();
        d.InertiaFactor = s.Body.InertiaFactor;
    }

    internal static void ConfigureController(CarController c, DriverSetup d)
    {
        c.ThrottleTime = d.ThrottleTime;
        c.ThrottleTimeTraction = d.ThrottleTimeTraction;
        c.ThrottleReleaseTime = d.ThrottleReleaseTime;
        c.ThrottleReleaseTimeTraction = d.ThrottleReleaseTimeTraction;
        c.SteerTime = d.SteerTime;
        c.VeloSteerTime = d.VeloSteerTime;
        c.SteerReleaseTime = d.SteerReleaseTime;
        c.VeloSteerReleaseTime = d.VeloSteerReleaseTime;
        c.SteerCorrectionFactor = d.SteerCorrectionFactor;
        c.BrakingPower = d.BrakingPower;
        c.UseABS = d.UseABS;
        c.UseESP = d.UseESP;
    }

    internal static void AddCameraAnchors(GameObject root, CarSetup s)
    {
        float len = s.Body.Size[2], h = s.Body.Center[1] + s.Body.Size[1] / 2f;
        var seat = s.Cockpit.Position.ToVector3();
        // "MainCam" is the cameras' base target: the chase views sit 2.2 m above and 5–8 m behind it and look
        // 1.45 m above it, so placed low and behind the centre the car shows below the middle of the screen, clear of
        // the dashboard (the fixed preset 1.9 m ahead of it becomes a low chassis view between the front wheels).
        // The fixed views search the base target's descendants for their anchors, so those hang below it.
        var mainCamLocal = new Vector3(0f, -0.3f, -2f);
        var mainCam = Anchor(root.Transform, "MainCam", mainCamLocal);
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
        go.Transform.LocalPosition = local;
        return go.Transform;
    }
}
