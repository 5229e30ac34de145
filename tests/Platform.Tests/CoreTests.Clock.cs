/*
 * Checks how frames turn into scaled time and fixed steps, and that random numbers, log captures
 * and scenes keep to their own engine or thread. Creating a HeadlessHost makes its engine current,
 * and the static Time, Rand and SceneManager calls then act on that engine. A test must therefore
 * create its host before touching them, and the order of creation matters where two hosts are
 * alive.
 */
using VexGT.Platform;

namespace VexGT.Platform.Tests;

public sealed class CoreClockTests
{
    /// <summary>
    /// Expected steps are scaled time divided by 0.02 s: 600 frames of 1/60 s at scale 0.3 make 3
    /// s, so 150 steps. At 144 frames a second many frames complete no step, which shows that the
    /// remainder is carried between frames.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(1f / 60f, 1f, 600, 500)]
    [InlineData(1f / 30f, 1f, 30, 50)]
    [InlineData(1f / 144f, 1f, 144, 50)]
    [InlineData(1f / 60f, 0.3f, 600, 150)]
    [InlineData(1f / 60f, 0f, 600, 0)]
    public void FixedStepsFollowScaledTime(float frameSeconds, float timeScale, int frames, int expectedSteps)
    {
        using var host = new HeadlessHost(frameSeconds: frameSeconds);
        var p = new GameObject("p").AddComponent<Probe>();
        Time.TimeScale = timeScale;
        host.Step(frames);
        Assert.Equal(expectedSteps, Time.PhysicsSteps);
        Assert.Equal(expectedSteps, p.FixedUpdates);
        Assert.Equal(frames, p.Updates);
        Assert.Equal(frameSeconds * timeScale, p.LastDeltaTime, 1e-6f);
        Assert.Equal(frames * frameSeconds * timeScale, Time.Elapsed, 1e-3f);
        Assert.Equal(frames * frameSeconds, Time.UnscaledTime, 1e-3f);
        if (expectedSteps > 0) Assert.Equal(0.02f, p.LastFixedDeltaTime);
    }

    [Fact]
    public void ASlowFrameTakesAtMostTheCapAndDropsTheRest()
    {
        // Half a second is worth 25 fixed steps, far more than an ordinary frame needs.
        using var host = new HeadlessHost(frameSeconds: 0.5f);
        var p = new GameObject("p").AddComponent<Probe>();
        host.Step();
        Assert.Equal(host.Engine.MaxStepsPerFrame, p.FixedUpdates);
        host.FrameSeconds = 1f / 60f;
        // 1/60 s is less than 0.02 s, so this frame takes no step unless time was left over. The
        // next one brings the sum to about 0.033 s and takes exactly one.
        host.Step();
        Assert.Equal(host.Engine.MaxStepsPerFrame, p.FixedUpdates); // nothing carried over
        host.Step();
        Assert.Equal(host.Engine.MaxStepsPerFrame + 1, p.FixedUpdates);
    }

    [Fact]
    public void SameSeedSameSequenceAndIntegerRangesExcludeTheirMaximum()
    {
        static List<float> Draw(int seed)
        {
            // The static Rand draws from the current engine, so a new host with the same seed
            // restarts the sequence.
            using var host = new HeadlessHost(seed);
            var list = new List<float>();
            for (int i = 0; i < 50; i++) list.Add(Rand.Range(-3f, 7f));
            for (int i = 0; i < 50; i++) list.Add(Rand.Value);
            return list;
        }
        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));

        var rng = new Rng(7);
        var ints = Enumerable.Range(0, 2000).Select(_ => rng.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        // An empty range returns its lower bound rather than throwing.
        Assert.Equal(5, rng.Range(5, 5));
        for (int i = 0; i < 1000; i++) Assert.InRange(rng.Range(-3f, 7f), -3f, 7f);
        // Thousands of draws have moved the generator on, so matching a new one proves that
        // reseeding rewinds it fully.
        rng.Reseed(7);
        var again = new Rng(7);
        Assert.Equal(again.Value, rng.Value);
    }

    [Fact]
    public void LogCaptureCollectsInfoAndErrorLinesOnThisThread()
    {
        Log.ResetErrorCount();
        using var outer = Log.Capture();
        using (var inner = Log.Capture())
        {
            Log.Info("Pushed Start Race");
            Log.Error("Back-end said no");
            Log.Warning("careful");
            Assert.Equal(new[] { "Pushed Start Race", "Back-end said no", "careful" }, inner.Texts);
            Assert.Equal(new[] { "Back-end said no" }, inner.Errors);
            Assert.Equal(LogLevel.Warning, inner.Lines[2].Level);
        }
        Log.Info("First Time Playing");
        // Captures nest: the three lines logged inside the inner capture reach the outer one too,
        // plus the one logged after the inner was closed.
        Assert.Equal(4, outer.Lines.Count);
        Assert.Equal(1, Log.ErrorCount);

        // Another thread's lines do not land in this thread's capture.
        var t = new Thread(() => Log.Error("elsewhere"));
        t.Start();
        t.Join();
        Assert.DoesNotContain("elsewhere", outer.Texts);
        // Still 1 after the other thread's error, so the error count is kept per thread as well.
        Assert.Equal(1, Log.ErrorCount);
    }

    [Fact]
    public void EnginesOnOneThreadKeepTheirOwnScenes()
    {
        using var a = new HeadlessHost();
        SceneManager.Register(0, "A", _ => new GameObject("in-a"));
        // From here this engine is the current one, so the next Register fills its scene 0 and
        // leaves the first engine's alone.
        using var b = new HeadlessHost();
        SceneManager.Register(0, "B", _ => new GameObject("in-b"));

        a.Load(0);
        Assert.Equal("A", a.Scene.Name);
        Assert.Equal("in-a", a.Scene.RootObjects.Single().Name);
        Assert.Equal(-1, b.Scene.BuildIndex);
        b.Load(0);
        Assert.Equal("in-b", b.Scene.RootObjects.Single().Name);
        a.Step();
        Assert.Same(b.Engine, Engine.Current); // a frame of one engine hands the thread back
        // Time reads the current engine, which has not been stepped; the frame just run counted
        // only in the other one.
        Assert.Equal(0, Time.FrameCount);
    }
}
