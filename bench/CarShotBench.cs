using System.Numerics;
using VexGT.Game.Cameras;
using VexGT.Game.Hud.Dash;
using VexGT.Game.Hud;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Vehicle.Legacy;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Bench;

/// <summary>
/// Pictures of the car's damage, dash and lamps in the window on the proving ground: "dent" drives into a barrier
/// and looks at the nose, "limiter" holds the clutch at full throttle and looks at the dash from the driver's
/// seat, "brake" brakes from speed in dusk light and looks from behind.
/// </summary>
public sealed class CarShotBench : IBench
{
    public string Name => "carshot";
    public string Description => "window screenshot of damage, shift lights or brake lights (needs a display or xvfb-run); PATH.png dent|limiter|brake|pause [--car N]";

    public void Run(string[] args)
    {
        string path = args.Length > 0 ? args[0] : "car.png";
        string shot = args.Length > 1 ? args[1] : "dent";
        int car = Array.IndexOf(args, "--car") is int i and >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1]) : 1;
        GameStatics.ResetAll();
        ProvingGround.Car = car;
        using var host = new WindowHost(seed: 1);
        var pad = new ScriptedInput { ControllerConnected = true };
        host.Engine.Input.AddSource(pad);
        host.Engine.Input.DeadZone = 0f;
        GameScenes.RegisterAll();
        SceneManager.LoadScene(ProvingGround.SceneIndex);
        bool set = false, paused = false;
        GameObject? carObject = null;
        Camera? cam = null;
        double seconds = shot switch { "limiter" => 5.0, "brake" => 7.0, "pause" => 8.5, _ => 10.0 };
        host.Engine.FrameEnded += () =>
        {
            var scene = host.Engine.ActiveScene;
            if (!set)
            {
                foreach (var c in scene.FindObjectsOfType<CarController>()) { c.ControllerTest = true; carObject = c.GameObject; }
                cam = scene.FindObjectOfType<Camera>();
                if (shot is "dent" or "pause")
                {
                    // A concrete barrier across the way, struck off-centre so the nose's corner takes it.
                    var wall = new GameObject("Barrier") { Tag = "Untagged" };
                    wall.Transform.Position = new Vector3(-1.1f, 0.6f, 70f);
                    wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(2.4f, 1.2f, 1f));
                    wall.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Box(new Vector3(2.4f, 1.2f, 1f)); r.Material = new Material(new Color(0.7f, 0.7f, 0.68f), "Barrier"); });
                }
                if (shot == "brake")
                {
                    var rs = scene.RenderSettings;
                    rs.SkyTopColor = new Color(0.04f, 0.05f, 0.1f);
                    rs.SkyHorizonColor = new Color(0.2f, 0.16f, 0.22f);
                    rs.AmbientLight = new Color(0.09f, 0.09f, 0.13f);
                    rs.FogColor = new Color(0.1f, 0.1f, 0.14f);
                    foreach (var l in scene.FindObjectsOfType<Light>()) if (l.Type == LightType.Directional) l.Intensity = 0.08f;
                    QualitySettings.PixelLightCount = 4; // the lamps' light is drawn (Low, the first start's level, draws none)
                }
                set = true;
            }
            var display = scene.FindObjectOfType<DrivingDisplay>();
            if (display != null) display.SteeringMode = 1;
            float t = Time.Elapsed;
            // "pause": the pause screen with its repair button, once the car has dented the barrier.
            if (shot == "pause" && t > 7.6f && display != null && !paused) { display.PauseGame(); paused = true; }
            float throttle = 0f, brake = 0f;
            switch (shot)
            {
                case "dent" or "pause": throttle = t is > 1f and < 5.5f ? 1f : 0f; brake = t is > 6.2f and < 7.4f ? 1f : 0f; break; // in, then back out
                case "limiter":
                    throttle = t > 1f ? 1f : 0f;
                    pad.Hold(KeyCode.C); // clutch in: the engine runs up to the limiter
                    break;
                default: throttle = t is > 1f and < 5.2f ? 1f : 0f; brake = t >= 5.2f ? 1f : 0f; break;
            }
            pad.SetAxis(PadAxis.RightTrigger, throttle);
            pad.SetAxis(PadAxis.LeftTrigger, brake);
            if (carObject == null || cam == null) return;
            var ct = carObject.Transform;
            if (shot == "dent" && t > 7.8f)
            {
                Hold(cam);
                // In front of the car, a little to the struck side, looking back at the nose.
                var at = ct.TransformPoint(new Vector3(1.9f, 1.5f, 5.2f));
                cam.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(ct.TransformPoint(new Vector3(-0.3f, 0.3f, 1.6f)) - at, Vector3.UnitY));
            }
            else if (shot == "limiter" && t > 1f)
            {
                Hold(cam);
                var seat = ct.FindDeep("InteriorCam")!;
                cam.Transform.SetPositionAndRotation(seat.Position, seat.Rotation);
            }
            else if (shot == "brake" && t > 5f)
            {
                Hold(cam);
                var at = ct.TransformPoint(new Vector3(1.6f, 1.4f, -7.5f));
                cam.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(ct.TransformPoint(new Vector3(0f, 0.2f, -1f)) - at, Vector3.UnitY));
            }
        };
        host.Run(maxSeconds: seconds, screenshotPath: path);
        var damage = carObject?.GetComponent<CarDamage>();
        var dt = carObject?.GetComponent<Drivetrain>();
        var lights = carObject?.GetComponent<Lights>();
        var older = carObject?.GetComponent<LegacyDrivetrain>();
        bool brakeOn = lights?.BrakeLightOn ?? older?.BrakeLightOn ?? false;
        int bangs = lights?.Backfires ?? older?.BackfireCount ?? 0;
        Console.WriteLine($"{host.FramesRun} frames, game time {Time.Elapsed:F1} s; dents {damage?.DentCount ?? 0}, rpm {dt?.Rpm ?? 0:F0}, gear {dt?.Gear ?? 0}, "
            + $"brake light {(brakeOn ? "on" : "off")}, backfires {bangs}; screenshot {host.Renderer.LastScreenshot ?? "not written"}");
    }

    /// <summary>Stops the car cameras so the picture's own placement holds.</summary>
    private static void Hold(Camera cam)
    {
        var go = cam.GameObject;
        foreach (var c in go.GetComponents<Component>())
            if (c is CarCameras or CarCamerasController or ContactShake && c.Enabled) c.Enabled = false;
    }
}
