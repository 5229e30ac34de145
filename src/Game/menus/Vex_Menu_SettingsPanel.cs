using System.Globalization;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// The graphics-settings screen: seven settings stepped with lower/higher buttons through their option lists, each
/// applied to the render settings at once and stored as an option index; plus device information for diagnosis.
/// The menu's quality and resolution presets write the same render settings: whichever acts last wins.
/// </summary>
public sealed partial class Vex_Menu_SettingsPanel : Component
{
    public string[] qualityLevels = Array.Empty<string>();
    public string gameQuality = "";
    public int currentGraphics;
    public Text? graphicsText;

    public string[] shadowDisLevels = Array.Empty<string>();
    public string gameShadowDis = "";
    public int currentShadowDis;
    public Text? shadowdisText;

    public string[] aaLevels = Array.Empty<string>();
    public string gameAA = "";
    public int currentAA;
    public Text? aaText;

    public string[] pixellightcountLevels = Array.Empty<string>();
    public string gamePixelLightCount = "";
    public int currentPixelLightCount;
    public Text? pixellightcountText;

    public string[] anisolvlLevels = Array.Empty<string>();
    public string gameAnisoLvl = "";
    public int currentAnisoLvl;
    public Text? anisolvlText;

    public string[] resolutionLevels = Array.Empty<string>();
    public string gameResolution = "";
    public int currentResolution;
    public Text? resolutionText;

    public int baseResolutionX, baseResolutionY, resolution720pX, resolution720pY, resolution480pX, resolution480pY;

    public string[] fpsLevels = Array.Empty<string>();
    public string gameFps = "";
    public int currentFps;
    public Text? fpsText;

    public Text? deviceNameTextDebug, deviceModelTextDebug, deviceOperatingSystemTextDebug, deviceResolutionDebug,
        deviceCurrentResolutionDebug, controllerConnectedTextDebug;
    private bool controllerConnected;
    public Text? PlayerInput;
    private bool playerInput;

    private int currentScreenresolutionX, currentScreenresolutionY;
    private int StartupRes;

    /// <summary>Whether the input flag was set last frame (tests and the screen read it).</summary>
    public bool AnyInputHeld => playerInput;
    public bool ControllerConnected => controllerConnected;

    public override void Start()
    {
        LoadMainData();
        StartupRes = PlayerPrefs.GetInt(GraphicsKeys.StartupRes);
        if (StartupRes != 0)
        {
            baseResolutionX = PlayerPrefs.GetInt(GraphicsKeys.BaseResolutionX);
            baseResolutionY = PlayerPrefs.GetInt(GraphicsKeys.BaseResolutionY);
        }
        else
        {
            baseResolutionX = Screen.width;
            baseResolutionY = Screen.height;
            PlayerPrefs.SetInt(GraphicsKeys.BaseResolutionX, baseResolutionX);
            PlayerPrefs.SetInt(GraphicsKeys.BaseResolutionY, baseResolutionY);
            StartupRes = 1;
            PlayerPrefs.SetInt(GraphicsKeys.StartupRes, 1);
        }
        SetLabel(deviceResolutionDebug, "Device Base Res: " + baseResolutionX + "*" + baseResolutionY);
        MeasureDisplay();
        SetLabel(deviceCurrentResolutionDebug, "Device Current Res: " + currentScreenresolutionX + "*" + currentScreenresolutionY);
        (resolution720pX, resolution720pY, resolution480pX, resolution480pY) = ReducedSizes(baseResolutionX, baseResolutionY);
        SetLabel(deviceNameTextDebug, "Device Name: " + SystemInfo.deviceName);
        SetLabel(deviceModelTextDebug, "Device Model: " + SystemInfo.deviceModel);
        SetLabel(deviceOperatingSystemTextDebug, "Operating System: " + SystemInfo.operatingSystem);
        controllerConnected = false;
        SetLabel(controllerConnectedTextDebug, "Controller Connected: " + Word(controllerConnected));
        // The stored resolution was read before the sizes were known (they were zero then): apply it now that they are.
        LoadResolution();
    }

    public override void Update()
    {
        controllerConnected = Input.GetJoystickNames().Length > 0;
        SetLabel(controllerConnectedTextDebug, "Controller Connected: " + Word(controllerConnected));
        playerInput = Input.anyKey;
        SetLabel(PlayerInput, "Player Input: " + Word(playerInput));
        SetLabel(graphicsText, gameQuality);
        SetLabel(resolutionText, gameResolution);
        SetLabel(fpsText, gameFps);
        SetLabel(shadowdisText, gameShadowDis);
        SetLabel(aaText, gameAA);
        SetLabel(pixellightcountText, gamePixelLightCount);
        SetLabel(anisolvlText, gameAnisoLvl);
    }

    // Button actions. Quality, resolution and frame rate apply before they store; the others store first.
    public void GraphicsLower() { if (Step(ref currentGraphics, qualityLevels, -1, ref gameQuality)) QualityChosen(); }
    public void GraphicsHigher() { if (Step(ref currentGraphics, qualityLevels, +1, ref gameQuality)) QualityChosen(); }
    public void ResolutionLower() { if (Step(ref currentResolution, resolutionLevels, -1, ref gameResolution)) { LoadResolution(); PlayerPrefs.SetInt(GraphicsKeys.SelectedResolution, currentResolution); } }
    public void ResolutionHigher() { if (Step(ref currentResolution, resolutionLevels, +1, ref gameResolution)) { LoadResolution(); PlayerPrefs.SetInt(GraphicsKeys.SelectedResolution, currentResolution); } }
    public void FpsLower() { if (Step(ref currentFps, fpsLevels, -1, ref gameFps)) { ApplyFps(currentFps, fpsLevels); PlayerPrefs.SetInt(GraphicsKeys.SelectedFps, currentFps); } }
    public void FpsHigher() { if (Step(ref currentFps, fpsLevels, +1, ref gameFps)) { ApplyFps(currentFps, fpsLevels); PlayerPrefs.SetInt(GraphicsKeys.SelectedFps, currentFps); } }
    public void ShadowsLower() { if (Step(ref currentShadowDis, shadowDisLevels, -1, ref gameShadowDis)) { PlayerPrefs.SetInt(GraphicsKeys.SelectedShadows, currentShadowDis); LoadShadows(); } }
    public void ShadowsHigher() { if (Step(ref currentShadowDis, shadowDisLevels, +1, ref gameShadowDis)) { PlayerPrefs.SetInt(GraphicsKeys.SelectedShadows, currentShadowDis); LoadShadows(); } }
    public void AntiAliasingLower() { if (Step(ref currentAA, aaLevels, -1, ref gameAA)) { PlayerPrefs.SetInt(GraphicsKeys.SelectedAntiAliasing, currentAA); LoadAntiAliasing(); } }
    public void AntiAliasingHigher() { if (Step(ref currentAA, aaLevels, +1, ref gameAA)) { PlayerPrefs.SetInt(GraphicsKeys.SelectedAntiAliasing, currentAA); LoadAntiAliasing(); } }
    public void PixelLightCountLower() { if (Step(ref currentPixelLightCount, pixellightcountLevels, -1, ref gamePixelLightCount)) { PlayerPrefs.SetInt(GraphicsKeys.SelectedPixelLightCount, currentPixelLightCount); LoadPixelLightCount(); } }
    public void PixelLightCountHigher() { if (Step(ref currentPixelLightCount, pixellightcountLevels, +1, ref gamePixelLightCount)) { PlayerPrefs.SetInt(GraphicsKeys.SelectedPixelLightCount, currentPixelLightCount); LoadPixelLightCount(); } }
    public void AnisoLvlLower() { if (Step(ref currentAnisoLvl, anisolvlLevels, -1, ref gameAnisoLvl)) { PlayerPrefs.SetInt(GraphicsKeys.SelectedAnisoLvl, currentAnisoLvl); LoadAnisoLvl(); } }
    public void AnisoLvlHigher() { if (Step(ref currentAnisoLvl, anisolvlLevels, +1, ref gameAnisoLvl)) { PlayerPrefs.SetInt(GraphicsKeys.SelectedAnisoLvl, currentAnisoLvl); LoadAnisoLvl(); } }

    /// <summary>
    /// A level sets all its values; the single settings' stored entries follow it, or the next start would put the
    /// ones chosen before the level back over it. The rows then show the level's values.
    /// </summary>
    private void QualityChosen()
    {
        QualitySettings.SetQualityLevel(currentGraphics);
        PlayerPrefs.SetInt(GraphicsKeys.SelectedGraphics, currentGraphics);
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

    private static bool Step(ref int index, string[] list, int direction, ref string current)
    {
        if (list.Length == 0) return false; // a setting the scene gives no options for cannot be stepped
        index = Stepped(index, list.Length, direction);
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
        Log.Info("Start Loading Main Data");
        Load(GraphicsKeys.SelectedGraphics, qualityLevels, ref currentGraphics, ref gameQuality);
        if (qualityLevels.Length > 0) QualitySettings.SetQualityLevel(currentGraphics);
        if (Load(GraphicsKeys.SelectedResolution, resolutionLevels, ref currentResolution, ref gameResolution)) LoadResolution();
        if (Load(GraphicsKeys.SelectedFps, fpsLevels, ref currentFps, ref gameFps)) ApplyFps(currentFps, fpsLevels);
        if (Load(GraphicsKeys.SelectedShadows, shadowDisLevels, ref currentShadowDis, ref gameShadowDis)) LoadShadows();
        if (Load(GraphicsKeys.SelectedAntiAliasing, aaLevels, ref currentAA, ref gameAA)) LoadAntiAliasing();
        if (Load(GraphicsKeys.SelectedPixelLightCount, pixellightcountLevels, ref currentPixelLightCount, ref gamePixelLightCount)) LoadPixelLightCount();
        if (Load(GraphicsKeys.SelectedAnisoLvl, anisolvlLevels, ref currentAnisoLvl, ref gameAnisoLvl)) LoadAnisoLvl();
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
        SetLabel(deviceCurrentResolutionDebug, "Device Current Res: " + currentScreenresolutionX + "*" + currentScreenresolutionY);
        ApplyResolution(currentResolution, baseResolutionX, baseResolutionY);
        MeasureDisplay();
        SetLabel(deviceResolutionDebug, "Device Base Res: " + baseResolutionX + "*" + baseResolutionY);
        Log.Info("new screen resolution");
    }

    private void LoadShadows() => ApplyShadows(currentShadowDis);
    private void LoadAntiAliasing() => ApplyAntiAliasing(currentAA);
    private void LoadPixelLightCount() => ApplyPixelLights(currentPixelLightCount);
    private void LoadAnisoLvl() => ApplyAniso(currentAnisoLvl);

    private void MeasureDisplay()
    {
        var r = Screen.currentResolution;
        currentScreenresolutionX = r.width;
        currentScreenresolutionY = r.height;
    }

    private static void SetLabel(Text? label, string text) { if (label != null) label.text = text; }
    private static string Word(bool b) => b ? "True" : "False";
}
