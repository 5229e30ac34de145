namespace VexGT.Platform;

/// <summary>
/// Where sound goes. The engine tells it, at the end of each frame, which voices start and stop and the effective level,
/// rate and pan of each sounding voice. A voice is a source's main clip (index 0) or one of its one-shots (1 and up).
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    /// <summary>Starts (or restarts) a voice at <paramref name="atSeconds"/> into the clip.</summary>
    void Start(AudioSource source, int voice, AudioClip clip, bool loop, float atSeconds);
    void Stop(AudioSource source, int voice);
    /// <summary>Level 0..1, playback rate (≥ 0) and pan −1 (left) .. 1 (right) of a sounding voice, once per frame.</summary>
    void Set(AudioSource source, int voice, float volume, float pitch, float pan);
    /// <summary>After all voices of the frame were set.</summary>
    void EndFrame();
}

/// <summary>Silent backend: keeps what it was told per source, so tests can read effective levels.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public sealed class Record
    {
        /// <summary>Last level, rate and pan set for the main clip.</summary>
        public float Volume, Pitch = 1f, Pan;
        /// <summary>Last level set for any one-shot.</summary>
        public float OneShotVolume;
        public bool MainPlaying;
        public int Starts, OneShotStarts, Stops;
        public AudioClip? LastClip;
    }

    private readonly Dictionary<AudioSource, Record> records = new();

    public string Name => "Silent";
    public int Frames { get; private set; }

    public Record? Get(AudioSource s) => records.TryGetValue(s, out var r) ? r : null;
    public float VolumeOf(AudioSource s) => Get(s)?.Volume ?? 0f;
    public float PitchOf(AudioSource s) => Get(s)?.Pitch ?? 0f;
    public float PanOf(AudioSource s) => Get(s)?.Pan ?? 0f;

    // Called for every sounding voice every frame: the source keeps its record, so a headless game with hundreds of
    // sources does not look each one up in the table per voice.
    private Record R(AudioSource s)
    {
        if (s.SilentOwner == this) return s.SilentRecord!;
        if (!records.TryGetValue(s, out var r)) records[s] = r = new Record();
        s.SilentOwner = this;
        s.SilentRecord = r;
        return r;
    }

    public void Start(AudioSource source, int voice, AudioClip clip, bool loop, float atSeconds)
    {
        var r = R(source);
        r.LastClip = clip;
        if (voice == 0) { r.Starts++; r.MainPlaying = true; }
        else r.OneShotStarts++;
    }

    public void Stop(AudioSource source, int voice)
    {
        var r = R(source);
        r.Stops++;
        if (voice == 0) r.MainPlaying = false;
    }

    public void Set(AudioSource source, int voice, float volume, float pitch, float pan)
    {
        var r = R(source);
        if (voice == 0) { r.Volume = volume; r.Pitch = pitch; r.Pan = pan; }
        else r.OneShotVolume = volume;
    }

    public void EndFrame() => Frames++;

    public void Dispose()
    {
        foreach (var s in records.Keys)
            if (s.SilentOwner == this) { s.SilentOwner = null; s.SilentRecord = null; }
        records.Clear();
    }
}
