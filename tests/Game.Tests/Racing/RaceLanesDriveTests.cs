/*
 * Steps a one-car race in 0.02 s frames and samples the car after each one, keeping running totals
 * and extremes that are judged only once the loop ends; a stuck car fails at once. The network
 * derived here from the run's own track supplies the hairpin zone whose speed the car is held to.
 */
using VexGT.Game.RaceNet;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>
/// The derived network driven by a factory-built car under the computer driver, headless on the Vexholm Ring: from
/// pole through the first corner's brake zone and round the hairpin.
/// </summary>
public sealed class RaceLanesDriveTests
{
    [Fact]
    public void A_computer_car_drives_from_pole_through_turn_one_and_the_hairpin_held_to_the_zone_speeds()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        SceneManager.Register(RaceLanesScene.SceneIndex, RaceLanesScene.SceneName, s => RaceLanesScene.Build(s, cars: 1, laps: 1));
        host.Load(RaceLanesScene.SceneIndex);
        var run = host.Scene.FindObjectOfType<RaceLanesRun>()!;
        var track = run.Track;
        // Wrapping both distances from the zone's start lets a zone lying across the lap's origin
        // match too: for 1200 to 1400 m, 100 <= 200 holds. Single throws unless exactly one zone
        // contains 1300 m.
        var net = RaceNetwork.Derive(track.Definition, track.Spline, track.RacingLine);
        // The hairpin, whose kerbs run from 1222 to 1378 m.
        var hairpin = net.BrakeZones.Single(z => track.Spline.Wrap(1300f - z.From) <= track.Spline.Wrap(z.To - z.From));

        host.RunSeconds(4f);
        var car = run.Manager.RacePlayers.Single();
        Assert.Equal(RaceState.Racing, car.RaceState);
        Assert.True(car.IsAICar);
        float hint = track.NearestDistance(car.Transform.Position);
        float travelled = 0, worstOff = 0, topSpeed = 0, hairpinSpeed = 0, zoneTime = 0;
        float start = hint;
        // At most 3000 steps, 60 s of driving; running out shows up as too short a distance below.
        for (int step = 0; step < 50 * 60 && travelled < 1450f; step++)
        {
            host.Step(1);
            var p = car.Transform.Position;
            float d = track.NearestDistance(p, hint, 60f);
            // Summed step by step, because the distance along a closed lap starts again at its
            // origin; hint must still hold the previous step's position here.
            travelled += track.Spline.Delta(hint, d);
            hint = d;
            // Negative while on the road: 7 m from the centre of a 12 m road gives 1, 5 m gives
            // -1.
            float off = MathF.Abs(track.LateralOffset(p, out _)) - track.Spline.WidthAt(d) / 2;
            worstOff = MathF.Max(worstOff, off);
            float mph = car.CurrentSpeed();
            topSpeed = MathF.Max(topSpeed, mph);
            if (car.InBrakeZone) zoneTime += 0.02f;
            // The slowest point of the hairpin zone's last third.
            float into = track.Spline.Wrap(d - hairpin.From), span = track.Spline.Wrap(hairpin.To - hairpin.From);
            // Zero means no sample yet, so the first reading replaces it instead of losing to Min.
            if (into > span * 0.66f && into < span) hairpinSpeed = hairpinSpeed == 0 ? mph : MathF.Min(hairpinSpeed, mph);
            Assert.False(car.CarStuck, $"stuck {travelled:F0} m after the start");
        }
        Console.WriteLine($"from {start:F0} m: {travelled:F0} m, top {topSpeed:F0} mph, hairpin {hairpinSpeed:F0} mph (zone {hairpin.MinimumSpeedForBrake}), {zoneTime:F1} s braking, worst {worstOff:F1} m off the road");
        Assert.True(travelled >= 1450f, $"only {travelled:F0} m driven");
        Assert.True(worstOff < 3f, $"{worstOff:F1} m off the road");
        Assert.InRange(topSpeed, 100f, 200f);
        // A zone of 40 mph would accept 28 to 48.
        Assert.InRange(hairpinSpeed, hairpin.MinimumSpeedForBrake * 0.7f, hairpin.MinimumSpeedForBrake + 8f);
        Assert.True(zoneTime > 2f);
    }
}
