using System.Diagnostics;
using VexGT.Game.Menus;
using VexGT.Game.Racing.Ghost;
using VexGT.Game.Racing.Replay;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Bench;

/// <summary>
/// Replay and ghost figures while the autopilot drives the practice track headless: bytes the recording holds per
/// minute of driving, bytes allocated per step once warm, and what the ghost costs per frame (its step and the
/// frame's update phases, ghost shown against ghost hidden).
/// </summary>
public sealed class ReplayBench : IBench
{
    public string Name => "replay";
    public string Description => "replay memory per minute of driving, allocation per step, ghost cost per frame (headless)";

    public void Run(string[] args)
    {
        GameStatics.ResetAll();
        CarSelection.CarModel = 2;
        LaunchOptions.Autodrive = true;
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
        var car = GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!;
        var replay = car.GetComponent<ActionReplay>()!;
        var session = car.GetComponent<LapSession>()!;
        var rec = replay.ActionReplayRecords;

        // Until the first timed lap exists, so the ghost has something to drive.
        while (session.SessionBest == null) host.Step();
        Console.WriteLine($"record size {System.Runtime.CompilerServices.Unsafe.SizeOf<ReplayFrame>()} bytes; window {rec.Capacity} records = {rec.Capacity / 3000.0:0} min at 50 Hz, {rec.Capacity * 48 / 1e6:0.0} MB when full");

        // Memory per minute: array held and total allocation over three more minutes of driving.
        long startRecords = rec.Count, startBytes = rec.BytesHeld;
        long alloc0 = GC.GetTotalAllocatedBytes(precise: true);
        long steps0 = Time.PhysicsSteps;
        host.Step(60 * 180);
        long steps = Time.PhysicsSteps - steps0;
        long alloc = GC.GetTotalAllocatedBytes(precise: true) - alloc0;
        double minutes = steps / 3000.0;
        Console.WriteLine($"driven {minutes:0.0} min: {rec.Count - startRecords} records, array {startBytes / 1024} KiB -> {rec.BytesHeld / 1024} KiB");
        Console.WriteLine($"recording memory       {(rec.Count - startRecords) * 48 / minutes / 1024:0} KiB per minute of driving (records kept: 48 B x 3000 per minute)");
        Console.WriteLine($"whole game allocation  {alloc / minutes / 1024:0} KiB per minute ({alloc / (double)steps:0} B per step, laps cut for ghosts and telemetry included)");

        // Steady state of the recorder alone: appending to a recording that has reached its size.
        var full = new ReplayRecording(capacity: 90_000);
        var r = new ReplayFrame { Gas = 50 };
        for (int i = 0; i < 100_000; i++) full.Add(r);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 1_000_000; i++) full.Add(r);
        sw.Stop();
        Console.WriteLine($"full ring add          {GC.GetAllocatedBytesForCurrentThread() - a0} B allocated over 1e6 adds, {sw.Elapsed.TotalMilliseconds * 1e6 / 1e6:0.0} ns per add");

        // Ghost cost: alternate blocks of frames with the ghost playing and hidden.
        var ghost = session.SessionGhost!;
        var best = session.SessionBest!;
        host.Engine.MeasurePhases = true;
        double withGhost = 0, without = 0;
        int blocks = 20, frames = 300;
        for (int b = 0; b < blocks * 2; b++)
        {
            bool on = b % 2 == 0;
            if (on) ghost.Play(best); else ghost.Stop();
            host.Engine.Phases.Clear();
            host.Step(frames);
            var ph = host.Engine.Phases;
            double ms = ph.Fixed + ph.Update + ph.Late;
            if (b >= 4) { if (on) withGhost += ms; else without += ms; }
        }
        int measured = (blocks - 2) * frames;
        Console.WriteLine($"ghost cost per frame   {(withGhost - without) / measured * 1000:0.0} us of game-side work (fixed + update + late: {withGhost / measured:0.000} ms with, {without / measured:0.000} ms without); drawing: see the fps bench");

        // The ghost's own step, timed directly.
        ghost.Play(best);
        var g = Stopwatch.StartNew();
        int n = 0;
        for (; n < 200_000; n++) { if (ghost.Finished) ghost.Play(best); ghost.FixedUpdate(); }
        g.Stop();
        Console.WriteLine($"ghost step alone       {g.Elapsed.TotalMilliseconds * 1e6 / n:0} ns per physics step");
    }
}
