/*
 * Takes a `Room` through its life, from admission and lobby to the race, the results and closing,
 * as its players see it. The room steps on a thread of its own: a test calls `Admit`, `SetReady`,
 * `StartRace` or `Left`, then uses `FakeLink.WaitFor` until a link has received the outcome.
 * `OnSnapshot` handlers run on the room's thread, which lets a test act at an exact step or block
 * the room. Tickets are made from the setup of the room they are for.
 */
using VexGT.Game.Tracks;
using VexGT.Online.Race;

namespace VexGT.RaceHost.Tests;

public class RoomLifecycleTests
{
    /// <summary>
    /// With `RealTime` off a race is not paced by the clock, so whole races fit in a test; the
    /// short ready and results times keep the waits around it brief.
    /// </summary>
    private static readonly RoomTimings Fast = new()
    {
        RealTime = false, ReadySeconds = 0.05, ResultsSeconds = 0.3, GraceSeconds = 4, EmptySeconds = 5,
    };

    private static RoomSetup Setup(string code, int laps = 1, bool bots = true) => new(code, TrackCatalog.DefaultKey, laps, bots);

    [Fact]
    public void Lobby_ready_marks_start_the_race_which_runs_to_results_for_every_player_and_closes()
    {
        var counters = new HostCounters();
        var setup = Setup("LIFE01");
        IReadOnlyList<ResultRow>? uploaded = null;
        int uploads = 0;
        // The callback stands where the upload to the service would be; counting its calls as well
        // as keeping the rows shows that the table is handed over once.
        using var room = new Room(setup, Fast, counters, (_, rows) => { uploaded = rows; uploads++; });
        var a = new FakeLink("a");
        var b = new FakeLink("b");
        Assert.Equal(Admission.Seated, room.Admit(FakeLink.Ticket(setup, 1, "Ada", creator: true), a));
        Assert.Equal(Admission.Seated, room.Admit(FakeLink.Ticket(setup, 2, "Bo"), b));
        room.ChooseCar(b, 3, 2);
        // There is no car 9 to choose: the call adds one to `Malformed`, and Bo keeps car 3 with
        // his earlier second value, as his grid seat shows later.
        room.ChooseCar(b, 9, 0);
        FakeLink.WaitFor(() => b.Lobbies.Any(l => l.Seats.Count == 2 && l.Seats[1].Car == 3), "the lobby with Bo's choice");
        var seen = b.Lobbies.Last(l => l.Seats.Count == 2);
        // Seats follow the order of admission, and the slots in the race follow the seats: Ada
        // gets 0 and Bo 1.
        Assert.Equal([1L, 2L], seen.Seats.Select(s => s.PlayerId));
        Assert.True(seen.Seats[0].IsCreator);
        Assert.False(seen.Seats[1].IsCreator);
        Assert.Equal(1, counters.Malformed);
        Assert.Equal(RoomPhase.Lobby, room.Phase);

        room.SetReady(a, true);
        // Nobody calls `StartRace` here; the race starts once both seated players are ready.
        room.SetReady(b, true);
        FakeLink.WaitFor(() => a.Results != null && b.Results != null, "the results");
        Assert.Equal(0, a.YourSlot);
        Assert.Equal(1, b.YourSlot);
        // Two players leave six places, which computer cars fill because the setup has `bots` on.
        Assert.Equal(8, a.Start!.Grid.Count);
        Assert.Equal(new GridSeat(1, 2, "Bo", 3, 2), b.Start!.Grid[1]);
        Assert.Equal(a.Start, b.Start);
        var countdown = Assert.Single(a.Notices, n => n.Kind == RoomNoticeKind.Countdown);
        Assert.Equal(a.Start.StartStep, countdown.Number);
        // The computer cars finish their lap (one may be caught on the two idle players' cars); every finish and
        // every lap was told as it happened.
        Assert.Equal(a.Results!.Count(r => r.Finished), a.Notices.Count(n => n.Kind == RoomNoticeKind.Finish));
        Assert.Equal(a.Results!.Sum(r => r.Laps), a.Notices.Count(n => n.Kind == RoomNoticeKind.Lap));
        Assert.True(a.Snapshots > 1000 && a.LastCars.Length == 8, $"{a.Snapshots} snapshots");
        // The last snapshot must fall on a step at which the clock would send one, so the end of
        // the race adds none out of turn.
        Assert.True(new SnapshotClock(Fast.SnapshotsPerSecond).Due(a.LastSnapshotStep), $"snapshot of step {a.LastSnapshotStep}");
        Assert.Equal(a.Results, b.Results);
        // Reference equality: the callback receives the very list the players were sent, not a
        // second table that could differ.
        Assert.Same(a.Results, uploaded);
        var rows = a.Results!;
        Assert.Equal(["Ada", "Bo"], rows.Where(r => r.PlayerId != 0).OrderBy(r => r.PlayerId).Select(r => r.Name));
        // The lower limit is the six computer cars less the one that may be caught; the upper
        // allows for all eight.
        Assert.InRange(rows.Count(r => r.Finished), 5, 8);
        Assert.Equal(Enumerable.Range(1, 8), rows.Select(r => r.Place));
        // The room stays open for `ResultsSeconds` after the table, so the close reason can be
        // read only after this wait.
        Assert.True(a.ClosedEvent.Wait(TimeSpan.FromSeconds(60)));
        Assert.Equal(RoomCloseReason.RaceOver, a.Closed);
        Assert.Equal(1, uploads);
        Assert.Equal(RoomPhase.Closed, room.Phase);
    }

    [Fact]
    public void A_dropped_player_is_driven_by_the_computer_may_come_back_and_is_retired_after_the_grace()
    {
        var setup = Setup("GRACE1");
        using var room = new Room(setup, Fast, new HostCounters());
        var a = new FakeLink("a");
        var b = new FakeLink("b");
        var c = new FakeLink("c");
        var a2 = new FakeLink("a again");
        uint? awaySeen = null, backSeen = null;
        room.Admit(FakeLink.Ticket(setup, 1, "Ada", creator: true), a);
        room.Admit(FakeLink.Ticket(setup, 2, "Bo"), b);
        room.Admit(FakeLink.Ticket(setup, 3, "Cy"), c);
        // Ada and Bo drop after the start; Ada comes back, Bo never does. Cy watches.
        c.OnSnapshot = (step, cars) =>
        {
            // Acting from inside the snapshot makes the drop fall at step 400 however fast the
            // machine is. The equality tests need 400 and 600 to be steps at which a snapshot is
            // sent; otherwise nobody would drop or return.
            if (step == 400) { room.Left(a); room.Left(b); }
            if (step >= 420 && step < 600 && awaySeen == null && cars[0].Flags.HasFlag(CarFlags.ComputerDriven)) awaySeen = step;
            // Ada returns 200 steps after dropping, right where the four-second grace ends, and is
            // still accepted with `Back`. She comes on a new link but with the same player id,
            // which is what gives her slot 0 again.
            if (step == 600) Assert.Equal(Admission.Back, room.Admit(FakeLink.Ticket(setup, 1, "Ada", creator: true), a2));
        };
        a2.OnSnapshot = (step, cars) =>
        {
            if (backSeen == null && !cars[0].Flags.HasFlag(CarFlags.ComputerDriven)) backSeen = step;
        };
        // Bo did not create the room, so his call starts nothing; Ada's does.
        room.StartRace(b);
        room.StartRace(a);
        FakeLink.WaitFor(() => a2.Results != null && c.Results != null, "the results");

        Assert.NotNull(awaySeen);
        Assert.NotNull(backSeen);
        Assert.Null(b.Results);
        Assert.Equal(0, a2.YourSlot);
        // The returning link is sent the start the first one had, so a client that lost everything
        // can set up the same grid.
        Assert.Equal(a.Start, a2.Start);
        var notices = c.Notices.ToArray();
        Assert.Contains(notices, n => n.Kind == RoomNoticeKind.PlayerLeft && n.PlayerId == 1 && n.Slot == 0);
        Assert.Contains(notices, n => n.Kind == RoomNoticeKind.PlayerLeft && n.PlayerId == 2 && n.Slot == 1);
        Assert.Contains(notices, n => n.Kind == RoomNoticeKind.PlayerBack && n.PlayerId == 1 && n.Slot == 0);
        // `Single` also proves that Ada's return ended her grace: had it run on, there would be a
        // second notice.
        var retired = Assert.Single(notices, n => n.Kind == RoomNoticeKind.Retired);
        Assert.Equal(1, retired.Slot);
        // Bo dropped at step 400 and the grace is 4 s: 200 steps.
        Assert.InRange(retired.Step, 600u, 610u);
        Assert.True(c.LastCars[1].Flags.HasFlag(CarFlags.Retired));
        Assert.False(c.LastCars[0].Flags.HasFlag(CarFlags.Retired));
        var rows = c.Results!;
        Assert.Equal(a2.Results, rows);
        Assert.True(rows.Single(r => r.PlayerId == 2).Retired);
        Assert.False(rows.Single(r => r.PlayerId == 1).Retired);
        // Retirement is final for that player, while Di, who never had a seat, is turned away
        // because the room no longer takes newcomers.
        Assert.Equal(Admission.Retired, room.Admit(FakeLink.Ticket(setup, 2, "Bo"), new FakeLink("b again")));
        Assert.Equal(Admission.Closed, room.Admit(FakeLink.Ticket(setup, 4, "Di"), new FakeLink("d")));
    }

    [Fact]
    public void A_room_seats_its_maximum_only_the_creator_starts_it_and_a_player_leaving_the_lobby_frees_the_seat()
    {
        var setup = Setup("FULL01", bots: false) with { MaxPlayers = 3 };
        int finished = 0;
        // The long lobby and real-time pacing hold the room still for the test: the lobby is open
        // after the sleep below, and the race is still being driven when `Stop` is called.
        using var room = new Room(setup, Fast with { LobbySeconds = 600, RealTime = true }, new HostCounters(), (_, _) => finished++);
        var links = Enumerable.Range(0, 4).Select(i => new FakeLink("p" + i)).ToArray();
        Assert.Equal(Admission.Seated, room.Admit(FakeLink.Ticket(setup, 10, "P0", creator: true), links[0]));
        Assert.Equal(Admission.Seated, room.Admit(FakeLink.Ticket(setup, 11, "P1"), links[1]));
        Assert.Equal(Admission.Seated, room.Admit(FakeLink.Ticket(setup, 12, "P2"), links[2]));
        Assert.Equal(Admission.Full, room.Admit(FakeLink.Ticket(setup, 13, "P3"), links[3]));
        room.StartRace(links[1]);
        room.Left(links[2]);
        FakeLink.WaitFor(() => links[0].Lobbies.Any(l => l.Seats.Count == 2), "the lobby without P2");
        // A start that is refused sends nothing to wait for, so the test gives a wrongly accepted
        // one time to show in `Phase`.
        Thread.Sleep(200);
        Assert.Equal(RoomPhase.Lobby, room.Phase);
        Assert.Equal(Admission.Seated, room.Admit(FakeLink.Ticket(setup, 13, "P3"), links[3]));
        room.StartRace(links[0]);
        FakeLink.WaitFor(() => links[3].Start != null, "the start");
        // No computer cars: the grid is the three players in the order they sat down.
        Assert.Equal([10L, 11L, 13L], links[3].Start!.Grid.Select(g => g.PlayerId));
        // P3 takes the seat P2 gave up, so his slot is 2, the last of three.
        Assert.Equal(2, links[3].YourSlot);
        room.Stop();
        Assert.True(links[0].ClosedEvent.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(RoomCloseReason.HostStopping, links[0].Closed);
        // Stopped mid-race: no table, nothing for the service.
        Assert.True(room.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(links[0].Results);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void A_room_stuck_in_its_step_holds_up_no_other_room_nor_the_admission_of_players()
    {
        var counters = new HostCounters();
        var stuckSetup = Setup("STUCK1");
        var freeSetup = Setup("FREE01");
        // Declared before the rooms and so disposed after them, because the stuck room's thread
        // may still be waiting on it.
        using var release = new ManualResetEventSlim();
        using var stuck = new Room(stuckSetup, Fast, counters);
        using var free = new Room(freeSetup, Fast, counters);
        var s = new FakeLink("stuck");
        // The stuck room's thread blocks in its first snapshot until the test lets it go.
        s.OnSnapshot = (_, _) => release.Wait();
        stuck.Admit(FakeLink.Ticket(stuckSetup, 1, "S", creator: true), s);
        stuck.StartRace(s);
        FakeLink.WaitFor(() => s.Start != null, "the stuck room's start");
        var f = new FakeLink("free");
        free.Admit(FakeLink.Ticket(freeSetup, 2, "F", creator: true), f);
        free.StartRace(f);
        FakeLink.WaitFor(() => f.Results != null, "the other room's whole race");
        // Still stuck at its first snapshot, and still taking players' word: a player comes back to it.
        Assert.Equal(2u, stuck.StepsRun);
        // S never left, yet a second link for the same player is taken as a return. The answer
        // comes while the room's thread is blocked, so `Admit` does not wait for it.
        Assert.Equal(Admission.Back, stuck.Admit(FakeLink.Ticket(stuckSetup, 1, "S", creator: true), new FakeLink("stuck again")));
        // The thread must be let go before the room is stopped and disposed, since until then it
        // cannot leave its snapshot.
        release.Set();
        stuck.Stop();
    }

    [Fact]
    public void A_room_whose_race_cannot_be_built_closes_for_its_players_as_a_fault_and_the_host_goes_on()
    {
        var broken = new RoomSetup("BROKE1", "no_such_circuit", 1, true);
        int finished = 0;
        using var room = new Room(broken, Fast, new HostCounters(), (_, _) => finished++);
        var a = new FakeLink("a");
        // Admission works although the track does not exist, because the track is looked up only
        // when the race is built. The failure therefore falls after the start, on the room's own
        // thread, and reaches the player as a close reason.
        room.Admit(FakeLink.Ticket(broken, 1, "A", creator: true), a);
        room.StartRace(a);
        Assert.True(a.ClosedEvent.Wait(TimeSpan.FromSeconds(60)));
        Assert.Equal(RoomCloseReason.Fault, a.Closed);
        Assert.Equal(RoomPhase.Closed, room.Phase);
        Assert.Equal(0, finished);
    }
}
