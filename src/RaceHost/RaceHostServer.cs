using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;
using VexGT.Game.Prefs;
using VexGT.Game.Tracks;
using VexGT.Online.Protocol;
using VexGT.Online.Race;
using VexGT.Online.Tickets;
using VexGT.Platform;
using VexGT.RaceHost.Network;

namespace VexGT.RaceHost;

/// <summary>What a host is: who it says it is to tickets, where it listens, how many rooms it takes.</summary>
public sealed record HostOptions
{
    /// <summary>The id the account service knows this host by; a ticket for another host is refused.</summary>
    public required string HostId { get; init; }
    /// <summary>UDP port to listen on; 0 picks a free one (tests).</summary>
    public int Port { get; init; }
    /// <summary>Rooms the host holds at once; a ticket for a new room beyond it is refused ("host full").</summary>
    public int Capacity { get; init; } = 50;
    public RoomTimings Timings { get; init; } = new();
    /// <summary>Seconds without a packet after which a connection counts as dropped.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;
}

/// <summary>A room as the host reports it to the account service.</summary>
public sealed record RoomReport(string Code, int Players, string State);

/// <summary>
/// The race host: listens for games on UDP (LiteNetLib), checks each join ticket with the service's public key,
/// seats the player in the ticket's room (opening it from the ticket's set-up if it is new), and passes the
/// player's messages to the room. Rooms run on threads of their own; the network thread only reads, checks and
/// hands on, so no room's step ever waits for another's.
/// </summary>
public sealed class RaceHostServer : IDisposable
{
    private readonly HostOptions options;
    private readonly TicketVerifier verifier;
    private readonly NetManager net;
    private readonly Listener listener;
    private readonly ConcurrentDictionary<string, Room> rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> usedNonces = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Room, RoomSnapshots> snapshots = new();
    private readonly Thread pump;
    private readonly object roomGate = new();
    private volatile bool running = true;

    public HostCounters Counters { get; } = new();
    /// <summary>Datagrams the socket took in, whatever they held.</summary>
    public long Datagrams => listener.Layer.Datagrams;

    /// <summary>The port the host listens on.</summary>
    public int Port => net.LocalPort;
    public string HostId => options.HostId;
    public int Capacity => options.Capacity;

    /// <summary>Raised (on a room's thread or the network's) when a room opens, changes phase or seats, or closes.</summary>
    public event Action? RoomsChanged;
    /// <summary>Raised once per room with its final table, on the room's thread.</summary>
    public event Action<Room, IReadOnlyList<ResultRow>>? RaceFinished;

    public RaceHostServer(HostOptions options, TicketVerifier verifier)
    {
        this.options = options;
        this.verifier = verifier;
        listener = new Listener(this);
        net = new NetManager(listener, listener.Layer)
        {
            ChannelsCount = Wire.ChannelCount,
            AutoRecycle = true,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            // Both stacks where the machine has them.
            IPv6Enabled = Socket.OSSupportsIPv6,
        };
        if (!net.Start(options.Port)) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        pump = new Thread(Pump) { IsBackground = true, Name = "race host network" };
        pump.Start();
    }

    public IReadOnlyCollection<Room> Rooms => rooms.Values.ToArray();

    public IReadOnlyList<RoomReport> Report() => rooms.Values
        .Where(r => r.Phase != RoomPhase.Closed)
        .Select(r => new RoomReport(r.Code, r.Players, r.Phase switch
        {
            RoomPhase.Lobby => "lobby",
            RoomPhase.Finished => "finished",
            _ => "racing",
        }))
        .ToArray();

    private void Pump()
    {
        Log.Sink = HostLog.Sink;
        long lastPrune = Environment.TickCount64;
        while (running)
        {
            try { net.PollEvents(); }
            catch (Exception e) { Log.Error("Network: " + e.Message); Log.Debug(e.ToString()); }
            if (Environment.TickCount64 - lastPrune > 10_000)
            {
                lastPrune = Environment.TickCount64;
                Prune();
            }
            Thread.Sleep(1);
        }
    }

    private void Prune()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        foreach (var (nonce, expires) in usedNonces)
            if (expires + (long)JoinTicket.ClockSkew.TotalSeconds < now) usedNonces.TryRemove(nonce, out _);
        foreach (var (code, room) in rooms)
            if (room.Phase == RoomPhase.Closed && rooms.TryRemove(code, out _))
            {
                snapshots.TryRemove(room, out _);
                room.Dispose();
            }
    }

    private void Refuse(ConnectionRequest request, RefusalReason reason, string why)
    {
        Counters.CountRefused();
        Log.Info($"Refused {request.RemoteEndPoint}: {why}");
        request.Reject(HostWire.RefusalData(reason));
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data.GetRemainingBytesSpan();
        if (data.Length > Wire.MaxMessageBytes + JoinTicket.MaxTokenLength) { Counters.Count(Drop.Oversized); Refuse(request, RefusalReason.Malformed, "oversized request"); return; }
        if (!Handshake.TryRead(data, out ushort version, out string token))
        {
            if (version != 0 && version != Wire.ProtocolVersion) Refuse(request, RefusalReason.VersionMismatch, $"protocol version {version}");
            else { Counters.Count(Drop.Malformed); Refuse(request, RefusalReason.Malformed, "unreadable request"); }
            return;
        }
        var problem = verifier.Check(token, DateTimeOffset.UtcNow, out var ticket, host: options.HostId);
        if (problem != TicketProblem.None || ticket == null)
        {
            Refuse(request, problem == TicketProblem.Expired ? RefusalReason.TicketExpired : RefusalReason.BadTicket, "ticket: " + problem);
            return;
        }
        // A ticket seats once: a copy of one already used (a replayed request) is refused.
        if (!usedNonces.TryAdd(ticket.Nonce, ticket.Expires)) { Counters.Count(Drop.Replayed); Refuse(request, RefusalReason.BadTicket, "ticket used before"); return; }
        if (!TrackCatalog.Keys.Contains(ticket.Track) || ticket.Laps is < RaceKeys.MinLaps or > RaceKeys.MaxLaps || ticket.Room.Length is 0 or > 16)
        {
            Refuse(request, RefusalReason.BadTicket, $"ticket for an unknown set-up ({ticket.Track}, {ticket.Laps} laps)");
            return;
        }
        Room room;
        lock (roomGate)
        {
            if (!rooms.TryGetValue(ticket.Room, out room!) || room.Phase == RoomPhase.Closed)
            {
                if (rooms.Values.Count(r => r.Phase != RoomPhase.Closed) >= options.Capacity) { Refuse(request, RefusalReason.HostFull, "host full"); return; }
                room?.Dispose();
                room = new Room(new RoomSetup(ticket.Room, ticket.Track, ticket.Laps, ticket.Bots), options.Timings, Counters,
                    (r, rows) => RaceFinished?.Invoke(r, rows), _ => RoomsChanged?.Invoke());
                rooms[ticket.Room] = room;
                Log.Info($"Room {ticket.Room} opened: {ticket.Track}, {ticket.Laps} laps, computer cars {(ticket.Bots ? "on" : "off")}");
            }
        }
        var link = new PeerLink(ticket.PlayerId, snapshots.GetOrAdd(room, _ => new RoomSnapshots())) { Room = room };
        var admitted = room.Admit(ticket, link);
        if (admitted is not (Admission.Seated or Admission.Back))
        {
            Refuse(request, HostWire.Refusal(admitted), $"room {ticket.Room}: {admitted}");
            return;
        }
        var peer = request.Accept();
        peer.Tag = link;
        link.Attach(peer);
        Log.Info($"Player {ticket.PlayerId} {(admitted == Admission.Back ? "back in" : "seated in")} room {ticket.Room} from {request.RemoteEndPoint}");
        RoomsChanged?.Invoke();
    }

    private readonly CarControls[] controls = new CarControls[Wire.ControlsPerMessage];

    private void OnReceive(NetPeer peer, NetPacketReader reader)
    {
        var data = reader.GetRemainingBytesSpan();
        if (peer.Tag is not PeerLink link || link.Room is not { } room) { Counters.Count(Drop.UnknownPeer); return; }
        if (data.Length > Wire.MaxMessageBytes) { Counters.Count(Drop.Oversized); return; }
        if (!Messages.TryKind(data, out var kind)) { Counters.Count(Drop.Malformed); return; }
        switch (kind)
        {
            case MessageKind.Controls when Messages.TryReadControls(data, out uint newest, out uint ack, controls, out int count):
                if (ack != Wire.NoStep) link.SnapshotAck = ack;
                if (room.Controls(link, newest, controls.AsSpan(0, count))) link.InputAck = newest;
                break;
            case MessageKind.SnapshotAck when Messages.TryReadSnapshotAck(data, out uint step):
                link.SnapshotAck = step;
                break;
            case MessageKind.ChooseCar when Messages.TryReadChooseCar(data, out int car, out int livery):
                room.ChooseCar(link, car, livery);
                break;
            case MessageKind.Ready when Messages.TryReadReady(data, out bool ready):
                room.SetReady(link, ready);
                break;
            case MessageKind.StartRace when Messages.TryReadStartRace(data):
                room.StartRace(link);
                break;
            case MessageKind.Recover when Messages.TryReadRecover(data, out _):
                room.PutBack(link);
                break;
            default:
                Counters.Count(Drop.Malformed);
                break;
        }
    }

    private void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not PeerLink link) return;
        peer.Tag = null;
        link.Room?.Left(link);
        Log.Info($"Player {link.PlayerId} left room {link.Room?.Code}: {info.Reason}");
    }

    /// <summary>Ends every room (players are told the host is stopping) and stops listening.</summary>
    public void Dispose()
    {
        if (!running) return;
        foreach (var r in rooms.Values) r.Stop();
        foreach (var r in rooms.Values) r.Join(TimeSpan.FromSeconds(10));
        // Let the goodbyes leave before the socket closes.
        Thread.Sleep(100);
        running = false;
        pump.Join();
        net.Stop(true);
        foreach (var r in rooms.Values) r.Dispose();
    }

    private sealed class Listener(RaceHostServer host) : INetEventListener
    {
        public readonly CountingLayer Layer = new();

        public void OnConnectionRequest(ConnectionRequest request)
        {
            try { host.OnConnectionRequest(request); }
            catch (Exception e)
            {
                Log.Error("Connection request: " + e.Message);
                Log.Debug(e.ToString());
                request.Reject(HostWire.RefusalData(RefusalReason.Unknown));
            }
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            try { host.OnReceive(peer, reader); }
            catch (Exception e)
            {
                host.Counters.Count(Drop.Malformed);
                Log.Error("Packet from " + peer.Address + ": " + e.Message);
                Log.Debug(e.ToString());
            }
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) => host.OnDisconnected(peer, info);
        public void OnPeerConnected(NetPeer peer) { }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Log.Debug($"Network error from {endPoint}: {socketError}");
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => host.Counters.Count(Drop.UnknownPeer);
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary>
    /// Sees every datagram before the connection layer and counts it: what the connection layer itself throws away
    /// (not its own packets, or cut short by the socket for being longer than any it sends) shows only here.
    /// </summary>
    internal sealed class CountingLayer() : PacketLayerBase(0)
    {
        private long datagrams;
        public long Datagrams => Interlocked.Read(ref datagrams);

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) => Interlocked.Increment(ref datagrams);

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
    }
}
