using VexGT.Platform;

namespace VexGT.Game.Scenes;

/// <summary>The game's scenes by index: 0 menu, 1 practice track, 2 race, 10 proving ground, 11 track viewer, 12 physics demo, 13 race lanes, 14 menu with the profile open, 3 saved replay.</summary>
public static class GameScenes
{
    public const int Menu = 0;
    /// <summary>The race against computer cars; the menu's race start is live once a builder is registered here.</summary>
    public const int Race = 2;

    /// <summary>Indices that <see cref="RegisterAll"/> registers (the command line checks --scene against them).</summary>
    public static IReadOnlyList<int> Indices { get; } = new[] { Menu, PracticeScene.Index, Race, ProvingGround.SceneIndex, TrackViewer.SceneIndex, DemoScene.SceneIndex, RaceLanesScene.SceneIndex, MenuScene.ProfileSceneIndex, MenuScene.OnlineSceneIndex, ReplayScene.Index };

    /// <summary>What each scene is, for the command line's help, in <see cref="Indices"/> order.</summary>
    public static IReadOnlyList<string> Descriptions { get; } = new[] { "menu", "practice track", "race", "proving ground", "track viewer", "physics demo", "race lanes", "menu with the profile open", "menu with the Online tab open", "saved replay (--replay)" };

    /// <summary>"0 menu, 1 practice track, …".</summary>
    public static string Listing => string.Join(", ", Indices.Select((i, k) => $"{i} {Descriptions[k]}"));

    /// <summary>Whether scene <paramref name="index"/> has a car that --car picks, and a track that --autodrive can lap.</summary>
    public static (bool car, bool autodrive) Takes(int index) => index switch
    {
        Menu or PracticeScene.Index or Race => (true, true), // the menu leads to the practice track and the race
        MenuScene.OnlineSceneIndex => (true, true), // the lobby starts from the garage's car; the built-in driver races online
        ProvingGround.SceneIndex or TrackViewer.SceneIndex => (true, false),
        _ => (false, false),
    };

    /// <summary>Whether scene <paramref name="index"/> builds a circuit that --track chooses (the menu leads to two that do).</summary>
    public static bool TakesTrack(int index) =>
        index is Menu or PracticeScene.Index or Race or TrackViewer.SceneIndex or RaceLanesScene.SceneIndex;

    /// <summary>Whether laps are timed in scene <paramref name="index"/> (the menu leads to such scenes), so --telemetry-out has laps to write.</summary>
    public static bool TimesLaps(int index) => index is Menu or PracticeScene.Index or Race;

    /// <summary>Registers every scene builder with the current engine.</summary>
    public static void RegisterAll()
    {
        SceneManager.Register(Menu, "Menu", MenuScene.Build);
        // Each builder is handed the session's choices at the moment its scene loads.
        SceneManager.Register(PracticeScene.Index, PracticeScene.Name, scene => PracticeScene.Build(scene, PracticeScene.FromSession()));
        RaceScene.Register();
        ProvingGround.Register();
        TrackViewer.Register();
        // The bare engine stack (bodies falling onto a mesh), kept as a smoke scene for the platform.
        SceneManager.Register(DemoScene.SceneIndex, "Physics demo", DemoScene.Build);
        // Computer-driven cars on the race network, no player: for checking lanes and brake zones by driving them.
        RaceLanesScene.Register();
        // The menu with the profile already open, for screenshots and a quick look at the account.
        SceneManager.Register(MenuScene.ProfileSceneIndex, "Profile", s => MenuScene.Build(s, openProfile: true));
        SceneManager.Register(MenuScene.OnlineSceneIndex, "Online", s => MenuScene.Build(s, openProfile: false, openOnline: true));
        // A saved replay: the one the menu's Replays tab or --replay put in the session.
        ReplayScene.Register();
    }
}
