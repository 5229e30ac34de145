using System.Collections.Concurrent;
using System.Net;
using System.Numerics;
using LiteNetLib;
using VexGT.Online.Protocol;
using VexGT.Online.Race;

namespace VexGT.RaceHost.Tests.Protocol;

/// <summary>
/// A host end as bare as the client's controls need: accepts the connection, sends the race start, sends
/// snapshots when told, and keeps every controls message and acknowledgement that arrives, losing the ones a test
/// says are lost on the way.
/// </summary>
internal sealed class ControlsSink : IDisposable
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager net;
    private readonly Thread pump;
    private readonly SnapshotCodec codec = new(PositionBounds.Default);
    private readonly byte[] buffer = new byte[Wire.MaxMessageBytes];
    private volatile bool running = true;
    private volatile NetPeer? peer;
    private int controlsSeen;

    public sealed record ControlsMessage(uint Newest, uint Ack, CarControls[] NewestFirst, bool Lost);

    public readonly ConcurrentQueue<ControlsMessage> Controls = new();
    public readonly ConcurrentQueue<uint> Acks = new();

    public ControlsSink(Func<int, bool> lost)
    {
        net = new NetManager(listener) { ChannelsCount = Wire.ChannelCount, AutoRecycle = true };
        listener.ConnectionRequestEvent += r => r.Accept();
        listener.PeerConnectedEvent += p =>
        {
            var start = new RaceStart(new RoomSetup("WIRE02", "tessel_park", 1, false), 1, [new GridSeat(0, 1, "A", 1, 0)], 250);
            int n = Messages.WriteRaceStart(buffer, new RaceStartMessage(start, 0, PositionBounds.Default));
            p.Send(buffer, 0, n, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);
            peer = p;
        };
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            var data = reader.GetRemainingBytesSpan();
            var c = new CarControls[Wire.ControlsPerMessage];
            if (Messages.TryReadControls(data, out uint newest, out uint ack, c, out int count))
                Controls.Enqueue(new ControlsMessage(newest, ack, c[..count], lost(controlsSeen++)));
            else if (Messages.TryReadSnapshotAck(data, out uint step)) Acks.Enqueue(step);
        };
        net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        pump = new Thread(() => { while (running) { net.PollEvents(); Thread.Sleep(1); } }) { IsBackground = true };
        pump.Start();
    }

    public IPEndPoint EndPoint => new(IPAddress.Loopback, net.LocalPort);

    /// <summary>A whole snapshot of one car at <paramref name="step"/>.</summary>
    public void SendSnapshot(uint step)
    {
        codec.Record(step, [new CarState { Position = new Vector3(step, 0, 0), Rotation = Quaternion.Identity }]);
        int n = codec.Write(step, Wire.NoStep, Wire.NoStep, buffer);
        peer!.Send(buffer, 0, n, Wire.UnreliableChannel, DeliveryMethod.Unreliable);
    }

    public void Dispose()
    {
        running = false;
        pump.Join();
        net.Stop();
    }
}

/// <summary>A clock a test moves by hand (milliseconds).</summary>
internal sealed class HandClock : TimeProvider
{
    public long Milliseconds = 1_000;
    public override long TimestampFrequency => 1_000;
    public override long GetTimestamp() => Milliseconds;
}

public class RaceConnectionTests
{
    private static void PollUntil(RaceConnection c, Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            // A hang guard, not a timing check.
            if (DateTime.UtcNow > until) Assert.Fail("timed out waiting for " + what);
            c.Poll();
            Thread.Sleep(1);
        }
    }

    private static CarControls ControlsOf(uint step) => ControlsPacking.Quantise(new CarControls
    {
        Throttle = step / 20f, Brake = 1f - step / 20f, Steer = (step - 10f) / 10f, Handbrake = step % 3 == 0, ShiftUp = step % 5 == 0,
    });

    [Fact]
    public void Controls_go_once_per_two_steps_each_step_arrives_through_a_lost_packet_and_the_acknowledgement_rides_on_them()
    {
        const int LostMessage = 5;
        using var host = new ControlsSink(lost: i => i == LostMessage);
        var clock = new HandClock();
        using var connection = RaceConnection.Open(host.EndPoint, "ticket", clock);
        PollUntil(connection, () => connection.Start != null, "the race start");

        // Before any controls flow the acknowledgement goes alone.
        host.SendSnapshot(100);
        PollUntil(connection, () => connection.NewestSnapshotStep == 100, "the first snapshot");
        FakeLink.WaitFor(() => host.Acks.Contains(100u), "the acknowledgement alone");

        // A step a frame, the frame polled after it: the case that sent a message a step.
        for (uint step = 1; step <= 20; step++)
        {
            if (step >= 3)
            {
                host.SendSnapshot(100 + step);
                PollUntil(connection, () => connection.NewestSnapshotStep == 100 + step, "snapshot " + (100 + step));
            }
            connection.SendControls(step, ControlsOf(step));
            connection.Poll();
            clock.Milliseconds += 20;
        }
        FakeLink.WaitFor(() => host.Controls.Any(m => m.Newest == 20), "the last controls");
        var messages = host.Controls.ToArray();
        Assert.Equal(Enumerable.Range(1, 10).Select(k => (uint)(2 * k)), messages.Select(m => m.Newest));
        Assert.True(messages[LostMessage].Lost);
        // Every step's controls, exactly, from the messages that arrived.
        var held = new Dictionary<uint, CarControls>();
        foreach (var m in messages.Where(m => !m.Lost))
            for (int i = 0; i < m.NewestFirst.Length; i++) held.TryAdd(m.Newest - (uint)i, m.NewestFirst[i]);
        Assert.Equal(Enumerable.Range(1, 20).Select(s => (uint)s), held.Keys.Order());
        Assert.All(held, h => Assert.Equal(ControlsOf(h.Key), h.Value));
        // While controls flow each carries the newest snapshot, and none goes alone.
        Assert.Equal(messages.Select(m => m.Newest < 4 ? 100u : 100 + m.Newest), messages.Select(m => m.Ack));
        Assert.Equal([100u], host.Acks);

        // Controls stopped (the flag fell): the next snapshot is acknowledged alone again.
        clock.Milliseconds += 200;
        host.SendSnapshot(200);
        PollUntil(connection, () => connection.NewestSnapshotStep == 200, "the snapshot after the controls");
        FakeLink.WaitFor(() => host.Acks.Contains(200u), "the acknowledgement alone after the controls");
    }
}
