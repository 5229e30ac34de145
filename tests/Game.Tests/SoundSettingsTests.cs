using VexGT.Platform;

namespace VexGT.Game.Tests;

public sealed class SoundSettingsTests
{
    [Fact]
    public void The_volume_slider_sets_the_master_volume_and_it_is_kept_across_runs()
    {
        using var rig = new HudRig();
        var slider = rig.Find("VolumeSlider").GetComponent<Slider>()!;
        Assert.Equal(100f, slider.value);                      // nothing saved: full volume
        Assert.Equal(1f, AudioListener.volume);
        slider.value = 35f;
        Assert.Equal(0.35f, AudioListener.volume, 1e-5f);
        Assert.Equal(0.35f, rig.Prefs.GetFloat(Vex_SoundSettings.MasterVolumeKey), 1e-5f);
        Assert.Equal("35", rig.Find("VolumeValue").GetComponent<Text>()!.text);

        AudioListener.volume = 1f;                             // as a fresh start of the game would have it
        rig.Restart();
        Assert.Equal(0.35f, AudioListener.volume, 1e-5f);
        Assert.Equal(35f, rig.Find("VolumeSlider").GetComponent<Slider>()!.value);
    }

    [Fact]
    public void The_master_volume_scales_what_the_mixer_hears()
    {
        using var h = new HeadlessHost();
        var backend = new NullAudioBackend();
        h.Engine.Audio = backend;
        var s = new GameObject("S").AddComponent<AudioSource>(a => { a.clip = ClipSynth.Wind; a.loop = true; a.volume = 0.8f; });
        h.Step(1);
        Assert.Equal(0.8f, backend.VolumeOf(s), 1e-5f);
        AudioListener.volume = 0.5f;
        h.Step(1);
        Assert.Equal(0.4f, backend.VolumeOf(s), 1e-5f);
    }
}
