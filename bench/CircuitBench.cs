using System.Diagnostics;
using VexGT.Game;
using VexGT.Platform;

namespace VexGT.Bench;

/// <summary>The practice circuit with one autopiloted car: physics world step cost and bytes per frame.</summary>
public sealed class CircuitBench : IBench
{
    public string Name => "circuit";
    public string Description => "practice circuit, one car on autopilot: world step and car components µs per step, bytes per frame";

    public void Run(string[] args)
    {
        Vex_MenuCarSelection.CarModel = 2;
        LaunchOptions.Autodrive = true;
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
        host.Step(600); // rolling start, JIT warm-up
        host.Engine.MeasurePhases = true;
        host.Engine.Phases.Clear();
        long steps0 = Time.physicsSteps;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(3000);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        long steps = Time.physicsSteps - steps0;
        var ph = host.Engine.Phases;
        Console.WriteLine($"circuit: {steps} physics steps over {sw.Elapsed.TotalSeconds:F2} s of frames");
        Console.WriteLine($"  per step : car components {ph.Fixed * 1000 / steps:F1} µs, world step {ph.Physics * 1000 / steps:F1} µs");
        Console.WriteLine($"  bytes per frame: {(double)bytes / 3000:F1}");
        GameStatics.ResetAll();
    }
}
