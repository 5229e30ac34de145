namespace VexGT.Platform;

public enum AudioRolloffMode
{
    /// <summary>Gain = minDistance / distance between the two distances (inverse-distance law), constant beyond max.</summary>
    Logarithmic,
    /// <summary>Gain falls in a straight line from 1 at minDistance to 0 at maxDistance.</summary>
    Linear,
}

/// <summary>
/// Plays clips from its object. Volume, pitch and position are applied each frame after the late updates:
/// the gain is volume × distance gain (blended in by <see cref="SpatialBlend"/>) and the stereo pan follows the
/// source's side of the listener. Playback runs in real time (it does not slow with the time scale).
/// Commands take effect at the end of the frame. Disabling the component stops it.
/// </summary>
public sealed class AudioSource : Component
{
    internal const int OneShotSlots = 8;

    private float volume = 1f, pitch = 1f, blend, pan, min = 1f, max = 500f;
    internal readonly AudioVoice[] Voices = new AudioVoice[OneShotSlots + 1];
    /// <summary>No one-shot plays or waits to stop: a run that nobody hears need not look at those voices.</summary>
    internal bool OneShotsIdle = true;
    internal bool Listed;
    // The silent backend's record of this source, kept here so it is found without a table look-up.
    internal NullAudioBackend? SilentOwner;
    internal NullAudioBackend.Record? SilentRecord;

    public AudioClip? Clip { get; set; }
    /// <summary>Level 0..1; values outside saturate when set.</summary>
    public float Volume { get => volume; set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback-rate factor (1 = as recorded), limited to [-3, 3]; negative rates play as their magnitude.</summary>
    public float Pitch { get => pitch; set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f); }
    public bool Loop { get; set; }
    /// <summary>0 = plain two-dimensional sound, 1 = fully placed in the world.</summary>
    public float SpatialBlend { get => blend; set => blend = Math.Clamp(value, 0f, 1f); }
    /// <summary>Fixed left/right pan −1..1 for the two-dimensional part.</summary>
    public float PanStereo { get => pan; set => pan = Math.Clamp(value, -1f, 1f); }
    /// <summary>Within this distance (metres) the sound is at full level.</summary>
    public float MinDistance { get => min; set => min = MathF.Max(0.01f, value); }
    /// <summary>Beyond this distance (metres) the sound fades no further (logarithmic) or is silent (linear).</summary>
    public float MaxDistance { get => max; set => max = MathF.Max(0.01f, value); }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    /// <summary>Start playing the clip whenever the component is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;
    public bool Mute { get; set; }
    /// <summary>0 (most important) to 256; when more voices sound than the mixer renders, lower numbers win first, then louder ones.</summary>
    public int Priority { get => priority; set => priority = Math.Clamp(value, 0, 256); }
    private int priority = 128;

    /// <summary>Level last sent out for the main clip (after distance and mute), 0..1.</summary>
    public float EffectiveVolume { get; internal set; }
    /// <summary>Pan last sent out, −1 (left) to 1 (right).</summary>
    public float EffectivePan { get; internal set; }

    /// <summary>The main clip is playing (not paused), or a one-shot still sounds.</summary>
    public bool IsPlaying
    {
        get
        {
            if (Voices[0].Playing && !Voices[0].Paused) return true;
            for (int i = 1; i < Voices.Length; i++) if (Voices[i].Playing) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main clip. Setting it seeks.</summary>
    public float Time
    {
        get => Voices[0].Time;
        set
        {
            ref var v = ref Voices[0];
            v.Time = Clip == null ? 0 : Math.Clamp(value, 0f, Clip.Length);
            if (v.Playing) v.StartPending = true;
        }
    }

    /// <summary>Plays <see cref="Clip"/> from its start (restarting it if it plays).</summary>
    public void Play()
    {
        if (Clip == null) return;
        ref var v = ref Voices[0];
        v.Clip = Clip;
        v.Time = 0;
        v.Scale = 1;
        v.Playing = true;
        v.Paused = false;
        v.StartPending = true;
        v.StartedFrame = Frame;
        Register();
    }

    public void Stop()
    {
        ref var v = ref Voices[0];
        if (v.Playing) v.StopPending = true;
        v.Playing = false;
        v.Paused = false;
        v.StartPending = false;
        v.Time = 0;
    }

    /// <summary>Holds the main clip where it is; <see cref="UnPause"/> or <see cref="Play"/> continue or restart it.</summary>
    public void Pause()
    {
        ref var v = ref Voices[0];
        if (!v.Playing || v.Paused) return;
        v.Paused = true;
        v.StopPending = true;
        v.StartPending = false;
    }

    public void UnPause()
    {
        ref var v = ref Voices[0];
        if (!v.Playing || !v.Paused) return;
        v.Paused = false;
        v.StartPending = true;
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever this source plays; several may overlap.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        int slot = 1;
        float oldest = -1;
        for (int i = 1; i < Voices.Length; i++)
        {
            if (!Voices[i].Playing) { slot = i; break; }
            if (Voices[i].Time > oldest) { oldest = Voices[i].Time; slot = i; }
        }
        OneShotsIdle = false;
        ref var v = ref Voices[slot];
        if (v.Playing) v.StopPending = true;
        v.Clip = oneShot;
        v.Time = 0;
        v.Scale = MathF.Max(0, volumeScale);
        v.Playing = true;
        v.Paused = false;
        v.StartPending = true;
        v.StartedFrame = Frame;
        Register();
    }

    private int Frame => GameObject.Scene.Engine.Clock.FrameCount;

    private void Register() { if (IsActiveAndEnabled) GameObject.Scene.Engine.AudioSys.Add(this); }

    public override void OnEnable()
    {
        GameObject.Scene.Engine.AudioSys.Add(this);
        if (PlayOnAwake && Clip != null) Play();
    }

    public override void OnDisable()
    {
        Stop();
        for (int i = 1; i < Voices.Length; i++) Voices[i].Playing = false;
        GameObject.Scene.Engine.AudioSys.Remove(this);
    }
}

/// <summary>One sounding clip of a source: the main clip (slot 0) or a one-shot.</summary>
internal struct AudioVoice
{
    public AudioClip? Clip;
    public float Time;
    public float Scale;
    public bool Playing, Paused, StartPending, StopPending;
    /// <summary>The backend was told to start it and not yet to stop it.</summary>
    public bool Sounding;
    public int StartedFrame;
}

/// <summary>The ears of the scene, normally on the main camera. The first active one is used.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Master level 0..1 for all sound of the current engine.</summary>
    public static float Volume
    {
        get => Engine.Current.AudioSys.MasterVolume;
        set => Engine.Current.AudioSys.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Silences everything (sources keep their state) while true.</summary>
    public static bool Pause
    {
        get => Engine.Current.AudioSys.Paused;
        set => Engine.Current.AudioSys.Paused = value;
    }

    public override void OnEnable() => GameObject.Scene.Engine.AudioSys.AddListener(this);
    public override void OnDisable() => GameObject.Scene.Engine.AudioSys.RemoveListener(this);
}
