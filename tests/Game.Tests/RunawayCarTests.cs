/*
 * Forces a car's physics state to go bad, in two degrees. A single NaN velocity must be caught
 * within one frame, logged once, counted in the engine's report and followed by normal driving.
 * Springs so stiff that the step keeps exploding must end the run with exit code 1, with the
 * position still finite after each frame on the way there.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using VexGT.Game.Cars;
using VexGT.Game.Scenes;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>A car whose physics state runs away is caught the step it happens, reported, and never carried on.</summary>
public class RunawayCarTests
{
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void A_car_given_a_NaN_state_mid_run_is_put_back_and_reported()
    {
        using var d = new ProvingGroundDriver(CarSetupLoader.LoadCar(2));
        d.Settle();
        d.Pedals(1f, 0f);
        d.Frames(120);
        var before = d.Body.Position;
        // Capture starts only after the car has settled and run, so the single error counted below
        // comes from the injected state.
        using var log = Log.Capture();

        d.Body.Velocity = new Vector3(float.NaN, 0f, float.NaN);
        d.Frames(1);

        var error = Assert.Single(log.Errors);
        Assert.Contains("Car 'Kestrel RSR'", error);
        Assert.Contains("NaN or infinite", error);
        Assert.True(Finite(d.Body.Position) && Finite(d.Body.Velocity), $"{d.Body.Position} {d.Body.Velocity}");
        // A frame is 1/60 s, so even at 100 km/h (27.8 m/s) a car covers under 0.5 m in it; 2 m
        // leaves room for that and for a slightly older position.
        Assert.True(Vector3.Distance(before, d.Body.Position) < 2f, "the car was not put back where it last was sound");
        Assert.Null(d.Host.Engine.ExitCode);
        var report = d.Host.Engine.Report.ToJson();
        Assert.Equal(1, (int)report[CarStateGuard.ReportKey]!);

        // And it drives on: the next second is sound.
        d.Frames(60);
        Assert.Single(log.Errors);
        Assert.True(d.SpeedKmh > 5f, $"{d.SpeedKmh} km/h after the reset");
    }

    [Fact]
    public void A_car_that_keeps_blowing_up_stops_the_run_with_code_1()
    {
        // A spring no validator would pass, built straight from the set-up: the step explodes over and over.
        var setup = CarSetupLoader.LoadCar(1);
        var wild = setup with { Wheels = setup.Wheels with { Front = setup.Wheels.Front with { Spring = 1e12f }, Rear = setup.Wheels.Rear with { Spring = 1e12f } } };
        using var d = new ProvingGroundDriver(wild);
        using var log = Log.Capture();
        // The limit of 600 frames (10 s) makes a run that is never stopped fail at the exit code
        // assert instead of looping for ever.
        for (int i = 0; i < 600 && d.Host.Engine.ExitCode == null; i++)
        {
            d.Frames(1);
            Assert.True(Finite(d.Body.Position), $"frame {i}: the car's position is {d.Body.Position}");
        }

        Assert.Equal(1, d.Host.Engine.ExitCode);
        Assert.Contains(log.Errors, e => e.Contains("Car 'Sabre 650 GT3'") && e.Contains("stopping the run"));
        var report = d.Host.Engine.Report;
        // One reset leaves the exit code null, as the test above shows; here more than three must
        // have been counted.
        Assert.True((int)report.Extra[CarStateGuard.ReportKey]! > 3);
    }
}
