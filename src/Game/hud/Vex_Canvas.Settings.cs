using VexGT.Platform;

namespace VexGT.Game;

// Car linking, units, sensitivity, gearbox and steering-mode choices.
public sealed partial class Vex_Canvas
{
    /// <summary>Links the driver-input, drivetrain and telemetry components of <see cref="SelectedCar"/>.</summary>
    public void SelectNewcar()
    {
        Log.Info("getting car scripts from Canvas Script");
        if (SelectedCar == null) return;
        carcontroller = SelectedCar.GetComponent<Vex_CarController>();
        localCar = SelectedCar.GetComponent<Vex_Drivetrain>();
        vehiclestats = SelectedCar.GetComponent<Vex_VehicleStats>();
        Metrics();
    }

    /// <summary>Takes the menu's unit choice and hands it to the car's speed readout.</summary>
    public void Metrics()
    {
        UseMPH = Vex_MenuManager.UseMPH;
        if (localCar != null) localCar.speedo = UseMPH ? Speedo.MPH : Speedo.KMH;
    }

    public void AdjustSensivity(float NewSensivity)
    {
        if (buttonplacement != null) buttonplacement.GlobalSensivity = NewSensivity;
    }

    // The brake-sensitivity slider is bound here but has no effect.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "a slider action takes its slider's value")]
    public void AdjustBrakeSensivity(float NewBrakeSensivity) { }

    public void AdjustGameTime(float NewGameTime) => GlobalGameTime = NewGameTime;

    public void ResetButtonPos() => buttonplacement?.ResetButtonPositions();

    /// <summary>The automatic-gearbox toggle changed. Nothing is saved here.</summary>
    public void GearAuto(bool IsAutomatic)
    {
        if (localCar != null) localCar.automatic = IsAutomatic;
        AutomaticGears = IsAutomatic;
        if (buttonplacement != null) buttonplacement.AutomaticGearSwitching = IsAutomatic ? 1 : 0;
        Gears?.SetActive(!IsAutomatic);
    }

    /// <summary>Applies the saved gearbox choice (<see cref="IsAutomatic"/>) and saves all settings.</summary>
    public void SetAutoGear()
    {
        if (buttonplacement != null) buttonplacement.AutomaticGearSwitching = IsAutomatic ? 1 : 0;
        Gears?.SetActive(!IsAutomatic);
        if (localCar != null) localCar.automatic = IsAutomatic;
        AutomaticGears = IsAutomatic;
        buttonplacement?.SaveAllSettings();
    }

    /// <summary>The buttons-steering toggle changed.</summary>
    public void UseButtons(bool ButtonController)
    {
        // Each mode handler switches the other toggle off, and toggles notify when set from code; re-entering
        // a handler from inside another would undo the choice being made (buttons would end up as tilt).
        if (modeChanging) return;
        modeChanging = true;
        try { ApplyButtons(ButtonController); }
        finally { modeChanging = false; }
    }

    private bool modeChanging;

    private void ApplyButtons(bool ButtonController)
    {
        ButtonC = ButtonController;
        if (ButtonController) { Maincontroller = 0; SliderC = false; }
        else if (SliderC) { Maincontroller = 2; ButtonC = false; }
        else Maincontroller = 1;
        CarLeftButton?.SetActive(ButtonController);
        CarRightButton?.SetActive(ButtonController);
        SliderButton?.SetActive(SliderController);
        if (buttonplacement != null)
        {
            if (buttonplacement.SliderToggle != null) buttonplacement.SliderToggle.isOn = false;
            buttonplacement.SetMainController();
        }
    }

    /// <summary>The slider-steering toggle changed.</summary>
    public void UseSlider(bool SliderController)
    {
        if (modeChanging) return;
        modeChanging = true;
        try { ApplySlider(SliderController); }
        finally { modeChanging = false; }
    }

    private void ApplySlider(bool SliderController)
    {
        bool b = ButtonC;
        SliderC = SliderController;
        if (!b && !SliderController) Maincontroller = 1;
        if (b) { Maincontroller = 0; SliderC = false; }
        else if (SliderController) { Maincontroller = 2; ButtonC = false; }
        CarLeftButton?.SetActive(ButtonController);
        CarRightButton?.SetActive(ButtonController);
        SliderButton?.SetActive(SliderController);
        if (buttonplacement != null)
        {
            if (buttonplacement.ButtonToggle != null) buttonplacement.ButtonToggle.isOn = false;
            buttonplacement.SetMainController();
        }
    }

    /// <summary>The tilt-steering choice.</summary>
    public void GyroController()
    {
        Maincontroller = 1;
        Gyrocontrol?.SetActive(true);
        Click();
    }

    /// <summary>Shows the steering widgets of the loaded mode and sets <see cref="Maincontroller"/>.</summary>
    public void LoadButtonSliderSettings()
    {
        var bp = buttonplacement;
        // Slider steering wins when both were saved; neither means tilt.
        int mode = bp != null && bp.UseSlider ? 2 : bp != null && bp.UseButtons ? 0 : 1;
        ButtonController = mode == 0;
        SliderController = mode == 2;
        CarLeftButton?.SetActive(mode == 0);
        CarRightButton?.SetActive(mode == 0);
        SliderButton?.SetActive(mode == 2);
        Maincontroller = mode;
    }
}
