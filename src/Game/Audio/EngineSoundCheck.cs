using VexGT.Game.Cars;
using VexGT.Game.Scenes;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Audio;

/// <summary>
/// A full-throttle run of one car on the proving ground with the real mixer rendering into memory, and the mix's
/// measured fundamental frequency next to the engine's revs. Tests and the sound bench use it to hear the engine
/// without a sound card.
/// </summary>
public sealed class EngineSoundCheck
{
    /// <summary>One analysis window: game time (s), gear index, rpm, the engine's firing frequency and the measured fundamental (Hz, 0 = none).</summary>
    public readonly record struct Window(float Time, int Gear, float Rpm, float FiringHz, float MeasuredHz);

    /// <summary>Gear index, rpm and game time at the end of every frame.</summary>
    public readonly record struct FrameState(float Time, int Gear, float Rpm);

    public required CarSetup Setup { get; init; }
    public required MemorySink Sound { get; init; }
    public required List<FrameState> Frames { get; init; }
    /// <summary>Frame numbers at which the gear index rose.</summary>
    public required List<int> Upshifts { get; init; }

    /// <summary>Runs car <paramref name="setup"/> from rest at full throttle for <paramref name="seconds"/> of game time.</summary>
    public static EngineSoundCheck Run(CarSetup setup, float seconds = 12f, string? wavPath = null)
    {
        using var d = new ProvingGroundDriver(setup, new System.Numerics.Vector3(0f, 0f, ProvingGround.StartZ + 5f));
        var sink = new MemorySink(AudioBackends.MixRate, (int)seconds + 2);
        var mixer = new AudioMixer(sink);
        d.Host.Engine.Audio = mixer;
        d.Settle(1f);
        // The listener rides with the car, as the chase camera does, so distance does not colour the figures.
        var ear = new GameObject("Ear", d.Car.Transform);
        ear.Transform.LocalPosition = new System.Numerics.Vector3(0f, 1.5f, -6f);
        ear.AddComponent<AudioListener>();
        long skip = sink.Frames;
        d.Pedals(1f, 0f);
        var frames = new List<FrameState>();
        var ups = new List<int>();
        int n = (int)(seconds / d.Host.FrameSeconds);
        int gear = d.Drivetrain.Gear;
        for (int i = 0; i < n; i++)
        {
            d.Frames(1);
            frames.Add(new FrameState(Time.Elapsed, d.Drivetrain.Gear, d.Drivetrain.Rpm));
            if (d.Drivetrain.Gear > gear) ups.Add(i);
            gear = d.Drivetrain.Gear;
        }
        var run = new EngineSoundCheck { Setup = setup, Sound = Trim(sink, skip), Frames = frames, Upshifts = ups };
        if (wavPath != null) run.WriteWav(wavPath);
        return run;
    }

    // Drops the settling second so sample 0 is the moment the throttle opens.
    private static MemorySink Trim(MemorySink s, long from)
    {
        var t = new MemorySink(s.SampleRate, (int)(s.Frames / s.SampleRate) + 1);
        t.Write(s.Samples[(int)(from * 2)..]);
        return t;
    }

    /// <summary>The engine's firing frequency at <paramref name="rpm"/>: four-stroke, every cylinder once per two turns.</summary>
    public float FiringHz(float rpm) => rpm / 60f * Setup.Sound.Cylinders / 2f;

    /// <summary>The fundamental of the mix in a 60 ms window ending at frame <paramref name="frame"/>.</summary>
    public float MeasuredHz(int frame)
    {
        int rate = Sound.SampleRate;
        int len = rate * 60 / 1000;
        long end = (long)((frame + 1) / 60.0 * rate);
        long start = Math.Max(0, end - len);
        var x = Sound.Mono(start, len);
        return PitchDetector.Fundamental(x, rate, 40f, 1500f);
    }

    /// <summary>Windows every <paramref name="step"/> frames.</summary>
    public List<Window> Analyse(int step = 15)
    {
        var w = new List<Window>();
        for (int f = 6; f < Frames.Count; f += step)
        {
            var s = Frames[f];
            w.Add(new Window(s.Time, s.Gear, s.Rpm, FiringHz(s.Rpm), MeasuredHz(f)));
        }
        return w;
    }

    /// <summary>Peak sample magnitude and root-mean-square level of the whole mix.</summary>
    public (float peak, float rms) Levels()
    {
        float peak = 0; double sum = 0;
        var s = Sound.Samples;
        foreach (var v in s) { peak = MathF.Max(peak, MathF.Abs(v)); sum += v * (double)v; }
        return (peak, s.Length > 0 ? (float)Math.Sqrt(sum / s.Length) : 0f);
    }

    /// <summary>Writes the run's mix as a 48 kHz 16-bit stereo WAV file.</summary>
    public void WriteWav(string path)
    {
        using var wav = new WavFileSink(path, Sound.SampleRate);
        var s = Sound.Samples;
        for (int i = 0; i < s.Length; i += AudioMixer.BlockFrames * 2)
            wav.Write(s.Slice(i, Math.Min(AudioMixer.BlockFrames * 2, s.Length - i)));
    }
}
