using VexGT.Game.Menus;
using VexGT.Game.Prefs;
using VexGT.Game.Scenes;
using VexGT.Platform;

namespace VexGT.Bench;

/// <summary>
/// Goes from the menu's welcome screen to the race (or practice) through the buttons a player presses, each a little
/// after the screen before it has faded in, so the bench starts a scene as the game is played rather than loading it
/// from the command line.
/// </summary>
internal sealed class MenuWalk
{
    private readonly string[] presses;
    private int next;
    private double at = 1.5;

    public MenuWalk(bool race) =>
        presses = race
            ? new[] { MenuScene.Names.Continue, MenuScene.Names.Race, MenuScene.Names.QuickRace, MenuScene.Names.StartRace }
            : new[] { MenuScene.Names.Continue, MenuScene.Names.Race, MenuScene.Names.Practice, MenuScene.Names.Start };

    /// <summary>A returning player (policy accepted, named) whose stored race choice has <paramref name="raceCars"/> cars.</summary>
    public static void Returning(PreferenceStore p, int raceCars)
    {
        p.SetInt(MenuKeys.AcceptedPrivacyPolicy, 1);
        p.SetInt(MenuKeys.EnteredNameSave, 1);
        p.SetString(MenuKeys.PlayerNameSave, "Bench");
        if (raceCars > 0) p.SetInt(RaceKeys.Opponents, raceCars - 1);
    }

    /// <summary>Presses the next button once its time has come; call once a frame with the seconds since the start.</summary>
    public void Step(double seconds)
    {
        if (next >= presses.Length || seconds < at) return;
        var scene = SceneManager.GetActiveScene();
        if (scene.BuildIndex != GameScenes.Menu) { next = presses.Length; return; }
        var button = scene.AllObjects.FirstOrDefault(g => g.Name == presses[next] && g.ActiveInHierarchy)?.GetComponent<Button>();
        if (button == null || !button.Interactable) return;
        button.Press();
        next++;
        at = seconds + MenuManager.CoverSeconds + 0.5;
    }
}
