using System.Numerics;
using VexGT.Game.Racing;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>A car's race bookkeeping, driven through the real checkpoint volumes.</summary>
public sealed class RaceCarTests
{
    private static RaceRig Started(int laps, float frame = 0.25f)
    {
        var rig = new RaceRig(ai: 1, slots: 2, frameSeconds: frame, configure: m =>
        {
            m.RaceSettings.NumberOfLaps = laps;
            m.RaceSettings.RaceCountdown = 0;
            m.RaceSettings.StartRaceOnLevelStart = true;
        });
        rig.Host.Step(2);
        Assert.Equal(RaceState.Racing, rig.Player.RaceState);
        return rig;
    }

    /// <summary>Runs whole frames until the car's race time reaches <paramref name="seconds"/>.</summary>
    private static void WaitUntilRaceTime(RaceRig rig, RaceEntrant car, float seconds)
    {
        while (car.RaceTime + rig.Host.FrameSeconds <= seconds + 1e-4f) rig.Host.Step(1);
    }

    private static void Lap(RaceRig rig, RaceEntrant car, float endsAt)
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
        var laps = new GameObject("Laps").AddComponent<Label>();
        new GameObject("LapsText").AddComponent<LapsText>(t => t.Laps = laps);
        var car = rig.Player;
        rig.Host.Step(1);
        Assert.Equal("0/3", laps.Text);

        // The start: the first crossing counts a lap but records no time, and the clock runs on from the grid.
        WaitUntilRaceTime(rig, car, 2f);
        rig.Cross(car, 0);
        Assert.Equal((1, 0), (car.LapsCompleted, car.LapTimes.Count));
        Assert.Equal("1/3", laps.Text);
        Assert.True(car.LapTimer > 2f);

        Lap(rig, car, 70f);
        Assert.Equal("2/3", laps.Text);
        Lap(rig, car, 135f);
        Assert.Equal(RaceState.Racing, car.RaceState);
        Assert.Equal("3/3", laps.Text);
        Lap(rig, car, 203f);
        Assert.Equal(RaceState.Finished, car.RaceState);
        Assert.Equal("4/3", laps.Text);

        Assert.Equal(3, car.LapTimes.Count);
        // Includes the run from the grid to the line. The race clock runs in physics steps: it starts at the first step
        // after the green light's frame and stops at the step that finds the car in the line's volume, so with
        // quarter-second frames the lap reads up to two frames less than the frames counted.
        Assert.InRange(car.LapTimes[0], 70f - 0.5f, 70f);
        // The laps between crossings read the physics clock between the steps that found the car in the volume: within
        // two steps of the frames counted.
        Assert.Equal(65f, car.LapTimes[1], 0.041f);
        Assert.Equal(68f, car.LapTimes[2], 0.041f);
        Assert.Equal(RaceEntrant.FormatTime(car.LapTimes[1]), car.FormattedBestTime);
        Assert.Equal(RaceEntrant.FormatTime(car.RaceTime), car.FormattedRaceTime);
        Assert.Equal(10, car.CheckPointsCompleted);

        // Times froze at the finish; the car goes on counting laps.
        string total = car.FormattedRaceTime!;
        rig.Host.Step(40);
        rig.Cross(car, 1);
        Assert.Equal(total, car.FormattedRaceTime);
        Assert.Equal(RaceState.Finished, car.RaceState);
        Assert.Equal(11, car.CheckPointsCompleted);
        rig.Cross(car, 2);
        rig.Cross(car, 0);
        Assert.Equal(5, car.LapsCompleted);
        Assert.Equal(3, car.LapTimes.Count); // no lap of 0 s after the finish
    }

    [Fact]
    public void A_checkpoint_out_of_turn_changes_nothing_and_the_player_sees_only_the_next_marker()
    {
        using var rig = Started(laps: 2);
        var car = rig.Player;
        var k = rig.Checkpoints;
        Assert.True(k[0].CheckpointModel!.ActiveSelf);
        Assert.False(k[1].CheckpointModel!.ActiveSelf);

        rig.Cross(car, 0);
        Assert.Same(k[1], car.CurrentCheckpoint);
        Assert.False(k[0].CheckpointModel!.ActiveSelf);
        Assert.True(k[1].CheckpointModel!.ActiveSelf);

        // A shortcut straight to K2: ignored, and the car still ranks as short of K1.
        rig.Cross(car, 2);
        Assert.Same(k[1], car.CurrentCheckpoint);
        Assert.Equal(1, car.CheckPointsCompleted);
        Assert.Equal(1, car.LapsCompleted);
        Assert.InRange(car.DistanceTravelled, 1000f, 2000f);

        // A computer car crossing does not touch the player's markers.
        var other = rig.Manager.RacePlayers.First(c => c.IsAICar);
        rig.Cross(other, 0);
        Assert.Same(k[1], other.CurrentCheckpoint);
        Assert.True(k[1].CheckpointModel!.ActiveSelf);
        Assert.False(k[0].CheckpointModel!.ActiveSelf);
    }

    [Theory]
    [InlineData(83.456f, "01:23:456")]
    [InlineData(125.5f, "02:05:500")]
    [InlineData(65f, "01:05:000")]
    [InlineData(0f, "00:00:000")]
    [InlineData(59.9999f, "00:59:999")]
    [InlineData(6000f, "100:00:000")]
    public void Times_format_as_minutes_seconds_milliseconds(float t, string expected) =>
        Assert.Equal(expected, RaceEntrant.FormatTime(t));

    [Fact]
    public void Brake_zone_volume_sets_the_zone_speed_on_entry_and_leaving_keeps_it()
    {
        using var rig = Started(laps: 1, frame: 1f / 50f);
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(-200, 0, 0);
        zone.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(20, 4, 40); });
        zone.AddComponent<BrakeZone>(z => z.MinimumSpeedForBrake = 38);
        Assert.Equal(LayerMask.NameToLayer("BrakeZone"), zone.Layer);

        var car = rig.Player;
        Assert.False(car.InBrakeZone);
        Assert.Equal(50, car.CachedMinimumSpeedForBraking);
        car.Transform.Position = new Vector3(-200, 0, -10);
        rig.Host.Step(2);
        Assert.True(car.InBrakeZone);
        Assert.Equal(38, car.CachedMinimumSpeedForBraking);
        car.Transform.Position = new Vector3(-200, 0, 10); // still inside
        rig.Host.Step(2);
        Assert.True(car.InBrakeZone);
        car.Transform.Position = new Vector3(-200, 0, 40);
        rig.Host.Step(2);
        Assert.False(car.InBrakeZone);
        Assert.Equal(38, car.CachedMinimumSpeedForBraking);
    }

    [Fact]
    public void Race_start_and_end_are_logged_for_each_driver()
    {
        using var log = Log.Capture();
        using var rig = Started(laps: 1);
        var ai = rig.Manager.RacePlayers.First(c => c.IsAICar);
        Assert.Contains("Race Has Started for " + ai.DriverName, log.Texts);
        rig.Player.LapsCompleted = 2;
        rig.Host.Step(2);
        Assert.Contains("Race Has Ended for " + ai.DriverName, log.Texts);
    }
}
