using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Vehicle;

// Operations the in-race display calls for the touch controls and the tilt sensor.
public sealed partial class CarController
{
    // The buttons' ramps were tuned as steps per 60 Hz frame; scaled by the frame's time they take the same
    // time at any frame rate.
    private static float PerFrame60 => Time.DeltaTime * 60f;

    /// <summary>Once per frame while the touch throttle button is held.</summary>
    public void ThrottleButton()
    {
        if (SliderThrottleMode) return;
        float k = PerFrame60;
        if (Drivetrain.Gear == 0)
        {
            Throttle = 0f;
            Brake += ThrottleTime * k;
            ThrottleInput -= ThrottleTime * k;
            return;
        }
        if (Drivetrain.SlipRatio < 10f) Throttle += 5f * ThrottleTime * k;
        else if (!TractionControl) Throttle += Time.DeltaTime * ThrottleTimeTraction;
        else if (ThrottleInput < 0f) ThrottleInput = 0f;
        Brake = 0f;
        ThrottleInput += 0.03f / ThrottleTime * k;
    }

    /// <summary>Once per frame while the touch brake button is held; in reverse it is the throttle.</summary>
    public void BrakeButton()
    {
        if (SliderThrottleMode) return;
        float k = PerFrame60;
        if (Drivetrain.Gear != 0)
        {
            Brake += ThrottleTime * k;
            ThrottleInput -= ThrottleTime * k;
            return;
        }
        Throttle = 0.75f;
        if (ThrottleInput < 0f) ThrottleInput = 0f;
        Brake = 0f;
        ThrottleInput += 0.03f / ThrottleTime * k;
    }

    public void Slidersteering()
    {
        if (Display != null) SteerInput = Display.NewSteering;
    }

    public void GyroInput()
    {
        if (Display != null) SteerInput = Input.Acceleration.X * Display.GlobalSensitivity;
    }

    public void SteerLeft()
    {
        SteerInput = -1f;
    }

    public void SteerRight()
    {
        SteerInput = 1f;
    }
}
