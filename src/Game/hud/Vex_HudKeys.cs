using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// Keyboard shortcuts of the display: P or Escape pauses and steps back out of the menus, V changes the camera,
/// F shows or hides the frame-rate counter, R repairs the player's car. (C is the clutch and A/Z shift, so they are not used here.)
/// </summary>
public sealed class Vex_HudKeys : Component
{
    public Vex_Canvas? canvas;
    /// <summary>The frame-rate counter's object, shown and hidden by F.</summary>
    public GameObject? FpsCounter;

    public override void Start() => canvas ??= GetComponent<Vex_Canvas>();

    public override void Update()
    {
        var c = canvas;
        if (c == null) return;
        if (Input.GetKeyDown(KeyCode.P) || Input.GetKeyDown(KeyCode.Escape)) Back(c);
        if (Input.GetKeyDown(KeyCode.V) && (IsShown(c.PlayScreen) || IsShown(c.ReplayTab))) c.ChangeCam();
        if (Input.GetKeyDown(KeyCode.F)) FpsCounter?.SetActive(!FpsCounter.activeSelf);
        if (Input.GetKeyDown(KeyCode.R)) c.RepairCar();
    }

    private static void Back(Vex_Canvas c)
    {
        if (IsShown(c.SettingsTab)) c.FromSettings();
        else if (IsShown(c.EditUIOtherButtons)) c.BackFromEditUI();
        else if (IsShown(c.PauseScreen)) c.PlayGame();
        else c.PauseGame();
    }

    private static bool IsShown(GameObject? g) => g != null && g.activeSelf;
}
