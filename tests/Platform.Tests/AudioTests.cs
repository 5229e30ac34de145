/*
 * Exercises audio sources by running a headless engine with a silent backend that records what it
 * is told about a source. Tests that need an engine get one from Host(), build sources with
 * Source(), step frames and then compare the source's own state with the backend's record. The
 * host must come first, because new objects join the engine that is current, and a step must come
 * before reading the backend, because changes reach it during a frame. Two tests near the end
 * check clips alone and need no host. The final test counts allocated bytes, hence the collection.
 */
using System.Numerics;
using VexGT.Platform;

namespace VexGT.Platform.Tests;

[Collection("Allocation")]
public class AudioTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The backend is put in place before a
    /// source exists, so its record covers a source from its first frame.
    /// </summary>
    private static (HeadlessHost host, NullAudioBackend backend) Host()
    {
        var h = new HeadlessHost();
        var b = new NullAudioBackend();
        h.Engine.Audio = b;
        return (h, b);
    }

    /// <summary>
    /// Sets the position before adding the component, so a source that starts on awake is already
    /// in place. The configure callback runs before Awake, so settings such as PlayOnAwake = false
    /// take effect in time.
    /// </summary>
    private static AudioSource Source(Vector3 at, Action<AudioSource> configure)
    {
        var go = new GameObject("Source");
        go.Transform.Position = at;
        return go.AddComponent(configure);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.28f, 0f)]
    [InlineData(0.35f, 0.35f)]
    public void Volume_saturates_to_the_unit_range_when_set(float set, float read)
    {
        var (h, b) = Host();
        using var _ = h;
        var s = Source(Vector3.Zero, s => { s.Clip = ClipSynth.EngineLow; s.Loop = true; s.Volume = set; });
        // The setter limits the source's own value at once, but the backend learns the level only
        // when a frame runs.
        h.Step();
        Assert.Equal(read, s.Volume);
        Assert.Equal(read, b.VolumeOf(s), 5);
        // Smoothing from the read value starts at the limited value.
        s.Volume += 0.1f;
        // The -0.28 case tells the two behaviours apart: from the limited 0 the sum is 0.1,
        // whereas from a stored -0.28 it would be -0.18 and read as 0.
        Assert.Equal(Math.Min(1f, read + 0.1f), s.Volume, 5);
    }

    [Theory]
    // distance, expected gain: full inside min (2 m), min/d between, held at min/max beyond max (40 m).
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(8f, 0.25f)]
    [InlineData(40f, 0.05f)]
    [InlineData(400f, 0.05f)]
    public void Placed_sound_fades_with_distance_between_min_and_max(float distance, float gain)
    {
        var (h, b) = Host();
        using var _ = h;
        // The listener stays at the origin and the source lies on the z axis, so the z coordinate
        // is the distance between them.
        var ear = new GameObject("MainCam").AddComponent<AudioListener>();
        var s = Source(new Vector3(0, 0, distance), s =>
        {
            s.Clip = ClipSynth.Wind; s.Loop = true; s.Volume = 0.8f;
            s.SpatialBlend = 1f; s.MinDistance = 2f; s.MaxDistance = 40f;
        });
        h.Step();
        Assert.Equal(0.8f * gain, b.VolumeOf(s), 4);

        // Half spatial: halfway between the plain level and the placed one.
        s.SpatialBlend = 0.5f;
        h.Step();
        // The blend mixes a gain of 1 with the placed gain. At 8 m that is 0.8 * (1 + 0.25) / 2 =
        // 0.5.
        Assert.Equal(0.8f * (1 + gain) / 2, b.VolumeOf(s), 4);

        // Linear rolloff reaches silence at max distance.
        s.SpatialBlend = 1f;
        s.RolloffMode = AudioRolloffMode.Linear;
        h.Step();
        // 38 is the span from min to max distance, 40 - 2. At 8 m the gain is 1 - 6/38, about
        // 0.84; at 1 m the raw value exceeds 1 and at 400 m it is negative, so both need the
        // clamp.
        float lin = Math.Clamp(1f - (distance - 2f) / 38f, 0f, 1f);
        Assert.Equal(0.8f * lin, b.VolumeOf(s), 4);
        Assert.NotNull(ear);
    }

    [Fact]
    public void Each_silent_backend_keeps_its_own_record_of_a_source_across_swaps_and_disposal()
    {
        var (h, a) = Host();
        using var _ = h;
        var s = Source(Vector3.Zero, s => { s.Clip = ClipSynth.EngineLow; s.Loop = true; s.Volume = 0.3f; });
        h.Step();
        Assert.Equal(0.3f, a.VolumeOf(s), 5);

        var b = new NullAudioBackend();
        // Swapping while the source plays: the new backend must pick up a sound that began before
        // it was installed.
        h.Engine.Audio = b;
        s.Volume = 0.6f;
        h.Step();
        Assert.Equal(0.6f, b.VolumeOf(s), 5);
        Assert.Equal(0.3f, a.VolumeOf(s), 5);   // the first one heard nothing since

        h.Engine.Audio = a;
        s.Volume = 0.9f;
        h.Step();
        Assert.Equal(0.9f, a.VolumeOf(s), 5);
        Assert.Equal(2, a.Get(s)!.Starts);       // told to start again when it came back
        Assert.Equal(0.6f, b.VolumeOf(s), 5);

        // A cleared backend forgets the source; still told about it, it keeps a fresh record that it can read.
        a.Dispose();
        Assert.Null(a.Get(s));
        s.Volume = 0.45f;
        h.Step();
        Assert.Equal(0.45f, a.VolumeOf(s), 5);
        // Zero starts, unlike the swap above: the source was already playing and the engine's
        // backend did not change, so only its levels are sent, not a new start.
        Assert.Equal(0, a.Get(s)!.Starts);
    }

    [Fact]
    public void Pan_follows_the_side_of_the_listener()
    {
        var (h, b) = Host();
        using var _ = h;
        new GameObject("MainCam").AddComponent<AudioListener>();
        var right = Source(new Vector3(5, 0, 0), s => { s.Clip = ClipSynth.Wind; s.Loop = true; s.SpatialBlend = 1; });
        var left = Source(new Vector3(-5, 0, 0.0001f), s => { s.Clip = ClipSynth.Wind; s.Loop = true; s.SpatialBlend = 1; });
        // Stands on the left like the source above but with no spatial blend, so its place must
        // affect neither pan nor level. Volume is not configured, so the expected 1 is also the
        // default.
        var flat = Source(new Vector3(-5, 0, 0), s => { s.Clip = ClipSynth.Wind; s.Loop = true; s.SpatialBlend = 0; });
        h.Step();
        Assert.Equal(1f, b.PanOf(right), 3);
        Assert.Equal(-1f, b.PanOf(left), 3);
        Assert.Equal(0f, b.PanOf(flat), 3);
        Assert.Equal(1f, b.VolumeOf(flat), 3);
    }

    [Fact]
    public void Clip_plays_for_its_length_and_one_shots_overlap()
    {
        var (h, b) = Host();
        using var _ = h;
        var crash = Source(Vector3.Zero, s => { s.Clip = ClipSynth.Crash; s.PlayOnAwake = false; s.Pitch = 1f; });
        Assert.False(crash.IsPlaying);
        crash.Play();
        Assert.True(crash.IsPlaying);
        // Stops 0.1 s short of the end, and the next run goes 0.1 s past it, so frame rounding
        // cannot decide either check.
        h.RunSeconds(ClipSynth.Crash.Length - 0.1f);
        Assert.True(crash.IsPlaying);
        h.RunSeconds(0.2f);
        Assert.False(crash.IsPlaying);
        Assert.Equal(1, b.Get(crash)!.Starts);
        // Nobody called Stop: a clip that runs out is reported to the backend as a stop as well.
        Assert.Equal(1, b.Get(crash)!.Stops);

        // Double pitch: half as long.
        crash.Pitch = 2f;
        crash.Play();
        h.RunSeconds(ClipSynth.Crash.Length / 2 + 0.05f);
        Assert.False(crash.IsPlaying);
        Assert.Equal(2f, b.PitchOf(crash));

        // Backfires layer as one-shots, each at the source level times its scale.
        var pops = Source(Vector3.Zero, s => { s.PlayOnAwake = false; s.Volume = 0.6f; });
        // This pop plays at 0.6 * 0.5 = 0.3 and the next, with no scale given, at 0.6. The level
        // asserted below is therefore that of the second pop.
        pops.PlayOneShot(ClipSynth.Backfires[0], 0.5f);
        h.Step();
        pops.PlayOneShot(ClipSynth.Backfires[1]);
        h.Step();
        // The source has no clip of its own, so one-shots alone are enough to make IsPlaying true.
        Assert.True(pops.IsPlaying);
        Assert.Equal(2, b.Get(pops)!.OneShotStarts);
        Assert.Equal(0.6f, b.Get(pops)!.OneShotVolume, 4);
        h.RunSeconds(0.3f);
        Assert.False(pops.IsPlaying);

        // A looping clip keeps playing; stop, pause and mute act on it.
        var engine = Source(Vector3.Zero, s => { s.Clip = ClipSynth.EngineHigh; s.Loop = true; s.Pitch = 1.4f; s.Volume = 0.7f; });
        // At pitch 1.4 three seconds move the head 4.2 s through the clip, so the range check on
        // Time below relies on the head wrapping.
        h.RunSeconds(3f);
        Assert.True(engine.IsPlaying);
        Assert.InRange(engine.Time, 0f, ClipSynth.EngineHigh.Length);
        Assert.Equal(0.7f, b.VolumeOf(engine), 4);
        Assert.Equal(1.4f, b.PitchOf(engine), 4);
        engine.Mute = true;
        h.Step();
        // Mute only brings the level sent to zero; the source goes on playing, and Volume is not
        // what changes.
        Assert.Equal(0f, b.VolumeOf(engine));
        engine.Pause();
        // The source reports the pause at once, while the backend needs the next step to hear of
        // it. UnPause is checked on the backend after a step for the same reason.
        Assert.False(engine.IsPlaying);
        h.Step();
        Assert.False(b.Get(engine)!.MainPlaying);
        engine.UnPause();
        h.Step();
        Assert.True(b.Get(engine)!.MainPlaying);
        engine.GameObject.SetActive(false);                    // disabling stops the sound
        h.Step();
        Assert.False(engine.IsPlaying);
        Assert.False(b.Get(engine)!.MainPlaying);
    }

    [Fact]
    public void Sound_nobody_hears_keeps_the_same_play_heads_as_sound_that_is_heard()
    {
        // The same clips, one-shots and loop, heard and (a run that presents nothing to a silent backend) unheard.
        List<(bool, bool, bool, float, float)> Run(bool presenting, out int told)
        {
            var (h, b) = Host();
            using var _ = h;
            // Must be set before the first step, or the unheard run would send frames to the
            // backend and its count would not be zero.
            h.Engine.Presenting = presenting;
            var crash = Source(Vector3.Zero, s => { s.Clip = ClipSynth.Crash; s.PlayOnAwake = false; });
            var pops = Source(Vector3.Zero, s => s.PlayOnAwake = false);
            var engine = Source(Vector3.Zero, s => { s.Clip = ClipSynth.EngineHigh; s.Loop = true; s.Pitch = 1.4f; });
            var seen = new List<(bool, bool, bool, float, float)>();
            for (int frame = 0; frame < 240; frame++)
            {
                if (frame == 5) crash.Play();
                // More one-shots than slots: the oldest is cut off and its slot reused.
                if (frame is >= 10 and < 20) pops.PlayOneShot(ClipSynth.Backfires[frame % ClipSynth.Backfires.Length]);
                if (frame == 150) pops.PlayOneShot(ClipSynth.Backfires[0]);
                if (frame == 60) crash.Pitch = 2f;
                h.Step();
                seen.Add((crash.IsPlaying, pops.IsPlaying, engine.IsPlaying, crash.Time, engine.Time));
            }
            told = b.Frames;
            return seen;
        }
        var heard = Run(presenting: true, out int heardFrames);
        var unheard = Run(presenting: false, out int unheardFrames);
        // The tuples hold floats and are compared without tolerance, so both runs must advance the
        // heads by the very same arithmetic.
        Assert.Equal(heard, unheard);
        // Guards against an empty comparison: the one-shot source must have been seen both playing
        // and finished, or equal lists would prove little.
        Assert.Contains(heard, f => f.Item2);
        Assert.Contains(heard, f => !f.Item2);
        Assert.True(heardFrames > 0);
        Assert.Equal(0, unheardFrames);
    }

    [Fact]
    public void Synthesised_clips_are_sound_and_loops_wrap_smoothly()
    {
        foreach (var name in ClipSynth.Names)
        {
            var c = ClipSynth.Get(name);
            Assert.True(c.Length is > 0.02f and <= 1.5f, name);
            float peak = 0, sum = 0;
            foreach (var v in c.Samples) { Assert.False(float.IsNaN(v), name); peak = MathF.Max(peak, MathF.Abs(v)); sum += v * v; }
            Assert.InRange(peak, 0.5f, 1f);
            // The root mean square catches what the peak misses. A single 0.5 spike in 1000 silent
            // samples passes the peak check but gives only about 0.016 here.
            Assert.True(MathF.Sqrt(sum / c.SamplesCount) > 0.02f, $"{name} is nearly silent");
        }
        foreach (var c in new[] { ClipSynth.EngineLow, ClipSynth.EngineHigh, ClipSynth.EngineIdle, ClipSynth.GearWhine, ClipSynth.Wind, ClipSynth.GrassRumble })
        {
            // The jump across the loop seam is no larger than the clip's usual sample-to-sample step.
            var s = c.Samples;
            float maxStep = 0;
            for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
            // When looping, the last sample is followed by the first, so their difference is one
            // more step of the wave. The one percent is slack for rounding.
            Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep * 1.01f, $"{c.Name} clicks at its loop point");
        }
    }

    [Fact]
    public void A_clip_made_on_demand_is_made_once_when_first_read_and_must_keep_its_promised_length()
    {
        int made = 0;
        // The 20 ms sleep holds the maker open long enough for other readers to arrive meanwhile,
        // and the interlocked count would show a second run. Four samples at a rate of 4 give the
        // length of 1 s.
        var clip = new AudioClip("hum", 4, () => { Interlocked.Increment(ref made); Thread.Sleep(20); return [0.1f, 0.2f, 0.3f, 0.4f]; }, 4);
        // Length and count are known without the samples: a silent run plays and times it without making them.
        Assert.Equal(1f, clip.Length);
        Assert.Equal(4, clip.SamplesCount);
        Assert.False(clip.IsMade);
        // Engines on several threads share clips: the first reader makes the samples, the others wait for them.
        Parallel.For(0, 8, _ => Assert.Equal(0.25f, clip.SampleAt(1.5, loop: false), 1e-6f));
        Assert.True(clip.IsMade);
        Assert.Equal(1, made);
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f], clip.Samples.ToArray());

        // Promises five samples but makes two. The mismatch can only surface at the first read,
        // and the message must name the promised count.
        var wrong = new AudioClip("short", 5, () => [0f, 1f], 4);
        Assert.Contains("5", Assert.Throws<InvalidOperationException>(() => wrong.Samples.Length).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Steady_audio_frames_do_not_allocate()
    {
        var (h, _) = Host();
        using var __ = h;
        new GameObject("MainCam").AddComponent<AudioListener>();
        for (int i = 0; i < 12; i++)
            Source(new Vector3(i, 0, 3), s => { s.Clip = ClipSynth.EngineLow; s.Loop = true; s.SpatialBlend = 1; });
        // Warm-up frames, so that starting the sources and other first-time work allocates before
        // the count begins.
        h.Step(10);
        // The counter belongs to the calling thread, so it sees the frames only because Step runs
        // them on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
