using Raylib_cs;

namespace VexGT.Platform;

/// <summary>Choosing the sound output.</summary>
public static class AudioBackends
{
    /// <summary>Sample rate of the mix, on the device and in files.</summary>
    public const int MixRate = 48000;

    /// <summary>
    /// Opens the default audio device and makes a mixer into it the engine's backend. Where there is no device (or the
    /// native audio layer fails) the engine stays silent on the null backend and false is returned; it never throws.
    /// </summary>
    public static bool TryInitRaylib(Engine engine)
    {
        try
        {
            // Begun on a worker, perhaps: a fault there is met here, as if the device were opened now.
            var begun = Interlocked.Exchange(ref opening, null);
            if (begun != null) begun.GetAwaiter().GetResult();
            else OpenDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("No audio device: the game runs silent.");
                return false;
            }
            engine.Audio = new AudioMixer(new RaylibStreamSink(MixRate));
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Audio could not start ({e.GetType().Name}: {e.Message}); the game runs silent.");
            return false;
        }
    }

    private static Task? opening;

    /// <summary>
    /// Starts opening the audio device on a worker (some 10 ms, most of it finding there is none where there is
    /// none), to run beside the window's own starting; <see cref="TryInitRaylib"/> then waits for it.
    /// </summary>
    internal static void BeginOpening() => opening ??= Task.Run(OpenDevice);

    private static void OpenDevice()
    {
        if (Raylib.IsAudioDeviceReady()) return;
        // Probing for a device is noisy where there is none (the window library's own warning on stdout,
        // the sound system's on stderr); the one line below says it all.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        QuietStderr.Run(() => { Raylib.InitAudioDevice(); return 0; });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>Renders the engine's sound into a 16-bit stereo WAV file at <see cref="MixRate"/>, in step with game time.</summary>
    public static AudioMixer ToWavFile(Engine engine, string path)
    {
        var mixer = new AudioMixer(new WavFileSink(path, MixRate));
        engine.Audio = mixer;
        return mixer;
    }
}
