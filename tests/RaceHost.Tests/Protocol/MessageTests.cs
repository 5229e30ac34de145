/*
 * Checks the wire format from both ends: messages are written, read back, then cut, padded or
 * corrupted to see how the readers respond. Case turns a kind's name into the written bytes and a
 * predicate that reads them back, and serves both the round-trip theory and the random-damage
 * test, which takes its samples from it. The static messages at the top are the values written and
 * the values expected. The other tests cover the bounding of controls, the handshake with its
 * refusals, and the cutting of long names.
 */
using VexGT.Online.Protocol;
using VexGT.Online.Race;

namespace VexGT.RaceHost.Tests.Protocol;

public class MessageTests
{
    /// <summary>
    /// Lobby and Start both embed this value, and static initialisers run in textual order, so it
    /// must stay above them.
    /// </summary>
    private static readonly RoomSetup Room = new("K7QX2M", "tessel_park", 3, Bots: true);

    /// <summary>
    /// The second name has characters outside ASCII, so its UTF-8 length differs from its character
    /// count: 10 characters take 13 bytes. 12.5 is exact in binary, which lets the countdown be
    /// compared with ==.
    /// </summary>
    private static readonly LobbyState Lobby = new(Room,
        [new LobbySeat(42, "Ria Moss", 2, 1, Ready: true, IsCreator: true, IsYou: false),
         new LobbySeat(7, "Åsa Lind ✓", 1, 3, Ready: false, IsCreator: false, IsYou: true)], 12.5f);

    /// <summary>
    /// The six bounds values are all different, so a swapped axis or corner would not read back as
    /// equal.
    /// </summary>
    private static readonly RaceStartMessage Start = new(
        new RaceStart(Room, 1234, [new GridSeat(0, 42, "Ria Moss", 2, 1), new GridSeat(1, 0, "Juno Karst", 3, 0), new GridSeat(2, 7, "Åsa Lind", 1, 3)], 250),
        YourSlot: 2, new PositionBounds(new(-900, -20, -1300), new(1100, 80, 700)));

    /// <summary>
    /// The position here is the digit in the kind's name: event3 is the ContactEvent. A new event
    /// needs a matching entry in KindNames, and since a single digit is read, this scheme reaches
    /// ten events at most. Times are doubles compared exactly; 76.54321 would not survive being
    /// narrowed to a float.
    /// </summary>
    private static readonly RaceEvent[] Events =
    [
        new CountdownStartEvent(10, 260),
        new LapEvent(4000, 2, 1, 76.54321),
        new FinishEvent(9000, 0, 1, 153.125),
        new ContactEvent(300, 1, 2, 3.5f),
        new ResultsEvent(9100, [new ResultRow(0, 42, "Ria Moss", 1, true, false, 2, 153.125, 75.5),
                                new ResultRow(2, 7, "Åsa Lind", 2, false, true, 1, 0, 77.25)]),
        new PlayerLeftEvent(500, 2, 7),
        new PlayerBackEvent(900, 2, 7),
    ];

    /// <summary>Every message as written, with a reader that says whether its bytes read back to what was written.</summary>
    private static readonly string[] KindNames = ["controls", "choose", "ready", "start", "ack", "recover", "lobby", "racestart", "closed", "event0", "event1", "event2", "event3", "event4", "event5", "event6"];

    public static TheoryData<string> Kinds => new(KindNames);

    /// <summary>
    /// Returns a copy of just the bytes written, and a predicate that is true only if the reader
    /// accepts its input and the values match. False therefore means either a refusal or a
    /// different value. A name without its own case falls through to the events.
    /// </summary>
    private static (byte[] Bytes, Func<byte[], bool> ReadsBack) Case(string kind)
    {
        var buffer = new byte[Wire.MaxMessageBytes];
        CarControls[] controls =
        [
            new() { Throttle = 0.8f, Brake = 0, Steer = -0.25f, ShiftUp = true },
            new() { Throttle = 1, Brake = 0.1f, Steer = 0.5f, Handbrake = true },
            new() { Throttle = 0, Brake = 1, Steer = -1, ShiftDown = true },
        ];
        int n;
        switch (kind)
        {
            case "controls":
                n = Messages.WriteControls(buffer, 777, 770, controls);
                return (buffer[..n], b =>
                {
                    var read = new CarControls[Wire.ControlsPerMessage];
                    // The wire carries packed controls, so the expected values are the quantised
                    // ones and not the literals above. The array has room for a full message, and
                    // only the first three entries were filled by this one.
                    return Messages.TryReadControls(b, out uint step, out uint ack, read, out int count) && step == 777 && ack == 770 && count == 3 &&
                           controls.Select(c => ControlsPacking.Quantise(c)).SequenceEqual(read.Take(3));
                });
            case "choose":
                n = Messages.WriteChooseCar(buffer, 3, 2);
                return (buffer[..n], b => Messages.TryReadChooseCar(b, out int car, out int livery) && car == 3 && livery == 2);
            case "ready":
                n = Messages.WriteReady(buffer, true);
                return (buffer[..n], b => Messages.TryReadReady(b, out bool ready) && ready);
            case "start":
                n = Messages.WriteStartRace(buffer);
                return (buffer[..n], b => Messages.TryReadStartRace(b));
            case "ack":
                n = Messages.WriteSnapshotAck(buffer, 4321);
                return (buffer[..n], b => Messages.TryReadSnapshotAck(b, out uint step) && step == 4321);
            case "recover":
                n = Messages.WriteRecover(buffer, 99);
                return (buffer[..n], b => Messages.TryReadRecover(b, out uint step) && step == 99);
            case "lobby":
                n = Messages.WriteLobby(buffer, Lobby);
                return (buffer[..n], b => Messages.TryReadLobby(b, out var l) && l!.Room == Lobby.Room && l.StartsInSeconds == 12.5f && l.Seats.SequenceEqual(Lobby.Seats));
            case "racestart":
                n = Messages.WriteRaceStart(buffer, Start);
                return (buffer[..n], b => Messages.TryReadRaceStart(b, out var m) && m!.YourSlot == 2 && m.Bounds == Start.Bounds &&
                    m.Start.Room == Room && m.Start.Seed == 1234 && m.Start.StartStep == 250 && m.Start.Grid.SequenceEqual(Start.Start.Grid));
            case "closed":
                n = Messages.WriteRoomClosed(buffer, CloseReason.HostStopping);
                return (buffer[..n], b => Messages.TryReadRoomClosed(b, out var reason) && reason == CloseReason.HostStopping);
            default:
                // The last character gives the index: '4' - '0' is 4, the ResultsEvent.
                var e = Events[kind[^1] - '0'];
                n = Messages.WriteEvent(buffer, e);
                return (buffer[..n], b => Messages.TryReadEvent(b, out var read) && Equals(read, e));
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_message_reads_back_as_written_and_every_cut_or_padded_copy_is_refused(string kind)
    {
        var (bytes, readsBack) = Case(kind);
        Assert.NotEmpty(bytes);
        Assert.True(readsBack(bytes));
        // Starts at the empty message and stops one byte short of the whole, so no proper prefix
        // may pass for the message.
        for (int cut = 0; cut < bytes.Length; cut++) Assert.False(readsBack(bytes[..cut]), $"cut to {cut} of {bytes.Length}");
        Assert.False(readsBack([.. bytes, 0]));
        // Another kind's first byte: the reader of this kind refuses it.
        var other = (byte[])bytes.Clone();
        // Lobby stands in as the wrong kind, except for the lobby message itself, which gets
        // Event, so the byte always changes.
        other[0] = (byte)(other[0] == (byte)MessageKind.Lobby ? MessageKind.Event : MessageKind.Lobby);
        Assert.False(readsBack(other));
    }

    /// <summary>
    /// There is nothing to assert: an exception from a reader fails the test, and what the readers
    /// return is ignored. The fixed seed makes a failing input come up again on the next run.
    /// </summary>
    [Fact]
    public void Random_bytes_and_flipped_bits_never_throw_from_any_reader()
    {
        var rng = new Random(26);
        var controls = new CarControls[Wire.ControlsPerMessage];
        var samples = KindNames.Select(k => Case(k).Bytes).ToArray();
        for (int i = 0; i < 20_000; i++)
        {
            byte[] data;
            if (i % 2 == 0)
            {
                data = new byte[rng.Next(0, 80)];
                rng.NextBytes(data);
                // A real kind in the first byte lets random data get past a reader's kind check
                // and into its parsing. The index runs from 0 to 9, so the enum must keep at least
                // ten members.
                if (data.Length > 0) data[0] = (byte)Enum.GetValues<MessageKind>()[rng.Next(10)];
            }
            else
            {
                data = (byte[])samples[rng.Next(samples.Length)].Clone();
                // Flips exactly one bit of a valid message, which stays close enough to the format
                // to reach deep into a reader.
                data[rng.Next(data.Length)] ^= (byte)(1 << rng.Next(8));
            }
            Messages.TryReadControls(data, out _, out _, controls, out _);
            Messages.TryReadChooseCar(data, out _, out _);
            Messages.TryReadReady(data, out _);
            Messages.TryReadSnapshotAck(data, out _);
            Messages.TryReadRecover(data, out _);
            Messages.TryReadLobby(data, out _);
            Messages.TryReadRaceStart(data, out _);
            Messages.TryReadEvent(data, out _);
            Messages.TryReadRoomClosed(data, out _);
            Handshake.TryRead(data, out _, out _);
        }
    }

    [Fact]
    public void Controls_are_bounded_on_the_wire_and_the_client_predicts_with_what_the_host_reads()
    {
        var buffer = new byte[64];
        CarControls[] wild = [new() { Throttle = 7, Brake = -3, Steer = float.NaN }, new() { Throttle = float.PositiveInfinity, Steer = -9 }];
        int n = Messages.WriteControls(buffer, 5, Wire.NoStep, wild);
        var read = new CarControls[Wire.ControlsPerMessage];
        Assert.True(Messages.TryReadControls(buffer.AsSpan(0, n), out _, out _, read, out int count));
        Assert.Equal(2, count);
        // Out-of-range values land on the nearest bound: 7 and infinity become 1, -3 becomes 0 and
        // a steer of -9 becomes -1. NaN has no nearest bound and becomes 0.
        Assert.Equal(new CarControls { Throttle = 1, Brake = 0, Steer = 0 }, read[0]);
        Assert.Equal(new CarControls { Throttle = 1, Steer = -1 }, read[1]);
        var odd = new CarControls { Throttle = 0.123456f, Brake = 0.98765f, Steer = -0.3333333f };
        Messages.WriteControls(buffer, 5, 0, [odd]);
        // The length is the kind byte, two four-byte steps, the count byte and one packed set of
        // controls.
        Assert.True(Messages.TryReadControls(buffer.AsSpan(0, 1 + 4 + 4 + 1 + ControlsPacking.Bytes), out _, out _, read, out _));
        // Quantise must give exactly what the host unpacks, or a client predicting with it would
        // drift from the host's car.
        Assert.Equal(ControlsPacking.Quantise(odd), read[0]);
        // More steps than the message carries are cut to its newest ones; a count the host cannot hold is refused.
        Assert.Equal(1 + 4 + 4 + 1 + Wire.ControlsPerMessage * ControlsPacking.Bytes, Messages.WriteControls(buffer, 50, 0, new CarControls[20]));
        // Index 9 is the count, after the kind byte and the two four-byte steps.
        buffer[9] = Wire.ControlsPerMessage + 1;
        Assert.False(Messages.TryReadControls(buffer, out _, out _, read, out _));
    }

    [Fact]
    public void The_handshake_carries_version_and_ticket_and_another_version_is_known_by_its_number()
    {
        var buffer = new byte[2048];
        string ticket = new('t', 700);
        int n = Handshake.Write(buffer, ticket);
        Assert.True(Handshake.TryRead(buffer.AsSpan(0, n), out ushort version, out string read));
        Assert.Equal(Wire.ProtocolVersion, version);
        Assert.Equal(ticket, read);

        n = Handshake.Write(buffer, ticket, (ushort)(Wire.ProtocolVersion + 1));
        // A version mismatch returns false but still reports the number, with an empty ticket, so
        // the caller can word the refusal by which side is newer.
        Assert.False(Handshake.TryRead(buffer.AsSpan(0, n), out version, out read));
        Assert.Equal(Wire.ProtocolVersion + 1, version);
        Assert.Equal("", read);
        Assert.Contains("newer", Refusals.Words(RefusalReason.VersionMismatch, version));

        // Write reports a ticket it will not carry by returning 0, so callers must check the
        // length before sending.
        Assert.Equal(0, Handshake.Write(buffer, new string('t', 2000)));
        Assert.False(Handshake.TryRead("GET / HTTP/1.1"u8, out _, out _));
        n = Refusals.Write(buffer, RefusalReason.RoomFull);
        Assert.True(Refusals.TryRead(buffer.AsSpan(0, n), out var reason, out ushort hostVersion));
        Assert.Equal((RefusalReason.RoomFull, Wire.ProtocolVersion), (reason, hostVersion));
    }

    [Fact]
    public void Names_longer_than_the_wire_allows_are_cut_between_characters()
    {
        var buffer = new byte[256];
        // One repeat is 2 + 2 + 4 = 8 bytes in UTF-8 but four chars, as the emoji is a surrogate
        // pair. Twenty repeats make 160 bytes, and a cut by bytes alone could land inside a
        // character.
        string name = string.Concat(Enumerable.Repeat("Åß😀", 20));
        var lobby = Lobby with { Seats = [new LobbySeat(1, name, 1, 0, false, false, true)] };
        int n = Messages.WriteLobby(buffer, lobby);
        Assert.True(Messages.TryReadLobby(buffer.AsSpan(0, n), out var read));
        string cut = read!.Seats[0].Name;
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(cut) <= Wire.MaxNameBytes);
        Assert.StartsWith(cut, name);
        // A high surrogate at the end would be half an emoji. Indexing the last char also requires
        // that the cut leaves something of the name.
        Assert.False(char.IsHighSurrogate(cut[^1]));
    }
}
