using System.Diagnostics;
using System.Numerics;
using VexGT.Game.Menus;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Bench;

/// <summary>
/// The practice circuit with one autopiloted car, measured in steady state: the car drives until tiered
/// compilation has settled, then the timed frames run. Prints world step and car components per step, bytes per frame.
/// </summary>
public sealed class CircuitBench : IBench
{
    public string Name => "circuit";
    public string Description => "practice circuit, one car on autopilot, warm: world step and car components µs per step, bytes per frame [--headless: nothing presented, as the game's headless runs]";

    /// <summary>Warm-up: wall time of driving on a first load of the circuit, before the measured load.</summary>
    private const double WarmupSeconds = 3.0;
    private const int Frames = 3000;

    public void Run(string[] args)
    {
        bool bare = args.Contains("--headless");
        using var host = new HeadlessHost();
        host.Engine.Presenting = !bare;
        GameScenes.RegisterAll();
        // Warm-up: drive a first load of the circuit until tiered compilation has recompiled the hot paths.
        Load(host);
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < WarmupSeconds) host.Step(60);
        double warmSim = Time.Elapsed;
        // Then a fresh load, driven the same way as the first minute a player sees: a rolling start, then timed frames.
        Load(host);
        host.Step(600);
        var body = host.Scene.FindObjectOfType<Drivetrain>()!.MainRigidbody;
        float driven = 0f;
        host.Engine.MeasurePhases = true;
        host.Engine.Phases.Clear();
        long steps0 = Time.PhysicsSteps;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < Frames / 10; i++)
        {
            var p = body.Position;
            host.Step(10);
            driven += Vector3.Distance(p, body.Position);
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        long steps = Time.PhysicsSteps - steps0;
        var ph = host.Engine.Phases;
        Console.WriteLine($"circuit{(bare ? ", nothing presented" : "")} (steady state: {WarmupSeconds:F0} s wall, {warmSim:F0} s game time of warm-up driving, then a fresh load): " +
                          $"{steps} physics steps over {sw.Elapsed.TotalSeconds:F2} s of frames, {driven:F0} m driven");
        Console.WriteLine($"  per step : car components {ph.Fixed * 1000 / steps:F1} µs, world step {ph.Physics * 1000 / steps:F1} µs");
        Console.WriteLine($"  per frame: interface and updates {(ph.Input + ph.Update + ph.Coroutines + ph.Late) * 1000 / Frames:F1} µs");
        Console.WriteLine($"  bytes per frame: {(double)bytes / Frames:F1}");
        GameStatics.ResetAll();
    }

    private static void Load(HeadlessHost host)
    {
        GameStatics.ResetAll();
        CarSelection.CarModel = 2;
        LaunchOptions.Autodrive = true;
        host.Load(PracticeScene.Index);
    }
}
