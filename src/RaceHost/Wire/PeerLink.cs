using System.Numerics;
using LiteNetLib;
using VexGT.Online.Race;

namespace VexGT.RaceHost.Wire;

/// <summary>
/// A room's line to one player's connection. The room's thread writes through it; until the connection is
/// accepted what it writes waits (the room may speak first).
/// </summary>
internal sealed class PeerLink(long playerId) : IPlayerLink
{
    private readonly byte[] buffer = new byte[64 * 1024];
    private readonly object gate = new();
    private List<(byte[] Data, DeliveryMethod Method)>? waiting = new();
    private NetPeer? peer;
    private bool closed;

    public long PlayerId { get; } = playerId;
    public Room? Room { get; set; }
    /// <summary>Newest snapshot the game acknowledged.</summary>
    public volatile uint SnapshotAck = uint.MaxValue;

    public void Attach(NetPeer p)
    {
        List<(byte[], DeliveryMethod)>? held;
        lock (gate)
        {
            peer = p;
            held = waiting;
            waiting = null;
        }
        if (held != null) foreach (var (d, m) in held) p.Send(d, Channel(m), m);
        if (closed) p.Disconnect();
    }

    private static byte Channel(DeliveryMethod m) => m == DeliveryMethod.Unreliable ? HostWire.UnreliableChannel : HostWire.ReliableChannel;

    private void Send(int length, DeliveryMethod method)
    {
        if (length <= 0) return;
        NetPeer? p;
        lock (gate)
        {
            p = peer;
            if (p == null)
            {
                // Only what a game needs to catch up is kept; snapshots before the start of the connection are not.
                if (method != DeliveryMethod.Unreliable) waiting?.Add((buffer.AsSpan(0, length).ToArray(), method));
                return;
            }
        }
        if (p.ConnectionState == ConnectionState.Connected) p.Send(buffer, 0, length, Channel(method), method);
    }

    public void SendLobby(RoomLobby lobby) => Send(HostWire.WriteLobby(buffer, lobby, PlayerId), DeliveryMethod.ReliableOrdered);

    public void SendStart(RaceStart start, int yourSlot, Vector3 boundsMin, Vector3 boundsMax) =>
        Send(HostWire.WriteStart(buffer, start, yourSlot, boundsMin, boundsMax), DeliveryMethod.ReliableOrdered);

    public void SendSnapshot(uint step, ReadOnlySpan<CarState> cars) => Send(HostWire.WriteSnapshot(buffer, step, cars), DeliveryMethod.Unreliable);

    public void SendNotice(in RoomNotice notice) => Send(HostWire.WriteNotice(buffer, notice), DeliveryMethod.ReliableOrdered);

    public void SendResults(uint step, IReadOnlyList<ResultRow> rows) => Send(HostWire.WriteResults(buffer, step, rows), DeliveryMethod.ReliableOrdered);

    public void Close(RoomCloseReason reason)
    {
        NetPeer? p;
        lock (gate)
        {
            if (closed) return;
            closed = true;
            p = peer;
        }
        int n = HostWire.WriteClosed(buffer, reason);
        // The reason rides on the disconnect itself, so it arrives even though the connection ends at once.
        p?.Disconnect(buffer, 0, n);
    }
}
