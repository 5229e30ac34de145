using VexGT.Platform;

namespace VexGT.Game;

// Touch, tilt and slider input: turned into calls and field writes on the player's driver-input component.
public sealed partial class Vex_Canvas
{
    /// <summary>Touch input translation, once per frame while a car controller is linked.</summary>
    private void Mobileinput()
    {
        var cc = carcontroller!;
        if (Throttlecontroller == 0 && Carthrottle) cc.throttlebutton();
        if (Carbrake) cc.brakebutton();
        var car = localCar;
        if (car != null)
        {
            if (GearUp && car.rpm >= car.shiftUpRPM && car.throttleInput > 0.5f && car.gear > 0)
            {
                car.lastShiftTime = Time.time;
                car.gear++;
            }
            if (GearDown && car.rpm < car.shiftDownRPM && car.gear > 2)
            {
                car.lastShiftTime = Time.time;
                car.gear--;
            }
        }
        switch (Maincontroller)
        {
            case 1:
                cc.steerInput = TiltSteering(Input.acceleration.X, car?.currentSpeed ?? 0, GlobalSensivity);
                break;
            case 0:
                if (Carsteerright) { cc.Rightkey = 1f; Log.Info("carmanagerright"); }
                else cc.Rightkey = 0f;
                if (Carsteerleft) { cc.Leftkey = 1f; Log.Info("carmanagerleft"); }
                else cc.Leftkey = 0f;
                break;
        }
    }

    /// <summary>Tilt law: sideways acceleration (g) times sensitivity, finer as speed grows.</summary>
    public static float TiltSteering(float accelX, int speed, float sensitivity) =>
        speed <= 0 ? accelX * sensitivity : sensitivity * accelX / ((speed + 1) * 0.1f);

    /// <summary>
    /// Slider law: sensitivity × s / ((speed + 1) × 0.1) when moving; at standstill a square law at half
    /// sensitivity that keeps the sign of the deflection, so small movements stay gentle.
    /// </summary>
    public static float SliderSteeringLaw(float s, int speed, float sensitivity) =>
        speed >= 1 ? sensitivity * s / ((speed + 1) * 0.1f) : 0.5f * sensitivity * s * MathF.Abs(s);

    /// <summary>Steering slider moved.</summary>
    public void SliderSteering(float NewSteering)
    {
        float value = SliderSteeringLaw(NewSteering, localCar?.currentSpeed ?? 0, GlobalSensivity);
        SliderSteeringAmount = value;
        if (carcontroller != null) carcontroller.steerInput = value;
    }

    public void SliderThrottle(float NewThrottle)
    {
        if (carcontroller != null) carcontroller.throttle = NewThrottle;
    }

    public void SliderBrake(float NewBrake)
    {
        if (carcontroller != null) carcontroller.brake = NewBrake * Rand.Range(0.99f, 1f);
    }

    /// <summary>Touch gear-up: changes the gear index directly, unless already in the top gear.</summary>
    public void VehicleGearUp()
    {
        var car = localCar;
        if (car == null || car.gear > car.gearRatios.Length - 2) return;
        car.lastShiftTime = Time.time;
        car.gear++;
    }

    /// <summary>Touch gear-down: changes the gear index directly, unless already in reverse.</summary>
    public void VehicleGearDown()
    {
        var car = localCar;
        if (car == null || car.gear <= 0) return;
        car.lastShiftTime = Time.time;
        car.gear--;
    }
}
