using VexGT.Game.Effects;
using VexGT.Game.Hud;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Bench;

/// <summary>
/// A picture of the tyre effects: in the window, a car on the proving ground accelerates, turns full lock under full
/// throttle into a spin, brakes, and the frame just after it stops is saved, with its skid marks and the smoke still hanging.
/// </summary>
public sealed class SpinShotBench : IBench
{
    public string Name => "spinshot";
    public string Description => "window screenshot of skid marks and smoke after a spin (needs a display or xvfb-run); PATH.png [--car N] [--settings]";

    public void Run(string[] args)
    {
        string path = args.Length > 0 ? args[0] : "spin.png";
        int car = args.Length >= 3 && args[1] == "--car" ? int.Parse(args[2]) : 1;
        // With --settings the picture is of the pause settings screen instead, opened once the car has stopped.
        bool settings = args.Contains("--settings");
        bool opened = false;
        GameStatics.ResetAll();
        ProvingGround.Car = car;
        using var host = new WindowHost(seed: 1);
        var pad = new ScriptedInput { ControllerConnected = true };
        host.Engine.Input.AddSource(pad);
        host.Engine.Input.DeadZone = 0f;
        GameScenes.RegisterAll();
        SceneManager.LoadScene(ProvingGround.SceneIndex);
        bool linked = false;
        host.Engine.FrameEnded += () =>
        {
            if (!linked)
            {
                foreach (var c in host.Engine.ActiveScene.FindObjectsOfType<CarController>()) c.ControllerTest = true;
                linked = true;
            }
            // Tilt mode: the stick steers, as on the test drives (the display's saved settings may reset it at start).
            var display = host.Engine.ActiveScene.FindObjectOfType<DrivingDisplay>();
            if (display != null) display.SteeringMode = 1;
            float t = Time.Elapsed;
            if (settings && !opened && t > 7.5f && display != null) { display.ToSettings(); opened = true; }
            // Full throttle, then full lock on the throttle: the rears break loose and the car spins; then the brakes.
            float throttle = t is > 1f and < 6.5f ? 1f : 0f, brake = t >= 6.5f ? 1f : 0f, steer = t is >= 4f and < 6.5f ? 1f : 0f;
            pad.SetAxis(PadAxis.RightTrigger, throttle);
            pad.SetAxis(PadAxis.LeftTrigger, brake);
            pad.SetAxis(PadAxis.LeftX, steer);
            if (steer > 0f) pad.Hold(KeyCode.RightArrow); else pad.Release(KeyCode.RightArrow);
        };
        // Real time in the window: the spin is over about 7 s in.
        host.Run(maxSeconds: 8.5, screenshotPath: path);
        var marks = host.Engine.ActiveScene.FindObjectOfType<SkidMarks>();
        Console.WriteLine($"{host.FramesRun} frames, game time {Time.Elapsed:F1} s, {marks?.NumMarks ?? 0} mark sections, {marks?.SegmentCount ?? 0} quads, {host.Engine.Particles.LiveParticles} smoke puffs; screenshot {host.Renderer.LastScreenshot ?? "not written"}");
    }
}
