/*
 * Builds a headless host with one empty scene, an optional canvas and a car put together in code,
 * then exposes the car's components as fields for tests. The constructor does the wiring in order:
 * host and scene, canvas if asked for, then the car template, where the wheels exist before the
 * drivetrain that receives them. A test then sets wheel state through SetWheels, moves time on
 * with Frames or Steps, and disposes the rig, which disposes the host.
 */
using System.Numerics;
using VexGT.Game.Hud;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle.Wheels;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>
/// A car body floating without gravity, with a drivetrain and four wheels whose own steps are switched off,
/// so a test sets the wheel state by hand and watches only the drivetrain, driver input and telemetry.
/// </summary>
internal sealed class VehicleRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameObject Car;
    public readonly Rigidbody Body;
    public readonly Drivetrain Drivetrain;
    public readonly CarController Controller;
    public readonly VehicleStats Stats;
    public readonly SteeringWheel Cockpit;
    /// <summary>
    /// Filled while the car template is built. Slots 0 and 1 are the steered pair at z = 1.3, slots
    /// 2 and 3 the unsteered pair at z = -1.3, and even slots sit at negative x.
    /// </summary>
    public readonly RaycastWheel[] Wheels = new RaycastWheel[4];
    public readonly DrivingDisplay? Canvas;

    public ScriptedInput Input => Host.Input;

    /// <summary>
    /// The drivetrain callback runs after the wheels are assigned, so it can replace them too.
    /// Canvas stays null unless canvas is true, and a null cockpitRest gives a rest pose of 20°
    /// about x.
    /// </summary>
    public VehicleRig(Action<Drivetrain>? drivetrain = null, bool canvas = false, Quaternion? cockpitRest = null)
    {
        Host = new HeadlessHost();
        SceneManager.Register(0, "Rig", _ => { });
        Host.Load(0);
        if (canvas)
        {
            var c = new GameObject("Canvas") { Tag = "Canvas" };
            Canvas = c.AddComponent<DrivingDisplay>();
        }
        var wheels = new Wheels[4];
        Car = GameObject.Instantiate(new Template("RigCar", () =>
        {
            var root = new GameObject("RigCar") { Tag = "Car" };
            for (int i = 0; i < 4; i++)
            {
                var go = new GameObject($"Wheel{i}", root.Transform);
                go.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0f, i < 2 ? 1.3f : -1.3f);
                Wheels[i] = go.AddComponent<RaycastWheel>(w => { w.MaxSteeringAngle = i < 2 ? 43f : 0f; w.Enabled = false; });
                wheels[i] = new Wheels { Wheel = Wheels[i] };
            }
            var sw = new GameObject("SteeringWheel", root.Transform);
            sw.Transform.LocalRotation = cockpitRest ?? MathUtil.FromEuler(20f, 0f, 0f);
            root.AddComponent<Rigidbody>(r => { r.Mass = 1200f; r.UseGravity = false; });
            root.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 1f, 4.4f));
            root.AddComponent<Drivetrain>(d => { d.Wheels = wheels; drivetrain?.Invoke(d); });
            root.AddComponent<CarController>();
            root.AddComponent<VehicleStats>();
            root.AddComponent<SteeringWheel>(s => s.WheelObject = sw);
            return root;
        }), new Vector3(0f, 50f, 0f), Quaternion.Identity);
        Body = Car.GetComponent<Rigidbody>()!;
        Drivetrain = Car.GetComponent<Drivetrain>()!;
        Controller = Car.GetComponent<CarController>()!;
        Stats = Car.GetComponent<VehicleStats>()!;
        Cockpit = Car.GetComponent<SteeringWheel>()!;
        // With the wheels' own steps off, no ray finds the ground, so contact is set by hand.
        foreach (var w in Wheels) { w.OnGround = true; w.SlipVelo = 0f; }
    }

    /// <summary>Sets every wheel's spin (rad/s) and slip ratio.</summary>
    public void SetWheels(float angularVelocity, float slipRatio = 0f)
    {
        foreach (var w in Wheels) { w.AngularVelocity = angularVelocity; w.SlipRatio = slipRatio; }
    }

    public void Frames(int n) => Host.Step(n);

    /// <summary>Runs frames until <paramref name="n"/> more physics steps have happened.</summary>
    public void Steps(int n)
    {
        // The target counts from the current total, so earlier steps do not matter and n ≤ 0
        // returns at once. The count is checked only between whole frames.
        long target = Time.PhysicsSteps + n;
        while (Time.PhysicsSteps < target) Host.Step(1);
    }

    public void Dispose() => Host.Dispose();
}
