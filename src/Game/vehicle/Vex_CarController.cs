using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// Driver input of the player's car: turns keys, controller axes and the touch controls (written by the
/// in-race display) into smoothed throttle, brake, handbrake and steering commands for the drivetrain, each frame.
/// </summary>
public sealed partial class Vex_CarController : Component
{
    // ---- tuning (seconds unless noted) ----

    /// <summary>Ramp time of throttle and brake build-up.</summary>
    public float throttleTime = 1f;
    /// <summary>Throttle build-up time while the driven wheels slip and traction control is off.</summary>
    public float throttleTimeTraction = 10f;
    /// <summary>Throttle and brake release time.</summary>
    public float throttleReleaseTime = 0.5f;
    /// <summary>Release time while the driven wheels slip (drive slip 0.2 or more).</summary>
    public float throttleReleaseTimeTraction = 0.1f;
    /// <summary>Full lock takes steerTime + veloSteerTime × speed (m/s).</summary>
    public float steerTime = 1.2f;
    public float veloSteerTime = 0.1f;
    /// <summary>Return to centre takes steerReleaseTime + veloSteerReleaseTime × speed.</summary>
    public float steerReleaseTime = 0.6f;
    public float veloSteerReleaseTime;
    /// <summary>Extra steering rate per unit of distance beyond the counter-steer target.</summary>
    public float steerCorrectionFactor;
    /// <summary>Body linear drag at full brake.</summary>
    public float BrakingPower = 0.2f;
    public bool useABS;
    /// <summary>Recomputed every frame: on only in reverse.</summary>
    public bool tractionControl = true;
    /// <summary>Hand the drivetrain the steering multiplied by the speed in m/s.</summary>
    public bool useESP = true;
    /// <summary>Read the game-controller axes "CT", "CB" and "Horizontal".</summary>
    public bool ControllerTest;
    /// <summary>
    /// Set on a car that is not the player's (before it wakes): its driver hands it these, and it reads neither
    /// the keyboard, the game controller nor the display's touch controls.
    /// </summary>
    public HandedInputs? Handed;

    // ---- commands and state ----

    public float throttle;
    public float brake;
    public float handbrake;
    /// <summary>Signed pedal demand −1..1.</summary>
    public float throttleInput;
    /// <summary>Requested steering −1..1.</summary>
    public float steerInput;
    /// <summary>Smoothed steering actually handed on.</summary>
    public float steering;
    /// <summary>1 while a touch steering button is held.</summary>
    public float Leftkey;
    public float Rightkey;
    /// <summary>Copy of the drivetrain's gear index.</summary>
    public float gear;
    /// <summary>Body speed, m/s.</summary>
    public float fVelo;
    /// <summary>Steering command that would point the front wheels along the direction of travel.</summary>
    public float optimalSteering;
    /// <summary>0 right after a shift, back to 1 after the drivetrain's shiftSpeed.</summary>
    public float shiftThrottleFactor;
    public float ControllerThrottleInput;
    public float ControllerBrakeInput;
    public float maxSteerLimiter;

    // ---- links ----

    public Vex_Canvas? canvasscript;
    public Vex_Drivetrain drivetrain = null!;
    public Rigidbody rd = null!;
}
