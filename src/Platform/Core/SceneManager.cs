namespace VexGT.Platform;

internal sealed class SceneManagerState
{
    private readonly Engine engine;
    public readonly Dictionary<int, (string Name, Action<Scene> Build)> Builders = new();
    public Scene Active;
    public int? PendingLoad;
    public Scene? CreationOverride;
    public Action<Scene>? Loaded;

    public SceneManagerState(Engine engine)
    {
        this.engine = engine;
        Active = new Scene(engine, -1, "Empty");
    }

    public void Load(int index)
    {
        if (!Builders.TryGetValue(index, out var entry))
            throw new ArgumentOutOfRangeException(nameof(index), $"No scene is registered with index {index}.");
        Loading.Progress();
        var old = Active;
        var survivors = old.Unload();
        var scene = new Scene(engine, index, entry.Name);
        Active = scene;
        foreach (var s in survivors) scene.Adopt(s, old);
        scene.BeginDeferred();
        try { entry.Build(scene); }
        finally { scene.EndDeferred(); }
        Loaded?.Invoke(scene);
    }

    /// <summary>Shutdown: survivors are destroyed too, so every component gets its OnDisable and OnDestroy.</summary>
    public void UnloadAll() => Active.Unload(keepSurvivors: false);
}

/// <summary>Loads scenes by index through the builders registered for them.</summary>
public static class SceneManager
{
    private static SceneManagerState S => Engine.Current.Scenes;

    /// <summary>Raised after a scene has been built and awoken.</summary>
    public static event Action<Scene>? SceneLoaded { add => S.Loaded += value; remove => S.Loaded -= value; }

    /// <summary>Registers the builder of scene <paramref name="index"/>; a later registration replaces it.</summary>
    public static void Register(int index, string name, Action<Scene> build) => S.Builders[index] = (name, build);

    public static bool IsRegistered(int index) => S.Builders.ContainsKey(index);

    public static Scene GetActiveScene() => S.Active;

    /// <summary>Requests a load; it happens at the end of the current frame (at once when no frame is running).</summary>
    public static void LoadScene(int index)
    {
        if (!S.Builders.ContainsKey(index))
            throw new ArgumentOutOfRangeException(nameof(index), $"No scene is registered with index {index}.");
        if (Engine.Current.InFrame) S.PendingLoad = index;
        else S.Load(index);
    }

    internal static void LoadNow(int index) => S.Load(index);

    internal static int? TakePendingLoad()
    {
        var p = S.PendingLoad;
        S.PendingLoad = null;
        return p;
    }

    /// <summary>The scene new objects go into: a template being instantiated, else the active scene.</summary>
    internal static Scene ActiveSceneForCreation => S.CreationOverride ?? S.Active;

    internal static Scene? CreationOverride { get => S.CreationOverride; set => S.CreationOverride = value; }
}
