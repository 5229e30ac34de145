/*
 * Tests a race host over UDP on the loopback address, from the connection request to a running
 * race. HostRig makes a key pair, gives the host's verifier the public half and signs tickets with
 * the private one; each test builds its own rig and connects clients through it. The host answers
 * in its own time, so the tests wait with FakeLink.WaitFor for a state or a counter before they
 * assert. They cover refusals, a full host, malformed traffic, and a race in which a player drops
 * and returns.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using VexGT.Game.Tracks;
using VexGT.Online.Race;
using VexGT.Online.Tickets;
using VexGT.Online.Protocol;

namespace VexGT.RaceHost.Tests;

/// <summary>An in-process host on loopback, and games that connect to it as the real ones do.</summary>
public sealed class HostRig : IDisposable
{
    public readonly System.Security.Cryptography.ECDsa Key = TicketKeys.Create();
    public readonly TicketSigner Signer;
    public readonly RaceHostServer Host;
    /// <summary>
    /// Clients made by Connect, kept so that Dispose can close them even when a test fails halfway.
    /// </summary>
    private readonly List<IDisposable> owned = new();

    /// <summary>
    /// Port 0 lets the system pick a free port, which Connect reads back from Host.Port, so rigs do
    /// not compete for a fixed one. Without timings the host runs with RealTime set; a test that
    /// passes its own gets exactly those.
    /// </summary>
    public HostRig(RoomTimings? timings = null, int capacity = 50)
    {
        Signer = new TicketSigner(Key);
        var publicOnly = TicketKeys.FromPem(TicketKeys.PublicPem(Key));
        Host = new RaceHostServer(new HostOptions { HostId = "host-test", Port = 0, Capacity = capacity, Timings = timings ?? new RoomTimings { RealTime = true } },
            new TicketVerifier(publicOnly));
    }

    /// <summary>
    /// A negative lifetime gives a ticket that has already expired. Each call draws a new nonce, so
    /// two tickets for the same player and room do not count as a reuse.
    /// </summary>
    public static JoinTicket Ticket(string room, long player, bool creator = false, string host = "host-test", long lifetime = 300, int laps = 1) =>
        new(room, host, player, "P" + player, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + lifetime, TicketSigner.NewNonce(),
            TrackCatalog.DefaultKey, laps, true, creator);

    internal TestClient Connect(JoinTicket ticket, ushort version = Wire.ProtocolVersion) => Connect(TestClient.Hello(Signer, ticket, version));

    /// <summary>
    /// Takes the raw request bytes, so a test can send garbage or send the same request twice.
    /// </summary>
    internal TestClient Connect(byte[] hello)
    {
        var c = new TestClient(Host.Port, hello);
        owned.Add(c);
        return c;
    }

    /// <summary>
    /// Clients go before the host they talk to, and the key last, since the signer uses it until
    /// then.
    /// </summary>
    public void Dispose()
    {
        foreach (var o in owned) o.Dispose();
        Host.Dispose();
        Key.Dispose();
    }
}

public class HostWireTests
{
    /// <summary>
    /// Waits for the client to be turned away and returns the reason read from the disconnect data.
    /// It also checks that the rejection came at the connection request, not later, and that the
    /// data names the host's protocol version, which a client of another version needs to learn.
    /// </summary>
    private static RefusalReason RefusalOf(TestClient c)
    {
        FakeLink.WaitFor(() => c.Disconnected != null, "the refusal");
        Assert.Equal(DisconnectReason.ConnectionRejected, c.Disconnected!.Value.Reason);
        Assert.True(Refusals.TryRead(c.DisconnectData, out var reason, out ushort version));
        Assert.Equal(Wire.ProtocolVersion, version);
        return reason;
    }

    [Fact]
    public void Requests_of_another_version_bad_expired_misdirected_or_reused_tickets_are_refused_politely_with_a_reason()
    {
        using var rig = new HostRig();
        using var stranger = TicketKeys.Create();
        var used = HostRig.Ticket("REFUSE", 1);
        // Kept as bytes, because signing a second ticket would give a new nonce and the reuse
        // could not be tested.
        var hello = TestClient.Hello(rig.Signer, used);
        var cases = new (string What, byte[] Hello, RefusalReason Expected)[]
        {
            ("another version", TestClient.Hello(rig.Signer, HostRig.Ticket("REFUSE", 2), version: 99), RefusalReason.VersionMismatch),
            ("another key", TestClient.Hello(new TicketSigner(stranger).Sign(HostRig.Ticket("REFUSE", 3))), RefusalReason.BadTicket),
            ("expired", TestClient.Hello(rig.Signer, HostRig.Ticket("REFUSE", 4, lifetime: -120)), RefusalReason.TicketExpired),
            ("another host", TestClient.Hello(rig.Signer, HostRig.Ticket("REFUSE", 5, host: "host-b")), RefusalReason.BadTicket),
            ("not a request", [1, 2, 3], RefusalReason.Malformed),
        };
        foreach (var (what, bytes, expected) in cases)
            Assert.True(expected == RefusalOf(rig.Connect(bytes)), what);
        var first = rig.Connect(hello);
        // The first use must be accepted before the same bytes are sent again, or it would be open
        // which of the two is refused.
        FakeLink.WaitFor(() => first.Connected, "the first use of the ticket");
        Assert.Equal(RefusalReason.BadTicket, RefusalOf(rig.Connect(hello)));
        // Five cases and the reused ticket make six refusals, and only the reused one counts as
        // replayed.
        Assert.Equal(cases.Length + 1, rig.Host.Counters.Refused);
        Assert.Equal(1, rig.Host.Counters.Replayed);
    }

    [Fact]
    public void A_host_at_its_capacity_refuses_a_new_room_but_seats_players_in_the_rooms_it_holds()
    {
        // The long lobby time keeps the room in its lobby while the clients connect, so the report
        // below can expect "lobby".
        using var rig = new HostRig(new RoomTimings { LobbySeconds = 600 }, capacity: 1);
        var first = rig.Connect(HostRig.Ticket("ROOMA1", 1, creator: true));
        FakeLink.WaitFor(() => first.Connected, "the first room");
        // ROOMA1 already fills the capacity of one, so a valid ticket for another room is refused,
        // while the next ticket for ROOMA1 needs no new room and is seated.
        Assert.Equal(RefusalReason.HostFull, RefusalOf(rig.Connect(HostRig.Ticket("ROOMB1", 2, creator: true))));
        var second = rig.Connect(HostRig.Ticket("ROOMA1", 3));
        FakeLink.WaitFor(() => second.Connected, "a second player in the held room");
        Assert.Equal(2, rig.Host.Rooms.Single().Players);
        Assert.Equal([new RoomReport("ROOMA1", 2, "lobby")], rig.Host.Report());
    }

    [Fact]
    public void Random_truncated_oversized_and_stray_packets_are_dropped_and_counted_and_the_host_keeps_serving()
    {
        using var rig = new HostRig(new RoomTimings { LobbySeconds = 600 });
        var player = rig.Connect(HostRig.Ticket("FUZZ01", 1, creator: true));
        var fuzzer = rig.Connect(HostRig.Ticket("FUZZ01", 2));
        FakeLink.WaitFor(() => player.Connected && fuzzer.Connected, "both connections");
        // A fixed seed sends the same bytes on each run, so a failure can be repeated.
        var random = new Random(26);
        var buffer = new byte[64];
        int expectedMalformed = 0;
        // Messages of no known kind.
        for (int i = 0; i < 200; i++)
        {
            var junk = new byte[random.Next(1, 900)];
            random.NextBytes(junk);
            // The first byte tells the message's kind. It is drawn from 30 to 255, as the upper
            // bound is exclusive, so the junk cannot pass for a real message by chance.
            junk[0] = (byte)random.Next(30, 256);
            fuzzer.Send(junk, i % 2 == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.ReliableUnordered);
            expectedMalformed++;
        }
        // Every message cut short, and every message with a byte too many.
        var whole = new List<byte[]>
        {
            buffer[..Messages.WriteChooseCar(buffer, 2, 1)],
            buffer[..Messages.WriteReady(buffer, true)],
            buffer[..Messages.WriteControls(buffer, 500, 10, [new CarControls { Throttle = 1 }, new CarControls()])],
            buffer[..Messages.WriteSnapshotAck(buffer, 77)],
        };
        foreach (var m in whole)
        {
            // Cuts start at one byte, so no empty message is sent. A message of 6 bytes gives 5
            // cuts and one copy with an extra byte, adding 6 to the expected count.
            for (int cut = 1; cut < m.Length; cut++) { fuzzer.Send(m.AsSpan(0, cut)); expectedMalformed++; }
            fuzzer.Send([.. m, 0]);
            expectedMalformed++;
        }
        // StartRace is sent with a byte after its kind, which makes it too long and so malformed.
        fuzzer.Send([(byte)MessageKind.StartRace, 0]);
        expectedMalformed++;
        // Too long for any message: the connection layer puts the pieces together, the host throws them away.
        for (int i = 0; i < 5; i++) fuzzer.Send(new byte[Wire.MaxMessageBytes + 1 + i * 3000]);
        // Stray datagrams at the port from outside any connection: random bytes of every length, and jumbo ones.
        long datagramsBefore = rig.Host.Datagrams;
        using (var udp = new UdpClient(AddressFamily.InterNetwork))
        {
            for (int i = 0; i < 300; i++)
            {
                // Every tenth datagram has 2000 to 2290 bytes, more than a usual network packet
                // holds; the rest have 1 to 599.
                var junk = new byte[i % 10 == 0 ? 2000 + i : random.Next(1, 600)];
                random.NextBytes(junk);
                udp.Send(junk, junk.Length, new IPEndPoint(IPAddress.Loopback, rig.Host.Port));
            }
        }
        var c = rig.Host.Counters;
        // Datagrams are compared with "at least", since the connected clients' own traffic raises
        // that count too.
        FakeLink.WaitFor(() => c.Malformed >= expectedMalformed && c.Oversized >= 5 && rig.Host.Datagrams >= datagramsBefore + 300, "the drops to be counted");
        // Gives surplus drops time to show: the wait above ends once the counts are reached, and
        // the exact checks below must also catch one too many.
        Thread.Sleep(200);
        Assert.Equal(expectedMalformed, c.Malformed);
        Assert.Equal(5, c.Oversized);
        // Nothing stray reached a room: the connection layer threw it away (it is counted as a datagram only).
        Assert.Equal(0, c.UnknownPeer);
        Assert.Equal(0, c.Refused);

        // Still serving: the player's choice reaches the lobby, and a newcomer is seated.
        player.Send(buffer.AsSpan(0, Messages.WriteChooseCar(buffer, 3, 4)));
        // The newcomer joins after the flood, which shows that the host still accepts requests as
        // well as serving those already connected.
        var late = rig.Connect(HostRig.Ticket("FUZZ01", 3));
        FakeLink.WaitFor(() => late.Connected && late.Of(MessageKind.Lobby).Any(), "the newcomer's lobby");
        FakeLink.WaitFor(() => rig.Host.Rooms.Single().Players == 3, "three seats");
        Assert.Null(player.Disconnected);
        Assert.Null(fuzzer.Disconnected);
    }

    [Fact]
    public void Over_the_wire_a_player_races_sends_controls_drops_and_comes_back_to_the_same_car()
    {
        using var rig = new HostRig(new RoomTimings { GraceSeconds = 60 });
        var first = rig.Connect(HostRig.Ticket("WIRE01", 7, creator: true));
        FakeLink.WaitFor(() => first.Connected, "the connection");
        var buffer = new byte[256];
        first.Send(buffer.AsSpan(0, Messages.WriteStartRace(buffer)));
        FakeLink.WaitFor(() => first.Start != null, "the race start", 300);
        Assert.Equal(0, first.Start!.YourSlot);
        Assert.Equal(250u, first.Start.Start.StartStep);
        Assert.Equal(7, first.Start.Start.Grid[0].PlayerId);
        FakeLink.WaitFor(() => first.SnapshotSteps().Count > 5, "snapshots");
        // One list of what has arrived so far: snapshots keep coming while it is read.
        var received = first.Of(MessageKind.Snapshot).ToList();
        // Reads the steps from the copied list, so both counts describe the same messages.
        var steps = first.SnapshotSteps(received);
        // Every snapshot read, deltas included, in step order at the steps the host's snapshot clock gives.
        Assert.Equal(received.Count, steps.Count);
        // Built from the default snapshot rate, which the host also uses here because the test
        // changes only GraceSeconds.
        var clock = new SnapshotClock(new RoomTimings().SnapshotsPerSecond);
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.True(p.Second > p.First && clock.Due(p.First) && clock.Due(p.Second), $"{p}"));
        uint step = steps[^1];
        var c = rig.Host.Counters;
        var full = new CarControls { Throttle = 1f };
        // Far enough ahead that a loaded machine still delivers it before the race gets there.
        int n = Messages.WriteControls(buffer, step + 40, step, [full, full]);
        first.Send(buffer.AsSpan(0, n), DeliveryMethod.Unreliable);
        first.Send(buffer.AsSpan(0, n), DeliveryMethod.Unreliable);
        // Step 1 lies behind the race by now, so these controls must be counted as late, not as
        // malformed.
        first.Send(buffer.AsSpan(0, Messages.WriteControls(buffer, 1, step, [full])), DeliveryMethod.Unreliable);
        FakeLink.WaitFor(() => c.Replayed >= 1 && c.Late >= 1, "the repeat and the late controls to be counted");
        Thread.Sleep(100);
        Assert.Equal((1, 1, 0), (c.Replayed, c.Late, c.Malformed));

        // Drops the connection without leaving the race; the grace time of 60 seconds leaves room
        // to return.
        first.Net.DisconnectAll();
        var room = rig.Host.Rooms.Single();
        // The same player with a fresh ticket, since the host refuses a ticket it has already
        // seen.
        var second = rig.Connect(HostRig.Ticket("WIRE01", 7, creator: true));
        FakeLink.WaitFor(() => second.Start != null, "the start again on the new connection");
        Assert.Equal(0, second.Start!.YourSlot);
        // The same seed, slot and room phase show that the player rejoined the running race and
        // was not given a new one.
        Assert.Equal(first.Start.Start.Seed, second.Start.Start.Seed);
        Assert.Equal(RoomPhase.Racing, room.Phase);
        Assert.Equal(1, room.Players);
        FakeLink.WaitFor(() => second.SnapshotSteps().Count > 0, "snapshots on the new connection");
    }
}
