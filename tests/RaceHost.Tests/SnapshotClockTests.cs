/*
 * Checks which steps SnapshotClock marks as due for a snapshot. The first two tests ask the clock
 * directly through DueSteps, over step numbers starting at 1. The last one runs a whole Room with
 * a FakeLink and holds the steps that arrive to the same spacing.
 */
using VexGT.Game.Tracks;
using VexGT.Online.Race;

namespace VexGT.RaceHost.Tests;

public class SnapshotClockTests
{
    private static uint[] DueSteps(int rate, uint steps) =>
        Enumerable.Range(1, (int)steps).Select(s => (uint)s).Where(new SnapshotClock(rate).Due).ToArray();

    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(25)]
    [InlineData(30)]
    [InlineData(33)]
    [InlineData(50)]
    public void Every_second_of_steps_from_any_step_holds_the_rate_and_snapshots_are_spread_evenly(int rate)
    {
        var due = DueSteps(rate, 1_000).ToHashSet();
        // The last window starts at 949 and ends at step 999, inside the 1,000 steps worked out
        // above; a start past 950 would run off the end and count too few.
        for (uint from = 0; from < 950; from++)
            Assert.Equal(rate, Enumerable.Range(1, SnapshotClock.StepsPerSecond).Count(k => due.Contains(from + (uint)k)));
        var gaps = due.Order().Zip(due.Order().Skip(1), (a, b) => (int)(b - a)).Distinct().ToArray();
        // A gap may be 50 / rate rounded down or up: at rate 30 that is 1 or 2 steps, at 25
        // exactly 2.
        Assert.All(gaps, g => Assert.InRange(g, SnapshotClock.StepsPerSecond / rate, (SnapshotClock.StepsPerSecond + rate - 1) / rate));
    }

    [Fact]
    public void Twenty_five_a_second_is_every_even_step_and_rates_off_the_step_clock_are_refused()
    {
        Assert.Equal(Enumerable.Range(1, 50).Select(k => (uint)(2 * k)), DueSteps(25, 100));
        Assert.False(new SnapshotClock(30).Due(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SnapshotClock(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SnapshotClock(51));
    }

    [Fact]
    public void A_room_at_30_snapshots_a_second_sends_30_in_each_second_of_its_race()
    {
        var timings = new RoomTimings { RealTime = false, SnapshotsPerSecond = 30, GraceSeconds = 600 };
        var setup = new RoomSetup("RATE30", TrackCatalog.DefaultKey, 1, Bots: true);
        using var room = new Room(setup, timings, new HostCounters());
        var link = new FakeLink("a");
        var steps = new List<uint>();
        using var enough = new ManualResetEventSlim();
        link.OnSnapshot = (step, _) =>
        {
            steps.Add(step);
            if (steps.Count == 120) enough.Set();
        };
        Assert.Equal(Admission.Seated, room.Admit(FakeLink.Ticket(setup, 1, "Ada", creator: true), link));
        room.StartRace(link);
        Assert.True(enough.Wait(TimeSpan.FromMinutes(3)), "the room sent no 120 snapshots");
        room.Stop();
        // More than 120 may have arrived before the room stopped, so the checks use a fixed
        // number.
        var taken = steps.Take(120).ToArray();
        // Every second of the race, 30 (the pattern repeats each 50 steps), one or two steps apart.
        for (int k = 0; k + 30 < taken.Length; k++) Assert.Equal(taken[k] + SnapshotClock.StepsPerSecond, taken[k + 30]);
        Assert.All(taken.Zip(taken.Skip(1)), p => Assert.InRange(p.Second - p.First, 1u, 2u));
    }
}
