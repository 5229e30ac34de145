/*
 * Measures what online play costs a client and how well it predicts its own car. RunClientFigures,
 * called from Run in the other half of the class, parses the options and then repeats races under
 * two network settings, first plain loopback and then the relay. Each repeat goes through Race,
 * which runs the room and its clients and turns a failure into an exception. Traffic and clock
 * lead are gathered per client, and prediction errors per run and pooled. Median and Pick reduce
 * them to the printed figures.
 */
using System.Globalization;
using VexGT.Game.Online;
using VexGT.Online.Race;
using VexGT.RaceHost;
using VexGT.RaceHost.Tests.Online;

namespace VexGT.Bench;

/// <summary>
/// The client's side of <c>bench online</c>: eight headless autodriven clients race on the race host in this process
/// (the real one, its rooms and wire) in real time, at 30 snapshots a second, over loopback and through a relay with
/// a round trip, jitter and loss.
/// Prints each client's bandwidth down and up during the race (the transport's bytes, and with 28 bytes of UDP and
/// IP header per datagram) and the own car's prediction error: its drawn position against the host's at the same
/// step, pooled over all clients, median and 99th percentile.
/// </summary>
public sealed partial class OnlineBench
{
    /// <summary>
    /// 20 bytes of IPv4 header and 8 of UDP.
    /// </summary>
    private const int UdpIpHeader = 28;

    partial void RunClientFigures(string[] args)
    {
        int clients = 8, laps = 1, runs = 3, rate = new RoomTimings().SnapshotsPerSecond;
        double rtt = 100, jitter = 20, loss = 0.02;
        string track = "tessel_park";
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop does not read it as an option. When nothing
            // follows, i has not moved and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            // Unknown options are passed over without an error, because the same arguments also go
            // to RunHostFigures.
            switch (args[i])
            {
                case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--laps": laps = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--runs": runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--rate": rate = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--rtt": rtt = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--jitter": jitter = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--loss": loss = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--track": track = Next(); break;
                case "--only": only = Next(); break;
            }
        }
        Console.WriteLine($"online client figures: {clients} clients on the race host, {laps} lap(s) of {track}, {rate} snapshots/s, {runs} run(s); " +
            $"relay {rtt} ms round trip, {jitter} ms jitter, {loss:P0} loss; load {Load()}");
        // Loopback has zero delay, jitter and loss whatever the options say; they shape the relay
        // setting alone.
        foreach (var (name, r, j, l) in new[] { ("loopback", 0.0, 0.0, 0.0), ("relay", rtt, jitter, loss) })
        {
            if (only != null && only != name) continue;
            var down = new List<double>();
            var up = new List<double>();
            var downWire = new List<double>();
            var upWire = new List<double>();
            var lead = new List<double>();
            var medians = new List<double>();
            var p99s = new List<double>();
            var errors = new List<float>();
            int corrections = 0, refused = 0, putBacks = 0;
            long late = 0, without = 0, steps = 0;
            for (int run = 0; run < runs; run++)
            {
                // The seed follows the run number, so the runs differ from one another while
                // loopback and relay use the same seeds. Without bots the field is the clients
                // alone.
                var (outcomes, counters) = Race(clients, new RoomSetup($"BENCH{run}", track, laps, Bots: false), rate, r, j, l, seed: run + 1);
                var runErrors = new List<float>();
                int runPutBacks = 0;
                foreach (var o in outcomes)
                {
                    // A client that never raced ends the whole bench, rather than leaving medians
                    // over fewer clients than the heading states.
                    var race = o.Race ?? throw new InvalidOperationException($"a client did not race: {o.CloseReason}");
                    var t = race.Traffic;
                    down.Add(t.BytesIn / t.Seconds / 1024);
                    up.Add(t.BytesOut / t.Seconds / 1024);
                    // Headers count per datagram, so many small packets cost more than the bytes
                    // suggest: 100,000 bytes in 1,000 packets over 50 s is 1.95 KB/s, and 2.5 KB/s
                    // with headers.
                    downWire.Add((t.BytesIn + t.PacketsIn * UdpIpHeader) / t.Seconds / 1024);
                    upWire.Add((t.BytesOut + t.PacketsOut * UdpIpHeader) / t.Seconds / 1024);
                    lead.Add(race.Clock.LeadSteps);
                    runErrors.AddRange(race.Reconciler.Errors);
                    corrections += race.Reconciler.Corrections;
                    refused += race.Connection.SnapshotsRefused;
                    runPutBacks += race.Recoveries;
                    steps += race.LocalStep;
                }
                // Pick reads by index and needs ascending order.
                runErrors.Sort();
                medians.Add(Pick(runErrors, 0.5));
                p99s.Add(Pick(runErrors, 0.99));
                errors.AddRange(runErrors);
                putBacks += runPutBacks;
                late += counters.Late;
                without += counters.StepsWithoutControls;
                Console.WriteLine($"    {name} run {run + 1}: prediction error median {Pick(runErrors, 0.5) * 100:F2} cm, p99 {Pick(runErrors, 0.99) * 100:F2} cm; {runPutBacks} put back (a car stuck after a crash: " +
                    $"its errors until the host's new place arrives are metres); host: {counters.Late} controls late, {counters.StepsWithoutControls} steps without controls; load {Load()}");
            }
            // Each run was sorted by itself, but the joined list is not in order, so it is sorted
            // again before Pick.
            errors.Sort();
            // Two views of the error: the median of the runs' figures keeps one bad run from
            // deciding the result, while the pooled figures let each snapshot weigh the same.
            // Errors are in metres, hence the factor of 100.
            Console.WriteLine($"  {name,-8} per client (median of {down.Count} over {runs} run(s)): down {Median(down):F2} KB/s ({Median(downWire):F2} with UDP/IP headers), " +
                $"up {Median(up):F2} KB/s ({Median(upWire):F2}); prediction error median {Median(medians) * 100:F2} cm, p99 {Median(p99s) * 100:F2} cm " +
                $"(medians of the runs; pooled {Pick(errors, 0.5) * 100:F2} / {Pick(errors, 0.99) * 100:F2} cm over {errors.Count} snapshots); " +
                $"lead {Median(lead):F1} steps; {corrections} corrections, {putBacks} put back, {refused} snapshots refused; " +
                $"host: {late} controls late, {without} steps without controls of {steps} client steps; load {Load()}");
        }
    }

    /// <summary>
    /// Sorts the caller's list in place, so its order by client is lost. With an even count it
    /// takes the upper middle value: 1, 2, 3, 4 gives 3. An empty list gives NaN.
    /// </summary>
    private static double Median(List<double> v) { v.Sort(); return v.Count == 0 ? double.NaN : v[v.Count / 2]; }
    /// <summary>
    /// The list must already be sorted. For 250 errors, 0.99 gives 247.5, cut to index 247; the cap
    /// keeps a q of 1 inside the list.
    /// </summary>
    private static float Pick(List<float> sorted, double q) => sorted.Count == 0 ? float.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];

    /// <summary>One room on the race host in this process, its clients on threads of their own, to the host's results.</summary>
    private static (List<OnlineOutcome> Outcomes, HostCounters Counters) Race(int clients, RoomSetup room, int rate, double rtt, double jitter, double loss, int seed)
    {
        // Gives up after 1800 s. The seed goes to the relay.
        var (table, runs, counters) = RoomRaceRig.Run(room, clients, rtt, jitter, loss, relaySeed: seed, snapshotsPerSecond: rate, giveUpSeconds: 1800);
        // Client faults are tested before the missing table, so when both occur the error names
        // the client's failure.
        if (runs.FirstOrDefault(r => r.Fault != null) is { } faulty) throw new InvalidOperationException($"a client failed: {faulty.Fault}");
        if (table == null) throw new InvalidOperationException("the race host's race did not finish");
        return (runs.Select(r => r.Outcome).ToList(), counters);
    }
}
