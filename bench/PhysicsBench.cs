using System.Diagnostics;
using System.Numerics;
using VexGT.Platform;

namespace VexGT.Bench;

/// <summary>
/// A 1300 kg box resting on a 20,000-triangle mesh, with four downward ray casts per step from its corners
/// (what a car's wheels do), run through the frame loop. Prints steps per second and bytes allocated per step.
/// </summary>
public sealed class PhysicsBench : IBench
{
    public string Name => "physics";
    public string Description => "rigid body on a 20k-triangle mesh, four ray casts per step, warm: steps/s and bytes/step";

    /// <summary>Casts the four corner rays each physics step, like the wheels of a car.</summary>
    private sealed class CornerRays : Component
    {
        public Rigidbody Body = null!;
        public int Hits;
        private readonly RaycastHit[] buffer = new RaycastHit[8];
        private static readonly Vector3[] corners = [new(-0.8f, 0, 1.3f), new(0.8f, 0, 1.3f), new(-0.8f, 0, -1.3f), new(0.8f, 0, -1.3f)];

        public override void FixedUpdate()
        {
            var down = -Transform.Up;
            for (int i = 0; i < corners.Length; i++)
            {
                var origin = Transform.TransformPoint(corners[i]);
                int n = Physics.RaycastNonAlloc(origin, down, buffer, 2f);
                if (n > 0 && Physics.Raycast(origin, down, out var hit, 2f))
                {
                    Hits++;
                    // The same per-step body calls a wheel makes.
                    var v = Body.GetPointVelocity(hit.Point);
                    Body.AddForceAtPosition(-v * 10f, origin);
                }
            }
        }
    }

    /// <summary>Wall time of warm-up stepping before the timed run: long enough for tiered compilation to finish.</summary>
    private const double WarmupSeconds = 2.0;

    public void Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 3.0;
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        host.Engine.MaxStepsPerFrame = 1;

        const int Cells = 100; // 100 × 100 quads = 20,000 triangles, 1 m each
        var ground = new GameObject("Track") { Tag = "Track", Layer = LayerMask.NameToLayer("Track") };
        var mesh = ground.AddComponent<MeshCollider>();
        var (v, t) = Grid(Cells, 1f);
        mesh.SetMesh(v, t);

        var car = new GameObject("Car") { Tag = "Car", Layer = LayerMask.NameToLayer("Car") };
        car.Transform.Position = new Vector3(0.3f, 0.6f, 0.2f);
        car.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 1f, 4.4f));
        var rb = car.AddComponent<Rigidbody>(r => { r.Mass = 1300f; r.CenterOfMass = new Vector3(0, -0.2f, 0); });
        var rays = car.AddComponent<CornerRays>(c => c.Body = rb);

        // Warm-up: settle the box, fill pools, let the JIT finish.
        host.RunSeconds(3f);
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < WarmupSeconds) host.Step(50);
        long warmSteps = Time.PhysicsSteps;

        host.Engine.MeasurePhases = true;
        host.Engine.Phases.Clear();
        long steps0 = Time.PhysicsSteps;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        sw.Restart();
        while (sw.Elapsed.TotalSeconds < seconds) host.Step(100);
        double elapsed = sw.Elapsed.TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        long steps = Time.PhysicsSteps - steps0;

        Console.WriteLine($"physics (steady state, after {warmSteps} warm-up steps over {WarmupSeconds:F0} s of wall time): {mesh.TriangleCount} triangles, body at y = {rb.Position.Y:F3} m, {rays.Hits} ray hits");
        Console.WriteLine($"  steps per second : {steps / elapsed:F0} ({steps} steps in {elapsed:F2} s, each with 4+4 ray casts)");
        var ph = host.Engine.Phases;
        Console.WriteLine($"  per step         : fixed updates (ray casts) {ph.Fixed * 1000 / steps:F1} µs, world step {ph.Physics * 1000 / steps:F1} µs");
        Console.WriteLine($"  bytes per step   : {(double)bytes / steps:F2} ({bytes} bytes, {GC.CollectionCount(0) - gc0} gen-0 collections)");
    }

    private static (Vector3[] Vertices, int[] Triangles) Grid(int n, float cell)
    {
        var v = new Vector3[(n + 1) * (n + 1)];
        float half = n * cell / 2;
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++) v[z * (n + 1) + x] = new Vector3(x * cell - half, 0, z * cell - half);
        var t = new int[n * n * 6];
        int k = 0;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + n + 1, c = a + 1, d = b + 1;
                t[k++] = a; t[k++] = b; t[k++] = c; t[k++] = c; t[k++] = b; t[k++] = d;
            }
        return (v, t);
    }
}
