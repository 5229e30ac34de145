using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// The objects of one loaded scene and the dispatch lists the frame loop walks. Lists keep creation order;
/// components added mid-walk join the next walk, removed ones are compacted after it.
/// </summary>
public sealed partial class Scene
{
    private readonly List<GameObject> roots = new();
    private readonly List<GameObject> all = new();
    private readonly List<Component> components = new();
    private readonly List<Component> updates = new();
    private readonly List<Component> fixedUpdates = new();
    private readonly List<Component> lateUpdates = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> pendingAwake = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> destroyComponentQueue = new();
    private int deferDepth;
    private int order;
    private bool dirtyLists;
    // Set when a component may have become ready to start; a scene with inactive objects (the cars not chosen)
    // would otherwise rescan them several times a frame.
    private bool startsDue;

    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    internal readonly CoroutineScheduler Coroutines;
    internal readonly Engine Engine;

    internal Scene(Engine engine, int index, string name)
    {
        Engine = engine;
        BuildIndex = index;
        this.Name = name;
        Coroutines = new CoroutineScheduler(engine);
    }

    public IReadOnlyList<GameObject> RootObjects => roots;
    public IReadOnlyList<GameObject> AllObjects => all;

    internal void AddRoot(GameObject go)
    {
        roots.Add(go);
        all.Add(go);
    }

    internal void RootChanged(GameObject go)
    {
        bool isRoot = go.Transform.Parent == null;
        bool listed = roots.Contains(go);
        if (isRoot && !listed) roots.Add(go);
        else if (!isRoot && listed) roots.Remove(go);
    }

    /// <summary>While deferred (scene build, template build) Awake and OnEnable wait until the outermost build ends.</summary>
    internal void BeginDeferred() => deferDepth++;

    internal void EndDeferred()
    {
        if (--deferDepth > 0) return;
        // Awake may create more components; walk by index so they are awoken too.
        for (int i = 0; i < pendingAwake.Count; i++) TryAwake(pendingAwake[i]);
        pendingAwake.Clear();
    }

    internal void Register(Component c)
    {
        c.Registered = true;
        c.Order = order++;
        c.Hooks = HookCache.For(c.GetType());
        components.Add(c);
        AddToDispatch(c);
        if (deferDepth > 0) pendingAwake.Add(c);
        else TryAwake(c);
    }

    private void AddToDispatch(Component c)
    {
        if (c is IPresentation && !Engine.Presenting) return;
        if ((c.Hooks & ComponentHooks.Update) != 0) updates.Add(c);
        if ((c.Hooks & ComponentHooks.FixedUpdate) != 0) fixedUpdates.Add(c);
        if ((c.Hooks & ComponentHooks.LateUpdate) != 0) lateUpdates.Add(c);
    }

    private void TryAwake(Component c)
    {
        if (c.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.Awake();
            pendingStart.Add(c);
            startsDue = true;
        }
        UpdateEnabledState(c);
    }

    internal void ComponentActivityChanged(Component c)
    {
        if (deferDepth > 0 && !c.Awoken) return;
        if (!c.Awoken) { TryAwake(c); return; }
        UpdateEnabledState(c);
    }

    private void UpdateEnabledState(Component c)
    {
        bool active = c.IsActiveAndEnabled;
        if (active == c.WasActive) return;
        c.WasActive = active;
        if (active) startsDue = true;
        if (active) c.OnEnable(); else c.OnDisable();
    }

    /// <summary>Runs Start for components that are active and have not started yet.</summary>
    internal void RunPendingStarts()
    {
        if (pendingStart.Count == 0 || !startsDue) return;
        startsDue = false;
        bool walked = false;
        try
        {
            for (int i = 0; i < pendingStart.Count; i++)
            {
                var c = pendingStart[i];
                if (c.Started || c.Destroyed) { pendingStart.RemoveAt(i--); continue; }
                if (!c.IsActiveAndEnabled) continue;
                c.Started = true;
                pendingStart.RemoveAt(i--);
                c.Start();
            }
            walked = true;
        }
        // A Start that throws leaves the rest waiting: the next call must still try them.
        finally { if (!walked) startsDue = true; }
    }

    internal void RunFixedUpdates()
    {
        if (Engine.Workers is { } workers && CollectLanes() > 1 && LanesCanRunApart()) WalkApart(workers);
        else Walk(fixedUpdates, 1);
    }

    // ---- step lanes (StepLane) ----

    private readonly List<StepLane> lanes = new();
    private Action<int>? runLane;

    /// <summary>The lanes of this step's fixed-update list, in the order of their first members; returns their count.</summary>
    private int CollectLanes()
    {
        foreach (var lane in lanes) { lane.Members.Clear(); lane.Last = null; lane.Listed = false; }
        lanes.Clear();
        var list = fixedUpdates;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Lane is not { } lane) continue;
            if (!lane.Listed) { lane.Listed = true; lanes.Add(lane); }
            lane.Members.Add(list[i]);
            lane.Last = list[i];
        }
        return lanes.Count;
    }

    private bool LanesCanRunApart()
    {
        foreach (var lane in lanes) if (!lane.CanRunApart()) return false;
        return true;
    }

    private void WalkApart(StepWorkers workers)
    {
        var list = fixedUpdates;
        int n = list.Count;
        bool ran = false;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.Lane is { } lane && lane.Listed)
            {
                if (!ran) { ran = true; RunLanes(workers); }
                if (c == lane.Last) { lane.Apart = false; lane.Finish(); }
                continue;
            }
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            c.FixedUpdate();
        }
    }

    private void RunLanes(StepWorkers workers)
    {
        // Whatever the queries would build or bring up to date on first use is done here, on the main thread.
        PreparePhysicsForWorkers();
        foreach (var lane in lanes) lane.Apart = true;
        Engine.StepsRunApart++;
        try { workers.Run(runLane ??= i => lanes[i].RunMembers(), lanes.Count); }
        catch { foreach (var lane in lanes) lane.Apart = false; throw; }
    }

    partial void PreparePhysicsForWorkersImpl();
    private void PreparePhysicsForWorkers() => PreparePhysicsForWorkersImpl();
    internal void RunUpdates() => Walk(updates, 0);
    internal void RunLateUpdates() => Walk(lateUpdates, 2);

    private void Walk(List<Component> list, int kind)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case 0: c.Update(); break;
                case 1: c.FixedUpdate(); break;
                default: c.LateUpdate(); break;
            }
        }
    }

    // ---- lookup ----

    public GameObject? FindByName(string n)
    {
        foreach (var g in all) if (!g.Destroyed && g.ActiveInHierarchy && g.Name == n) return g;
        return null;
    }

    public GameObject? FindWithTag(string t)
    {
        foreach (var g in all) if (!g.Destroyed && g.ActiveInHierarchy && g.Tag == t) return g;
        return null;
    }

    public GameObject[] FindAllWithTag(string t)
    {
        var list = new List<GameObject>();
        foreach (var g in all) if (!g.Destroyed && g.ActiveInHierarchy && g.Tag == t) list.Add(g);
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.Destroyed && (includeInactive || c.IsActiveAndEnabled)) return t;
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.Destroyed && (includeInactive || c.IsActiveAndEnabled)) list.Add(t);
        return list.ToArray();
    }

    // ---- creation and destruction ----

    internal GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var previous = SceneManager.CreationOverride;
        SceneManager.CreationOverride = this;
        BeginDeferred();
        GameObject go;
        try
        {
            go = template.Build();
            if (parent != null) go.Transform.SetParent(parent, false);
            go.Transform.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            SceneManager.CreationOverride = previous;
            EndDeferred();
        }
        return go;
    }

    internal void ScheduleDestroy(GameObject go) { if (!go.Destroyed && !destroyQueue.Contains(go)) destroyQueue.Add(go); }
    internal void ScheduleDestroy(Component c) { if (!c.Destroyed && !destroyComponentQueue.Contains(c)) destroyComponentQueue.Add(c); }

    /// <summary>Carries out destructions requested during the frame.</summary>
    internal void FlushDestroyed()
    {
        if (destroyQueue.Count == 0 && destroyComponentQueue.Count == 0 && !dirtyLists) return;
        for (int i = 0; i < destroyComponentQueue.Count; i++) DestroyComponentNow(destroyComponentQueue[i]);
        destroyComponentQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        Compact();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.Destroyed) return;
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--) DestroyNow(go.Transform.GetChild(i).GameObject);
        foreach (var c in go.Components.ToArray()) DestroyComponentNow(c);
        go.MarkDestroyed();
        go.Transform.Parent?.DetachChildList(go.Transform);
        roots.Remove(go);
        all.Remove(go);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c.WasActive) { c.WasActive = false; c.OnDisable(); }
        c.Destroyed = true;
        c.GameObject.RemoveComponent(c);
        if (c.Awoken) c.OnDestroy();
        Coroutines.StopOwnedBy(c);
        dirtyLists = true;
    }

    private void Compact()
    {
        if (!dirtyLists) return;
        components.RemoveAll(static c => c.Destroyed);
        updates.RemoveAll(static c => c.Destroyed);
        fixedUpdates.RemoveAll(static c => c.Destroyed);
        lateUpdates.RemoveAll(static c => c.Destroyed);
        dirtyLists = false;
    }

    /// <summary>Destroys everything except survivors, which are handed back for the next scene (at shutdown nothing survives).</summary>
    internal List<GameObject> Unload(bool keepSurvivors = true)
    {
        var survivors = new List<GameObject>();
        BeginTeardownImpl();
        foreach (var r in roots.ToArray())
        {
            if (keepSurvivors && r.SurvivesLoad) survivors.Add(r);
            else DestroyNow(r);
        }
        Coroutines.StopAllExceptSurvivors();
        Compact();
        DisposeSystems();
        IsLoaded = false;
        return survivors;
    }

    /// <summary>Moves a surviving hierarchy into this scene, keeping its components' state.</summary>
    internal void Adopt(GameObject root, Scene from)
    {
        void Move(GameObject g)
        {
            g.Scene = this;
            all.Add(g);
            foreach (var c in g.Components)
            {
                if (c.Destroyed) continue;
                components.Add(c);
                AddToDispatch(c);
                if (c.Awoken && !c.Started) { pendingStart.Add(c); startsDue = true; }
                OnComponentAdopted(c);
            }
            foreach (var ch in g.Transform.Children) Move(ch.GameObject);
        }
        roots.Add(root);
        Move(root);
        Coroutines.AdoptFrom(from.Coroutines, root);
    }

    partial void DisposeSystemsImpl();
    partial void BeginTeardownImpl();
    partial void OnComponentAdoptedImpl(Component c);
    partial void PhysicsAdoptedImpl(Component c);
    private void DisposeSystems() => DisposeSystemsImpl();
    private void OnComponentAdopted(Component c) { OnComponentAdoptedImpl(c); PhysicsAdoptedImpl(c); }
}

public sealed partial class Scene
{
    partial void StepPhysicsImpl(float dt);

    /// <summary>Steps this scene's physics world and delivers its contact events.</summary>
    internal void StepPhysics(float dt) => StepPhysicsImpl(dt);
}

// Seams the frame loop calls; each subsystem implements its part in its own file.
public sealed partial class Scene
{
    partial void InterfaceInputImpl();
    partial void DrawInterfaceImpl();
    partial void AudioUpdateImpl();

    /// <summary>Delivers pointer presses and releases to the interface widgets (before updates).</summary>
    internal void InterfaceInput() => InterfaceInputImpl();

    /// <summary>Draws the screen-space interface; called by the window renderer after the 3D view.</summary>
    public void DrawInterface() => DrawInterfaceImpl();

    /// <summary>Updates 3D audio attenuation and pan from the listener (after late updates).</summary>
    internal void AudioUpdate() => AudioUpdateImpl();
}
