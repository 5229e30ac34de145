/*
 * Moves the touch controls between three places: where they stand on screen, the coordinate fields
 * that are saved, and the default anchors. Capture reads a position into a pair of fields, and
 * Move puts a control on a vector built from such a pair, so the fields must be loaded or captured
 * before anything is moved. Default placement also depends on the steering mode, which is read
 * from the Canvas flags. The remaining methods carry the saved steering mode, gearbox and
 * sensitivity over to the Canvas and its toggles.
 */
using System.Numerics;
using VexGT.Game.Prefs;
using VexGT.Platform;

namespace VexGT.Game.Hud.Touch;

// Capturing, moving and default placement of the seven controls; the steering mode; delete-all.
public sealed partial class ButtonPlacement
{
    /// <summary>Captures every control and anchor that exists, then saves the positions.</summary>
    private void CalculateObjectPositions()
    {
        // The controls and anchors are all read before the single save, so the save sees one
        // consistent set of fields.
        CaptureControls();
        Capture(ThrottleButtonDef, ref ThrottleButtonDefXPos, ref ThrottleButtonDefYPos);
        Capture(BrakeButtonDef, ref BrakeButtonDefXPos, ref BrakeButtonDefYPos);
        // The brake has two anchors, this one for tilt steering and the one above for buttons or
        // slider. The steering slider has none, so default placement leaves it where it is.
        Capture(BrakeGyroDef, ref BrakeGyroDefXPos, ref BrakeGyroDefYPos);
        Capture(LeftButtonDef, ref LeftButtonDefXPos, ref LeftButtonDefYPos);
        Capture(RightButtonDef, ref RightButtonDefXPos, ref RightButtonDefYPos);
        Capture(GearUpButtonDef, ref GearUpButtonDefXPos, ref GearUpButtonDefYPos);
        Capture(GearDownButtonDef, ref GearDownButtonDefXPos, ref GearDownButtonDefYPos);
        SaveObjectPositionsSettings();
    }

    /// <summary>Captures the seven controls where they stand and saves the positions.</summary>
    public void UpdateObjectPositions()
    {
        CaptureControls();
        SaveObjectPositionsSettings();
    }

    /// <summary>
    /// Only fills the fields; the callers save. A control that does not exist keeps the coordinates
    /// its fields already had.
    /// </summary>
    private void CaptureControls()
    {
        Capture(GearUpButton, ref GearUpXPos, ref GearUpYPos);
        Capture(GearDownButton, ref GearDownXPos, ref GearDownYPos);
        Capture(ThrottleButton, ref ThrottleButtonXPos, ref ThrottleButtonYPos);
        Capture(BrakeButton, ref BrakeButtonXPos, ref BrakeButtonYPos);
        Capture(LeftButton, ref LeftButtonXPos, ref LeftButtonYPos);
        Capture(RightButton, ref RightButtonXPos, ref RightButtonYPos);
        Capture(SteerSlider, ref SteerSliderXPos, ref SteerSliderYPos);
    }

    /// <summary>Puts the controls on their saved positions and marks the layout as the player's own.</summary>
    private void SetObjectLoadedPosition()
    {
        MoveToSaved();
        SetDefaultPositions = 0;
    }

    /// <summary>Puts the controls on their saved positions.</summary>
    public void SetButtonPositions() => MoveToSaved();

    /// <summary>
    /// Rebuilds each vector from its field pair before moving, so a vector left over from an
    /// earlier placement is never used. Missing controls are skipped by Move.
    /// </summary>
    private void MoveToSaved()
    {
        throttleButtonV = new Vector2(ThrottleButtonXPos, ThrottleButtonYPos); Move(ThrottleButton, throttleButtonV);
        brakeButtonV = new Vector2(BrakeButtonXPos, BrakeButtonYPos); Move(BrakeButton, brakeButtonV);
        leftButtonV = new Vector2(LeftButtonXPos, LeftButtonYPos); Move(LeftButton, leftButtonV);
        rightButtonV = new Vector2(RightButtonXPos, RightButtonYPos); Move(RightButton, rightButtonV);
        gearUpV = new Vector2(GearUpXPos, GearUpYPos); Move(GearUpButton, gearUpV);
        gearDownV = new Vector2(GearDownXPos, GearDownYPos); Move(GearDownButton, gearDownV);
        steerSliderV = new Vector2(SteerSliderXPos, SteerSliderYPos); Move(SteerSlider, steerSliderV);
    }

    /// <summary>Default placement: controls onto their anchors for the current steering mode.</summary>
    private void CheckDefaultButtonPos()
    {
        // The order matters: this reads the anchors into the fields, CopyAnchorVectors turns the
        // fields into vectors, and only then do the moves use them. Swapped, the controls would go
        // to the previous anchor positions.
        CalculateObjectPositions();
        CopyAnchorVectors();
        // No Canvas counts as neither buttons nor slider, which is tilt steering.
        bool buttonC = Canvas?.ButtonC ?? false;
        bool sliderC = Canvas?.SliderC ?? false;
        if (buttonC || sliderC) Move(BrakeButton, brakeButtonDefV);
        // Left and right go to their anchors in button mode only. With the slider alone, the brake
        // takes its button anchor and the arrows stay put; with tilt, the brake takes the gyro
        // anchor instead.
        if (buttonC && !sliderC)
        {
            Move(LeftButton, leftButtonDefV);
            Move(RightButton, rightButtonDefV);
            Move(BrakeButton, brakeButtonDefV);
        }
        if (!buttonC && !sliderC) Move(BrakeButton, brakeGyroDefV);
        Move(GearUpButton, gearUpButtonDefV);
        Move(GearDownButton, gearDownButtonDefV);
        Move(ThrottleButton, throttleButtonDefV);
        // 1 stands for default placement; SetObjectLoadedPosition sets 0 once the saved positions
        // are in use.
        SetDefaultPositions = 1;
        SaveObjectPositionsSettings();
        Log.Debug("SetDefaultPositions + Saved everything");
    }

    /// <summary>
    /// Copies fields only and does not look at the anchor objects, so the result is as recent as
    /// the last capture or load.
    /// </summary>
    private void CopyAnchorVectors()
    {
        throttleButtonDefV = new Vector2(ThrottleButtonDefXPos, ThrottleButtonDefYPos);
        brakeButtonDefV = new Vector2(BrakeButtonDefXPos, BrakeButtonDefYPos);
        brakeGyroDefV = new Vector2(BrakeGyroDefXPos, BrakeGyroDefYPos);
        leftButtonDefV = new Vector2(LeftButtonDefXPos, LeftButtonDefYPos);
        rightButtonDefV = new Vector2(RightButtonDefXPos, RightButtonDefYPos);
        gearUpButtonDefV = new Vector2(GearUpButtonDefXPos, GearUpButtonDefYPos);
        gearDownButtonDefV = new Vector2(GearDownButtonDefXPos, GearDownButtonDefYPos);
    }

    /// <summary>Puts the controls back on the default anchors; the next start keeps the scene layout.</summary>
    public void ResetButtonPositions()
    {
        CopyAnchorVectors();
        // Moves the anchor itself, not the brake, back to its recorded position. This has to come
        // before CheckDefaultButtonPos, which captures the anchors again from where they stand.
        Move(BrakeGyroDef, brakeGyroDefV);
        CheckDefaultButtonPos();
    }

    /// <summary>
    /// Resets for the current steering mode, then places the pedals, arrows and gear buttons on the
    /// button-mode anchors whatever that mode is. In tilt mode the brake therefore goes to the gyro
    /// anchor first and ends on its button anchor.
    /// </summary>
    public void ButtonPositions()
    {
        ResetButtonPositions();
        Move(ThrottleButton, throttleButtonDefV);
        Move(BrakeButton, brakeButtonDefV);
        Move(LeftButton, leftButtonDefV);
        Move(RightButton, rightButtonDefV);
        Move(GearUpButton, gearUpButtonDefV);
        Move(GearDownButton, gearDownButtonDefV);
    }

    /// <summary>
    /// Places the controls for tilt steering, with the brake on the gyro anchor. It uses the anchor
    /// vectors as they are, so CopyAnchorVectors must have run before; it neither saves nor changes
    /// SetDefaultPositions.
    /// </summary>
    public void FirstTime()
    {
        Move(ThrottleButton, throttleButtonDefV);
        Move(BrakeButton, brakeGyroDefV);
        Move(LeftButton, leftButtonDefV);
        Move(RightButton, rightButtonDefV);
        Move(GearUpButton, gearUpButtonDefV);
        // Reads the anchor object directly instead of its vector. The check is needed because
        // PositionOf, unlike Move, does not accept null.
        if (GearDownButtonDef != null) Move(GearDownButton, PositionOf(GearDownButtonDef));
        Log.Debug("Set default positions");
    }

    /// <summary>Deletes every saved preference; the next scene start is a first start.</summary>
    public void ResetEveryPos()
    {
        Log.Debug("Removed all saved data");
        // Clears all preferences, not just the positions. Values already loaded into fields stay
        // in use, and a later save writes them back.
        PlayerPrefs.DeleteAll();
        FirstStartup = 0;
    }

    // ---- steering mode, gearbox, sensitivity ----

    private void LoadMainController()
    {
        // Each mode that is off clears the tilt toggle, so the case with both off has to come
        // after these lines to switch it on again. With buttons 1 and slider 0, the button toggle
        // goes on and the slider's branch turns tilt off.
        if (UseButtonsInt != 0) { UseButtons = true; SetToggle(ButtonToggle, true); }
        else { UseButtons = false; SetToggle(TiltToggle, false); }
        if (UseSliderInt != 0) { UseSlider = true; SetToggle(SliderToggle, true); }
        else { UseSlider = false; SetToggle(TiltToggle, false); }
        if (UseButtonsInt == 0 && UseSliderInt == 0)
        {
            UseButtons = UseSlider = false;
            SetToggle(TiltToggle, true);
        }
        if (TiltToggle != null && TiltToggle.IsOn && Canvas != null)
        {
            Canvas.SliderC = false;
            Canvas.SliderController = false;
            Canvas.ButtonC = false;
            Canvas.ButtonController = false;
        }
        // Catches a saved mode whose toggle is missing: IsOn reports false for null, so tilt is
        // selected rather than nothing.
        if (!IsOn(ButtonToggle) && !IsOn(SliderToggle) && !IsOn(TiltToggle)) SetToggle(TiltToggle, true);
        Canvas?.LoadButtonSliderSettings();
    }

    /// <summary>Saves the steering mode chosen on the display and reloads it.</summary>
    public void SetMainController()
    {
        // Both flags are copied first, because LoadMainController at the end may clear them on the
        // Canvas.
        bool buttonC = Canvas?.ButtonC ?? false;
        bool sliderC = Canvas?.SliderC ?? false;
        if (buttonC)
        {
            UseButtonsInt = 1; PlayerPrefs.SetInt(PrefKeys.UseButtonsInt, 1);
            UseSliderInt = 0; PlayerPrefs.SetInt(PrefKeys.UseSliderInt, 0);
        }
        // Comes after the button case, so the slider wins if both flags are set: the fields go
        // from 1 and 0 to buttons 0, slider 1. Field and preference are written together because
        // LoadMainController reads the fields.
        if (sliderC)
        {
            UseSliderInt = 1; PlayerPrefs.SetInt(PrefKeys.UseSliderInt, 1);
            UseButtonsInt = 0; PlayerPrefs.SetInt(PrefKeys.UseButtonsInt, 0);
        }
        if (!buttonC && !sliderC)
        {
            UseButtonsInt = 0; PlayerPrefs.SetInt(PrefKeys.UseButtonsInt, 0);
            UseSliderInt = 0; PlayerPrefs.SetInt(PrefKeys.UseSliderInt, 0);
        }
        LoadMainController();
    }

    /// <summary>
    /// 1 means automatic and 0 manual; any other value leaves the flag and toggle alone.
    /// SetAutoGear is called last in every case, once IsAutomatic has been settled.
    /// </summary>
    private void SetAutomaticGear()
    {
        if (AutomaticGearSwitching == 1)
        {
            if (Canvas != null) Canvas.IsAutomatic = true;
            SetToggle(Automatic, true);
        }
        if (AutomaticGearSwitching == 0)
        {
            if (Canvas != null) Canvas.IsAutomatic = false;
            SetToggle(Automatic, false);
        }
        Canvas?.SetAutoGear();
    }

    /// <summary>
    /// The Canvas receives the value even when it has no slider to show it on.
    /// </summary>
    private void SetGlobalSensitivity()
    {
        if (Canvas == null) return;
        Canvas.GlobalSensitivity = GlobalSensitivity;
        if (Canvas.SensitivitySlider != null) Canvas.SensitivitySlider.Value = GlobalSensitivity;
    }

    // ---- positions ----

    private static void Capture(GameObject? go, ref float x, ref float y)
    {
        // Returning without touching x and y keeps a missing control's stored position, which
        // would otherwise be saved as something else.
        if (go == null) return;
        var p = PositionOf(go);
        x = p.X;
        y = p.Y;
    }

    private static bool IsOn(Toggle? t) => t != null && t.IsOn;

    private static void SetToggle(Toggle? t, bool on)
    {
        if (t != null) t.IsOn = on;
    }
}

public sealed partial class ButtonPlacement
{
    /// <summary>A control's pivot in screen pixels from the bottom-left corner.</summary>
    public static Vector2 PositionOf(GameObject go)
    {
        // A widget's own Position is preferred, and Move makes the same choice, so a captured
        // position can be handed back to Move unchanged. Without a widget the transform is used
        // and its depth dropped.
        var w = go.GetComponent<Widget>();
        if (w != null) return w.Position;
        var p = go.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Moves a control's pivot to <paramref name="v"/> (screen pixels, z = 0); an empty reference is skipped.</summary>
    public static void Move(GameObject? go, Vector2 v)
    {
        if (go == null) return;
        var w = go.GetComponent<Widget>();
        if (w != null) w.Position = v;
        else go.Transform.Position = new Vector3(v.X, v.Y, 0f);
    }
}
