using System.Collections;
using VexGT.Game.Account;
using VexGT.Game.Scenes;
using VexGT.Platform;

namespace VexGT.Game.Menus;

/// <summary>
/// A plain screen switcher for a main menu of four screens (main, garage, settings, diagnostics), with a start button
/// for the practice track, the studio's pages and two promotional pop-ups that may show at start. Keeps no history and
/// stores nothing. Each switch covers the screen: half a second to cover, the change, half a second, uncover.
/// </summary>
public sealed class MainMenu : Component
{
    public GameObject? MainTab;
    public GameObject? RacingTab, GarageTab, VehiclesTab, LiveriesTab, CustomTab, SettingsTab, NewsTab;
    public GameObject? DebugInfoTabTab;
    public GameObject? DiscordTab;
    public GameObject? PatreonTab;
    public bool ShowAtStart;
    public bool RandomizeChance;
    public ITriggerReceiver? TransitionScreen;
    public GameObject? LoadingIcon;
    public bool IsInMain = true;
    public SocialLinks Links = SocialLinks.None;

    public const float HalfSwitchSeconds = 0.5f;

    public override void Start()
    {
        if (!ShowAtStart) return;
        if (!RandomizeChance) { DiscordTab?.SetActive(true); PatreonTab?.SetActive(true); return; }
        int r = Rand.Range(1, 6); // 1..5
        if (r is 2 or 3) DiscordTab?.SetActive(true);
        if (r is 3 or 4) PatreonTab?.SetActive(true);
    }

    public override void Update()
    {
        var w = LoadingIcon?.GetComponent<Widget>();
        if (w != null) w.Rotation = (w.Rotation + 5f) % 360f;
        else LoadingIcon?.Transform.Rotate(new System.Numerics.Vector3(0, 0, 5f));
    }

    public void LoadDebugScreen() => StartCoroutine(Switch(() => { DebugInfoTabTab?.SetActive(true); MainTab?.SetActive(false); IsInMain = false; }));
    public void SettingsScreen() => StartCoroutine(Switch(() => { SettingsTab?.SetActive(true); MainTab?.SetActive(false); IsInMain = false; }));
    public void GarageScreen() => StartCoroutine(Switch(() => { GarageTab?.SetActive(true); MainTab?.SetActive(false); }));
    public void CloseAllScreens() => StartCoroutine(Switch(() =>
    {
        DebugInfoTabTab?.SetActive(false); SettingsTab?.SetActive(false); GarageTab?.SetActive(false);
        MainTab?.SetActive(true);
        IsInMain = true;
    }));
    public void StartRace() => StartCoroutine(Switch(() => SceneManager.LoadScene(PracticeScene.Index)));

    public void DiscordPage() => Application.OpenURL(Links.Chat);
    public void InstagramPage() => Application.OpenURL(Links.Photos);
    public void YoutubePage() => Application.OpenURL(Links.Videos);
    public void PatreonPage() => Application.OpenURL(Links.Patron);

    private IEnumerator Switch(Action middle)
    {
        TransitionScreen?.SetTrigger("Start");
        yield return new WaitForSeconds(HalfSwitchSeconds);
        middle();
        yield return new WaitForSeconds(HalfSwitchSeconds);
        TransitionScreen?.SetTrigger("End");
    }
}
