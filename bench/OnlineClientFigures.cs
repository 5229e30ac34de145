using System.Diagnostics;
using System.Globalization;
using System.Net;
using VexGT.Game.Online;
using VexGT.Game.Session;
using VexGT.Online.Protocol;
using VexGT.Online.Race;
using VexGT.Online.Tickets;
using VexGT.Platform;
using VexGT.Bench.Online;
using VexGT.RaceHost.Tests.Online;

namespace VexGT.Bench;

/// <summary>
/// The client's side of <c>bench online</c>: eight headless autodriven clients race on a host in this process in
/// real time, at 30 snapshots a second, over loopback and through a relay with a round trip, jitter and loss.
/// Prints each client's bandwidth down and up during the race (the transport's bytes, and with 28 bytes of UDP and
/// IP header per datagram) and the own car's prediction error: its drawn position against the host's at the same
/// step, pooled over all clients, median and 99th percentile.
/// </summary>
public sealed partial class OnlineBench
{
    private const int UdpIpHeader = 28;

    partial void RunClientFigures(string[] args)
    {
        int clients = 8, laps = 1, runs = 1, rate = 30;
        double rtt = 100, jitter = 20, loss = 0.02;
        string track = "tessel_park";
        double speed = 1;
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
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
                case "--speed": speed = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--only": only = Next(); break;
            }
        }
        Console.WriteLine($"online client figures: {clients} clients, {laps} lap(s) of {track}, {rate} snapshots/s, relay {rtt} ms round trip, {jitter} ms jitter, {loss:P0} loss; load {File.ReadAllText("/proc/loadavg").Trim()}");
        foreach (var (name, r, j, l) in new[] { ("loopback", 0.0, 0.0, 0.0), ("relay", rtt, jitter, loss) })
        {
            if (only != null && only != name) continue;
            var down = new List<double>();
            var up = new List<double>();
            var downWire = new List<double>();
            var upWire = new List<double>();
            var errors = new List<float>();
            int corrections = 0, refused = 0;
            for (int run = 0; run < runs; run++)
            {
                var outcomes = Race(clients, new RoomSetup("BENCH1", track, laps, Bots: false), rate, r, j, l, seed: run + 1, speed);
                foreach (var o in outcomes)
                {
                    var race = o.Race ?? throw new InvalidOperationException($"a client did not race: {o.CloseReason}");
                    var t = race.Traffic;
                    down.Add(t.BytesIn / t.Seconds / 1024);
                    up.Add(t.BytesOut / t.Seconds / 1024);
                    downWire.Add((t.BytesIn + t.PacketsIn * UdpIpHeader) / t.Seconds / 1024);
                    upWire.Add((t.BytesOut + t.PacketsOut * UdpIpHeader) / t.Seconds / 1024);
                    errors.AddRange(race.Reconciler.Errors);
                    corrections += race.Reconciler.Corrections;
                    refused += race.Connection.SnapshotsRefused;
                }
            }
            errors.Sort();
            Console.WriteLine($"  {name,-8} down {Median(down):F2} KB/s ({Median(downWire):F2} with UDP/IP headers), up {Median(up):F2} KB/s ({Median(upWire):F2}); " +
                $"prediction error median {Pick(errors, 0.5) * 100:F2} cm, p99 {Pick(errors, 0.99) * 100:F2} cm over {errors.Count} snapshots; " +
                $"{corrections} corrections, {refused} snapshots refused; load {File.ReadAllText("/proc/loadavg").Trim()}");
        }
    }

    private static double Median(List<double> v) { v.Sort(); return v.Count == 0 ? double.NaN : v[v.Count / 2]; }
    private static float Pick(List<float> sorted, double q) => sorted.Count == 0 ? float.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];

    private static List<OnlineOutcome> Race(int clients, RoomSetup room, int rate, double rtt, double jitter, double loss, int seed, double speed)
    {
        using var key = TicketKeys.Create();
        var signer = new TicketSigner(key);
        using var host = new StandInHost(room, clients, new TicketVerifier(key), speed, seed: seed, snapshotsPerSecond: rate);
        var hostEnd = new IPEndPoint(IPAddress.Loopback, host.Port);
        using var proxy = rtt > 0 ? new LossyProxy(hostEnd, rtt / speed, jitter / speed, loss, seed) : null;
        var target = proxy != null ? new IPEndPoint(IPAddress.Loopback, proxy.Port) : hostEnd;
        var outcomes = new OnlineOutcome[clients];
        var threads = Enumerable.Range(0, clients).Select(i => new Thread(() =>
        {
            string ticket = signer.Sign(new JoinTicket(room.Code, "bench", 100 + i, $"Driver {i + 1}",
                DateTimeOffset.UtcNow.AddMinutes(10).ToUnixTimeSeconds(), TicketSigner.NewNonce(), room.Track, room.Laps, room.Bots, i == 0));
            GameSession.Reset();
            using var client = new HeadlessHost(seed: i + 1);
            client.Engine.Presenting = false;
            using var connection = RaceConnection.Open(target, ticket);
            var clock = Stopwatch.StartNew();
            outcomes[i] = HeadlessOnlineClient.Run(client, connection, new OnlineClientOptions { Car = 1 + i % 3, Speed = speed }, () => clock.Elapsed.TotalSeconds);
        }, 64 << 20)).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        return outcomes.ToList();
    }
}
