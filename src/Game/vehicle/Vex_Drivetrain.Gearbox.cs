namespace VexGT.Game;

public sealed partial class Vex_Drivetrain
{
    /// <summary>Seconds over which the throttle returns after a shift.</summary>
    public float shiftSpeed = 0.8f;
    /// <summary>Automatic shift points (rpm).</summary>
    public float shiftUpRPM;
    public float shiftDownRPM = 2000f;
    /// <summary>Ratio per gear index: [0] reverse (negative), [1] neutral (0), forward gears after.</summary>
    public float[] gearRatios = { -3.2f, 0f, 3.2f, 2.2f, 1.7f, 1.35f, 1.1f, 0.92f };
    public float finalDriveRatio = 3.23f;
    public bool automatic = true;
    /// <summary>Current gear index (2 = first gear).</summary>
    public int gear = 2;

    /// <summary>One gear up unless at the last ratio or the last wheel is airborne or sliding.</summary>
    public void ShiftUp()
    {
        if (gear >= gearRatios.Length - 1 || !ReadyToShiftUp) return;
        PlayShiftSound(GearSwitchExhaustVolumeOffset: 0f);
        gear++;
        lastShiftTime = VexGT.Platform.Time.time;
        PlayGearSwitch();
    }

    /// <summary>One gear down, stopping at reverse.</summary>
    public void ShiftDown()
    {
        if (gear <= 0) return;
        PlayShiftSound(GearSwitchExhaustVolumeOffset: -0.5f);
        gear--;
        lastShiftTime = VexGT.Platform.Time.time;
        PlayGearSwitch();
    }

    private void AutomaticGearbox()
    {
        if (!automatic || clutchInput != 0f) return;
        if (rpm >= shiftUpRPM && throttleInput > 0.5f && gear >= 1) ShiftUp();
        else if (rpm < shiftDownRPM && gear >= 3) ShiftDown();
        // Pressing the brake at a standstill on idle swaps between reverse and first gear, once per press:
        // a frame with several physics steps would otherwise swap there and straight back.
        if (throttleInput >= 0f) standstillSwapDone = false;
        else if (!standstillSwapDone && rpm <= minRPM && currentSpeed == 0)
        {
            gear = gear == 0 ? 2 : 0;
            standstillSwapDone = true;
        }
    }

    /// <summary>Set by the standstill swap until the pedal demand stops asking to slow down.</summary>
    private bool standstillSwapDone;
}
