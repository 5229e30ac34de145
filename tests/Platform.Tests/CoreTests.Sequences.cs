/*
 * Checks how sequences started with StartCoroutine are resumed and when they end. The tests
 * advance a HeadlessHost frame by frame and read the outcome from a journal that the shared Waiter
 * iterator fills, one line before its wait and one after it. From those lines they tell the frame
 * of a resume, the order among several sequences, and whether a sequence outlived a scene change.
 * StartsInStart records frame numbers instead, for waits too short to show in game time.
 */
using System.Collections;
using VexGT.Platform;

namespace VexGT.Platform.Tests;

public sealed class CoreSequenceTests
{
    private sealed class Runner : Component { }

    /// <summary>
    /// Runs up to its yield inside StartCoroutine and writes the second line when it is resumed.
    /// The time is printed to three decimals, so two sequences resumed in the same frame write the
    /// same text after their names.
    /// </summary>
    private static IEnumerator Waiter(List<string> journal, string name, float seconds)
    {
        journal.Add($"{name} first");
        yield return new WaitForSeconds(seconds);
        journal.Add($"{name} after {Time.Elapsed:0.000}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    [InlineData(0f)]
    public void WaitsAreInGameTime(float timeScale)
    {
        using var host = new HeadlessHost();
        Time.TimeScale = timeScale;
        var journal = new List<string>();
        var owner = new GameObject("o").AddComponent<Runner>();
        host.Step();
        // Taken in the same frame as the start of the sequence, so the wait is measured from this
        // game time.
        float start = Time.Elapsed;
        var co = owner.StartCoroutine(Waiter(journal, "w", 0.5f));
        Assert.Equal(new[] { "w first" }, journal); // the first step runs at once

        // Step frame by frame and note the game time at which it resumed.
        float? resumedAt = null, before = null;
        // The loop ends at the resume. At scale 0.3 the wait of 0.5 game seconds takes about 1.67
        // real seconds, some 100 frames, well inside the 600.
        for (int i = 0; i < 600 && resumedAt == null; i++)
        {
            // Holds the game time of the frame before the resume once the loop has ended, to show
            // that the sequence did not resume a frame late.
            before = Time.Elapsed;
            host.Step();
            if (journal.Count == 2) resumedAt = Time.Elapsed;
        }

        if (timeScale == 0f)
        {
            Assert.Null(resumedAt); // paused: ten seconds of frames and it never resumes
            Assert.True(co.IsRunning);
            return;
        }
        Assert.NotNull(resumedAt);
        Assert.False(co.IsRunning);
        // It resumes in the first frame whose game time reaches the end of the wait.
        Assert.True(resumedAt - start >= 0.5f - 1e-5f, $"resumed at {resumedAt - start}");
        Assert.True(before - start < 0.5f - 1e-5f, $"frame before was at {before - start}");
        // Game seconds over the scale give real seconds: 0.5 / 0.3 is about 1.667. The resume may
        // come up to one frame of 1/60 s after that. Scale 0 has returned above, so nothing is
        // divided by zero.
        float realSeconds = (resumedAt.Value - start) / timeScale;
        Assert.InRange(realSeconds, 0.5f / timeScale - 0.001f, 0.5f / timeScale + 1f / 60f + 0.001f);
    }

    [Fact]
    public void SequencesResumeInTheOrderTheirWaitsEnd()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var owner = new GameObject("o").AddComponent<Runner>();
        // 0.21 s and 0.205 s both end during the 13th frame; the shorter wait still goes first.
        foreach (var (name, s) in new[] { ("c", 0.5f), ("a", 0.21f), ("b", 0.205f), ("d", 0.3f) })
            owner.StartCoroutine(Waiter(journal, name, s));
        // 40 frames are about 0.667 s, past the longest wait of 0.5 s.
        host.Step(40);
        var order = journal.Where(l => l.Contains("after")).Select(l => l[0]).ToArray();
        Assert.Equal("badc".ToCharArray(), order);
        // Cutting the name and the space leaves "after" and the time. Equal text shows that a and
        // b resumed in the same frame, so their order came from the lengths of the waits and not
        // from the frames.
        Assert.Equal(journal.Single(l => l.StartsWith("a after")).Substring(2), journal.Single(l => l.StartsWith("b after")).Substring(2));
    }

    private sealed class StartsInStart : Component
    {
        public readonly List<int> Frames = new();
        /// <summary>
        /// The sequence runs to its first yield within this call, so the first number recorded is
        /// the frame in which Start ran.
        /// </summary>
        public override void Start() => StartCoroutine(Seq());

        private IEnumerator Seq()
        {
            Frames.Add(Time.FrameCount);
            // A wait of zero still gives up the rest of the frame: the next number must be one
            // higher, just as after yielding null.
            yield return new WaitForSeconds(0f);
            Frames.Add(Time.FrameCount);
            yield return null;
            Frames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void OneFrameAndZeroWaitsResumeInALaterFrame()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("o").AddComponent<StartsInStart>();
        host.Step(5);
        Assert.Equal(new[] { 1, 2, 3 }, c.Frames);
    }

    [Fact]
    public void SequencesDieWithTheirSceneUnlessTheirOwnerSurvives()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Runner? local = null, kept = null, keptChild = null;
        // The loader fills the three variables when the scene is loaded, so they are null until
        // host.Load(0) has run.
        SceneManager.Register(0, "A", _ =>
        {
            local = new GameObject("local").AddComponent<Runner>();
            var survivor = new GameObject("survivor");
            kept = survivor.AddComponent<Runner>();
            GameObject.DontDestroyOnLoad(survivor);
            // Added below the survivor after it was marked: it travels with its root.
            keptChild = new GameObject("child", survivor.Transform).AddComponent<Runner>();
        });
        SceneManager.Register(1, "B", _ => new GameObject("b"));
        host.Load(0);
        local!.StartCoroutine(Waiter(journal, "local", 0.5f));
        kept!.StartCoroutine(Waiter(journal, "kept", 0.5f));
        keptChild!.StartCoroutine(Waiter(journal, "child", 0.5f));
        // One frame passes, so the three waits are under way but far from over when the scene is
        // replaced.
        host.Step();

        host.Load(1);
        // A full second covers the 0.5 s waits. A missing second line from the local owner
        // therefore means that its sequence was ended, not that it is still waiting.
        host.Step(60);
        Assert.DoesNotContain(journal, l => l.StartsWith("local after"));
        Assert.Contains(journal, l => l.StartsWith("kept after"));
        Assert.Contains(journal, l => l.StartsWith("child after"));
    }
}
