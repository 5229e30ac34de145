/*
 * Checks that choices made in the menu arrive where they are used: in the render settings, in the
 * stored preferences, on the driving display and in the race setup. Each test starts a MenuRig,
 * clicks its way to a screen and waits out the cover after each screen change, since the fade
 * holds the pointer off. It then compares the live values with the stored ones. Where a choice
 * must last, rig.Start opens the game again on the same preference file; that replaces the host,
 * so menu objects and preferences have to be fetched anew afterwards.
 */
using VexGT.Game.Account;
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Prefs;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

using N = VexGT.Game.Scenes.MenuScene.Names;

namespace VexGT.Game.Tests;

/// <summary>What the menu's settings reach: the render settings, the driving display, the race choice; and its keys.</summary>
public class MenuSettingsTests : IDisposable
{
    public MenuSettingsTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    /// <summary>
    /// Opens the options tab for a returning player. The stored callback runs after the player's
    /// own keys are written, so it can add to them or overrule them before the menu reads anything.
    /// </summary>
    private static MenuRig Options(Action? register = null, Action<PreferenceStore>? stored = null)
    {
        var rig = new MenuRig(p => { MenuRig.Returning(p); stored?.Invoke(p); }, register);
        rig.EnterMainMenu();
        rig.Click(N.Options);
        rig.Cover();
        return rig;
    }

    /// <summary>
    /// Works only from the options tab, because Click asserts that its button is on screen.
    /// </summary>
    private static void OpenGraphics(MenuRig rig)
    {
        rig.Click(N.OpenGraphics);
        rig.Cover();
    }

    /// <summary>
    /// Clicks quicker than a frame (pressed and released between two frames, as a quick tap or a slow frame gives
    /// them) each count on the menu's buttons, one a frame or several in one frame.
    /// </summary>
    [Fact]
    public void Fast_clicks_on_menu_buttons_all_count()
    {
        // A register callback replaces the rig's default scenes, so practice has to be registered
        // here beside the race.
        using var rig = new MenuRig(p => MenuRig.Returning(p), () =>
        {
            SceneManager.Register(1, "Practice", _ => new GameObject("PracticeMarker"));
            SceneManager.Register(GameScenes.Race, "Race", _ => new GameObject("RaceMarker"));
        });
        rig.EnterMainMenu();
        rig.Click(N.Race);
        rig.Cover();
        rig.Click(N.QuickRace);
        rig.Cover();
        var choice = GameObject.FindObjectOfType<RaceChoice>()!;
        var higher = rig.Obj("Opponents").Transform.Find("Higher")!.GameObject.GetComponent<Button>()!;
        Assert.Equal(7, choice.Opponents);
        for (int i = 0; i < 5; i++)
        {
            // Unlike rig.Click, which steps once for the press and once for the release, this
            // hands over both before a single step. Five such frames take the count from 7 to 12.
            rig.Host.Input.Click(higher.ScreenRect.Center);
            rig.Host.Step();
        }
        Assert.Equal(12, choice.Opponents);
        // Three clicks ahead of one step must give 12 + 3 = 15. That stays under the limit of 19,
        // so a surplus click would show instead of being clamped away.
        rig.Host.Input.Click(higher.ScreenRect.Center);
        rig.Host.Input.Click(higher.ScreenRect.Center);
        rig.Host.Input.Click(higher.ScreenRect.Center);
        rig.Host.Step();
        Assert.Equal(15, choice.Opponents);
        Assert.Equal("15", choice.OpponentsText!.Text);
        // The pointer is up again: the next press and release are one more click, and nothing stays pressed.
        rig.Click(higher);
        Assert.Equal(16, choice.Opponents);
    }

    [Fact]
    public void A_first_start_draws_at_full_size_and_medium_quality_and_the_graphics_screen_says_so()
    {
        using var rig = new MenuRig();
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal(new Resolution(Screen.Width, Screen.Height), Screen.RenderSize);
        Assert.True(QualitySettings.Shadows);
        var p = rig.Host.Engine.Prefs;
        // The presets and the graphics screen keep separate keys, and they number the sizes
        // differently: full size is 0 under the first and 2 under the second.
        Assert.Equal((1f, 0f, 1, 2), (p.GetFloat(MenuKeys.QualityLevelSave), p.GetFloat(MenuKeys.SelectedResolutionSave),
            p.GetInt(GraphicsKeys.SelectedGraphics), p.GetInt(GraphicsKeys.SelectedResolution)));
        // Once a choice is stored, a later start keeps it, even the lowest.
        p.SetFloat(MenuKeys.QualityLevelSave, 0f);
        // A missing number reads as 0 too, so a stored 0 has to be told apart from nothing stored,
        // or the lowest quality would turn back into medium at the next start.
        p.SetInt(GraphicsKeys.SelectedGraphics, 0);
        rig.Start();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void Presets_and_the_graphics_screen_write_the_same_settings_and_the_last_one_wins_across_restarts()
    {
        using var rig = Options();
        rig.Click(N.QualityPresets[2]);
        Assert.Equal((2, 70f), (QualitySettings.GetQualityLevel(), QualitySettings.ShadowDistance));

        OpenGraphics(rig);
        // Only the distance moves, from 70 to 40; the level stays at 2. The restart must therefore
        // bring back the single value on top of the level, not the level's own 70.
        rig.Click(rig.GraphicsStep("Shadows", higher: false));
        Assert.Equal((2, 40f), (QualitySettings.GetQualityLevel(), QualitySettings.ShadowDistance));
        rig.Start();
        Assert.Equal((2, 40f), (QualitySettings.GetQualityLevel(), QualitySettings.ShadowDistance));

        // The preset pressed after the single setting takes the level's values back, now and at the next start.
        rig.EnterMainMenu();
        rig.Click(N.Options);
        rig.Cover();
        rig.Click(N.QualityPresets[0]);
        // The preset overwrites the 40 set by hand with level 0's own 15 and turns shadows off.
        Assert.Equal((0, 15f, false), (QualitySettings.GetQualityLevel(), QualitySettings.ShadowDistance, QualitySettings.Shadows));
        OpenGraphics(rig);
        // Fetched after the restart, and read to show that the graphics screen follows a preset
        // pressed elsewhere.
        var panel = GameObject.FindObjectOfType<SettingsPanel>()!;
        Assert.Equal("Low", panel.GraphicsText!.Text);
        Assert.Equal("15 m", panel.ShadowdisText!.Text);
        rig.Start();
        Assert.Equal((0, 15f), (QualitySettings.GetQualityLevel(), QualitySettings.ShadowDistance));

        // And the graphics screen after the preset wins again.
        rig.EnterMainMenu();
        rig.Click(N.Options);
        rig.Cover();
        OpenGraphics(rig);
        rig.Click(rig.GraphicsStep("Quality", higher: true));
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        rig.Start();
        // This 40 is level 1's own distance, not the earlier hand-set one, which the low preset
        // had already replaced with 15.
        Assert.Equal((1, 40f), (QualitySettings.GetQualityLevel(), QualitySettings.ShadowDistance));
    }

    [Fact]
    public void Resolution_presets_and_the_graphics_screen_set_the_same_render_size()
    {
        using var rig = Options();
        int w = Screen.Width, h = Screen.Height;
        rig.Click(N.ResolutionPresets[2]);
        // Multiplying before dividing matters with integers, as 6 / 15 alone is 0. At 1280×720
        // this gives 512×288, the 40 % named below.
        Assert.Equal(new Resolution(w * 6 / 15, h * 6 / 15), Screen.RenderSize);
        OpenGraphics(rig);
        Assert.Equal("40 %", GameObject.FindObjectOfType<SettingsPanel>()!.ResolutionText!.Text);
        rig.Click(rig.GraphicsStep("Resolution", higher: true));
        // One step up from 40 % is 60 %: 768×432 in a 1280×720 window.
        Assert.Equal(new Resolution(w * 3 / 5, h * 3 / 5), Screen.RenderSize);
        rig.Start();
        Assert.Equal(new Resolution(w * 3 / 5, h * 3 / 5), Screen.RenderSize);
        rig.EnterMainMenu();
        rig.Click(N.Options);
        rig.Cover();
        rig.Click(N.ResolutionPresets[0]);
        Assert.Equal(new Resolution(w, h), Screen.RenderSize);
        rig.Start();
        Assert.Equal(new Resolution(w, h), Screen.RenderSize);
    }

    // The unit chosen in the menu is what the driving display shows and the car measures in.
    [Theory]
    [InlineData(N.Mph, Speedo.MPH, "MPH", 2.2369f)]
    [InlineData(N.Kmh, Speedo.KMH, "KMH", 3.6f)]
    public void The_speed_unit_reaches_the_display_on_the_track(string button, Speedo unit, string label, float perMetre)
    {
        // Stores the opposite unit first, so the click has to change something for the test to
        // pass. The real scenes are registered because the test drives an actual car.
        using var rig = Options(GameScenes.RegisterAll, p => p.SetInt(MenuKeys.UseMPH, unit == Speedo.MPH ? 0 : 1));
        rig.Click(button);
        Assert.Equal(unit == Speedo.MPH ? 1 : 0, rig.Host.Engine.Prefs.GetInt(MenuKeys.UseMPH));
        rig.Click(N.Back);
        rig.Cover();
        rig.Click(N.Race);
        rig.Cover();
        rig.Click(N.Practice);
        rig.Cover();
        rig.Click(N.Start);
        rig.Cover();
        Assert.Equal(PracticeScene.Index, rig.Host.Scene.BuildIndex);
        rig.Host.RunSeconds(2f);
        rig.Host.Input.Hold(KeyCode.UpArrow);
        rig.Host.RunSeconds(4f);
        var display = GameObject.FindObjectOfType<DrivingDisplay>()!;
        var car = display.LocalCar!;
        Assert.Equal(unit, car.Speedo);
        Assert.Equal(label, display.SpeedoMetricsText!.Text);
        // Velocity is in metres per second, so 10 reads as 36 km/h or about 22.4 mph.
        float speed = car.MainRigidbody!.Velocity.Length() * perMetre;
        // Guards the comparison below: at a standstill both units read 0. Above 20 they lie more
        // than 3 apart (20 km/h is about 12.4 mph), so a wrong unit falls outside the range.
        Assert.True(speed > 20f, $"the car should be moving ({speed})");
        Assert.InRange(float.Parse(display.SpeedoText!.Text, System.Globalization.CultureInfo.InvariantCulture), speed - 3f, speed + 3f);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)] // not a unit: left as it was (km/h at a fresh start)
    public void The_stored_unit_is_read_at_start(int stored, bool mph)
    {
        // UseMPH is static, so the case with 2 relies on the reset in the constructor to begin
        // from km/h.
        using var rig = new MenuRig(p => { MenuRig.Returning(p); p.SetInt(MenuKeys.UseMPH, stored); });
        Assert.Equal(mph, MenuManager.UseMPH);
    }

    [Fact]
    public void The_race_choice_is_kept_clamped_and_starts_the_race_scene_when_there_is_one()
    {
        // With the rig's default scenes there is no race to load, so the start button must be
        // shown but not usable. The block disposes this rig before the next one starts.
        using (var none = new MenuRig(p => MenuRig.Returning(p)))
        {
            none.EnterMainMenu();
            none.Click(N.Race);
            none.Cover();
            none.Click(N.QuickRace);
            none.Cover();
            Assert.False(none.Obj(N.StartRace).GetComponent<Button>()!.Interactable);
        }

        using var rig = new MenuRig(p => MenuRig.Returning(p), () =>
        {
            SceneManager.Register(1, "Practice", _ => new GameObject("PracticeMarker"));
            SceneManager.Register(GameScenes.Race, "Race", _ => new GameObject("RaceMarker"));
        });
        rig.EnterMainMenu();
        rig.Click(N.Race);
        rig.Cover();
        rig.Click(N.QuickRace);
        rig.Cover();
        var choice = GameObject.FindObjectOfType<RaceChoice>()!;
        Assert.Equal((7, 3), (choice.Opponents, choice.Laps));
        Assert.Equal("7", choice.OpponentsText!.Text);
        // 7 + 15 would be 22 and stops at 19; the laps below would go from 3 to -2 and stop at 1.
        for (int i = 0; i < 15; i++) rig.Click(rig.Obj("Opponents").Transform.Find("Higher")!.GameObject.GetComponent<Button>()!);
        for (int i = 0; i < 5; i++) rig.Click(rig.Obj("Laps").Transform.Find("Lower")!.GameObject.GetComponent<Button>()!);
        Assert.Equal((19, 1), (choice.Opponents, choice.Laps));
        Assert.Equal((19, 1), (rig.Host.Engine.Prefs.GetInt(RaceKeys.Opponents), rig.Host.Engine.Prefs.GetInt(RaceKeys.Laps)));
        Assert.Equal((19, 1), (RaceKeys.StoredOpponents, RaceKeys.StoredLaps));
        // An invalid stored value is not clamped: 40 gives 7, not 19.
        rig.Host.Engine.Prefs.SetInt(RaceKeys.Opponents, 40); // out of range reads as the default
        Assert.Equal(7, RaceKeys.StoredOpponents);
        // Puts the chosen value back, since the last assertion expects it.
        rig.Host.Engine.Prefs.SetInt(RaceKeys.Opponents, 19);

        // Strength in steps of 5 within 80 to 105 %, and the grid slot round pole, random and back, both stored.
        Assert.Equal(("100 %", "Pole"), (choice.StrengthText!.Text, choice.GridText!.Text));
        // 100 + 3 × 5 would be 115 and stops at 105. The seven steps down would then reach 70 and
        // stop at 80.
        for (int i = 0; i < 3; i++) rig.Click(rig.Obj("Strength").Transform.Find("Higher")!.GameObject.GetComponent<Button>()!);
        Assert.Equal((105, "105 %"), (choice.Strength, choice.StrengthText.Text));
        for (int i = 0; i < 7; i++) rig.Click(rig.Obj("Strength").Transform.Find("Lower")!.GameObject.GetComponent<Button>()!);
        Assert.Equal(80, RaceKeys.StoredStrength);
        // The grid choice wraps where the numbers stop: one step below pole is back, and two steps
        // up from there pass pole and land on random.
        rig.Click(rig.Obj("Grid").Transform.Find("Lower")!.GameObject.GetComponent<Button>()!);
        Assert.Equal((GridChoice.Back, "Back"), (RaceKeys.StoredGrid, choice.GridText.Text));
        rig.Click(rig.Obj("Grid").Transform.Find("Higher")!.GameObject.GetComponent<Button>()!);
        rig.Click(rig.Obj("Grid").Transform.Find("Higher")!.GameObject.GetComponent<Button>()!);
        Assert.Equal(GridChoice.Random, RaceKeys.StoredGrid);
        rig.Host.Engine.Prefs.SetInt(RaceKeys.Strength, 120); // out of range reads as the default
        Assert.Equal(100, RaceKeys.StoredStrength);

        rig.Click(N.StartRace);
        // The scene changes between 0.8 and 1.2 seconds after the click, once the cover has
        // closed.
        rig.Host.RunSeconds(0.8f);
        Assert.Equal(0, rig.Host.Scene.BuildIndex);
        rig.Host.RunSeconds(0.4f);
        Assert.NotNull(GameObject.Find("RaceMarker"));
        // The choice has to outlive the menu scene, as the stored values are still there to be
        // read once the race scene is loaded.
        Assert.Equal((19, 1), (RaceKeys.StoredOpponents, RaceKeys.StoredLaps));
    }
}
