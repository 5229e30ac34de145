/*
 * Checks the sound in two ways: by measuring the pitch and level of a rendered full-throttle run,
 * and by running the headless program and reading back the WAV file it writes. The pitch is
 * compared with the engine's firing rate and followed across up-shifts. The command-line rules for
 * the sound file are checked as well.
 */
using VexGT.Game.Audio;
using VexGT.Game.Cars;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>What a full-throttle run sounds like, measured from the mix the mixer rendered.</summary>
public class EngineSoundTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_full_throttle_run_sounds_at_the_firing_rate_and_drops_at_each_upshift(int car)
    {
        var run = EngineSoundCheck.Run(CarSetupLoader.LoadCar(car), 10f);
        var (peak, rms) = run.Levels();
        Assert.True(rms > 0.05f, $"nearly silent: rms {rms}");
        Assert.True(peak < 0.95f, $"clips: peak {peak}");
        // Two shifts are the minimum, as the last check needs the stretch between the first and
        // the second.
        Assert.True(run.Upshifts.Count >= 2, $"{run.Upshifts.Count} up-shifts");

        // From second gear on the idle layer is silent by law, so the mix's fundamental is the exhaust's.
        var windows = run.Analyse(10).Where(w => w.Gear >= 3).ToList();
        int near = windows.Count(w => MathF.Abs(w.MeasuredHz / w.FiringHz - 1f) < 0.1f);
        Assert.True(near >= windows.Count * 0.85, $"only {near} of {windows.Count} windows within 10 % of the firing rate");

        foreach (int f in run.Upshifts)
        {
            // Measured a few frames clear of the shift on both sides. The pitch must fall by more
            // than 7 %: 200 Hz before needs less than 186 Hz after.
            float before = run.MeasuredHz(f - 4), after = run.MeasuredHz(f + 8);
            Assert.True(after < before * 0.93f, $"shift at frame {f}: {before:F0} Hz before, {after:F0} Hz after");
        }

        // Within a gear the pitch climbs with the revs.
        int next = run.Upshifts[1];
        int from = run.Upshifts[0] + 15;
        Assert.True(run.MeasuredHz(next - 4) > run.MeasuredHz(from) * 1.05f);
    }
}

/// <summary>The headless sound file: the same mix, in step with game time.</summary>
public class AudioOutTests
{
    [Fact]
    public void The_wav_file_holds_the_run_in_game_time()
    {
        // A fresh name for each run keeps parallel runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"vexgt-{Guid.NewGuid():N}.wav");
        try
        {
            var exit = VexGT.App.Program.Run(new[] { "--headless", "--scene", "10", "--seconds", "2", "--audio-out", path }, TextWriter.Null, TextWriter.Null);
            Assert.Equal(0, exit);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // Fixed offsets in the plain 44-byte WAV header: sample rate at 24, channels at 22,
            // bits per sample at 34, data length at 40.
            Assert.Equal(48000, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
            int data = BitConverter.ToInt32(bytes, 40);
            Assert.Equal(bytes.Length - 44, data);
            // 120 frames of 1/60 s: two seconds of stereo 16-bit sound.
            Assert.InRange(data / 4, 96000 - 2, 96000 + 2);
            // Counts samples of both channels above about 3 % of full scale (1000 of 32768), so a
            // file of silence or faint noise fails.
            int loud = 0;
            for (int i = 44; i + 1 < bytes.Length; i += 2) if (Math.Abs(BitConverter.ToInt16(bytes, i)) > 1000) loud++;
            Assert.True(loud > 1000, "the idling car is silent in the file");
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("--audio-out", "x.mp3")]
    [InlineData("--audio-out")]
    public void Audio_out_wants_a_wav_path_and_a_headless_run(params string[] extra)
    {
        // A wrong extension and a missing value must both give no options and an error naming the
        // flag. Without --headless the error names that flag instead, and a valid relative path
        // comes back unchanged.
        var (o, err) = VexGT.App.CommandLine.Parse(new[] { "--headless" }.Concat(extra).ToArray(), new[] { 0, 1 });
        Assert.Null(o);
        Assert.Contains("--audio-out", err);
        var (w, werr) = VexGT.App.CommandLine.Parse(new[] { "--audio-out", "x.wav" }, new[] { 0, 1 });
        Assert.Null(w);
        Assert.Contains("--headless", werr);
        var (ok, _) = VexGT.App.CommandLine.Parse(new[] { "--headless", "--audio-out", "out/x.wav" }, new[] { 0, 1 });
        Assert.Equal("out/x.wav", ok!.AudioOut);
    }
}
