using VexGT.Game.Account;
using VexGT.Platform;

namespace VexGT.Game.Hud;

/// <summary>
/// Keyboard shortcuts of the display: P or Escape pauses and steps back out of the menus, V changes the camera,
/// F shows or hides the frame-rate counter, R repairs the player's car. (C is the clutch and A/Z shift, so they are not used here.)
/// </summary>
public sealed class HudKeys : Component
{
    public DrivingDisplay? Canvas;
    /// <summary>The frame-rate counter's object, shown and hidden by F.</summary>
    public GameObject? FpsCounter;

    public override void Start() => Canvas ??= GetComponent<DrivingDisplay>();

    public override void Update()
    {
        var c = Canvas;
        if (c == null) return;
        if (Input.GetKeyDown(KeyCode.P) || Input.GetKeyDown(KeyCode.Escape)) Back(c);
        if (Input.GetKeyDown(KeyCode.V) && (IsShown(c.PlayScreen) || IsShown(c.ReplayTab))) c.ChangeCam();
        if (Input.GetKeyDown(KeyCode.F)) FpsCounter?.SetActive(!FpsCounter.ActiveSelf);
        if (Input.GetKeyDown(KeyCode.R)) c.RepairCar();
    }

    private static void Back(DrivingDisplay c)
    {
        if (IsShown(c.SettingsTab)) c.FromSettings();
        else if (IsShown(c.EditUIOtherButtons)) c.BackFromEditUI();
        else if (IsShown(c.PauseScreen)) c.PlayGame();
        else c.PauseGame();
    }

    private static bool IsShown(GameObject? g) => g != null && g.ActiveSelf;
}
