using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VexGT.Game.Tracks;
using VexGT.Online.Protocol;
using VexGT.Online.Race;
using VexGT.Online.Tickets;
using VexGT.RaceHost;

namespace VexGT.Bench;

/// <summary>
/// The race host's figures: what one 8-car room costs per physics step (warm, one room alone on a thread), and how
/// many 8-car rooms one host process keeps at real time with its threads held to a set of cores. Each room is a real
/// <see cref="Room"/>: a player seated, the race started, the player gone so the computer drives all eight cars.
/// </summary>
public sealed partial class OnlineBench
{
    partial void RunHostFigures(string[] args)
    {
        int runs = 3, steps = 3000, cores = 8, seconds = 20, rate = new RoomTimings().SnapshotsPerSecond;
        int[] counts = [25, 50, 75, 100];
        bool host = true;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--host-runs": runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--host-steps": steps = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--cores": cores = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--rooms": counts = Next().Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--room-seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--no-host": host = false; break;
                case "--rate": rate = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            }
        }
        if (!host) return;
        Console.WriteLine($"race host, {Environment.ProcessorCount} cores, load {Load()}");
        StepCost(runs, steps, rate);
        RealTimeRooms(counts, cores, seconds, rate);
    }

    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "n/a";

    /// <summary>
    /// One room's race stepped as fast as it goes, after a warm-up, with its snapshots written for eight players at
    /// the host's rate (each a delta against the one before): wall time and allocation per step, and the snapshots' share.
    /// </summary>
    private static void StepCost(int runs, int steps, int rate)
    {
        var costs = new List<double>();
        var bytes = new List<double>();
        var encoding = new List<double>();
        var clock = new SnapshotClock(rate);
        for (int r = 0; r < runs; r++)
        {
            double us = 0, allocated = 0, snapshotUs = 0;
            var t = new Thread(() =>
            {
                using var race = new RoomRace(new RoomSetup("BENCH" + r, TrackCatalog.DefaultKey, 10, Bots: true), [], 7 + r);
                // Through the countdown and the start, and far enough for the code to be compiled at full speed.
                while (race.Step < 1500) race.StepOnce();
                var states = new CarState[race.Cars];
                var codec = new SnapshotCodec(new PositionBounds(race.BoundsMin, race.BoundsMax));
                var packet = new byte[Wire.MaxMessageBytes];
                uint previous = Wire.NoStep;
                long snapshotTicks = 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int k = 0; k < steps; k++)
                {
                    race.StepOnce();
                    if (!clock.Due(race.Step)) continue;
                    long t0 = Stopwatch.GetTimestamp();
                    race.ReadStates(states);
                    codec.Record(race.Step, states);
                    for (int player = 0; player < 8; player++) codec.Write(race.Step, previous, race.Step, packet);
                    previous = race.Step;
                    snapshotTicks += Stopwatch.GetTimestamp() - t0;
                }
                us = sw.Elapsed.TotalMicroseconds / steps;
                snapshotUs = snapshotTicks * 1e6 / Stopwatch.Frequency / steps;
                allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)steps;
            }, 16 << 20);
            t.Start();
            t.Join();
            costs.Add(us);
            bytes.Add(allocated);
            encoding.Add(snapshotUs);
            Console.WriteLine($"  run {r + 1}: {us:F1} µs per room-step (8 cars), of which {snapshotUs:F1} µs the snapshots for 8 players; {allocated:F1} B allocated per step; load {Load()}");
        }
        costs.Sort();
        bytes.Sort();
        encoding.Sort();
        double median = costs[costs.Count / 2];
        // A room alone has its working set in the caches; among many rooms a step costs more (see the processor time below).
        Console.WriteLine($"host cost per 8-car room per physics step, one room alone: median {median:F1} µs ({median / 8:F2} µs per car), " +
            $"of which {encoding[encoding.Count / 2]:F1} µs the snapshots ({rate}/s for 8 players); {bytes[bytes.Count / 2]:F1} B/step; load {Load()}");
    }

    /// <summary>
    /// N rooms racing at once on their own threads, the process held to <paramref name="cores"/> cores: a room keeps
    /// real time when it ran its 50 steps a second over the measured window and hardly ever began a step late.
    /// </summary>
    private static void RealTimeRooms(int[] counts, int cores, int seconds, int rate)
    {
        var self = Process.GetCurrentProcess();
        nint before = 0;
        if (OperatingSystem.IsLinux())
        {
            before = self.ProcessorAffinity;
            self.ProcessorAffinity = (nint)((1L << Math.Min(cores, Environment.ProcessorCount)) - 1);
        }
        try
        {
            foreach (int n in counts)
            {
                var (kept, worstRate, late, mb, cpu) = Rooms(n, seconds, rate);
                Console.WriteLine($"  {n} rooms on {cores} cores: {kept} of {n} kept real time; slowest room {worstRate:F3}× real time; " +
                    $"{late:P2} of steps began late; processor time {cpu:F0} µs per room-step; {mb:F0} MB; load {Load()}");
                if (kept < n) break;
            }
        }
        finally
        {
            if (OperatingSystem.IsLinux()) self.ProcessorAffinity = before;
        }
    }

    private sealed class Away : IPlayerLink
    {
        public void SendLobby(RoomLobby lobby) { }
        public void SendStart(RaceStart start, int yourSlot, Vector3 boundsMin, Vector3 boundsMax) { }
        public void SendSnapshot(uint step, ReadOnlySpan<CarState> cars) { }
        public void SendNotice(in RoomNotice notice) { }
        public void SendResults(uint step, IReadOnlyList<ResultRow> rows) { }
        public void Close(RoomCloseReason reason) { }
    }

    /// <returns>Also the process's processor time per room-step over the window: the cost of a room among many, caches shared.</returns>
    private static (int Kept, double WorstRate, double Late, double Megabytes, double CpuMicroseconds) Rooms(int n, int seconds, int rate)
    {
        var counters = new HostCounters();
        var timings = new RoomTimings { GraceSeconds = 3600, SnapshotsPerSecond = rate };
        var rooms = new List<Room>();
        var links = new List<Away>();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var setup = new RoomSetup($"B{i:D4}", TrackCatalog.DefaultKey, 10, Bots: true);
                var room = new Room(setup, timings, counters);
                var link = new Away();
                room.Admit(new JoinTicket(setup.Code, "bench", i + 1, "P", DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 600, TicketSigner.NewNonce(),
                    setup.Track, setup.Laps, true, true), link);
                room.StartRace(link);
                rooms.Add(room);
                links.Add(link);
            }
            // Once its race is built, each room's player goes: the computer drives all eight cars.
            var until = DateTime.UtcNow.AddMinutes(10);
            while (rooms.Any(r => r.Phase != RoomPhase.Racing) && DateTime.UtcNow < until) Thread.Sleep(100);
            for (int i = 0; i < n; i++) rooms[i].Left(links[i]);
            // Every room past its countdown and warm-up before the window opens.
            while (rooms.Any(r => r.StepsRun < 500) && DateTime.UtcNow < until) Thread.Sleep(100);
            if (rooms.Any(r => r.StepsRun < 500)) throw new InvalidOperationException($"{rooms.Count(r => r.StepsRun < 500)} rooms never got going");
            var startSteps = rooms.Select(r => r.Figures.Steps).ToArray();
            var startLate = rooms.Select(r => r.Figures.LateSteps).ToArray();
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            Thread.Sleep(seconds * 1000);
            double elapsed = sw.Elapsed.TotalSeconds;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
            int kept = 0;
            double worst = double.MaxValue;
            long steps = 0, late = 0;
            for (int i = 0; i < n; i++)
            {
                long s = rooms[i].Figures.Steps - startSteps[i];
                long l = rooms[i].Figures.LateSteps - startLate[i];
                double pace = s / (elapsed * 50);
                worst = Math.Min(worst, pace);
                steps += s;
                late += l;
                if (pace >= 0.99 && l <= s / 100) kept++;
            }
            double mb = Process.GetCurrentProcess().WorkingSet64 / 1e6;
            return (kept, worst, steps == 0 ? 1 : late / (double)steps, mb, steps == 0 ? 0 : cpu.TotalMicroseconds / steps);
        }
        finally
        {
            foreach (var r in rooms) r.Stop();
            foreach (var r in rooms) r.Dispose();
        }
    }
}
