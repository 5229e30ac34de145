/*
 * Checks that the graphics settings screen turns stored indices and button presses into render
 * settings, and shows the result in its rows. Open fills the preference store, builds the screen
 * as scene 0 and runs a frame, so stored values have to go in through its callback, before the
 * panel starts. Press then clicks a row's button through the pointer, and Produced reads the
 * resulting engine value back as text. Other tests call the static methods of SettingsPanel
 * without a screen, reach the screen through the menu, or load the practice track to see the
 * quality level thin its trees.
 */
using System.Globalization;
using VexGT.Game.Menus;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public class GraphicsSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so this pair
    /// resets the static game values on both sides of a case, and a theory row can't inherit the
    /// choices of the row before.
    /// </summary>
    public GraphicsSettingsTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    /// <summary>A scene holding only the graphics screen; <paramref name="stored"/> goes into the store first.</summary>
    private static (HeadlessHost host, SettingsPanel panel) Open(Action<PreferenceStore>? stored = null, bool show = true)
    {
        // The host comes first because the preference store belongs to its engine; the store is
        // filled before Load because the panel reads it when the scene starts.
        var host = new HeadlessHost();
        stored?.Invoke(host.Engine.Prefs);
        SceneManager.Register(0, "Graphics", _ => GraphicsSettingsScreen.Build(Ui.Canvas()));
        host.Load(0);
        // Find does not return the screen while it is hidden, so the fallback searches the scene's
        // whole object list, inactive objects included.
        var screen = GameObject.Find("GraphicsScreen") ?? host.Scene.AllObjects.First(g => g.Name == "GraphicsScreen");
        if (show) screen.SetActive(true);
        // One frame lets the panel start and fill its rows before a test reads them. The caller
        // owns the returned host and has to dispose it.
        host.Step();
        return (host, screen.GetComponent<SettingsPanel>()!);
    }

    /// <summary>
    /// Clicks a row's button the given number of times through real pointer input, so hit testing
    /// and the click handler are exercised too. The row must be active, or the lookup fails; zero
    /// times only looks the button up and runs no frame.
    /// </summary>
    private static void Press(HeadlessHost host, string row, string button, int times)
    {
        var b = GameObject.Find(row)!.Transform.Find(button)!.GameObject.GetComponent<Button>()!;
        for (int i = 0; i < times; i++)
        {
            // Each click takes two frames, one with the pointer down and one with it up. Without
            // the release frame, the next pass would look like one long press instead of a new
            // click.
            host.Input.Pointer = b.ScreenRect.Center;
            host.Input.PointerDown = true;
            host.Step();
            host.Input.PointerDown = false;
            host.Step();
        }
    }

    /// <summary>The render setting a row produces, as text.</summary>
    private static string Produced(string row)
    {
        // Reads the current engine, so it must run while the test's host is alive. Numbers are
        // formatted with the invariant culture to match the literals in the theory rows on a
        // machine of any locale, and an unknown row name throws instead of passing silently.
        var g = Engine.Current.Graphics;
        return row switch
        {
            "Quality" => g.QualityLevel.ToString(CultureInfo.InvariantCulture),
            "Resolution" => Screen.RenderSize.ToString(),
            "FrameRate" => g.TargetFrameRate.ToString(CultureInfo.InvariantCulture),
            "Shadows" => g.ShadowDistance.ToString(CultureInfo.InvariantCulture),
            "AntiAliasing" => g.AntiAliasing.ToString(CultureInfo.InvariantCulture),
            "PixelLights" => g.PixelLightCount.ToString(CultureInfo.InvariantCulture),
            "Anisotropic" => g.AnisotropicFiltering.ToString(),
            _ => throw new ArgumentException(row),
        };
    }

    /// <summary>
    /// Maps a row's object name to the preference key that holds its index. The two differ, as with
    /// "FrameRate" and "SelectedFps", so a new row in the theory needs an entry here as well as in
    /// Produced and in the option list switch.
    /// </summary>
    private static readonly Dictionary<string, string> keys = new()
    {
        ["Quality"] = "SelectedGraphics", ["Resolution"] = "SelectedResolution", ["FrameRate"] = "SelectedFps", ["Shadows"] = "SelectedShadows",
        ["AntiAliasing"] = "SelectedAntiAliasing", ["PixelLights"] = "SelectedPixelLightCount", ["Anisotropic"] = "SelectedAnisoLvl",
    };

    // From a first start (every setting at entry 0), pressing a row's button n times; negative n presses Lower.
    [Theory]
    [InlineData("Quality", 0, 0, "0")]
    [InlineData("Quality", 1, 1, "1")]
    [InlineData("Quality", 3, 0, "0")]
    [InlineData("Quality", -1, 2, "2")]
    [InlineData("Resolution", 0, 0, "512*288")]
    [InlineData("Resolution", 1, 1, "768*432")]
    [InlineData("Resolution", 2, 2, "1280*720")]
    [InlineData("Resolution", -1, 2, "1280*720")]
    [InlineData("FrameRate", 0, 0, "60")]
    [InlineData("FrameRate", 1, 1, "75")]
    [InlineData("FrameRate", 7, 7, "500")]
    [InlineData("FrameRate", -1, 7, "500")]
    [InlineData("FrameRate", 8, 0, "60")]
    [InlineData("Shadows", 0, 0, "3")]
    [InlineData("Shadows", 4, 4, "70")]
    [InlineData("Shadows", 5, 0, "3")]
    [InlineData("Shadows", -2, 3, "40")]
    [InlineData("AntiAliasing", 0, 0, "0")]
    [InlineData("AntiAliasing", 1, 1, "2")]
    [InlineData("AntiAliasing", -1, 3, "8")]
    [InlineData("PixelLights", 0, 0, "0")]
    [InlineData("PixelLights", 3, 3, "4")]
    [InlineData("PixelLights", 4, 0, "0")]
    [InlineData("Anisotropic", 0, 0, "Disable")]
    [InlineData("Anisotropic", 1, 1, "Enable")]
    [InlineData("Anisotropic", -1, 2, "ForceEnable")]
    public void Each_setting_steps_wraps_stores_its_index_and_produces_its_render_setting(string row, int presses, int index, string produced)
    {
        // An empty store puts each row at index 0, and stepping wraps at both ends. FrameRate has
        // 8 entries, so 8 presses of Higher go 0 to 7 and back to 0, which is 60; Shadows has 5,
        // so two presses of Lower go 0, 4, 3, which is 40.
        var (host, _) = Open();
        using (host)
        {
            Press(host, row, presses < 0 ? "Lower" : "Higher", Math.Abs(presses));
            // The index goes into the store, not the value: 75 frames per second is kept as 1.
            // Reordering an option list therefore changes what a saved choice means.
            Assert.Equal(index, host.Engine.Prefs.GetInt(keys[row]));
            Assert.Equal(produced, Produced(row));
            // The row shows the option string of the index.
            var list = row switch
            {
                "Quality" => SettingsPanel.Options.Quality,
                "Resolution" => SettingsPanel.Options.Resolution,
                "FrameRate" => SettingsPanel.Options.Fps,
                "Shadows" => SettingsPanel.Options.Shadows,
                "AntiAliasing" => SettingsPanel.Options.AntiAliasing,
                "PixelLights" => SettingsPanel.Options.PixelLights,
                _ => SettingsPanel.Options.Aniso,
            };
            // Third view of the same choice: the store, the engine and the visible text all have
            // to agree on one index.
            Assert.Equal(list[index], GameObject.Find(row)!.Transform.Find("Value")!.GameObject.GetComponent<Label>()!.Text);
        }
    }

    /// <summary>
    /// With an empty store the panel takes the window's 1280×720 as the base size, saves it and
    /// sets StartupRes to 1 to mark that this was done. Entry 0 of Resolution is 0.4 of that base:
    /// 512×288.
    /// </summary>
    [Fact]
    public void First_opening_applies_entry_zero_everywhere_and_records_the_base_size_once()
    {
        var (host, panel) = Open();
        using (host)
        {
            var g = host.Engine.Graphics;
            Assert.Equal((0, 3f, 0, 0, AnisotropicFiltering.Disable, 60), (g.QualityLevel, g.ShadowDistance, g.AntiAliasing, g.PixelLightCount, g.AnisotropicFiltering, g.TargetFrameRate));
            Assert.False(g.ShadowsEnabled); // the lowest level draws no shadows at all
            Assert.Equal(new Resolution(512, 288), Screen.RenderSize);
            var p = host.Engine.Prefs;
            Assert.Equal((1, 1280, 720), (p.GetInt("StartupRes"), p.GetInt("baseResolutionX"), p.GetInt("baseResolutionY")));
            Assert.Equal("Device Base Res: 1280*720", panel.DeviceResolutionDebug!.Text);
            Assert.StartsWith("Operating System: ", panel.DeviceOperatingSystemTextDebug!.Text);
        }
    }

    [Fact]
    public void A_later_start_uses_the_stored_base_size_and_indices_even_if_the_screen_differs()
    {
        // StartupRes is already 1 here, so the stored 1920×1080 must be used and the 1280×720
        // window must not overwrite it.
        var (host, panel) = Open(p =>
        {
            p.SetInt("StartupRes", 1); p.SetInt("baseResolutionX", 1920); p.SetInt("baseResolutionY", 1080);
            p.SetInt("SelectedResolution", 1); p.SetInt("SelectedShadows", 3); p.SetInt("SelectedGraphics", 1);
        });
        using (host)
        {
            // The two reduced sizes are 0.6 and 0.4 of the base: 1920×1080 gives 1152×648 and
            // 768×432. The 720p and 480p in the property names are not the actual heights.
            Assert.Equal((1920, 1080, 1152, 648, 768, 432),
                (panel.BaseResolutionX, panel.BaseResolutionY, panel.Resolution720pX, panel.Resolution720pY, panel.Resolution480pX, panel.Resolution480pY));
            Assert.Equal(new Resolution(1152, 648), Screen.Resolution);
            Assert.Equal(new Resolution(1152, 648), Screen.RenderSize); // fits the 1280×720 window
            Assert.Equal(40f, host.Engine.Graphics.ShadowDistance);
            Assert.Equal("40 m", panel.GameShadowDis);
            Assert.Equal("Medium", GameObject.Find("Quality")!.Transform.Find("Value")!.GameObject.GetComponent<Label>()!.Text);
        }
    }

    [Fact]
    public void A_stored_index_beyond_a_list_reads_as_its_last_entry_and_stays_stored()
    {
        // Shadows has five entries, so the last valid index is 4 and the stored 9 is read as that,
        // giving 70 m.
        var (host, panel) = Open(p => p.SetInt("SelectedShadows", 9));
        using (host)
        {
            Assert.Equal(4, panel.CurrentShadowDis);
            Assert.Equal(70f, host.Engine.Graphics.ShadowDistance);
            // Reading clamps the index but does not write it back; the store still holds 9 until
            // the player changes the row.
            Assert.Equal(9, host.Engine.Prefs.GetInt("SelectedShadows"));
        }
    }

    [Fact]
    public void Quality_level_and_single_settings_write_the_same_render_settings_and_the_last_one_wins()
    {
        // The level and the single rows write to the same fields of Graphics, so there is no
        // merged result: whichever was pressed last sets the value, and the rows have to be
        // refreshed after a level change.
        var (host, _) = Open();
        using (host)
        {
            var g = host.Engine.Graphics;
            Press(host, "Shadows", "Higher", 1);          // 15 m
            Press(host, "Quality", "Higher", 2);          // High: its own 70 m, 4 lights, multisampling
            Assert.Equal((2, 70f, 4, 4), (g.QualityLevel, g.ShadowDistance, g.PixelLightCount, g.AntiAliasing));
            // The rows now show the level's values, and step from them.
            Assert.Equal(("70 m", "4"), (GameObject.Find("Shadows")!.Transform.Find("Value")!.GameObject.GetComponent<Label>()!.Text,
                GameObject.Find("PixelLights")!.Transform.Find("Value")!.GameObject.GetComponent<Label>()!.Text));
            Press(host, "Shadows", "Lower", 1);           // 40 m now wins over the level's
            Press(host, "PixelLights", "Lower", 2);       // 1
            // Lower steps down from the level's values. Shadows goes from index 4 to 3, 70 m to 40
            // m; had it stepped from the earlier choice of 15 m, it would have landed on 3 m.
            // PixelLights goes from index 3 to 1, four lights to one.
            Assert.Equal((2, 40f, 1), (g.QualityLevel, g.ShadowDistance, g.PixelLightCount));
            Press(host, "Quality", "Lower", 1);           // Medium takes its own values back
            // Medium's own 40 m and single light equal what was just set by hand, so it is the
            // anti-aliasing, falling from 4 to 0, that shows the level's values were written
            // again.
            Assert.Equal((1, 40f, 1, 0), (g.QualityLevel, g.ShadowDistance, g.PixelLightCount, g.AntiAliasing));
        }
    }

    [Fact]
    public void Restoring_at_start_applies_the_level_first_so_the_stored_single_settings_win()
    {
        using var host = new HeadlessHost();
        var p = host.Engine.Prefs;
        p.SetInt("SelectedGraphics", 2); p.SetInt("SelectedShadows", 1); p.SetInt("SelectedFps", 3); p.SetInt("SelectedAnisoLvl", 0); p.SetInt("SelectedAntiAliasing", 1);
        // Works on the store of the current engine, with no scene or panel loaded. High alone
        // would give 70 m and 4x multisampling; the stored 15 m and 2x survive only if the level
        // is applied before the single settings.
        SettingsPanel.RestoreSaved();
        var g = host.Engine.Graphics;
        Assert.Equal((2, 15f, 120, AnisotropicFiltering.Disable), (g.QualityLevel, g.ShadowDistance, g.TargetFrameRate, g.AnisotropicFiltering));
        Assert.True(g.ShadowsEnabled);
        // No base size recorded yet: the picture keeps the window's size.
        Assert.Equal(new Resolution(1280, 720), Screen.RenderSize);
        // Multisampling stored as 2x: asked for now, and what the window is opened with next time.
        Assert.Equal(2, g.AntiAliasing);
        Assert.Equal(2, SettingsPanel.StoredMultisampleCount(p));
    }

    [Fact]
    public void The_device_labels_follow_the_controller_and_any_held_input_each_frame()
    {
        // Both labels are refreshed by the panel's frame update, so each change of input needs a
        // Step before its text is checked.
        var (host, panel) = Open();
        using (host)
        {
            Assert.Equal("Controller Connected: False", panel.ControllerConnectedTextDebug!.Text);
            host.Input.ControllerConnected = true;
            host.Input.Hold(KeyCode.K);
            host.Step();
            Assert.Equal("Controller Connected: True", panel.ControllerConnectedTextDebug.Text);
            Assert.Equal("Player Input: True", panel.PlayerInput!.Text);
            host.Input.Release(KeyCode.K);
            host.Step();
            Assert.Equal("Player Input: False", panel.PlayerInput.Text);
        }
    }

    [Fact]
    public void The_menu_options_open_the_graphics_screen()
    {
        using var rig = new MenuRig(p => MenuRig.Returning(p));
        rig.EnterMainMenu();
        // The screen must start hidden: Find returns nothing for it until the options page opens
        // it.
        Assert.Null(GameObject.Find("GraphicsScreen"));
        rig.Click(MenuScene.Names.Options);
        rig.Cover();
        rig.Click(MenuScene.Names.OpenGraphics);
        rig.Cover();
        Assert.NotNull(GameObject.Find("GraphicsScreen"));
        // StartupRes at 1 shows that opening through the menu also ran the panel's first-time
        // setup, not just made the object visible.
        Assert.Equal(1, rig.Host.Engine.Prefs.GetInt("StartupRes"));
    }

    /// <summary>
    /// The third row tells truncation from rounding: 1366 × 0.6 = 819.6 and 768 × 0.6 = 460.8
    /// become 819 and 460, where rounding would give 820 and 461.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1152, 648, 768, 432)]
    [InlineData(2400, 1080, 1440, 648, 960, 432)]
    [InlineData(1366, 768, 819, 460, 546, 307)]
    public void Reduced_sizes_truncate_after_the_products(int x, int y, int x720, int y720, int x480, int y480) =>
        Assert.Equal((x720, y720, x480, y480), SettingsPanel.ReducedSizes(x, y));

    /// <summary>
    /// An entry that can't be read as a rate gives null, not an exception or a default, so the
    /// caller can tell that there is nothing to apply. "Unlimited" is no number either but has a
    /// rate of its own, 500.
    /// </summary>
    [Fact]
    public void A_frame_rate_entry_that_is_no_number_is_left_unapplied()
    {
        string[] list = { "60", "fast", "90", "120", "144", "165", "240", "Unlimited" };
        Assert.Null(SettingsPanel.FrameRateFor(1, list));
        Assert.Equal(500, SettingsPanel.FrameRateFor(7, list));
        Assert.Equal(90, SettingsPanel.FrameRateFor(2, list));
    }

    [Fact]
    public void The_practice_track_thins_its_wood_by_quality_level()
    {
        // Loading alone builds the track, so no frame is run. The trees are split into TreeLayers
        // meshes, and a quality level thins the wood by drawing fewer whole layers.
        using var host = new HeadlessHost();
        SceneManager.Register(1, "Track", scene => TrackBuilder.BuildChosen(scene));
        host.Load(1);
        var woods = host.Scene.AllObjects.Where(g => g.Name.StartsWith("Trees", StringComparison.Ordinal))
            .Select(g => g.GetComponent<MeshRenderer>()!).ToArray();
        Assert.Equal(TrackGeometry.TreeLayers, woods.Length);
        // Asks each layer whether it would be kept at the density of the given level, without
        // changing the engine's own level: two layers at the lowest, three at the middle and four
        // at the highest.
        int Kept(int level) => woods.Count(w => w.KeptAtDensity(GraphicsState.Levels[level].SceneryDensity));
        Assert.Equal((2, 3, 4), (Kept(0), Kept(1), Kept(2)));
        // Each share is spread over the whole lap, not one corner of it.
        Assert.All(woods, w => Assert.True(w.Bounds.Size.X > 500f && w.Bounds.Size.Z > 300f, w.Bounds.ToString()));
        // The ground receives shadows but draws nothing into the shadow map.
        Assert.False(GameObject.Find("Grass")!.GetComponent<MeshRenderer>()!.CastShadows);
        Assert.True(GameObject.Find("Barriers")!.GetComponent<MeshRenderer>()!.CastShadows);
    }

    [Fact]
    public void On_a_software_renderer_anti_aliasing_and_texture_filtering_offer_only_off_and_the_screen_says_why()
    {
        var (host, panel) = Open(p => p.SetInt("SelectedAntiAliasing", 2));
        using var _ = host;
        // The renderer is replaced after the panel has already started, so Reload is needed to
        // make it read its options again for the new device. The name contains llvmpipe, Mesa's
        // renderer that draws on the processor.
        host.Engine.Graphics.Device = RendererInfo.From("llvmpipe (LLVM 15.0.6, 256 bits)", "Mesa", 8);
        panel.Reload();
        host.Step();
        // A 4x choice stored on another machine stays stored but shows as what is drawn.
        Assert.Equal("Off", GameObject.Find("AntiAliasing")!.Transform.Find("Value")!.GameObject.GetComponent<Label>()!.Text);
        // With Off as the only entry, each step wraps back onto it, so presses in either direction
        // must leave the rows at index 0.
        Press(host, "AntiAliasing", "Higher", 3);
        Press(host, "Anisotropic", "Higher", 1);
        Press(host, "Anisotropic", "Lower", 1);
        Assert.Equal(0, panel.CurrentAnisoLvl);
        // Checks the snapshot as well as the panel, so a stored 4x can't get past the row and
        // still be asked for.
        Assert.Equal(AnisotropicFiltering.Disable, host.Engine.Graphics.Snapshot(1, 1).AnisotropicFiltering);
        Assert.Equal(0, host.Engine.Graphics.Snapshot(1, 1).AntiAliasing);
        // The other rows still step as ever.
        Press(host, "Shadows", "Higher", 1);
        Assert.Equal(1, panel.CurrentShadowDis);
        Assert.Contains("Software renderer", GameObject.Find("RestartNote")!.GetComponent<Label>()!.Text);
        Assert.Contains("llvmpipe", GameObject.Find("Renderer")!.GetComponent<Label>()!.Text);
    }
}
