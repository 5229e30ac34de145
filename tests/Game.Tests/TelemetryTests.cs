using System.Numerics;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public class TelemetryTests
{
    /// <summary>A rig whose drivetrain does not step, so the test holds the rpm where it wants it.</summary>
    private static VehicleRig OverRevRig()
    {
        var rig = new VehicleRig();
        rig.Drivetrain.Enabled = false;
        rig.Controller.Enabled = false;
        rig.Steps(1);
        return rig;
    }

    // Default engine: maxRPM 6400, T0 664 N·m (health 498 above the 166 floor). Band 7200..7400 after a
    // 100-step grace costs (r − M) × 0.0001 per step; beyond 7400 it costs three times that at once.
    [Theory]
    [InlineData(7300f, 99, 0f)]
    [InlineData(7300f, 100, 0.09f)]
    [InlineData(7300f, 110, 0.99f)]
    [InlineData(7500f, 1, 0.33f)]
    [InlineData(7500f, 10, 3.3f)]
    [InlineData(7400f, 200, 0f)]     // exactly M + 1000 lies in neither band
    [InlineData(7200f, 200, 0f)]     // exactly M + 800 neither
    [InlineData(6500f, 200, 0f)]
    public void Over_rev_damage_grace_band_and_rates(float rpm, int steps, float expectedLoss)
    {
        using var rig = OverRevRig();
        var s = rig.Stats;
        rig.Drivetrain.Rpm = rpm;
        rig.Steps(steps);
        Assert.Equal(498f - expectedLoss, s.OverRevTime, 0.01f);
        Assert.Equal(166f + 498f - expectedLoss, rig.Drivetrain.MaxTorque, 0.01f);
        Assert.False(s.EngineOverRev);
    }

    [Fact]
    public void Grace_refills_one_step_at_a_time_outside_the_band()
    {
        using var rig = OverRevRig();
        var s = rig.Stats;
        rig.Drivetrain.Rpm = 7300f;
        rig.Steps(60);
        Assert.Equal(40f, s.EngineStartDamageTime);
        rig.Drivetrain.Rpm = 6000f;
        rig.Steps(30);
        Assert.Equal(70f, s.EngineStartDamageTime);
        rig.Steps(100);
        Assert.Equal(100f, s.EngineStartDamageTime);
        Assert.Equal(498f, s.OverRevTime);
    }

    [Fact]
    public void A_ruined_engine_keeps_a_quarter_of_its_torque()
    {
        using var rig = OverRevRig();
        var s = rig.Stats;
        rig.Drivetrain.Rpm = 9000f; // 2600 over: 0.78 per step, 498 gone in 639 steps
        rig.Steps(638);
        Assert.False(s.EngineOverRev);
        rig.Steps(1);
        Assert.True(s.EngineOverRev);
        Assert.Equal(0f, s.OverRevTime);
        // Never above the floor once ruined, not even for the step in which it happens.
        Assert.Equal(166f, rig.Drivetrain.MaxTorque, 0.001f);
        rig.Drivetrain.Rpm = 3000f;
        rig.Steps(200);
        Assert.Equal(166f, rig.Drivetrain.MaxTorque, 0.001f);
    }

    [Theory]
    [InlineData(true, true, true, true, true)]
    [InlineData(true, true, false, false, true)]    // two on track, two on grass
    [InlineData(false, true, false, true, true)]
    [InlineData(true, false, false, false, false)]  // three on grass
    [InlineData(false, false, false, false, false)]
    public void On_track_needs_two_wheels(bool w0, bool w1, bool w2, bool w3, bool expected)
    {
        using var rig = new VehicleRig();
        bool[] flags = { w0, w1, w2, w3 };
        for (int i = 0; i < 4; i++) rig.Wheels[i].OnTrack = flags[i];
        rig.Frames(1);
        Assert.Equal(expected, rig.Stats.AllWheelsOnTrack);
    }

    // The cockpit wheel turns −200° per unit of command about its axis, relative to its rest rotation.
    [Theory]
    [InlineData(1f, 20f)]
    [InlineData(-0.5f, 20f)]
    [InlineData(0.5f, 0f)]   // a rest rotation of all zero angles is captured once, not every frame
    public void Cockpit_wheel_angle_follows_the_command(float command, float restPitch)
    {
        var rest = MathUtil.FromEuler(restPitch, 0f, 0f);
        using var rig = new VehicleRig(cockpitRest: rest);
        rig.Drivetrain.Enabled = false;
        rig.Controller.Enabled = false;
        var wheel = rig.Cockpit.WheelObject!.Transform;
        rig.Drivetrain.SteerInput = command;
        rig.Frames(120);
        var expected = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -command * 200f * MathUtil.Deg2Rad);
        // Same rotation up to sign.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, wheel.LocalRotation)) > 0.9999f,
            $"expected {expected}, got {wheel.LocalRotation}");
    }
}
