using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// One touchable control of the driving screen. A press or release sets or clears a press flag of the display or
/// shifts a gear once per press; while the layout editor is on, the control follows the finger instead.
/// </summary>
public sealed class Vex_MobileInput : Component, IPointerDownHandler, IPointerUpHandler
{
    public enum ControlType { throttle = 0, brake = 1, left = 2, right = 3, slider = 4, gearup = 5, geardown = 6 }

    public ControlType m_ControlType;
    private Vex_Canvas? canvasscript;
    public Vex_ButtonPlacement? buttonplacement;
    /// <summary>A pointer is down on this control.</summary>
    public bool IsPressed;
    /// <summary>This press has already fired its one-shot action (a gear change).</summary>
    public bool HasPressed;
    private Slider? slider;

    public override void Start()
    {
        canvasscript = GetComponentInParent<Vex_Canvas>();
        buttonplacement = GetComponentInParent<Vex_ButtonPlacement>();
        if (m_ControlType == ControlType.slider) slider = GetComponent<Slider>();
    }

    private bool Editing => buttonplacement != null && buttonplacement.EditPosition;

    /// <summary>A pointer went down on the control.</summary>
    public void OnPointerDown(PointerEventData e)
    {
        IsPressed = true;
        if (Editing) return;
        var c = canvasscript;
        if (c == null) return;
        switch (m_ControlType)
        {
            case ControlType.right: c.Carsteerright = true; break;
            case ControlType.left: c.Carsteerleft = true; break;
            case ControlType.throttle: c.Carthrottle = true; break;
            case ControlType.brake: c.Carbrake = true; break;
        }
        if (!HasPressed)
        {
            if (m_ControlType == ControlType.gearup) c.VehicleGearUp();
            else if (m_ControlType == ControlType.geardown) c.VehicleGearDown();
            HasPressed = true;
        }
    }

    private void Centre(Slider s)
    {
        if (s.value != 0f) s.SetValueWithoutNotify(0f);
        var c = canvasscript;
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
        var c = canvasscript;
        if (c == null) return;
        switch (m_ControlType)
        {
            case ControlType.left: c.Carsteerleft = false; break;
            case ControlType.right: c.Carsteerright = false; break;
            case ControlType.throttle: c.Carthrottle = false; break;
            case ControlType.brake: c.Carbrake = false; break;
            case ControlType.slider:
                c.NewSteering = 0f;
                if (slider != null) slider.value = 0f;
                break;
        }
        HasPressed = false;
        if (m_ControlType == ControlType.gearup) c.GearUp = false;
        else if (m_ControlType == ControlType.geardown) c.GearDown = false;
    }

    public override void Update()
    {
        // In the layout editor a drag moves the slider, not its knob: it stays centred, with no steering left over.
        if (Editing && slider != null) Centre(slider);
        if (!Editing || !IsPressed) return;
        var bp = buttonplacement!;
        Vex_ButtonPlacement.Move(gameObject, Input.mousePosition);
        bp.UpdateObjectPositions();
        bp.SetDefaultPositions = 0;
        bp.TouchedInEdit = true;
    }
}
