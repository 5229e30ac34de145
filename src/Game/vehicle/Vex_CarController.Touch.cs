using VexGT.Platform;

namespace VexGT.Game;

// Operations the in-race display calls for the touch controls and the tilt sensor.
public sealed partial class Vex_CarController
{
    // The buttons' ramps were tuned as steps per 60 Hz frame; scaled by the frame's time they take the same
    // time at any frame rate.
    private static float PerFrame60 => Time.deltaTime * 60f;

    /// <summary>Once per frame while the touch throttle button is held.</summary>
    public void throttlebutton()
    {
        if (SliderThrottleMode) return;
        float k = PerFrame60;
        if (drivetrain.gear == 0)
        {
            throttle = 0f;
            brake += throttleTime * k;
            throttleInput -= throttleTime * k;
            return;
        }
        if (drivetrain.slipRatio < 10f) throttle += 5f * throttleTime * k;
        else if (!tractionControl) throttle += Time.deltaTime * throttleTimeTraction;
        else if (throttleInput < 0f) throttleInput = 0f;
        brake = 0f;
        throttleInput += 0.03f / throttleTime * k;
    }

    /// <summary>Once per frame while the touch brake button is held; in reverse it is the throttle.</summary>
    public void brakebutton()
    {
        if (SliderThrottleMode) return;
        float k = PerFrame60;
        if (drivetrain.gear != 0)
        {
            brake += throttleTime * k;
            throttleInput -= throttleTime * k;
            return;
        }
        throttle = 0.75f;
        if (throttleInput < 0f) throttleInput = 0f;
        brake = 0f;
        throttleInput += 0.03f / throttleTime * k;
    }

    public void Slidersteering()
    {
        if (canvasscript != null) steerInput = canvasscript.NewSteering;
    }

    public void GyroInput()
    {
        if (canvasscript != null) steerInput = Input.acceleration.X * canvasscript.GlobalSensivity;
        Log.Info("GyroSteering");
    }

    public void steerleft()
    {
        steerInput = -1f;
        Log.Info("carsteeringleft");
    }

    public void steerright()
    {
        steerInput = 1f;
        Log.Info("carsteeringright");
    }
}
