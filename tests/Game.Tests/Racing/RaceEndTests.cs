using VexGT.Game.Hud;
using VexGT.Game.Racing;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>A race that ends for every car: the lap after the Winner, and the classification's time limit.</summary>
public sealed class RaceEndTests
{
    private static RaceRig Started(int laps, int ai)
    {
        var rig = new RaceRig(ai: ai, slots: ai + 1, frameSeconds: 0.25f, configure: m =>
        {
            m.RaceSettings.NumberOfLaps = laps;
            m.RaceSettings.RaceCountdown = 0;
            m.RaceSettings.StartRaceOnLevelStart = true;
        });
        rig.Host.Step(2);
        // Nobody drives by itself here: the cars go round only as the test moves them.
        foreach (var c in rig.Manager.RacePlayers) c.IsAICar = false;
        return rig;
    }

    private static void Lap(RaceRig rig, RaceEntrant car)
    {
        rig.Cross(car, 1);
        rig.Cross(car, 2);
        rig.Cross(car, 0);
    }

    [Fact]
    public void Once_the_winner_is_home_the_others_finish_at_their_next_crossing_a_lap_down_or_not_and_a_straggler_is_not_classified()
    {
        using var rig = Started(laps: 2, ai: 3);
        var cars = rig.Manager.RacePlayers.ToArray();
        var (Winner, second, lapped, straggler) = (cars[0], cars[1], cars[2], cars[3]);
        foreach (var c in cars) rig.Cross(c, 0);
        Lap(rig, Winner);
        Lap(rig, second);
        Lap(rig, lapped);
        Lap(rig, Winner);
        rig.Host.Step(1);
        Assert.Equal(RaceState.Finished, Winner.RaceState);
        Assert.Same(Winner, rig.Manager.Winner);
        Assert.Equal(RaceState.Racing, second.RaceState);

        // One lap short for both, but the line after the Winner's finish ends their race.
        Lap(rig, second);
        rig.Cross(lapped, 1);
        rig.Cross(lapped, 2);
        rig.Cross(lapped, 0);
        rig.Host.Step(1);
        Assert.Equal((RaceState.Finished, 3), (second.RaceState, second.LapsCompleted));
        Assert.Equal((RaceState.Finished, 3), (lapped.RaceState, lapped.LapsCompleted));
        Assert.Equal("", ResultTableRow.GapText(Winner, Winner, finished: true));
        Assert.StartsWith("+", ResultTableRow.GapText(second, Winner, finished: true));

        // The straggler never comes round: past the Winner's time plus two of its best laps it is out of the race.
        float best = Winner.LapTimes.Min();
        Assert.Equal(Winner.RaceTime + 2f * best, rig.Manager.ClassificationLimit, 3);
        while (straggler.RaceTime <= rig.Manager.ClassificationLimit) rig.Host.Step(1);
        rig.Host.Step(1);
        Assert.True(straggler.Dnf);
        Assert.Equal("DNF", ResultTableRow.GapText(straggler, Winner, finished: false));
        // Too late: a crossing after the limit does not make it a finisher.
        Lap(rig, straggler);
        Lap(rig, straggler);
        rig.Host.Step(1);
        Assert.NotEqual(RaceState.Finished, straggler.RaceState);
        Assert.Equal(4, rig.Manager.RacePlayers.IndexOf(straggler) + 1);
    }

    [Theory]
    [InlineData(83.4567f, "1:23.456", "+1:23.456")]
    [InlineData(0.734f, "0:00.734", "+0.734")]
    [InlineData(600f, "10:00.000", "+10:00.000")]
    [InlineData(59.9996f, "0:59.999", "+59.999")]
    public void Race_times_read_as_minutes_seconds_and_milliseconds_and_gaps_under_a_minute_as_seconds(float seconds, string time, string gap)
    {
        Assert.Equal(time, RaceTime.Format(seconds));
        Assert.Equal(gap, RaceTime.Gap(seconds));
    }

    [Fact]
    public void A_lapped_car_shows_its_laps_down()
    {
        using var rig = Started(laps: 3, ai: 1);
        var (Winner, lapped) = (rig.Manager.RacePlayers[0], rig.Manager.RacePlayers[1]);
        rig.Cross(Winner, 0);
        rig.Cross(lapped, 0);
        for (int i = 0; i < 3; i++) Lap(rig, Winner);
        rig.Host.Step(1);
        Lap(rig, lapped);
        rig.Host.Step(1);
        Assert.Equal(RaceState.Finished, lapped.RaceState);
        Assert.Equal("+2 laps", ResultTableRow.GapText(lapped, Winner, finished: true));
    }
}
