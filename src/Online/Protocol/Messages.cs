using VexGT.Online.Race;

namespace VexGT.Online.Protocol;

/// <summary>The first byte of every message.</summary>
public enum MessageKind : byte
{
    // Client to host.
    Controls = 1,
    ChooseCar = 2,
    Ready = 3,
    StartRace = 4,
    SnapshotAck = 5,
    /// <summary>The player asks for the car to be put back on the racing line (stuck against a wall, upside down).</summary>
    Recover = 6,
    // Host to client.
    Lobby = 20,
    RaceStart = 21,
    Snapshot = 22,
    Event = 23,
    RoomClosed = 24,
}

/// <summary>One seat of a lobby as a player sees it.</summary>
public sealed record LobbySeat(long PlayerId, string Name, int Car, int Livery, bool Ready, bool IsCreator, bool IsYou);

/// <summary>The room before the race: its set-up, its seats and when the race starts (null until a timer runs).</summary>
/// <param name="StartsInSeconds">Seconds until the start as the host sent it; <paramref name="StartsAt"/> is that on the reader's clock.</param>
public sealed record LobbyState(RoomSetup Room, IReadOnlyList<LobbySeat> Seats, float? StartsInSeconds, DateTimeOffset? StartsAt = null);

/// <summary>What the host says at the start: the race to build, which grid slot is the reader's, and the snapshot frame.</summary>
/// <param name="YourSlot">The reader's grid slot; -1 for none (a spectator).</param>
public sealed record RaceStartMessage(RaceStart Start, int YourSlot, PositionBounds Bounds);

/// <summary>
/// Packing of every message but the snapshot (see <see cref="SnapshotCodec"/>). Writers return the length written, or
/// 0 when the buffer is too small; readers return false for anything short, long, out of range or of another kind,
/// and never throw.
/// </summary>
public static class Messages
{
    public static bool TryKind(ReadOnlySpan<byte> data, out MessageKind kind)
    {
        kind = data.IsEmpty ? 0 : (MessageKind)data[0];
        return !data.IsEmpty && Enum.IsDefined(kind);
    }

    // ---- Controls ----

    /// <summary>
    /// Controls of the steps up to <paramref name="newestStep"/>, newest first, and the newest snapshot the client
    /// holds (its acknowledgement rides along, so a race needs no separate ack packet).
    /// </summary>
    public static int WriteControls(Span<byte> buffer, uint newestStep, uint snapshotAck, ReadOnlySpan<CarControls> newestFirst)
    {
        int count = Math.Min(newestFirst.Length, Wire.ControlsPerMessage);
        if (count == 0) return 0;
        var w = new ByteWriter(buffer);
        w.Byte((byte)MessageKind.Controls);
        w.UInt32(newestStep);
        w.UInt32(snapshotAck);
        w.Byte((byte)count);
        for (int i = 0; i < count; i++) ControlsPacking.Write(ref w, newestFirst[i]);
        return w.Overflow ? 0 : w.Length;
    }

    /// <summary>Reads a controls message into <paramref name="newestFirst"/> (room for <see cref="Wire.ControlsPerMessage"/>).</summary>
    public static bool TryReadControls(ReadOnlySpan<byte> data, out uint newestStep, out uint snapshotAck, Span<CarControls> newestFirst, out int count)
    {
        var r = Open(data, MessageKind.Controls);
        newestStep = r.UInt32();
        snapshotAck = r.UInt32();
        count = r.Byte();
        if (count < 1 || count > Wire.ControlsPerMessage || count > newestFirst.Length || newestStep < count - 1) r.Fail();
        for (int i = 0; !r.Failed && i < count; i++) newestFirst[i] = ControlsPacking.Read(ref r);
        if (r.Failed || !r.AtEnd) { count = 0; return false; }
        return true;
    }

    // ---- Lobby choices ----

    public static int WriteChooseCar(Span<byte> buffer, int car, int livery)
    {
        var w = new ByteWriter(buffer);
        w.Byte((byte)MessageKind.ChooseCar);
        w.Byte((byte)Math.Clamp(car, 0, 255));
        w.Byte((byte)Math.Clamp(livery, 0, 255));
        return w.Overflow ? 0 : w.Length;
    }

    public static bool TryReadChooseCar(ReadOnlySpan<byte> data, out int car, out int livery)
    {
        var r = Open(data, MessageKind.ChooseCar);
        car = r.Byte();
        livery = r.Byte();
        return Done(ref r);
    }

    public static int WriteReady(Span<byte> buffer, bool ready)
    {
        var w = new ByteWriter(buffer);
        w.Byte((byte)MessageKind.Ready);
        w.Bool(ready);
        return w.Overflow ? 0 : w.Length;
    }

    public static bool TryReadReady(ReadOnlySpan<byte> data, out bool ready)
    {
        var r = Open(data, MessageKind.Ready);
        ready = r.Bool();
        return Done(ref r);
    }

    public static int WriteStartRace(Span<byte> buffer)
    {
        var w = new ByteWriter(buffer);
        w.Byte((byte)MessageKind.StartRace);
        return w.Overflow ? 0 : w.Length;
    }

    public static bool TryReadStartRace(ReadOnlySpan<byte> data)
    {
        var r = Open(data, MessageKind.StartRace);
        return Done(ref r);
    }

    /// <summary>A snapshot acknowledgement on its own, for a client that sends no controls (before the race, after its finish).</summary>
    public static int WriteSnapshotAck(Span<byte> buffer, uint step) => WriteStep(buffer, MessageKind.SnapshotAck, step);

    public static bool TryReadSnapshotAck(ReadOnlySpan<byte> data, out uint step) => TryReadStep(data, MessageKind.SnapshotAck, out step);

    /// <summary>Asks the host to put the car back on the racing line; <paramref name="step"/> is the client's step at the asking.</summary>
    public static int WriteRecover(Span<byte> buffer, uint step) => WriteStep(buffer, MessageKind.Recover, step);

    public static bool TryReadRecover(ReadOnlySpan<byte> data, out uint step) => TryReadStep(data, MessageKind.Recover, out step);

    // A message that is its kind and one step number.
    private static int WriteStep(Span<byte> buffer, MessageKind kind, uint step)
    {
        var w = new ByteWriter(buffer);
        w.Byte((byte)kind);
        w.UInt32(step);
        return w.Overflow ? 0 : w.Length;
    }

    private static bool TryReadStep(ReadOnlySpan<byte> data, MessageKind kind, out uint step)
    {
        var r = Open(data, kind);
        step = r.UInt32();
        return Done(ref r);
    }

    // ---- Lobby state ----

    public static int WriteLobby(Span<byte> buffer, LobbyState lobby)
    {
        var w = new ByteWriter(buffer);
        w.Byte((byte)MessageKind.Lobby);
        WriteRoom(ref w, lobby.Room);
        w.Single(lobby.StartsInSeconds ?? -1f);
        w.Byte((byte)Math.Min(lobby.Seats.Count, RoomSetup.MaxSeats));
        for (int i = 0; i < lobby.Seats.Count && i < RoomSetup.MaxSeats; i++)
        {
            var s = lobby.Seats[i];
            w.Int64(s.PlayerId);
            w.Text(s.Name);
            w.Byte((byte)Math.Clamp(s.Car, 0, 255));
            w.Byte((byte)Math.Clamp(s.Livery, 0, 255));
            w.Byte((byte)((s.Ready ? 1 : 0) | (s.IsCreator ? 2 : 0) | (s.IsYou ? 4 : 0)));
        }
        return w.Overflow ? 0 : w.Length;
    }

    public static bool TryReadLobby(ReadOnlySpan<byte> data, out LobbyState? lobby)
    {
        lobby = null;
        var r = Open(data, MessageKind.Lobby);
        var room = ReadRoom(ref r);
        float startsIn = r.Single();
        int count = r.Byte();
        if (count > RoomSetup.MaxSeats) r.Fail();
        var seats = new List<LobbySeat>(count);
        for (int i = 0; !r.Failed && i < count; i++)
        {
            long id = r.Int64();
            string name = r.Text();
            int car = r.Byte(), livery = r.Byte(), flags = r.Byte();
            if (flags > 7) r.Fail();
            seats.Add(new LobbySeat(id, name, car, livery, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0));
        }
        if (!Done(ref r) || room is null) return false;
        lobby = new LobbyState(room, seats, startsIn >= 0 ? startsIn : null);
        return true;
    }

    // ---- Race start ----

    public static int WriteRaceStart(Span<byte> buffer, RaceStartMessage message)
    {
        var start = message.Start;
        var w = new ByteWriter(buffer);
        w.Byte((byte)MessageKind.RaceStart);
        WriteRoom(ref w, start.Room);
        w.Int32(start.Seed);
        w.UInt32(start.StartStep);
        w.SByte((sbyte)Math.Clamp(message.YourSlot, -1, Wire.MaxCars - 1));
        WriteBounds(ref w, message.Bounds);
        if (start.Grid.Count > Wire.MaxCars) return 0;
        w.Byte((byte)start.Grid.Count);
        foreach (var seat in start.Grid)
        {
            w.Byte((byte)seat.Slot);
            w.Int64(seat.PlayerId);
            w.Text(seat.Name);
            w.Byte((byte)Math.Clamp(seat.Car, 0, 255));
            w.Byte((byte)Math.Clamp(seat.Livery, 0, 255));
        }
        return w.Overflow ? 0 : w.Length;
    }

    public static bool TryReadRaceStart(ReadOnlySpan<byte> data, out RaceStartMessage? message)
    {
        message = null;
        var r = Open(data, MessageKind.RaceStart);
        var room = ReadRoom(ref r);
        int seed = r.Int32();
        uint startStep = r.UInt32();
        int yours = r.SByte();
        var bounds = ReadBounds(ref r);
        int count = r.Byte();
        if (count < 1 || count > Wire.MaxCars || yours >= count) r.Fail();
        var grid = new List<GridSeat>(count);
        for (int i = 0; !r.Failed && i < count; i++)
        {
            int slot = r.Byte();
            long id = r.Int64();
            string name = r.Text();
            int car = r.Byte(), livery = r.Byte();
            // The grid travels in slot order; the snapshot's cars follow it.
            if (slot != i) r.Fail();
            grid.Add(new GridSeat(slot, id, name, car, livery));
        }
        if (!Done(ref r) || room is null) return false;
        message = new RaceStartMessage(new RaceStart(room, seed, grid, startStep), yours, bounds);
        return true;
    }

    // ---- Race events and the end of a room ----

    public static int WriteEvent(Span<byte> buffer, RaceEvent e)
    {
        var w = new ByteWriter(buffer);
        w.Byte((byte)MessageKind.Event);
        w.Byte((byte)e.Kind);
        w.UInt32(e.Step);
        switch (e)
        {
            case CountdownStartEvent c: w.UInt32(c.GreenStep); break;
            case LapEvent l: w.Byte((byte)l.Slot); w.Byte((byte)l.Lap); w.Double(l.LapSeconds); break;
            case FinishEvent f: w.Byte((byte)f.Slot); w.Byte((byte)f.Place); w.Double(f.TotalSeconds); break;
            case ContactEvent c: w.Byte((byte)c.SlotA); w.Byte((byte)c.SlotB); w.Single(c.Speed); break;
            case ResultsEvent res:
                if (res.Rows.Count > Wire.MaxCars) return 0;
                w.Byte((byte)res.Rows.Count);
                foreach (var row in res.Rows)
                {
                    w.Byte((byte)row.Slot);
                    w.Int64(row.PlayerId);
                    w.Text(row.Name);
                    w.Byte((byte)row.Place);
                    w.Byte((byte)((row.Finished ? 1 : 0) | (row.Retired ? 2 : 0)));
                    w.Byte((byte)Math.Clamp(row.Laps, 0, 255));
                    w.Double(row.TotalSeconds);
                    w.Double(row.BestLapSeconds);
                }
                break;
            case PlayerLeftEvent p: w.Byte((byte)p.Slot); w.Int64(p.PlayerId); break;
            case PlayerBackEvent p: w.Byte((byte)p.Slot); w.Int64(p.PlayerId); break;
            default: return 0;
        }
        return w.Overflow ? 0 : w.Length;
    }

    public static bool TryReadEvent(ReadOnlySpan<byte> data, out RaceEvent? e)
    {
        e = null;
        var r = Open(data, MessageKind.Event);
        var kind = (RaceEventKind)r.Byte();
        uint step = r.UInt32();
        switch (kind)
        {
            case RaceEventKind.Countdown: e = new CountdownStartEvent(step, r.UInt32()); break;
            case RaceEventKind.Lap: e = new LapEvent(step, Slot(ref r), r.Byte(), NonNegative(ref r)); break;
            case RaceEventKind.Finish: e = new FinishEvent(step, Slot(ref r), r.Byte(), NonNegative(ref r)); break;
            case RaceEventKind.Contact: e = new ContactEvent(step, Slot(ref r), Slot(ref r), r.Single()); break;
            case RaceEventKind.Results:
                int count = r.Byte();
                if (count > Wire.MaxCars) r.Fail();
                var rows = new List<ResultRow>(count);
                for (int i = 0; !r.Failed && i < count; i++)
                {
                    int slot = Slot(ref r);
                    long id = r.Int64();
                    string name = r.Text();
                    int place = r.Byte();
                    int flags = r.Byte();
                    if (flags > 3) r.Fail();
                    int laps = r.Byte();
                    rows.Add(new ResultRow(slot, id, name, place, (flags & 1) != 0, (flags & 2) != 0, laps, NonNegative(ref r), NonNegative(ref r)));
                }
                e = new ResultsEvent(step, rows);
                break;
            case RaceEventKind.PlayerLeft: e = new PlayerLeftEvent(step, Slot(ref r), r.Int64()); break;
            case RaceEventKind.PlayerBack: e = new PlayerBackEvent(step, Slot(ref r), r.Int64()); break;
            default: r.Fail(); break;
        }
        if (!Done(ref r)) { e = null; return false; }
        return true;
    }

    public static int WriteRoomClosed(Span<byte> buffer, CloseReason reason)
    {
        var w = new ByteWriter(buffer);
        w.Byte((byte)MessageKind.RoomClosed);
        w.Byte((byte)reason);
        return w.Overflow ? 0 : w.Length;
    }

    public static bool TryReadRoomClosed(ReadOnlySpan<byte> data, out CloseReason reason)
    {
        var r = Open(data, MessageKind.RoomClosed);
        byte b = r.Byte();
        reason = Enum.IsDefined((CloseReason)b) ? (CloseReason)b : CloseReason.Unknown;
        return Done(ref r);
    }

    // ---- Shared pieces ----

    private static ByteReader Open(ReadOnlySpan<byte> data, MessageKind kind)
    {
        var r = new ByteReader(data);
        if (r.Byte() != (byte)kind) r.Fail();
        return r;
    }

    private static bool Done(ref ByteReader r) => !r.Failed && r.AtEnd;

    private static int Slot(ref ByteReader r)
    {
        int slot = r.Byte();
        if (slot >= Wire.MaxCars) r.Fail();
        return slot;
    }

    private static double NonNegative(ref ByteReader r)
    {
        double v = r.Double();
        if (v < 0) r.Fail();
        return v;
    }

    private static void WriteRoom(ref ByteWriter w, RoomSetup room)
    {
        w.Text(room.Code, 16);
        w.Text(room.Track, 64);
        w.Byte((byte)Math.Clamp(room.Laps, 0, 255));
        w.Bool(room.Bots);
        w.Byte((byte)Math.Clamp(room.MaxPlayers, 0, 255));
    }

    private static RoomSetup? ReadRoom(ref ByteReader r)
    {
        string code = r.Text(16);
        string track = r.Text(64);
        int laps = r.Byte();
        bool bots = r.Bool();
        int max = r.Byte();
        if (laps < 1 || max < 1 || max > RoomSetup.MaxSeats) r.Fail();
        return r.Failed ? null : new RoomSetup(code, track, laps, bots, max);
    }

    private static void WriteBounds(ref ByteWriter w, PositionBounds b)
    {
        w.Single(b.Min.X); w.Single(b.Min.Y); w.Single(b.Min.Z);
        w.Single(b.Max.X); w.Single(b.Max.Y); w.Single(b.Max.Z);
    }

    private static PositionBounds ReadBounds(ref ByteReader r)
    {
        var min = new System.Numerics.Vector3(r.Single(), r.Single(), r.Single());
        var max = new System.Numerics.Vector3(r.Single(), r.Single(), r.Single());
        if (!PositionBounds.IsValid(min, max)) { r.Fail(); return PositionBounds.Default; }
        return new PositionBounds(min, max);
    }
}

/// <summary>Controls as they travel: pedals in 1/255, steering in 1/32767, buttons as bits (5 bytes).</summary>
public static class ControlsPacking
{
    public const int Bytes = 5;

    /// <summary>
    /// The controls as the host will apply them. The client predicts its car with these, not with its raw floats, so
    /// its prediction and the host's step see the same numbers.
    /// </summary>
    public static CarControls Quantise(in CarControls c)
    {
        var k = c.Clamped();
        return new CarControls
        {
            Throttle = MathF.Round(k.Throttle * 255f) / 255f,
            Brake = MathF.Round(k.Brake * 255f) / 255f,
            Steer = MathF.Round(k.Steer * 32767f) / 32767f,
            Handbrake = k.Handbrake,
            ShiftUp = k.ShiftUp,
            ShiftDown = k.ShiftDown,
        };
    }

    internal static void Write(ref ByteWriter w, in CarControls c)
    {
        var k = c.Clamped();
        w.Byte((byte)MathF.Round(k.Throttle * 255f));
        w.Byte((byte)MathF.Round(k.Brake * 255f));
        w.Int16((short)MathF.Round(k.Steer * 32767f));
        w.Byte((byte)((k.Handbrake ? 1 : 0) | (k.ShiftUp ? 2 : 0) | (k.ShiftDown ? 4 : 0)));
    }

    internal static CarControls Read(ref ByteReader r)
    {
        byte throttle = r.Byte(), brake = r.Byte();
        short steer = r.Int16();
        byte flags = r.Byte();
        if (flags > 7 || steer == short.MinValue) r.Fail();
        return new CarControls
        {
            Throttle = throttle / 255f,
            Brake = brake / 255f,
            Steer = steer / 32767f,
            Handbrake = (flags & 1) != 0,
            ShiftUp = (flags & 2) != 0,
            ShiftDown = (flags & 4) != 0,
        };
    }
}
