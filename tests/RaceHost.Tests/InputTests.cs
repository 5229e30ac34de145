using VexGT.Game.Tracks;
using VexGT.Game.Vehicle;
using VexGT.Online.Race;

namespace VexGT.RaceHost.Tests;

public class InputTests
{
    private static CarControls Throttle(float t) => new() { Throttle = t };

    [Fact]
    public void The_buffer_takes_each_steps_first_copy_holds_the_last_when_none_came_and_drops_what_is_late_early_replayed_or_too_often()
    {
        var b = new InputBuffer();
        // A message carries steps 12, 11, 10 (newest first); the race has run 9.
        Assert.Equal(Drop.None, b.Offer(12, [Throttle(0.12f), Throttle(0.11f), Throttle(0.10f)], 9, 0));
        // The same steps again, and an older message overtaken on the way: nothing newer in them.
        Assert.Equal(Drop.Replayed, b.Offer(12, [Throttle(0.9f)], 9, 1));
        Assert.Equal(Drop.Replayed, b.Offer(11, [Throttle(0.9f)], 9, 2));
        // A newer message repeating step 12 with other values: the first copy stands.
        Assert.Equal(Drop.None, b.Offer(13, [Throttle(0.13f), Throttle(0.99f)], 9, 3));
        var taken = new List<(bool, float)>();
        for (uint s = 10; s <= 15; s++) taken.Add((b.Take(s, out var c), c.Throttle));
        Assert.Equal([(true, 0.10f), (true, 0.11f), (true, 0.12f), (true, 0.13f), (false, 0.13f), (false, 0.13f)], taken);
        // All of it for steps already run; and far beyond the window.
        Assert.Equal(Drop.Late, b.Offer(15, [Throttle(1f)], 15, 4));
        Assert.Equal(Drop.Early, b.Offer(15 + InputBuffer.Window + 1, [Throttle(1f)], 15, 5));
        // More messages in a second than a client ever needs.
        var flood = new InputBuffer();
        var verdicts = Enumerable.Range(1, InputBuffer.MaxMessagesPerSecond + 5).Select(i => flood.Offer((uint)(100 + i), [Throttle(1f)], (uint)(99 + i), 500)).ToArray();
        Assert.All(verdicts.Take(InputBuffer.MaxMessagesPerSecond), v => Assert.Equal(Drop.None, v));
        Assert.All(verdicts.Skip(InputBuffer.MaxMessagesPerSecond), v => Assert.Equal(Drop.TooOften, v));
        // A new second, a new share.
        Assert.Equal(Drop.None, flood.Offer(400, [Throttle(1f)], 399, 1600));
    }

    [Fact]
    public void A_gear_request_counts_for_its_own_step_only()
    {
        var b = new InputBuffer();
        b.Offer(5, [new CarControls { Throttle = 1f, ShiftUp = true }], 4, 0);
        Assert.True(b.Take(5, out var c) && c.ShiftUp);
        Assert.False(b.Take(6, out c));
        Assert.False(c.ShiftUp);
        Assert.Equal(1f, c.Throttle);
    }

    public static TheoryData<CarControls, float, float, float> OutOfRange => new()
    {
        { new CarControls { Throttle = 7f, Brake = -2f, Steer = -3f }, 1f, 0f, -1f },
        { new CarControls { Throttle = float.NaN, Brake = float.PositiveInfinity, Steer = float.NaN }, 0f, 1f, 0f },
        { new CarControls { Throttle = -1f, Brake = 0.5f, Steer = 1e30f }, 0f, 0.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Controls_reach_the_car_bounded_to_their_legal_range(CarControls sent, float throttle, float brake, float steer)
    {
        var (t, b, s) = RoomRaceFixture.OnThread(() =>
        {
            using var race = new RoomRace(new RoomSetup("BOUND1", TrackCatalog.DefaultKey, 1, Bots: false), [new RoomPlayer(1, "P", 1, 0)], 1);
            race.SetControls(0, sent);
            race.StepOnce();
            var handed = race.CarObject(0).GetComponent<CarController>()!.Handed!;
            return (handed.Throttle, handed.Brake, handed.Steer);
        });
        Assert.Equal((throttle, brake, steer), (t, b, s));
    }
}
