/*
 * Covers what outlives what: engines disposed away from their own thread, scene loads with
 * surviving objects, lookups that skip inactive objects, and destruction at the end of a frame.
 * Scene tests register builders by index, load one and step the host, since requested loads and
 * destructions are carried out only when a frame ends. Update counts and the tail of a Probe's
 * journal then show which objects were still alive in which frame.
 */
using VexGT.Platform;

namespace VexGT.Platform.Tests;

public sealed class CoreSceneTests
{
    /// <summary>
    /// Asks for scene 1 from inside Update, in the single frame whose number matches, so the load
    /// is requested while components are still being updated.
    /// </summary>
    private sealed class Loader : Component
    {
        public int LoadAtFrame = 3;
        public override void Update() { if (Time.FrameCount == LoadAtFrame) SceneManager.LoadScene(1); }
    }

    [Fact]
    public void AnEngineDisposedOnAnotherThreadIsNeverCurrentAgainOnItsOwn()
    {
        // As an awaited test does: the engine is made on one thread and disposed on another.
        Engine? outer = null, inner = null;
        Engine? seenAfterInner = null, seenAfterBoth = null;
        // The two events fix the order across threads: both engines exist before the inner is
        // disposed, and the owning thread looks only afterwards.
        var made = new ManualResetEventSlim();
        var disposed = new ManualResetEventSlim();
        var t = new Thread(() =>
        {
            outer = new Engine(1);
            inner = new Engine(2);
            made.Set();
            disposed.Wait();
            // The owning thread must notice by itself that its current engine is gone and fall
            // back to the one made before it.
            seenAfterInner = Engine.CurrentOrNull;
            outer.Dispose();
            seenAfterBoth = Engine.CurrentOrNull;
        });
        t.Start();
        made.Wait();
        inner!.Dispose();    // elsewhere: the thread still has it as current
        disposed.Set();
        t.Join();

        Assert.Same(outer, seenAfterInner);
        Assert.Null(seenAfterBoth);
    }

    [Fact]
    public void SceneLoadDestroysTheOldSceneButNotItsSurvivors()
    {
        // Not a using declaration, because the test disposes the host itself and then checks what
        // shutdown did.
        var host = new HeadlessHost();
        Probe? old = null, kept = null, keptLater = null;
        SceneManager.Register(0, "Menu", _ =>
        {
            var o = new GameObject("old") { Tag = "Car" };
            old = o.AddComponent<Probe>(p => p.Id = "old");
            o.AddComponent<Loader>();
            var s = new GameObject("survivor");
            kept = s.AddComponent<Probe>(p => p.Id = "kept");
            // Not started before the load: it must still start once enabled in the next scene.
            keptLater = s.AddComponent<Probe>(p => { p.Id = "later"; p.Enabled = false; });
            GameObject.DontDestroyOnLoad(s);
        });
        SceneManager.Register(1, "Track", _ => new GameObject("track"));
        host.Load(0);

        host.Step(3); // the load requested in frame 3 happens at its end
        Assert.Equal(1, host.Scene.BuildIndex);
        Assert.Equal(3, kept!.Updates);
        Assert.Equal(new[] { "old.OnDisable", "old.OnDestroy" }, old!.Journal.TakeLast(2));
        // The name and tag belonged to the old scene, so lookups must forget them along with the
        // object.
        Assert.Null(GameObject.Find("old"));
        Assert.Null(GameObject.FindWithTag("Car"));
        Assert.NotNull(GameObject.Find("track"));
        // The survivor carries two probes, but the second is disabled, so the lookup returns the
        // first.
        Assert.Same(kept, GameObject.FindObjectOfType<Probe>());

        host.Step(2);
        Assert.Equal(5, kept.Updates); // state kept, still updating
        Assert.Equal(1, kept.Starts);
        Assert.DoesNotContain("kept.OnDisable", kept.Journal);
        // Three and not five: the old probe had no update in the two frames after the load.
        Assert.Equal(3, old.Updates);

        keptLater!.Enabled = true;
        host.Step();
        Assert.Equal(1, keptLater.Starts);
        Assert.Equal(1, keptLater.Updates);

        // Shutdown ends the survivors too.
        host.Dispose();
        Assert.Equal(new[] { "kept.OnDisable", "kept.OnDestroy" }, kept.Journal.TakeLast(2));
    }

    [Fact]
    public void SceneWideLookupsSeeActiveObjectsOnly()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas") { Tag = "Canvas" };
        var m1 = canvas.AddComponent<Marker>();
        var car = new GameObject("Car") { Tag = "Car" };
        var m2 = car.AddComponent<Marker>();
        var hidden = new GameObject("Hidden") { Tag = "Car" };
        var m3 = hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        // The object is active and only the component is disabled, which is the second way to be
        // left out of a type lookup.
        var off = new GameObject("Off").AddComponent<Marker>(m => m.Enabled = false);

        Assert.Same(canvas, GameObject.Find("Canvas"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Null(GameObject.Find("canvas")); // names are case-sensitive
        Assert.Same(car, GameObject.FindWithTag("Car"));
        // Two objects carry this tag, but the hidden one is inactive and must not be returned.
        Assert.Equal(new[] { car }, GameObject.FindGameObjectsWithTag("Car"));
        Assert.Same(m1, GameObject.FindObjectOfType<Marker>());
        Assert.Equal(new[] { m1, m2 }, GameObject.FindObjectsOfType<Marker>());
        // Results come in order of creation, and asking for inactive ones brings back both the
        // hidden object's marker and the disabled one.
        Assert.Equal(new[] { m1, m2, m3, off }, GameObject.FindObjectsOfType<Marker>(includeInactive: true));
        Assert.Null(GameObject.FindObjectOfType<Probe>());
    }

    [Fact]
    public void DestroyTakesEffectAtFrameEnd()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        var child = new GameObject("child", go.Transform).AddComponent<Probe>(c => c.Id = "child");
        var marker = go.AddComponent<Marker>();
        host.Step();

        GameObject.Destroy(marker);
        Assert.Same(marker, go.GetComponent<Marker>()); // still there until the frame ends
        host.Step();
        Assert.Null(go.GetComponent<Marker>());
        Assert.Null(GameObject.FindObjectOfType<Marker>(includeInactive: true));

        GameObject.Destroy(go);
        host.Step(3);
        // One update from the first step, one from the step that removed the marker and one from
        // the first of these three; the last two frames add none.
        Assert.Equal(3, p.Updates); // updated in the frame that destroyed it, never after
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, p.Journal.TakeLast(2));
        // The child was never destroyed by name; it goes with its parent and gets the same closing
        // calls.
        Assert.Equal(new[] { "child.OnDisable", "child.OnDestroy" }, child.Journal.TakeLast(2));
        Assert.Null(GameObject.Find("child"));
        Assert.Empty(host.Scene.RootObjects);
    }
}
