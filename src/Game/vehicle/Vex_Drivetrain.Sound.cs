namespace VexGT.Game;

public sealed partial class Vex_Drivetrain
{
    /// <summary>The car's audio component (same object); it plays the shift sounds. Without one the shifts are silent.</summary>
    public Vex_AudioController? soundController;

    private bool soundLinked;

    // The audio component may be added after the drivetrain wakes, so a missing link is looked up again once at first use.
    private void LinkSound() => soundController = GetComponent<Vex_AudioController>();

    private Vex_AudioController? Sound()
    {
        if (soundController == null && !soundLinked) { soundLinked = true; LinkSound(); }
        return soundController;
    }

    private void PlayShiftSound(float GearSwitchExhaustVolumeOffset)
    {
        var s = Sound();
        if (s?.gearSwitchExhaust == null) return;
        s.gearSwitchExhaust.volume = s.GearSwitchExhaustVolume + GearSwitchExhaustVolumeOffset;
        s.gearSwitchExhaust.Play();
    }

    private void PlayGearSwitch()
    {
        var s = Sound();
        if (s?.gearSwitch == null || s.gearSwitch.isPlaying) return;
        s.gearSwitch.Play();
    }
}
