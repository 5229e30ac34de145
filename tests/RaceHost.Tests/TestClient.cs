/*
 * Gives tests a real LiteNetLib client that talks to a race host on the loopback address. The
 * constructor connects and starts a background thread, which polls the network and runs the event
 * handlers; these fill Received and the connection fields, and the test reads them from there. Of,
 * Start and SnapshotSteps decode the kept messages on demand without removing them, so they can be
 * called repeatedly.
 */
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using VexGT.Online.Tickets;
using VexGT.Online.Protocol;

namespace VexGT.RaceHost.Tests;

/// <summary>A game's end of the wire, as bare as a test needs: connects with a ticket, keeps what arrives.</summary>
internal sealed class TestClient : IDisposable
{
    private readonly EventBasedNetListener listener = new();
    private readonly Thread pump;
    private volatile bool running = true;
    public readonly NetManager Net;
    public readonly ConcurrentQueue<byte[]> Received = new();
    public volatile NetPeer? Peer;
    public volatile bool Connected;
    public DisconnectInfo? Disconnected;
    public byte[]? DisconnectData;

    public TestClient(int port, byte[] hello)
    {
        Net = new NetManager(listener) { ChannelsCount = Wire.ChannelCount, AutoRecycle = true };
        listener.PeerConnectedEvent += _ => Connected = true;
        // The reader goes back to the library's pool after the handler (AutoRecycle), so the bytes
        // are copied out here.
        listener.NetworkReceiveEvent += (_, r, _, _) => Received.Enqueue(r.GetRemainingBytes());
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            DisconnectData = info.AdditionalData.GetRemainingBytes();
            Disconnected = info;
        };
        Net.Start();
        Peer = Net.Connect(new IPEndPoint(IPAddress.Loopback, port), hello);
        pump = new Thread(() => { while (running) { Net.PollEvents(); Thread.Sleep(1); } }) { IsBackground = true };
        pump.Start();
    }

    public static byte[] Hello(TicketSigner signer, JoinTicket ticket, ushort version = Wire.ProtocolVersion) => Hello(signer.Sign(ticket), version);

    public static byte[] Hello(string token, ushort version = Wire.ProtocolVersion)
    {
        var b = new byte[2048];
        // Write returns the length used, and just that part of the buffer is handed on.
        return b[..Handshake.Write(b, token, version)];
    }

    public void Send(ReadOnlySpan<byte> data, DeliveryMethod method = DeliveryMethod.ReliableOrdered) =>
        Peer!.Send(data, method == DeliveryMethod.Unreliable ? Wire.UnreliableChannel : Wire.ReliableChannel, method);

    public IEnumerable<byte[]> Of(MessageKind kind) => Received.Where(m => Messages.TryKind(m, out var k) && k == kind);

    public RaceStartMessage? Start => Of(MessageKind.RaceStart).Select(m => Messages.TryReadRaceStart(m, out var s) ? s : null).LastOrDefault();

    /// <summary>
    /// Steps of the snapshots received (or of <paramref name="snapshots"/>, a list taken of them while more keep
    /// arriving), read as a game reads them (deltas against the ones it read before).
    /// </summary>
    public List<uint> SnapshotSteps(IEnumerable<byte[]>? snapshots = null)
    {
        var start = Start ?? throw new InvalidOperationException("no race start yet");
        // A new codec for each call has read nothing yet, so a list passed in has to hold the
        // snapshots that its deltas build on; those the codec does not accept are left out of the
        // result.
        var codec = new SnapshotCodec(start.Bounds);
        var into = new Snapshot();
        var steps = new List<uint>();
        foreach (var m in snapshots ?? Of(MessageKind.Snapshot))
            if (codec.Read(m, into) == SnapshotResult.Ok) steps.Add(into.Step);
        return steps;
    }

    public void Dispose()
    {
        // The polling thread is ended before the manager is stopped, so no poll runs on a stopped
        // manager.
        running = false;
        pump.Join();
        Net.Stop();
    }
}
