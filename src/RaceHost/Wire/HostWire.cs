/*
 * Turns the messages between a game and its host into little-endian bytes and back. Each message
 * but the handshake and the refusal opens with a kind byte, which picks the reader that checks the
 * rest. Fields go through two small cursors, Writer and Reader, which keep a lasting failure flag
 * instead of throwing, so a method can run through its whole layout and test the flag once at the
 * end. Nothing in the bytes names a field, so a writer and its reader must keep the same order and
 * widths.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using VexGT.Online.Race;

namespace VexGT.RaceHost.Wire;

/// <summary>Why a host turned a connection away.</summary>
public enum Refusal : byte { Unknown = 0, VersionMismatch = 1, BadTicket = 2, TicketExpired = 3, RoomFull = 4, RoomClosed = 5, HostFull = 6, Malformed = 8 }

/// <summary>Messages a game sends to the host.</summary>
public enum ClientMessage : byte { Controls = 1, ChooseCar = 2, Ready = 3, StartRace = 4, SnapshotAck = 5 }

/// <summary>
/// The host's side of the message packing: the one place that knows the bytes. Readers never throw: anything short,
/// long, out of range or of another kind reads as false.
/// </summary>
public static class HostWire
{
    public const ushort ProtocolVersion = 1;
    /// <summary>Largest message either end writes or reads.</summary>
    public const int MaxMessageBytes = 1024;
    /// <summary>
    /// Most control entries one message may carry. The header takes 10 bytes and each entry 5, so a
    /// full message is 10 + 6 × 5 = 40 bytes.
    /// </summary>
    public const int ControlsPerMessage = 6;
    public const byte ReliableChannel = 0, UnreliableChannel = 1, ChannelCount = 2;
    private const byte Mark0 = (byte)'V', Mark1 = (byte)'X';
    /// <summary>
    /// Host kinds start at 20 and client kinds stop at 5, so a first byte never fits both
    /// directions.
    /// </summary>
    private const byte Lobby = 20, RaceStart = 21, Snapshot = 22, Event = 23, RoomClosed = 24, Results = 25;

    // ---- handshake ----

    public static byte[] Hello(string ticket, ushort version = ProtocolVersion)
    {
        // Mark, version and text length take 6 bytes, so 8 plus the worst-case UTF-8 size holds
        // any ticket.
        var w = new Writer(new byte[8 + Encoding.UTF8.GetMaxByteCount(ticket.Length)]);
        w.Byte(Mark0); w.Byte(Mark1); w.UInt16(version); w.Text(ticket, 4096);
        return w.ToArray();
    }

    /// <summary>A request of another version still gives its version (and no ticket), so it can be refused politely.</summary>
    public static bool TryReadHello(ReadOnlySpan<byte> data, out ushort version, out string ticket)
    {
        ticket = "";
        var r = new Reader(data);
        // The single & is deliberate in effect: both mark bytes are read even when the first is
        // wrong, which keeps the version read at its own offset.
        bool marked = r.Byte() == Mark0 & r.Byte() == Mark1;
        version = r.UInt16();
        if (r.Failed || !marked) { version = 0; return false; }
        // The version stays set on this path, while data without the mark or too short gives
        // version 0; that is how a caller tells an old game from noise.
        if (version != ProtocolVersion) return false;
        ticket = r.Text(Online.Tickets.JoinTicket.MaxTokenLength);
        return !r.Failed && r.AtEnd && ticket.Length > 0;
    }

    /// <summary>
    /// Three bytes: the reason, then this host's version, so a refused game can compare it with its
    /// own.
    /// </summary>
    public static byte[] RefusalData(Refusal reason)
    {
        var w = new Writer(new byte[3]);
        w.Byte((byte)reason); w.UInt16(ProtocolVersion);
        return w.ToArray();
    }

    public static bool TryReadRefusal(ReadOnlySpan<byte> data, out Refusal reason, out ushort hostVersion)
    {
        var r = new Reader(data);
        reason = (Refusal)r.Byte();
        hostVersion = r.UInt16();
        return !r.Failed;
    }

    // ---- game to host ----

    public static bool TryKind(ReadOnlySpan<byte> data, out ClientMessage kind)
    {
        // Looks at the first byte only; the reader for that kind still has to check the rest.
        // Empty data gives 0, which is no defined kind.
        kind = data.IsEmpty ? 0 : (ClientMessage)data[0];
        return !data.IsEmpty && Enum.IsDefined(kind);
    }

    public static int WriteControls(Span<byte> buffer, uint newestStep, uint snapshotAck, ReadOnlySpan<CarControls> newestFirst)
    {
        var w = new Writer(buffer);
        w.Byte((byte)ClientMessage.Controls); w.UInt32(newestStep); w.UInt32(snapshotAck); w.Byte((byte)newestFirst.Length);
        foreach (var c in newestFirst)
        {
            // Pedals become 0 to 255: 0.5 × 255 = 127.5 rounds to 128, which reads back as about
            // 0.502.
            w.Byte((byte)MathF.Round(Math.Clamp(c.Throttle, 0f, 1f) * 255f));
            w.Byte((byte)MathF.Round(Math.Clamp(c.Brake, 0f, 1f) * 255f));
            // Steering scales to ±32767, the same span on both sides, so full left and full right
            // read back as exactly −1 and 1 and −32768 is never written.
            w.Int16((short)MathF.Round(Math.Clamp(c.Steer, -1f, 1f) * 32767f));
            w.Byte((byte)((c.Handbrake ? 1 : 0) | (c.ShiftUp ? 2 : 0) | (c.ShiftDown ? 4 : 0)));
        }
        return w.Length;
    }

    /// <summary>
    /// On false, count is 0 but entries read before the failure may already have been stored in
    /// newestFirst, so use its contents only after true.
    /// </summary>
    public static bool TryReadControls(ReadOnlySpan<byte> data, out uint newestStep, out uint snapshotAck, Span<CarControls> newestFirst, out int count)
    {
        var r = new Reader(data);
        if (r.Byte() != (byte)ClientMessage.Controls) r.Fail();
        newestStep = r.UInt32();
        snapshotAck = r.UInt32();
        count = r.Byte();
        // Checked before the loop, so a count from the wire can neither index past the caller's
        // span nor start a loop that is too long.
        if (count < 1 || count > ControlsPerMessage || count > newestFirst.Length) r.Fail();
        for (int i = 0; !r.Failed && i < count; i++)
        {
            byte t = r.Byte(), b = r.Byte();
            short s = r.Int16();
            byte f = r.Byte();
            // Neither value comes from the writer: it sets only three flag bits, and −32768 /
            // 32767 would fall just below −1.
            if (f > 7 || s == short.MinValue) r.Fail();
            newestFirst[i] = new CarControls { Throttle = t / 255f, Brake = b / 255f, Steer = s / 32767f, Handbrake = (f & 1) != 0, ShiftUp = (f & 2) != 0, ShiftDown = (f & 4) != 0 };
        }
        // The length must match the count exactly: two entries mean 20 bytes, and 19 or 21 are
        // refused.
        if (r.Failed || !r.AtEnd) { count = 0; return false; }
        return true;
    }

    /// <summary>
    /// Checks the form only: any car and livery from 0 to 255 pass, whether or not such a car
    /// exists.
    /// </summary>
    public static bool TryReadChooseCar(ReadOnlySpan<byte> data, out int car, out int livery)
    {
        var r = new Reader(data);
        if (r.Byte() != (byte)ClientMessage.ChooseCar) r.Fail();
        car = r.Byte(); livery = r.Byte();
        return !r.Failed && r.AtEnd;
    }

    public static bool TryReadReady(ReadOnlySpan<byte> data, out bool ready)
    {
        var r = new Reader(data);
        if (r.Byte() != (byte)ClientMessage.Ready) r.Fail();
        byte b = r.Byte();
        ready = b == 1;
        // Only 0 and 1 are accepted, so a byte of 2 is refused rather than read as not ready.
        return !r.Failed && r.AtEnd && b <= 1;
    }

    public static bool TryReadStartRace(ReadOnlySpan<byte> data) => data.Length == 1 && data[0] == (byte)ClientMessage.StartRace;

    public static bool TryReadSnapshotAck(ReadOnlySpan<byte> data, out uint step)
    {
        var r = new Reader(data);
        if (r.Byte() != (byte)ClientMessage.SnapshotAck) r.Fail();
        step = r.UInt32();
        return !r.Failed && r.AtEnd;
    }

    public static int WriteChooseCar(Span<byte> b, int car, int livery) { var w = new Writer(b); w.Byte((byte)ClientMessage.ChooseCar); w.Byte((byte)car); w.Byte((byte)livery); return w.Length; }
    public static int WriteReady(Span<byte> b, bool ready) { var w = new Writer(b); w.Byte((byte)ClientMessage.Ready); w.Byte(ready ? (byte)1 : (byte)0); return w.Length; }
    public static int WriteStartRace(Span<byte> b) { b[0] = (byte)ClientMessage.StartRace; return 1; }

    // ---- host to game ----

    public static int WriteLobby(Span<byte> buffer, RoomLobby lobby, long you)
    {
        var w = new Writer(buffer);
        // A start time of −1 tells the game that no countdown is running.
        w.Byte(Lobby); Room(ref w, lobby.Room); w.Single(lobby.StartsInSeconds ?? -1f); w.Byte((byte)lobby.Seats.Count);
        foreach (var s in lobby.Seats)
        {
            w.Int64(s.PlayerId); w.Text(s.Name, 48); w.Byte((byte)s.Car); w.Byte((byte)s.Livery);
            // Bit 4 marks the reader's own seat, so the lobby must be packed anew for each player
            // it goes to.
            w.Byte((byte)((s.Ready ? 1 : 0) | (s.IsCreator ? 2 : 0) | (s.PlayerId == you ? 4 : 0)));
        }
        // 0 means the message did not fit; the buffer then holds a cut-off message that must not
        // be sent.
        return w.Overflow ? 0 : w.Length;
    }

    public static int WriteStart(Span<byte> buffer, RaceStart start, int yourSlot, Vector3 min, Vector3 max)
    {
        var w = new Writer(buffer);
        // The slot travels as a signed byte: −1 goes out as 255 and comes back as −1 through the
        // sbyte cast in TryReadStartSlot.
        w.Byte(RaceStart); Room(ref w, start.Room); w.Int32(start.Seed); w.UInt32(start.StartStep); w.Byte((byte)(sbyte)yourSlot);
        w.Single(min.X); w.Single(min.Y); w.Single(min.Z); w.Single(max.X); w.Single(max.Y); w.Single(max.Z);
        w.Byte((byte)start.Grid.Count);
        foreach (var g in start.Grid) { w.Byte((byte)g.Slot); w.Int64(g.PlayerId); w.Text(g.Name, 48); w.Byte((byte)g.Car); w.Byte((byte)g.Livery); }
        return w.Overflow ? 0 : w.Length;
    }

    /// <summary>Every car's full state (a later codec packs and deltas it; this one sends it whole).</summary>
    public static int WriteSnapshot(Span<byte> buffer, uint step, ReadOnlySpan<CarState> cars)
    {
        // A snapshot takes 6 bytes plus 52 a car, so 19 cars (994 bytes) fit in MaxMessageBytes
        // and 20 (1046) do not.
        var w = new Writer(buffer);
        w.Byte(Snapshot); w.UInt32(step); w.Byte((byte)cars.Length);
        foreach (var c in cars)
        {
            w.Single(c.Position.X); w.Single(c.Position.Y); w.Single(c.Position.Z);
            w.Single(c.Rotation.X); w.Single(c.Rotation.Y); w.Single(c.Rotation.Z); w.Single(c.Rotation.W);
            w.Single(c.Velocity.X); w.Single(c.Velocity.Y); w.Single(c.Velocity.Z);
            // Half floats save two bytes a value at the cost of precision: between 4096 and 8192
            // the steps are 4 wide, so 7001 rpm arrives as 7000.
            w.Half(c.AngularVelocity.X); w.Half(c.AngularVelocity.Y); w.Half(c.AngularVelocity.Z);
            w.Half(c.EngineRpm); w.Byte((byte)c.Gear); w.Byte(c.Lap); w.Byte(c.Place); w.Byte((byte)c.Flags);
        }
        return w.Overflow ? 0 : w.Length;
    }

    public static int WriteNotice(Span<byte> buffer, in RoomNotice n)
    {
        var w = new Writer(buffer);
        w.Byte(Event); w.Byte((byte)n.Kind); w.UInt32(n.Step); w.Byte((byte)(sbyte)n.Slot); w.Int64(n.PlayerId); w.UInt32(n.Number); w.Double(n.Seconds);
        return w.Length;
    }

    /// <summary>
    /// Sends each row's summary without its list of lap times; laps above 255 are sent as 255.
    /// </summary>
    public static int WriteResults(Span<byte> buffer, uint step, IReadOnlyList<ResultRow> rows)
    {
        var w = new Writer(buffer);
        w.Byte(Results); w.UInt32(step); w.Byte((byte)rows.Count);
        foreach (var r in rows)
        {
            w.Byte((byte)r.Slot); w.Int64(r.PlayerId); w.Text(r.Name, 48); w.Byte((byte)r.Place);
            w.Byte((byte)((r.Finished ? 1 : 0) | (r.Retired ? 2 : 0))); w.Byte((byte)Math.Min(r.Laps, 255));
            w.Double(r.TotalSeconds); w.Double(r.BestLapSeconds);
        }
        return w.Overflow ? 0 : w.Length;
    }

    public static int WriteClosed(Span<byte> buffer, RoomCloseReason reason)
    {
        buffer[0] = RoomClosed;
        buffer[1] = (byte)reason;
        return 2;
    }

    /// <summary>Kind byte of a host message (for a test client).</summary>
    public static byte KindOf(ReadOnlySpan<byte> data) => data.IsEmpty ? (byte)0 : data[0];
    public const byte LobbyKind = Lobby, StartKind = RaceStart, SnapshotKind = Snapshot, EventKind = Event, ClosedKind = RoomClosed, ResultsKind = Results;

    /// <summary>The step and reader's slot of a start, the step of a snapshot: what a test client needs to answer.</summary>
    public static bool TryReadStartSlot(ReadOnlySpan<byte> data, out int slot, out uint startStep)
    {
        var r = new Reader(data);
        slot = -1; startStep = 0;
        if (r.Byte() != RaceStart) return false;
        // Skips what Room writes: code, track, laps, bots and seat limit. A change to Room's
        // fields or text limits must be repeated here, or the seed, step and slot are read from
        // the wrong place.
        r.Text(16); r.Text(64); r.Byte(); r.Byte(); r.Byte();
        r.Int32(); startStep = r.UInt32(); slot = (sbyte)r.Byte();
        // The bounds and the grid still follow, so the end of the data is not checked.
        return !r.Failed;
    }

    public static bool TryReadSnapshotStep(ReadOnlySpan<byte> data, out uint step)
    {
        var r = new Reader(data);
        step = 0;
        if (r.Byte() != Snapshot) return false;
        step = r.UInt32();
        return !r.Failed;
    }

    /// <summary>
    /// The writer is passed by ref because it is a struct: a copy would advance its own Length, and
    /// the caller's next field would overwrite the room.
    /// </summary>
    private static void Room(ref Writer w, RoomSetup room)
    {
        w.Text(room.Code, 16); w.Text(room.Track, 64); w.Byte((byte)room.Laps); w.Byte(room.Bots ? (byte)1 : (byte)0); w.Byte((byte)room.MaxPlayers);
    }

    private ref struct Writer(Span<byte> buffer)
    {
        private readonly Span<byte> b = buffer;
        public int Length;
        public bool Overflow;

        private Span<byte> Take(int n)
        {
            // Overflow lasts: after one field fails to fit, later ones are dropped too, even if
            // small enough, so no message has a hole in its middle.
            if (Overflow || Length + n > b.Length) { Overflow = true; return Span<byte>.Empty; }
            var s = b.Slice(Length, n);
            Length += n;
            return s;
        }

        public void Byte(byte v) { var s = Take(1); if (!s.IsEmpty) s[0] = v; }
        public void UInt16(ushort v) { var s = Take(2); if (!s.IsEmpty) BinaryPrimitives.WriteUInt16LittleEndian(s, v); }
        public void Int16(short v) { var s = Take(2); if (!s.IsEmpty) BinaryPrimitives.WriteInt16LittleEndian(s, v); }
        public void UInt32(uint v) { var s = Take(4); if (!s.IsEmpty) BinaryPrimitives.WriteUInt32LittleEndian(s, v); }
        public void Int32(int v) { var s = Take(4); if (!s.IsEmpty) BinaryPrimitives.WriteInt32LittleEndian(s, v); }
        public void Int64(long v) { var s = Take(8); if (!s.IsEmpty) BinaryPrimitives.WriteInt64LittleEndian(s, v); }
        public void Single(float v) { var s = Take(4); if (!s.IsEmpty) BinaryPrimitives.WriteSingleLittleEndian(s, v); }
        public void Half(float v) { var s = Take(2); if (!s.IsEmpty) BinaryPrimitives.WriteHalfLittleEndian(s, (Half)v); }
        public void Double(double v) { var s = Take(8); if (!s.IsEmpty) BinaryPrimitives.WriteDoubleLittleEndian(s, v); }

        public void Text(string text, int maxBytes)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            int n = Math.Min(bytes.Length, maxBytes);
            // Cut at a character boundary.
            while (n > 0 && n < bytes.Length && (bytes[n] & 0xC0) == 0x80) n--;
            // The length goes first, in bytes after the cut. With a limit of 48, 47 ASCII letters
            // and an "é" make 49 bytes; the cut at 48 would split the "é", so it steps back to 47
            // and drops the letter whole.
            UInt16((ushort)n);
            var s = Take(n);
            if (!s.IsEmpty) bytes.AsSpan(0, n).CopyTo(s);
        }

        public readonly byte[] ToArray() => b[..Length].ToArray();
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> d = data;
        private int at;
        public bool Failed;
        public readonly bool AtEnd => at == d.Length;
        public void Fail() => Failed = true;

        private ReadOnlySpan<byte> Take(int n)
        {
            // A failed read does not move the cursor, and all later reads fail as well and give 0
            // or an empty text, so callers may check Failed once after a run of reads.
            if (Failed || at + n > d.Length) { Failed = true; return default; }
            var s = d.Slice(at, n);
            at += n;
            return s;
        }

        public byte Byte() { var s = Take(1); return Failed ? (byte)0 : s[0]; }
        public ushort UInt16() { var s = Take(2); return Failed ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(s); }
        public short Int16() { var s = Take(2); return Failed ? (short)0 : BinaryPrimitives.ReadInt16LittleEndian(s); }
        public uint UInt32() { var s = Take(4); return Failed ? 0u : BinaryPrimitives.ReadUInt32LittleEndian(s); }
        public int Int32() { var s = Take(4); return Failed ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s); }

        public string Text(int maxBytes)
        {
            int n = UInt16();
            // The limit is tested before any bytes are taken, so a text longer than its field
            // allows fails even when the data holds it all.
            if (n > maxBytes) { Failed = true; return ""; }
            var s = Take(n);
            if (Failed) return "";
            // This decoder throws on invalid UTF-8 instead of putting in replacement characters,
            // and its exception derives from ArgumentException, so bad text becomes an ordinary
            // failed read.
            try { return new UTF8Encoding(false, true).GetString(s); }
            catch (ArgumentException) { Failed = true; return ""; }
        }
    }
}
