using VexGT.Game.Cars;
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
/// </summary>
public static class StartupWarmup
{
    /// <summary>Starts the work for <paramref name="scene"/>; <paramref name="prefs"/> holds the stored circuit choice.</summary>
    public static void Begin(int scene, PreferenceStore prefs)
    {
        if (scene is PracticeScene.Index or GameScenes.Race && GameSession.Current.CareerChampionship == null)
            TrackBuilder.PrepareAhead(TrackChoice.CurrentIn(prefs));
        bool menu = scene is GameScenes.Menu or MenuScene.ProfileSceneIndex;
        Task.Run(() =>
        {
            // A faulty file is reported by the scene's own reading of it, on the main thread.
            try
            {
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
