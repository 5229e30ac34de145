using VexGT.Platform;

namespace VexGT.Game;

/// <summary>The game's scenes by index: 0 menu, 1 practice track (2 race, once built).</summary>
public static class GameScenes
{
    /// <summary>Indices that <see cref="RegisterAll"/> registers (the command line checks --scene against them).</summary>
    public static IReadOnlyList<int> Indices { get; } = new[] { 0, 1, TrackViewer.SceneIndex };

    /// <summary>Registers every scene builder with the current engine.</summary>
    public static void RegisterAll()
    {
        SceneManager.Register(0, "Menu", StartScreen.Build);
        // Until the practice track exists, it shows the physics demo.
        SceneManager.Register(1, "Practice", DemoScene.Build);
        TrackViewer.Register();
    }
}
