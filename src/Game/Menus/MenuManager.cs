/*
 * Runs the menu as a state machine over two strings, SelectedTab and PreviousTab. A tab button
 * records the new pair at once and starts a coroutine that swaps the panels behind the cover,
 * while going back changes both names and panels behind it. Start has to come first: it measures
 * the window, loads and applies the stored choices and settles which panel opens. From then on
 * Update derives the gear wheels and social icons from SelectedTab in each frame. Choices that
 * last are written to PlayerPrefs, while the speed unit and the Welcomed flag are also held in
 * GameSession, which Start and LoadSavedData consult when the menu comes up again.
 */
using VexGT.Game.Account;
using VexGT.Game.Prefs;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Menus;

/// <summary>
/// The menu scene's controller: the first-start flow (privacy policy, welcome, player name), the tabs with their
/// covered transitions and back navigation, the speed unit, the resolution and quality presets, the coin display,
/// the social links and the start of practice. Its public operations are button actions.
/// </summary>
public sealed partial class MenuManager : Component
{
    /// <summary>Speeds are shown in mph when true, km/h when false; lives in the session.</summary>
    public static bool UseMPH { get => GameSession.Current.UseMPH; set => GameSession.Current.UseMPH = value; }

    /// <summary>Names a player may not take: the studio's own.</summary>
    public static readonly string[] ReservedNames = { "tovenk games", "tovenkgames", "Tovenk Games", "TovenkGames" };

    public GameObject? EnterNameTab;
    public Label? InputFieldText;
    public string PlayerNameInput = "";
    public Label? PlayerNameText;
    public GameObject? UserNotAvailableText;
    public GameObject? PlayerProfileTab;
    /// <summary>
    /// Follows the stored EnteredNameSave (1 = true, 0 = false). While false, Update mirrors the
    /// name field and CloseAllTabs keeps the main menu hidden.
    /// </summary>
    public bool EnteredName;
    public int EnteredNameSave;
    public GameObject? MainMenu;
    public bool LoadMenuOnPlay = true;
    public GameObject? WelcomeTab;
    public GameObject? AlwaysEnabledTab;
    public bool FreeCoinsWhenPlaying = true;
    public GameObject? GoBackButton;
    public GameObject? GoRaceButton;
    /// <summary>
    /// Matched by exact string in BackNavigation, CGoToRace, LoadSocials and Update, so a renamed
    /// or new tab has to be changed in those places too.
    /// </summary>
    public string? SelectedTab;
    /// <summary>
    /// Where most back rules return to. BackNavigation overwrites it with the tab just left, so it
    /// holds one step and is no history.
    /// </summary>
    public string? PreviousTab;
    public string SelectedTrack = "";
    public string SelectedCar = "";
    public GameObject? Racing, Store, Career, Replays, Options, News, QuickraceTab, PracticeTab, OnlineTab, GraphicsTab, AudioTab, AdvancedTab;
    /// <summary>
    /// 0, 1 or 2, kept as a float because it is stored with SetFloat; SetGraphicsSettings ignores
    /// other values.
    /// </summary>
    public float LevelQuality;
    public GameObject? ToothWheel1, ToothWheel2, ToothWheel3;
    public GameObject? YoutubeIcon, InstaIcon, DiscordIcon;
    public GameObject? MusicIcon;
    public int ResX, ResY;
    /// <summary>
    /// The window size measured in Start; resolution preset 0 uses it as it is, and the reduced
    /// sizes are computed from it.
    /// </summary>
    public int DeviceResX, DeviceResY;
    public int ResX720p, ResY720p;
    public int ResX480p, ResY480p;
    /// <summary>
    /// 0 is the device size, 1 the 720p pair, 2 the 480p pair.
    /// </summary>
    public float SelectedResolutionSave;
    public Label? CoinsText;
    public int CoinsAmount;
    public float GiveCoinsAtStart = 290000f;
    public bool GaveCoinsAtStart;
    public ITriggerReceiver? Transition;
    public GameObject? LoadingIcon;
    public GameObject? PrivacyPolicyTab;
    public int AcceptedPrivacyPolicy;
    public bool AcceptedPP;
    public int UseMPHPrefs;
    public AudioClip? ClickSound;
    public AudioSource? ClickSource;

    /// <summary>The studio's pages (a deployment setting); an icon whose address is missing stays hidden.</summary>
    public SocialLinks Links = SocialLinks.None;

    /// <summary>Seconds the transition keeps the screen covered before the panels change.</summary>
    public const float CoverSeconds = 1f;

    /// <summary>
    /// Level 0 holds only until Start applies the stored level.
    /// </summary>
    public override void Awake() => QualitySettings.SetQualityLevel(0);

    public override void Start()
    {
        // Measured before anything below calls SetGraphicsSettings, which would otherwise ask for
        // a 0 by 0 screen.
        DeviceResX = Screen.Width;
        DeviceResY = Screen.Height;
        ResX = DeviceResX;
        ResY = DeviceResY;
        (ResX720p, ResY720p, ResX480p, ResY480p) = SettingsPanel.ReducedSizes(DeviceResX, DeviceResY);
        Hide(UserNotAvailableText);
        // Has to precede LoadSavedData: on a first start it writes the quality and resolution
        // entries which that call then reads.
        FirstStartGraphics();
        LoadSavedData();
        SetGraphicsSettings();
        // The graphics screen's stored choices were written at least as late as the presets (the presets store
        // through them), so they have the last word on what is drawn.
        SettingsPanel.RestoreSaved();
        ClickSource = CreateClickSoundSource();
        Hide(ToothWheel1); Hide(ToothWheel2); Hide(ToothWheel3);
        // An entry never stored reads 0, so the unit starts as km/h.
        UseMPHPrefs = PlayerPrefs.GetInt(MenuKeys.UseMPH);
        if (UseMPHPrefs == 0) UseMPH = false;
        else if (UseMPHPrefs == 1) UseMPH = true;
        if (LoadMenuOnPlay)
        {
            SelectedTab = "Menu";
            CloseAllTabs();
        }
        // Comes after LoadSavedData, which sets EnteredName, and after CloseAllTabs, so that
        // without a name the form ends up as the panel on show and the main menu stays hidden.
        if (!EnteredName) { Show(EnterNameTab); Hide(MainMenu); }
        else Hide(EnterNameTab);
    }

    public override void Update()
    {
        // Copies the field while the name is still open. CloseNameTab stores this copy and sets
        // EnteredName, which ends the mirroring.
        if (!EnteredName && InputFieldText != null)
        {
            if (PlayerNameText != null) PlayerNameText.Text = InputFieldText.Text;
            PlayerNameInput = InputFieldText.Text;
        }
        Turn(LoadingIcon, 5f);
        if (ToothWheel1 != null)
        {
            // Tabs listed here show no wheels. The others, such as Racing, Store or Options, do,
            // and so does a new tab until it is added to the list.
            if (SelectedTab is "Menu" or "News" or "Practice" or "Advanced" or "Audio" or "Graphics" or "Online" or "Profile")
            {
                Hide(ToothWheel1); Hide(ToothWheel2); Hide(ToothWheel3);
            }
            else
            {
                Show(ToothWheel1); Show(ToothWheel2); Show(ToothWheel3);
                // 20 degrees a second whatever the frame rate; the first wheel turns against the
                // other two.
                float a = 20f * Time.DeltaTime;
                Turn(ToothWheel1, a); Turn(ToothWheel2, -a); Turn(ToothWheel3, -a);
            }
        }
        // Each frame on the main screen starts another short wait, so at 60 frames a second about
        // 12 are pending at once. Show does nothing for an icon already visible, so the repeats
        // are harmless.
        if (SelectedTab == "Menu") StartCoroutine(LoadSocials());
        else { Hide(YoutubeIcon); Hide(InstaIcon); Hide(DiscordIcon); }
        if (MusicIcon != null) Turn(MusicIcon, -30f * Time.DeltaTime);
    }

    // ---- Button actions ----

    public void LoadMenu() { Click(); StartCoroutine(GoLoadMenu()); PreviousTab = SelectedTab; SelectedTab = "Menu"; GameSession.Current.Welcomed = true; }

    /// <summary>
    /// Acceptance is stored at once, before the cover has closed, so leaving during the transition
    /// does not bring the policy back.
    /// </summary>
    public void AcceptedPrivacyPol()
    {
        Click();
        StartCoroutine(GoLoadPP());
        PreviousTab = SelectedTab;
        AcceptedPP = true;
        AcceptedPrivacyPolicy = 1;
        PlayerPrefs.SetInt(MenuKeys.AcceptedPrivacyPolicy, 1);
        SelectedTab = "Menu";
    }

    /// <summary>Whether <paramref name="name"/> may be taken: not empty and none of the studio's names (exact, case-sensitive).</summary>
    public static bool NameAccepted(string? name) => !string.IsNullOrEmpty(name) && Array.IndexOf(ReservedNames, name) < 0;

    /// <summary>The notice under the name field: why the name was not taken.</summary>
    public const string NameEmptyNotice = "Type a name first.", NameTakenNotice = "This name is not available.";

    public void CloseNameTab()
    {
        var typed = InputFieldText?.Text;
        if (!NameAccepted(typed))
        {
            // A notice object without a Label is still shown, only with its text unchanged.
            if (UserNotAvailableText?.GetComponent<Label>() is Label notice) notice.Text = string.IsNullOrEmpty(typed) ? NameEmptyNotice : NameTakenNotice;
            Show(UserNotAvailableText);
            return;
        }
        // Typing a name counts as the welcome: when the menu loads again in this session,
        // LoadSavedData goes to the main menu.
        GameSession.Current.Welcomed = true;
        PlayerPrefs.SetString(MenuKeys.PlayerNameSave, PlayerNameInput);
        EnteredName = true;
        Hide(EnterNameTab);
        SelectedTab = "Menu";
        Show(MainMenu);
        Show(AlwaysEnabledTab);
        PlayerNameText = InputFieldText;
        EnteredNameSave = 1;
        PlayerPrefs.SetInt(MenuKeys.EnteredNameSave, 1);
    }

    /// <summary>
    /// Sets the unit in three places: the session for the speeds shown now, the field, and the
    /// stored entry that Start reads next time.
    /// </summary>
    public void UseKilometresPerHour() { Click(); UseMPH = false; UseMPHPrefs = 0; PlayerPrefs.SetInt(MenuKeys.UseMPH, 0); }
    public void UseMilesPerHour() { Click(); UseMPH = true; UseMPHPrefs = 1; PlayerPrefs.SetInt(MenuKeys.UseMPH, 1); }

    public void InstagramPage() => Application.OpenURL(Links.Photos);
    public void YoutubePage() => Application.OpenURL(Links.Videos);
    public void DiscordPage() => Application.OpenURL(Links.Chat);

    public void Free1000Coins() { }
    public void ClickSoundPlay() => Click();

    public void OpenProfile() { Click(); StartCoroutine(GoToProfile()); PreviousTab = SelectedTab; SelectedTab = "Profile"; }

    public void GoRacing() => Go("Racing", Racing, MainMenu);
    public void GoStore() => Go("Store", Store, MainMenu);
    public void GoCareer() => Go("Career", Career, MainMenu);
    public void GoReplay() => Go("Replay", Replays, MainMenu);
    public void GoOptions() => Go("Options", Options, MainMenu);
    public void GoNews() => Go("News", News, MainMenu);
    public void GoGraphics() => Go("Graphics", GraphicsTab, Options);
    public void GoAudio() => Go("Audio", AudioTab, Options);
    public void GoAdvanced() => Go("Advanced", AdvancedTab, Options);
    public void GoQuickrace() => Go("Quickrace", QuickraceTab, Racing);
    public void GoPractice() => Go("Practice", PracticeTab, Racing, withRaceButton: true);
    // The Online tab creates and joins rooms with buttons of its own; a start button there would have nothing to start.
    public void GoOnline() => Go("Online", OnlineTab, Racing);

    /// <summary>
    /// Unlike Go, this leaves SelectedTab alone until the screen is covered, because BackNavigation
    /// needs the old name to know which panel to hide.
    /// </summary>
    public void GoBack() { Click(); StartCoroutine(CGoBack()); }
    /// <summary>
    /// Loads a scene only if SelectedTab is "Practice" once the cover has closed; on another tab
    /// the screen just covers and uncovers.
    /// </summary>
    public void GoToRace() { Click(); StartCoroutine(CGoToRace()); }
    /// <summary>
    /// Only closes the tabs behind the cover; the practice scene is loaded through GoToRace.
    /// </summary>
    public void StartPractice() { Click(); StartCoroutine(CGoPractice()); }

    /// <summary>
    /// Preset 0 is the window's own size, whatever that is, not a fixed 1080 lines. The graphics
    /// screen counts the other way, so 0, 1, 2 here are stored there as 2, 1, 0.
    /// </summary>
    public void Resolution1080p() => SetResolutionPreset(0);
    public void Resolution720p() => SetResolutionPreset(1);
    public void Resolution480p() => SetResolutionPreset(2);
    public void LowGraphics() => SetQualityPreset(0);
    public void MediumGraphics() => SetQualityPreset(1);
    public void HighGraphics() => SetQualityPreset(2);

    /// <summary>
    /// Needs the sizes Start measures, since it ends by applying the resolution. Flags stored as
    /// neither 0 nor 1 leave the matching field as it was.
    /// </summary>
    public void LoadSavedData()
    {
        LevelQuality = PlayerPrefs.GetFloat(MenuKeys.QualityLevelSave);
        SelectedResolutionSave = PlayerPrefs.GetFloat(MenuKeys.SelectedResolutionSave);
        if (CoinsText != null) CoinsText.Text = PlayerPrefs.GetInt(MenuKeys.CoinsSave).ToString(System.Globalization.CultureInfo.InvariantCulture);
        EnteredNameSave = PlayerPrefs.GetInt(MenuKeys.EnteredNameSave);
        AcceptedPrivacyPolicy = PlayerPrefs.GetInt(MenuKeys.AcceptedPrivacyPolicy);
        if (EnteredNameSave == 1)
        {
            EnteredName = true;
            // Once a run: back from a drive the player is not welcomed again but finds the main menu.
            if (!GameSession.Current.Welcomed) Show(WelcomeTab);
            else { Hide(WelcomeTab); Show(MainMenu); Show(AlwaysEnabledTab); }
        }
        else if (EnteredNameSave == 0) { EnteredName = false; Hide(WelcomeTab); }
        if (EnteredName)
        {
            PlayerNameInput = PlayerNameText?.Text ?? "";
            if (PlayerNameText != null) PlayerNameText.Text = PlayerPrefs.GetString(MenuKeys.PlayerNameSave);
            Log.Debug("SetPLayerName");
        }
        if (AcceptedPrivacyPolicy == 1) AcceptedPP = true;
        else if (AcceptedPrivacyPolicy == 0) AcceptedPP = false;
        // Nothing here shows the policy panel: without acceptance it stays as the scene set it up.
        if (AcceptedPP)
        {
            Hide(PrivacyPolicyTab);
            Log.Debug("Accepted Privacy Policy is true");
        }
        SetGraphicsSettings();
    }

    public void SetGraphicsSettings()
    {
        // Other values, such as 1.5, leave the current level in force.
        if (LevelQuality is 0f or 1f or 2f) QualitySettings.SetQualityLevel((int)LevelQuality);
        // The fallback for a stored value that matches no case below: the view then has the device
        // size.
        Screen.SetResolution(DeviceResX, DeviceResY, Screen.FullScreen);
        switch (SelectedResolutionSave)
        {
            case 0f: Screen.SetResolution(DeviceResX, DeviceResY, Screen.FullScreen); Log.Debug("Set new resolution"); break;
            case 1f: Screen.SetResolution(ResX720p, ResY720p, Screen.FullScreen); Log.Debug("Set new resolution"); break;
            case 2f: Screen.SetResolution(ResX480p, ResY480p, Screen.FullScreen); Log.Debug("Set new resolution"); break;
        }
    }

    // ---- Helpers ----

    private void Go(string tab, GameObject? panel, GameObject? from, bool withRaceButton = false)
    {
        // The old tab must be saved before it is overwritten. From Options, GoGraphics gives
        // PreviousTab "Options" and SelectedTab "Graphics"; going back then selects "Options", and
        // BackNavigation shows that panel again. A tab without a Rule there would stay open on
        // back.
        PreviousTab = SelectedTab;
        SelectedTab = tab;
        Click();
        StartCoroutine(CTab(panel, from, withRaceButton));
    }

    private void Click()
    {
        // Silent until Start has made the source, or when no sound is assigned.
        if (ClickSource != null && ClickSound != null) ClickSource.PlayOneShot(ClickSound);
    }

    /// <summary>
    /// Click passes ClickSound to PlayOneShot itself, so a sound assigned later is heard without
    /// rebuilding this source.
    /// </summary>
    private AudioSource CreateClickSoundSource() => GameObject.AddComponent<AudioSource>(s =>
    {
        s.PlayOnAwake = false; s.Volume = 1f; s.MinDistance = 1f; s.MaxDistance = 150f;
        s.Clip = ClickSound; s.Loop = false; s.SpatialBlend = 0f;
    });

    /// <summary>
    /// Brings the main menu up as well, so callers that open a panel hide MainMenu afterwards; in
    /// the other order it would show along with the panel. The graphics, audio and advanced panels
    /// are not touched here but hidden by their back rules.
    /// </summary>
    private void CloseAllTabs()
    {
        // Without a name the main menu must not appear beside the name form.
        if (EnteredName) Show(MainMenu);
        Hide(PlayerProfileTab); Hide(Racing); Hide(Store); Hide(Career); Hide(Replays); Hide(Options); Hide(News);
        Hide(QuickraceTab); Hide(PracticeTab); Hide(OnlineTab);
    }

    /// <summary>
    /// Accepts panels that are not assigned and skips those already in the wanted state, so Update
    /// can call it every frame. ActiveSelf is the object's own flag: a panel under a hidden parent
    /// still counts as shown.
    /// </summary>
    private static void Show(GameObject? g) { if (g != null && !g.ActiveSelf) g.SetActive(true); }
    private static void Hide(GameObject? g) { if (g != null && g.ActiveSelf) g.SetActive(false); }
    private static bool Shown(GameObject? g) => g != null && g.ActiveSelf;

    /// <summary>Turns an object about its own z axis; a widget turns in the plane of the screen.</summary>
    private static void Turn(GameObject? g, float degrees)
    {
        if (g == null) return;
        var w = g.GetComponent<Widget>();
        // The remainder keeps the sign, so negative turns stay within a full circle too: -350
        // turned by -20 gives -370, stored as -10.
        if (w != null) w.Rotation = (w.Rotation + degrees) % 360f;
        else g.Transform.Rotate(new System.Numerics.Vector3(0, 0, degrees));
    }
}
