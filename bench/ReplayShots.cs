using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Racing.Drivers;
using VexGT.Game.Racing.Ghost;
using VexGT.Game.Racing.Replay;
using VexGT.Game.Racing.Telemetry;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Bench;

/// <summary>
/// Screenshots of the replay, the ghost and the telemetry screen in the real window (run under a display or
/// xvfb-run at 1280×720): two timed autopilot laps, the telemetry screen, then a slower lap
/// with the best lap's ghost pulling ahead, then the replay rewinding at speed. Frames advance 1/60 s each.
/// </summary>
public sealed class ReplayShots : IBench
{
    public string Name => "shots";
    public string Description => "screenshots of ghost, replay rewinding and telemetry screen (needs a display or xvfb-run); --out DIR";

    public void Run(string[] args)
    {
        string dir = "shots";
        for (int i = 0; i + 1 < args.Length; i += 2) if (args[i] == "--out") dir = args[i + 1];
        Directory.CreateDirectory(dir);
        GameStatics.ResetAll();
        CarSelection.CarModel = 2;
        LaunchOptions.Autodrive = true;
        using var host = new WindowHost(seed: 1);
        host.TargetFps = 0;
        GameScenes.RegisterAll();
        SceneManager.LoadScene(PracticeScene.Index);
        host.Run(maxFrames: 1);

        var display = GameObject.FindObjectOfType<DrivingDisplay>()!;
        var car = GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!;
        var session = car.GetComponent<LapSession>()!;
        var telemetry = car.GetComponent<LapTelemetry>()!;
        var driver = car.GetComponent<AutoDriver>()!;
        var screen = GameObject.FindObjectOfType<TelemetryScreen>(includeInactive: true)!;
        void Frames(int n) { for (int i = 0; i < n; i++) host.Run(maxFrames: 1); }
        void Shot(string name)
        {
            host.Renderer.ScreenshotPath = Path.Combine(dir, name);
            Frames(1);
            Console.WriteLine($"{name}: {host.Renderer.LastScreenshot}");
        }

        while (telemetry.Laps.Count < 2) Frames(1);
        display.PauseGame();
        screen.Open();
        Frames(3);
        Shot("telemetry.png");
        screen.Close();
        Frames(2);
        Shot("pause.png");

        // A slower lap: the ghost of the best lap draws away ahead of the car.
        display.PlayGame();
        driver.Tuning.SpeedScale = 0.8f;
        Frames(90);
        Shot("ghost-1.5s.png");
        Frames(60);
        Shot("ghost-2.5s.png");
        Frames(90);
        Shot("ghost-4s.png");
        Frames(60 * 3);
        Shot("ghost-7s.png");

        // What the ghost costs to draw: render time per frame with it shown and hidden, in alternating blocks.
        var ghost = session.SessionGhost!;
        var best = session.SessionBest!;
        host.Engine.MeasurePhases = true;
        double on = 0, off = 0;
        // Short blocks, so the view (which changes as the car drives) is nearly the same for both halves of a pair.
        const int Blocks = 40, Per = 15;
        for (int b = 0; b < Blocks; b++)
        {
            bool show = b % 2 == 0;
            if (show) { if (!ghost.GameObject.ActiveSelf) ghost.Play(best); } else ghost.Stop();
            host.Engine.Phases.Clear();
            Frames(Per);
            var ph = host.Engine.Phases;
            if (show) on += ph.Render + ph.Late + ph.Update + ph.Fixed; else off += ph.Render + ph.Late + ph.Update + ph.Fixed;
        }
        host.Engine.MeasurePhases = false;
        double n = Blocks / 2 * Per;
        Console.WriteLine($"ghost cost in the window: {(on - off) / n:0.000} ms per frame ({on / n:0.000} ms with, {off / n:0.000} ms without; fixed + update + late + render)");

        display.PauseGame();
        display.GoReplay();
        Frames(60 * 20);
        display.ThreeTimesSpeedRewind();
        Frames(60 * 2);
        Shot("replay-rewind.png");
        Console.WriteLine($"replay at record {car.GetComponent<ActionReplay>()!.CurrentReplayIndex} of {car.GetComponent<ActionReplay>()!.ActionReplayRecords.Count}");
    }
}
