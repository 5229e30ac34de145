/*
 * Runs one networked race on a thread of its own, from lobby to results. The constructor opens a
 * loopback port and starts Loop, which polls the network until enough players are seated and
 * ready, then hands over to Race. The network callbacks run inside PollEvents, so on that same
 * thread they fill the seats and control rings that Race reads between polls, without locks. Race
 * applies controls, steps the simulation, and sends events and snapshots from one shared buffer,
 * so each message must be sent before the next is written. Dispose stops the thread before the
 * network.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using VexGT.Online.Protocol;
using VexGT.Online.Race;
using VexGT.Online.Tickets;
using VexGT.RaceHost;

namespace VexGT.Bench.Online;

/// <summary>
/// A race host for the client's figures, on the race wire, sending snapshots at any rate (the race host sends one
/// every whole number of steps: 25 or 50 a second, not the 30 the figures are asked at): it seats the players whose tickets check,
/// starts when all are ready, steps one <see cref="RoomRace"/> at <paramref name="speed"/> times real time, and
/// sends snapshots (30 a second by default, deltas against each client's acknowledgement), events and the results. It is
/// no room manager: one room, no grace, no rejoin.
/// </summary>
internal sealed class StandInHost : IDisposable, INetEventListener
{
    /// <summary>
    /// What the host keeps per player. Slot is the seat's index in the list, and also the car's
    /// index in the race and its states, so seats must not be reordered or removed.
    /// </summary>
    private sealed class Seat(NetPeer peer, JoinTicket ticket, int slot)
    {
        public readonly NetPeer Peer = peer;
        public readonly JoinTicket Ticket = ticket;
        public readonly int Slot = slot;
        public bool Ready;
        public int Car = 1, Livery;
        public uint Ack = Wire.NoStep, NewestInput = Wire.NoStep;
        /// <summary>
        /// Controls by step modulo 128, with RingStep telling which step a slot really holds: steps
        /// 2 and 130 share slot 2, and without that check old controls could be taken for new ones.
        /// </summary>
        public readonly CarControls[] Ring = new CarControls[128];
        public readonly uint[] RingStep = Enumerable.Repeat(Wire.NoStep, 128).ToArray();
        public CarControls Held;
        public int LateControls;
        public bool RecoverAsked;
        public int Recoveries;
    }

    private readonly NetManager net;
    private readonly TicketVerifier verifier;
    private readonly RoomSetup room;
    private readonly int players, seed, snapshotsPerSecond;
    private readonly double speed;
    private readonly Thread thread;
    private readonly List<Seat> seats = new();
    private readonly byte[] buffer = new byte[Wire.MaxMessageBytes];
    private volatile bool stopping;

    public int Port => net.LocalPort;
    public IReadOnlyList<ResultRow>? Results { get; private set; }
    public Exception? Fault { get; private set; }
    public int LateControls => seats.Sum(s => s.LateControls);
    public string SeatFigures => string.Join("; ", seats.Select(s => $"slot {s.Slot}: {s.LateControls} steps without controls, {s.Recoveries} put back"));
    /// <summary>Each player's car: driven by its player's controls at every step (never the computer).</summary>
    public bool PlayersDrove { get; private set; } = true;

    public StandInHost(RoomSetup room, int players, TicketVerifier verifier, double speed = 1, int seed = 1, int snapshotsPerSecond = 30)
    {
        this.room = room;
        this.players = players;
        this.verifier = verifier;
        this.speed = speed;
        this.seed = seed;
        this.snapshotsPerSecond = snapshotsPerSecond;
        net = new NetManager(this) { ChannelsCount = Wire.ChannelCount, DisconnectTimeout = 10_000, UpdateTime = 5 };
        // Port 0 lets the system choose a free port, which callers then read from Port.
        if (!net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0)) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        // A 64 MiB stack for the simulation; as a background thread it does not keep the process
        // alive.
        thread = new Thread(Loop, 64 << 20) { IsBackground = true, Name = "stand-in host" };
        thread.Start();
    }

    private void Loop()
    {
        try
        {
            // Requests are refused once the seats are full, and this loop waits for full seats, so
            // the list no longer changes when Race starts.
            while (!stopping && (seats.Count < players || !seats.All(s => s.Ready)))
            {
                net.PollEvents();
                Thread.Sleep(2);
            }
            if (stopping) return;
            Race();
        }
        catch (Exception e) { Fault = e; }
    }

    private void Race()
    {
        using var race = new RoomRace(room, seats.Select(s => new RoomPlayer(s.Ticket.PlayerId, s.Ticket.PlayerName, s.Car, s.Livery)).ToArray(), seed);
        var bounds = PositionBounds.Around(VexGT.Game.Tracks.TrackCatalog.Get(room.Track).CentreLine);
        var codec = new SnapshotCodec(bounds);
        foreach (var s in seats)
            Send(s, Messages.WriteRaceStart(buffer, new RaceStartMessage(race.Start, s.Slot, bounds)), reliable: true);
        var states = new CarState[race.Cars];
        // Clock ticks between steps: with 20 ms steps, speed 2 makes one due every 10 ms.
        long stepTicks = (long)(Stopwatch.Frequency * Wire.StepSeconds / speed);
        long due = Stopwatch.GetTimestamp();
        bool countdownSent = false;
        while (!stopping && !race.Over)
        {
            while (Stopwatch.GetTimestamp() < due)
            {
                net.PollEvents();
                Thread.Sleep(1);
            }
            // Advances from the previous due time, not from now, so a late step is followed by
            // quicker ones and the average rate holds.
            due += stepTicks;
            net.PollEvents();
            uint next = race.Step + 1;
            foreach (var s in seats)
            {
                int k = (int)(next % (uint)s.Ring.Length);
                // Uses the controls sent for exactly this step. If they have not come, the last
                // ones are held, but with the shift flags cleared, or one gear change would repeat
                // at each missing step. Only misses while racing are counted.
                if (s.RingStep[k] == next) s.Held = s.Ring[k];
                else { s.Held.ShiftUp = s.Held.ShiftDown = false; if (race.Racing) s.LateControls++; }
                race.SetControls(s.Slot, s.Held);
            }
            // A request made before racing begins stays pending until it does. Cars are moved
            // before the step, so this step's states and snapshot already show the new place.
            foreach (var s in seats)
                if (s.RecoverAsked && race.Racing)
                {
                    s.RecoverAsked = false;
                    s.Recoveries++;
                    VexGT.Game.Online.CarReset.PutBack(race.CarObject(s.Slot).GetComponent<VexGT.Game.Racing.RaceEntrant>()!, race.Line!);
                }
            race.StepOnce();
            if (!countdownSent)
            {
                countdownSent = true;
                Broadcast(Messages.WriteEvent(buffer, new CountdownStartEvent(race.Step, race.Start.StartStep)));
            }
            // Read after the step and before the events, because lap and finish messages take
            // their lap and place from these states.
            race.ReadStates(states);
            while (race.TryTakeEvent(out var e))
            {
                RaceEvent? message = e.Kind switch
                {
                    RoomEventKind.Lap => new LapEvent(e.Step, e.Slot, states[e.Slot].Lap, e.Seconds),
                    RoomEventKind.Finished => new FinishEvent(e.Step, e.Slot, states[e.Slot].Place, e.Seconds),
                    RoomEventKind.Contact => new ContactEvent(e.Step, e.Slot, e.Slot, 0f),
                    _ => null,
                };
                if (message != null) Broadcast(Messages.WriteEvent(buffer, message));
            }
            for (int i = 0; i < seats.Count; i++)
                if ((states[seats[i].Slot].Flags & CarFlags.ComputerDriven) != 0) PlayersDrove = false;
            // Snapshots at their rate on the step clock: at 30 a second, every one or two steps.
            if (race.Step * snapshotsPerSecond / 50 != (race.Step - 1) * snapshotsPerSecond / 50)
            {
                // Recorded once per snapshot, then written per seat, since each client has its own
                // acknowledged step to take the delta from.
                codec.Record(race.Step, states.AsSpan(0, race.Cars));
                foreach (var s in seats) Send(s, codec.Write(race.Step, s.Ack, s.NewestInput, buffer), reliable: false);
            }
        }
        Results = race.Results();
        Broadcast(Messages.WriteEvent(buffer, new ResultsEvent(race.Step, Results)));
        Broadcast(Messages.WriteRoomClosed(buffer, CloseReason.RaceOver));
        // Reliable messages need their acknowledgements before the host may go.
        for (int i = 0; i < 200; i++) { net.PollEvents(); Thread.Sleep(5); }
    }

    private void Broadcast(int length)
    {
        foreach (var s in seats) Send(s, length, reliable: true);
    }

    private void Send(Seat s, int length, bool reliable)
    {
        // A player who disconnects keeps the seat and the car stays in the race; messages to that
        // peer are just skipped.
        if (length <= 0 || s.Peer.ConnectionState != ConnectionState.Connected) return;
        s.Peer.Send(buffer.AsSpan(0, length), reliable ? Wire.ReliableChannel : Wire.UnreliableChannel,
            reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    private void SendLobby()
    {
        foreach (var s in seats)
        {
            // Built anew for each recipient, because the last seat field marks which seat is the
            // reader's own.
            var lobby = new LobbyState(room, seats.Select(o => new LobbySeat(o.Ticket.PlayerId, o.Ticket.PlayerName, o.Car, o.Livery, o.Ready, o.Ticket.Creator, o == s)).ToArray(), null);
            Send(s, Messages.WriteLobby(buffer, lobby), reliable: true);
        }
    }

    /// <summary>
    /// Refuses in order: unreadable or wrong-version handshake, bad ticket for this room, then no
    /// free seat. The ticket is non-null past these checks because acceptance needs a check that
    /// found no problem.
    /// </summary>
    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data.GetRemainingBytesSpan();
        RefusalReason? refusal = null;
        JoinTicket? ticket = null;
        if (!Handshake.TryRead(data, out ushort version, out string token))
            refusal = version != 0 && version != Wire.ProtocolVersion ? RefusalReason.VersionMismatch : RefusalReason.Malformed;
        else if (verifier.Check(token, DateTimeOffset.UtcNow, out ticket, room.Code) != TicketProblem.None) refusal = RefusalReason.BadTicket;
        else if (seats.Count >= players) refusal = RefusalReason.RoomFull;
        if (refusal is RefusalReason why)
        {
            request.Reject(buffer, 0, Refusals.Write(buffer, why));
            return;
        }
        var peer = request.Accept();
        seats.Add(new Seat(peer, ticket!, seats.Count));
        SendLobby();
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var s = seats.FirstOrDefault(x => x.Peer == peer);
        if (s == null) return;
        var data = reader.GetRemainingBytesSpan();
        Span<CarControls> controls = stackalloc CarControls[Wire.ControlsPerMessage];
        if (Messages.TryReadControls(data, out uint newest, out uint ack, controls, out int count))
        {
            // Acknowledgements only move forward, as unreliable messages can arrive out of order.
            // This is done before the test below, so a message with old controls can still advance
            // it.
            if (ack != Wire.NoStep && (s.Ack == Wire.NoStep || ack > s.Ack)) s.Ack = ack;
            // Drops duplicates and messages older than the newest controls seen.
            if (s.NewestInput != Wire.NoStep && newest <= s.NewestInput) return;
            s.NewestInput = newest;
            for (int i = 0; i < count; i++)
            {
                // Controls are listed newest first: with newest 100 and count 3 they are for steps
                // 100, 99 and 98. The repeats fill in steps whose own message was lost.
                uint step = newest - (uint)i;
                int k = (int)(step % (uint)s.Ring.Length);
                s.Ring[k] = controls[i];
                s.RingStep[k] = step;
            }
        }
        else if (Messages.TryReadSnapshotAck(data, out uint acked)) { if (s.Ack == Wire.NoStep || acked > s.Ack) s.Ack = acked; }
        else if (Messages.TryReadRecover(data, out _)) s.RecoverAsked = true;
        else if (Messages.TryReadReady(data, out bool ready)) { s.Ready = ready; SendLobby(); }
        else if (Messages.TryReadChooseCar(data, out int car, out int livery)) { s.Car = car; s.Livery = livery; SendLobby(); }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }
    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info) { }
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError error) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    public void Dispose()
    {
        // The flag ends the lobby or race loop; the join then gives the thread up to 10 s to stop
        // using the network before it is closed.
        stopping = true;
        thread.Join(TimeSpan.FromSeconds(10));
        net.Stop();
    }
}
