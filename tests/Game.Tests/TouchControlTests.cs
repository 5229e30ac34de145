/*
 * Drives the touch controls through a HudRig, a new one in each test, and checks display flags,
 * controller values, the gear, stored preferences and widget positions. Input goes in as pointer
 * presses at a control's centre, as clicks on named settings widgets or as direct calls, and
 * Host.Step runs frames in between. Building a rig already performs a first start, which writes
 * the defaults into its preferences. Tests about saved state therefore change preferences or
 * layout after that and call Restart, which makes the display load them as a later start.
 */
using System.Numerics;
using VexGT.Game.Hud.Touch;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public sealed class TouchControlTests
{
    private static Vector2 PositionOf(HudRig rig, string name) => rig.Find(name).GetComponent<Widget>()!.Position;

    /// <summary>
    /// The 2 is a number of decimal places, not a tolerance: both values are rounded to hundredths,
    /// so 700.001 matches 700 and layout rounding does not fail a test.
    /// </summary>
    private static void AssertAt(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }

    [Theory]
    [InlineData("ThrottleButton")]
    [InlineData("BrakeButton")]
    [InlineData("LeftButton")]
    [InlineData("RightButton")]
    public void A_press_sets_its_flag_and_the_release_clears_it(string control)
    {
        using var rig = new HudRig();
        var d = rig.Display;
        // A local function, since the flag must be read afresh after the press and after the
        // release. The last arm serves RightButton, so a new control name in the data needs its
        // own arm here and its own case below.
        bool Flag() => control switch
        {
            "ThrottleButton" => d.CarThrottle,
            "BrakeButton" => d.CarBrake,
            "LeftButton" => d.CarSteerLeft,
            _ => d.CarSteerRight,
        };
        rig.PointerDown(rig.CentreOf(rig.Find(control)));
        // The button stays held for five frames before the controller is read, as the checks below
        // are about what reaches the car and not only about the display's flag.
        rig.Host.Step(5);
        Assert.True(Flag());
        switch (control)
        {
            case "ThrottleButton": Assert.True(rig.Controller.Throttle > 0f); break;
            case "BrakeButton": Assert.True(rig.Controller.Brake > 0f); break;
            case "LeftButton": Assert.Equal(1f, rig.Controller.LeftKey); break;
            default: Assert.Equal(1f, rig.Controller.RightKey); break;
        }
        rig.PointerUp();
        Assert.False(Flag());
        // A held key reads 1, so a zero sum means neither steering key is still down. For the two
        // pedals it shows that they never touched the steering.
        Assert.Equal(0f, rig.Controller.LeftKey + rig.Controller.RightKey);
    }

    [Fact]
    public void A_held_gear_button_shifts_once_per_press()
    {
        using var rig = new HudRig();
        rig.Placement.Automatic!.IsOn = false;   // manual gearbox shows the gear buttons
        rig.Host.Step();
        Assert.True(rig.Find("Gears").ActiveSelf);
        Assert.False(rig.Drive.Automatic);
        // Starting in 2 leaves room both ways. The expected path is 2 to 3 on the long hold, 3 to
        // 4 on the short press and 4 back to 3 on the way down.
        rig.Drive.Gear = 2;
        var up = rig.CentreOf(rig.Find("GearUpButton"));
        var down = rig.CentreOf(rig.Find("GearDownButton"));

        rig.PointerDown(up);
        // Thirty frames under one press must still give a single shift; a shift per frame would
        // run far past 3.
        rig.Host.Step(30);
        Assert.Equal(3, rig.Drive.Gear);
        rig.PointerUp();
        // Pressed again with no frames stepped here in between: the release alone has to make the
        // button ready for another shift.
        rig.PointerDown(up);
        rig.PointerUp();
        Assert.Equal(4, rig.Drive.Gear);
        rig.PointerDown(down);
        rig.Host.Step(10);
        rig.PointerUp();
        Assert.Equal(3, rig.Drive.Gear);
    }

    [Fact]
    public void First_start_applies_and_saves_the_defaults()
    {
        using var rig = new HudRig();
        var p = rig.Prefs;
        Assert.Equal(1, p.GetInt("FirstStartUp"));
        Assert.Equal(1, p.GetInt("UseButtonsInt"));
        Assert.Equal(0, p.GetInt("UseSliderInt"));
        Assert.Equal(5f, p.GetFloat("Globalsensivity"));
        Assert.Equal(1, p.GetInt("SetDefaultPositions"));
        Assert.Equal(1, p.GetInt("AutomaticGearswitching"));
        Assert.Contains("First Time Playing", rig.Log.Texts);
        // True only after a first start; the test of a later start expects false from the same
        // property.
        Assert.True(rig.Placement.SetBrakePosition);

        // Buttons steering with automatic gearbox, shown consistently on the settings screen.
        Assert.Equal(0, rig.Display.SteeringMode);
        Assert.True(rig.Find("LeftButton").ActiveSelf);
        Assert.False(rig.Find("SteerSlider").ActiveSelf);
        Assert.True(rig.Placement.ButtonToggle!.IsOn);
        Assert.True(rig.Placement.Automatic!.IsOn);
        Assert.True(rig.Drive.Automatic);
        Assert.False(rig.Find("Gears").ActiveSelf);
        Assert.Equal(5f, rig.Display.GlobalSensitivity);

        // Controls stand on their anchors, the brake on the buttons-mode anchor.
        AssertAt(PositionOf(rig, "ThrottleButtonDef"), PositionOf(rig, "ThrottleButton"));
        AssertAt(PositionOf(rig, "BrakeButtonDef"), PositionOf(rig, "BrakeButton"));
        AssertAt(PositionOf(rig, "LeftButtonDef"), PositionOf(rig, "LeftButton"));
        AssertAt(PositionOf(rig, "GearUpButtonDef"), PositionOf(rig, "GearUpButton"));
    }

    [Fact]
    public void A_later_start_loads_the_saved_settings_without_the_first_start_defaults()
    {
        using var rig = new HudRig();
        // Both values differ from what a first start writes (5 and 1), so defaults applied again
        // on Restart would show up in the checks below.
        rig.Prefs.SetFloat("Globalsensivity", 7.5f);
        rig.Prefs.SetInt("AutomaticGearswitching", 0);
        // Building the rig logged its own first start. Without this clearing, the DoesNotContain
        // check would find that older line.
        rig.Log.Lines.Clear();
        rig.Restart();
        Assert.Contains("Already Played", rig.Log.Texts);
        Assert.DoesNotContain("First Time Playing", rig.Log.Texts);
        Assert.False(rig.Placement.SetBrakePosition);
        Assert.Equal(7.5f, rig.Display.GlobalSensitivity);
        Assert.Equal(7.5f, rig.Display.SensitivitySlider!.Value);
        Assert.Equal("7.5", rig.Display.SensitivityText!.Text);
        Assert.False(rig.Placement.Automatic!.IsOn);
        Assert.False(rig.Drive.Automatic);
        Assert.True(rig.Find("Gears").ActiveSelf);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_saved_position_that_is_not_a_number_falls_back_to_the_default_place(float bad)
    {
        using var rig = new HudRig();
        // Read while the controls still stand on their anchors after the first start, so these are
        // the default places to which a bad value must lead back.
        var throttleHome = PositionOf(rig, "ThrottleButton");
        var gearUpHome = PositionOf(rig, "GearUpButton");
        var brakeSaved = new Vector2(640f, 120f);
        rig.Prefs.SetInt("SetDefaultPositions", 0); // the player's own layout
        // One axis of each control is spoiled, X here and Y for the gear button, yet both axes are
        // expected at home afterwards. The gear key carries no "Button" in its name, unlike the
        // throttle and brake keys.
        rig.Prefs.SetFloat("ThrottleButtonXPosition", bad);
        rig.Prefs.SetFloat("GearUpYPosition", bad);
        rig.Prefs.SetFloat("BrakeButtonXPosition", brakeSaved.X);
        rig.Prefs.SetFloat("BrakeButtonYPosition", brakeSaved.Y);
        rig.Prefs.Save();
        rig.Restart();

        AssertAt(throttleHome, PositionOf(rig, "ThrottleButton"));
        AssertAt(gearUpHome, PositionOf(rig, "GearUpButton"));
        AssertAt(brakeSaved, PositionOf(rig, "BrakeButton")); // sound positions still load
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("ThrottleButton"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Editing_drags_a_control_instead_of_driving_and_the_place_is_kept(bool firstSession)
    {
        using var rig = new HudRig();
        // The first session holds the controls on their anchors until the editor opens; later ones load them.
        if (!firstSession) rig.Restart();
        rig.Display.GoToEditUI();
        rig.Host.Step();
        rig.PointerDown(rig.CentreOf(rig.Find("ThrottleButton")));
        Assert.False(rig.Display.CarThrottle);
        // The press was at the control's centre, so there is no grab offset and the control's
        // position must equal the pointer's, (700, 420).
        rig.Host.Input.Pointer = new Vector2(700f, 420f);
        rig.Host.Step();
        AssertAt(new Vector2(700f, 420f), PositionOf(rig, "ThrottleButton"));
        // More frames with a resting pointer show that nothing pulls the control back or lets it
        // drift. The preferences are then checked with the pointer still down, so the place is
        // stored during the drag, before the release and before Done.
        rig.Host.Step(5);
        AssertAt(new Vector2(700f, 420f), PositionOf(rig, "ThrottleButton"));
        Assert.Equal(700f, rig.Prefs.GetFloat("ThrottleButtonXPosition"));
        Assert.Equal(420f, rig.Prefs.GetFloat("ThrottleButtonYPosition"));
        Assert.True(rig.Placement.TouchedInEdit);
        // Set by hand because the press in the editor left it false; only a true flag can reveal a
        // release that clears it.
        rig.Display.CarThrottle = true;
        rig.PointerUp();
        Assert.True(rig.Display.CarThrottle);   // a release while editing clears nothing either
        Assert.Equal(0f, rig.Controller.Brake);

        rig.Click("Done");
        Assert.False(rig.Placement.EditPosition);
        rig.Host.Step(5);
        AssertAt(new Vector2(700f, 420f), PositionOf(rig, "ThrottleButton"));
        // The 0 marks a layout of the player's own. With 1 stored, the restart below would put the
        // throttle on its anchor instead of at the saved place.
        Assert.Equal(0, rig.Prefs.GetInt("SetDefaultPositions"));
        rig.Restart();
        AssertAt(new Vector2(700f, 420f), PositionOf(rig, "ThrottleButton"));
        Assert.Equal(0, rig.Placement.SetDefaultPositions);
    }

    [Fact]
    public void Reset_puts_the_controls_on_their_anchors_and_keeps_other_keys()
    {
        using var rig = new HudRig();
        // Leaves the first session, in which the controls are held on their anchors until the
        // editor opens and the moves below would not last.
        rig.Restart();
        rig.Prefs.SetInt("UseMPH", 1);
        ButtonPlacement.Move(rig.Find("ThrottleButton"), new Vector2(640f, 360f));
        ButtonPlacement.Move(rig.Find("LeftButton"), new Vector2(500f, 500f));
        rig.Placement.UpdateObjectPositions();
        // Stores the moved layout as the player's own, so the reset has something to overwrite.
        // UseMPH stands for the settings that a layout reset must leave alone.
        rig.Placement.SetDefaultPositions = 0;
        rig.Placement.SaveAllSettings();

        rig.Display.ToSettings();
        rig.Host.Step();
        rig.Click("ResetLayout");
        AssertAt(PositionOf(rig, "ThrottleButtonDef"), PositionOf(rig, "ThrottleButton"));
        AssertAt(PositionOf(rig, "LeftButtonDef"), PositionOf(rig, "LeftButton"));
        Assert.Equal(1, rig.Prefs.GetInt("SetDefaultPositions"));
        Assert.Equal(1, rig.Prefs.GetInt("UseMPH"));
        Assert.Contains("SetDefaultPositions + Saved everything", rig.Log.Texts);

        // The anchors must also hold after loading, which shows that the reset was saved and did
        // not merely move the widgets on screen.
        rig.Restart();
        AssertAt(PositionOf(rig, "ThrottleButtonDef"), PositionOf(rig, "ThrottleButton"));
    }

    [Fact]
    public void With_tilt_steering_the_default_brake_place_is_the_tilt_anchor()
    {
        using var rig = new HudRig();
        rig.Restart();
        rig.Display.ToSettings();
        rig.Host.Step();
        rig.Click("TiltToggle");
        Assert.Equal(1, rig.Display.SteeringMode);
        // A place off the anchor, to show that a reset under tilt steering moves the brake but
        // leaves this button, which that mode hides, where the player put it.
        var left = new Vector2(400f, 300f);
        ButtonPlacement.Move(rig.Find("LeftButton"), left);
        rig.Display.ResetButtonPos();
        AssertAt(PositionOf(rig, "BrakeGyroDef"), PositionOf(rig, "BrakeButton"));
        AssertAt(left, PositionOf(rig, "LeftButton"));
    }

    /// <summary>
    /// Mode 0 is buttons, 1 is tilt and 2 is the slider. Tilt has no saved flag of its own: it is
    /// what remains when both others are false.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 2)]
    [InlineData(true, true, 2)]     // both saved: the slider wins
    public void Loaded_steering_mode_shows_its_widgets(bool buttons, bool slider, int mode)
    {
        using var rig = new HudRig();
        rig.Placement.UseButtons = buttons;
        rig.Placement.UseSlider = slider;
        rig.Display.LoadButtonSliderSettings();
        Assert.Equal(mode, rig.Display.SteeringMode);
        Assert.Equal((mode == 0, mode == 2), (rig.Display.ButtonController, rig.Display.SliderController));
        Assert.Equal(mode == 0, rig.Find("LeftButton").ActiveSelf);
        Assert.Equal(mode == 0, rig.Find("RightButton").ActiveSelf);
        Assert.Equal(mode == 2, rig.Find("SteerSlider").ActiveSelf);
    }

    [Fact]
    public void Steering_mode_toggles_switch_save_and_reload_the_mode()
    {
        using var rig = new HudRig();
        rig.Display.ToSettings();
        rig.Host.Step();

        rig.Click("SliderToggle");
        Assert.Equal(2, rig.Display.SteeringMode);
        // The pairs list the slider first and the buttons second, so (1, 0) is slider steering,
        // (0, 1) buttons and (0, 0) tilt.
        Assert.Equal((1, 0), (rig.Prefs.GetInt("UseSliderInt"), rig.Prefs.GetInt("UseButtonsInt")));
        Assert.True(rig.Find("SteerSlider").ActiveSelf);
        Assert.False(rig.Find("LeftButton").ActiveSelf);
        Assert.False(rig.Placement.ButtonToggle!.IsOn);

        rig.Click("ButtonsToggle");
        Assert.Equal(0, rig.Display.SteeringMode);
        Assert.Equal((0, 1), (rig.Prefs.GetInt("UseSliderInt"), rig.Prefs.GetInt("UseButtonsInt")));
        Assert.True(rig.Find("LeftButton").ActiveSelf);
        Assert.False(rig.Find("SteerSlider").ActiveSelf);
        Assert.False(rig.Placement.SliderToggle!.IsOn);

        rig.Click("TiltToggle");
        Assert.Equal(1, rig.Display.SteeringMode);
        Assert.Equal((0, 0), (rig.Prefs.GetInt("UseSliderInt"), rig.Prefs.GetInt("UseButtonsInt")));
        Assert.False(rig.Find("LeftButton").ActiveSelf);
        Assert.False(rig.Find("SteerSlider").ActiveSelf);
        Assert.True(rig.Find("TiltHint").ActiveSelf);

        // Ends on the slider because buttons are the first-start default; a restart that ignored
        // the saved mode would come up as 0 and not 2.
        rig.Click("SliderToggle");
        rig.Restart();
        Assert.Equal(2, rig.Display.SteeringMode);
        Assert.True(rig.Find("SteerSlider").ActiveSelf);
        Assert.True(rig.Placement.SliderToggle!.IsOn);
    }

    [Fact]
    public void Releasing_the_steering_slider_centres_it()
    {
        using var rig = new HudRig();
        rig.Display.ToSettings();
        rig.Host.Step();
        rig.Click("SliderToggle");
        rig.Click("Back");
        rig.Click("Resume");
        var slider = rig.Find("SteerSlider").GetComponent<Slider>()!;
        var r = slider.ScreenRect;
        // Nine tenths along lies well right of the centre: on a slider 200 wide, 180 from its left
        // edge. Right of centre counts as positive steering, in the slider as in the controller.
        rig.PointerDown(new Vector2(r.X + r.Width * 0.9f, r.Center.Y));
        Assert.True(slider.Value > 0.5f);
        Assert.Equal(slider.Value, rig.Display.NewSteering);
        Assert.True(rig.Controller.SteerInput > 0f);
        rig.PointerUp();
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0f, rig.Display.NewSteering);
        Assert.Equal(0f, rig.Controller.SteerInput);
    }

    [Fact]
    public void Deleting_all_saved_data_makes_the_next_start_a_first_start()
    {
        using var rig = new HudRig();
        rig.Restart();
        rig.Prefs.SetInt("UseMPH", 1);
        rig.Prefs.SetString("PlayerNameSave", "Ada");
        rig.Display.ToSettings();
        rig.Host.Step();
        rig.Click("DeleteAll");
        Assert.Contains("Removed all saved data", rig.Log.Texts);
        Assert.False(rig.Prefs.HasKey("UseMPH"));
        Assert.False(rig.Prefs.HasKey("PlayerNameSave"));
        // A stored flag of 0 or none makes the next start a first one, so the deletion must reset
        // the value held in memory too, or a later save would write the old one back.
        Assert.Equal(0, rig.Placement.FirstStartup);

        rig.Display.FromSettings();   // a screen change saves settings again, with the first-start flag 0
        rig.Log.Lines.Clear();
        rig.Restart();
        Assert.Contains("First Time Playing", rig.Log.Texts);
        Assert.True(rig.Placement.SetBrakePosition);
    }
}
