using VexGT.Platform;

namespace VexGT.Game;

/// <summary>The game's scenes by index: 0 menu, 1 practice track, 10 proving ground, 11 track viewer, 12 physics demo, 13 menu with the profile open.</summary>
public static class GameScenes
{
    /// <summary>Indices that <see cref="RegisterAll"/> registers (the command line checks --scene against them).</summary>
    public static IReadOnlyList<int> Indices { get; } = new[] { 0, 1, ProvingGround.SceneIndex, TrackViewer.SceneIndex, DemoScene.SceneIndex, StartScreen.ProfileSceneIndex };

    /// <summary>Registers every scene builder with the current engine.</summary>
    public static void RegisterAll()
    {
        SceneManager.Register(0, "Menu", StartScreen.Build);
        SceneManager.Register(PracticeScene.Index, PracticeScene.Name, PracticeScene.Build);
        ProvingGround.Register();
        TrackViewer.Register();
        // The bare engine stack (bodies falling onto a mesh), kept as a smoke scene for the platform.
        SceneManager.Register(DemoScene.SceneIndex, "Physics demo", DemoScene.Build);
        // The start screen with the profile already open, for screenshots and a quick look at the account.
        SceneManager.Register(StartScreen.ProfileSceneIndex, "Profile", s => StartScreen.Build(s, openProfile: true));
    }
}
