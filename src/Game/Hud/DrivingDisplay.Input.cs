using VexGT.Game.Hud.Touch;
using VexGT.Platform;

namespace VexGT.Game.Hud;

// Touch, tilt and slider input: turned into calls and field writes on the player's driver-input component.
public sealed partial class DrivingDisplay
{
    /// <summary>Touch input translation, once per frame while a car controller is linked.</summary>
    private void ApplyTouchInput()
    {
        var cc = CarController!;
        if (ThrottleMode == 0 && CarThrottle) cc.ThrottleButton();
        if (CarBrake) cc.BrakeButton();
        var car = LocalCar;
        if (car != null)
        {
            if (GearUp && car.Rpm >= car.ShiftUpRPM && car.ThrottleInput > 0.5f && car.Gear > 0)
            {
                car.LastShiftTime = Time.Elapsed;
                car.Gear++;
            }
            if (GearDown && car.Rpm < car.ShiftDownRPM && car.Gear > 2)
            {
                car.LastShiftTime = Time.Elapsed;
                car.Gear--;
            }
        }
        switch (SteeringMode)
        {
            case 1:
                cc.SteerInput = TouchSteering.Tilt(Input.Acceleration.X, car?.CurrentSpeed ?? 0, GlobalSensitivity);
                break;
            case 0:
                if (CarSteerRight) cc.RightKey = 1f;
                else cc.RightKey = 0f;
                if (CarSteerLeft) cc.LeftKey = 1f;
                else cc.LeftKey = 0f;
                break;
        }
    }

    /// <summary>Steering slider moved.</summary>
    public void SliderSteering(float newSteering)
    {
        float value = TouchSteering.Slider(newSteering, LocalCar?.CurrentSpeed ?? 0, GlobalSensitivity);
        SliderSteeringAmount = value;
        if (CarController != null) CarController.SteerInput = value;
    }

    public void SliderThrottle(float newThrottle)
    {
        if (CarController != null) CarController.Throttle = newThrottle;
    }

    public void SliderBrake(float newBrake)
    {
        if (CarController != null) CarController.Brake = newBrake * Rand.Range(0.99f, 1f);
    }

    /// <summary>Touch gear-up: changes the gear index directly, unless already in the top gear.</summary>
    public void VehicleGearUp()
    {
        var car = LocalCar;
        if (car == null || car.Gear > car.GearRatios.Length - 2) return;
        car.LastShiftTime = Time.Elapsed;
        car.Gear++;
    }

    /// <summary>Touch gear-down: changes the gear index directly, unless already in reverse.</summary>
    public void VehicleGearDown()
    {
        var car = LocalCar;
        if (car == null || car.Gear <= 0) return;
        car.LastShiftTime = Time.Elapsed;
        car.Gear--;
    }
}
