using System.Diagnostics;
using System.Net;
using VexGT.Game.Online;
using VexGT.Game.Session;
using VexGT.Online.Protocol;
using VexGT.Online.Race;
using VexGT.Online.Tickets;
using VexGT.Platform;

namespace VexGT.RaceHost.Tests.Online;

/// <summary>
/// One room on a race host in this process, raced in real time by autodriven headless clients on threads of their
/// own (each with its engine and session), straight to the host or through the lossy relay, with signed tickets as
/// the account service would give them. The eight-client race tests assert on what it returns; <c>bench online</c>
/// measures it.
/// </summary>
internal static class RoomRaceRig
{
    private const string HostId = "rig-host";

    /// <summary>What one client came away with, or what it threw.</summary>
    public sealed record ClientRun(OnlineOutcome Outcome, string? Fault);

    /// <summary>The host's table (null if its race never finished), every client's run and the host's counters.</summary>
    public sealed record Result(IReadOnlyList<ResultRow>? HostTable, ClientRun[] Clients, HostCounters Counters);

    /// <param name="roundTripMs">0 races straight to the host; above, through the relay with this round trip.</param>
    /// <param name="snapshotsPerSecond">The host's snapshot rate; null keeps its default.</param>
    public static Result Run(RoomSetup room, int clients, double roundTripMs = 0, double jitterMs = 0, double loss = 0,
        int relaySeed = 26, int? snapshotsPerSecond = null, double giveUpSeconds = 600)
    {
        using var key = TicketKeys.Create();
        var signer = new TicketSigner(key);
        IReadOnlyList<ResultRow>? hostTable = null;
        var timings = new RoomTimings { ReadySeconds = 1 };
        if (snapshotsPerSecond is int rate) timings = timings with { SnapshotsPerSecond = rate };
        using var host = new RaceHostServer(new HostOptions { HostId = HostId, Port = 0, Timings = timings }, new TicketVerifier(key));
        host.RaceFinished += (_, rows) => hostTable = rows;
        var hostEnd = new IPEndPoint(IPAddress.Loopback, host.Port);
        using var relay = roundTripMs > 0 ? new LossyProxy(hostEnd, roundTripMs, jitterMs, loss, relaySeed) : null;
        var target = relay != null ? new IPEndPoint(IPAddress.Loopback, relay.Port) : hostEnd;
        var runs = new ClientRun[clients];
        var threads = Enumerable.Range(0, clients).Select(i => new Thread(() =>
        {
            try
            {
                string ticket = signer.Sign(new JoinTicket(room.Code, HostId, 100 + i, $"Driver {i + 1}",
                    DateTimeOffset.UtcNow.AddMinutes(10).ToUnixTimeSeconds(), TicketSigner.NewNonce(), room.Track, room.Laps, room.Bots, i == 0));
                GameSession.Reset();
                using var client = new HeadlessHost(seed: i + 1);
                client.Engine.Presenting = false;
                using var connection = RaceConnection.Open(target, ticket);
                var clock = Stopwatch.StartNew();
                var outcome = HeadlessOnlineClient.Run(client, connection,
                    new OnlineClientOptions { Autodrive = true, Car = 1 + i % 3, ReadyAtSeats = clients, GiveUpSeconds = giveUpSeconds },
                    () => clock.Elapsed.TotalSeconds);
                runs[i] = new ClientRun(outcome, null);
            }
            catch (Exception e) { runs[i] = new ClientRun(new OnlineOutcome(null, null, null, ConnectionPhase.Closed), e.ToString()); }
        }, 64 << 20) { IsBackground = true }).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads)
            if (!t.Join(TimeSpan.FromSeconds(giveUpSeconds + 120))) throw new TimeoutException("a client of the room race hung");
        return new Result(hostTable, runs, host.Counters);
    }
}
