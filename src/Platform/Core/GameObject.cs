using System.Numerics;

namespace VexGT.Platform;

/// <summary>A scene object: a transform, a set of components, a name, a tag and a layer.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private int layer;

    public string Name { get; set; }
    /// <summary>Free-form tag ("Car", "Track", "Canvas", ...); "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    internal bool Destroyed;
    internal bool SurvivesLoad;

    /// <summary>Layer index 0..31; ray-cast masks select on it.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0..31.");
            layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    internal Action<GameObject>? LayerChanged;

    /// <summary>Creates an object in the current scene.</summary>
    public GameObject(string name = "GameObject") : this(name, SceneManager.ActiveSceneForCreation) { }

    public GameObject(string name, Scene scene)
    {
        this.Name = name;
        this.Scene = scene;
        Transform = new Transform(this);
        activeInHierarchy = true;
        scene.AddRoot(this);
    }

    public GameObject(string name, Transform parent) : this(name, parent.GameObject.Scene)
    {
        Transform.SetParent(parent, false);
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        Scene.RootChanged(this);
        RefreshActive();
    }

    private void RefreshActive()
    {
        bool now = activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true) && !Destroyed;
        if (now == activeInHierarchy)
        {
            // Children may still need refreshing when only their parent chain changed.
            return;
        }
        activeInHierarchy = now;
        foreach (var c in components) Scene.ComponentActivityChanged(c);
        // By index: enumerating the read-only view would allocate on every switch (a brake light flicks each frame).
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.RefreshActive();
    }

    // ---- components ----

    /// <summary>Adds a component. <paramref name="configure"/> runs before its Awake and OnEnable.</summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        components.Add(c);
        configure?.Invoke(c);
        Scene.Register(c);
        return c;
    }

    /// <summary>Adds an already constructed component (for components built with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        components.Add(component);
        Scene.Register(component);
        return component;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>First component of the type on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var child in Transform.Children)
        {
            var d = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (d != null) return d;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public bool CompareTag(string t) => Tag == t;

    // ---- scene-wide lookup ----

    public static GameObject? Find(string name) => SceneManager.ActiveSceneForCreation.FindByName(name);
    public static GameObject? FindWithTag(string tag) => SceneManager.ActiveSceneForCreation.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => SceneManager.ActiveSceneForCreation.FindAllWithTag(tag);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => SceneManager.ActiveSceneForCreation.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => SceneManager.ActiveSceneForCreation.FindObjectsOfType<T>(includeInactive);

    // ---- lifetime ----

    /// <summary>Destroys the object and its children at the end of the current frame.</summary>
    public static void Destroy(GameObject obj) => obj.Scene.ScheduleDestroy(obj);

    public static void Destroy(Component c) => c.GameObject.Scene.ScheduleDestroy(c);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        root.MarkSurvivor();
    }

    private void MarkSurvivor()
    {
        SurvivesLoad = true;
        foreach (var c in Transform.Children) c.GameObject.MarkSurvivor();
    }

    /// <summary>Creates an object from a template at a world pose.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var scene = parent?.GameObject.Scene ?? SceneManager.ActiveSceneForCreation;
        return scene.Instantiate(template, position, rotation, parent);
    }

    public static GameObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    internal void MarkDestroyed()
    {
        Destroyed = true;
        RefreshActive();
    }

    public override string ToString() => Name;
}

/// <summary>
/// A reusable recipe for an object hierarchy. The build runs with awakening deferred, so every
/// component sees its siblings and configured fields when Awake runs.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> build;
    public string Name { get; }

    public Template(string name, Func<GameObject> build) { Name = name; this.build = build; }

    internal GameObject Build() => build();
}
