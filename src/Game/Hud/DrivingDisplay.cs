using VexGT.Game.Account;
using VexGT.Game.Hud.Touch;
using VexGT.Game.Racing;
using VexGT.Game.Session;
using VexGT.Game.Vehicle;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Hud;

/// <summary>
/// The in-race display on the driving scene's interface root (tag "Canvas"): speed, gear, revs, pedal bars,
/// engine health and the lap clock; turns touch controls and tilt into driver inputs; owns the time scale;
/// switches between the driving, pause, settings, layout-editor and replay screens.
/// </summary>
public sealed partial class DrivingDisplay : Component
{
    // ---- player car and links ----

    /// <summary>Read by the car collection, which skips its own car choice when set.</summary>
    public bool Multiplayer;
    /// <summary>The player's car; assigned by the car collection, then <see cref="SelectNewCar"/> links it.</summary>
    public GameObject? SelectedCar;
    public Drivetrain? LocalCar;
    public CarController? CarController;
    /// <summary>Telemetry of the selected car; in the session, shared with the lap line.</summary>
    public static VehicleStats? VehicleStats { get => GameSession.Current.VehicleStats; set => GameSession.Current.VehicleStats = value; }
    /// <summary>The touch-control layout on the same object; optional.</summary>
    public ButtonPlacement? ButtonPlacement;

    // ---- sensitivity and time ----

    /// <summary>Steering sensitivity; the layout component copies its own value in every frame.</summary>
    public float GlobalSensitivity = 5f;
    public Label? SensitivityText;
    public Slider? SensitivitySlider;
    /// <summary>Engine time scale, applied every frame: 0 pauses, 0.3 slow motion, 1 normal.</summary>
    public float GlobalGameTime = 1f;

    // ---- control mode and touch state ----

    /// <summary>Steering mode: 0 buttons, 1 tilt, 2 slider.</summary>
    public int SteeringMode;
    /// <summary>0 lets the touch throttle and brake act; anything else selects the throttle-slider mode.</summary>
    public int ThrottleMode;
    public bool AutomaticGears;
    public bool IsAutomatic;
    /// <summary>The manual gear buttons, shown only with the manual gearbox.</summary>
    public GameObject? Gears;
    public bool ButtonController;
    public bool SliderController;
    public bool ButtonC;
    public bool SliderC;
    public bool CarThrottle;
    public bool CarBrake;
    public bool CarSteerRight;
    public bool CarSteerLeft;
    public bool GearUp;
    public bool GearDown;
    /// <summary>Steering slider value for the controller's slider steering; reset to 0 on release.</summary>
    public float NewSteering;
    /// <summary>Last value of the slider steering law; clamped to [-1, 1] every physics step.</summary>
    public float SliderSteeringAmount;
    public GameObject? CarLeftButton;
    public GameObject? CarRightButton;
    public GameObject? GyroControl;
    public GameObject? SliderButton;

    // ---- displays ----

    public Image? ThrottleInputSlider;
    public Image? BrakeInputSlider;
    private float throttleInputslideramount;
    private float brakeInputslideramount;
    public Label? SpeedoText;
    public Label? SpeedoMetricsText;
    private string speedo = "KMH";
    public float RpmSliderSmoothness = 20f;
    public Image? RpmSlider;
    /// <summary>Rev needle, turned about its z axis.</summary>
    public GameObject? Needle;
    /// <summary>Smoothed engine speed in thousands of rpm.</summary>
    public float Temp;
    public float Rpm;
    public float RpmSliderAmount;
    /// <summary>Needle degrees per 1000 rpm.</summary>
    public float DesiredPosition;
    public Label? GearText;
    public bool DestroyedVehicleEngine;
    public Image? EngineDamagedImage;
    public Label? EngineDamageText;
    /// <summary>Remaining over-rev reserve: 1 when new, 0 when spent.</summary>
    public float EngineReserve;
    /// <summary>This scene runs the lap clock.</summary>
    public bool UseLapTime;
    public Label? MinuteBox;
    public Label? SecondBox;
    public Label? MilliBox;
    /// <summary>Notice that the lap in progress does not count; optional.</summary>
    public GameObject? InvalidLaptimeText;

    // ---- screens ----

    public GameObject? PlayScreen;
    public GameObject? SettingsTab;
    public GameObject? PauseScreen;
    public GameObject? EditUIScreen;
    public GameObject? EditUIOtherButtons;
    public GameObject? ReplayTab;
    public ScreenTransition? Transition;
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
    public bool IsInReplayMode;

    public override void Awake()
    {
        // Linked this early as well, so the layout component's start (which calls back into this display) finds it
        // whichever of the two starts first.
        ButtonPlacement = GetComponent<ButtonPlacement>();
    }

    public override void Start()
    {
        PlayScreen?.SetActive(true);
        PauseScreen?.SetActive(false);
        ReplayTab?.SetActive(false);
        InvalidLaptimeText?.SetActive(false);
        DestroyedVehicleEngine = false;
        if (EngineDamagedImage != null) EngineDamagedImage.Color = Color.White;
        ButtonPlacement = GetComponent<ButtonPlacement>();
        Gears?.SetActive(!AutomaticGears);
    }

    public override void Update()
    {
        if (SensitivityText != null) SensitivityText.Text = sensitivityLabel.Of(GlobalSensitivity, static v => v.ToString());
        // An online race's clock follows its host (the race keeps it a step ahead); the display leaves it alone.
        if (!Multiplayer) Time.TimeScale = GlobalGameTime;
        if (CarController != null) ApplyTouchInput();
        if (LocalCar != null) LocalCar.Automatic = AutomaticGears;
        if (UseLapTime && LapClock.StartLapTime) LapTime();
        if (LocalCar != null)
        {
            speedo = LocalCar.Speedo == Speedo.MPH ? "MPH" : "KMH";
            if (SpeedoMetricsText != null) SpeedoMetricsText.Text = speedo;
            if (SpeedoText != null) SpeedoText.Text = speedLabel.Of(LocalCar.CurrentSpeed, static v => v.ToString());
            if (GearText != null) GearText.Text = gearLabel.Of(LocalCar.Gear, GearLabel);
        }
        if (CarController != null)
        {
            throttleInputslideramount = CarController.Throttle;
            brakeInputslideramount = CarController.Brake * 2f;
            if (ThrottleInputSlider != null) ThrottleInputSlider.FillAmount = throttleInputslideramount;
            if (BrakeInputSlider != null) BrakeInputSlider.FillAmount = brakeInputslideramount;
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
        var stats = VehicleStats;
        if (stats != null)
        {
            if (!stats.AllWheelsOnTrack)
            {
                LapClock.OffTrackPenalty = true;
                InvalidLaptimeText?.SetActive(true);
                SetClockColour(Color.Red);
            }
            if (!LapClock.OffTrackPenalty)
            {
                SetClockColour(Color.White);
                InvalidLaptimeText?.SetActive(false);
            }
            if (stats.EngineOverRev)
            {
                DestroyedVehicleEngine = true;
                if (EngineDamagedImage != null) EngineDamagedImage.Color = Color.Red;
            }
            else if (stats.DrivetrainTorque > 0f)
            {
                // A car with no torque has no health to show; the division is skipped rather than filled with NaN.
                EngineReserve = stats.OverRevTime / (0.75f * stats.DrivetrainTorque);
                var c = HealthColour(EngineReserve);
                if (EngineDamagedImage != null) EngineDamagedImage.Color = c;
                if (EngineDamageText != null)
                {
                    EngineDamageText.Color = c;
                    int health = (int)((stats.OverRevTime + stats.NewTorque) * 100f / stats.DrivetrainTorque);
                    EngineDamageText.Text = healthLabel.Of(health, static v => string.Format("{0}%", v));
                }
            }
        }
        if (LocalCar != null)
        {
            Temp = MathUtil.Lerp(Temp, LocalCar.Rpm * 0.001f, 0.2f);
            Rpm = LocalCar.Rpm;
            RpmSliderAmount = LocalCar.MaxRPM > 0f ? LocalCar.Rpm / LocalCar.MaxRPM : 0f;
        }
        if (Needle != null) TurnNeedle(Needle, 25f - Temp * DesiredPosition);
        if (RpmSlider != null)
            RpmSlider.FillAmount = MathUtil.Lerp(RpmSlider.FillAmount, RpmSliderAmount, Time.DeltaTime * RpmSliderSmoothness);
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
        n.Transform.Rotation = MathUtil.FromEuler(0f, 0f, degrees);
        var w = n.GetComponent<Widget>();
        if (w != null) w.Rotation = degrees;
    }

    private void SetClockColour(Color c)
    {
        if (MinuteBox != null) MinuteBox.Color = c;
        if (SecondBox != null) SecondBox.Color = c;
        if (MilliBox != null) MilliBox.Color = c;
    }

    private void Click() => ClickSound?.Invoke();

    // Readouts written every frame or step keep their last text, so an unchanged value builds no new string.
    private LabelCache<float> sensitivityLabel;
    private LabelCache<int> speedLabel, gearLabel, healthLabel;
}
