using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game.Tests;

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
        using var rig = new HudRig();
        rig.Drive.gear = gear;
        rig.Drive.currentSpeed = 123;
        rig.Host.Step();
        Assert.Equal(shown, rig.Display.gearText!.text);
        Assert.Equal("123", rig.Display.speedoText!.text);
    }

    [Fact]
    public void Steady_readouts_build_no_strings_and_follow_a_change()
    {
        using var rig = new HudRig();
        Vex_Canvas.vehiclestats = new Vex_VehicleStats { drivetrainTorque = 400f, newTorque = 100f, overRevTime = 150f };
        rig.Drive.gear = 4;
        rig.Drive.currentSpeed = 88;
        var d = rig.Display;
        d.Update();
        d.FixedUpdate();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { d.Update(); d.FixedUpdate(); }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);

        rig.Drive.gear = 5;
        rig.Drive.currentSpeed = 91;
        d.GlobalSensivity = 2.5f;
        Vex_Canvas.vehiclestats.overRevTime = 300f;
        d.Update();
        d.FixedUpdate();
        Assert.Equal("4", d.gearText!.text);
        Assert.Equal("91", d.speedoText!.text);
        Assert.Equal(2.5f.ToString(), d.SensivityText!.text);
        Assert.Equal("100%", d.EngineDamageText!.text);
    }

    [Fact]
    public void Speed_unit_follows_the_menu_flag_when_a_car_is_taken()
    {
        using var rig = new HudRig();
        Assert.Equal("KMH", rig.Display.speedoMetricsText!.text);
        Vex_MenuManager.UseMPH = true;
        rig.Display.Metrics();
        rig.Host.Step();
        Assert.Equal(Speedo.MPH, rig.Drive.speedo);
        Assert.Equal("MPH", rig.Display.speedoMetricsText.text);
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 1f)]   // half a brake fills the bar
    [InlineData(0f, 0.25f, 0f, 0.5f)]
    public void Pedal_bars_show_throttle_and_double_the_brake(float throttle, float brake, float throttleFill, float brakeFill)
    {
        using var rig = new HudRig();
        rig.Controller.throttle = throttle;
        rig.Controller.brake = brake;
        rig.Host.Step();
        Assert.Equal(throttleFill, rig.Display.ThrottleInputSlider!.fillAmount, 4);
        Assert.Equal(brakeFill, rig.Display.BrakeInputSlider!.fillAmount, 4);
    }

    [Theory]
    [InlineData(0.5f, 0, 5f, 2.5f)]     // standing: raw tilt times sensitivity
    [InlineData(0.3f, 9, 5f, 1.5f)]     // speed 9: divisor (9 + 1) × 0.1 = 1
    [InlineData(1f, 49, 5f, 1f)]        // speed 49: sensitivity / 5
    [InlineData(-1f, 99, 2f, -0.2f)]
    public void Tilt_law(float accel, int speed, float sensitivity, float expected) =>
        Assert.Equal(expected, Vex_Canvas.TiltSteering(accel, speed, sensitivity), 4);

    [Fact]
    public void Tilt_mode_steers_from_the_emulated_sensor()
    {
        using var rig = new HudRig();
        rig.Display.Maincontroller = 1;
        rig.Placement.GlobalSensivity = 4f;
        rig.Drive.currentSpeed = 19;
        rig.Host.Input.Hold(KeyCode.L);   // tilts the virtual device to the right
        rig.Host.RunSeconds(1f);
        Assert.Equal(1f, Input.acceleration.X, 3);
        Assert.Equal(4f * 1f / 2f, rig.Controller.steerInput, 3);
    }

    [Theory]
    [InlineData(1f, 49, 5f, 1f)]        // full deflection at 49: sensitivity / 5
    [InlineData(0.5f, 9, 5f, 2.5f)]
    [InlineData(0.5f, 0, 4f, 0.5f)]     // standstill: square law at half sensitivity
    [InlineData(-0.5f, 0, 4f, -0.5f)]   // keeps the direction of the deflection
    [InlineData(0f, 0, 5f, 0f)]
    public void Slider_law_sets_steering_and_the_last_amount(float s, int speed, float sensitivity, float expected)
    {
        using var rig = new HudRig();
        rig.Drive.currentSpeed = speed;
        rig.Display.GlobalSensivity = sensitivity;
        rig.Display.SliderSteering(s);
        Assert.Equal(expected, rig.Controller.steerInput, 4);
        Assert.Equal(expected, rig.Display.SliderSteeringAmount, 4);
        rig.Placement.GlobalSensivity = sensitivity;
        rig.Host.Step(2);
        Assert.InRange(rig.Display.SliderSteeringAmount, -1f, 1f);
    }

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
        d.IsinReplayMode = true;
        d.GoToReplayMode = true;
        foreach (var n in new[] { "PlayScreen", "PauseScreen", "SettingsTab", "EditUIScreen", "EditUIOtherButtons", "ReplayTab" })
            rig.Find(n).SetActive(true);
        rig.Controller.steering = 0.7f;
        rig.Controller.steerInput = -0.4f;

        typeof(Vex_Canvas).GetMethod(op)!.Invoke(d, null);

        foreach (var n in shown) Assert.True(rig.Find(n).activeSelf, $"{op} shows {n}");
        foreach (var n in hidden) Assert.False(rig.Find(n).activeSelf, $"{op} hides {n}");
        Assert.Equal(scale, d.GlobalGameTime);
        Assert.Equal(goToReplay, d.GoToReplayMode);
        Assert.Equal(replayAfter, d.IsinReplayMode);
        bool centres = op is "PlayGame" or "GoToEditUI" or "BackFromEditUI";
        Assert.Equal(centres ? 0f : 0.7f, rig.Controller.steering);
        if (op == "GoToEditUI") Assert.True(rig.Placement.EditPosition);
        if (op == "BackFromEditUI") Assert.False(rig.Placement.EditPosition);

        rig.Host.Step();
        Assert.Equal(scale, Time.timeScale);
        Assert.False(d.GoToReplayMode);   // the replay's start pulse lasts one frame
    }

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
        rig.Host.Step();
        rig.Click(button);
        Assert.Equal(rate, rig.Display.IndexChangeRate);
        Assert.Equal(scale, rig.Display.GlobalGameTime);
        Assert.Equal(scale, Time.timeScale);
        Assert.True(rig.Display.IsinReplayMode);
        Assert.True(rig.Find("ReplayTab").activeSelf);
        Assert.False(rig.Find("TouchLayer").activeSelf);   // the replay's buttons take the bottom edge

        rig.Click("Exit");
        Assert.True(rig.Find("PauseScreen").activeSelf);
        Assert.True(rig.Find("TouchLayer").activeSelf);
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
        host.Engine.Input.ScreenSize = new Vector2(width, height);
        HudLayout hud = null!;
        SceneManager.Register(1, "Track", scene => hud = HudBuilder.Build(scene));
        host.Load(1);
        host.Step(2);
        hud.Placement.Automatic!.isOn = false;   // the manual gear buttons too
        host.Step();
        var names = new[] { "LapPanel", "Cluster", "PauseButton", "CameraButton", "LeftButton", "RightButton", "ThrottleButton", "BrakeButton", "GearUpButton", "GearDownButton" };
        var rects = names.Select(n => (n, r: host.Scene.AllObjects.First(g => g.name == n).GetComponent<Widget>()!.ScreenRect)).ToArray();
        foreach (var (n, r) in rects)
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= width && r.yMax <= height, $"{n} leaves the {width}×{height} window");
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
            {
                var (a, b) = (rects[i].r, rects[j].r);
                bool overlap = a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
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
        Assert.Equal(useLapTime, hud.MinuteLast.gameObject.activeInHierarchy);
        Assert.True(hud.Display.PlayScreen!.activeInHierarchy);
        GameStatics.ResetAll();
    }

    [Fact]
    public void Pause_freezes_physics_steps_and_the_rev_display_but_not_the_frame_update()
    {
        using var rig = new HudRig();
        rig.Drive.rpm = 6000f;
        rig.Drive.maxRPM = 8000f;
        rig.Click("PauseButton");
        Assert.True(rig.Find("PauseScreen").activeSelf);
        long steps = Time.physicsSteps;
        float temp = rig.Display.temp, fill = rig.Display.rpmSlider!.fillAmount;
        rig.Drive.gear = 4;
        rig.Host.RunSeconds(1f);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(steps, Time.physicsSteps);
        Assert.Equal(temp, rig.Display.temp);
        Assert.Equal(fill, rig.Display.rpmSlider.fillAmount);
        Assert.Equal("3", rig.Display.gearText!.text);   // the frame update still runs

        rig.Click("Resume");
        rig.Host.RunSeconds(1f);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(6f, rig.Display.temp, 2);
        Assert.Equal(0.75f, rig.Display.rpmSlider.fillAmount, 2);
        Assert.Equal(25f - 6f * rig.Display.DesiredPosition, rig.Display.needle!.GetComponent<Widget>()!.rotation, 1);
    }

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
        rig.Drive.gear = gear;
        rig.Display.VehicleGearUp();
        Assert.Equal(after, rig.Drive.gear);
    }

    [Theory]
    [InlineData(0, 0)]   // reverse: no change
    [InlineData(1, 0)]   // neutral goes to reverse
    [InlineData(3, 2)]
    public void Gear_down_stops_at_reverse(int gear, int after)
    {
        using var rig = new HudRig();
        rig.Drive.gear = gear;
        rig.Drive.lastShiftTime = -5f;
        rig.Display.VehicleGearDown();
        Assert.Equal(after, rig.Drive.gear);
        Assert.Equal(gear == after ? -5f : Time.time, rig.Drive.lastShiftTime);
    }

    [Fact]
    public void Leaving_the_track_marks_the_lap_until_the_line_clears_it()
    {
        using var rig = new HudRig();
        var stats = new Vex_VehicleStats { drivetrainTorque = 400f, newTorque = 100f, overRevTime = 300f };
        Vex_Canvas.vehiclestats = stats;
        rig.Host.Step(3);
        Assert.False(rig.Find("InvalidLap").activeSelf);
        Assert.Equal(Color.white, rig.Display.MinuteBox!.color);

        stats.allWheelsOnTrack = false;
        rig.Host.Step(3);
        stats.allWheelsOnTrack = true;
        rig.Host.Step(3);
        Assert.True(Vex_Canvas.offTrackPenalty);
        Assert.True(rig.Find("InvalidLap").activeSelf);
        Assert.Equal(Color.red, rig.Display.SecondBox!.color);

        Vex_Canvas.offTrackPenalty = false;   // what the lap line does
        rig.Host.Step(3);
        Assert.False(rig.Find("InvalidLap").activeSelf);
        Assert.Equal(Color.white, rig.Display.MilliBox!.color);
    }

    [Theory]
    [InlineData(300f, "100%", 0.5f, 1f)]     // new engine: yellow-green
    [InlineData(150f, "62%", 1f, 0.5f)]
    [InlineData(0f, "25%", 1f, 0f)]          // spent reserve: full red, no infinite channel
    public void Engine_health_text_and_colour(float overRevTime, string text, float red, float green)
    {
        using var rig = new HudRig();
        Vex_Canvas.vehiclestats = new Vex_VehicleStats { drivetrainTorque = 400f, newTorque = 100f, overRevTime = overRevTime };
        rig.Host.Step(2);
        Assert.Equal(text, rig.Display.EngineDamageText!.text);
        var c = rig.Display.EngineDamagedImage!.color;
        Assert.Equal(red, c.r, 3);
        Assert.Equal(green, c.g, 3);
        Assert.Equal(c, rig.Display.EngineDamageText.color);

        Vex_Canvas.vehiclestats.engineOverRev = true;
        rig.Host.Step(2);
        Assert.True(rig.Display.destroyedVehicleEngine);
        Assert.Equal(Color.red, rig.Display.EngineDamagedImage.color);
        Assert.Equal(text, rig.Display.EngineDamageText.text);
    }

    [Fact]
    public void Lap_clock_reads_the_game_time_since_the_line_and_carries_into_the_minute()
    {
        using var rig = new HudRig();
        Vex_Canvas.StartLapTime = true;
        // The lap began 59.99 s before this frame's game time: a frame later it reads a minute and the excess.
        Vex_Canvas.LapStartTime = Time.timeAsDouble + 1.0 / 60.0 - 59.99;
        rig.Host.Step();
        Assert.Equal(("00", "59", "990"), (rig.Display.MinuteBox!.text, rig.Display.SecondBox!.text, rig.Display.MilliBox!.text));
        rig.Host.Step();
        Assert.Equal(("01", "00", "006"), (rig.Display.MinuteBox.text, rig.Display.SecondBox.text, rig.Display.MilliBox.text));
    }

    [Fact]
    public void Return_to_menu_unpauses_and_loads_scene_zero_after_one_second()
    {
        using var rig = new HudRig();
        rig.Display.PauseGame();
        rig.Host.Step();
        rig.Click("Menu");
        Assert.Equal(1, rig.Host.Scene.buildIndex);
        Assert.Equal("Start", rig.Display.transition!.lastTrigger);
        rig.Host.RunSeconds(0.9f);
        Assert.Equal(1, rig.Host.Scene.buildIndex);
        rig.Host.RunSeconds(0.2f);
        Assert.Equal(0, rig.Host.Scene.buildIndex);
    }

    [Fact]
    public void Keys_pause_resume_change_camera_and_show_the_frame_rate()
    {
        using var rig = new HudRig();
        void Tap(KeyCode k) { rig.Host.Input.Hold(k); rig.Host.Step(); rig.Host.Input.Release(k); rig.Host.Step(); }
        Tap(KeyCode.V);
        Assert.Equal(1, rig.Display.CameraIndex);
        Tap(KeyCode.F);
        Assert.True(rig.Find("FrameRate").activeSelf);
        Tap(KeyCode.P);
        Assert.True(rig.Find("PauseScreen").activeSelf);
        Tap(KeyCode.V);
        Assert.Equal(1, rig.Display.CameraIndex);   // not from the pause screen
        rig.Display.ToSettings();
        Tap(KeyCode.Escape);
        Assert.True(rig.Find("PauseScreen").activeSelf);
        Assert.False(rig.Find("SettingsTab").activeSelf);
        Tap(KeyCode.Escape);
        Assert.True(rig.Find("PlayScreen").activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_pause_and_settings_screens_are_walked_by_arrows_and_enter_and_driving_keys_stay_the_cars()
    {
        using var rig = new HudRig();
        void Tap(KeyCode k) { rig.Host.Input.Hold(k); rig.Host.Step(); rig.Host.Input.Release(k); rig.Host.Step(); }
        var nav = GameObject.FindObjectOfType<MenuNavigator>()!;
        Tap(KeyCode.UpArrow);                       // driving: nothing to focus, no ring
        Assert.Null(nav.focused);
        Assert.False(rig.Find("FocusRing").activeSelf);
        Tap(KeyCode.P);
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.DownArrow);
        Assert.Equal("Settings", nav.focused!.name);
        Assert.True(rig.Find("FocusRing").activeSelf);
        Tap(KeyCode.Return);
        Assert.True(rig.Find("SettingsTab").activeSelf);
        Assert.True(nav.focused!.transform.IsChildOf(rig.Find("SettingsTab").transform));
        Tap(KeyCode.Escape);
        Tap(KeyCode.UpArrow);
        Tap(KeyCode.UpArrow);
        Tap(KeyCode.UpArrow);
        Assert.Equal("Resume", nav.focused!.name);
        Tap(KeyCode.Return);
        Assert.True(rig.Find("PlayScreen").activeSelf);
        Assert.Equal(1f, Time.timeScale);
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
        var label = go.AddComponent<Text>();
        var fps = go.AddComponent<Vex_GameFps>(f => f.t = label);
        Time.timeScale = scale;
        // One refresh takes updateInterval of game time: 0.5 s, or 0.5 / 0.3 s of real time in slow motion.
        int frames = (int)MathF.Ceiling(0.5f / scale / frame);
        host.Step(frames - 2);
        Assert.Equal("", label.text);
        host.Step(3);
        Assert.Equal(text, label.text);
        var expected = colour switch { "green" => Color.green, "yellow" => Color.yellow, _ => Color.red };
        Assert.Equal(expected, label.color);
    }

    [Fact]
    public void Frame_rate_counter_without_a_label_disables_itself()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var fps = new GameObject("Fps", host.Scene).AddComponent<Vex_GameFps>();
        host.Step();
        Assert.False(fps.enabled);
        Assert.Contains("UtilityFramesPerSecond needs a text label component!", log.Texts);
    }
}
