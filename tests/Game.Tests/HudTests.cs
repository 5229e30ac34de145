/*
 * Checks the in-race display: its readouts, steering input, screens, replay controls, lap marks,
 * key handling and frame-rate counter. A test typically builds a HudRig, sets fields on its bare
 * Drivetrain and CarController or on the static VehicleStats and LapClock, steps the host, and
 * reads the labels and images. Tests that need another window size or frame length, or other
 * display options, create a HeadlessHost themselves. Display methods called directly act at once,
 * but the texts and the engine's time scale follow only when a frame runs.
 */
using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Hud;
using VexGT.Game.Hud.Touch;
using VexGT.Game.Menus;
using VexGT.Game.Racing;
using VexGT.Game.Session;
using VexGT.Game.Vehicle;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>
/// xUnit does not run test classes of the same collection in parallel with each other. The tests
/// here share static values such as DrivingDisplay.VehicleStats and LapClock, and HudRig resets the
/// game's statics when it is built and disposed.
/// </summary>
[Collection("Allocation")]
public sealed class HudTests
{
    [Theory]
    [InlineData(0, "R")]
    [InlineData(1, "N")]
    [InlineData(2, "1")]
    [InlineData(7, "6")]
    public void Gear_text_shows_reverse_neutral_and_forward_gears(int gear, string shown)
    {
        // Gear is an index, not the number shown: 0 is reverse, 1 is neutral, and a forward gear
        // shows as the index less one, so 7 reads "6".
        using var rig = new HudRig();
        rig.Drive.Gear = gear;
        rig.Drive.CurrentSpeed = 123;
        rig.Host.Step();
        Assert.Equal(shown, rig.Display.GearText!.Text);
        Assert.Equal("123", rig.Display.SpeedoText!.Text);
    }

    [Fact]
    public void Steady_readouts_build_no_strings_and_follow_a_change()
    {
        // The display must not create garbage while its values stand still, since these updates
        // run constantly during a race. It has to remember what it last wrote and build a new
        // string only on a change.
        using var rig = new HudRig();
        DrivingDisplay.VehicleStats = new VehicleStats { DrivetrainTorque = 400f, NewTorque = 100f, OverRevTime = 150f };
        rig.Drive.Gear = 4;
        rig.Drive.CurrentSpeed = 88;
        var d = rig.Display;
        // This first pass lets the display write its texts once and warms up the code, so those
        // allocations fall before the measurement starts.
        d.Update();
        d.FixedUpdate();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The updates are called directly, not through Host.Step, so only the display's own work
        // is measured. The counter covers the current thread alone, and the limit is exactly zero
        // bytes over 20 passes.
        for (int i = 0; i < 20; i++) { d.Update(); d.FixedUpdate(); }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);

        rig.Drive.Gear = 5;
        rig.Drive.CurrentSpeed = 91;
        d.GlobalSensitivity = 2.5f;
        DrivingDisplay.VehicleStats.OverRevTime = 300f;
        // One pass after the change must be enough, which rules out a cache that is never
        // refreshed.
        d.Update();
        d.FixedUpdate();
        Assert.Equal("4", d.GearText!.Text);
        Assert.Equal("91", d.SpeedoText!.Text);
        // The expected text is built with the current culture, as the label's is, so the check
        // also holds where the decimal sign is a comma.
        Assert.Equal(2.5f.ToString(), d.SensitivityText!.Text);
        Assert.Equal("100%", d.EngineDamageText!.Text);
    }

    [Fact]
    public void Speed_unit_follows_the_menu_flag_when_a_car_is_taken()
    {
        using var rig = new HudRig();
        Assert.Equal("KMH", rig.Display.SpeedoMetricsText!.Text);
        // The car was taken before the flag changed, so Metrics has to be called again to copy the
        // unit to the drivetrain; the label is checked after the next frame.
        MenuManager.UseMPH = true;
        rig.Display.Metrics();
        rig.Host.Step();
        Assert.Equal(Speedo.MPH, rig.Drive.Speedo);
        Assert.Equal("MPH", rig.Display.SpeedoMetricsText.Text);
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 1f)]   // half a brake fills the bar
    [InlineData(0f, 0.25f, 0f, 0.5f)]
    public void Pedal_bars_show_throttle_and_double_the_brake(float throttle, float brake, float throttleFill, float brakeFill)
    {
        // The brake bar fills at twice the input: 0.25 shows as 0.5, and 0.5 already fills it.
        using var rig = new HudRig();
        rig.Controller.Throttle = throttle;
        rig.Controller.Brake = brake;
        rig.Host.Step();
        Assert.Equal(throttleFill, rig.Display.ThrottleInputSlider!.FillAmount, 4);
        Assert.Equal(brakeFill, rig.Display.BrakeInputSlider!.FillAmount, 4);
    }

    /// <summary>
    /// When moving, the result is tilt × sensitivity / ((speed + 1) × 0.1): at 99 the divisor is
    /// 10, so -1 × 2 / 10 = -0.2. Standstill needs its own case without the divisor, which would be
    /// 0.1 there and turn 2.5 into 25.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 5f, 2.5f)]     // standing: raw tilt times sensitivity
    [InlineData(0.3f, 9, 5f, 1.5f)]     // speed 9: divisor (9 + 1) × 0.1 = 1
    [InlineData(1f, 49, 5f, 1f)]        // speed 49: sensitivity / 5
    [InlineData(-1f, 99, 2f, -0.2f)]
    public void Tilt_law(float accel, int speed, float sensitivity, float expected) =>
        Assert.Equal(expected, TouchSteering.Tilt(accel, speed, sensitivity), 4);

    [Fact]
    public void Tilt_mode_steers_from_the_emulated_sensor()
    {
        using var rig = new HudRig();
        rig.Display.SteeringMode = 1;
        // The sensitivity is set on Placement, not on the display, and still has to reach the
        // steering.
        rig.Placement.GlobalSensitivity = 4f;
        rig.Drive.CurrentSpeed = 19;
        rig.Host.Input.Hold(KeyCode.L);   // tilts the virtual device to the right
        rig.Host.RunSeconds(1f);
        Assert.Equal(1f, Input.Acceleration.X, 3);
        // At speed 19 the divisor is (19 + 1) × 0.1 = 2, so full tilt gives 4 × 1 / 2 = 2. Steer
        // input may exceed 1.
        Assert.Equal(4f * 1f / 2f, rig.Controller.SteerInput, 3);
    }

    /// <summary>
    /// When moving, the slider follows the same law as the tilt: 0.5 × 5 / 1 = 2.5 at speed 9. At
    /// standstill it is s × |s| × sensitivity / 2, so 0.5 gives 0.25 × 4 / 2 = 0.5; a plain square
    /// would lose the sign of a left deflection.
    /// </summary>
    [Theory]
    [InlineData(1f, 49, 5f, 1f)]        // full deflection at 49: sensitivity / 5
    [InlineData(0.5f, 9, 5f, 2.5f)]
    [InlineData(0.5f, 0, 4f, 0.5f)]     // standstill: square law at half sensitivity
    [InlineData(-0.5f, 0, 4f, -0.5f)]   // keeps the direction of the deflection
    [InlineData(0f, 0, 5f, 0f)]
    public void Slider_law_sets_steering_and_the_last_amount(float s, int speed, float sensitivity, float expected)
    {
        using var rig = new HudRig();
        rig.Drive.CurrentSpeed = speed;
        rig.Display.GlobalSensitivity = sensitivity;
        // Called directly, with no frame after it, so the raw result can be read before the frame
        // update changes it.
        rig.Display.SliderSteering(s);
        Assert.Equal(expected, rig.Controller.SteerInput, 4);
        Assert.Equal(expected, rig.Display.SliderSteeringAmount, 4);
        rig.Placement.GlobalSensitivity = sensitivity;
        rig.Host.Step(2);
        // The raw amount may be as high as 2.5, but once frames run it has to lie between -1 and
        // 1.
        Assert.InRange(rig.Display.SliderSteeringAmount, -1f, 1f);
    }

    /// <summary>
    /// The columns are the method to call, the screens active afterwards, the screens inactive
    /// afterwards, the time scale, and the expected GoToReplayMode and IsInReplayMode. The test
    /// starts with both flags true, so a true in the last column may mean that the method leaves
    /// the flag alone, as well as that it sets it.
    /// </summary>
    public static TheoryData<string, string[], string[], float, bool, bool> ScreenTable => new()
    {
        { "PauseGame", new[] { "PauseScreen" }, new[] { "PlayScreen", "ReplayTab" }, 0f, false, false },
        { "PlayGame", new[] { "PlayScreen" }, new[] { "ReplayTab", "PauseScreen" }, 1f, false, true },
        { "ToSettings", new[] { "SettingsTab" }, new[] { "PlayScreen", "ReplayTab", "PauseScreen" }, 0f, false, false },
        { "FromSettings", new[] { "PauseScreen" }, new[] { "SettingsTab", "PlayScreen", "ReplayTab" }, 0f, false, false },
        { "GoToEditUI", new[] { "EditUIScreen", "EditUIOtherButtons" }, new[] { "PlayScreen", "ReplayTab", "PauseScreen" }, 0f, false, true },
        { "BackFromEditUI", new[] { "PauseScreen", "EditUIScreen" }, new[] { "EditUIOtherButtons", "PlayScreen", "ReplayTab" }, 0f, false, true },
        { "GoReplay", new[] { "ReplayTab" }, new[] { "PlayScreen", "PauseScreen" }, 1f, true, true },
    };

    [Theory]
    [MemberData(nameof(ScreenTable))]
    public void Screen_changes_show_hide_and_set_the_time_scale(string op, string[] shown, string[] hidden, float scale, bool goToReplay, bool replayAfter)
    {
        using var rig = new HudRig();
        var d = rig.Display;
        // Start from the replay with every screen shown, so each hide and each flag change is visible.
        d.IsInReplayMode = true;
        d.GoToReplayMode = true;
        foreach (var n in new[] { "PlayScreen", "PauseScreen", "SettingsTab", "EditUIScreen", "EditUIOtherButtons", "ReplayTab" })
            rig.Find(n).SetActive(true);
        // Values away from centre, so that a method which straightens the wheel can be told from
        // one which leaves it.
        rig.Controller.Steering = 0.7f;
        rig.Controller.SteerInput = -0.4f;

        // The method is found by its name as text, so renaming one on DrivingDisplay compiles but
        // fails here at run time. It has to stay public and take no arguments.
        typeof(DrivingDisplay).GetMethod(op)!.Invoke(d, null);

        foreach (var n in shown) Assert.True(rig.Find(n).ActiveSelf, $"{op} shows {n}");
        foreach (var n in hidden) Assert.False(rig.Find(n).ActiveSelf, $"{op} hides {n}");
        Assert.Equal(scale, d.GlobalGameTime);
        Assert.Equal(goToReplay, d.GoToReplayMode);
        Assert.Equal(replayAfter, d.IsInReplayMode);
        // Going back to driving and entering or leaving the layout editor centre the steering; the
        // others must keep the 0.7.
        bool centres = op is "PlayGame" or "GoToEditUI" or "BackFromEditUI";
        Assert.Equal(centres ? 0f : 0.7f, rig.Controller.Steering);
        if (op == "GoToEditUI") Assert.True(rig.Placement.EditPosition);
        if (op == "BackFromEditUI") Assert.False(rig.Placement.EditPosition);

        // GlobalGameTime changes within the call, while the engine's own time scale takes it over
        // in the next frame.
        rig.Host.Step();
        Assert.Equal(scale, Time.TimeScale);
        Assert.False(d.GoToReplayMode);   // the replay's start pulse lasts one frame
    }

    /// <summary>
    /// Rate and time scale are separate: rewind keeps time running at 1 with a negative rate, slow
    /// motion keeps the rate at 1 and slows time to 0.3, and pause sets both to 0.
    /// </summary>
    [Theory]
    [InlineData("Replay0", -6f, 1f)]     // fast rewind is six, not three
    [InlineData("Replay1", -1f, 1f)]
    [InlineData("Replay2", 0f, 0f)]
    [InlineData("Replay3", 1f, 1f)]
    [InlineData("Replay4", 3f, 1f)]
    [InlineData("Replay5", 1f, 0.3f)]
    public void Replay_speed_buttons_set_rate_and_time_scale(string button, float rate, float scale)
    {
        using var rig = new HudRig();
        rig.Display.GoReplay();
        // A frame has to pass after GoReplay so that the tab is up and can take the click.
        rig.Host.Step();
        rig.Click(button);
        Assert.Equal(rate, rig.Display.IndexChangeRate);
        Assert.Equal(scale, rig.Display.GlobalGameTime);
        Assert.Equal(scale, Time.TimeScale);
        Assert.True(rig.Display.IsInReplayMode);
        Assert.True(rig.Find("ReplayTab").ActiveSelf);
        Assert.False(rig.Find("TouchLayer").ActiveSelf);   // the replay's buttons take the bottom edge

        rig.Click("Exit");
        Assert.True(rig.Find("PauseScreen").ActiveSelf);
        Assert.True(rig.Find("TouchLayer").ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void Driving_layout_fits_the_window_without_overlaps(int width, int height)
    {
        GameStatics.ResetAll();
        using var host = new HeadlessHost();
        // The window size has to be set before Load, because the scene callback builds the layout,
        // and fills hud, during the load.
        host.Engine.Input.ScreenSize = new Vector2(width, height);
        HudLayout hud = null!;
        SceneManager.Register(1, "Track", scene => hud = HudBuilder.Build(scene));
        host.Load(1);
        host.Step(2);
        hud.Placement.Automatic!.IsOn = false;   // the manual gear buttons too
        host.Step();
        var names = new[] { "LapPanel", "Cluster", "PauseButton", "CameraButton", "LeftButton", "RightButton", "ThrottleButton", "BrakeButton", "GearUpButton", "GearDownButton" };
        // Taken from the scene's full object list and measured in window pixels after layout, so
        // the boxes can be compared with the window and with each other.
        var rects = names.Select(n => (n, r: host.Scene.AllObjects.First(g => g.Name == n).GetComponent<Widget>()!.ScreenRect)).ToArray();
        foreach (var (n, r) in rects)
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height, $"{n} leaves the {width}×{height} window");
        // Compares each pair once. The comparisons are strict, so boxes that only share an edge do
        // not count as overlapping.
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
            {
                var (a, b) = (rects[i].r, rects[j].r);
                bool overlap = a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
                Assert.False(overlap, $"{rects[i].n} overlaps {rects[j].n} at {width}×{height}");
            }
        GameStatics.ResetAll();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_lap_panel_shows_only_where_laps_are_timed(bool useLapTime)
    {
        GameStatics.ResetAll();
        using var host = new HeadlessHost();
        HudLayout hud = null!;
        SceneManager.Register(1, "Track", scene => hud = HudBuilder.Build(scene, new HudOptions { UseLapTime = useLapTime }));
        host.Load(1);
        host.Step();
        Assert.Equal(useLapTime, hud.Display.UseLapTime);
        // Checks the state in the hierarchy, since the label may be hidden through a parent. The
        // play screen itself has to stay up, which shows that only the lap panel was taken away.
        Assert.Equal(useLapTime, hud.MinuteLast.GameObject.ActiveInHierarchy);
        Assert.True(hud.Display.PlayScreen!.ActiveInHierarchy);
        GameStatics.ResetAll();
    }

    [Fact]
    public void Pause_freezes_physics_steps_and_the_rev_display_but_not_the_frame_update()
    {
        using var rig = new HudRig();
        // Engine speed is set right before the pause, so the rev display gets only the click's few
        // frames before physics stops.
        rig.Drive.Rpm = 6000f;
        rig.Drive.MaxRPM = 8000f;
        rig.Click("PauseButton");
        Assert.True(rig.Find("PauseScreen").ActiveSelf);
        // Recorded once the pause is in force. At time scale 0 no physics step runs, so the step
        // count, the rev value and the bar must all be the same a second later.
        long steps = Time.PhysicsSteps;
        float temp = rig.Display.Temp, fill = rig.Display.RpmSlider!.FillAmount;
        rig.Drive.Gear = 4;
        rig.Host.RunSeconds(1f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(steps, Time.PhysicsSteps);
        Assert.Equal(temp, rig.Display.Temp);
        Assert.Equal(fill, rig.Display.RpmSlider.FillAmount);
        Assert.Equal("3", rig.Display.GearText!.Text);   // the frame update still runs

        rig.Click("Resume");
        // A second of running physics brings the display to its target: 6000 rpm reads as 6 and
        // fills 6000 / 8000 = 0.75 of the bar, and the needle turns back from 25 degrees by
        // DesiredPosition for each thousand.
        rig.Host.RunSeconds(1f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(6f, rig.Display.Temp, 2);
        Assert.Equal(0.75f, rig.Display.RpmSlider.FillAmount, 2);
        Assert.Equal(25f - 6f * rig.Display.DesiredPosition, rig.Display.Needle!.GetComponent<Widget>()!.Rotation, 1);
    }

    /// <summary>
    /// The index runs from 0 to MaxCameras - 1, so with a single view the button leaves it at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 9, 1)]
    [InlineData(8, 9, 0)]    // the last view wraps to the first
    [InlineData(0, 1, 0)]
    public void Camera_button_cycles_the_views(int start, int max, int after)
    {
        using var rig = new HudRig();
        rig.Display.CameraIndex = start;
        rig.Display.MaxCameras = max;
        rig.Click("CameraButton");
        Assert.Equal(after, rig.Display.CameraIndex);
    }

    [Theory]
    [InlineData(7, 7)]   // top gear of eight ratios: no change
    [InlineData(6, 7)]
    [InlineData(1, 2)]
    public void Gear_up_stops_at_the_top_gear(int gear, int after)
    {
        using var rig = new HudRig();
        rig.Drive.Gear = gear;
        rig.Display.VehicleGearUp();
        Assert.Equal(after, rig.Drive.Gear);
    }

    [Theory]
    [InlineData(0, 0)]   // reverse: no change
    [InlineData(1, 0)]   // neutral goes to reverse
    [InlineData(3, 2)]
    public void Gear_down_stops_at_reverse(int gear, int after)
    {
        using var rig = new HudRig();
        rig.Drive.Gear = gear;
        // A marker that the clock can't produce: it must survive a refused shift, while a real
        // shift replaces it with the current time. No frame runs between the call and the check,
        // so the two times match exactly.
        rig.Drive.LastShiftTime = -5f;
        rig.Display.VehicleGearDown();
        Assert.Equal(after, rig.Drive.Gear);
        Assert.Equal(gear == after ? -5f : Time.Elapsed, rig.Drive.LastShiftTime);
    }

    [Fact]
    public void Leaving_the_track_marks_the_lap_until_the_line_clears_it()
    {
        using var rig = new HudRig();
        var stats = new VehicleStats { DrivetrainTorque = 400f, NewTorque = 100f, OverRevTime = 300f };
        DrivingDisplay.VehicleStats = stats;
        rig.Host.Step(3);
        Assert.False(rig.Find("InvalidLap").ActiveSelf);
        Assert.Equal(Color.White, rig.Display.MinuteBox!.Color);

        stats.AllWheelsOnTrack = false;
        // The car leaves the track and comes back, with a few frames each time so the display sees
        // both states. The mark has to outlast the return, because the display sets it and does
        // not clear it.
        rig.Host.Step(3);
        stats.AllWheelsOnTrack = true;
        rig.Host.Step(3);
        Assert.True(LapClock.OffTrackPenalty);
        Assert.True(rig.Find("InvalidLap").ActiveSelf);
        Assert.Equal(Color.Red, rig.Display.SecondBox!.Color);

        LapClock.OffTrackPenalty = false;   // what the lap line does
        rig.Host.Step(3);
        Assert.False(rig.Find("InvalidLap").ActiveSelf);
        Assert.Equal(Color.White, rig.Display.MilliBox!.Color);
    }

    /// <summary>
    /// The figures fit 25% + 75% × OverRevTime / 300, where the 25% is NewTorque / DrivetrainTorque
    /// = 100 / 400. At 150 that is 62.5%, shown as "62%". Green is OverRevTime / 300, and red has
    /// reached its full 1 by the halfway point.
    /// </summary>
    [Theory]
    [InlineData(300f, "100%", 0.5f, 1f)]     // new engine: yellow-green
    [InlineData(150f, "62%", 1f, 0.5f)]
    [InlineData(0f, "25%", 1f, 0f)]          // spent reserve: full red, no infinite channel
    public void Engine_health_text_and_colour(float overRevTime, string text, float red, float green)
    {
        using var rig = new HudRig();
        DrivingDisplay.VehicleStats = new VehicleStats { DrivetrainTorque = 400f, NewTorque = 100f, OverRevTime = overRevTime };
        rig.Host.Step(2);
        Assert.Equal(text, rig.Display.EngineDamageText!.Text);
        var c = rig.Display.EngineDamagedImage!.Color;
        Assert.Equal(red, c.R, 3);
        Assert.Equal(green, c.G, 3);
        Assert.Equal(c, rig.Display.EngineDamageText.Color);

        // A destroyed engine turns the image red whatever the reserve, but the percentage stays at
        // its last value.
        DrivingDisplay.VehicleStats.EngineOverRev = true;
        rig.Host.Step(2);
        Assert.True(rig.Display.DestroyedVehicleEngine);
        Assert.Equal(Color.Red, rig.Display.EngineDamagedImage.Color);
        Assert.Equal(text, rig.Display.EngineDamageText.Text);
    }

    [Fact]
    public void Lap_clock_reads_the_game_time_since_the_line_and_carries_into_the_minute()
    {
        using var rig = new HudRig();
        LapClock.StartLapTime = true;
        // The lap began 59.99 s before this frame's game time: a frame later it reads a minute and the excess.
        LapClock.LapStartTime = Time.TimeAsDouble + 1.0 / 60.0 - 59.99;
        rig.Host.Step();
        Assert.Equal(("00", "59", "990"), (rig.Display.MinuteBox!.Text, rig.Display.SecondBox!.Text, rig.Display.MilliBox!.Text));
        // The second frame makes it 59.99 + 0.01667 = 60.00667 s, which carries into the minute.
        // The thousandths are cut, not rounded: 6.67 reads "006".
        rig.Host.Step();
        Assert.Equal(("01", "00", "006"), (rig.Display.MinuteBox.Text, rig.Display.SecondBox.Text, rig.Display.MilliBox.Text));
    }

    [Fact]
    public void Return_to_menu_unpauses_and_loads_scene_zero_after_one_second()
    {
        using var rig = new HudRig();
        // Starts paused on purpose: the time scale is 0 here, and the delayed load must still
        // happen.
        rig.Display.PauseGame();
        rig.Host.Step();
        rig.Click("Menu");
        Assert.Equal(1, rig.Host.Scene.BuildIndex);
        Assert.Equal("Start", rig.Display.Transition!.LastTrigger);
        // 0.9 s is still short of the delay even with the click's own frames added; another 0.2 s
        // takes it past one second.
        rig.Host.RunSeconds(0.9f);
        Assert.Equal(1, rig.Host.Scene.BuildIndex);
        rig.Host.RunSeconds(0.2f);
        Assert.Equal(0, rig.Host.Scene.BuildIndex);
    }

    [Fact]
    public void Keys_pause_resume_change_camera_and_show_the_frame_rate()
    {
        using var rig = new HudRig();
        // Holds the key for one frame and releases it for one, so the next tap of the same key
        // counts as a new press.
        void Tap(KeyCode k) { rig.Host.Input.Hold(k); rig.Host.Step(); rig.Host.Input.Release(k); rig.Host.Step(); }
        Tap(KeyCode.V);
        Assert.Equal(1, rig.Display.CameraIndex);
        Tap(KeyCode.F);
        Assert.True(rig.Find("FrameRate").ActiveSelf);
        Tap(KeyCode.P);
        Assert.True(rig.Find("PauseScreen").ActiveSelf);
        Tap(KeyCode.V);
        Assert.Equal(1, rig.Display.CameraIndex);   // not from the pause screen
        // Escape goes back one level at a time: from the settings to the pause screen, then from
        // there to driving with time running again.
        rig.Display.ToSettings();
        Tap(KeyCode.Escape);
        Assert.True(rig.Find("PauseScreen").ActiveSelf);
        Assert.False(rig.Find("SettingsTab").ActiveSelf);
        Tap(KeyCode.Escape);
        Assert.True(rig.Find("PlayScreen").ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_pause_and_settings_screens_are_walked_by_arrows_and_enter_and_driving_keys_stay_the_cars()
    {
        using var rig = new HudRig();
        void Tap(KeyCode k) { rig.Host.Input.Hold(k); rig.Host.Step(); rig.Host.Input.Release(k); rig.Host.Step(); }
        var nav = GameObject.FindObjectOfType<MenuNavigator>()!;
        Tap(KeyCode.UpArrow);                       // driving: nothing to focus, no ring
        Assert.Null(nav.Focused);
        Assert.False(rig.Find("FocusRing").ActiveSelf);
        Tap(KeyCode.P);
        // The number of taps depends on the order of the buttons on the pause screen, so adding or
        // moving one there changes the counts here and below.
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.DownArrow);
        Assert.Equal("Settings", nav.Focused!.Name);
        Assert.True(rig.Find("FocusRing").ActiveSelf);
        Tap(KeyCode.Return);
        Assert.True(rig.Find("SettingsTab").ActiveSelf);
        // Opening a tab has to move the focus into it, or Enter would keep acting on a button of
        // the screen behind.
        Assert.True(nav.Focused!.Transform.IsChildOf(rig.Find("SettingsTab").Transform));
        Tap(KeyCode.Escape);
        Tap(KeyCode.UpArrow);
        Tap(KeyCode.UpArrow);
        Tap(KeyCode.UpArrow);
        Assert.Equal("Resume", nav.Focused!.Name);
        Tap(KeyCode.Return);
        Assert.True(rig.Find("PlayScreen").ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(1f / 60f, 1f, "60.00 FPS", "green")]
    [InlineData(1f / 30f, 1f, "30.00 FPS", "yellow")]
    [InlineData(1f / 20f, 1f, "20.00 FPS", "red")]
    [InlineData(1f / 60f, 0.3f, "60.00 FPS", "green")]   // slow motion still reads the real rate
    public void Frame_rate_counter_reads_the_real_rate_and_colours_it(float frame, float scale, string text, string colour)
    {
        using var host = new HeadlessHost(frameSeconds: frame);
        var go = new GameObject("Fps", host.Scene);
        var label = go.AddComponent<Label>();
        // The label is handed over in the setup callback because a counter that starts without one
        // switches itself off.
        var fps = go.AddComponent<FpsCounter>(f => f.T = label);
        Time.TimeScale = scale;
        // One refresh takes updateInterval of game time: 0.5 s, or 0.5 / 0.3 s of real time in slow motion.
        int frames = (int)MathF.Ceiling(0.5f / scale / frame);
        host.Step(frames - 2);
        Assert.Equal("", label.Text);
        host.Step(3);
        Assert.Equal(text, label.Text);
        var expected = colour switch { "green" => Color.Green, "yellow" => Color.Yellow, _ => Color.Red };
        Assert.Equal(expected, label.Color);
    }

    [Fact]
    public void Frame_rate_counter_shows_a_stalled_frame_rate_at_once_not_the_game_time_cap()
    {
        // At 1 fps the window feeds the game 0.1 s per frame (so the cars do not jump), but 1 s really passed.
        using var host = new HeadlessHost();
        var go = new GameObject("Fps", host.Scene);
        var label = go.AddComponent<Label>();
        go.AddComponent<FpsCounter>(f => f.T = label);
        // The first argument is game time, the second real time. Two frames add only 0.2 s of game
        // time, less than the 0.5 s interval, so a refresh that waited for game time alone would
        // still show nothing.
        for (int i = 0; i < 2; i++) host.Engine.RunFrame(0.1f, 1f);
        Assert.Equal("1.00 FPS", label.Text);
        Assert.Equal(Color.Red, label.Color);
        // Back to speed, the next refresh says so.
        for (int i = 0; i < 40; i++) host.Engine.RunFrame(1f / 60f, 1f / 60f);
        Assert.Equal("60.00 FPS", label.Text);
    }

    [Fact]
    public void Frame_rate_counter_without_a_label_disables_itself()
    {
        using var host = new HeadlessHost();
        // Capturing has to begin before the step, since the counter writes its message when it
        // first runs.
        using var log = Log.Capture();
        var fps = new GameObject("Fps", host.Scene).AddComponent<FpsCounter>();
        host.Step();
        Assert.False(fps.Enabled);
        Assert.Contains("The frame-rate counter has no text label to write to.", log.Texts);
    }
}
