using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using VexGT.Online.Race;

namespace VexGT.Online.Protocol;

/// <summary>Where a client's connection to its race host stands.</summary>
public enum ConnectionPhase { Connecting, Lobby, Countdown, Racing, Finished, Reconnecting, Closed }

/// <summary>
/// A client's connection to its race host over LiteNetLib: the handshake with the join ticket, the lobby, the race
/// start, snapshots decoded in step order, race events, and the client's controls out. Everything happens in
/// <see cref="Poll"/>, on the caller's thread; nothing calls back on another.
/// </summary>
/// <remarks>
/// A connection that drops after it was let in tries again with its ticket (or a fresh one from
/// <see cref="Rejoin"/>) for <see cref="ReconnectSeconds"/> while the host keeps the car.
/// </remarks>
public sealed class RaceConnection : IDisposable, INetEventListener
{
    /// <summary>How long a dropped connection keeps trying before it gives up.</summary>
    public static double ReconnectSeconds { get; set; } = 30;

    /// <summary>Snapshots kept for the reader; older ones are dropped first if it falls behind.</summary>
    public const int SnapshotQueueLength = 64;

    /// <summary>Physics steps of controls per message; each message still carries <see cref="Wire.ControlsPerMessage"/> steps.</summary>
    public const int StepsPerMessage = 2;

    /// <summary>Seconds without a controls message after which a snapshot's acknowledgement goes on its own.</summary>
    public const double AckAloneAfterSeconds = 0.1;

    private readonly NetManager manager;
    private readonly IPEndPoint endPoint;
    private readonly TimeProvider clock;
    private readonly byte[] sendBuffer = new byte[Wire.MaxMessageBytes];
    private readonly byte[] handshake = new byte[Tickets.JoinTicket.MaxTokenLength + 16];
    private int handshakeLength;
    private NetPeer? peer;
    private bool everConnected;
    private long droppedAt;

    private SnapshotCodec? codec;
    private readonly Queue<Snapshot> snapshots = new();
    private readonly Stack<Snapshot> pool = new();
    private readonly List<Snapshot> taken = new();
    private readonly Snapshot reading = new();
    private uint newestSnapshot = Wire.NoStep, ackSent = Wire.NoStep;
    private long lastSnapshotAt;
    private readonly Queue<RaceEvent> events = new();

    private readonly CarControls[] recent = new CarControls[Wire.ControlsPerMessage];
    private int recentCount;
    private uint newestControlStep = Wire.NoStep;
    private long controlsSentAt;

    public ConnectionPhase Phase { get; private set; } = ConnectionPhase.Connecting;
    /// <summary>Why the connection closed, in plain words for the player; null while it is open.</summary>
    public string? CloseReason { get; private set; }
    public LobbyState? Lobby { get; private set; }
    public RaceStart? Start { get; private set; }
    /// <summary>The reader's grid slot in <see cref="Start"/>; -1 before the start or for none.</summary>
    public int YourSlot { get; private set; } = -1;
    /// <summary>The frame the host quantises positions in (from the race start).</summary>
    public PositionBounds Bounds { get; private set; } = PositionBounds.Default;
    /// <summary>The host's final table, once the race is over.</summary>
    public IReadOnlyList<ResultRow>? Results { get; private set; }

    /// <summary>Round trip to the host, milliseconds.</summary>
    public int PingMs => peer?.RoundTripTime ?? 0;
    /// <summary>Packets lost on the way, percent, as the transport counts them.</summary>
    public float LossPercent => peer == null ? 0f : (float)peer.Statistics.PacketLossPercent;
    /// <summary>The connection is too slow or lossy to race well (shown to the player).</summary>
    public bool Poor => Phase is ConnectionPhase.Reconnecting
        || (peer != null && (PingMs > 250 || LossPercent > 5f))
        || (Phase == ConnectionPhase.Racing && Elapsed(lastSnapshotAt) > 0.5);
    /// <summary>Bytes in and out through the transport (its headers included, UDP and IP headers not).</summary>
    public long BytesIn => manager.Statistics.BytesReceived;
    public long BytesOut => manager.Statistics.BytesSent;
    public long PacketsIn => manager.Statistics.PacketsReceived;
    public long PacketsOut => manager.Statistics.PacketsSent;
    /// <summary>Snapshots refused (damaged, or a delta against a base this client lacks).</summary>
    public int SnapshotsRefused { get; private set; }
    /// <summary>Newest snapshot step decoded; <see cref="Wire.NoStep"/> for none.</summary>
    public uint NewestSnapshotStep => newestSnapshot;
    /// <summary>Seconds since that snapshot arrived.</summary>
    public double NewestSnapshotAge => Elapsed(lastSnapshotAt);

    private RaceConnection(IPEndPoint endPoint, string ticket, TimeProvider? clock)
    {
        this.endPoint = endPoint;
        this.clock = clock ?? TimeProvider.System;
        manager = new NetManager(this)
        {
            ChannelsCount = Wire.ChannelCount,
            EnableStatistics = true,
            DisconnectTimeout = 5000,
            AutoRecycle = true,
            UpdateTime = 5,
        };
        UseTicket(ticket);
        if (!manager.Start()) throw new SocketException((int)SocketError.AddressNotAvailable);
        peer = manager.Connect(endPoint, handshake.AsSpan(0, handshakeLength));
    }

    /// <summary>Opens a connection to the host at <paramref name="address"/> ("host:port", "[v6]:port") with a join ticket.</summary>
    /// <exception cref="ArgumentException">The address is not host:port, or the ticket cannot be sent.</exception>
    public static RaceConnection Open(string address, string ticket, TimeProvider? clock = null) => new(Resolve(address), ticket, clock);

    public static RaceConnection Open(IPEndPoint endPoint, string ticket, TimeProvider? clock = null) => new(endPoint, ticket, clock);

    private static IPEndPoint Resolve(string address)
    {
        if (IPEndPoint.TryParse(address, out var ep) && ep.Port != 0) return ep;
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), out int port) || port is < 1 or > 65535)
            throw new ArgumentException($"'{address}' is not a host address (host:port).", nameof(address));
        string host = address[..colon].Trim('[', ']');
        var ip = Dns.GetHostAddresses(host).OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1).FirstOrDefault()
            ?? throw new ArgumentException($"'{host}' has no address.", nameof(address));
        return new IPEndPoint(ip, port);
    }

    private void UseTicket(string ticket)
    {
        handshakeLength = Handshake.Write(handshake, ticket);
        if (handshakeLength == 0) throw new ArgumentException("The join ticket is too long to send.", nameof(ticket));
    }

    /// <summary>A fresh ticket for the same seat, used from the next attempt while <see cref="ConnectionPhase.Reconnecting"/>.</summary>
    public void Rejoin(string ticket) => UseTicket(ticket);

    /// <summary>Pumps the network: received messages are read here, on this thread. Once per frame.</summary>
    public void Poll()
    {
        foreach (var s in taken) pool.Push(s);
        taken.Clear();
        manager.PollEvents();
        if (Phase == ConnectionPhase.Reconnecting) TryAgain();
        // Controls carry the acknowledgement while they flow; when none do (lobby, countdown, after the flag) it goes alone.
        if (Elapsed(controlsSentAt) > AckAloneAfterSeconds && newestSnapshot != ackSent && peer?.ConnectionState == ConnectionState.Connected)
        {
            int n = Messages.WriteSnapshotAck(sendBuffer, newestSnapshot);
            peer.Send(sendBuffer.AsSpan(0, n), Wire.UnreliableChannel, DeliveryMethod.Unreliable);
            ackSent = newestSnapshot;
        }
    }

    private void TryAgain()
    {
        if (Elapsed(droppedAt) > ReconnectSeconds)
        {
            Close("Lost the connection to the race host.");
            return;
        }
        if (peer == null || peer.ConnectionState == ConnectionState.Disconnected)
            peer = manager.Connect(endPoint, handshake.AsSpan(0, handshakeLength));
    }

    /// <summary>Takes the next snapshot, in step order. It stays valid until the next <see cref="Poll"/>.</summary>
    public bool TryTakeSnapshot(out Snapshot snapshot)
    {
        if (snapshots.TryDequeue(out var s)) { taken.Add(s); snapshot = s; return true; }
        snapshot = null!;
        return false;
    }

    public bool TryTakeEvent(out RaceEvent e)
    {
        if (events.TryDequeue(out var next)) { e = next; return true; }
        e = null!;
        return false;
    }

    /// <summary>
    /// Takes the controls of physics step <paramref name="step"/> and sends them with those of the steps before it,
    /// unreliably, one message per <see cref="StepsPerMessage"/> steps: a lost packet is made good by the next.
    /// Steps must rise; a step skipped repeats the controls before it.
    /// </summary>
    public void SendControls(uint step, in CarControls controls)
    {
        if (newestControlStep != Wire.NoStep && step <= newestControlStep) return;
        int shift = newestControlStep == Wire.NoStep ? 1 : (int)Math.Min(step - newestControlStep, (uint)Wire.ControlsPerMessage);
        for (int k = 0; k < shift; k++)
        {
            for (int i = recent.Length - 1; i > 0; i--) recent[i] = recent[i - 1];
            if (k == shift - 1) recent[0] = controls;
            recentCount = Math.Min(recentCount + 1, recent.Length);
        }
        newestControlStep = step;
        unsentSteps += shift;
        // Every other step: the UDP and IP headers of a message a step would cost as much as its controls. The host
        // reports a step whose controls came late, and the client's lead grows to cover the step they wait.
        if (unsentSteps >= StepsPerMessage) FlushControls();
    }

    private int unsentSteps;

    private void FlushControls()
    {
        unsentSteps = 0;
        if (peer?.ConnectionState != ConnectionState.Connected) return;
        int n = Messages.WriteControls(sendBuffer, newestControlStep, newestSnapshot, recent.AsSpan(0, recentCount));
        if (n == 0) return;
        peer.Send(sendBuffer.AsSpan(0, n), Wire.UnreliableChannel, DeliveryMethod.Unreliable);
        ackSent = newestSnapshot;
        controlsSentAt = clock.GetTimestamp();
    }

    public void ChooseCar(int car, int livery) => SendReliable(Messages.WriteChooseCar(sendBuffer, car, livery));
    public void SetReady(bool ready) => SendReliable(Messages.WriteReady(sendBuffer, ready));
    public void StartRace() => SendReliable(Messages.WriteStartRace(sendBuffer));
    /// <summary>Asks the host to put the own car back on the racing line (it alone may move a car).</summary>
    public void Recover(uint step) => SendReliable(Messages.WriteRecover(sendBuffer, step));

    private void SendReliable(int length)
    {
        if (length > 0 && peer?.ConnectionState == ConnectionState.Connected)
            peer.Send(sendBuffer.AsSpan(0, length), Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);
    }

    private double Elapsed(long since) => since == 0 ? double.PositiveInfinity : clock.GetElapsedTime(since).TotalSeconds;

    private void Close(string reason)
    {
        if (Phase == ConnectionPhase.Closed) return;
        CloseReason ??= reason;
        Phase = ConnectionPhase.Closed;
        if (peer?.ConnectionState == ConnectionState.Connected) peer.Disconnect();
    }

    // ---- What the host sends ----

    private void Receive(ReadOnlySpan<byte> data)
    {
        if (!Messages.TryKind(data, out var kind)) return;
        switch (kind)
        {
            case MessageKind.Lobby:
                if (Messages.TryReadLobby(data, out var lobby))
                {
                    Lobby = lobby!.StartsInSeconds is float s ? lobby with { StartsAt = clock.GetUtcNow().AddSeconds(s) } : lobby;
                    if (Phase is ConnectionPhase.Connecting or ConnectionPhase.Reconnecting) Phase = ConnectionPhase.Lobby;
                }
                break;
            case MessageKind.RaceStart:
                if (Messages.TryReadRaceStart(data, out var start))
                {
                    // A rejoin brings the same race again: keep the snapshots already read as bases.
                    if (codec == null || Start == null || start!.Start.Seed != Start.Seed || start.Bounds != Bounds)
                        codec = new SnapshotCodec(start!.Bounds);
                    Start = start.Start;
                    YourSlot = start.YourSlot;
                    Bounds = start.Bounds;
                    if (Phase is ConnectionPhase.Connecting or ConnectionPhase.Lobby or ConnectionPhase.Reconnecting) Phase = ConnectionPhase.Countdown;
                }
                break;
            case MessageKind.Snapshot:
                ReceiveSnapshot(data);
                break;
            case MessageKind.Event:
                if (Messages.TryReadEvent(data, out var e))
                {
                    events.Enqueue(e!);
                    if (e is ResultsEvent results)
                    {
                        Results = results.Rows;
                        if (Phase != ConnectionPhase.Closed) Phase = ConnectionPhase.Finished;
                    }
                }
                break;
            case MessageKind.RoomClosed:
                if (Messages.TryReadRoomClosed(data, out var reason)) Close(CloseReasons.Words(reason));
                break;
        }
    }

    private void ReceiveSnapshot(ReadOnlySpan<byte> data)
    {
        if (codec == null) return;
        var result = codec.Read(data, reading);
        if (result != SnapshotResult.Ok) { SnapshotsRefused++; return; }
        // Late arrivals still serve as bases, but the reader sees steps only in order.
        if (newestSnapshot != Wire.NoStep && reading.Step <= newestSnapshot) return;
        newestSnapshot = reading.Step;
        lastSnapshotAt = clock.GetTimestamp();
        var s = pool.Count > 0 ? pool.Pop() : new Snapshot();
        reading.CopyTo(s);
        if (snapshots.Count == SnapshotQueueLength) pool.Push(snapshots.Dequeue());
        snapshots.Enqueue(s);
        if (Phase == ConnectionPhase.Countdown && Start != null && s.Step >= Start.StartStep) Phase = ConnectionPhase.Racing;
    }

    // ---- LiteNetLib's events, all raised inside Poll ----

    void INetEventListener.OnPeerConnected(NetPeer connected)
    {
        peer = connected;
        everConnected = true;
        droppedAt = 0;
    }

    void INetEventListener.OnPeerDisconnected(NetPeer gone, DisconnectInfo info)
    {
        if (Phase == ConnectionPhase.Closed) return;
        if (info.Reason == DisconnectReason.ConnectionRejected)
        {
            string words = info.AdditionalData != null && Refusals.TryRead(info.AdditionalData.GetRemainingBytesSpan(), out var why, out ushort version)
                ? Refusals.Words(why, version) : Refusals.Words(RefusalReason.Unknown);
            Close(words);
            return;
        }
        // A host that ends the room may say why on the disconnect itself.
        if (info.Reason == DisconnectReason.RemoteConnectionClose && info.AdditionalData != null
            && Messages.TryReadRoomClosed(info.AdditionalData.GetRemainingBytesSpan(), out var closed))
        {
            Close(CloseReasons.Words(closed));
            return;
        }
        if (Phase == ConnectionPhase.Finished && info.Reason == DisconnectReason.RemoteConnectionClose)
        {
            Close(CloseReasons.Words(Protocol.CloseReason.RaceOver));
            return;
        }
        if (!everConnected)
        {
            if (Phase == ConnectionPhase.Reconnecting) { peer = null; return; }
            Close("Could not reach the race host.");
            return;
        }
        if (Phase != ConnectionPhase.Reconnecting) droppedAt = clock.GetTimestamp();
        Phase = ConnectionPhase.Reconnecting;
        everConnected = false;
        peer = null;
    }

    void INetEventListener.OnNetworkError(IPEndPoint from, SocketError error) { }

    void INetEventListener.OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (from == peer) Receive(reader.GetRemainingBytesSpan());
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer from, int latency) { }
    // A client accepts no connections.
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    public void Dispose()
    {
        if (peer?.ConnectionState == ConnectionState.Connected) peer.Disconnect();
        manager.Stop();
        if (Phase != ConnectionPhase.Closed) { CloseReason ??= "You left the room."; Phase = ConnectionPhase.Closed; }
    }
}
