namespace VexGT.Platform;

/// <summary>
/// Long work on the main thread (building a scene) says it is still going, so the window can show a loading
/// screen that moves and stays responsive; headless nothing is drawn.
/// </summary>
public static class Loading
{
    /// <summary>Called between steps of a long piece of work; cheap when nothing is due.</summary>
    public static void Progress() => Engine.CurrentOrNull?.LoadingProgress?.Invoke();
}

public sealed partial class Engine
{
    /// <summary>What the host does when loading work reports progress (the window draws its loading screen).</summary>
    public Action? LoadingProgress { get; set; }
}
