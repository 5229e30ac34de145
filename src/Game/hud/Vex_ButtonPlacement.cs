using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// The player's touch-control settings (steering mode, gearbox, sensitivity) and the screen positions of the seven
/// controls: loads and saves them, applies the first-start defaults and puts the controls on their default anchors.
/// Positions are pixels of a control's pivot from the bottom-left corner of the screen.
/// </summary>
public sealed partial class Vex_ButtonPlacement : Component
{
    // ---- the seven controls ----
    public GameObject? GearUpButton;
    private Vector2 GearUpV;
    public float GearUpXPos, GearUpYPos;
    public GameObject? GearDownButton;
    private Vector2 GearDownV;
    public float GearDownXPos, GearDownYPos;
    public GameObject? ThrottleButton;
    private Vector2 ThrottleButtonV;
    public float ThrottleButtonXPos, ThrottleButtonYPos;
    public GameObject? BrakeButton;
    private Vector2 BrakeButtonV;
    public float BrakeButtonXPos, BrakeButtonYPos;
    public GameObject? LeftButton;
    private Vector2 LeftButtonV;
    public float LeftButtonXPos, LeftButtonYPos;
    public GameObject? RightButton;
    private Vector2 RightButtonV;
    public float RightButtonXPos, RightButtonYPos;
    public GameObject? SteerSlider;
    private Vector2 SteerSliderV;
    public float SteerSliderXPos, SteerSliderYPos;

    // ---- the default anchors (invisible objects the layout places for the screen) ----
    public GameObject? ThrottleButtonDef;
    private Vector2 ThrottleButtonDefV;
    public float ThrottleButtonDefXPos, ThrottleButtonDefYPos;
    public GameObject? BrakeButtonDef;
    private Vector2 BrakeButtonDefV;
    public float BrakeButtonDefXPos, BrakeButtonDefYPos;
    /// <summary>Default place of the brake in tilt mode.</summary>
    public GameObject? BrakeGyroDef;
    private Vector2 BrakeGyroDefV;
    public float BrakeGyroDefXPos, BrakeGyroDefYPos;
    public GameObject? LeftButtonDef;
    private Vector2 LeftButtonDefV;
    public float LeftButtonDefXPos, LeftButtonDefYPos;
    public GameObject? RightButtonDef;
    private Vector2 RightButtonDefV;
    public float RightButtonDefXPos, RightButtonDefYPos;
    public GameObject? GearUpButtonDef;
    private Vector2 GearUpButtonDefV;
    public float GearUpButtonDefXPos, GearUpButtonDefYPos;
    public GameObject? GearDownButtonDef;
    private Vector2 GearDownButtonDefV;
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
    public Vex_Canvas? canvas;
    /// <summary>1 automatic gearbox, 0 manual.</summary>
    public int AutomaticGearSwitching;
    public Toggle? Automatic;
    public float GlobalSensivity;
    /// <summary>While set the controls are held on their default anchors every frame.</summary>
    public bool SetBrakePosition;

    public override void Start()
    {
        canvas = GetComponent<Vex_Canvas>();
        FirstStartup = PlayerPrefs.GetInt("FirstStartUp");
        if (FirstStartup == 1)
        {
            LoadAllSettings();
            if (SetDefaultPositions == 1) UpdateObjectPositions();
            else SetObjectLoadedPosition();
            LoadMainController();
            SetAutomaticGear();
            SetGlobalSensivity();
        }
        CheckFirstStartUp();
    }

    public override void Update()
    {
        if (canvas != null) canvas.GlobalSensivity = GlobalSensivity;
        // The first session holds the controls on their anchors, but not against the player: once the layout
        // editor opens, the controls stay where they are dragged.
        if (EditPosition) SetBrakePosition = false;
        if (SetBrakePosition)
        {
            Move(ThrottleButton, new Vector2(ThrottleButtonDefXPos, ThrottleButtonDefYPos));
            Move(LeftButton, new Vector2(LeftButtonDefXPos, LeftButtonDefYPos));
            Move(RightButton, new Vector2(RightButtonDefXPos, RightButtonDefYPos));
            Move(GearUpButton, new Vector2(GearUpButtonDefXPos, GearUpButtonDefYPos));
            Move(GearDownButton, new Vector2(GearDownButtonDefXPos, GearDownButtonDefYPos));
            BrakeGyroDefV = new Vector2(BrakeButtonDefXPos, BrakeButtonDefYPos);
            Move(BrakeButton, BrakeGyroDefV);
        }
    }

    private void CheckFirstStartUp()
    {
        FirstStartup = PlayerPrefs.GetInt("FirstStartUp");
        if (FirstStartup == 1)
        {
            Log.Info("Already Played");
            PlayerPrefs.SetInt("FirstStartUp", 1);
            return;
        }
        CheckDefaultButtonPos();
        UpdateObjectPositions();
        LoadAllSettings();

        FirstStartup = 1;
        if (canvas != null) canvas.ButtonC = true;
        UseButtonsInt = 1;
        if (ButtonToggle != null) ButtonToggle.isOn = true;
        if (canvas != null) canvas.SliderC = false;
        UseSliderInt = 0;
        AutomaticGearSwitching = 1;
        if (canvas != null)
        {
            canvas.IsAutomatic = false;
            canvas.AutomaticGears = true;
        }
        // The gearbox starts automatic, so its toggle must read on; set it before the final values so that
        // the toggle's own notification agrees with them.
        if (Automatic != null) Automatic.isOn = true;
        GlobalSensivity = 5f;
        if (canvas != null) canvas.GlobalSensivity = 5f;
        Log.Info("First Time Playing");
        SetBrakePosition = true;

        PlayerPrefs.SetInt("FirstStartUp", 1);
        SaveAllSettings();
    }

    // ---- load and save ----

    private void LoadAllSettings()
    {
        AutomaticGearSwitching = PlayerPrefs.GetInt("AutomaticGearswitching");
        GlobalSensivity = PlayerPrefs.GetFloat("Globalsensivity");
        if (!float.IsFinite(GlobalSensivity)) GlobalSensivity = 5f; // the first start's value
        GearUpXPos = PlayerPrefs.GetFloat("GearUpXPosition");
        GearUpYPos = PlayerPrefs.GetFloat("GearUpYPosition");
        GearDownXPos = PlayerPrefs.GetFloat("GearDownXPosition");
        GearDownYPos = PlayerPrefs.GetFloat("GearDownYPosition");
        ThrottleButtonXPos = PlayerPrefs.GetFloat("ThrottleButtonXPosition");
        ThrottleButtonYPos = PlayerPrefs.GetFloat("ThrottleButtonYPosition");
        BrakeButtonXPos = PlayerPrefs.GetFloat("BrakeButtonXPosition");
        BrakeButtonYPos = PlayerPrefs.GetFloat("BrakeButtonYPosition");
        LeftButtonXPos = PlayerPrefs.GetFloat("LeftButtonXPosition");
        LeftButtonYPos = PlayerPrefs.GetFloat("LeftButtonYPosition");
        RightButtonXPos = PlayerPrefs.GetFloat("RightButtonXPosition");
        RightButtonYPos = PlayerPrefs.GetFloat("RightButtonYPosition");
        SteerSliderXPos = PlayerPrefs.GetFloat("SteerSliderXPosition");
        SteerSliderYPos = PlayerPrefs.GetFloat("SteerSliderYPosition");
        KeepOnLayout("GearUp", GearUpButton, ref GearUpXPos, ref GearUpYPos);
        KeepOnLayout("GearDown", GearDownButton, ref GearDownXPos, ref GearDownYPos);
        KeepOnLayout("ThrottleButton", ThrottleButton, ref ThrottleButtonXPos, ref ThrottleButtonYPos);
        KeepOnLayout("BrakeButton", BrakeButton, ref BrakeButtonXPos, ref BrakeButtonYPos);
        KeepOnLayout("LeftButton", LeftButton, ref LeftButtonXPos, ref LeftButtonYPos);
        KeepOnLayout("RightButton", RightButton, ref RightButtonXPos, ref RightButtonYPos);
        KeepOnLayout("SteerSlider", SteerSlider, ref SteerSliderXPos, ref SteerSliderYPos);
        SetDefaultPositions = PlayerPrefs.GetInt("SetDefaultPositions");
        UseButtonsInt = PlayerPrefs.GetInt("UseButtonsInt");
        UseSliderInt = PlayerPrefs.GetInt("UseSliderInt");
        FirstStartup = PlayerPrefs.GetInt("FirstStartUp");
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
        PlayerPrefs.SetInt("SetDefaultPositions", SetDefaultPositions);
    }

    private void SavePositions()
    {
        PlayerPrefs.SetFloat("GearUpXPosition", GearUpXPos);
        PlayerPrefs.SetFloat("GearUpYPosition", GearUpYPos);
        PlayerPrefs.SetFloat("GearDownXPosition", GearDownXPos);
        PlayerPrefs.SetFloat("GearDownYPosition", GearDownYPos);
        PlayerPrefs.SetFloat("ThrottleButtonXPosition", ThrottleButtonXPos);
        PlayerPrefs.SetFloat("ThrottleButtonYPosition", ThrottleButtonYPos);
        PlayerPrefs.SetFloat("BrakeButtonXPosition", BrakeButtonXPos);
        PlayerPrefs.SetFloat("BrakeButtonYPosition", BrakeButtonYPos);
        PlayerPrefs.SetFloat("LeftButtonXPosition", LeftButtonXPos);
        PlayerPrefs.SetFloat("LeftButtonYPosition", LeftButtonYPos);
        PlayerPrefs.SetFloat("RightButtonXPosition", RightButtonXPos);
        PlayerPrefs.SetFloat("RightButtonYPosition", RightButtonYPos);
        PlayerPrefs.SetFloat("SteerSliderXPosition", SteerSliderXPos);
        PlayerPrefs.SetFloat("SteerSliderYPosition", SteerSliderYPos);
    }

    /// <summary>Writes every setting of the touch controls.</summary>
    public void SaveAllSettings()
    {
        PlayerPrefs.SetInt("AutomaticGearswitching", AutomaticGearSwitching);
        PlayerPrefs.SetFloat("Globalsensivity", GlobalSensivity);
        SavePositions();
        PlayerPrefs.SetInt("SetDefaultPositions", SetDefaultPositions);
        PlayerPrefs.SetInt("UseButtonsInt", UseButtonsInt);
        PlayerPrefs.SetInt("UseSliderInt", UseSliderInt);
        PlayerPrefs.SetInt("FirstStartUp", FirstStartup);
    }

    public void LoadToggleSettings() { }
}
