using VexGT.Online.Race;
using Xunit.Abstractions;

namespace VexGT.RaceHost.Tests.Online;

/// <summary>
/// Eight headless clients race two laps on the race host in this process, in real time: every car finishes and
/// every client's final table is the host's. Each client predicts its own car; its error against the host is
/// printed, and bounded loosely (a sanity bound: a car that is not predicted at all is metres off; <c>bench online</c> measures the figure).
/// </summary>
internal static class EightClientRace
{
    public const int Players = 8;

    public static (IReadOnlyList<ResultRow> Host, RoomRaceRig.ClientRun[] Clients) Run(RoomSetup room, double roundTripMs, double jitterMs, double loss, ITestOutputHelper output)
    {
        var (hostTable, runs, counters) = RoomRaceRig.Run(room, Players, roundTripMs, jitterMs, loss);
        output.WriteLine($"host: {counters}");
        for (int i = 0; i < runs.Length; i++)
        {
            var race = runs[i].Outcome.Race;
            var e = race?.Reconciler.Errors.Order().ToArray() ?? [];
            output.WriteLine($"client {i}: {runs[i].Outcome.Phase} {runs[i].Outcome.CloseReason}; steps {race?.LocalStep}, snapshots {race?.SnapshotsSeen}, " +
                $"corrections {race?.Reconciler.Corrections}, put back {race?.Recoveries}, lead {race?.Clock.LeadSteps:F1} steps, " +
                $"error median {(e.Length > 0 ? e[e.Length / 2] : float.NaN):F4} p99 {(e.Length > 0 ? e[e.Length * 99 / 100] : float.NaN):F4} m; {runs[i].Fault}");
        }
        Assert.NotNull(hostTable);
        foreach (var row in hostTable!) output.WriteLine($"{row} laps {string.Join(", ", row.LapTimes)}");
        return (hostTable, runs);
    }

    private static object Row(ResultRow r) => (r.Slot, r.PlayerId, r.Name, r.Place, r.Finished, r.Retired, r.Laps, r.TotalSeconds, r.BestLapSeconds);

    public static void AssertRaced(RoomSetup room, IReadOnlyList<ResultRow> hostTable, RoomRaceRig.ClientRun[] clients, float medianErrorBound)
    {
        Assert.All(clients, c => Assert.Null(c.Fault));
        Assert.Equal(Players, hostTable.Count);
        // The race's own rule: once the winner is home, the others finish at their next crossing of the line.
        Assert.All(hostTable, r => Assert.True(r.Finished && !r.Retired && r.Laps >= 1, $"{r.Name}: finished {r.Finished}, {r.Laps} laps"));
        Assert.Equal(room.Laps, hostTable[0].Laps);
        Assert.Equal(Enumerable.Range(100, Players).Select(i => (long)i).Order(), hostTable.Select(r => r.PlayerId).Order());
        foreach (var c in clients)
        {
            Assert.NotNull(c.Outcome.Results);
            Assert.Equal(hostTable.Select(Row), c.Outcome.Results!.Select(Row));
            var errors = c.Outcome.Race!.Reconciler.Errors.Order().ToArray();
            Assert.NotEmpty(errors);
            Assert.True(errors[errors.Length / 2] < medianErrorBound, $"median prediction error {errors[errors.Length / 2]:F3} m");
        }
    }
}

public class LoopbackRaceTests(ITestOutputHelper output)
{
    private static readonly RoomSetup Room = new("LOOP01", "tessel_park", 2, Bots: false);

    [Fact]
    public void Eight_clients_over_loopback_race_two_laps_all_finish_and_each_holds_the_hosts_table()
    {
        var (host, clients) = EightClientRace.Run(Room, 0, 0, 0, output);
        EightClientRace.AssertRaced(Room, host, clients, medianErrorBound: 0.3f);
    }
}

public class LossyRaceTests(ITestOutputHelper output)
{
    private static readonly RoomSetup Room = new("LOSS01", "tessel_park", 2, Bots: false);

    [Fact]
    public void Eight_clients_through_100_ms_20_ms_jitter_and_2_percent_loss_all_finish_and_each_holds_the_hosts_table()
    {
        var (host, clients) = EightClientRace.Run(Room, 100, 20, 0.02, output);
        EightClientRace.AssertRaced(Room, host, clients, medianErrorBound: 0.3f);
    }
}
