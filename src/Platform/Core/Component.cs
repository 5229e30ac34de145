using System.Collections;

namespace VexGT.Platform;

/// <summary>
/// Base of all behaviour attached to a <see cref="GameObject"/>. The engine calls the overridden entry points only:
/// Awake at creation, OnEnable/OnDisable, Start once before the first update or fixed update,
/// Update each frame, FixedUpdate each physics step, LateUpdate after all updates, and the contact callbacks.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private GameObject? owner;

    public GameObject GameObject => owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    internal bool Registered;
    internal bool Awoken;
    internal bool Started;
    internal bool WasActive;
    internal bool Destroyed;
    internal int Order;
    internal ComponentHooks Hooks;
    /// <summary>The step lane this component's fixed update runs in, if any.</summary>
    internal StepLane? Lane;

    /// <summary>Disabled components get no updates; OnEnable/OnDisable mark the switch.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            // During AddComponent's configure step the scene does not know the component yet; Register picks the state up.
            if (Registered) owner!.Scene.ComponentActivityChanged(this);
        }
    }

    /// <summary>Enabled, and the object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && owner != null && owner.ActiveInHierarchy && !Destroyed;

    internal void Attach(GameObject go) => owner = go;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string t) => GameObject.Tag == t;

    /// <summary>Starts a timed sequence owned by this component's object; its first step runs at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.Scene.Coroutines.Start(routine, this);

    public void StopCoroutine(Coroutine c) => c.Stop();
    public void StopAllCoroutines() => GameObject.Scene.Coroutines.StopOwnedBy(this);
}

/// <summary>Which entry points a component type overrides, found once per type so dispatch skips empty calls.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, Contacts = 8,
}

internal static class HookCache
{
    private static readonly Dictionary<Type, ComponentHooks> cache = new();

    public static ComponentHooks For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var h)) return h;
            h = ComponentHooks.None;
            if (Overrides(t, nameof(Component.Update))) h |= ComponentHooks.Update;
            if (Overrides(t, nameof(Component.FixedUpdate))) h |= ComponentHooks.FixedUpdate;
            if (Overrides(t, nameof(Component.LateUpdate))) h |= ComponentHooks.LateUpdate;
            if (Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerExit)) || Overrides(t, nameof(Component.OnCollisionEnter)))
                h |= ComponentHooks.Contacts;
            cache[t] = h;
            return h;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                return true;
        return false;
    }
}
