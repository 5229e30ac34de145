using System.Collections;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// A plain screen switcher for a main menu of four screens (main, garage, settings, diagnostics), with a start button
/// for the practice track, the studio's pages and two promotional pop-ups that may show at start. Keeps no history and
/// stores nothing. Each switch covers the screen: half a second to cover, the change, half a second, uncover.
/// </summary>
public sealed class Vex_Menu_Main : Component
{
    public GameObject? mainTab;
    public GameObject? racingTab, garageTab, vehiclesTab, LiveriesTab, CustomTab, settingsTab, newsTab;
    public GameObject? debugInfoTabTab;
    public GameObject? DiscordTab;
    public GameObject? PatreonTab;
    public bool showAtStart;
    public bool randomizeChance;
    public ITriggerReceiver? transitionScreen;
    public GameObject? loadingIcon;
    public bool isInMain = true;
    public SocialLinks links = SocialLinks.None;

    public const float HalfSwitchSeconds = 0.5f;

    public override void Start()
    {
        if (!showAtStart) return;
        if (!randomizeChance) { DiscordTab?.SetActive(true); PatreonTab?.SetActive(true); return; }
        int r = Rand.Range(1, 6); // 1..5
        if (r is 2 or 3) DiscordTab?.SetActive(true);
        if (r is 3 or 4) PatreonTab?.SetActive(true);
    }

    public override void Update()
    {
        var w = loadingIcon?.GetComponent<Widget>();
        if (w != null) w.rotation = (w.rotation + 5f) % 360f;
        else loadingIcon?.transform.Rotate(new System.Numerics.Vector3(0, 0, 5f));
    }

    public void LoadDebugScreen() => StartCoroutine(Switch(() => { debugInfoTabTab?.SetActive(true); mainTab?.SetActive(false); isInMain = false; }));
    public void settingsScreen() => StartCoroutine(Switch(() => { settingsTab?.SetActive(true); mainTab?.SetActive(false); isInMain = false; }));
    public void garageScreen() => StartCoroutine(Switch(() => { garageTab?.SetActive(true); mainTab?.SetActive(false); }));
    public void CloseAllScreens() => StartCoroutine(Switch(() =>
    {
        debugInfoTabTab?.SetActive(false); settingsTab?.SetActive(false); garageTab?.SetActive(false);
        mainTab?.SetActive(true);
        isInMain = true;
    }));
    public void startRace() => StartCoroutine(Switch(() => SceneManager.LoadScene(PracticeScene.Index)));

    public void DiscordPage() => Application.OpenURL(links.chat);
    public void InstagramPage() => Application.OpenURL(links.photos);
    public void YoutubePage() => Application.OpenURL(links.videos);
    public void PatreonPage() => Application.OpenURL(links.patron);

    private IEnumerator Switch(Action middle)
    {
        transitionScreen?.SetTrigger("Start");
        yield return new WaitForSeconds(HalfSwitchSeconds);
        middle();
        yield return new WaitForSeconds(HalfSwitchSeconds);
        transitionScreen?.SetTrigger("End");
    }
}
