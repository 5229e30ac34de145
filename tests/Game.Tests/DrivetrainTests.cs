using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public class DrivetrainTests
{
    // Default engine: 664 N·m at 4000 rpm, 317 kW at 5000 rpm (605.43 N·m there), limiter from 5400 rpm
    // (6300 rpm in reverse), no torque below 800 rpm.
    [Theory]
    [InlineData(2000f, 2, 498.0f)]    // rising branch
    [InlineData(4000f, 2, 664.0f)]    // peak (second branch, top of its parabola)
    [InlineData(5000f, 2, 605.43f)]   // power peak
    [InlineData(800f, 2, 239.04f)]    // exactly idle: the rising branch, so the car pulls away from idle
    [InlineData(799f, 2, 0f)]         // below idle
    [InlineData(6000f, 2, 171.9f)]    // 429.7 scaled by the limiter to 40 %
    [InlineData(6000f, 1, 171.9f)]    // neutral limits like the forward gears
    [InlineData(6000f, 0, 429.7f)]    // reverse: limiter not reached yet
    [InlineData(6301f, 0, 35.1f)]     // reverse: past 6300 the torque drops at once to about 10 %
    [InlineData(6500f, 2, 0f)]        // limiter past zero clamps to 0
    [InlineData(9000f, 0, 0f)]        // parabola below zero clamps to 0
    public void Torque_curve_branches_and_limiter(float rpm, int gear, float expected)
    {
        using var rig = new VehicleRig();
        rig.Drivetrain.Rpm = rpm;
        rig.Drivetrain.Gear = gear;
        Assert.Equal(expected, rig.Drivetrain.CalcEngineTorque(), 0.2f);
    }

    // Wheels at rest, body at rest: the rpm reads the floor.
    [Theory]
    [InlineData(1.0f, 2, false, false, 3800f)]   // first gear at full throttle: idle + clutch rpm
    [InlineData(0.5f, 2, false, false, 2300f)]
    [InlineData(1.0f, 2, true, false, 7300f)]    // launch control adds its rpm
    [InlineData(1.0f, 3, false, false, 800f)]    // second gear: idle only
    [InlineData(1.0f, 3, true, false, 4300f)]    // launch floor applies in any gear
    [InlineData(0.0f, 2, false, true, 800f)]     // clutch held, no throttle: engine falls to idle
    public void Rpm_floor_with_clutch_and_launch_control(float throttle, int gear, bool launch, bool clutch, float expected)
    {
        using var rig = new VehicleRig(d => d.Automatic = false);
        rig.Controller.Enabled = false;
        rig.Frames(1);
        var d = rig.Drivetrain;
        d.Gear = gear;
        for (int i = 0; i < 10; i++)
        {
            d.Throttle = throttle;
            d.StartLaunchControl = launch;
            d.ClutchInput = clutch ? 1f : 0f;
            rig.Frames(3);
        }
        Assert.Equal(expected, d.Rpm, 1f);
    }

    [Fact]
    public void Open_clutch_frees_the_engine_and_cuts_drive()
    {
        using var rig = new VehicleRig(d => d.Automatic = false);
        rig.Controller.Enabled = false;
        rig.Frames(1);
        var d = rig.Drivetrain;
        d.Gear = 3;
        d.Throttle = 1f;
        d.ClutchInput = 1f;
        rig.Frames(90);
        // The free engine revs far above what the still wheels would allow, and no wheel is driven.
        Assert.True(d.Rpm > 3000f, $"rpm {d.Rpm}");
        Assert.All(rig.Wheels, w => Assert.Equal(0f, w.DriveTorque));

        d.ClutchInput = 0f;
        rig.Frames(3);
        Assert.Equal(800f, d.Rpm, 1f);
        Assert.True(rig.Wheels[0].DriveTorque > 0f && rig.Wheels[2].DriveTorque == 0f, "front-wheel drive by default");
    }

    [Fact]
    public void Neutral_runs_the_clutch_open_branch_and_still_hands_on_the_brakes()
    {
        using var rig = new VehicleRig(d => d.Automatic = false);
        rig.Controller.Enabled = false;
        rig.Frames(1);
        var d = rig.Drivetrain;
        d.BrakeInput = 0.7f;
        rig.Frames(3);
        d.Gear = 1;
        d.BrakeInput = 0.2f;
        d.Throttle = 1f;
        rig.Frames(6);
        Assert.Equal(0f, d.Ratio);
        // The brake reaches the wheels whatever the gear: the new demand, not the one from before neutral.
        Assert.All(rig.Wheels, w => Assert.Equal(0.2f, w.Brake));
        Assert.All(rig.Wheels, w => Assert.Equal(0f, w.DriveTorque));
    }

    public enum Slide { None, FirstWheel, LastWheel, LastInAir }

    // Manual shifts: one step at a time, bounded by reverse and the last ratio; the last wheel in the list
    // decides whether an up-shift may happen.
    [Theory]
    [InlineData(2, true, Slide.None, 3)]
    [InlineData(7, true, Slide.None, 7)]         // last ratio
    [InlineData(0, true, Slide.None, 1)]         // reverse to neutral by hand
    [InlineData(3, true, Slide.LastWheel, 3)]
    [InlineData(3, true, Slide.LastInAir, 3)]
    [InlineData(3, true, Slide.FirstWheel, 4)]   // only the last wheel counts
    [InlineData(3, false, Slide.LastWheel, 2)]   // down-shifts ignore sliding
    [InlineData(0, false, Slide.None, 0)]        // nothing below reverse
    public void Manual_shift_rules(int from, bool up, Slide slide, int expected)
    {
        using var rig = new VehicleRig(d => d.Automatic = false);
        rig.Controller.Enabled = false;
        if (slide == Slide.FirstWheel) rig.Wheels[0].SlipVelo = 8f;
        if (slide == Slide.LastWheel) rig.Wheels[3].SlipVelo = 6f;
        if (slide == Slide.LastInAir) rig.Wheels[3].OnGround = false;
        rig.Frames(2);
        var d = rig.Drivetrain;
        d.Gear = from;
        if (up) d.ShiftUp(); else d.ShiftDown();
        Assert.Equal(expected, d.Gear);
    }

    // Automatic gearbox: wheel spin sets the rpm (front pair driven, averaged over all four wheels).
    [Theory]
    [InlineData(3, 200f, 1f, 4)]    // high rpm and throttle: up
    [InlineData(3, 200f, 0.4f, 3)]  // high rpm but throttle demand too low
    [InlineData(4, 5f, 1f, 3)]      // low rpm: down
    [InlineData(2, 0f, 1f, 2)]      // never down out of first gear
    [InlineData(0, -150f, 1f, 0)]   // never up out of reverse
    public void Automatic_shifts(int from, float wheelSpin, float throttleInput, int expected)
    {
        using var rig = new VehicleRig(d => { d.ShiftUpRPM = 5000f; d.ShiftDownRPM = 2000f; });
        rig.Controller.Enabled = false;
        rig.Frames(1);
        var d = rig.Drivetrain;
        d.Gear = from;
        d.ThrottleInput = throttleInput;
        rig.SetWheels(wheelSpin);
        rig.Steps(1);
        Assert.Equal(expected, d.Gear);
    }

    [Theory]
    [InlineData(2, 0f, -0.5f, 0)]   // braking at a standstill on idle selects reverse
    [InlineData(0, 0f, -0.5f, 2)]   // and from reverse, first gear
    [InlineData(2, 0f, 0.5f, 2)]    // not without the brake demand
    [InlineData(2, 2f, -0.5f, 2)]   // not while rolling
    public void Reverse_first_swap_at_standstill(int from, float speed, float throttleInput, int expected)
    {
        using var rig = new VehicleRig();
        rig.Controller.Enabled = false;
        rig.Frames(1);
        var d = rig.Drivetrain;
        d.Gear = from;
        d.Throttle = 0f;
        d.ThrottleInput = throttleInput;
        rig.Body.Velocity = new System.Numerics.Vector3(0f, 0f, speed);
        // One step only: held on, the brake demand would swap straight back.
        rig.Steps(1);
        Assert.Equal(expected, d.Gear);
    }
}
