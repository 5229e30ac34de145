/*
 * Stands in for a player's connection in room tests: the room calls the Send methods and Close,
 * which store what they are given in fields and queues. The test reads those from its own thread
 * and can poll for a state through WaitFor. Writing and reading may thus happen on different
 * threads, so the order in which a method stores its values matters.
 */
using System.Collections.Concurrent;
using System.Numerics;
using VexGT.Online.Race;
using VexGT.Online.Tickets;

namespace VexGT.RaceHost.Tests;

/// <summary>A player's end of a room without a network: keeps what the room sent, and lets a test act at a step.</summary>
internal sealed class FakeLink(string name) : IPlayerLink
{
    public readonly string Name = name;
    public readonly ConcurrentQueue<RoomLobby> Lobbies = new();
    public readonly ConcurrentQueue<RoomNotice> Notices = new();
    public volatile RaceStart? Start;
    public volatile int YourSlot = -2, Starts;
    public volatile IReadOnlyList<ResultRow>? Results;
    public RoomCloseReason? Closed;
    public readonly ManualResetEventSlim ClosedEvent = new();
    public int Snapshots;
    public uint LastSnapshotStep;
    public CarState[] LastCars = [];
    /// <summary>Called on the room's thread with each snapshot's step.</summary>
    public Action<uint, CarState[]>? OnSnapshot;

    public void SendLobby(RoomLobby lobby) => Lobbies.Enqueue(lobby);

    public void SendStart(RaceStart start, int yourSlot, Vector3 boundsMin, Vector3 boundsMax)
    {
        // Holds only if no component of boundsMin exceeds its partner: (0,0,0) with (1,-1,1) gives
        // a minimum of (0,-1,0) and fails.
        Assert.True(Vector3.Min(boundsMin, boundsMax) == boundsMin);
        Start = start;
        YourSlot = yourSlot;
        // Raised last, so a test that sees the count rise also finds Start and YourSlot set.
        Starts++;
    }

    public void SendSnapshot(uint step, ReadOnlySpan<CarState> cars)
    {
        Snapshots++;
        LastSnapshotStep = step;
        // The span is valid only during this call, so the cars are copied before anything keeps
        // them.
        LastCars = cars.ToArray();
        OnSnapshot?.Invoke(step, LastCars);
    }

    public void SendNotice(in RoomNotice notice) => Notices.Enqueue(notice);

    public void SendResults(uint step, IReadOnlyList<ResultRow> rows) => Results = rows;

    public void Close(RoomCloseReason reason)
    {
        // Stored before the event is set, so whoever waits on the event finds the reason.
        Closed = reason;
        ClosedEvent.Set();
    }

    public static JoinTicket Ticket(RoomSetup room, long player, string name, bool creator = false) =>
        new(room.Code, "host-test", player, name, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 300, TicketSigner.NewNonce(),
            room.Track, room.Laps, room.Bots, creator);

    public static void WaitFor(Func<bool> condition, string what, int seconds = 120)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            // A hang guard, not a timing check: the machine may be loaded.
            if (DateTime.UtcNow > until) Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(10);
        }
    }
}
