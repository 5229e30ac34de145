using System.Numerics;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public class CarControllerTests
{
    private const int Second = 60; // frames at the headless host's 1/60 s

    public enum Pedal { Throttle, Brake, Handbrake }

    // Key held for a while from rest, then released: the ramps of the defaults (throttle 1 s up, 0.5 s down;
    // brake 1 s up, like the throttle; handbrake 1 s either way). The pedals ramp by the physics time covered,
    // so a run of frames is within one 0.02 s step of its length.
    [Theory]
    [InlineData(Pedal.Throttle, 30, 0, 0.5f)]
    [InlineData(Pedal.Throttle, 90, 0, 1.0f)]
    [InlineData(Pedal.Throttle, 90, 15, 0.5f)]
    [InlineData(Pedal.Brake, 30, 0, 0.5f)]
    [InlineData(Pedal.Brake, 90, 15, 0.5f)]
    [InlineData(Pedal.Handbrake, 30, 0, 0.5f)]
    [InlineData(Pedal.Handbrake, 90, 30, 0.5f)]
    public void Pedal_ramps(Pedal pedal, int heldFrames, int releasedFrames, float expected)
    {
        using var rig = new VehicleRig(d => d.Automatic = false);
        var c = rig.Controller;
        rig.Frames(1);
        c.Throttle = 0f;
        var key = pedal switch { Pedal.Throttle => KeyCode.UpArrow, Pedal.Brake => KeyCode.DownArrow, _ => KeyCode.Space };
        rig.Input.Hold(key);
        rig.Frames(heldFrames);
        rig.Input.Release(key);
        rig.Frames(releasedFrames);
        float value = pedal switch { Pedal.Throttle => c.Throttle, Pedal.Brake => c.Brake, _ => c.Handbrake };
        Assert.Equal(expected, value, 0.041f);
        if (pedal == Pedal.Brake) Assert.Equal(value, rig.Drivetrain.BrakeInput);
        if (pedal == Pedal.Handbrake) Assert.Equal(value, rig.Drivetrain.HandbrakeInput);
    }

    // Drive slip ≥ 0.1 while holding the throttle: forward gears build ten times slower (traction control off),
    // reverse (traction control on) takes the throttle back at 1 / release time.
    [Theory]
    [InlineData(3, 0.4f, 0.5f, 0.55f)]   // 0.5 + 0.5 s × 0.1 per s
    [InlineData(3, 0.0f, 0.5f, 1.0f)]    // no slip: full build-up
    [InlineData(0, -0.4f, 0.8f, 0.0f)]   // reverse: 0.8 − 0.5 s × 2 per s, clamped
    public void Throttle_under_wheel_slip(int gear, float wheelSlip, float start, float expected)
    {
        using var rig = new VehicleRig(d => d.Automatic = false);
        var c = rig.Controller;
        rig.Drivetrain.Gear = gear;
        rig.SetWheels(0f, wheelSlip);
        rig.Frames(2);
        c.Throttle = start;
        rig.Input.Hold(KeyCode.UpArrow);
        rig.Frames(Second / 2);
        Assert.Equal(expected, c.Throttle, 0.02f);
    }

    [Fact]
    public void Reverse_with_the_automatic_swaps_the_pedal_keys()
    {
        using var rig = new VehicleRig();
        rig.Drivetrain.Gear = 0;
        rig.Controller.Throttle = 0f;
        rig.Input.Hold(KeyCode.DownArrow);
        rig.Frames(Second / 2);
        Assert.True(rig.Controller.Throttle > 0.4f && rig.Controller.Brake == 0f, $"throttle {rig.Controller.Throttle}, brake {rig.Controller.Brake}");
    }

    // Steering at rest: full lock takes 1.2 s, the return to centre 0.6 s; in button mode the request is 0
    // whenever no key is held, and the left arrow wins over the right.
    [Theory]
    [InlineData(KeyCode.RightArrow, KeyCode.None, 36, 0, 0.5f)]
    [InlineData(KeyCode.LeftArrow, KeyCode.None, 36, 0, -0.5f)]
    [InlineData(KeyCode.RightArrow, KeyCode.None, 120, 0, 1.0f)]
    [InlineData(KeyCode.RightArrow, KeyCode.None, 120, 18, 0.5f)]
    [InlineData(KeyCode.RightArrow, KeyCode.LeftArrow, 36, 0, -0.5f)]
    public void Steering_ramps(KeyCode key, KeyCode alsoHeld, int heldFrames, int releasedFrames, float expected)
    {
        using var rig = new VehicleRig(canvas: true);
        rig.Controller.UseESP = false;
        rig.Input.Hold(key);
        if (alsoHeld != KeyCode.None) rig.Input.Hold(alsoHeld);
        rig.Frames(heldFrames);
        rig.Input.ReleaseAll();
        rig.Frames(releasedFrames);
        Assert.Equal(expected, rig.Controller.Steering, 0.02f);
        Assert.Equal(rig.Controller.Steering, rig.Drivetrain.SteerInput);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Released_arrow_returns_the_steering_to_centre_with_or_without_a_display(bool canvas)
    {
        using var rig = new VehicleRig(canvas: canvas);
        rig.Input.Hold(KeyCode.RightArrow);
        rig.Frames(90);
        rig.Input.Release(KeyCode.RightArrow);
        rig.Frames(60);
        Assert.Equal(0f, rig.Controller.SteerInput);
        Assert.Equal(0f, rig.Controller.Steering);
    }

    [Fact]
    public void Launch_control_holds_the_car_on_the_brake_and_stays_armed()
    {
        using var rig = new VehicleRig(d => d.Automatic = false);
        rig.Frames(Second); // past the throttle cut that follows creation
        rig.Input.Hold(KeyCode.UpArrow);
        rig.Input.Hold(KeyCode.DownArrow);
        rig.Frames(10);
        var c = rig.Controller;
        Assert.True(rig.Drivetrain.StartLaunchControl);
        Assert.Equal(0.99f, c.Throttle);
        // The brake key adds its ramp on top of the hold value, then the clamp.
        Assert.InRange(c.Brake, 0.85f, 0.88f);
        rig.Frames(10);
        Assert.True(rig.Drivetrain.Rpm > 800f + 0.99f * 3000f + 0.99f * 3500f - 5f, $"rpm {rig.Drivetrain.Rpm}");

        rig.Input.Release(KeyCode.DownArrow);
        rig.Frames(5);
        Assert.True(rig.Drivetrain.StartLaunchControl, "releasing the brake with the throttle above 0.5 keeps it armed");
        rig.Input.Release(KeyCode.UpArrow);
        rig.Frames(Second);
        Assert.False(rig.Drivetrain.StartLaunchControl);
    }

    [Fact]
    public void A_shift_cuts_the_throttle_and_returns_it_over_the_shift_time()
    {
        using var rig = new VehicleRig(d => d.Automatic = false);
        rig.Input.Hold(KeyCode.UpArrow);
        rig.Frames(Second * 2);
        Assert.Equal(1f, rig.Drivetrain.Throttle, 0.001f);
        // The shift is refused (wheels in the air) but the throttle is cut anyway.
        foreach (var w in rig.Wheels) w.OnGround = false;
        rig.Frames(2);
        rig.Input.Hold(KeyCode.A);
        rig.Frames(1); // the press is read after this frame's throttle hand-over
        rig.Frames(1);
        Assert.Equal(2, rig.Drivetrain.Gear);
        Assert.Equal(1f / 60f / 0.8f, rig.Drivetrain.Throttle, 0.001f);
        rig.Frames(23); // 0.4 s of the 0.8 s shift time
        Assert.Equal(0.5f, rig.Drivetrain.Throttle, 0.001f);
        rig.Frames(Second);
        Assert.Equal(1f, rig.Drivetrain.Throttle, 0.001f);
    }

    [Fact]
    public void Abs_pulses_a_held_brake()
    {
        using var rig = new VehicleRig(d => d.Automatic = false);
        rig.Controller.UseABS = true;
        rig.Input.Hold(KeyCode.DownArrow);
        var seen = new List<float>();
        for (int i = 0; i < 150; i++) { rig.Frames(1); seen.Add(rig.Drivetrain.BrakeInput); }
        int drops = 0;
        for (int i = 1; i < seen.Count; i++)
            if (seen[i - 1] > 0.95f && seen[i] < 0.05f) drops++;
        Assert.True(drops >= 2, $"brake drops seen: {drops}");
        Assert.True(seen.Max() < 1f, "a full brake never reaches the wheels");
    }

    // Game controller at speed: the steering is the stick divided by 0.5 v / √(25 √sensitivity).
    [Theory]
    [InlineData(20f, 5f, 0.8f, 0.598f)]   // limiter ≈ 1.337
    [InlineData(5f, 5f, 0.8f, 0.8f)]      // limiter below 1: the stick as it is
    [InlineData(20f, 5f, 0.05f, 0f)]      // inside the 0.1 dead band: the smoothing keeps control
    public void Controller_steering_limiter(float speed, float sensitivity, float stick, float expected)
    {
        using var rig = new VehicleRig(canvas: true);
        rig.Canvas!.GlobalSensitivity = sensitivity;
        rig.Controller.ControllerTest = true;
        rig.Host.Engine.Input.DeadZone = 0f;
        rig.Body.Velocity = new Vector3(0f, 0f, speed);
        rig.Input.SetAxis(PadAxis.LeftX, stick);
        rig.Frames(3);
        Assert.Equal(expected, rig.Controller.Steering, 0.005f);
        // With the default speed scaling the drivetrain gets the steering times the speed in m/s.
        Assert.Equal(expected * speed, rig.Drivetrain.SteerInput, 0.01f);
    }

    [Fact]
    public void Controller_triggers_set_throttle_and_brake()
    {
        using var rig = new VehicleRig(d => d.Automatic = false);
        rig.Controller.ControllerTest = true;
        rig.Input.SetAxis(PadAxis.RightTrigger, 0.7f);
        rig.Frames(3);
        Assert.Equal(0.7f, rig.Controller.Throttle, 0.001f);
        Assert.Equal(1f, rig.Controller.ThrottleInput);
        rig.Input.SetAxis(PadAxis.RightTrigger, 0f);
        rig.Input.SetAxis(PadAxis.LeftTrigger, 1f);
        rig.Frames(3);
        Assert.Equal(-1f, rig.Controller.ThrottleInput);
        Assert.InRange(rig.Controller.Brake, 0.95f, 1f);
    }
}
