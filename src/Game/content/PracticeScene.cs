using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// Scene 1, the practice track: the circuit with its lap line and half-lap volumes, the three cars (the car
/// collection activates the one chosen in the menu), the in-race display with its touch controls, and the main
/// camera with the car cameras. With --autodrive the built-in driver takes the chosen car.
/// </summary>
public static class PracticeScene
{
    public const int Index = 1;
    public const string Name = "Practice";

    public static void Build(Scene scene)
    {
        var track = TrackBuilder.BuildDefault(scene);
        var hud = HudBuilder.Build(scene);
        track.LapManager.MinuteDisplayLast = hud.MinuteLast.gameObject;
        track.LapManager.SecondDisplayLast = hud.SecondLast.gameObject;
        track.LapManager.MilliDisplayLast = hud.MilliLast.gameObject;
        track.LapManager.MinuteDisplayBest = hud.MinuteBest;
        track.LapManager.SecondDisplayBest = hud.SecondBest;
        track.LapManager.MilliDisplayBest = hud.MilliBest;

        var cars = new GameObject[CarSetupLoader.CarFiles.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            var car = CarVisuals.BuildCar(i + 1, track.StartPosition, track.StartRotation);
            // A plugged-in game controller drives too; without one its axes read 0 and change nothing.
            var controller = car.GetComponent<Vex_CarController>();
            if (controller != null) controller.ControllerTest = true;
            if (LaunchOptions.Autodrive) car.AddComponent<AutoDriver>(a => a.Line = track.RacingLine);
            car.AddComponent<DriveReport>(r => r.LapManager = track.LapManager);
            cars[i] = car;
        }

        BuildCamera(scene, hud.Display, track.StartPosition, track.StartRotation);
        // The collection sits on the display's object: it hands the chosen car to the display it finds there.
        hud.Root.AddComponent<Vex_CarCollection>(c => { c.cars = cars; c.canvas = hud.Display; });
    }

    private static void BuildCamera(Scene scene, Vex_Canvas display, Vector3 start, Quaternion heading)
    {
        var go = new GameObject("Main Camera", scene) { tag = "MainCamera" };
        go.transform.SetPositionAndRotation(start + Vector3.Transform(new Vector3(0, 2.5f, -7f), heading), heading);
        go.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.nearClipPlane = 0.1f; c.farClipPlane = 3000f; });
        go.AddComponent<AudioListener>();
        go.AddComponent<CarCameras>();
        go.AddComponent<CarCamerasController>(c => c.Canvas = display);
    }
}
