using VexGT.Game.Account;
using VexGT.Game.Prefs;
using VexGT.Platform;

namespace VexGT.Game.Audio;

/// <summary>
/// The master volume: kept in the preferences under <see cref="MasterVolumeKey"/> (a float 0..1; missing means full
/// volume), applied to the whole game's sound when the component starts and whenever its slider moves (0..100).
/// </summary>
public sealed class SoundSettings : Component
{
    public const string MasterVolumeKey = PrefKeys.MasterVolume;

    /// <summary>The settings screen's slider, 0..100; optional (the menu only applies the saved value).</summary>
    public Slider? VolumeSlider;
    public Label? VolumeText;

    /// <summary>The saved master volume, 0..1.</summary>
    public static float Saved => PlayerPrefs.HasKey(MasterVolumeKey) ? Math.Clamp(PlayerPrefs.GetFloat(MasterVolumeKey), 0f, 1f) : 1f;

    public override void Start()
    {
        float v = Saved;
        AudioListener.Volume = v;
        VolumeSlider?.SetValueWithoutNotify(MathF.Round(v * 100f));
        Show(v);
    }

    /// <summary>Bound to the slider: <paramref name="percent"/> 0..100.</summary>
    public void SetMasterVolume(float percent)
    {
        float v = Math.Clamp(percent / 100f, 0f, 1f);
        AudioListener.Volume = v;
        PlayerPrefs.SetFloat(MasterVolumeKey, v);
        Show(v);
    }

    private void Show(float v)
    {
        if (VolumeText != null) VolumeText.Text = ((int)MathF.Round(v * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
