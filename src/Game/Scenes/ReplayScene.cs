using System.Numerics;
using VexGT.Game.Cameras;
using VexGT.Game.Cars;
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Racing.Replay;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Scenes;

/// <summary>
/// Scene 3, a saved replay: the circuit it was driven on, every car of the run as a picture placed from its recorded
/// poses, the in-race display's replay controls and cameras, and the race table as it stood at the step shown.
/// </summary>
public static class ReplayScene
{
    public const int Index = 3;
    public const string Name = "Replay";

    public static void Register() => SceneManager.Register(Index, Name, s =>
    {
        var replay = GameSession.Current.ReplayToPlay ?? throw new InvalidOperationException("The replay scene was opened with no replay to play.");
        Build(s, replay, endWhenDone: LaunchOptions.Headless);
    });

    /// <summary>Why <paramref name="replay"/> cannot be played by this build, or null when it can.</summary>
    public static string? Problem(SavedReplay replay, string file)
    {
        if (!TrackExists(replay.Track))
            return $"Replay file '{file}' was driven on the circuit \"{replay.Track}\", which this version of the game does not have.";
        foreach (var e in replay.Entrants)
            if (!CarCatalog.Cars.Any(c => c.Number == e.CarNumber))
                return $"Replay file '{file}' has a car this version of the game does not have (\"{e.Car}\").";
        return null;
    }

    /// <summary>A track key names a file of the game's own tracks folder, nothing outside it.</summary>
    private static bool TrackExists(string key) =>
        key.Length is > 0 and <= 64 && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-')
        && File.Exists(Path.Combine(TrackLoader.TracksFolder, key + ".json"));

    public static SavedReplayPlayer Build(Scene scene, SavedReplay replay, bool endWhenDone)
    {
        var track = TrackBuilder.Build(scene, TrackLoader.LoadByName(replay.Track));
        // Nothing here drives: the lap volumes have nobody to count.
        track.LapLine.SetActive(false);
        track.HalfLapVolume.SetActive(false);
        var hud = HudBuilder.Build(scene, new HudOptions { UseLapTime = false, MaxCameras = 3 });
        HudBuilder.HidePauseButtons(hud, PauseButtonsNotInAReplay);
        // Saving it again would only copy the file.
        FindChild(hud.Root.Transform, "SaveReplay")?.GameObject.SetActive(false);
        // The touch pads have no car to drive.
        foreach (var c in hud.Controls) c.GameObject.SetActive(false);

        var cars = new Transform[replay.Entrants.Count];
        for (int i = 0; i < cars.Length; i++)
        {
            var e = replay.Entrants[i];
            var setup = CarSetupLoader.LoadCar(e.CarNumber);
            var first = replay.Steps > 0 ? replay.Poses[i][0] : default;
            var car = CarVisuals.BuildPreview(setup, CarLookLoader.LoadCar(e.CarNumber), null, first.Position, first.Rotation, e.Car);
            var livery = car.GetComponentInChildren<LiverySelect>(true);
            if (livery != null) livery.Livery = Math.Clamp(e.Livery, 0, Math.Max(0, livery.Material.Length - 1));
            cars[i] = car.Transform;
        }
        int follow = Math.Max(0, replay.Entrants.ToList().FindIndex(e => e.Player));
        var start = cars.Length > 0 ? cars[follow] : track.Root.Transform;
        PracticeScene.BuildCamera(scene, hud.Display, start.Position, start.Rotation);
        var overlay = ReplayOverlay.Build(hud, replay);
        return new GameObject("ReplayPlayer", scene).AddComponent<SavedReplayPlayer>(p =>
        {
            p.Replay = replay;
            p.Cars = cars;
            p.Display = hud.Display;
            p.Overlay = overlay;
            p.Followed = follow;
            p.EndWhenDone = endWhenDone;
        });
    }

    /// <summary>Pause-screen buttons with nothing to do in a saved replay.</summary>
    public static readonly string[] PauseButtonsNotInAReplay = { "Telemetry", "EditControls", "Repair" };

    internal static Transform? FindChild(Transform t, string name)
    {
        for (int k = 0; k < t.ChildCount; k++)
        {
            var c = t.GetChild(k);
            if (c.Name == name) return c;
            if (FindChild(c, name) is Transform found) return found;
        }
        return null;
    }
}
