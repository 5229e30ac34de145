namespace VexGT.Game.Vehicle.Powertrain;

public sealed partial class Drivetrain
{
    /// <summary>Seconds over which the throttle returns after a shift.</summary>
    public float ShiftSpeed = 0.8f;
    /// <summary>Automatic shift points (rpm).</summary>
    public float ShiftUpRPM;
    public float ShiftDownRPM = 2000f;
    /// <summary>Ratio per gear index: [0] reverse (negative), [1] neutral (0), forward gears after.</summary>
    public float[] GearRatios = { -3.2f, 0f, 3.2f, 2.2f, 1.7f, 1.35f, 1.1f, 0.92f };
    public float FinalDriveRatio = 3.23f;
    public bool Automatic = true;
    /// <summary>Current gear index (2 = first gear).</summary>
    public int Gear = 2;

    /// <summary>One gear up unless at the last ratio or the last wheel is airborne or sliding.</summary>
    public void ShiftUp()
    {
        if (Gear >= GearRatios.Length - 1 || !ReadyToShiftUp) return;
        PlayShiftSound(gearSwitchExhaustVolumeOffset: 0f);
        Gear++;
        LastShiftTime = VexGT.Platform.Time.Elapsed;
        PlayGearSwitch();
    }

    /// <summary>One gear down, stopping at reverse.</summary>
    public void ShiftDown()
    {
        if (Gear <= 0) return;
        PlayShiftSound(gearSwitchExhaustVolumeOffset: -0.5f);
        Gear--;
        LastShiftTime = VexGT.Platform.Time.Elapsed;
        PlayGearSwitch();
    }

    private void AutomaticGearbox()
    {
        if (!Automatic || ClutchInput != 0f) return;
        if (Rpm >= ShiftUpRPM && ThrottleInput > 0.5f && Gear >= 1) ShiftUp();
        else if (Rpm < ShiftDownRPM && Gear >= 3) ShiftDown();
        // Pressing the brake at a standstill on idle swaps between reverse and first gear, once per press:
        // a frame with several physics steps would otherwise swap there and straight back.
        if (ThrottleInput >= 0f) standstillSwapDone = false;
        else if (!standstillSwapDone && Rpm <= MinRPM && CurrentSpeed == 0)
        {
            Gear = Gear == 0 ? 2 : 0;
            standstillSwapDone = true;
        }
    }

    /// <summary>Set by the standstill swap until the pedal demand stops asking to slow down.</summary>
    private bool standstillSwapDone;
}
