using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using VexGT.Game.Scenes;
using VexGT.Platform;

namespace VexGT.Bench;

/// <summary>
/// N autopiloted cars spread round the circuit, contacts on, headless at the game's 60 fps frame clock: the cost
/// of one car's physics step, split into car components, world step and everything else, measured in steady
/// state after a warm-up. With <c>--drivers computer</c> the cars are computer drivers racing from the grid of the
/// race lanes scene instead (its network, brake zones, race manager and sensors), over laps enough that the race
/// never ends while measured.
/// </summary>
public sealed class RaceBench : IBench
{
    public string Name => "race";
    public string Description => "--cars N [--drivers autopilot|computer] [--threads N] [--seconds S] [--report PATH] [--warmup S]: N cars, µs per car-step, real-time factor, bytes per step";

    // Run before measuring: long enough in game time that every car has been round once (the first pass over the
    // lap line and the first slide fill the per-car records and pools for good), and in wall time that the code
    // is compiled at its final tier (which the runtime does in the background once calls have settled).
    private const float WarmupWallSeconds = 1.5f, WarmupMaxSeconds = 600f;

    public void Run(string[] args)
    {
        var process = Stopwatch.StartNew();
        int cars = 20;
        double seconds = 60;
        string? report = null;
        float warmup = 80f;
        bool computer = false;
        int threads = 1;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--cars": cars = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--report": report = Next(); break;
                case "--threads": threads = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--drivers":
                    computer = Next() switch
                    {
                        "computer" => true,
                        "autopilot" => false,
                        var other => throw new ArgumentException($"--drivers is autopilot or computer, not {other}."),
                    };
                    break;
                // 0 for a whole-process figure: the run is then only the asked seconds, start-up and compilation included.
                case "--warmup": warmup = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (cars < 1 || !(seconds > 0)) throw new ArgumentException("--cars must be at least 1 and --seconds above 0.");

        using var host = new HeadlessHost();
        // As a headless run of the game: nothing is presented.
        host.Engine.Presenting = false;
        host.Engine.StepThreads = threads;
        if (computer)
        {
            // Enough laps that no car finishes in the warm-up and measured time together.
            int laps = (int)((Math.Max(warmup, WarmupMaxSeconds) + seconds) / 60f) + 2;
            SceneManager.Register(RaceLanesScene.SceneIndex, RaceLanesScene.SceneName, s => RaceLanesScene.Build(s, cars, laps));
            host.Load(RaceLanesScene.SceneIndex);
        }
        else
        {
            AutopilotField.Register(cars);
            host.Load(AutopilotField.SceneIndex);
        }
        double loadSeconds = process.Elapsed.TotalSeconds;
        var warm = Stopwatch.StartNew();
        float warmed = 0f;
        while (warmup > 0f && (warmed < warmup || (warm.Elapsed.TotalSeconds < WarmupWallSeconds && warmed < WarmupMaxSeconds)))
        {
            host.RunSeconds(1f);
            warmed += 1f;
        }

        host.Engine.MeasurePhases = true;
        host.Engine.Phases.Clear();
        long steps0 = Time.PhysicsSteps;
        GC.Collect();
        // With step workers their allocations count too.
        long Allocated() => threads > 1 ? GC.GetTotalAllocatedBytes(precise: true) : GC.GetAllocatedBytesForCurrentThread();
        long bytes0 = Allocated();

        var sw = Stopwatch.StartNew();
        host.RunSeconds((float)seconds);
        sw.Stop();
        long bytes = Allocated() - bytes0;

        long steps = Time.PhysicsSteps - steps0;
        var ph = host.Engine.Phases;

        double carSteps = (double)steps * cars;
        double wallMs = sw.Elapsed.TotalMilliseconds;
        double usCar = ph.Fixed * 1000 / carSteps, usWorld = ph.Physics * 1000 / carSteps;
        double usTotal = wallMs * 1000 / carSteps;
        double usRest = usTotal - usCar - usWorld;
        double simSeconds = steps * Time.FixedDeltaTime;
        double rtf = simSeconds / sw.Elapsed.TotalSeconds;
        double bytesPerStep = (double)bytes / steps;
        double peakMb = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        int moving = host.Scene.FindObjectsOfType<Rigidbody>().Count(b => b.Velocity.Length() > 10f);

        Console.WriteLine($"race: {cars} {(computer ? "computer-driven" : "autopiloted")} cars on {threads} step thread{(threads == 1 ? "" : "s")}, {steps} physics steps ({simSeconds:F0} s of game time) after {warmed:F0} s ({warm.Elapsed.TotalSeconds:F2} s wall) of warm-up; loaded in {loadSeconds:F2} s");
        Console.WriteLine($"  µs per car-step: {usTotal:F2} (car components {usCar:F2}, world step {usWorld:F2}, the rest {usRest:F2})");
        Console.WriteLine($"  real-time factor: {rtf:F0}x   bytes per step: {bytesPerStep:F1}   peak memory: {peakMb:F0} MB");
        Console.WriteLine($"  wall: {sw.Elapsed.TotalSeconds:F2} s measured, {process.Elapsed.TotalSeconds:F2} s in the bench; cars above 10 m/s at the end: {moving}/{cars}");
        if (report != null)
        {
            var json = JsonSerializer.Serialize(new
            {
                cars,
                drivers = computer ? "computer" : "autopilot",
                threads,
                usPerCarStep = usTotal,
                usCarComponents = usCar,
                usWorldStep = usWorld,
                usRest,
                realTimeFactor = rtf,
                bytesPerStep,
                peakMemoryMB = peakMb,
                wallSeconds = sw.Elapsed.TotalSeconds,
                simSeconds,
                benchSeconds = process.Elapsed.TotalSeconds,
            }, new JsonSerializerOptions { WriteIndented = true });
            File.WriteAllText(report, json);
        }
    }
}
