namespace VexGT.Game;

public sealed partial class Vex_Drivetrain
{
    // The car's audio component plays the shift sounds; without one the shifts are silent.
    private void LinkSound() { }

    private void PlayShiftSound(float GearSwitchExhaustVolumeOffset) { _ = GearSwitchExhaustVolumeOffset; }

    private void PlayGearSwitch() { }
}
