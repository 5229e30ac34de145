using System.Numerics;
using VexGT.Game;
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
    public readonly Vex_Drivetrain Drivetrain;
    public readonly Vex_CarController Controller;
    public readonly Vex_VehicleStats Stats;
    public readonly Vex_SteeringWheel Cockpit;
    public readonly Vex_RaycastWheel[] Wheels = new Vex_RaycastWheel[4];
    public readonly Vex_Canvas? Canvas;

    public ScriptedInput Input => Host.Input;

    public VehicleRig(Action<Vex_Drivetrain>? drivetrain = null, bool canvas = false, Quaternion? cockpitRest = null)
    {
        Host = new HeadlessHost();
        SceneManager.Register(0, "Rig", _ => { });
        Host.Load(0);
        if (canvas)
        {
            var c = new GameObject("Canvas") { tag = "Canvas" };
            Canvas = c.AddComponent<Vex_Canvas>();
        }
        var wheels = new Wheels[4];
        Car = GameObject.Instantiate(new Template("RigCar", () =>
        {
            var root = new GameObject("RigCar") { tag = "Car" };
            for (int i = 0; i < 4; i++)
            {
                var go = new GameObject($"Wheel{i}", root.transform);
                go.transform.localPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0f, i < 2 ? 1.3f : -1.3f);
                Wheels[i] = go.AddComponent<Vex_RaycastWheel>(w => { w.maxSteeringAngle = i < 2 ? 43f : 0f; w.enabled = false; });
                wheels[i] = new Wheels { wheel = Wheels[i] };
            }
            var sw = new GameObject("SteeringWheel", root.transform);
            sw.transform.localRotation = cockpitRest ?? MathUtil.FromEuler(20f, 0f, 0f);
            root.AddComponent<Rigidbody>(r => { r.mass = 1200f; r.useGravity = false; });
            root.AddComponent<BoxCollider>(b => b.size = new Vector3(1.8f, 1f, 4.4f));
            root.AddComponent<Vex_Drivetrain>(d => { d.wheels = wheels; drivetrain?.Invoke(d); });
            root.AddComponent<Vex_CarController>();
            root.AddComponent<Vex_VehicleStats>();
            root.AddComponent<Vex_SteeringWheel>(s => s.SteeringWheel = sw);
            return root;
        }), new Vector3(0f, 50f, 0f), Quaternion.Identity);
        Body = Car.GetComponent<Rigidbody>()!;
        Drivetrain = Car.GetComponent<Vex_Drivetrain>()!;
        Controller = Car.GetComponent<Vex_CarController>()!;
        Stats = Car.GetComponent<Vex_VehicleStats>()!;
        Cockpit = Car.GetComponent<Vex_SteeringWheel>()!;
        foreach (var w in Wheels) { w.onGround = true; w.slipVelo = 0f; }
    }

    /// <summary>Sets every wheel's spin (rad/s) and slip ratio.</summary>
    public void SetWheels(float angularVelocity, float slipRatio = 0f)
    {
        foreach (var w in Wheels) { w.angularVelocity = angularVelocity; w.slipRatio = slipRatio; }
    }

    public void Frames(int n) => Host.Step(n);

    /// <summary>Runs frames until <paramref name="n"/> more physics steps have happened.</summary>
    public void Steps(int n)
    {
        long target = Time.physicsSteps + n;
        while (Time.physicsSteps < target) Host.Step(1);
    }

    public void Dispose() => Host.Dispose();
}
