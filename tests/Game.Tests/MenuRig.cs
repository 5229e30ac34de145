using VexGT.Game.Account;
using VexGT.Game.Menus;
using VexGT.Game.Prefs;
using VexGT.Game.Scenes;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The menu scene headless, with a preference file that outlives the host (so a test can start the game again).</summary>
internal sealed class MenuRig : IDisposable
{
    public HeadlessHost Host { get; private set; } = null!;
    public readonly string PrefsPath = Path.Combine(Path.GetTempPath(), "vexgt-menu-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly Action? register;

    private readonly System.Numerics.Vector2? screen;

    /// <param name="register">Registers the other scenes; by default stand-ins for practice (a marker object) only.</param>
    /// <param name="screen">Window size in pixels (1280×720 when not given).</param>
    public MenuRig(Action<PreferenceStore>? stored = null, Action? register = null, System.Numerics.Vector2? screen = null)
    {
        this.register = register;
        this.screen = screen;
        Start(stored);
    }

    public MenuManager Menu => GameObject.FindObjectOfType<MenuManager>()!;

    /// <summary>Starts the game (again) on the menu with what the preference file holds.</summary>
    public void Start(Action<PreferenceStore>? stored = null)
    {
        Host?.Dispose();
        Host = new HeadlessHost();
        if (screen is { } size) Host.Engine.Input.ScreenSize = size;
        Host.Engine.Prefs = PreferenceStore.Open(PrefsPath);
        stored?.Invoke(Host.Engine.Prefs);
        SettingsPanel.RestoreSaved(); // as the game does before the first scene
        SceneManager.Register(0, "Menu", MenuScene.Build);
        if (register != null) register();
        else SceneManager.Register(1, "Practice", _ => new GameObject("PracticeMarker"));
        Host.Load(0);
        Host.Step();
    }

    /// <summary>A player who has accepted the policy and named themselves.</summary>
    public static void Returning(PreferenceStore p, string name = "Ada")
    {
        p.SetInt(MenuKeys.AcceptedPrivacyPolicy, 1);
        p.SetInt(MenuKeys.EnteredNameSave, 1);
        p.SetString(MenuKeys.PlayerNameSave, name);
    }

    /// <summary>From the welcome screen into the main menu.</summary>
    public void EnterMainMenu()
    {
        Click(MenuScene.Names.Continue);
        Cover();
    }

    /// <summary>Waits out a covered screen change and the fade back (the fade holds the pointer off).</summary>
    public void Cover() => Host.RunSeconds(MenuManager.CoverSeconds + 0.5f);

    public GameObject Obj(string name) => Host.Scene.AllObjects.First(g => g.Name == name);
    public bool Shown(string name) => Obj(name).ActiveInHierarchy;

    /// <summary>Presses and releases the pointer over the centre of the named button, as a player would.</summary>
    public void Click(string buttonName) => Click(Obj(buttonName).GetComponent<Button>()!);

    public void Click(Button button)
    {
        Assert.True(button.IsActiveAndEnabled, button.Name + " is not on screen");
        Host.Input.Pointer = button.ScreenRect.Center;
        Host.Input.PointerDown = true;
        Host.Step();
        Host.Input.PointerDown = false;
        Host.Step();
    }

    /// <summary>The lower or higher button of a graphics screen row.</summary>
    public Button GraphicsStep(string row, bool higher) =>
        Obj(row).Transform.Find(higher ? "Higher" : "Lower")!.GameObject.GetComponent<Button>()!;

    public void Tap(KeyCode k)
    {
        Host.Input.Tap(k);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        File.Delete(PrefsPath);
        File.Delete(PrefsPath + ".tmp");
    }
}
