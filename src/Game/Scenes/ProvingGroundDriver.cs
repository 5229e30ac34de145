using System.Numerics;
using VexGT.Game.Cars;
using VexGT.Game.Hud;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Game.Scenes;

/// <summary>
/// Drives a car on the proving ground headless through the game-controller input path (triggers "CT"/"CB",
/// stick "Horizontal"), for the vehicle bench and the driving tests.
/// </summary>
public sealed class ProvingGroundDriver : IDisposable
{
    public HeadlessHost Host { get; }
    public GameObject Car { get; }
    public Rigidbody Body { get; }
    public Drivetrain Drivetrain { get; }
    public CarController Controller { get; }
    public CarSetup Setup { get; }
    public ScriptedInput Input => Host.Input;

    /// <summary>Builds the ground with one car at <paramref name="ground"/>, heading <paramref name="headingDeg"/> (0 = +z).</summary>
    public ProvingGroundDriver(CarSetup setup, Vector3? ground = null, float headingDeg = 0f, int seed = 1)
    {
        Setup = setup;
        Host = new HeadlessHost(seed);
        SceneManager.Register(ProvingGround.SceneIndex, ProvingGround.SceneName, _ => ProvingGround.BuildGround());
        Host.Load(ProvingGround.SceneIndex);
        // A display with the default sensitivity, so the stick steering path is live.
        var canvas = new GameObject("Canvas") { Tag = "Canvas" };
        canvas.AddComponent<DrivingDisplay>(c => c.SteeringMode = 1);
        Car = CarFactory.Build(setup, ground ?? Vector3.Zero, MathUtil.FromEuler(0f, headingDeg, 0f));
        Body = Car.GetComponent<Rigidbody>()!;
        Drivetrain = Car.GetComponent<Drivetrain>()!;
        Controller = Car.GetComponent<CarController>()!;
        Controller.ControllerTest = true;
        Host.Engine.Input.DeadZone = 0f;
        Input.ControllerConnected = true;
    }

    public float SpeedKmh => Body.Velocity.Length() * 3.6f;
    public float Time => VexGT.Platform.Time.Elapsed;

    /// <summary>Throttle and brake triggers (0..1) and the stick (−1..1).</summary>
    public void Pedals(float throttle, float brake, float steer = 0f)
    {
        Input.SetAxis(PadAxis.RightTrigger, throttle);
        Input.SetAxis(PadAxis.LeftTrigger, brake);
        Input.SetAxis(PadAxis.LeftX, steer);
    }

    public void Frames(int n) => Host.Step(n);

    /// <summary>Runs frames until <paramref name="until"/> holds or <paramref name="maxSeconds"/> pass; returns whether it held.</summary>
    public bool RunUntil(Func<bool> until, float maxSeconds, Action? eachFrame = null)
    {
        int frames = (int)(maxSeconds / Host.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke();
            Host.Step(1);
            if (until()) return true;
        }
        return false;
    }

    /// <summary>Lets the car settle on its springs.</summary>
    public void Settle(float seconds = 1.5f) => Frames((int)(seconds / Host.FrameSeconds));

    public void Dispose() => Host.Dispose();
}
