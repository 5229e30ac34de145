using System.Collections;
using VexGT.Game.Account;
using VexGT.Game.Prefs;
using VexGT.Game.Scenes;
using VexGT.Platform;

namespace VexGT.Game.Menus;

// The covered screen changes, the back-navigation rules and the presets.
public sealed partial class MenuManager
{
    private IEnumerator Covered(Action change)
    {
        Transition?.SetTrigger("Start");
        yield return new WaitForSeconds(CoverSeconds);
        change();
        Transition?.SetTrigger("End");
    }

    private IEnumerator GoLoadMenu() => Covered(() => { Show(MainMenu); Show(AlwaysEnabledTab); Hide(WelcomeTab); });

    private IEnumerator GoLoadPP() => Covered(() => { Hide(PrivacyPolicyTab); Show(WelcomeTab); });

    private IEnumerator GoToProfile() => Covered(() => { CloseAllTabs(); Hide(MainMenu); Show(PlayerProfileTab); Show(GoBackButton); });

    /// <summary>A tab's sequence: close the others, hide the screen it opens from, show it with the back button.</summary>
    private IEnumerator CTab(GameObject? panel, GameObject? from, bool withRaceButton) => Covered(() =>
    {
        CloseAllTabs();
        Show(GoBackButton);
        if (withRaceButton) Show(GoRaceButton);
        if (from != MainMenu) Hide(from);
        Hide(MainMenu);
        Show(panel);
    });

    private IEnumerator CGoToRace()
    {
        Transition?.SetTrigger("Start");
        yield return new WaitForSeconds(CoverSeconds);
        if (SelectedTab == "Practice") SceneManager.LoadScene(VexGT.Game.Scenes.PracticeScene.Index);
        Transition?.SetTrigger("End");
    }

    private IEnumerator CGoPractice() => Covered(CloseAllTabs);

    private IEnumerator CGoBack() => Covered(BackNavigation);

    /// <summary>Back navigation's rules, each seeing the tab as the rules before it left it.</summary>
    private void BackNavigation()
    {
        Hide(GoBackButton);
        Rule("Profile", PlayerProfileTab, toMenu: true);
        Rule("Racing", Racing, toMenu: true);
        Rule("Store", Store);
        Rule("Career", Career);
        Rule("Replay", Replays);
        Rule("Options", Options, toMenu: true);
        Rule("News", News);
        Rule("Graphics", GraphicsTab);
        Rule("Audio", AudioTab);
        Rule("Advanced", AdvancedTab);
        Rule("Quickrace", QuickraceTab);
        Rule("Practice", PracticeTab, raceButton: true);
        Rule("Online", OnlineTab, raceButton: true);
        if (PreviousTab == "Menu") { Show(MainMenu); SelectedTab = "Menu"; }
        if (!Shown(MainMenu) && SelectedTab == "Menu") Show(MainMenu);
        if (!Shown(Options) && SelectedTab == "Options") { Show(GoBackButton); Show(Options); }
        if (!Shown(Racing) && SelectedTab == "Racing") { Show(GoBackButton); Show(Racing); }
    }

    private void Rule(string tab, GameObject? panel, bool toMenu = false, bool raceButton = false)
    {
        if (SelectedTab != tab) return;
        Hide(panel);
        if (raceButton) Hide(GoRaceButton);
        SelectedTab = toMenu ? "Menu" : PreviousTab;
        PreviousTab = tab;
    }

    private IEnumerator LoadSocials()
    {
        yield return new WaitForSeconds(0.2f);
        // One of these starts every frame on the main screen; those still waiting when another tab is chosen
        // would bring the icons back over it.
        if (SelectedTab != "Menu") yield break;
        // An icon without an address has nothing to open, so it stays hidden.
        if (Links.Has(Links.Videos)) Show(YoutubeIcon);
        if (Links.Has(Links.Photos)) Show(InstaIcon);
        if (Links.Has(Links.Chat)) Show(DiscordIcon);
    }

    // ---- Presets ----

    private void SetResolutionPreset(int preset)
    {
        SelectedResolutionSave = preset;
        PlayerPrefs.SetFloat(MenuKeys.SelectedResolutionSave, preset);
        SetGraphicsSettings();
        // The graphics screen keeps the same choice in its own terms (2 = full … 0 = 2/5), measured on this screen.
        if (PlayerPrefs.GetInt(GraphicsKeys.StartupRes) == 0)
        {
            PlayerPrefs.SetInt(GraphicsKeys.BaseResolutionX, DeviceResX);
            PlayerPrefs.SetInt(GraphicsKeys.BaseResolutionY, DeviceResY);
            PlayerPrefs.SetInt(GraphicsKeys.StartupRes, 1);
        }
        PlayerPrefs.SetInt(GraphicsKeys.SelectedResolution, 2 - preset);
        ReloadPanels();
    }

    private void SetQualityPreset(int level)
    {
        LevelQuality = level;
        PlayerPrefs.SetFloat(MenuKeys.QualityLevelSave, level);
        SetGraphicsSettings();
        SettingsPanel.StoreApplied();
        ReloadPanels();
    }

    /// <summary>Graphics screens already shown read the stored choices again, so they show what the preset set.</summary>
    private static void ReloadPanels()
    {
        foreach (var p in GameObject.FindObjectsOfType<SettingsPanel>(true)) p.Reload();
    }

    /// <summary>
    /// On the very first start nothing is stored and every setting would read its first entry: the lowest quality
    /// and, once the graphics screen measures the window, a 3D view at 2/5 of it. A player's first look at the game
    /// is the native size at medium quality instead; from then on the stored choices rule.
    /// </summary>
    private static void FirstStartGraphics()
    {
        if (PlayerPrefs.HasKey(MenuKeys.QualityLevelSave) || PlayerPrefs.HasKey(GraphicsKeys.SelectedGraphics)) return;
        const int Level = 1;
        PlayerPrefs.SetFloat(MenuKeys.QualityLevelSave, Level);
        PlayerPrefs.SetFloat(MenuKeys.SelectedResolutionSave, 0f);
        PlayerPrefs.SetInt(GraphicsKeys.SelectedResolution, 2);
        QualitySettings.SetQualityLevel(Level);
        SettingsPanel.StoreApplied();
        Log.Debug("First start: medium quality at the native size");
    }
}
