using System.Numerics;
using VexGT.Game.Hud;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Vehicle;

/// <summary>
/// Driver input of the player's car: turns keys, controller axes and the touch controls (written by the
/// in-race display) into smoothed throttle, brake, handbrake and steering commands for the drivetrain, each frame.
/// </summary>
public sealed partial class CarController : Component
{
    // ---- tuning (seconds unless noted) ----

    /// <summary>Ramp time of throttle and brake build-up.</summary>
    public float ThrottleTime = 1f;
    /// <summary>Throttle build-up time while the driven wheels slip and traction control is off.</summary>
    public float ThrottleTimeTraction = 10f;
    /// <summary>Throttle and brake release time.</summary>
    public float ThrottleReleaseTime = 0.5f;
    /// <summary>Release time while the driven wheels slip (drive slip 0.2 or more).</summary>
    public float ThrottleReleaseTimeTraction = 0.1f;
    /// <summary>Full lock takes steerTime + veloSteerTime × speed (m/s).</summary>
    public float SteerTime = 1.2f;
    public float VeloSteerTime = 0.1f;
    /// <summary>Return to centre takes steerReleaseTime + veloSteerReleaseTime × speed.</summary>
    public float SteerReleaseTime = 0.6f;
    public float VeloSteerReleaseTime;
    /// <summary>Extra steering rate per unit of distance beyond the counter-steer target.</summary>
    public float SteerCorrectionFactor;
    /// <summary>Body linear drag at full brake.</summary>
    public float BrakingPower = 0.2f;
    public bool UseABS;
    /// <summary>Recomputed every frame: on only in reverse.</summary>
    public bool TractionControl = true;
    /// <summary>Hand the drivetrain the steering multiplied by the speed in m/s.</summary>
    public bool UseESP = true;
    /// <summary>Read the game-controller axes "CT", "CB" and "Horizontal".</summary>
    public bool ControllerTest;
    /// <summary>
    /// Set on a car that is not the player's (before it wakes): its driver hands it these, and it reads neither
    /// the keyboard, the game controller nor the display's touch controls.
    /// </summary>
    public HandedInputs? Handed;
    /// <summary>
    /// Read the pad (or the handed inputs) and drive at every physics step instead of every frame, for a driver that
    /// moves them per step (the autopilot): it calls <see cref="DriveStep"/> right after moving them, so the car
    /// answers at the next step and drives the same at any frame rate. The display's tilt and slider steering,
    /// read per frame, are not used then.
    /// </summary>
    public bool PerStep;

    // ---- commands and state ----

    public float Throttle;
    public float Brake;
    public float Handbrake;
    /// <summary>Signed pedal demand −1..1.</summary>
    public float ThrottleInput;
    /// <summary>Requested steering −1..1.</summary>
    public float SteerInput;
    /// <summary>Smoothed steering actually handed on.</summary>
    public float Steering;
    /// <summary>1 while a touch steering button is held.</summary>
    public float LeftKey;
    public float RightKey;
    /// <summary>Copy of the drivetrain's gear index.</summary>
    public float Gear;
    /// <summary>Body speed, m/s.</summary>
    public float FVelo;
    /// <summary>Steering command that would point the front wheels along the direction of travel.</summary>
    public float OptimalSteering;
    /// <summary>0 right after a shift, back to 1 after the drivetrain's shiftSpeed.</summary>
    public float ShiftThrottleFactor;
    public float ControllerThrottleInput;
    public float ControllerBrakeInput;
    public float MaxSteerLimiter;

    // ---- links ----

    public DrivingDisplay? Display;
    public Drivetrain Drivetrain = null!;
    public Rigidbody Rd = null!;
}
