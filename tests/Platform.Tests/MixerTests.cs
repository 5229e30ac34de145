/*
 * Checks sound, curves and particles by stepping a HeadlessHost and measuring what comes out. For
 * the mixer, Host connects an AudioMixer to a MemorySink, Tone places sources around a listener at
 * the origin, and Rms measures the samples that the steps have written. Most mixer tests let some
 * frames pass, note sink.Frames, step again and measure the new stretch. The second class checks
 * the values of curves, and the emission, pool and shared mesh of particles.
 */
using System.Numerics;
using VexGT.Platform;

namespace VexGT.Platform.Tests;

/// <summary>The one mixer: distance and pan, the voice budget, the limiter, and steady frames.</summary>
[Collection("Allocation")]
public class MixerTests
{
    /// <summary>
    /// Returns a host whose steps mix into the sink at 48000 frames a second, which makes 800 for
    /// each step of 1/60 s. The caller owns the host and has to dispose of it.
    /// </summary>
    private static (HeadlessHost h, AudioMixer m, MemorySink s) Host(int maxVoices = 32)
    {
        var h = new HeadlessHost();
        var sink = new MemorySink(48000, 4);
        var m = new AudioMixer(sink, maxVoices);
        h.Engine.Audio = m;
        // The ear at the origin looking along +z: +x is its right.
        new GameObject("MainCam").AddComponent<AudioListener>();
        return (h, m, sink);
    }

    /// <summary>
    /// Adds a looping source that is fully positional. Play is not called: the source starts by
    /// itself, so the clip and the settings are given in the callback. When voices compete, a lower
    /// priority number wins.
    /// </summary>
    private static AudioSource Tone(Vector3 at, float volume = 1f, int priority = 128)
    {
        var go = new GameObject("Tone");
        go.Transform.Position = at;
        return go.AddComponent<AudioSource>(s =>
        {
            s.Clip = ClipSynth.GearWhine; s.Loop = true; s.Volume = volume; s.SpatialBlend = 1f;
            s.MinDistance = 1f; s.MaxDistance = 500f; s.Priority = priority;
        });
    }

    /// <summary>
    /// Gives the root mean square of each side from fromFrame to the end of the sink. Samples are
    /// interleaved, left at 2f and right at 2f + 1. At least one frame must have been written after
    /// fromFrame, or the division is zero by zero.
    /// </summary>
    private static (float left, float right) Rms(MemorySink s, long fromFrame)
    {
        var x = s.Samples;
        double l = 0, r = 0;
        long n = 0;
        for (long f = fromFrame; f < s.Frames; f++, n++) { l += x[(int)(2 * f)] * x[(int)(2 * f)]; r += x[(int)(2 * f + 1)] * x[(int)(2 * f + 1)]; }
        return ((float)Math.Sqrt(l / n), (float)Math.Sqrt(r / n));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(10f)]
    public void Level_falls_with_distance_and_pans_to_the_sources_side(float distance)
    {
        var (h, _, sink) = Host();
        using var __ = h;
        Tone(new Vector3(distance, 0f, 0f));
        h.Step(10);
        // Measuring begins after ten frames, so the start of the sound is not part of the level.
        // The 30 frames that follow are half a second.
        long from = sink.Frames;
        h.Step(30);
        var (l, r) = Rms(sink, from);
        // The clip's own level at full volume, hard right (equal-power pan puts it all on one side).
        float clipRms = MathF.Sqrt(ClipSynth.GearWhine.Samples.ToArray().Average(v => v * v));
        // With a MinDistance of 1 the level is one over the distance: all of it at 1 m, a quarter
        // at 4 m, a tenth at 10 m. The tolerance of 3 percent shrinks along with it.
        Assert.Equal(clipRms / distance, r, clipRms * 0.03f / distance);
        Assert.True(l < r * 0.01f, $"left {l} right {r}");
    }

    [Fact]
    public void A_source_ahead_sounds_in_both_ears_and_one_left_in_the_left()
    {
        var (h, _, sink) = Host();
        using var __ = h;
        var ahead = Tone(new Vector3(0f, 0f, 2f));
        h.Step(20);
        var (l, r) = Rms(sink, sink.Frames / 2);
        Assert.Equal(l, r, l * 0.02f);
        // The source is now mostly to the left but a little ahead, so some sound may still reach
        // the right ear; the check asks for a ratio of three rather than silence.
        ahead.Transform.Position = new Vector3(-2f, 0f, 0.5f);
        // Five frames pass first, so that the change from the old position is not measured.
        h.Step(5);
        long from = sink.Frames;
        h.Step(20);
        (l, r) = Rms(sink, from);
        Assert.True(l > 3f * r, $"left {l} right {r}");
    }

    [Fact]
    public void The_budget_keeps_the_players_car_then_the_loudest()
    {
        var (h, m, _) = Host(maxVoices: 4);
        using var __ = h;
        var player = Tone(new Vector3(0f, 0f, 200f), 0.5f, priority: 0);   // far and quiet, but the player's
        var near = new List<AudioSource>();
        // The nine stand at 2, 5, 8 and so on up to 26 m. With one of the four places taken by the
        // player's car, the first three fit.
        for (int i = 0; i < 9; i++) near.Add(Tone(new Vector3(0f, 0f, 2f + i * 3f)));
        var silent = Tone(new Vector3(0f, 0f, 1f), 0f);                     // silent voices take no place
        h.Step(3);
        Assert.True(m.IsMixed(player));
        for (int i = 0; i < 3; i++) Assert.True(m.IsMixed(near[i]), $"near source {i} left out");
        for (int i = 3; i < 9; i++) Assert.False(m.IsMixed(near[i]), $"far source {i} mixed");
        Assert.False(m.IsMixed(silent));
        Assert.Equal(4, m.VoicesMixed);
        // Ten sources can be heard and four are mixed, which leaves six. The silent one does not
        // count as dropped.
        Assert.Equal(6, m.VoicesDropped);

        // Drive a far one close: it takes the place of the farthest of the four.
        near[8].Transform.Position = new Vector3(0f, 0f, 0.5f);
        // This one now stands farther off than the player's car, which is at 200 m. The car still
        // keeps its place, because its priority comes before loudness.
        near[2].Transform.Position = new Vector3(0f, 0f, 300f);
        h.Step(2);
        Assert.True(m.IsMixed(near[8]));
        Assert.False(m.IsMixed(near[2]));
        Assert.True(m.IsMixed(player));
    }

    [Fact]
    public void Many_loud_voices_never_clip()
    {
        var (h, m, sink) = Host(maxVoices: 64);
        using var __ = h;
        for (int i = 0; i < 40; i++) Tone(new Vector3(0.1f * i, 0f, 0.5f));
        h.Step(60);
        float peak = 0;
        foreach (var v in sink.Samples) peak = MathF.Max(peak, MathF.Abs(v));
        // The 40 voices fit in the budget of 64, so the peak below is held down by the limiter and
        // not by voices being left out.
        Assert.Equal(40, m.VoicesMixed);
        // The lower bound matters too: a mix turned down to near silence would not clip either.
        Assert.InRange(peak, 0.5f, 0.9f);
    }

    [Fact]
    public void The_mix_keeps_pace_with_the_frames_and_steady_frames_allocate_nothing()
    {
        var (h, _, sink) = Host();
        using var __ = h;
        for (int i = 0; i < 24; i++) Tone(new Vector3(i, 0, 3), 0.3f);
        // The first second lets buffers grow to their working size before allocations are counted.
        // It also has to yield 60 * 800 = 48000 frames, give or take one for rounding.
        h.Step(60);
        Assert.InRange(sink.Frames, 48000 - 1, 48000 + 1);
        // The counter covers the current thread, which is the one that calls Step. It is read
        // again before any further check, so that nothing but the 60 frames lies between the two
        // readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(sink.Frames, 96000 - 1, 96000 + 1);
    }

    [Fact]
    public void A_one_shot_is_heard_from_its_first_sample_at_full_level()
    {
        var (h, _, sink) = Host();
        using var __ = h;
        var go = new GameObject("Crash");
        go.Transform.Position = new Vector3(0f, 0f, 0.5f);
        var s = go.AddComponent<AudioSource>(a => { a.Clip = ClipSynth.Crash; a.PlayOnAwake = false; a.SpatialBlend = 1f; });
        h.Step(2);
        // With PlayOnAwake off nothing has played yet. Play is called after this is noted, so the
        // first sample of the clip must lie exactly at this frame.
        long start = sink.Frames;
        s.Play();
        h.Step(1);
        var x = sink.Samples;
        var clip = ClipSynth.Crash;
        // Straight ahead: each side at cos 45°; no fade-in blunts the attack.
        for (int i = 0; i < 400; i++)
        {
            // Sample i of the output falls at i * Frequency / 48000 in the clip, which allows for
            // a clip recorded at another rate. The gain is about 0.707.
            float want = clip.SampleAt(i * clip.Frequency / 48000.0, false) * MathF.Sqrt(0.5f);
            Assert.Equal(want, x[(int)(2 * (start + i))], 1e-3f);
        }
    }

    [Fact]
    public void A_voice_left_out_comes_back_where_its_clip_has_got_to()
    {
        var (h, m, _) = Host(maxVoices: 1);
        using var __ = h;
        var a = Tone(new Vector3(0, 0, 1f));
        var b = Tone(new Vector3(0, 0, 50f), priority: 200);
        h.Step(5);
        Assert.False(m.IsMixed(b));
        // A silent voice takes no place, so b gets the only one. It is mixed for at most the two
        // frames that follow, about 0.033 s; the 0.05 s asked for below can be reached only if its
        // time also ran while it was left out.
        a.Volume = 0f;
        h.Step(2);
        Assert.True(m.IsMixed(b));
        // The engine's play-head kept moving while b was left out.
        Assert.True(b.Time > 0.05f);
    }
}

public class CurveAndParticleTests
{
    [Fact]
    public void A_curve_passes_through_its_keys_and_holds_beyond_them()
    {
        // The keys are given out of order on purpose: the curve has to order them by time before
        // it can find the pair around a moment.
        var c = new AnimationCurve(new Keyframe(1f, 0.3f), new Keyframe(0f, 0.1f), new Keyframe(0.5f, 0.6f));
        Assert.Equal(0.1f, c.Evaluate(-1f));
        Assert.Equal(0.1f, c.Evaluate(0f));
        Assert.Equal(0.6f, c.Evaluate(0.5f), 1e-5f);
        Assert.Equal(0.3f, c.Evaluate(2f));
        float mid = c.Evaluate(0.25f);
        // The exact shape between two keys is left open; the value must only stay between theirs,
        // without overshooting. A curve with no keys gives 0.
        Assert.InRange(mid, 0.1f, 0.6f);
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
    }

    [Fact]
    public void Particles_emit_by_distance_live_their_life_and_stay_in_their_pool()
    {
        using var h = new HeadlessHost();
        var go = new GameObject("Spray");
        // With no rate over time, movement is the only thing that emits. A lifetime of 0.5 s is 30
        // frames.
        var p = go.AddComponent<ParticleSystem>(s => { s.MaxParticles = 16; s.RateOverTime = 0f; s.RateOverDistance = 0.5f; s.StartLifetime = 0.5f; });
        p.Play();
        h.Step(1);
        for (int i = 0; i < 20; i++) { go.Transform.Position += new Vector3(0, 0, 1f); h.Step(1); }
        // 20 m at 0.5 per metre: 10 particles, none yet dead after a third of a second.
        Assert.Equal(10, p.ParticleCount);
        // 4 m a frame at 0.5 per metre emits two particles a frame. Over a life of 30 frames that
        // would be about 60 alive at once, far more than the pool of 16.
        for (int i = 0; i < 100; i++) { go.Transform.Position += new Vector3(0, 0, 4f); h.Step(1); }
        Assert.Equal(16, p.ParticleCount);                     // the pool is full; the oldest make room
        p.Stop();
        // After Stop nothing new is emitted and the living run out their time: 40 frames are about
        // 0.667 s, longer than any of them has left.
        h.Step(40);
        Assert.Equal(0, p.ParticleCount);
        Assert.Equal(0, h.Engine.Particles.LiveParticles);
    }

    [Fact]
    public void Billboards_of_all_effects_share_one_mesh()
    {
        using var h = new HeadlessHost();
        var a = new GameObject("A").AddComponent<ParticleSystem>(s => s.RateOverTime = 60f);
        var b = new GameObject("B").AddComponent<ParticleSystem>(s => s.RateOverTime = 60f);
        a.Play(); b.Play();
        h.Step(30);
        int live = h.Engine.Particles.LiveParticles;
        Assert.Equal(a.ParticleCount + b.ParticleCount, live);
        var mesh = h.Engine.Particles.BuildBillboards(Vector3.UnitX, Vector3.UnitY)!;
        Assert.True(mesh.VertexCount >= live * 7);
        var again = h.Engine.Particles.BuildBillboards(Vector3.UnitX, Vector3.UnitY)!;
        // A second call hands back the same mesh object, so a caller must not treat an earlier
        // result as a separate copy.
        Assert.Same(mesh, again);
        // Stop ends the emission and Clear removes the particles still alive. With none left there
        // is no mesh to draw, and the result is null rather than an empty mesh.
        a.Stop(); b.Stop(); a.Clear(); b.Clear();
        Assert.Null(h.Engine.Particles.BuildBillboards(Vector3.UnitX, Vector3.UnitY));
    }
}
