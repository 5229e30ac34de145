/*
 * Checks the master volume from both ends: the slider that sets and stores it, and the level the
 * audio backend receives. The slider counts in percent while the listener and the stored
 * preference run from 0 to 1, so 35 becomes 0.35.
 */
using VexGT.Game.Audio;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public sealed class SoundSettingsTests
{
    [Fact]
    public void The_volume_slider_sets_the_master_volume_and_it_is_kept_across_runs()
    {
        using var rig = new HudRig();
        var slider = rig.Find("VolumeSlider").GetComponent<Slider>()!;
        Assert.Equal(100f, slider.Value);                      // nothing saved: full volume
        Assert.Equal(1f, AudioListener.Volume);
        slider.Value = 35f;
        Assert.Equal(0.35f, AudioListener.Volume, 1e-5f);
        Assert.Equal(0.35f, rig.Prefs.GetFloat(SoundSettings.MasterVolumeKey), 1e-5f);
        Assert.Equal("35", rig.Find("VolumeValue").GetComponent<Label>()!.Text);

        // The volume is static and would still be 0.35 after the restart, so without this the next
        // assert could pass with nothing read back.
        AudioListener.Volume = 1f;                             // as a fresh start of the game would have it
        rig.Restart();
        Assert.Equal(0.35f, AudioListener.Volume, 1e-5f);
        Assert.Equal(35f, rig.Find("VolumeSlider").GetComponent<Slider>()!.Value);
    }

    [Fact]
    public void The_master_volume_scales_what_the_mixer_hears()
    {
        using var h = new HeadlessHost();
        var backend = new NullAudioBackend();
        h.Engine.Audio = backend;
        var s = new GameObject("S").AddComponent<AudioSource>(a => { a.Clip = ClipSynth.Wind; a.Loop = true; a.Volume = 0.8f; });
        h.Step(1);
        Assert.Equal(0.8f, backend.VolumeOf(s), 1e-5f);
        AudioListener.Volume = 0.5f;
        // The backend's level is updated by a step: 0.8 × 0.5 = 0.4.
        h.Step(1);
        Assert.Equal(0.4f, backend.VolumeOf(s), 1e-5f);
    }
}
