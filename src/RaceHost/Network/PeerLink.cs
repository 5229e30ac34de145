using System.Numerics;
using LiteNetLib;
using VexGT.Online.Protocol;
using VexGT.Online.Race;

namespace VexGT.RaceHost.Network;

/// <summary>
/// A room's line to one player's connection. The room's thread writes through it; until the connection is
/// accepted what it writes waits (the room may speak first).
/// </summary>
internal sealed class PeerLink(long playerId, RoomSnapshots snapshots) : IPlayerLink
{
    private readonly byte[] buffer = new byte[8 * 1024];
    private readonly object gate = new();
    private List<byte[]>? waiting = new();
    private NetPeer? peer;
    private bool closed;

    public long PlayerId { get; } = playerId;
    public Room? Room { get; set; }
    /// <summary>Newest snapshot the game acknowledged (the base of its next delta).</summary>
    public volatile uint SnapshotAck = Wire.NoStep;
    /// <summary>Newest step of controls the host took from the game.</summary>
    public volatile uint InputAck = Wire.NoStep;

    public void Attach(NetPeer p)
    {
        List<byte[]>? held;
        lock (gate)
        {
            peer = p;
            held = waiting;
            waiting = null;
        }
        if (held != null) foreach (var d in held) p.Send(d, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);
        if (closed) p.Disconnect();
    }

    private void Send(int length, bool reliable)
    {
        if (length <= 0) return;
        NetPeer? p;
        lock (gate)
        {
            p = peer;
            if (p == null)
            {
                // What a game needs to catch up is kept for the connection; snapshots before it are not.
                if (reliable) waiting?.Add(buffer.AsSpan(0, length).ToArray());
                return;
            }
        }
        if (p.ConnectionState != ConnectionState.Connected) return;
        if (reliable) p.Send(buffer, 0, length, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);
        else p.Send(buffer, 0, length, Wire.UnreliableChannel, DeliveryMethod.Unreliable);
    }

    public void SendLobby(RoomLobby lobby) => Send(Messages.WriteLobby(buffer, HostWire.Lobby(lobby, PlayerId)), true);

    public void SendStart(RaceStart start, int yourSlot, Vector3 boundsMin, Vector3 boundsMax)
    {
        var bounds = new PositionBounds(boundsMin, boundsMax);
        snapshots.Begin(bounds);
        // A new connection starts from a whole snapshot.
        SnapshotAck = Wire.NoStep;
        InputAck = Wire.NoStep;
        Send(Messages.WriteRaceStart(buffer, new RaceStartMessage(start, yourSlot, bounds)), true);
    }

    public void SendSnapshot(uint step, ReadOnlySpan<CarState> cars) => Send(snapshots.Write(step, cars, SnapshotAck, InputAck, buffer), false);

    public void SendNotice(in RoomNotice notice)
    {
        if (HostWire.Event(notice) is { } e) Send(Messages.WriteEvent(buffer, e), true);
    }

    public void SendResults(uint step, IReadOnlyList<ResultRow> rows) => Send(Messages.WriteEvent(buffer, new ResultsEvent(step, rows)), true);

    public void Close(RoomCloseReason reason)
    {
        NetPeer? p;
        lock (gate)
        {
            if (closed) return;
            closed = true;
            p = peer;
        }
        int n = Messages.WriteRoomClosed(buffer, HostWire.Close(reason));
        // The reason rides on the disconnect itself, so it arrives though the connection ends at once.
        p?.Disconnect(buffer, 0, n);
    }
}
