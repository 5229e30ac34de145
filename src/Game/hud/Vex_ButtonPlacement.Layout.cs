/*
 * Moves touch-control positions between the screen, this component's fields and the preferences,
 * and does the same for the steering mode. Capture reads an object's pivot into its X and Y
 * fields, the save methods write the controls' fields to the preferences, and Move puts an object
 * on a vector. Default placement has a fixed order: capture the anchors, copy their numbers into
 * vectors, then move the controls. For steering, the two saved integers are the source:
 * SetMainController derives them from the canvas flags, and LoadMainController turns them into
 * booleans and toggles.
 */
using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

// Capturing, moving and default placement of the seven controls; the steering mode; delete-all.
public sealed partial class Vex_ButtonPlacement
{
    /// <summary>Captures every control and anchor that exists, then saves the positions.</summary>
    private void CalculateObjectPositions()
    {
        // Anchor numbers stay in memory, since the save below writes only the seven controls; they
        // have to be captured again in each session.
        CaptureControls();
        Capture(ThrottleButtonDef, ref ThrottleButtonDefXPos, ref ThrottleButtonDefYPos);
        Capture(BrakeButtonDef, ref BrakeButtonDefXPos, ref BrakeButtonDefYPos);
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
        // SetDefaultPositions is saved as it stands. If it is stored as 1, the next Start captures
        // the scene's layout over these numbers, so a dragged layout comes back only when it is
        // stored as 0.
        CaptureControls();
        SaveObjectPositionsSettings();
    }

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
        // Changes the field only; the preferences get the value at the next save.
        SetDefaultPositions = 0;
    }

    /// <summary>Puts the controls on their saved positions.</summary>
    public void SetButtonPositions() => MoveToSaved();

    /// <summary>
    /// Works from the X and Y fields and does not read the preferences, so they must have been
    /// loaded or captured first. Fields still at zero would send the controls to the bottom-left
    /// corner.
    /// </summary>
    private void MoveToSaved()
    {
        ThrottleButtonV = new Vector2(ThrottleButtonXPos, ThrottleButtonYPos); Move(ThrottleButton, ThrottleButtonV);
        BrakeButtonV = new Vector2(BrakeButtonXPos, BrakeButtonYPos); Move(BrakeButton, BrakeButtonV);
        LeftButtonV = new Vector2(LeftButtonXPos, LeftButtonYPos); Move(LeftButton, LeftButtonV);
        RightButtonV = new Vector2(RightButtonXPos, RightButtonYPos); Move(RightButton, RightButtonV);
        GearUpV = new Vector2(GearUpXPos, GearUpYPos); Move(GearUpButton, GearUpV);
        GearDownV = new Vector2(GearDownXPos, GearDownYPos); Move(GearDownButton, GearDownV);
        SteerSliderV = new Vector2(SteerSliderXPos, SteerSliderYPos); Move(SteerSlider, SteerSliderV);
    }

    /// <summary>Default placement: controls onto their anchors for the current steering mode.</summary>
    private void CheckDefaultButtonPos()
    {
        // Has to come before CopyAnchorVectors, which reads the anchor fields filled here.
        CalculateObjectPositions();
        CopyAnchorVectors();
        bool buttonC = canvas?.ButtonC ?? false;
        bool sliderC = canvas?.SliderC ?? false;
        // The steering mode picks the brake's place: BrakeButtonDef for buttons or slider,
        // BrakeGyroDef when neither is on, which includes a missing canvas. Left and right move
        // only in pure button mode; with the slider on they stay put. The slider itself has no
        // anchor and is not moved.
        if (buttonC || sliderC) Move(BrakeButton, BrakeButtonDefV);
        if (buttonC && !sliderC)
        {
            Move(LeftButton, LeftButtonDefV);
            Move(RightButton, RightButtonDefV);
            Move(BrakeButton, BrakeButtonDefV);
        }
        if (!buttonC && !sliderC) Move(BrakeButton, BrakeGyroDefV);
        Move(GearUpButton, GearUpButtonDefV);
        Move(GearDownButton, GearDownButtonDefV);
        Move(ThrottleButton, ThrottleButtonDefV);
        // The moves above change the objects, not their X and Y fields. With the flag at 1 the
        // next Start captures the scene's layout instead of applying the saved numbers, and
        // CheckFirstStartUp captures the new places straight after this method.
        SetDefaultPositions = 1;
        SaveObjectPositionsSettings();
        Log.Info("SetDefaultPositions + Saved everything");
    }

    private void CopyAnchorVectors()
    {
        ThrottleButtonDefV = new Vector2(ThrottleButtonDefXPos, ThrottleButtonDefYPos);
        BrakeButtonDefV = new Vector2(BrakeButtonDefXPos, BrakeButtonDefYPos);
        // Update writes the BrakeButtonDef numbers into this vector while SetBrakePosition is set;
        // the copy restores the tilt place.
        BrakeGyroDefV = new Vector2(BrakeGyroDefXPos, BrakeGyroDefYPos);
        LeftButtonDefV = new Vector2(LeftButtonDefXPos, LeftButtonDefYPos);
        RightButtonDefV = new Vector2(RightButtonDefXPos, RightButtonDefYPos);
        GearUpButtonDefV = new Vector2(GearUpButtonDefXPos, GearUpButtonDefYPos);
        GearDownButtonDefV = new Vector2(GearDownButtonDefXPos, GearDownButtonDefYPos);
    }

    /// <summary>Puts the controls back on the default anchors; the next start keeps the scene layout.</summary>
    public void ResetButtonPositions()
    {
        CopyAnchorVectors();
        // Puts the tilt anchor on its last captured numbers. CheckDefaultButtonPos then captures
        // the anchors again, so it reads this one where it has just been put.
        Move(BrakeGyroDef, BrakeGyroDefV);
        CheckDefaultButtonPos();
    }

    /// <summary>
    /// A full reset, after which the six buttons go to their anchors whatever the steering mode, so
    /// the brake ends on its button-mode place even in tilt. These last moves are neither captured
    /// nor saved.
    /// </summary>
    public void ButtonPositions()
    {
        ResetButtonPositions();
        Move(ThrottleButton, ThrottleButtonDefV);
        Move(BrakeButton, BrakeButtonDefV);
        Move(LeftButton, LeftButtonDefV);
        Move(RightButton, RightButtonDefV);
        Move(GearUpButton, GearUpButtonDefV);
        Move(GearDownButton, GearDownButtonDefV);
    }

    /// <summary>
    /// Places the controls from the anchor vectors as last copied, except gear-down, whose anchor
    /// is read on the spot. The vectors must therefore be filled beforehand. The brake uses the
    /// tilt vector, and no position is stored.
    /// </summary>
    public void FirstTime()
    {
        Move(ThrottleButton, ThrottleButtonDefV);
        Move(BrakeButton, BrakeGyroDefV);
        Move(LeftButton, LeftButtonDefV);
        Move(RightButton, RightButtonDefV);
        Move(GearUpButton, GearUpButtonDefV);
        if (GearDownButtonDef != null) Move(GearDownButton, PositionOf(GearDownButtonDef));
        Log.Info("Set default positions");
    }

    /// <summary>Deletes every saved preference; the next scene start is a first start.</summary>
    public void ResetEveryPos()
    {
        Log.Info("Removed all saved data");
        // Clears the whole preference store, including keys other code has written. The fields and
        // the controls on screen keep their present values.
        PlayerPrefs.DeleteAll();
        // SaveAllSettings writes this field back; at 0, a save later in the session still leaves
        // the next start a first start.
        FirstStartup = 0;
    }

    // ---- steering mode, gearbox, sensitivity ----

    private void LoadMainController()
    {
        // Each mode that is not in use switches the tilt toggle off. With integers 1 and 0 the
        // button toggle goes on and the slider branch clears tilt; with both 0 tilt is cleared
        // twice and switched on just below, so that check has to come after these.
        if (UseButtonsInt != 0) { UseButtons = true; SetToggle(ButtonToggle, true); }
        else { UseButtons = false; SetToggle(TiltToggle, false); }
        if (UseSliderInt != 0) { UseSlider = true; SetToggle(SliderToggle, true); }
        else { UseSlider = false; SetToggle(TiltToggle, false); }
        if (UseButtonsInt == 0 && UseSliderInt == 0)
        {
            UseButtons = UseSlider = false;
            SetToggle(TiltToggle, true);
        }
        // Decided by the toggle as it now stands, not by the integers; tilt means that neither
        // buttons nor slider may stay active on the canvas.
        if (TiltToggle != null && TiltToggle.isOn && canvas != null)
        {
            canvas.SliderC = false;
            canvas.SliderController = false;
            canvas.ButtonC = false;
            canvas.ButtonController = false;
        }
        // Falls back to tilt when the steps above left no toggle on; a missing toggle counts as
        // off.
        if (!IsOn(ButtonToggle) && !IsOn(SliderToggle) && !IsOn(TiltToggle)) SetToggle(TiltToggle, true);
        canvas?.LoadButtonSliderSettings();
    }

    /// <summary>Saves the steering mode chosen on the display and reloads it.</summary>
    public void SetMainController()
    {
        // Both flags are read before anything changes, because LoadMainController at the end can
        // clear them on the canvas.
        bool buttonC = canvas?.ButtonC ?? false;
        bool sliderC = canvas?.SliderC ?? false;
        if (buttonC)
        {
            UseButtonsInt = 1; PlayerPrefs.SetInt(PrefKeys.UseButtonsInt, 1);
            UseSliderInt = 0; PlayerPrefs.SetInt(PrefKeys.UseSliderInt, 0);
        }
        // Runs after the button case, so if both flags are set the slider wins and the integers
        // end as 0 for buttons and 1 for slider.
        if (sliderC)
        {
            UseSliderInt = 1; PlayerPrefs.SetInt(PrefKeys.UseSliderInt, 1);
            UseButtonsInt = 0; PlayerPrefs.SetInt(PrefKeys.UseButtonsInt, 0);
        }
        // Two zeros stand for tilt; a missing canvas reads as two false flags and is saved as tilt
        // too.
        if (!buttonC && !sliderC)
        {
            UseButtonsInt = 0; PlayerPrefs.SetInt(PrefKeys.UseButtonsInt, 0);
            UseSliderInt = 0; PlayerPrefs.SetInt(PrefKeys.UseSliderInt, 0);
        }
        LoadMainController();
    }

    private void SetAutomaticGear()
    {
        // Values other than 0 and 1 match neither case and leave canvas and toggle as they were,
        // though SetAutoGear still runs.
        if (AutomaticGearSwitching == 1)
        {
            if (canvas != null) canvas.IsAutomatic = true;
            SetToggle(Automatic, true);
        }
        if (AutomaticGearSwitching == 0)
        {
            if (canvas != null) canvas.IsAutomatic = false;
            SetToggle(Automatic, false);
        }
        canvas?.SetAutoGear();
    }

    private void SetGlobalSensivity()
    {
        if (canvas == null) return;
        canvas.GlobalSensivity = GlobalSensivity;
        // Update repeats the canvas assignment every frame; this line also brings the slider to
        // the loaded value.
        if (canvas.SensivitySlider != null) canvas.SensivitySlider.value = GlobalSensivity;
    }

    // ---- positions ----

    private static void Capture(GameObject? go, ref float x, ref float y)
    {
        // A missing object leaves x and y untouched. KeepOnLayout depends on that: it zeroes both
        // first, so an unusable saved position without a control ends at 0, 0.
        if (go == null) return;
        var p = PositionOf(go);
        x = p.X;
        y = p.Y;
    }

    private static bool IsOn(Toggle? t) => t != null && t.isOn;

    private static void SetToggle(Toggle? t, bool on)
    {
        if (t != null) t.isOn = on;
    }
}

public sealed partial class Vex_ButtonPlacement
{
    /// <summary>A control's pivot in screen pixels from the bottom-left corner.</summary>
    public static Vector2 PositionOf(GameObject go)
    {
        // Move makes the same choice between widget and transform, so a captured position can be
        // given back to it unchanged.
        var w = go.GetComponent<Widget>();
        if (w != null) return w.position;
        var p = go.transform.position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Moves a control's pivot to <paramref name="v"/> (screen pixels, z = 0); an empty reference is skipped.</summary>
    public static void Move(GameObject? go, Vector2 v)
    {
        if (go == null) return;
        var w = go.GetComponent<Widget>();
        if (w != null) w.position = v;
        else go.transform.position = new Vector3(v.X, v.Y, 0f);
    }
}
