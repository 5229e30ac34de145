using System.Numerics;
using VexGT.Game.Cars;
using VexGT.Game.Effects;
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Scenes;

/// <summary>
/// What the window's first scene reads and computes from data alone, begun on workers before the window opens
/// (which keeps the main thread a few tenths of a second): the car files, whose first reading costs about a tenth of
/// a second in code set up for the first time, a car's meshes, the circuits' centre lines the menu's maps draw, the
/// ground's textures and the geometry of the circuit a practice or race start drives. Nothing here touches a scene;
/// what it reads the scene reads again (by then quickly), and the textures and the circuit's geometry are taken as made.
/// The menu is also built once on a worker, headless and thrown away, and so are a driving scene's display and a car
/// (not its circuit, which is made ahead as above): their code is then compiled and their types loaded when the
/// window's own build runs (about half of the menu's build).
/// </summary>
public static class StartupWarmup
{
    // The text the first frame of each scene draws at 1280×720 (pixels, bold): the menu's first screens (the privacy
    // policy, the welcome over the main screen, the Online tab), the driving display and a race's start lights.
    private static readonly (float, bool)[] menuText = { (16f, false), (19f, false), (19f, true), (22f, true), (26f, false), (26f, true), (36f, true), (50f, true) };
    private static readonly (float, bool)[] drivingText = { (12f, false), (14f, true), (16f, true), (19f, true), (22f, true), (26f, true), (50f, true), (100f, true) };
    private static readonly (float, bool)[] raceText = { (12f, false), (14f, true), (16f, true), (19f, true), (22f, true), (26f, true), (30f, true), (50f, true), (100f, true), (120f, true) };

    private static Task rehearsal = Task.CompletedTask;

    /// <summary>Starts the work for <paramref name="scene"/>; <paramref name="prefs"/> holds the stored circuit choice.</summary>
    public static void Begin(int scene, PreferenceStore prefs)
    {
        // Copies: the main thread goes on writing the player's store while the workers read theirs. The rehearsal
        // gets the player's own choices, so it builds the screens the player is shown, and changes only its copy.
        var choices = prefs.InMemoryCopy();
        bool circuit = scene is PracticeScene.Index or GameScenes.Race && GameSession.Current.CareerChampionship == null;
        bool menu = scene is GameScenes.Menu or MenuScene.ProfileSceneIndex;
        if (menu || scene is MenuScene.OnlineSceneIndex or PracticeScene.Index or GameScenes.Race)
        {
            var own = prefs.InMemoryCopy();
            var run = Task.Run(() => Rehearse(scene, own));
            // A drive's build is not held for it: it starts with the circuit, which the rehearsal leaves out, and
            // reaches the display and the cars once the rehearsal has been through them.
            if (menu || scene is MenuScene.OnlineSceneIndex) rehearsal = run;
        }
        // Even starting work costs the main thread (the first tasks' code is compiled as it goes), so one task starts the rest.
        Task.Run(() =>
        {
            // A faulty file is reported by the scene's own reading of it, on the main thread.
            try
            {
                if (circuit) TrackBuilder.PrepareAhead(TrackChoice.CurrentIn(choices));
                Ui.PrepareText(scene switch
                {
                    GameScenes.Menu or MenuScene.ProfileSceneIndex or MenuScene.OnlineSceneIndex => menuText,
                    GameScenes.Race => raceText,
                    PracticeScene.Index or ReplayScene.Index => drivingText,
                    _ => [],
                });
                for (int i = 1; i <= CarCatalog.Cars.Count; i++)
                {
                    CarSetupLoader.LoadCar(i);
                    CarLookLoader.LoadCar(i);
                }
                // The car's meshes as the scene makes them (a preview's whole panels, a driving car's dentable
                // pieces): their first making costs several times the next.
                var setup = CarSetupLoader.LoadCar(1);
                var look = CarLookLoader.LoadCar(1);
                var w = setup.Wheels;
                CarMeshes.Build(look, new WheelPlacement(w.FrontAxleZ, w.FrontAxleZ - w.Wheelbase, w.FrontTrack / 2f, w.RearTrack / 2f,
                    w.Front.Radius, look.TyreWidth, -w.Front.Radius), dentable: !menu);
                if (menu)
                    foreach (var key in TrackCatalog.Keys) TrackCatalog.Spline(key);
                else
                {
                    _ = GroundTextures.Asphalt;
                    _ = GroundTextures.Grass;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        });
    }

    /// <summary>
    /// Waits a while for the menu's build on a worker to end (the window's loading screen moving meanwhile): the
    /// window's own build, run beside it, would compete for the same compiling and loading of types. It could run
    /// beside it all the same (the two engines share nothing), so a build that takes long is not waited for.
    /// </summary>
    public static void AwaitRehearsal()
    {
        var r = rehearsal;
        // At most about half a second (the loading screen's pictures add a little).
        for (int i = 0; i < 50 && !((IAsyncResult)r).AsyncWaitHandle.WaitOne(10); i++) Loading.Progress();
    }

    // The driving display and one car in an empty scene: the circuit is made ahead already, and is the larger part.
    private static void DisplayAndCar(Scene scene)
    {
        TyreEffects.Build(scene);
        var hud = HudBuilder.Build(scene);
        CarAssembly.Build(CarDescription.Of(1), Vector3.Zero, Quaternion.Identity);
        PracticeScene.BuildCamera(scene, hud.Display, Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>
    /// Builds <paramref name="scene"/> (a driving scene: its display and a car) headless in an engine of its own, as
    /// parallel tests run them, and runs a frame; nothing of it reaches another engine. Returns the errors it met
    /// (dropped: the window's own build meets and reports them again), or -1 when it failed.
    /// </summary>
    internal static int Rehearse(int scene, PreferenceStore prefs)
    {
        int before = Log.ErrorCount;
        bool quiet = Log.Quiet;
        Log.Quiet = true;
        try
        {
            using var host = new HeadlessHost();
            host.Engine.Presenting = false;
            host.Engine.Prefs = prefs;
            GameScenes.RegisterAll();
            bool menu = scene is GameScenes.Menu or MenuScene.ProfileSceneIndex or MenuScene.OnlineSceneIndex;
            if (!menu) SceneManager.Register(scene, "Rehearsal", DisplayAndCar);
            host.Load(scene);
            host.Step();
            return Log.ErrorCount - before;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return -1; }
        finally { Log.Quiet = quiet; }
    }

    /// <summary>
    /// For a headless run of a practice or a race: the circuit is read and prepared on one worker and the car files
    /// on others (each car on its own) while the main thread sets the run up, and the scene takes what they made.
    /// The practice track drives one car; a race reads them all, the player's first.
    /// </summary>
    public static void BeginHeadless(int scene)
    {
        if (scene is not (PracticeScene.Index or GameScenes.Race)) return;
        // A career round drives the circuit its championship names, known only once the scene reads it.
        if (GameSession.Current.CareerChampionship == null) TrackBuilder.PrepareAhead(TrackChoice.Current, looks: false);
        int chosen = CarCollection.IndexFor(CarSelection.CarModel) + 1;
        // Started from a worker too: the loaders' first touch sets up their file readers, a few milliseconds.
        Task.Run(() =>
        {
            IEnumerable<int> cars = scene == PracticeScene.Index ? [chosen] : Enumerable.Range(1, CarCatalog.Cars.Count).OrderBy(n => n != chosen);
            foreach (int car in cars)
            {
                CarSetupLoader.LoadAhead(car);
                CarLookLoader.LoadAhead(car);
            }
            // The coin rules, which both scenes read as they build; a faulty file is met again (and reported) there.
            try { _ = Coins.CoinRules.Game; }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        });
    }
}
