using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using VexGT.Online.Tickets;
using VexGT.RaceHost.Wire;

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
        Net = new NetManager(listener) { ChannelsCount = HostWire.ChannelCount, AutoRecycle = true };
        listener.PeerConnectedEvent += _ => Connected = true;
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

    public static byte[] Hello(TicketSigner signer, JoinTicket ticket, ushort version = HostWire.ProtocolVersion) =>
        HostWire.Hello(signer.Sign(ticket), version);

    public void Send(ReadOnlySpan<byte> data, DeliveryMethod method = DeliveryMethod.ReliableOrdered) =>
        Peer!.Send(data, method == DeliveryMethod.Unreliable ? HostWire.UnreliableChannel : HostWire.ReliableChannel, method);

    public IEnumerable<byte[]> Of(byte kind) => Received.Where(m => HostWire.KindOf(m) == kind);

    public void Dispose()
    {
        running = false;
        pump.Join();
        Net.Stop();
    }
}
