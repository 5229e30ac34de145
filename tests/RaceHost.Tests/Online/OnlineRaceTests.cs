using System.Diagnostics;
using System.Net;
using VexGT.Game.Online;
using VexGT.Game.Session;
using VexGT.Online.Protocol;
using VexGT.Online.Race;
using VexGT.Online.Tickets;
using VexGT.Platform;
using Xunit.Abstractions;

namespace VexGT.RaceHost.Tests.Online;

/// <summary>
/// Eight headless clients race two laps on a host in this process, over loopback and through a lossy relay: every
/// car finishes and every client's final table is the host's. Host and clients run at <see cref="Speed"/> times
/// real time alike, so the race takes half its length.
/// </summary>
public class OnlineRaceTests(ITestOutputHelper output)
{
    private const int Players = 8;
    private const double Speed = 2;
    private static readonly RoomSetup Room = new("LOOP01", "tessel_park", 2, Bots: false);

    private sealed record ClientRun(OnlineOutcome Outcome, string? Fault);


    private (IReadOnlyList<ResultRow>? Host, ClientRun[] Clients, bool PlayersDrove) RunRace(double roundTripMs, double jitterMs, double loss)
    {
        using var key = TicketKeys.Create();
        var signer = new TicketSigner(key);
        using var host = new StandInHost(Room, Players, new TicketVerifier(key), Speed, seed: 5);
        var hostEnd = new IPEndPoint(IPAddress.Loopback, host.Port);
        using var proxy = roundTripMs > 0 ? new LossyProxy(hostEnd, roundTripMs / Speed, jitterMs / Speed, loss) : null;
        var target = proxy != null ? new IPEndPoint(IPAddress.Loopback, proxy.Port) : hostEnd;
        var runs = new ClientRun[Players];
        var threads = Enumerable.Range(0, Players).Select(i => new Thread(() =>
        {
            try
            {
                string ticket = signer.Sign(new JoinTicket(Room.Code, "test-host", 100 + i, $"Driver {i + 1}",
                    DateTimeOffset.UtcNow.AddMinutes(10).ToUnixTimeSeconds(), TicketSigner.NewNonce(), Room.Track, Room.Laps, Room.Bots, i == 0));
                GameSession.Reset();
                using var client = new HeadlessHost(seed: i + 1, frameSeconds: 1f / 60f);
                client.Engine.Presenting = false;
                using var connection = RaceConnection.Open(target, ticket);
                var clock = Stopwatch.StartNew();
                var outcome = HeadlessOnlineClient.Run(client, connection, new OnlineClientOptions { Autodrive = true, Car = 1 + i % 3, Speed = Speed, GiveUpSeconds = 400 },
                    () => clock.Elapsed.TotalSeconds);
                runs[i] = new ClientRun(outcome, null);
            }
            catch (Exception e) { runs[i] = new ClientRun(new OnlineOutcome(null, null, null, ConnectionPhase.Closed), e.ToString()); }
        }, 64 << 20) { IsBackground = true }).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(8)), "a client hung");
        Assert.Null(host.Fault);
        output.WriteLine(host.SeatFigures);
        foreach (var (r, i) in runs.Select((r, i) => (r, i)))
        {
            var race = r.Outcome.Race;
            var e = race?.Reconciler.Errors.Order().ToArray() ?? [];
            output.WriteLine($"client {i}: {r.Outcome.Phase} {r.Outcome.CloseReason}; steps {race?.LocalStep}, snapshots {race?.SnapshotsSeen}, " +
                $"corrections {race?.Reconciler.Corrections}, recoveries {race?.Recoveries}, error median {(e.Length > 0 ? e[e.Length / 2] : float.NaN):F4} p99 {(e.Length > 0 ? e[e.Length * 99 / 100] : float.NaN):F4} m; {r.Fault}");
        }
        if (host.Results != null) foreach (var row in host.Results) output.WriteLine(row.ToString());
        return (host.Results, runs, host.PlayersDrove);
    }

    private static object Row(ResultRow r) => (r.Slot, r.PlayerId, r.Name, r.Place, r.Finished, r.Retired, r.Laps, r.TotalSeconds, r.BestLapSeconds);

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(100, 20, 0.02)]
    public void Eight_clients_race_two_laps_all_finish_and_each_holds_the_hosts_table(double roundTripMs, double jitterMs, double loss)
    {
        var (hostTable, clients, playersDrove) = RunRace(roundTripMs, jitterMs, loss);
        Assert.All(clients, c => Assert.Null(c.Fault));
        Assert.NotNull(hostTable);
        Assert.Equal(Players, hostTable!.Count);
        Assert.All(hostTable, r => Assert.True(r.Finished, $"{r.Name} did not finish"));
        Assert.All(hostTable, r => Assert.Equal(Room.Laps, r.Laps));
        Assert.True(playersDrove, "a player's car was handed to the computer");
        foreach (var c in clients)
        {
            Assert.NotNull(c.Outcome.Results);
            Assert.Equal(hostTable.Select(Row), c.Outcome.Results!.Select(Row));
            // The own car was predicted: its drawn place was where the host had it, near enough to race.
            var errors = c.Outcome.Race!.Reconciler.Errors.Order().ToArray();
            Assert.NotEmpty(errors);
            Assert.True(errors[errors.Length / 2] < 0.25f, $"median prediction error {errors[errors.Length / 2]:F3} m");
        }
    }
}
