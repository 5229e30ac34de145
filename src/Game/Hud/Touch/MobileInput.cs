using VexGT.Game.Account;
using VexGT.Platform;

namespace VexGT.Game.Hud.Touch;

/// <summary>
/// One touchable control of the driving screen. A press or release sets or clears a press flag of the display or
/// shifts a gear once per press; while the layout editor is on, the control follows the finger instead.
/// </summary>
public sealed class MobileInput : Component, IPointerDownHandler, IPointerUpHandler
{
    public enum ControlType { Throttle = 0, Brake = 1, Left = 2, Right = 3, Slider = 4, Gearup = 5, Geardown = 6 }

    public ControlType MControlType;
    private DrivingDisplay? display;
    public ButtonPlacement? ButtonPlacement;
    /// <summary>A pointer is down on this control.</summary>
    public bool IsPressed;
    /// <summary>This press has already fired its one-shot action (a gear change).</summary>
    public bool HasPressed;
    private Slider? slider;

    public override void Start()
    {
        display = GetComponentInParent<DrivingDisplay>();
        ButtonPlacement = GetComponentInParent<ButtonPlacement>();
        if (MControlType == ControlType.Slider) slider = GetComponent<Slider>();
    }

    private bool Editing => ButtonPlacement != null && ButtonPlacement.EditPosition;

    /// <summary>A pointer went down on the control.</summary>
    public void OnPointerDown(PointerEventData e)
    {
        IsPressed = true;
        if (Editing) return;
        var c = display;
        if (c == null) return;
        switch (MControlType)
        {
            case ControlType.Right: c.CarSteerRight = true; break;
            case ControlType.Left: c.CarSteerLeft = true; break;
            case ControlType.Throttle: c.CarThrottle = true; break;
            case ControlType.Brake: c.CarBrake = true; break;
        }
        if (!HasPressed)
        {
            if (MControlType == ControlType.Gearup) c.VehicleGearUp();
            else if (MControlType == ControlType.Geardown) c.VehicleGearDown();
            HasPressed = true;
        }
    }

    private void Centre(Slider s)
    {
        if (s.Value != 0f) s.SetValueWithoutNotify(0f);
        var c = display;
        if (c != null && (c.NewSteering != 0f || c.SliderSteeringAmount != 0f)) { c.NewSteering = 0f; c.SliderSteeringAmount = 0f; }
    }

    /// <summary>The pointer went up again.</summary>
    public void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        if (Editing)
        {
            if (slider != null) Centre(slider);
            return;
        }
        var c = display;
        if (c == null) return;
        switch (MControlType)
        {
            case ControlType.Left: c.CarSteerLeft = false; break;
            case ControlType.Right: c.CarSteerRight = false; break;
            case ControlType.Throttle: c.CarThrottle = false; break;
            case ControlType.Brake: c.CarBrake = false; break;
            case ControlType.Slider:
                c.NewSteering = 0f;
                if (slider != null) slider.Value = 0f;
                break;
        }
        HasPressed = false;
        if (MControlType == ControlType.Gearup) c.GearUp = false;
        else if (MControlType == ControlType.Geardown) c.GearDown = false;
    }

    public override void Update()
    {
        // In the layout editor a drag moves the slider, not its knob: it stays centred, with no steering left over.
        if (Editing && slider != null) Centre(slider);
        if (!Editing || !IsPressed) return;
        var bp = ButtonPlacement!;
        ButtonPlacement.Move(GameObject, Input.MousePosition);
        bp.UpdateObjectPositions();
        bp.SetDefaultPositions = 0;
        bp.TouchedInEdit = true;
    }
}
