using VexGT.Online.Protocol;
using VexGT.Online.Race;

namespace VexGT.RaceHost.Network;

/// <summary>
/// The host's side of the race wire: the room's words turned into the protocol's messages. The packing itself is the
/// protocol's (<see cref="Messages"/>, <see cref="SnapshotCodec"/>); this is the one place the host meets it.
/// </summary>
internal static class HostWire
{
    public static LobbyState Lobby(RoomLobby lobby, long you) => new(lobby.Room,
        lobby.Seats.Select(s => new LobbySeat(s.PlayerId, s.Name, s.Car, s.Livery, s.Ready, s.IsCreator, s.PlayerId == you)).ToArray(),
        lobby.StartsInSeconds);

    public static RaceEvent? Event(in RoomNotice n) => n.Kind switch
    {
        RoomNoticeKind.Countdown => new CountdownStartEvent(n.Step, n.Number),
        RoomNoticeKind.Lap => new LapEvent(n.Step, n.Slot, (int)n.Number, n.Seconds),
        RoomNoticeKind.Finish => new FinishEvent(n.Step, n.Slot, (int)n.Number, n.Seconds),
        RoomNoticeKind.Contact => new ContactEvent(n.Step, n.Slot, (int)n.Number, (float)n.Seconds),
        RoomNoticeKind.PlayerLeft => new PlayerLeftEvent(n.Step, n.Slot, n.PlayerId),
        RoomNoticeKind.PlayerBack => new PlayerBackEvent(n.Step, n.Slot, n.PlayerId),
        // A retired car shows in every snapshot's flags and in the results; the player it was is told by the close.
        _ => null,
    };

    public static CloseReason Close(RoomCloseReason r) => r switch
    {
        RoomCloseReason.HostStopping => CloseReason.HostStopping,
        RoomCloseReason.RaceOver => CloseReason.RaceOver,
        RoomCloseReason.Retired => CloseReason.Retired,
        RoomCloseReason.Removed => CloseReason.Removed,
        _ => CloseReason.Unknown,
    };

    public static RefusalReason Refusal(Admission a) => a switch
    {
        Admission.Full => RefusalReason.RoomFull,
        _ => RefusalReason.RoomClosed,
    };

    public static byte[] RefusalData(RefusalReason reason)
    {
        Span<byte> b = stackalloc byte[16];
        return b[..Refusals.Write(b, reason)].ToArray();
    }
}

/// <summary>
/// A room's snapshots on the wire: each snapshot step recorded once, then written to each player against the last
/// one that player acknowledged. Used from the room's thread only.
/// </summary>
internal sealed class RoomSnapshots
{
    private SnapshotCodec? codec;
    private uint recorded = Wire.NoStep;

    public PositionBounds Bounds { get; private set; } = PositionBounds.Default;

    /// <summary>The race's quantisation frame, as its start message tells the players.</summary>
    public void Begin(PositionBounds bounds)
    {
        if (codec != null && codec.Bounds == bounds) return;
        Bounds = bounds;
        codec = new SnapshotCodec(bounds);
        recorded = Wire.NoStep;
    }

    public int Write(uint step, ReadOnlySpan<CarState> cars, uint ack, uint inputAck, Span<byte> buffer)
    {
        if (codec == null) return 0;
        if (recorded != step)
        {
            codec.Record(step, cars);
            recorded = step;
        }
        return codec.Write(step, ack, inputAck, buffer);
    }
}
