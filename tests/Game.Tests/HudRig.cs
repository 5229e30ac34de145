using System.Numerics;
using VexGT.Game.Hud.Touch;
using VexGT.Game.Hud;
using VexGT.Game.Session;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>
/// A headless game with the in-race display built into scene 1 and a car whose drivetrain and driver-input fields the
/// display reads and writes. The car's components are not attached to a body, so no physics runs under them.
/// </summary>
internal sealed class HudRig : IDisposable
{
    public readonly HeadlessHost Host;
    public HudLayout Hud = null!;
    public readonly Drivetrain Drive = new();
    public readonly CarController Controller = new();
    public readonly Log.LogCapture Log = VexGT.Platform.Log.Capture();
    private readonly bool withCar;

    public HudRig(bool withCar = true, int frames = 40)
    {
        GameStatics.ResetAll();
        this.withCar = withCar;
        Controller.Drivetrain = Drive;
        Host = new HeadlessHost();
        SceneManager.Register(0, "Menu", _ => { });
        SceneManager.Register(1, "Track", scene => Hud = HudBuilder.Build(scene));
        Restart(frames);
    }

    /// <summary>
    /// Loads the driving scene again (the preference store is kept, as between two runs of the game) and runs until
    /// the opening fade, which holds the pointer off, has cleared.
    /// </summary>
    public void Restart(int frames = 40)
    {
        Host.Load(1);
        if (withCar)
        {
            Display.LocalCar = Drive;
            Display.CarController = Controller;
        }
        Host.Step(frames);
    }

    public DrivingDisplay Display => Hud.Display;
    public ButtonPlacement Placement => Hud.Placement;
    public PreferenceStore Prefs => Host.Engine.Prefs;

    public GameObject Find(string name) =>
        Host.Scene.AllObjects.FirstOrDefault(g => g.Name == name) ?? throw new InvalidOperationException($"No object \"{name}\".");

    public Vector2 CentreOf(GameObject go) => go.GetComponent<Widget>()!.ScreenRect.Center;

    /// <summary>Presses at a point for one frame and keeps the pointer down.</summary>
    public void PointerDown(Vector2 at)
    {
        Host.Input.Pointer = at;
        Host.Input.PointerDown = true;
        Host.Step();
    }

    public void PointerUp()
    {
        Host.Input.PointerDown = false;
        Host.Step();
    }

    /// <summary>A click: press and release on the object's centre.</summary>
    public void Click(string objectName)
    {
        PointerDown(CentreOf(Find(objectName)));
        PointerUp();
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        GameStatics.ResetAll();
    }
}
