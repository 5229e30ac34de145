using System.Collections.Concurrent;
using System.Diagnostics;
using VexGT.Online.Race;
using VexGT.Online.Tickets;
using VexGT.Platform;

namespace VexGT.RaceHost;

/// <summary>Why a room would not seat a player.</summary>
public enum Admission { Seated, Back, Full, Closed, Retired }

/// <summary>
/// One room: the lobby (seats, car choices, ready marks), then its race on its own thread and engine at the fixed
/// step, then the results. A player who drops keeps the car, driven by the computer, for the grace time and may come
/// back with a fresh ticket; after that the car is retired. Each room runs on a thread of its own, so a slow room
/// never holds up another or the network.
/// </summary>
public sealed class Room : IDisposable
{
    private sealed class Seat(JoinTicket ticket)
    {
        public readonly long PlayerId = ticket.PlayerId;
        public readonly string Name = ticket.PlayerName;
        public readonly bool Creator = ticket.Creator;
        public int Car = 1, Livery;
        public bool Ready;
        public IPlayerLink? Link;
        public int Slot = -1;
        public readonly InputBuffer Inputs = new();
        /// <summary>Race step at which the player dropped; null while connected.</summary>
        public uint? LeftAtStep;
        public bool Retired;
    }

    private readonly RoomTimings timings;
    private readonly HostCounters counters;
    private readonly Action<Room, IReadOnlyList<ResultRow>>? finished;
    private readonly Action<Room>? changed;
    private readonly object gate = new();
    private readonly List<Seat> seats = new();
    private readonly ConcurrentQueue<Action> inbox = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly Thread thread;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private volatile bool stopping;
    private volatile RoomPhase phase = RoomPhase.Lobby;
    private volatile uint stepsRun;
    private RoomRace? race;
    private IReadOnlyList<ResultRow>? results;
    private CarState[] states = [];
    private bool lobbyDirty;
    private double firstArrival = double.NaN, allReadySince = double.NaN, emptySince;
    private bool startAsked;

    public RoomSetup Setup { get; }
    public RoomPhase Phase => phase;
    public string Code => Setup.Code;

    /// <summary>Players seated (connected or within their grace).</summary>
    public int Players { get { lock (gate) return seats.Count(s => !s.Retired); } }

    /// <summary>Steps the race has run; 0 before it is built.</summary>
    public uint StepsRun => stepsRun;

    /// <summary>Figures of the race's stepping: steps run, the time they took, and how often a step came late.</summary>
    public RoomFigures Figures { get; } = new();

    /// <summary>The race's grid (players and computer cars), once the race is built.</summary>
    public IReadOnlyList<GridSeat>? Grid { get; private set; }

    /// <summary>The race's final table, once the race is over.</summary>
    public IReadOnlyList<ResultRow>? Results => results;

    public Room(RoomSetup setup, RoomTimings timings, HostCounters counters,
        Action<Room, IReadOnlyList<ResultRow>>? finished = null, Action<Room>? changed = null)
    {
        Setup = setup;
        this.timings = timings;
        this.counters = counters;
        this.finished = finished;
        this.changed = changed;
        emptySince = clock.Elapsed.TotalSeconds;
        // Room threads start big enough for the engine's track building, as a game's main thread is.
        thread = new Thread(Run, 16 << 20) { IsBackground = true, Name = "room " + setup.Code };
        thread.Start();
    }

    /// <summary>
    /// Seats the ticket's player (or gives a player back the seat they hold). Called on the network thread; all the
    /// room does here is decide, under its seat lock, which is never held over a race step.
    /// </summary>
    public Admission Admit(JoinTicket ticket, IPlayerLink link)
    {
        lock (gate)
        {
            if (stopping || phase is RoomPhase.Closed) return Admission.Closed;
            var seat = seats.FirstOrDefault(s => s.PlayerId == ticket.PlayerId);
            if (seat != null)
            {
                if (seat.Retired) return Admission.Retired;
                var old = seat.Link;
                seat.Link = link;
                Post(() => Back(seat, old, link));
                return Admission.Back;
            }
            if (phase != RoomPhase.Lobby) return Admission.Closed;
            if (seats.Count >= Math.Min(Setup.MaxPlayers, RoomSetup.MaxSeats)) return Admission.Full;
            seat = new Seat(ticket) { Link = link };
            seats.Add(seat);
            Post(() => { lobbyDirty = true; if (double.IsNaN(firstArrival)) firstArrival = Now; });
            return Admission.Seated;
        }
    }

    /// <summary>The player's connection is gone (called on the network thread).</summary>
    public void Left(IPlayerLink link) => Post(() => Gone(link));

    public void ChooseCar(IPlayerLink link, int car, int livery)
    {
        // Only cars of the catalogue and their liveries; anything else is a client that lies, ignored.
        if (car is < 1 or > 4 || livery is < 0 or > 4) { counters.Count(Drop.Malformed); return; }
        Post(() => InLobby(link, s => { s.Car = car; s.Livery = livery; }));
    }

    public void SetReady(IPlayerLink link, bool ready) => Post(() => InLobby(link, s => s.Ready = ready));

    public void StartRace(IPlayerLink link) => Post(() => InLobby(link, s => { if (s.Creator) startAsked = true; }));

    /// <summary>The player asks for the car to be put back on the racing line (a stuck car); at most once in 3 s.</summary>
    public void PutBack(IPlayerLink link) => Post(() =>
    {
        Seat? seat;
        lock (gate) seat = seats.FirstOrDefault(s => s.Link == link);
        if (seat == null || race == null || phase != RoomPhase.Racing || seat.Slot < 0) return;
        race.PutBack(seat.Slot);
    });

    /// <summary>Controls from a player (network thread): straight into the seat's buffer, counted when dropped.</summary>
    /// <returns>The controls were taken.</returns>
    public bool Controls(IPlayerLink link, uint newestStep, ReadOnlySpan<CarControls> newestFirst)
    {
        Seat? seat;
        lock (gate) seat = seats.FirstOrDefault(s => s.Link == link);
        // A game still sending as the race ends, or before its start message arrived, is no fault of its own.
        if (seat == null || phase != RoomPhase.Racing) { counters.Count(Drop.Late); return false; }
        var d = seat.Inputs.Offer(newestStep, newestFirst, stepsRun, clock.ElapsedMilliseconds);
        if (d != Drop.None) counters.Count(d);
        return d == Drop.None;
    }

    private void Post(Action a)
    {
        inbox.Enqueue(a);
        wake.Release();
    }

    private double Now => clock.Elapsed.TotalSeconds;

    private void InLobby(IPlayerLink link, Action<Seat> change)
    {
        if (phase != RoomPhase.Lobby) return;
        Seat? seat;
        lock (gate) seat = seats.FirstOrDefault(s => s.Link == link);
        if (seat == null) return;
        change(seat);
        lobbyDirty = true;
    }

    private void Back(Seat seat, IPlayerLink? old, IPlayerLink link)
    {
        // The player's newer connection wins; an older one still open is told it was replaced.
        if (old != null && old != link) old.Close(RoomCloseReason.Removed);
        switch (phase)
        {
            case RoomPhase.Lobby: lobbyDirty = true; break;
            case RoomPhase.Racing when race != null:
                bool wasAway = seat.LeftAtStep != null;
                seat.Inputs.Reset();
                seat.LeftAtStep = null;
                race.SetAway(seat.Slot, false);
                link.SendStart(race.Start, seat.Slot, race.BoundsMin, race.BoundsMax);
                // A connection replaced while the old one still drove is no return for the others to hear of.
                if (wasAway) Notify(new RoomNotice(race.Step, RoomNoticeKind.PlayerBack, seat.Slot, seat.PlayerId, 0, 0));
                break;
            case RoomPhase.Finished when race != null && results != null:
                link.SendStart(race.Start, seat.Slot, race.BoundsMin, race.BoundsMax);
                link.SendResults(race.Step, results);
                break;
        }
        changed?.Invoke(this);
    }

    private void Gone(IPlayerLink link)
    {
        Seat? seat;
        lock (gate)
        {
            seat = seats.FirstOrDefault(s => s.Link == link);
            if (seat == null) return;
            seat.Link = null;
            if (phase == RoomPhase.Lobby) seats.Remove(seat);
        }
        if (phase == RoomPhase.Lobby)
        {
            lobbyDirty = true;
            lock (gate) if (seats.Count == 0) emptySince = Now;
        }
        else if (phase == RoomPhase.Racing && race != null && !seat.Retired)
        {
            seat.LeftAtStep = race.Step;
            race.SetAway(seat.Slot, true);
            Notify(new RoomNotice(race.Step, RoomNoticeKind.PlayerLeft, seat.Slot, seat.PlayerId, 0, 0));
        }
        changed?.Invoke(this);
    }

    private void Run()
    {
        Log.Sink = HostLog.Sink;
        bool failed = false;
        try
        {
            while (!stopping && phase == RoomPhase.Lobby) Lobby();
            if (!stopping && phase == RoomPhase.Starting) Race();
            if (!stopping && phase == RoomPhase.Finished) Linger();
        }
        catch (Exception e)
        {
            failed = true;
            Log.Error($"Room {Code}: {e.GetType().Name}: {e.Message}");
            Log.Debug(e.ToString());
        }
        finally
        {
            Close(failed ? RoomCloseReason.Fault : stopping ? RoomCloseReason.HostStopping : RoomCloseReason.RaceOver);
        }
    }

    private void Drain()
    {
        while (inbox.TryDequeue(out var a)) a();
    }

    private void Lobby()
    {
        wake.Wait(50);
        Drain();
        double now = Now;
        int count;
        bool allReady;
        lock (gate)
        {
            count = seats.Count;
            allReady = count > 0 && seats.All(s => s.Ready);
        }
        if (count == 0)
        {
            if (now - emptySince > timings.EmptySeconds) { phase = RoomPhase.Closed; return; }
            return;
        }
        if (allReady && double.IsNaN(allReadySince)) { allReadySince = now; lobbyDirty = true; }
        if (!allReady && !double.IsNaN(allReadySince)) { allReadySince = double.NaN; lobbyDirty = true; }
        double startsAt = Math.Min(firstArrival + timings.LobbySeconds, double.IsNaN(allReadySince) ? double.PositiveInfinity : allReadySince + timings.ReadySeconds);
        if (startAsked || now >= startsAt)
        {
            phase = RoomPhase.Starting;
            changed?.Invoke(this);
            return;
        }
        if (lobbyDirty)
        {
            lobbyDirty = false;
            SendLobby((float)(startsAt - now));
        }
    }

    private void SendLobby(float startsIn)
    {
        RoomLobby lobby;
        IPlayerLink?[] links;
        lock (gate)
        {
            lobby = new RoomLobby(Setup, seats.Select(s => new LobbyPlace(s.PlayerId, s.Name, s.Car, s.Livery, s.Ready, s.Creator)).ToArray(),
                float.IsFinite(startsIn) ? startsIn : null);
            links = seats.Select(s => s.Link).ToArray();
        }
        foreach (var l in links) l?.SendLobby(lobby);
    }

    private void Race()
    {
        Seat[] seated;
        lock (gate) seated = seats.ToArray();
        var players = seated.Select(s => new RoomPlayer(s.PlayerId, s.Name, s.Car, s.Livery)).ToArray();
        race = new RoomRace(Setup, players, Random.Shared.Next(), timings.CountdownSeconds);
        for (int i = 0; i < seated.Length; i++) seated[i].Slot = i;
        Grid = race.Start.Grid;
        states = new CarState[race.Cars];
        stepsRun = race.Step;
        phase = RoomPhase.Racing;
        changed?.Invoke(this);
        foreach (var s in seated)
        {
            s.Link?.SendStart(race.Start, s.Slot, race.BoundsMin, race.BoundsMax);
            // Anyone who dropped while the track was built is away from the first step.
            if (s.Link == null) { s.LeftAtStep = race.Step; race.SetAway(s.Slot, true); }
        }
        Notify(new RoomNotice(race.Step, RoomNoticeKind.Countdown, -1, 0, race.Start.StartStep, 0));
        uint graceSteps = (uint)Math.Ceiling(timings.GraceSeconds / RoomRace.StepSeconds);
        var snapshotClock = new SnapshotClock(timings.SnapshotsPerSecond);
        long stepTicks = Stopwatch.Frequency / 50;
        long due = Stopwatch.GetTimestamp();
        while (!stopping && !race.Over)
        {
            if (timings.RealTime)
            {
                long now = Stopwatch.GetTimestamp();
                if (now < due) { Pace(due); now = Stopwatch.GetTimestamp(); }
                long behind = now - due;
                if (behind > stepTicks) Figures.LateSteps++;
                // A room that fell a second behind (a stalled machine) does not race to catch up: it resumes.
                if (behind > Stopwatch.Frequency) due = now;
                due += stepTicks;
            }
            Drain();
            uint next = race.Step + 1;
            foreach (var s in seated)
            {
                if (s.Retired) continue;
                if (s.LeftAtStep is uint left && race.Step - left >= graceSteps)
                {
                    s.Retired = true;
                    race.Retire(s.Slot);
                    s.LeftAtStep = null;
                    changed?.Invoke(this);
                    continue;
                }
                if (s.LeftAtStep != null) continue;
                // A step run on held controls is one whose own came late (or were lost with every copy).
                if (!s.Inputs.Take(next, out var c) && race.Racing) counters.CountStepWithoutControls();
                race.SetControls(s.Slot, c);
            }
            long t0 = Stopwatch.GetTimestamp();
            race.StepOnce();
            Figures.Add(Stopwatch.GetTimestamp() - t0);
            stepsRun = race.Step;
            while (race.TryTakeEvent(out var e)) Forward(e);
            if (snapshotClock.Due(race.Step))
            {
                race.ReadStates(states);
                foreach (var s in seated) s.Link?.SendSnapshot(race.Step, states);
            }
            // Nobody left to race for: every player retired.
            if (seated.Length > 0 && seated.All(s => s.Retired)) break;
        }
        // A race the host cut short has no results: nobody won it, and the service records none.
        if (stopping) return;
        results = race.Results();
        foreach (var s in seated) s.Link?.SendResults(race.Step, results);
        phase = RoomPhase.Finished;
        Log.Info($"Room {Code}: race over after {race.Step} steps; winner {results.FirstOrDefault()?.Name}");
        finished?.Invoke(this, results);
        changed?.Invoke(this);
    }

    // Sleeps to the step's time, never spins: a step begun a millisecond late is nothing to a 20 ms step, and a
    // host of a hundred rooms has no cores to burn waiting.
    private static void Pace(long due)
    {
        while (true)
        {
            long left = due - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            Thread.Sleep(Math.Max(1, (int)(left * 1000 / Stopwatch.Frequency)));
        }
    }

    private void Forward(RoomEvent e)
    {
        var kind = e.Kind switch
        {
            RoomEventKind.Lap => RoomNoticeKind.Lap,
            RoomEventKind.Finished => RoomNoticeKind.Finish,
            RoomEventKind.Contact => RoomNoticeKind.Contact,
            RoomEventKind.Retired => RoomNoticeKind.Retired,
            _ => (RoomNoticeKind?)null,
        };
        if (kind == null || race == null) return;
        race.ReadStates(states);
        long player = race.Start.Grid[e.Slot].PlayerId;
        uint number = kind switch
        {
            RoomNoticeKind.Lap => states[e.Slot].Lap,
            RoomNoticeKind.Finish => states[e.Slot].Place,
            RoomNoticeKind.Contact => (uint)e.Other,
            _ => 0u,
        };
        Notify(new RoomNotice(e.Step, kind.Value, e.Slot, player, number, kind == RoomNoticeKind.Contact ? e.Speed : e.Seconds));
        if (kind == RoomNoticeKind.Retired)
        {
            IPlayerLink? link;
            lock (gate) link = seats.FirstOrDefault(s => s.Slot == e.Slot)?.Link;
            link?.Close(RoomCloseReason.Retired);
        }
    }

    private void Notify(in RoomNotice n)
    {
        IPlayerLink?[] links;
        lock (gate) links = seats.Select(s => s.Link).ToArray();
        foreach (var l in links) l?.SendNotice(n);
    }

    private void Linger()
    {
        double until = Now + timings.ResultsSeconds;
        while (!stopping && Now < until)
        {
            wake.Wait(100);
            Drain();
        }
    }

    private void Close(RoomCloseReason reason)
    {
        IPlayerLink?[] links;
        lock (gate)
        {
            phase = RoomPhase.Closed;
            links = seats.Select(s => s.Link).ToArray();
            foreach (var s in seats) s.Link = null;
        }
        foreach (var l in links) l?.Close(reason);
        race?.Dispose();
        race = null;
        changed?.Invoke(this);
    }

    /// <summary>Ends the room now (the host stops): players are told, the race is dropped.</summary>
    public void Stop()
    {
        stopping = true;
        wake.Release();
    }

    /// <summary>Waits for the room's thread to end.</summary>
    public bool Join(TimeSpan timeout) => thread.Join(timeout);

    public void Dispose()
    {
        Stop();
        thread.Join();
        wake.Dispose();
    }
}

/// <summary>How a room's race stepped: steps, their total time, and steps begun more than a step late.</summary>
public sealed class RoomFigures
{
    private long steps, ticks;
    public long Steps => Interlocked.Read(ref steps);
    public long LateSteps;
    /// <summary>Mean wall time of one physics step of this room, microseconds.</summary>
    public double MeanStepMicroseconds => Steps == 0 ? 0 : Interlocked.Read(ref ticks) * 1e6 / Stopwatch.Frequency / Steps;

    internal void Add(long t)
    {
        Interlocked.Increment(ref steps);
        Interlocked.Add(ref ticks, t);
    }
}
