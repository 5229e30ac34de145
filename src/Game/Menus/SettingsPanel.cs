using System.Globalization;
using VexGT.Game.Account;
using VexGT.Game.Prefs;
using VexGT.Platform;

namespace VexGT.Game.Menus;

/// <summary>
/// The graphics-settings screen: seven settings stepped with lower/higher buttons through their option lists, each
/// applied to the render settings at once and stored as an option index; plus device information for diagnosis.
/// The menu's quality and resolution presets write the same render settings: whichever acts last wins.
/// </summary>
public sealed partial class SettingsPanel : Component
{
    public string[] QualityLevels = Array.Empty<string>();
    public string GameQuality = "";
    public int CurrentGraphics;
    public Label? GraphicsText;

    public string[] ShadowDisLevels = Array.Empty<string>();
    public string GameShadowDis = "";
    public int CurrentShadowDis;
    public Label? ShadowdisText;

    public string[] AaLevels = Array.Empty<string>();
    public string GameAA = "";
    public int CurrentAA;
    public Label? AaText;

    public string[] PixelLightCountLevels = Array.Empty<string>();
    public string GamePixelLightCount = "";
    public int CurrentPixelLightCount;
    public Label? PixelLightCountText;

    public string[] AnisolvlLevels = Array.Empty<string>();
    public string GameAnisoLvl = "";
    public int CurrentAnisoLvl;
    public Label? AnisolvlText;

    public string[] ResolutionLevels = Array.Empty<string>();
    public string GameResolution = "";
    public int CurrentResolution;
    public Label? ResolutionText;

    public int BaseResolutionX, BaseResolutionY, Resolution720pX, Resolution720pY, Resolution480pX, Resolution480pY;

    public string[] FpsLevels = Array.Empty<string>();
    public string GameFps = "";
    public int CurrentFps;
    public Label? FpsText;

    public Label? DeviceNameTextDebug, DeviceModelTextDebug, DeviceOperatingSystemTextDebug, DeviceResolutionDebug,
        DeviceCurrentResolutionDebug, ControllerConnectedTextDebug;
    private bool controllerConnected;
    public Label? PlayerInput;
    private bool playerInput;

    private int currentScreenresolutionX, currentScreenresolutionY;
    private int startupRes;

    /// <summary>Whether the input flag was set last frame (tests and the screen read it).</summary>
    public bool AnyInputHeld => playerInput;
    public bool ControllerConnected => controllerConnected;

    public override void Start()
    {
        LoadMainData();
        startupRes = PlayerPrefs.GetInt(GraphicsKeys.StartupRes);
        if (startupRes != 0)
        {
            BaseResolutionX = PlayerPrefs.GetInt(GraphicsKeys.BaseResolutionX);
            BaseResolutionY = PlayerPrefs.GetInt(GraphicsKeys.BaseResolutionY);
        }
        else
        {
            BaseResolutionX = Screen.Width;
            BaseResolutionY = Screen.Height;
            PlayerPrefs.SetInt(GraphicsKeys.BaseResolutionX, BaseResolutionX);
            PlayerPrefs.SetInt(GraphicsKeys.BaseResolutionY, BaseResolutionY);
            startupRes = 1;
            PlayerPrefs.SetInt(GraphicsKeys.StartupRes, 1);
        }
        SetLabel(DeviceResolutionDebug, "Device Base Res: " + BaseResolutionX + "*" + BaseResolutionY);
        MeasureDisplay();
        SetLabel(DeviceCurrentResolutionDebug, "Device Current Res: " + currentScreenresolutionX + "*" + currentScreenresolutionY);
        (Resolution720pX, Resolution720pY, Resolution480pX, Resolution480pY) = ReducedSizes(BaseResolutionX, BaseResolutionY);
        SetLabel(DeviceNameTextDebug, "Device Name: " + SystemInfo.DeviceName);
        SetLabel(DeviceModelTextDebug, "Device Model: " + SystemInfo.DeviceModel);
        SetLabel(DeviceOperatingSystemTextDebug, "Operating System: " + SystemInfo.OperatingSystem);
        controllerConnected = false;
        SetLabel(ControllerConnectedTextDebug, "Controller Connected: " + Word(controllerConnected));
        // The stored resolution was read before the sizes were known (they were zero then): apply it now that they are.
        LoadResolution();
    }

    public override void Update()
    {
        controllerConnected = Input.GetJoystickNames().Length > 0;
        SetLabel(ControllerConnectedTextDebug, "Controller Connected: " + Word(controllerConnected));
        playerInput = Input.AnyKey;
        SetLabel(PlayerInput, "Player Input: " + Word(playerInput));
        SetLabel(GraphicsText, GameQuality);
        SetLabel(ResolutionText, GameResolution);
        SetLabel(FpsText, GameFps);
        SetLabel(ShadowdisText, GameShadowDis);
        SetLabel(AaText, GameAA);
        SetLabel(PixelLightCountText, GamePixelLightCount);
        SetLabel(AnisolvlText, GameAnisoLvl);
    }

    // Button actions. Quality, resolution and frame rate apply before they store; the others store first.
    public void GraphicsLower() { if (Step(ref CurrentGraphics, QualityLevels, -1, ref GameQuality)) QualityChosen(); }
    public void GraphicsHigher() { if (Step(ref CurrentGraphics, QualityLevels, +1, ref GameQuality)) QualityChosen(); }
    public void ResolutionLower() { if (Step(ref CurrentResolution, ResolutionLevels, -1, ref GameResolution)) { LoadResolution(); PlayerPrefs.SetInt(GraphicsKeys.SelectedResolution, CurrentResolution); } }
    public void ResolutionHigher() { if (Step(ref CurrentResolution, ResolutionLevels, +1, ref GameResolution)) { LoadResolution(); PlayerPrefs.SetInt(GraphicsKeys.SelectedResolution, CurrentResolution); } }
    public void FpsLower() { if (Step(ref CurrentFps, FpsLevels, -1, ref GameFps)) { ApplyFps(CurrentFps, FpsLevels); PlayerPrefs.SetInt(GraphicsKeys.SelectedFps, CurrentFps); } }
    public void FpsHigher() { if (Step(ref CurrentFps, FpsLevels, +1, ref GameFps)) { ApplyFps(CurrentFps, FpsLevels); PlayerPrefs.SetInt(GraphicsKeys.SelectedFps, CurrentFps); } }
    public void ShadowsLower() { if (Step(ref CurrentShadowDis, ShadowDisLevels, -1, ref GameShadowDis)) { PlayerPrefs.SetInt(GraphicsKeys.SelectedShadows, CurrentShadowDis); LoadShadows(); } }
    public void ShadowsHigher() { if (Step(ref CurrentShadowDis, ShadowDisLevels, +1, ref GameShadowDis)) { PlayerPrefs.SetInt(GraphicsKeys.SelectedShadows, CurrentShadowDis); LoadShadows(); } }
    public void AntiAliasingLower() { if (Step(ref CurrentAA, AaLevels, -1, ref GameAA, WhyNoAntiAliasing)) { PlayerPrefs.SetInt(GraphicsKeys.SelectedAntiAliasing, CurrentAA); LoadAntiAliasing(); } }
    public void AntiAliasingHigher() { if (Step(ref CurrentAA, AaLevels, +1, ref GameAA, WhyNoAntiAliasing)) { PlayerPrefs.SetInt(GraphicsKeys.SelectedAntiAliasing, CurrentAA); LoadAntiAliasing(); } }
    public void PixelLightCountLower() { if (Step(ref CurrentPixelLightCount, PixelLightCountLevels, -1, ref GamePixelLightCount)) { PlayerPrefs.SetInt(GraphicsKeys.SelectedPixelLightCount, CurrentPixelLightCount); LoadPixelLightCount(); } }
    public void PixelLightCountHigher() { if (Step(ref CurrentPixelLightCount, PixelLightCountLevels, +1, ref GamePixelLightCount)) { PlayerPrefs.SetInt(GraphicsKeys.SelectedPixelLightCount, CurrentPixelLightCount); LoadPixelLightCount(); } }
    public void AnisoLvlLower() { if (Step(ref CurrentAnisoLvl, AnisolvlLevels, -1, ref GameAnisoLvl, WhyNoAniso)) { PlayerPrefs.SetInt(GraphicsKeys.SelectedAnisoLvl, CurrentAnisoLvl); LoadAnisoLvl(); } }
    public void AnisoLvlHigher() { if (Step(ref CurrentAnisoLvl, AnisolvlLevels, +1, ref GameAnisoLvl, WhyNoAniso)) { PlayerPrefs.SetInt(GraphicsKeys.SelectedAnisoLvl, CurrentAnisoLvl); LoadAnisoLvl(); } }

    /// <summary>
    /// A level sets all its values; the single settings' stored entries follow it, or the next start would put the
    /// ones chosen before the level back over it. The rows then show the level's values.
    /// </summary>
    private void QualityChosen()
    {
        QualitySettings.SetQualityLevel(CurrentGraphics);
        PlayerPrefs.SetInt(GraphicsKeys.SelectedGraphics, CurrentGraphics);
        StoreApplied();
        LoadMainData();
    }

    /// <summary>Index after one step through a list of <paramref name="count"/> entries, wrapping at both ends.</summary>
    public static int Stepped(int index, int count, int direction)
    {
        if (count <= 0) return 0;
        if (direction < 0) return index <= 0 ? count - 1 : Math.Min(index, count) - 1;
        return index + 1 >= count ? 0 : Math.Max(0, index + 1);
    }

    /// <param name="unavailable">Why an entry cannot run on this machine (null when it can): such entries are stepped over.</param>
    private static bool Step(ref int index, string[] list, int direction, ref string current, Func<int, string?>? unavailable = null)
    {
        if (list.Length == 0) return false; // a setting the scene gives no options for cannot be stepped
        int next = Stepped(index, list.Length, direction);
        for (int tries = 1; unavailable != null && unavailable(next) != null && tries < list.Length; tries++)
            next = Stepped(next, list.Length, direction);
        if (unavailable?.Invoke(next) != null) return false;
        index = next;
        current = list[index];
        return true;
    }

    /// <summary>Reads and applies the stored choices again (after a menu preset stored its own).</summary>
    public void Reload()
    {
        LoadMainData();
        LoadResolution();
    }

    private void LoadMainData()
    {
        Log.Debug("Start Loading Main Data");
        Load(GraphicsKeys.SelectedGraphics, QualityLevels, ref CurrentGraphics, ref GameQuality);
        if (QualityLevels.Length > 0) QualitySettings.SetQualityLevel(CurrentGraphics);
        if (Load(GraphicsKeys.SelectedResolution, ResolutionLevels, ref CurrentResolution, ref GameResolution)) LoadResolution();
        if (Load(GraphicsKeys.SelectedFps, FpsLevels, ref CurrentFps, ref GameFps)) ApplyFps(CurrentFps, FpsLevels);
        if (Load(GraphicsKeys.SelectedShadows, ShadowDisLevels, ref CurrentShadowDis, ref GameShadowDis)) LoadShadows();
        if (Load(GraphicsKeys.SelectedAntiAliasing, AaLevels, ref CurrentAA, ref GameAA)) LoadAntiAliasing();
        if (Load(GraphicsKeys.SelectedPixelLightCount, PixelLightCountLevels, ref CurrentPixelLightCount, ref GamePixelLightCount)) LoadPixelLightCount();
        if (Load(GraphicsKeys.SelectedAnisoLvl, AnisolvlLevels, ref CurrentAnisoLvl, ref GameAnisoLvl)) LoadAnisoLvl();
        // A stored choice this machine cannot run stays stored (for another machine) but shows as what is drawn: off.
        if (WhyNoAntiAliasing(CurrentAA) != null && AaLevels.Length > 0) GameAA = AaLevels[0];
        if (WhyNoAniso(CurrentAnisoLvl) != null && AnisolvlLevels.Length > 0) GameAnisoLvl = AnisolvlLevels[0];
    }

    private static bool Load(string key, string[] list, ref int index, ref string current)
    {
        if (list.Length == 0) return false;
        index = StoredIndex(key, list.Length);
        current = list[index];
        return true;
    }

    /// <summary>
    /// The stored index of a setting; one outside the list (a list shortened since) is read as the nearest entry,
    /// and left stored as it was until the player steps it.
    /// </summary>
    public static int StoredIndex(string key, int count) => Math.Clamp(PlayerPrefs.GetInt(key), 0, Math.Max(0, count - 1));

    private void LoadResolution()
    {
        SetLabel(DeviceCurrentResolutionDebug, "Device Current Res: " + currentScreenresolutionX + "*" + currentScreenresolutionY);
        ApplyResolution(CurrentResolution, BaseResolutionX, BaseResolutionY);
        MeasureDisplay();
        SetLabel(DeviceResolutionDebug, "Device Base Res: " + BaseResolutionX + "*" + BaseResolutionY);
        Log.Debug("new screen resolution");
    }

    private void LoadShadows() => ApplyShadows(CurrentShadowDis);
    private void LoadAntiAliasing() => ApplyAntiAliasing(CurrentAA);
    private void LoadPixelLightCount() => ApplyPixelLights(CurrentPixelLightCount);
    private void LoadAnisoLvl() => ApplyAniso(CurrentAnisoLvl);

    private void MeasureDisplay()
    {
        var r = Screen.CurrentResolution;
        currentScreenresolutionX = r.Width;
        currentScreenresolutionY = r.Height;
    }

    private static void SetLabel(Label? label, string text) { if (label != null) label.Text = text; }
    private static string Word(bool b) => b ? "True" : "False";
}
