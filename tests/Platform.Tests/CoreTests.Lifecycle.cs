/*
 * Pins down when the engine calls a component's entry points: on creation, on enabling and
 * disabling, under inactive parents, during a scene build and when a template is instantiated.
 * Tests build objects in a fresh HeadlessHost, step it and compare the Probe's journal or the
 * values an AwakeProbe saw from Awake. Outside a scene build, Awake and OnEnable run as soon as an
 * active object gets the component, while Start waits for the next frame. Expected journals
 * therefore depend on how many steps came before.
 */
using VexGT.Platform;

namespace VexGT.Platform.Tests;

public sealed class CoreLifecycleTests
{
    [Fact]
    public void FirstFramesRunTheEntryPointsInOrderAndStartOnce()
    {
        // 0.02 s frames: exactly one fixed step per frame.
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var p = new GameObject("a").AddComponent<Probe>();
        // No frame has run yet: these two calls come from AddComponent itself.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, p.Journal);

        host.Step(2);
        Assert.Equal(new[]
        {
            "p.Awake", "p.OnEnable", "p.Start",
            "p.FixedUpdate", "p.Update", "p.LateUpdate",
            "p.FixedUpdate", "p.Update", "p.LateUpdate",
        }, p.Journal);
        Assert.Equal(1, p.Starts);
        Assert.Equal(0.02f, p.LastFixedDeltaTime);
    }

    [Fact]
    public void DisabledComponentWaitsForStartAndGetsNoUpdates()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        // Disabling inside the configure step must not run Awake before the rest of the configuration.
        var seen = go.AddComponent<AwakeProbe>(c => { c.Enabled = false; c.Configured = 7; });
        Assert.Equal(7, seen.SeenConfigured);

        var p = go.AddComponent<Probe>(c => c.Enabled = false);
        host.Step(5);
        Assert.Equal(new[] { "p.Awake" }, p.Journal); // awake, but never enabled, started or updated

        p.Enabled = true;
        Assert.Equal("p.OnEnable", p.Journal[^1]);
        // Start was owed since creation and runs in the first frame in which the component is
        // enabled, ahead of that frame's Update.
        host.Step();
        Assert.Equal(1, p.Starts);
        Assert.Equal(1, p.Updates);

        p.Enabled = false;
        p.Enabled = false; // no second OnDisable
        host.Step(3);
        Assert.Equal(1, p.Updates);
        p.Enabled = true;
        host.Step();
        // Enabling again repeats OnEnable but not Start, which belongs to the component's whole
        // life.
        Assert.Equal(1, p.Starts);
        Assert.Equal(2, p.Updates);
        Assert.Equal(2, p.Journal.Count(e => e == "p.OnEnable"));
        Assert.Single(p.Journal, e => e == "p.OnDisable");
    }

    private sealed class ThrowingStart : Component
    {
        public override void Start() => throw new InvalidOperationException("broken start");
    }

    [Fact]
    public void A_start_that_throws_does_not_leave_the_components_after_it_waiting()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        // Must be added before the probe, so that its Start fails while the probe's is still
        // pending.
        go.AddComponent<ThrowingStart>();
        var later = go.AddComponent<Probe>();
        // The host hands the fault to the caller, as the game's loop does with a faulty component.
        Assert.Throws<InvalidOperationException>(() => host.Step());
        host.Step(2);
        Assert.Equal(1, later.Starts);
        // Two updates from three steps: the frame that threw ended before reaching the probe's
        // Update. The two later steps do not throw, so the broken Start is not tried again.
        Assert.Equal(2, later.Updates);
    }

    [Fact]
    public void InactiveParentDeactivatesItsChildren()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        var p = child.AddComponent<Probe>();
        host.Step();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched by its parent; only the combined state in the
        // hierarchy changes.
        Assert.True(child.ActiveSelf);
        Assert.False(p.IsActiveAndEnabled);
        Assert.Equal("p.OnDisable", p.Journal[^1]);
        host.Step(3);
        Assert.Equal(1, p.Updates);

        // A child switched off on its own stays off when the parent comes back.
        child.SetActive(false);
        parent.SetActive(true);
        Assert.False(child.ActiveInHierarchy);
        // The journal has not grown: switching the child off under an inactive parent, and then
        // the parent on, leaves the probe inactive throughout, so it gets no event.
        Assert.Equal("p.OnDisable", p.Journal[^1]);
        child.SetActive(true);
        Assert.Equal("p.OnEnable", p.Journal[^1]);
        host.Step();
        Assert.Equal(2, p.Updates);

        // A component created under an inactive object is not awoken until the object becomes active.
        parent.SetActive(false);
        // The child's own flag is on here, so only the inactive grandparent holds Awake back.
        var late = new GameObject("late", child.Transform).AddComponent<Probe>(c => c.Id = "late");
        host.Step();
        Assert.Empty(late.Journal);
        parent.SetActive(true);
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, late.Journal);
        host.Step();
        // FixedUpdate is missing because this frame does not complete a fixed step. That depends
        // on the time built up by the steps above, so adding or removing one can change this list.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.Start", "late.Update", "late.LateUpdate" }, late.Journal);
    }

    [Fact]
    public void SceneBuildDefersAwakeUntilEverythingExists()
    {
        using var host = new HeadlessHost();
        AwakeProbe? probe = null;
        SceneManager.Register(0, "Test", _ =>
        {
            var go = new GameObject("holder");
            // The probe comes before its sibling and the tagged car on purpose: an Awake run at
            // this point would see neither.
            probe = go.AddComponent<AwakeProbe>();
            probe.Configured = 3; // set after AddComponent, still before Awake
            go.AddComponent<Marker>();
            new GameObject("car") { Tag = "Car" };
        });
        host.Load(0);

        Assert.NotNull(probe);
        Assert.Equal(3, probe.SeenConfigured);
        Assert.NotNull(probe.SeenSibling);
        Assert.Equal("car", probe.SeenTagged?.Name);
    }

    [Fact]
    public void TemplatesBuildIndependentInstancesAtTheRequestedPose()
    {
        using var host = new HeadlessHost();
        // The builder runs anew for an instantiation, which is why the two copies share no
        // objects.
        var template = new Template("Wheel", () =>
        {
            var root = new GameObject("wheel");
            root.AddComponent<AwakeProbe>(c => c.Configured = 5);
            root.AddComponent<Marker>();
            // Tagged so that the root's probe can look for it: the probe finds it only if Awake
            // waits until the builder has finished the whole tree.
            new GameObject("rim", root.Transform) { Tag = "Car" }.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 1);
            return root;
        });
        var holder = new GameObject("holder");
        holder.Transform.Position = new System.Numerics.Vector3(10, 0, 0);

        var a = GameObject.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), MathUtil.FromEuler(0, 90, 0), holder.Transform);
        var b = GameObject.Instantiate(template);

        Assert.NotSame(a, b);
        Assert.Same(holder.Transform, a.Transform.Parent);
        // The requested position is in world space: the holder at x = 10 does not shift the
        // instance to x = 11.
        AssertClose(new System.Numerics.Vector3(1, 2, 3), a.Transform.Position);
        // The child follows its root: local +z of a root yawed 90° is world +x.
        AssertClose(new System.Numerics.Vector3(2, 2, 3), a.Transform.Find("rim")!.Position);
        var pa = a.GetComponent<AwakeProbe>()!;
        Assert.Equal(5, pa.SeenConfigured);
        Assert.Same(a.GetComponent<Marker>(), pa.SeenSibling);
        Assert.NotNull(pa.SeenTagged);
        Assert.NotSame(pa.SeenSibling, b.GetComponent<AwakeProbe>()!.SeenSibling);
        // One marker per instance and no third one, so the template itself leaves nothing in the
        // scene.
        Assert.Equal(2, GameObject.FindObjectsOfType<Marker>().Length);
    }

    /// <summary>
    /// Compares by distance, since rotations leave small rounding errors that exact equality would
    /// reject.
    /// </summary>
    internal static void AssertClose(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float tol = 1e-4f) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
