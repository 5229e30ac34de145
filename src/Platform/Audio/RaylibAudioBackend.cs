using Raylib_cs;

namespace VexGT.Platform;

/// <summary>
/// Plays voices through raylib: one float stream per sounding voice, fed from the main thread at the end of each
/// frame, resampling the clip by the voice's rate (linear interpolation). Streams are pooled. Needs an audio device
/// opened by <see cref="AudioBackends.TryInitRaylib"/>; disposing closes it.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const int OutputRate = 44100;
    // About 46 ms per half-buffer: enough for frames as slow as 20 fps without gaps.
    private const int Chunk = 2048;

    private sealed class Voice
    {
        public AudioStream Stream;
        public AudioClip Clip = null!;
        public bool Loop;
        public double Position;
        public float Rate = 1f;
    }

    private readonly Dictionary<(AudioSource, int), Voice> voices = new();
    private readonly Stack<AudioStream> pool = new();
    private readonly Stack<Voice> spare = new();
    private readonly float[] buffer = new float[Chunk];
    private bool disposed;

    internal RaylibAudioBackend() => Raylib.SetAudioStreamBufferSizeDefault(Chunk);

    public string Name => "Raylib";
    public int VoiceCount => voices.Count;

    public void Start(AudioSource source, int voice, AudioClip clip, bool loop, float atSeconds)
    {
        if (disposed) return;
        if (!voices.TryGetValue((source, voice), out var v))
        {
            v = spare.Count > 0 ? spare.Pop() : new Voice();
            v.Stream = pool.Count > 0 ? pool.Pop() : Raylib.LoadAudioStream(OutputRate, 32, 1);
            voices[(source, voice)] = v;
        }
        else Raylib.StopAudioStream(v.Stream);
        v.Clip = clip;
        v.Loop = loop;
        v.Position = atSeconds * clip.frequency;
        Raylib.SetAudioStreamVolume(v.Stream, 0f);
        Fill(v);
        Fill(v);
        Raylib.PlayAudioStream(v.Stream);
    }

    public void Stop(AudioSource source, int voice)
    {
        if (disposed || !voices.Remove((source, voice), out var v)) return;
        Raylib.StopAudioStream(v.Stream);
        pool.Push(v.Stream);
        v.Clip = null!;
        spare.Push(v);
    }

    public void Set(AudioSource source, int voice, float volume, float pitch, float pan)
    {
        if (disposed || !voices.TryGetValue((source, voice), out var v)) return;
        v.Rate = pitch;
        Raylib.SetAudioStreamVolume(v.Stream, Math.Clamp(volume, 0f, 1f));
        // raylib's pan runs 0..1 with 0.5 in the middle.
        Raylib.SetAudioStreamPan(v.Stream, Math.Clamp(0.5f + 0.5f * pan, 0f, 1f));
    }

    public void EndFrame()
    {
        if (disposed) return;
        foreach (var kv in voices)
        {
            var v = kv.Value;
            int guard = 0;
            while (Raylib.IsAudioStreamProcessed(v.Stream) && guard++ < 2) Fill(v);
        }
    }

    private void Fill(Voice v)
    {
        var clip = v.Clip;
        double step = v.Rate * clip.frequency / (double)OutputRate;
        int n = clip.samplesCount;
        double pos = v.Position;
        for (int i = 0; i < Chunk; i++)
        {
            buffer[i] = clip.SampleAt(pos, v.Loop);
            pos += step;
            if (v.Loop && pos >= n) pos -= n;
        }
        v.Position = pos;
        fixed (float* p = buffer) Raylib.UpdateAudioStream(v.Stream, p, Chunk);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var kv in voices) { Raylib.StopAudioStream(kv.Value.Stream); Raylib.UnloadAudioStream(kv.Value.Stream); }
        voices.Clear();
        while (pool.Count > 0) Raylib.UnloadAudioStream(pool.Pop());
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}

/// <summary>Choosing the sound output.</summary>
public static class AudioBackends
{
    /// <summary>
    /// Opens the default audio device and makes it the engine's backend. Where there is no device (or the native
    /// audio layer fails) the engine stays silent on the null backend and false is returned; it never throws.
    /// </summary>
    public static bool TryInitRaylib(Engine engine)
    {
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                // Probing for a device is noisy where there is none (the window library's own warning on stdout,
                // the sound system's on stderr); the one line below says it all.
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                QuietStderr.Run(() => { Raylib.InitAudioDevice(); return 0; });
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("No audio device: the game runs silent.");
                return false;
            }
            engine.Audio = new RaylibAudioBackend();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Audio could not start ({e.GetType().Name}: {e.Message}); the game runs silent.");
            return false;
        }
    }
}
