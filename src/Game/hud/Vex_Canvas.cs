using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// The in-race display on the driving scene's interface root (tag "Canvas"): speed, gear, revs, pedal bars,
/// engine health and the lap clock; turns touch controls and tilt into driver inputs; owns the time scale;
/// switches between the driving, pause, settings, layout-editor and replay screens.
/// </summary>
public sealed partial class Vex_Canvas : Component
{
    // ---- player car and links ----

    /// <summary>Read by the car collection, which skips its own car choice when set.</summary>
    public bool Multiplayer;
    /// <summary>The player's car; assigned by the car collection, then <see cref="SelectNewcar"/> links it.</summary>
    public GameObject? SelectedCar;
    public Vex_Drivetrain? localCar;
    public Vex_CarController? carcontroller;
    /// <summary>Telemetry of the selected car; in the session, shared with the lap line.</summary>
    public static Vex_VehicleStats? vehiclestats { get => GameSession.Current.VehicleStats; set => GameSession.Current.VehicleStats = value; }
    /// <summary>The touch-control layout on the same object; optional.</summary>
    public Vex_ButtonPlacement? buttonplacement;

    // ---- sensitivity and time ----

    /// <summary>Steering sensitivity; the layout component copies its own value in every frame.</summary>
    public float GlobalSensivity = 5f;
    public Text? SensivityText;
    public Slider? SensivitySlider;
    /// <summary>Engine time scale, applied every frame: 0 pauses, 0.3 slow motion, 1 normal.</summary>
    public float GlobalGameTime = 1f;

    // ---- control mode and touch state ----

    /// <summary>Steering mode: 0 buttons, 1 tilt, 2 slider.</summary>
    public int Maincontroller;
    /// <summary>0 lets the touch throttle and brake act; anything else selects the throttle-slider mode.</summary>
    public int Throttlecontroller;
    public bool AutomaticGears;
    public bool IsAutomatic;
    /// <summary>The manual gear buttons, shown only with the manual gearbox.</summary>
    public GameObject? Gears;
    public bool ButtonController;
    public bool SliderController;
    public bool ButtonC;
    public bool SliderC;
    public bool Carthrottle;
    public bool Carbrake;
    public bool Carsteerright;
    public bool Carsteerleft;
    public bool GearUp;
    public bool GearDown;
    /// <summary>Steering slider value for the controller's slider steering; reset to 0 on release.</summary>
    public float NewSteering;
    /// <summary>Last value of the slider steering law; clamped to [-1, 1] every physics step.</summary>
    public float SliderSteeringAmount;
    public GameObject? CarLeftButton;
    public GameObject? CarRightButton;
    public GameObject? Gyrocontrol;
    public GameObject? SliderButton;

    // ---- displays ----

    public Image? ThrottleInputSlider;
    public Image? BrakeInputSlider;
    private float ThrottleInputslideramount;
    private float BrakeInputslideramount;
    public Text? speedoText;
    public Text? speedoMetricsText;
    private string speedo = "KMH";
    public float RpmSliderSmoothness = 20f;
    public Image? rpmSlider;
    /// <summary>Rev needle, turned about its z axis.</summary>
    public GameObject? needle;
    /// <summary>Smoothed engine speed in thousands of rpm.</summary>
    public float temp;
    public float rpm;
    public float RpmsliderAmount;
    /// <summary>Needle degrees per 1000 rpm.</summary>
    public float DesiredPosition;
    public Text? gearText;
    public bool destroyedVehicleEngine;
    public Image? EngineDamagedImage;
    public Text? EngineDamageText;
    /// <summary>Remaining over-rev reserve: 1 when new, 0 when spent.</summary>
    public float EngineColorM;
    /// <summary>This scene runs the lap clock.</summary>
    public bool UseLapTime;
    public Text? MinuteBox;
    public Text? SecondBox;
    public Text? MilliBox;
    /// <summary>Notice that the lap in progress does not count; optional.</summary>
    public GameObject? InvalidLaptimeText;

    // ---- screens ----

    public GameObject? PlayScreen;
    public GameObject? SettingsTab;
    public GameObject? PauseScreen;
    public GameObject? EditUIScreen;
    public GameObject? EditUIOtherButtons;
    public GameObject? ReplayTab;
    public ScreenTransition? transition;
    /// <summary>Plays the button click; bound to the click sound where audio is present.</summary>
    public Action? ClickSound;

    // ---- camera, units and replay ----

    public int CameraIndex;
    public int MaxCameras = 1;
    /// <summary>Copy of the menu's speed-unit flag, taken with each car.</summary>
    public bool UseMPH;
    /// <summary>Replay records advanced per physics step; negative plays backwards.</summary>
    public float IndexChangeRate;
    /// <summary>True for one frame when the replay starts.</summary>
    public bool GoToReplayMode;
    public bool IsinReplayMode;

    public override void Awake()
    {
        // Linked this early as well, so the layout component's start (which calls back into this display) finds it
        // whichever of the two starts first.
        buttonplacement = GetComponent<Vex_ButtonPlacement>();
    }

    public override void Start()
    {
        PlayScreen?.SetActive(true);
        PauseScreen?.SetActive(false);
        ReplayTab?.SetActive(false);
        InvalidLaptimeText?.SetActive(false);
        destroyedVehicleEngine = false;
        if (EngineDamagedImage != null) EngineDamagedImage.color = Color.white;
        buttonplacement = GetComponent<Vex_ButtonPlacement>();
        Gears?.SetActive(!AutomaticGears);
    }

    public override void Update()
    {
        if (SensivityText != null) SensivityText.text = sensivityLabel.Of(GlobalSensivity, static v => v.ToString());
        Time.timeScale = GlobalGameTime;
        if (carcontroller != null) Mobileinput();
        if (localCar != null) localCar.automatic = AutomaticGears;
        if (UseLapTime && StartLapTime) LapTime();
        if (localCar != null)
        {
            speedo = localCar.speedo == Speedo.MPH ? "MPH" : "KMH";
            if (speedoMetricsText != null) speedoMetricsText.text = speedo;
            if (speedoText != null) speedoText.text = speedLabel.Of(localCar.currentSpeed, static v => v.ToString());
            if (gearText != null) gearText.text = gearLabel.Of(localCar.gear, GearLabel);
        }
        if (carcontroller != null)
        {
            ThrottleInputslideramount = carcontroller.throttle;
            BrakeInputslideramount = carcontroller.brake * 2f;
            if (ThrottleInputSlider != null) ThrottleInputSlider.fillAmount = ThrottleInputslideramount;
            if (BrakeInputSlider != null) BrakeInputSlider.fillAmount = BrakeInputslideramount;
        }
    }

    /// <summary>Gear index as shown: 0 "R", 1 "N", k ≥ 2 the forward gear k − 1.</summary>
    public static string GearLabel(int gear) => gear switch
    {
        0 => "R",
        1 => "N",
        _ => (gear - 1).ToString(),
    };

    public override void FixedUpdate()
    {
        SliderSteeringAmount = Math.Clamp(SliderSteeringAmount, -1f, 1f);
        var stats = vehiclestats;
        if (stats != null)
        {
            if (!stats.allWheelsOnTrack)
            {
                offTrackPenalty = true;
                InvalidLaptimeText?.SetActive(true);
                SetClockColour(Color.red);
            }
            if (!offTrackPenalty)
            {
                SetClockColour(Color.white);
                InvalidLaptimeText?.SetActive(false);
            }
            if (stats.engineOverRev)
            {
                destroyedVehicleEngine = true;
                if (EngineDamagedImage != null) EngineDamagedImage.color = Color.red;
            }
            else if (stats.drivetrainTorque > 0f)
            {
                // A car with no torque has no health to show; the division is skipped rather than filled with NaN.
                EngineColorM = stats.overRevTime / (0.75f * stats.drivetrainTorque);
                var c = HealthColour(EngineColorM);
                if (EngineDamagedImage != null) EngineDamagedImage.color = c;
                if (EngineDamageText != null)
                {
                    EngineDamageText.color = c;
                    int health = (int)((stats.overRevTime + stats.newTorque) * 100f / stats.drivetrainTorque);
                    EngineDamageText.text = healthLabel.Of(health, static v => string.Format("{0}%", v));
                }
            }
        }
        if (localCar != null)
        {
            temp = MathUtil.Lerp(temp, localCar.rpm * 0.001f, 0.2f);
            rpm = localCar.rpm;
            RpmsliderAmount = localCar.maxRPM > 0f ? localCar.rpm / localCar.maxRPM : 0f;
        }
        if (needle != null) TurnNeedle(needle, 25f - temp * DesiredPosition);
        if (rpmSlider != null)
            rpmSlider.fillAmount = MathUtil.Lerp(rpmSlider.fillAmount, RpmsliderAmount, Time.deltaTime * RpmSliderSmoothness);
    }

    /// <summary>
    /// Engine health colour: red 0.5 / reserve, green = reserve. Channels are clamped, so a nearly spent
    /// engine shows full red instead of an out-of-range (or, at 0, infinite) channel.
    /// </summary>
    public static Color HealthColour(float reserve)
    {
        float red = reserve > 0f ? Math.Min(1f, 0.5f / reserve) : 1f;
        return new Color(red, MathUtil.Clamp01(reserve), 0f, 1f);
    }

    // Interface widgets turn by their own angle (their transform does not lay them out); both are kept in step.
    private static void TurnNeedle(GameObject n, float degrees)
    {
        n.transform.rotation = MathUtil.FromEuler(0f, 0f, degrees);
        var w = n.GetComponent<Widget>();
        if (w != null) w.rotation = degrees;
    }

    private void SetClockColour(Color c)
    {
        if (MinuteBox != null) MinuteBox.color = c;
        if (SecondBox != null) SecondBox.color = c;
        if (MilliBox != null) MilliBox.color = c;
    }

    private void Click() => ClickSound?.Invoke();

    // Readouts written every frame or step keep their last text, so an unchanged value builds no new string.
    private LabelCache<float> sensivityLabel;
    private LabelCache<int> speedLabel, gearLabel, healthLabel;
}
