using VexGT.Game.Audio;

namespace VexGT.Game.Vehicle.Powertrain;

public sealed partial class Drivetrain
{
    /// <summary>The car's audio component (same object); it plays the shift sounds. Without one the shifts are silent.</summary>
    public AudioController? SoundController;

    private bool soundLinked;

    // The audio component may be added after the drivetrain wakes, so a missing link is looked up again once at first use.
    private void LinkSound() => SoundController = GetComponent<AudioController>();

    private AudioController? Sound()
    {
        if (SoundController == null && !soundLinked) { soundLinked = true; LinkSound(); }
        return SoundController;
    }

    private void PlayShiftSound(float gearSwitchExhaustVolumeOffset)
    {
        var s = Sound();
        if (s?.GearSwitchExhaust == null) return;
        s.GearSwitchExhaust.Volume = s.GearSwitchExhaustVolume + gearSwitchExhaustVolumeOffset;
        if (StepLane is { Apart: true }) exhaustDue = true;
        else s.GearSwitchExhaust.Play();
    }

    private void PlayGearSwitch()
    {
        var s = Sound();
        if (s?.GearSwitch == null || s.GearSwitch.IsPlaying) return;
        if (StepLane is { Apart: true }) gearSwitchDue = true;
        else s.GearSwitch.Play();
    }

    // Starting a voice lists the source with the mixer, so off the main thread it waits for the lane's end.
    private bool exhaustDue, gearSwitchDue;

    /// <summary>Main thread, after a step run apart: the gear-change sounds it asked for.</summary>
    internal void FinishApart()
    {
        if (exhaustDue) { exhaustDue = false; SoundController?.GearSwitchExhaust?.Play(); }
        if (gearSwitchDue) { gearSwitchDue = false; SoundController?.GearSwitch?.Play(); }
    }
}
