using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Prefs;
using VexGT.Platform;

namespace VexGT.Game.Hud.Touch;

/// <summary>
/// The player's touch-control settings (steering mode, gearbox, sensitivity) and the screen positions of the seven
/// controls: loads and saves them, applies the first-start defaults and puts the controls on their default anchors.
/// Positions are pixels of a control's pivot from the bottom-left corner of the screen.
/// </summary>
public sealed partial class ButtonPlacement : Component
{
    // ---- the seven controls ----
    public GameObject? GearUpButton;
    private Vector2 gearUpV;
    public float GearUpXPos, GearUpYPos;
    public GameObject? GearDownButton;
    private Vector2 gearDownV;
    public float GearDownXPos, GearDownYPos;
    public GameObject? ThrottleButton;
    private Vector2 throttleButtonV;
    public float ThrottleButtonXPos, ThrottleButtonYPos;
    public GameObject? BrakeButton;
    private Vector2 brakeButtonV;
    public float BrakeButtonXPos, BrakeButtonYPos;
    public GameObject? LeftButton;
    private Vector2 leftButtonV;
    public float LeftButtonXPos, LeftButtonYPos;
    public GameObject? RightButton;
    private Vector2 rightButtonV;
    public float RightButtonXPos, RightButtonYPos;
    public GameObject? SteerSlider;
    private Vector2 steerSliderV;
    public float SteerSliderXPos, SteerSliderYPos;

    // ---- the default anchors (invisible objects the layout places for the screen) ----
    public GameObject? ThrottleButtonDef;
    private Vector2 throttleButtonDefV;
    public float ThrottleButtonDefXPos, ThrottleButtonDefYPos;
    public GameObject? BrakeButtonDef;
    private Vector2 brakeButtonDefV;
    public float BrakeButtonDefXPos, BrakeButtonDefYPos;
    /// <summary>Default place of the brake in tilt mode.</summary>
    public GameObject? BrakeGyroDef;
    private Vector2 brakeGyroDefV;
    public float BrakeGyroDefXPos, BrakeGyroDefYPos;
    public GameObject? LeftButtonDef;
    private Vector2 leftButtonDefV;
    public float LeftButtonDefXPos, LeftButtonDefYPos;
    public GameObject? RightButtonDef;
    private Vector2 rightButtonDefV;
    public float RightButtonDefXPos, RightButtonDefYPos;
    public GameObject? GearUpButtonDef;
    private Vector2 gearUpButtonDefV;
    public float GearUpButtonDefXPos, GearUpButtonDefYPos;
    public GameObject? GearDownButtonDef;
    private Vector2 gearDownButtonDefV;
    public float GearDownButtonDefXPos, GearDownButtonDefYPos;

    /// <summary>1: keep the layout the scene was built with and ignore saved positions; 0: apply the saved ones.</summary>
    public int SetDefaultPositions = 1;
    public bool UseButtons;
    public Toggle? ButtonToggle;
    public int UseButtonsInt;
    public bool UseSlider;
    public Toggle? SliderToggle;
    public int UseSliderInt;
    public Toggle? TiltToggle;
    /// <summary>Layout editing is on: presses move controls instead of driving.</summary>
    public bool EditPosition;
    public bool TouchedInEdit;
    /// <summary>1 once the first-start defaults have been applied.</summary>
    public int FirstStartup;
    public DrivingDisplay? Canvas;
    /// <summary>1 automatic gearbox, 0 manual.</summary>
    public int AutomaticGearSwitching;
    public Toggle? Automatic;
    public float GlobalSensitivity;
    /// <summary>While set the controls are held on their default anchors every frame.</summary>
    public bool SetBrakePosition;

    public override void Start()
    {
        Canvas = GetComponent<DrivingDisplay>();
        FirstStartup = PlayerPrefs.GetInt(PrefKeys.FirstStartUp);
        if (FirstStartup == 1)
        {
            LoadAllSettings();
            if (SetDefaultPositions == 1) UpdateObjectPositions();
            else
            {
                SetObjectLoadedPosition();
                RescaleFrom(new Vector2(PlayerPrefs.GetFloat(LayoutWidthKey), PlayerPrefs.GetFloat(LayoutHeightKey)));
            }
            LoadMainController();
            SetAutomaticGear();
            SetGlobalSensitivity();
        }
        CheckFirstStartUp();
    }

    public override void Update()
    {
        if (Canvas != null) Canvas.GlobalSensitivity = GlobalSensitivity;
        // The first session holds the controls on their anchors, but not against the player: once the layout
        // editor opens, the controls stay where they are dragged.
        if (EditPosition) SetBrakePosition = false;
        // Where the controls stand is layout only (a run that shows nothing has no touches to place).
        if (SetBrakePosition && Engine.Current.Presenting)
        {
            // The anchors follow the window; read where they stand now rather than where they stood at start.
            Move(ThrottleButton, Live(ThrottleButtonDef, ThrottleButtonDefXPos, ThrottleButtonDefYPos));
            Move(LeftButton, Live(LeftButtonDef, LeftButtonDefXPos, LeftButtonDefYPos));
            Move(RightButton, Live(RightButtonDef, RightButtonDefXPos, RightButtonDefYPos));
            Move(GearUpButton, Live(GearUpButtonDef, GearUpButtonDefXPos, GearUpButtonDefYPos));
            Move(GearDownButton, Live(GearDownButtonDef, GearDownButtonDefXPos, GearDownButtonDefYPos));
            brakeGyroDefV = Live(BrakeButtonDef, BrakeButtonDefXPos, BrakeButtonDefYPos);
            Move(BrakeButton, brakeGyroDefV);
        }
    }

    private static Vector2 Live(GameObject? anchor, float x, float y) => anchor != null ? PositionOf(anchor) : new Vector2(x, y);

    // ---- window size ----

    /// <summary>Window size the positions were saved at; a layout loaded at another size is scaled to it.</summary>
    private const string LayoutWidthKey = PrefKeys.TouchLayoutWidth, LayoutHeightKey = PrefKeys.TouchLayoutHeight;
    private Vector2 layoutScreen;

    private GameObject?[] PlayerControls => new[] { ThrottleButton, BrakeButton, LeftButton, RightButton, GearUpButton, GearDownButton, SteerSlider };

    /// <summary>Scales the controls from a window of <paramref name="from"/> pixels to the current one.</summary>
    private void RescaleFrom(Vector2 from)
    {
        var to = Input.ScreenSize;
        if (from.X <= 0f || from.Y <= 0f || from == to) return;
        var k = to / from;
        foreach (var c in PlayerControls) if (c != null) Move(c, PositionOf(c) * k);
    }

    /// <summary>Slides a control back inside the window, whole, if any part of it is outside.</summary>
    internal static void KeepOnScreen(GameObject? go)
    {
        var w = go?.GetComponent<Widget>();
        if (w == null) return;
        var screen = Input.ScreenSize;
        var r = w.ScreenRect;
        float dx = r.Width >= screen.X ? (screen.X - r.Width) / 2f - r.XMin : r.XMin < 0f ? -r.XMin : r.XMax > screen.X ? screen.X - r.XMax : 0f;
        float dy = r.Height >= screen.Y ? (screen.Y - r.Height) / 2f - r.YMin : r.YMin < 0f ? -r.YMin : r.YMax > screen.Y ? screen.Y - r.YMax : 0f;
        if (dx != 0f || dy != 0f) w.Position += new Vector2(dx, dy);
    }

    public override void LateUpdate()
    {
        // Keep the layout proportional when the window changes size, and every control whole on screen: layout
        // only, so a run that shows nothing skips it.
        if (!Engine.Current.Presenting) return;
        var screen = Input.ScreenSize;
        if (layoutScreen != Vector2.Zero && screen != layoutScreen && !SetBrakePosition) RescaleFrom(layoutScreen);
        layoutScreen = screen;
        foreach (var c in PlayerControls) KeepOnScreen(c);
    }

    private void CheckFirstStartUp()
    {
        FirstStartup = PlayerPrefs.GetInt(PrefKeys.FirstStartUp);
        if (FirstStartup == 1)
        {
            Log.Debug("Already Played");
            PlayerPrefs.SetInt(PrefKeys.FirstStartUp, 1);
            return;
        }
        CheckDefaultButtonPos();
        UpdateObjectPositions();
        LoadAllSettings();

        FirstStartup = 1;
        if (Canvas != null) Canvas.ButtonC = true;
        UseButtonsInt = 1;
        if (ButtonToggle != null) ButtonToggle.IsOn = true;
        if (Canvas != null) Canvas.SliderC = false;
        UseSliderInt = 0;
        AutomaticGearSwitching = 1;
        if (Canvas != null)
        {
            Canvas.IsAutomatic = false;
            Canvas.AutomaticGears = true;
        }
        // The gearbox starts automatic, so its toggle must read on; set it before the final values so that
        // the toggle's own notification agrees with them.
        if (Automatic != null) Automatic.IsOn = true;
        GlobalSensitivity = 5f;
        if (Canvas != null) Canvas.GlobalSensitivity = 5f;
        Log.Debug("First Time Playing");
        SetBrakePosition = true;

        PlayerPrefs.SetInt(PrefKeys.FirstStartUp, 1);
        SaveAllSettings();
    }

    // ---- load and save ----

    private void LoadAllSettings()
    {
        AutomaticGearSwitching = PlayerPrefs.GetInt(PrefKeys.AutomaticGearswitching);
        GlobalSensitivity = PlayerPrefs.GetFloat(PrefKeys.Globalsensitivity);
        if (!float.IsFinite(GlobalSensitivity)) GlobalSensitivity = 5f; // the first start's value
        GearUpXPos = PlayerPrefs.GetFloat(PrefKeys.GearUpXPosition);
        GearUpYPos = PlayerPrefs.GetFloat(PrefKeys.GearUpYPosition);
        GearDownXPos = PlayerPrefs.GetFloat(PrefKeys.GearDownXPosition);
        GearDownYPos = PlayerPrefs.GetFloat(PrefKeys.GearDownYPosition);
        ThrottleButtonXPos = PlayerPrefs.GetFloat(PrefKeys.ThrottleButtonXPosition);
        ThrottleButtonYPos = PlayerPrefs.GetFloat(PrefKeys.ThrottleButtonYPosition);
        BrakeButtonXPos = PlayerPrefs.GetFloat(PrefKeys.BrakeButtonXPosition);
        BrakeButtonYPos = PlayerPrefs.GetFloat(PrefKeys.BrakeButtonYPosition);
        LeftButtonXPos = PlayerPrefs.GetFloat(PrefKeys.LeftButtonXPosition);
        LeftButtonYPos = PlayerPrefs.GetFloat(PrefKeys.LeftButtonYPosition);
        RightButtonXPos = PlayerPrefs.GetFloat(PrefKeys.RightButtonXPosition);
        RightButtonYPos = PlayerPrefs.GetFloat(PrefKeys.RightButtonYPosition);
        SteerSliderXPos = PlayerPrefs.GetFloat(PrefKeys.SteerSliderXPosition);
        SteerSliderYPos = PlayerPrefs.GetFloat(PrefKeys.SteerSliderYPosition);
        KeepOnLayout("GearUp", GearUpButton, ref GearUpXPos, ref GearUpYPos);
        KeepOnLayout("GearDown", GearDownButton, ref GearDownXPos, ref GearDownYPos);
        KeepOnLayout("ThrottleButton", ThrottleButton, ref ThrottleButtonXPos, ref ThrottleButtonYPos);
        KeepOnLayout("BrakeButton", BrakeButton, ref BrakeButtonXPos, ref BrakeButtonYPos);
        KeepOnLayout("LeftButton", LeftButton, ref LeftButtonXPos, ref LeftButtonYPos);
        KeepOnLayout("RightButton", RightButton, ref RightButtonXPos, ref RightButtonYPos);
        KeepOnLayout("SteerSlider", SteerSlider, ref SteerSliderXPos, ref SteerSliderYPos);
        SetDefaultPositions = PlayerPrefs.GetInt(PrefKeys.SetDefaultPositions);
        UseButtonsInt = PlayerPrefs.GetInt(PrefKeys.UseButtonsInt);
        UseSliderInt = PlayerPrefs.GetInt(PrefKeys.UseSliderInt);
        FirstStartup = PlayerPrefs.GetInt(PrefKeys.FirstStartUp);
    }

    /// <summary>
    /// A saved position that is not a number (a damaged or hand-edited file) would put the control nowhere on
    /// screen: it is replaced by the layout's own place for that control.
    /// </summary>
    private static void KeepOnLayout(string key, GameObject? control, ref float x, ref float y)
    {
        if (float.IsFinite(x) && float.IsFinite(y)) return;
        Log.Warning($"Saved position of {key} ({x}, {y}) is not usable; the control keeps its default place.");
        x = y = 0f;
        Capture(control, ref x, ref y);
    }

    private void SaveObjectPositionsSettings()
    {
        SavePositions();
        PlayerPrefs.SetInt(PrefKeys.SetDefaultPositions, SetDefaultPositions);
    }

    private void SavePositions()
    {
        PlayerPrefs.SetFloat(LayoutWidthKey, Input.ScreenSize.X);
        PlayerPrefs.SetFloat(LayoutHeightKey, Input.ScreenSize.Y);
        PlayerPrefs.SetFloat(PrefKeys.GearUpXPosition, GearUpXPos);
        PlayerPrefs.SetFloat(PrefKeys.GearUpYPosition, GearUpYPos);
        PlayerPrefs.SetFloat(PrefKeys.GearDownXPosition, GearDownXPos);
        PlayerPrefs.SetFloat(PrefKeys.GearDownYPosition, GearDownYPos);
        PlayerPrefs.SetFloat(PrefKeys.ThrottleButtonXPosition, ThrottleButtonXPos);
        PlayerPrefs.SetFloat(PrefKeys.ThrottleButtonYPosition, ThrottleButtonYPos);
        PlayerPrefs.SetFloat(PrefKeys.BrakeButtonXPosition, BrakeButtonXPos);
        PlayerPrefs.SetFloat(PrefKeys.BrakeButtonYPosition, BrakeButtonYPos);
        PlayerPrefs.SetFloat(PrefKeys.LeftButtonXPosition, LeftButtonXPos);
        PlayerPrefs.SetFloat(PrefKeys.LeftButtonYPosition, LeftButtonYPos);
        PlayerPrefs.SetFloat(PrefKeys.RightButtonXPosition, RightButtonXPos);
        PlayerPrefs.SetFloat(PrefKeys.RightButtonYPosition, RightButtonYPos);
        PlayerPrefs.SetFloat(PrefKeys.SteerSliderXPosition, SteerSliderXPos);
        PlayerPrefs.SetFloat(PrefKeys.SteerSliderYPosition, SteerSliderYPos);
    }

    /// <summary>Writes every setting of the touch controls.</summary>
    public void SaveAllSettings()
    {
        PlayerPrefs.SetInt(PrefKeys.AutomaticGearswitching, AutomaticGearSwitching);
        PlayerPrefs.SetFloat(PrefKeys.Globalsensitivity, GlobalSensitivity);
        SavePositions();
        PlayerPrefs.SetInt(PrefKeys.SetDefaultPositions, SetDefaultPositions);
        PlayerPrefs.SetInt(PrefKeys.UseButtonsInt, UseButtonsInt);
        PlayerPrefs.SetInt(PrefKeys.UseSliderInt, UseSliderInt);
        PlayerPrefs.SetInt(PrefKeys.FirstStartUp, FirstStartup);
    }

    public void LoadToggleSettings() { }
}
