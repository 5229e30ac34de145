using System.Buffers.Binary;
using Raylib_cs;

namespace VexGT.Platform;

/// <summary>
/// Writes the mix to a WAV file (16-bit stereo PCM) in step with the game's clock: each frame adds its real frame
/// time's worth of samples, so a headless run of S seconds gives S seconds of sound. The header's sizes are
/// filled in when the sink is disposed.
/// </summary>
public sealed class WavFileSink : IAudioSink
{
    private readonly FileStream file;
    private readonly byte[] bytes = new byte[AudioMixer.BlockFrames * 4];
    private double due;
    private long written;
    private bool disposed;

    public WavFileSink(string path, int sampleRate = 48000)
    {
        SampleRate = sampleRate;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        FilePath = full;
        WriteHeader(0);
    }

    public int SampleRate { get; }
    public string FilePath { get; }
    /// <summary>Stereo sample frames written so far.</summary>
    public long FramesWritten => written;

    public void BeginFrame(float frameSeconds) => due += Math.Max(0f, frameSeconds) * (double)SampleRate;

    public int FramesWanted() => (int)Math.Min(AudioMixer.BlockFrames, Math.Max(0, (long)Math.Floor(due + 1e-6) - written));

    public void Write(ReadOnlySpan<float> samples)
    {
        int n = samples.Length;
        for (int i = 0; i < n; i++)
        {
            short v = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        file.Write(bytes, 0, n * 2);
        written += n / 2;
    }

    private void WriteHeader(long frames)
    {
        long data = frames * 4;
        var h = new byte[44];
        "RIFF"u8.CopyTo(h); "WAVEfmt "u8.CopyTo(h.AsSpan(8)); "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)Math.Min(uint.MaxValue, 36 + data));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), (uint)(SampleRate * 4));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 16);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), (uint)Math.Min(uint.MaxValue, data));
        file.Seek(0, SeekOrigin.Begin);
        file.Write(h);
        file.Seek(0, SeekOrigin.End);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        WriteHeader(written);
        file.Dispose();
    }
}

/// <summary>
/// The sound device: one raylib stereo float stream, refilled from the main thread at the end of each frame with
/// as many blocks as the device has played. Needs an open audio device (see <see cref="AudioBackends.TryInitRaylib"/>).
/// </summary>
public sealed unsafe class RaylibStreamSink : IAudioSink
{
    // About 43 ms per half-buffer at 48 kHz: frames as slow as 20 fps play without gaps.
    private const int Chunk = 2048;
    private readonly AudioStream stream;
    private bool started, disposed;

    internal RaylibStreamSink(int sampleRate = 48000)
    {
        SampleRate = sampleRate;
        Raylib.SetAudioStreamBufferSizeDefault(Chunk);
        stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
    }

    public int SampleRate { get; }

    public void BeginFrame(float frameSeconds) { }

    public int FramesWanted()
    {
        if (disposed) return 0;
        if (!started) return Chunk;
        return Raylib.IsAudioStreamProcessed(stream) ? Chunk : 0;
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        // The device takes whole chunks; a shorter block (never asked for) is dropped rather than stretched.
        if (disposed || samples.Length != Chunk * 2) return;
        fixed (float* p = samples) Raylib.UpdateAudioStream(stream, p, Chunk);
        if (!started)
        {
            // Prime both halves before playing; the second priming block comes on the next ask.
            primed++;
            if (primed == 2) { Raylib.PlayAudioStream(stream); started = true; }
        }
    }

    private int primed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}

/// <summary>Keeps the mix in memory, in step with game time like <see cref="WavFileSink"/> (tests, benches, tools).</summary>
public sealed class MemorySink : IAudioSink
{
    private float[] data;
    private double due;
    private long frames;

    public MemorySink(int sampleRate = 48000, int expectedSeconds = 20)
    {
        SampleRate = sampleRate;
        data = new float[Math.Max(1, expectedSeconds) * sampleRate * 2];
    }

    public int SampleRate { get; }
    /// <summary>Stereo sample frames held.</summary>
    public long Frames => frames;
    /// <summary>Interleaved stereo samples written so far.</summary>
    public ReadOnlySpan<float> Samples => data.AsSpan(0, (int)(frames * 2));

    public void BeginFrame(float frameSeconds) => due += Math.Max(0f, frameSeconds) * (double)SampleRate;
    public int FramesWanted() => (int)Math.Min(AudioMixer.BlockFrames, Math.Max(0, (long)Math.Floor(due + 1e-6) - frames));

    public void Write(ReadOnlySpan<float> samples)
    {
        long need = frames * 2 + samples.Length;
        if (need > data.Length) Array.Resize(ref data, (int)Math.Max(need, data.Length * 2L));
        samples.CopyTo(data.AsSpan((int)(frames * 2)));
        frames += samples.Length / 2;
    }

    /// <summary>The left and right channels averaged, from frame <paramref name="start"/>, <paramref name="count"/> frames.</summary>
    public float[] Mono(long start, int count)
    {
        var m = new float[count];
        for (int i = 0; i < count; i++)
        {
            long f = start + i;
            m[i] = f < frames ? 0.5f * (data[2 * f] + data[2 * f + 1]) : 0f;
        }
        return m;
    }

    public void Dispose() { }
}
