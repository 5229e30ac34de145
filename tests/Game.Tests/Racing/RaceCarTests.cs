using System.Numerics;
using Hovan;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>A car's race bookkeeping, driven through the real checkpoint volumes.</summary>
public sealed class RaceCarTests
{
    private static RaceRig Started(int laps, float frame = 0.25f)
    {
        var rig = new RaceRig(ai: 1, slots: 2, frameSeconds: frame, configure: m =>
        {
            m.raceOptions.numberOfLaps = laps;
            m.raceOptions.raceCountdown = 0;
            m.raceOptions.startRaceOnLevelStart = true;
        });
        rig.Host.Step(2);
        Assert.Equal(RaceState.Racing, rig.Player.raceState);
        return rig;
    }

    /// <summary>Runs whole frames until the car's race time reaches <paramref name="seconds"/>.</summary>
    private static void WaitUntilRaceTime(RaceRig rig, Hovan_AIController car, float seconds)
    {
        while (car.raceTime + rig.Host.FrameSeconds <= seconds + 1e-4f) rig.Host.Step(1);
    }

    private static void Lap(RaceRig rig, Hovan_AIController car, float endsAt)
    {
        rig.Cross(car, 1);
        rig.Cross(car, 2);
        WaitUntilRaceTime(rig, car, endsAt - rig.Host.FrameSeconds);
        rig.Cross(car, 0);
    }

    [Fact]
    public void Three_laps_finish_at_the_fourth_line_crossing_with_the_best_lap_and_the_laps_text_counting_along()
    {
        using var rig = Started(laps: 3);
        var laps = new GameObject("Laps").AddComponent<Text>();
        new GameObject("LapsText").AddComponent<LapsText>(t => t.laps = laps);
        var car = rig.Player;
        rig.Host.Step(1);
        Assert.Equal("0/3", laps.text);

        // The start: the first crossing counts a lap but records no time, and the clock runs on from the grid.
        WaitUntilRaceTime(rig, car, 2f);
        rig.Cross(car, 0);
        Assert.Equal((1, 0), (car.lapsCompleted, car.lapTimes.Count));
        Assert.Equal("1/3", laps.text);
        Assert.True(car.lapTimer > 2f);

        Lap(rig, car, 70f);
        Assert.Equal("2/3", laps.text);
        Lap(rig, car, 135f);
        Assert.Equal(RaceState.Racing, car.raceState);
        Assert.Equal("3/3", laps.text);
        Lap(rig, car, 203f);
        Assert.Equal(RaceState.Finished, car.raceState);
        Assert.Equal("4/3", laps.text);

        Assert.Equal(3, car.lapTimes.Count);
        Assert.Equal(70f, car.lapTimes[0], 0.3f);  // includes the run from the grid to the line
        Assert.Equal(65f, car.lapTimes[1]);
        Assert.Equal(68f, car.lapTimes[2]);
        Assert.Equal(Hovan_AIController.FormatTime(car.lapTimes[1]), car.formattedBestTime);
        Assert.Equal("01:05:000", car.formattedBestTime);
        Assert.Equal(Hovan_AIController.FormatTime(car.raceTime), car.formattedRaceTime);
        Assert.Equal(10, car.checkPointsCompleted);

        // Times froze at the finish; the car goes on counting laps.
        string total = car.formattedRaceTime!;
        rig.Host.Step(40);
        rig.Cross(car, 1);
        Assert.Equal(total, car.formattedRaceTime);
        Assert.Equal(RaceState.Finished, car.raceState);
        Assert.Equal(11, car.checkPointsCompleted);
        rig.Cross(car, 2);
        rig.Cross(car, 0);
        Assert.Equal(5, car.lapsCompleted);
        Assert.Equal(3, car.lapTimes.Count); // no lap of 0 s after the finish
    }

    [Fact]
    public void A_checkpoint_out_of_turn_changes_nothing_and_the_player_sees_only_the_next_marker()
    {
        using var rig = Started(laps: 2);
        var car = rig.Player;
        var k = rig.Checkpoints;
        Assert.True(k[0].checkpointModel!.activeSelf);
        Assert.False(k[1].checkpointModel!.activeSelf);

        rig.Cross(car, 0);
        Assert.Same(k[1], car.currentCheckpoint);
        Assert.False(k[0].checkpointModel!.activeSelf);
        Assert.True(k[1].checkpointModel!.activeSelf);

        // A shortcut straight to K2: ignored, and the car still ranks as short of K1.
        rig.Cross(car, 2);
        Assert.Same(k[1], car.currentCheckpoint);
        Assert.Equal(1, car.checkPointsCompleted);
        Assert.Equal(1, car.lapsCompleted);
        Assert.InRange(car.distanceTravelled, 1000f, 2000f);

        // A computer car crossing does not touch the player's markers.
        var other = rig.Manager.racePlayers.First(c => c.isAICar);
        rig.Cross(other, 0);
        Assert.Same(k[1], other.currentCheckpoint);
        Assert.True(k[1].checkpointModel!.activeSelf);
        Assert.False(k[0].checkpointModel!.activeSelf);
    }

    [Theory]
    [InlineData(83.456f, "01:23:456")]
    [InlineData(125.5f, "02:05:500")]
    [InlineData(65f, "01:05:000")]
    [InlineData(0f, "00:00:000")]
    [InlineData(59.9999f, "00:59:999")]
    [InlineData(6000f, "100:00:000")]
    public void Times_format_as_minutes_seconds_milliseconds(float t, string expected) =>
        Assert.Equal(expected, Hovan_AIController.FormatTime(t));

    [Fact]
    public void Brake_zone_volume_sets_the_zone_speed_on_entry_and_leaving_keeps_it()
    {
        using var rig = Started(laps: 1, frame: 1f / 50f);
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(-200, 0, 0);
        zone.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(20, 4, 40); });
        zone.AddComponent<Hovan_BrakeZone>(z => z.minimumSpeedForBrake = 38);
        Assert.Equal(LayerMask.NameToLayer("BrakeZone"), zone.layer);

        var car = rig.Player;
        Assert.False(car.inBrakeZone);
        Assert.Equal(50, car.cachedMinimumSpeedForBraking);
        car.transform.position = new Vector3(-200, 0, -10);
        rig.Host.Step(2);
        Assert.True(car.inBrakeZone);
        Assert.Equal(38, car.cachedMinimumSpeedForBraking);
        car.transform.position = new Vector3(-200, 0, 10); // still inside
        rig.Host.Step(2);
        Assert.True(car.inBrakeZone);
        car.transform.position = new Vector3(-200, 0, 40);
        rig.Host.Step(2);
        Assert.False(car.inBrakeZone);
        Assert.Equal(38, car.cachedMinimumSpeedForBraking);
    }

    [Fact]
    public void Race_start_and_end_are_logged_for_each_driver()
    {
        using var log = Log.Capture();
        using var rig = Started(laps: 1);
        var ai = rig.Manager.racePlayers.First(c => c.isAICar);
        Assert.Contains("Race Has Started for " + ai.driverName, log.Texts);
        rig.Player.lapsCompleted = 2;
        rig.Host.Step(2);
        Assert.Contains("Race Has Ended for " + ai.driverName, log.Texts);
    }
}
