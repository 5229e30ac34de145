using System.Numerics;
using VexGT.Game;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The older drivetrain and wheels of the fourth car, each difference held against the modern pair.</summary>
public class LegacyCarTests
{
    private const int Corvane = 4;

    [Fact]
    public void The_older_car_pulls_away_shifts_up_and_stops()
    {
        using var d = new ProvingGroundDriver(CarSetupLoader.LoadCar(Corvane));
        var older = d.Car.GetComponent<Drivetrain>()!;
        d.Settle();
        d.Pedals(1f, 0f);
        float start = d.Time;
        bool reached = d.RunUntil(() => d.SpeedKmh >= 100f, 15f);
        float t100 = d.Time - start;
        Assert.True(reached, $"only {d.SpeedKmh:F0} km/h after 15 s, gear {older.gear}, rpm {older.rpm:F0}");
        Assert.InRange(t100, 2.5f, 8f);
        Assert.True(d.RunUntil(() => d.SpeedKmh >= 160f, 15f), $"only {d.SpeedKmh:F0} km/h, gear {older.gear}, rpm {older.rpm:F0}");
        Assert.True(older.gear >= 3, $"still in gear index {older.gear}");
        // The display and the autopilot read the readout drivetrain: it follows the older one.
        Assert.Equal(older.gear, d.Drivetrain.gear);
        Assert.Equal(older.currentSpeed, d.Drivetrain.currentSpeed);
        Assert.Equal(older.rpm, d.Drivetrain.rpm);
        d.Pedals(0f, 1f);
        Assert.True(d.RunUntil(() => d.SpeedKmh < 1f, 10f));
    }
}
