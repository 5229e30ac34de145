using VexGT.Game.Menus;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Game.Hud;

// Car linking, units, sensitivity, gearbox and steering-mode choices.
public sealed partial class DrivingDisplay
{
    /// <summary>Links the driver-input, drivetrain and telemetry components of <see cref="SelectedCar"/>.</summary>
    public void SelectNewCar()
    {
        Log.Debug("getting car scripts from Canvas Script");
        if (SelectedCar == null) return;
        CarController = SelectedCar.GetComponent<CarController>();
        LocalCar = SelectedCar.GetComponent<Drivetrain>();
        VehicleStats = SelectedCar.GetComponent<VehicleStats>();
        Metrics();
    }

    /// <summary>Takes the menu's unit choice and hands it to the car's speed readout.</summary>
    public void Metrics()
    {
        UseMPH = MenuManager.UseMPH;
        if (LocalCar != null) LocalCar.Speedo = UseMPH ? Speedo.MPH : Speedo.KMH;
    }

    public void AdjustSensitivity(float newSensitivity)
    {
        if (ButtonPlacement != null) ButtonPlacement.GlobalSensitivity = newSensitivity;
    }

    // The brake-sensitivity slider is bound here but has no effect.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "a slider action takes its slider's value")]
    public void AdjustBrakeSensitivity(float newBrakeSensitivity) { }

    public void AdjustGameTime(float newGameTime) => GlobalGameTime = newGameTime;

    public void ResetButtonPos() => ButtonPlacement?.ResetButtonPositions();

    /// <summary>The automatic-gearbox toggle changed. Nothing is saved here.</summary>
    public void GearAuto(bool isAutomatic)
    {
        if (LocalCar != null) LocalCar.Automatic = isAutomatic;
        AutomaticGears = isAutomatic;
        if (ButtonPlacement != null) ButtonPlacement.AutomaticGearSwitching = isAutomatic ? 1 : 0;
        Gears?.SetActive(!isAutomatic);
    }

    /// <summary>Applies the saved gearbox choice (<see cref="IsAutomatic"/>) and saves all settings.</summary>
    public void SetAutoGear()
    {
        if (ButtonPlacement != null) ButtonPlacement.AutomaticGearSwitching = IsAutomatic ? 1 : 0;
        Gears?.SetActive(!IsAutomatic);
        if (LocalCar != null) LocalCar.Automatic = IsAutomatic;
        AutomaticGears = IsAutomatic;
        ButtonPlacement?.SaveAllSettings();
    }

    /// <summary>The buttons-steering toggle changed.</summary>
    public void UseButtons(bool buttonController)
    {
        // Each mode handler switches the other toggle off, and toggles notify when set from code; re-entering
        // a handler from inside another would undo the choice being made (buttons would end up as tilt).
        if (modeChanging) return;
        modeChanging = true;
        try { ApplyButtons(buttonController); }
        finally { modeChanging = false; }
    }

    private bool modeChanging;

    private void ApplyButtons(bool buttonController)
    {
        ButtonC = buttonController;
        if (buttonController) { SteeringMode = 0; SliderC = false; }
        else if (SliderC) { SteeringMode = 2; ButtonC = false; }
        else SteeringMode = 1;
        CarLeftButton?.SetActive(buttonController);
        CarRightButton?.SetActive(buttonController);
        SliderButton?.SetActive(SliderController);
        if (ButtonPlacement != null)
        {
            if (ButtonPlacement.SliderToggle != null) ButtonPlacement.SliderToggle.IsOn = false;
            ButtonPlacement.SetMainController();
        }
    }

    /// <summary>The slider-steering toggle changed.</summary>
    public void UseSlider(bool sliderController)
    {
        if (modeChanging) return;
        modeChanging = true;
        try { ApplySlider(sliderController); }
        finally { modeChanging = false; }
    }

    private void ApplySlider(bool sliderController)
    {
        bool b = ButtonC;
        SliderC = sliderController;
        if (!b && !sliderController) SteeringMode = 1;
        if (b) { SteeringMode = 0; SliderC = false; }
        else if (sliderController) { SteeringMode = 2; ButtonC = false; }
        CarLeftButton?.SetActive(ButtonController);
        CarRightButton?.SetActive(ButtonController);
        SliderButton?.SetActive(sliderController);
        if (ButtonPlacement != null)
        {
            if (ButtonPlacement.ButtonToggle != null) ButtonPlacement.ButtonToggle.IsOn = false;
            ButtonPlacement.SetMainController();
        }
    }

    /// <summary>The tilt-steering choice.</summary>
    public void GyroController()
    {
        SteeringMode = 1;
        GyroControl?.SetActive(true);
        Click();
    }

    /// <summary>Shows the steering widgets of the loaded mode and sets <see cref="SteeringMode"/>.</summary>
    public void LoadButtonSliderSettings()
    {
        var bp = ButtonPlacement;
        // Slider steering wins when both were saved; neither means tilt.
        int mode = bp != null && bp.UseSlider ? 2 : bp != null && bp.UseButtons ? 0 : 1;
        ButtonController = mode == 0;
        SliderController = mode == 2;
        CarLeftButton?.SetActive(mode == 0);
        CarRightButton?.SetActive(mode == 0);
        SliderButton?.SetActive(mode == 2);
        SteeringMode = mode;
    }
}
