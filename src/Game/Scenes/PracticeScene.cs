using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Cameras;
using VexGT.Game.Cars;
using VexGT.Game.Effects;
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.RaceNet;
using VexGT.Game.Racing.Drivers;
using VexGT.Game.Racing.Ghost;
using VexGT.Game.Racing.Replay;
using VexGT.Game.Racing.Telemetry;
using VexGT.Game.Racing;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Game.UiKit;
using VexGT.Platform;

namespace VexGT.Game.Scenes;

/// <summary>
/// Scene 1, the practice track: the circuit with its lap line and half-lap volumes, the car chosen in the menu, the
/// in-race display with its touch controls, and the main camera with the car cameras. With --autodrive the built-in driver takes the chosen car.
/// </summary>
public static class PracticeScene
{
    public const int Index = 1;
    public const string Name = "Practice";

    /// <summary>What the practice track is built with.</summary>
    /// <param name="CarModel">The car chosen (its number; 0 or unknown drives the first).</param>
    /// <param name="Livery">The livery it wears; null: the one last picked for it in this session.</param>
    /// <param name="Autopilot">The built-in driver takes the player's car, through its game-controller axes.</param>
    /// <param name="Track">Key of the circuit; null: the one chosen for this run (command line, else the menu's).</param>
    public sealed record Setup(int CarModel, int? Livery = null, bool Autopilot = false, string? Track = null);

    /// <summary>The session's choices when the scene loads.</summary>
    public static Setup FromSession() => new(CarSelection.CarModel, null, LaunchOptions.Autodrive, TrackChoice.Current);

    public static void Build(Scene scene) => Build(scene, FromSession());

    public static void Build(Scene scene, Setup setup)
    {
        string trackKey = setup.Track ?? TrackChoice.Current;
        var track = TrackBuilder.Build(scene, TrackCatalog.Get(trackKey));
        TyreEffects.Build(scene);
        var hud = HudBuilder.Build(scene);
        track.LapManager.MinuteDisplayLast = hud.MinuteLast.GameObject;
        track.LapManager.SecondDisplayLast = hud.SecondLast.GameObject;
        track.LapManager.MilliDisplayLast = hud.MilliLast.GameObject;
        track.LapManager.MinuteDisplayBest = hud.MinuteBest;
        track.LapManager.SecondDisplayBest = hud.SecondBest;
        track.LapManager.MilliDisplayBest = hud.MilliBest;

        // Only the chosen car is built (nothing switches cars on the practice track); its entry in the list still
        // picks its camera setup. Building all four cost a third of the scene's start.
        var cars = new GameObject?[CarSetupLoader.CarFiles.Length];
        int chosen = CarCollection.IndexFor(setup.CarModel);
        var car = CarAssembly.Build(CarDescription.Of(chosen + 1, livery: setup.Livery), track.StartPosition, track.StartRotation);
        // Under --autodrive the built-in driver works the player's car through its game-controller axes.
        if (setup.Autopilot) car.AddComponent<AutoDriver>(a => a.Line = track.RacingLine);
        car.AddComponent<DriveReport>(r => r.LapManager = track.LapManager);
        car.AddComponent<SectorClock>(c => { c.Spline = track.Spline; c.Checkpoints = track.Definition.Checkpoints.Select(p => p.Distance).ToArray(); });
        car.AddComponent<ContactShakeSource>();
        // Before the replay: it cuts laps out of the recording as it stood at the end of the last step.
        car.AddComponent<LapSession>(s =>
        {
            s.LapManager = track.LapManager;
            s.Track = track.Definition.Name;
            s.Car = car.Name;
            s.CarNumber = chosen + 1;
            s.Store = LaunchOptions.BestLapFolder is string folder ? new BestLapStore(folder) : null;
        });
        car.AddComponent<ActionReplay>(r => r.Display = hud.Display);
        var session = car.GetComponent<LapSession>();
        car.AddComponent<LapTelemetry>(t => { t.Line = track.RacingLine; t.Session = session; });
        cars[chosen] = car;

        BuildSessionClock(hud);
        LapBoardDisplay.Build(hud, track.LapManager, trackKey);
        BuildCamera(scene, hud.Display, track.StartPosition, track.StartRotation);
        // The collection sits on the display's object: it hands the chosen car to the display it finds there.
        hud.Root.AddComponent<CarCollection>(c => { c.Cars = cars; c.Canvas = hud.Display; c.Choice = setup.CarModel; });
        hud.Root.AddComponent<Coins.PracticeCoins>(c => c.LapManager = track.LapManager);
        // The car's drive, for a saved replay.
        if (GameSession.Current.RecordRuns)
            new GameObject("RunRecorder", scene).AddComponent<RunRecorder>(r =>
            {
                r.Kind = SavedReplay.PracticeKind;
                r.Track = TrackBuilder.DefaultTrack;
                r.TrackName = track.Definition.Name;
                r.Field = () => car.GetComponent<DriveReport>() is DriveReport d ? new IRecordedCar[] { new RecordedPracticeCar(d) } : null;
            });
    }

    /// <summary>
    /// The main camera with the car cameras and the listener, starting behind <paramref name="start"/>; the car
    /// collection aims it at the chosen car.
    /// </summary>
    public static void BuildCamera(Scene scene, DrivingDisplay display, Vector3 start, Quaternion heading)
    {
        var go = new GameObject("Main Camera", scene) { Tag = "MainCamera" };
        go.Transform.SetPositionAndRotation(start + Vector3.Transform(new Vector3(0, 2.5f, -7f), heading), heading);
        go.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.NearClipPlane = 0.1f; c.FarClipPlane = 3000f; });
        go.AddComponent<AudioListener>();
        go.AddComponent<CarCameras>();
        go.AddComponent<CarCamerasController>(c => c.Canvas = display);
        go.AddComponent<ContactShake>();
        go.AddComponent<PhotoMode>();
    }

    // The free-running session clock sits under the lap panel, on the driving screen; it counts from the scene's start.
    private static void BuildSessionClock(HudLayout hud)
    {
        var screen = hud.Display.PlayScreen?.GetComponent<Widget>() ?? hud.Canvas;
        var panel = Widgets.Panel(screen, "SessionClock", Ui.TopLeft, new Vector2(20f, -178f), new Vector2(300f, 34f), Theme.PanelDark, 10f);
        panel.Pivot = Ui.TopLeft;
        panel.RaycastTarget = false;
        var title = Widgets.Text(panel, "Title", "SESSION", Ui.Left, new Vector2(18f, 0f), new Vector2(100f, 30f), 14f, TextAnchor.MiddleLeft, bold: true);
        title.Pivot = new Vector2(0f, 0.5f);
        title.Color = Theme.TextSoft;
        Label Box(string name, float x, float width)
        {
            var t = Widgets.Text(panel, name, "", Ui.Left, new Vector2(x, 0f), new Vector2(width, 30f), 20f, TextAnchor.MiddleLeft, bold: true);
            t.Pivot = new Vector2(0f, 0.5f);
            return t;
        }
        var minutes = Box("Minutes", 120f, 34f);
        var seconds = Box("Seconds", 152f, 28f);
        Widgets.Text(panel, "Dot", ".", Ui.Left, new Vector2(178f, 0f), new Vector2(10f, 30f), 20f, TextAnchor.MiddleLeft, bold: true).Pivot = new Vector2(0f, 0.5f);
        var tenths = Box("Tenths", 186f, 20f);
        panel.GameObject.AddComponent<LapTimeManager>(m =>
        {
            m.MinuteBox = minutes.GameObject;
            m.SecondBox = seconds.GameObject;
            m.MillliBox = tenths.GameObject;
        });
    }
}
