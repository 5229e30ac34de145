namespace VexGT.Online.Protocol;

/// <summary>
/// The connection data a client sends with LiteNetLib's connect request: a mark, the protocol version and the join
/// ticket. A host answers a refusal with <see cref="Refusal"/> as the reject data.
/// </summary>
public static class Handshake
{
    private const byte Mark0 = (byte)'V', Mark1 = (byte)'X';

    public static int Write(Span<byte> buffer, string ticket, ushort version = Wire.ProtocolVersion)
    {
        var w = new ByteWriter(buffer);
        w.Byte(Mark0);
        w.Byte(Mark1);
        w.UInt16(version);
        w.LongText(ticket, Tickets.JoinTicket.MaxTokenLength);
        return w.Overflow ? 0 : w.Length;
    }

    /// <summary>
    /// Reads a connect request. A request of another protocol version still gives its version (and no ticket), so the
    /// host can refuse it politely with its own.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out ushort version, out string ticket)
    {
        ticket = "";
        var r = new ByteReader(data);
        bool marked = r.Byte() == Mark0 & r.Byte() == Mark1;
        version = r.UInt16();
        if (r.Failed || !marked) { version = 0; return false; }
        if (version != Wire.ProtocolVersion) return false;
        ticket = r.LongText(Tickets.JoinTicket.MaxTokenLength);
        return !r.Failed && r.AtEnd && ticket.Length > 0;
    }
}

/// <summary>Why a host turned a connection away or ended it; the client shows <see cref="Refusals.Words"/>.</summary>
public enum RefusalReason : byte
{
    Unknown = 0,
    VersionMismatch = 1,
    BadTicket = 2,
    TicketExpired = 3,
    RoomFull = 4,
    RoomClosed = 5,
    HostFull = 6,
    AlreadyConnected = 7,
    Malformed = 8,
}

public static class Refusals
{
    /// <summary>Reject data: the reason and the host's protocol version.</summary>
    public static int Write(Span<byte> buffer, RefusalReason reason)
    {
        var w = new ByteWriter(buffer);
        w.Byte((byte)reason);
        w.UInt16(Wire.ProtocolVersion);
        return w.Overflow ? 0 : w.Length;
    }

    public static bool TryRead(ReadOnlySpan<byte> data, out RefusalReason reason, out ushort hostVersion)
    {
        var r = new ByteReader(data);
        byte b = r.Byte();
        hostVersion = r.UInt16();
        reason = Enum.IsDefined((RefusalReason)b) ? (RefusalReason)b : RefusalReason.Unknown;
        return !r.Failed;
    }

    public static string Words(RefusalReason reason, ushort hostVersion = Wire.ProtocolVersion) => reason switch
    {
        RefusalReason.VersionMismatch => hostVersion > Wire.ProtocolVersion
            ? "The race host runs a newer version of the game. Update the game to race online."
            : "The race host runs an older version of the game.",
        RefusalReason.BadTicket => "The race host did not accept the join ticket.",
        RefusalReason.TicketExpired => "The join ticket has expired. Join the room again.",
        RefusalReason.RoomFull => "The room is full.",
        RefusalReason.RoomClosed => "The room is closed.",
        RefusalReason.HostFull => "The race host is full.",
        RefusalReason.AlreadyConnected => "You are already in this room from another game.",
        RefusalReason.Malformed => "The race host could not read the game's request.",
        _ => "The race host refused the connection.",
    };
}

/// <summary>Why a room ended for a player, sent in <see cref="MessageKind.RoomClosed"/>.</summary>
public enum CloseReason : byte
{
    Unknown = 0,
    HostStopping = 1,
    RaceOver = 2,
    Retired = 3,
    Removed = 4,
}

public static class CloseReasons
{
    public static string Words(CloseReason reason) => reason switch
    {
        CloseReason.HostStopping => "The host closed the room.",
        CloseReason.RaceOver => "The race is over.",
        CloseReason.Retired => "You were away too long; your car was retired.",
        CloseReason.Removed => "You were removed from the room.",
        _ => "The room was closed.",
    };
}
