using VexGT.Game.Account;
using VexGT.Game.Menus;
using VexGT.Game.Prefs;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

using N = VexGT.Game.Scenes.MenuScene.Names;

namespace VexGT.Game.Tests;

public class MenuTests : IDisposable
{
    public MenuTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    private static void TypeName(MenuRig rig, string name) => rig.Obj(N.NameField).GetComponent<InputField>()!.Text = name;

    [Fact]
    public void First_start_runs_policy_welcome_and_name_then_a_later_start_goes_through_the_welcome_only()
    {
        using var rig = new MenuRig();
        // Nothing stored: the policy is on top, the name entry waits under it, the main menu is hidden.
        Assert.True(rig.Shown(N.PrivacyPolicy));
        Assert.True(rig.Shown(N.EnterName));
        Assert.False(rig.Shown(N.MainMenu));
        Assert.False(rig.Shown(N.Welcome));
        Assert.Equal("0", rig.Obj(N.Coins).GetComponent<Label>()!.Text);

        rig.Click(N.Accept);
        Assert.True(rig.Shown(N.PrivacyPolicy)); // the change waits under the cover
        rig.Cover();
        Assert.False(rig.Shown(N.PrivacyPolicy));
        Assert.True(rig.Shown(N.Welcome));
        Assert.Equal(1, rig.Host.Engine.Prefs.GetInt(MenuKeys.AcceptedPrivacyPolicy));

        rig.EnterMainMenu();
        Assert.True(rig.Shown(N.MainMenu));
        Assert.True(rig.Shown(N.EnterName));
        TypeName(rig, "Kai Brandt");
        rig.Host.Step();
        Assert.Equal("Kai Brandt", rig.Obj(N.PlayerName).GetComponent<Label>()!.Text); // shown as typed
        rig.Click(N.ConfirmName);
        Assert.False(rig.Shown(N.EnterName));
        Assert.True(rig.Shown(N.MainMenu));
        Assert.Equal("Kai Brandt", rig.Host.Engine.Prefs.GetString(MenuKeys.PlayerNameSave));
        Assert.Equal(1, rig.Host.Engine.Prefs.GetInt(MenuKeys.EnteredNameSave));

        rig.Start();
        Assert.False(rig.Shown(N.PrivacyPolicy));
        Assert.False(rig.Shown(N.EnterName));
        Assert.True(rig.Shown(N.Welcome));
        Assert.Equal("Kai Brandt", rig.Obj(N.PlayerName).GetComponent<Label>()!.Text);
        rig.EnterMainMenu();
        Assert.True(rig.Shown(N.MainMenu));
        Assert.False(rig.Shown(N.Welcome));
    }

    /// <summary>Return in the name field confirms as the button does; a refused name gets a notice that says why.</summary>
    [Theory]
    [InlineData("", false, MenuManager.NameEmptyNotice)]
    [InlineData("TovenkGames", false, MenuManager.NameTakenNotice)]
    [InlineData("Mara", true, null)]
    public void Return_in_the_name_field_confirms_and_a_refusal_says_why(string name, bool accepted, string? notice)
    {
        using var rig = new MenuRig(p => p.SetInt(MenuKeys.AcceptedPrivacyPolicy, 1));
        var field = rig.Obj(N.NameField).GetComponent<InputField>()!;
        rig.Host.Input.Click(field.ScreenRect.Center);
        rig.Host.Step();
        Assert.True(field.IsFocused);
        rig.Host.Input.Type(name);
        rig.Host.Step();
        rig.Tap(KeyCode.Return);
        Assert.Equal(accepted, rig.Menu.EnteredName);
        Assert.Equal(!accepted, rig.Shown(N.NameTaken));
        if (notice != null) Assert.Equal(notice, rig.Obj(N.NameTaken).GetComponent<Label>()!.Text);
        Assert.Equal(accepted ? name : "", rig.Host.Engine.Prefs.GetString(MenuKeys.PlayerNameSave));
    }

    /// <summary>The welcome greets a start of the game once: back from a drive, the menu opens on its main screen.</summary>
    [Fact]
    public void Coming_back_from_a_drive_does_not_welcome_the_player_again()
    {
        using var rig = new MenuRig(p => MenuRig.Returning(p));
        Assert.True(rig.Shown(N.Welcome));
        rig.EnterMainMenu();
        rig.Host.Load(1); // off to the track (a stand-in here) ...
        rig.Host.Step();
        rig.Host.Load(0); // ... and back, as the pause screen's "quit to menu" does
        rig.Host.Step();
        Assert.False(rig.Shown(N.Welcome));
        Assert.True(rig.Shown(N.MainMenu));
        Assert.True(rig.Shown("TopBar"));
        Assert.Equal("Ada", rig.Obj(N.PlayerName).GetComponent<Label>()!.Text);
        rig.Click(N.Garage); // and it works: the tabs open as ever
        rig.Cover();
        Assert.True(rig.Shown(N.Store));

        rig.Start(); // the next start of the game welcomes again
        Assert.True(rig.Shown(N.Welcome));
    }

    // Each flag on its own: the policy shows until accepted, the name entry until a name is stored.
    [Theory]
    [InlineData(false, false, true, false, true)]
    [InlineData(true, false, false, false, true)]
    [InlineData(false, true, true, true, false)]
    [InlineData(true, true, false, true, false)]
    public void Stored_flags_decide_which_first_start_screens_show(bool accepted, bool named, bool policy, bool welcome, bool nameEntry)
    {
        using var rig = new MenuRig(p =>
        {
            if (accepted) p.SetInt(MenuKeys.AcceptedPrivacyPolicy, 1);
            if (named) { p.SetInt(MenuKeys.EnteredNameSave, 1); p.SetString(MenuKeys.PlayerNameSave, "Ada"); }
        });
        Assert.Equal(policy, rig.Shown(N.PrivacyPolicy));
        Assert.Equal(welcome, rig.Shown(N.Welcome));
        Assert.Equal(nameEntry, rig.Shown(N.EnterName));
        // A named player's main menu waits under the welcome screen.
        Assert.Equal(named, rig.Shown(N.MainMenu));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("tovenk games", false)]
    [InlineData("tovenkgames", false)]
    [InlineData("Tovenk Games", false)]
    [InlineData("TovenkGames", false)]
    [InlineData("TOVENK GAMES", true)]
    [InlineData("Tovenk Games ", true)]
    [InlineData("Mara", true)]
    public void Reserved_and_empty_names_are_refused_and_leave_the_entry_open(string name, bool accepted)
    {
        using var rig = new MenuRig(p => p.SetInt(MenuKeys.AcceptedPrivacyPolicy, 1));
        Assert.False(rig.Shown(N.NameTaken));
        TypeName(rig, name);
        rig.Host.Step();
        rig.Click(N.ConfirmName);
        Assert.Equal(!accepted, rig.Shown(N.NameTaken));
        Assert.Equal(!accepted, rig.Shown(N.EnterName));
        Assert.Equal(accepted, rig.Menu.EnteredName);
        Assert.Equal(accepted ? 1 : 0, rig.Host.Engine.Prefs.GetInt(MenuKeys.EnteredNameSave));
        Assert.Equal(accepted ? name : "", rig.Host.Engine.Prefs.GetString(MenuKeys.PlayerNameSave));
    }

    public static TheoryData<string, string[], string[], string[]> BackTable => new()
    {
        // path of tabs opened; the screen shown after each back; whether the back button shows after each back
        { "options-graphics", new[] { "GoOptions", "GoGraphics" }, new[] { N.OptionsTab, N.MainMenu }, new[] { "back", "" } },
        { "options-audio", new[] { "GoOptions", "GoAudio" }, new[] { N.OptionsTab, N.MainMenu }, new[] { "back", "" } },
        { "racing-practice", new[] { "GoRacing", "GoPractice" }, new[] { N.Racing, N.MainMenu }, new[] { "back", "" } },
        { "racing-quickrace", new[] { "GoRacing", "GoQuickrace" }, new[] { N.Racing, N.MainMenu }, new[] { "back", "" } },
        { "garage", new[] { "GoStore" }, new[] { N.MainMenu }, new[] { "" } },
        { "profile", new[] { "OpenProfile" }, new[] { N.MainMenu }, new[] { "" } },
    };

    private static readonly string[] tabScreens = { N.MainMenu, N.Racing, N.PracticeTab, N.QuickraceTab, N.Store, N.OptionsTab, N.GraphicsTab, N.AudioTab, N.ProfileTab };

    [Theory]
    [MemberData(nameof(BackTable))]
    public void Back_navigation_returns_along_the_path_with_the_back_button_where_it_belongs(string path, string[] open, string[] afterBack, string[] backShown)
    {
        _ = path;
        using var rig = new MenuRig(p => MenuRig.Returning(p));
        rig.EnterMainMenu();
        foreach (var op in open)
        {
            typeof(MenuManager).GetMethod(op)!.Invoke(rig.Menu, null);
            rig.Cover();
        }
        for (int i = 0; i < afterBack.Length; i++)
        {
            rig.Click(N.Back);
            rig.Cover();
            // Exactly one tab screen shows: the one the path leads back to.
            Assert.Equal(new[] { afterBack[i] }, tabScreens.Where(rig.Shown).ToArray());
            Assert.Equal(backShown[i] == "back", rig.Shown(N.Back));
        }
        Assert.Equal("Menu", rig.Menu.SelectedTab);
        Assert.False(rig.Shown(N.Start));
    }

    [Fact]
    public void Start_from_the_practice_tab_loads_the_track_after_the_cover_and_only_from_there()
    {
        using var rig = new MenuRig(p => MenuRig.Returning(p));
        rig.EnterMainMenu();
        rig.Click(N.Race);
        rig.Cover();
        rig.Click(N.Practice);
        rig.Cover();
        Assert.True(rig.Shown(N.Start));
        rig.Click(N.Start);
        rig.Host.RunSeconds(0.8f);
        Assert.Equal(0, rig.Host.Scene.BuildIndex);
        rig.Host.RunSeconds(0.4f);
        Assert.Equal(1, rig.Host.Scene.BuildIndex);
        Assert.NotNull(GameObject.Find("PracticeMarker"));
    }

    [Fact]
    public void The_social_icons_show_after_a_fifth_of_a_second_open_their_address_and_stay_hidden_without_one()
    {
        using var rig = new MenuRig(p => MenuRig.Returning(p));
        var opened = new List<Uri>();
        rig.Host.Engine.UrlOpener = opened.Add;
        rig.Menu.Links = new SocialLinks("https://video.example/v", "", "https://chat.example/c", "");
        rig.EnterMainMenu();
        Assert.True(rig.Shown(N.Socials[0]));
        Assert.False(rig.Shown(N.Socials[1]));
        rig.Click(N.Socials[2]);
        Assert.Equal(new[] { new Uri("https://chat.example/c") }, opened);
        rig.Menu.GoOptions();
        rig.Host.Step();
        Assert.False(rig.Shown(N.Socials[0]));
        rig.Host.RunSeconds(0.5f); // nor do they come back while the screen changes
        Assert.False(rig.Shown(N.Socials[0]));
        // A page with no browser, or an address that is no web page, changes nothing and throws nothing.
        rig.Host.Engine.UrlOpener = null;
        Assert.False(Application.OpenURL("https://video.example/v"));
        rig.Host.Engine.UrlOpener = opened.Add;
        Assert.False(Application.OpenURL("file:///etc/passwd"));
        Assert.False(Application.OpenURL("javascript:alert(1)"));
        Assert.Single(opened);
    }

    [Fact]
    public void The_links_file_is_read_and_a_bad_one_leaves_the_links_out()
    {
        var dir = Directory.CreateTempSubdirectory("vexgt-links").FullName;
        try
        {
            var good = Path.Combine(dir, "good.json");
            File.WriteAllText(good, """{ "videos": "https://v.example/a", "photos": "ftp://p.example/b", "chat": 3 }""");
            var l = SocialLinks.Load(good);
            Assert.Equal(("https://v.example/a", "", "", ""), (l.Videos, l.Photos, l.Chat, l.Patron));
            var bad = Path.Combine(dir, "bad.json");
            File.WriteAllText(bad, "{ not json");
            Assert.Equal(SocialLinks.None, SocialLinks.Load(bad));
            Assert.Equal(SocialLinks.None, SocialLinks.Load(Path.Combine(dir, "missing.json")));
            // The shipped file holds addresses for all three icons.
            var shipped = SocialLinks.Load();
            Assert.All(new[] { shipped.Videos, shipped.Photos, shipped.Chat }, a => Assert.True(shipped.Has(a)));
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>The menu driven by keyboard alone, as a player without a mouse would.</summary>
public class MenuKeyboardTests : IDisposable
{
    public MenuKeyboardTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    private static Selectable? Focused() => GameObject.FindObjectOfType<MenuNavigator>()!.Focused;

    [Fact]
    public void The_first_start_is_done_by_keyboard_alone()
    {
        using var rig = new MenuRig();
        rig.Tap(KeyCode.Return);                     // accept the policy (its only control)
        rig.Cover();
        Assert.True(rig.Shown(N.Welcome));
        rig.Tap(KeyCode.Return);                     // continue
        rig.Cover();
        Assert.Equal(N.NameField, Focused()!.Name);  // the name entry is on top of the main menu now
        rig.Tap(KeyCode.Return);                     // into the field
        rig.Host.Step(2);
        rig.Tap(KeyCode.Return);                     // nothing typed: refused, and the notice says why
        Assert.True(rig.Shown(N.NameTaken));
        Assert.Equal(MenuManager.NameEmptyNotice, rig.Obj(N.NameTaken).GetComponent<Label>()!.Text);
        Assert.Equal(N.ConfirmName, Focused()!.Name); // the edit ended, on to the confirm button
        rig.Tap(KeyCode.UpArrow);
        rig.Tap(KeyCode.Return);                     // back into the field
        rig.Host.Step(2);
        rig.Host.Input.Type("Lin");
        rig.Host.Step(2);
        rig.Tap(KeyCode.Return);                     // Return in the field confirms the name
        Assert.True(rig.Menu.EnteredName);
        Assert.Equal("Lin", rig.Host.Engine.Prefs.GetString(MenuKeys.PlayerNameSave));
        Assert.True(rig.Shown(N.MainMenu));
        Assert.True(rig.Shown("FocusRing"));
    }

    [Fact]
    public void Arrows_move_between_the_main_buttons_enter_opens_and_escape_goes_back()
    {
        using var rig = new MenuRig(p => MenuRig.Returning(p));
        rig.EnterMainMenu();
        rig.Host.Step();
        Assert.Equal(N.Race, Focused()!.Name);
        Assert.False(rig.Shown("FocusRing"));        // the ring waits for the first key
        rig.Tap(KeyCode.DownArrow);
        Assert.True(rig.Shown("FocusRing"));
        rig.Tap(KeyCode.DownArrow);
        Assert.Equal(N.Options, Focused()!.Name);
        rig.Tap(KeyCode.UpArrow);
        Assert.Equal(N.Garage, Focused()!.Name);
        rig.Tap(KeyCode.DownArrow);
        rig.Tap(KeyCode.Return);
        rig.Cover();
        Assert.True(rig.Shown(N.OptionsTab));
        // Options: the first row's first choice, then right along the row and down to the next.
        Assert.Equal(N.Kmh, Focused()!.Name);
        rig.Tap(KeyCode.RightArrow);
        Assert.Equal(N.Mph, Focused()!.Name);
        rig.Tap(KeyCode.Return);
        Assert.True(MenuManager.UseMPH);
        rig.Tap(KeyCode.DownArrow);
        Assert.Contains(Focused()!.Name, N.ResolutionPresets);
        rig.Tap(KeyCode.Escape);
        rig.Cover();
        Assert.True(rig.Shown(N.MainMenu));
        Assert.False(rig.Shown(N.OptionsTab));
        // Escape on the main menu has nowhere to go back to: nothing changes.
        rig.Tap(KeyCode.Escape);
        rig.Cover();
        Assert.True(rig.Shown(N.MainMenu));
        Assert.Equal("Menu", rig.Menu.SelectedTab);
    }

    // The arrows walk the options' grid as it is drawn: straight on where there is a control, else the nearest aside.
    [Fact]
    public void Arrows_walk_the_options_grid_as_drawn()
    {
        using var rig = new MenuRig(p => MenuRig.Returning(p));
        rig.EnterMainMenu();
        rig.Click(N.Options);
        rig.Cover();
        (KeyCode key, string to)[] walk =
        {
            (KeyCode.DownArrow, N.ResolutionPresets[1]), (KeyCode.DownArrow, N.QualityPresets[1]), (KeyCode.DownArrow, N.OpenAudio),
            (KeyCode.LeftArrow, N.OpenGraphics), (KeyCode.DownArrow, N.OpenGraphics), (KeyCode.UpArrow, N.QualityPresets[0]),
            (KeyCode.RightArrow, N.QualityPresets[1]), (KeyCode.UpArrow, N.ResolutionPresets[1]), (KeyCode.UpArrow, N.Kmh), (KeyCode.UpArrow, N.Back),
        };
        foreach (var (key, to) in walk)
        {
            rig.Tap(key);
            Assert.Equal(to, Focused()!.Name);
        }
    }

    // Every screen the menu opens gives the keyboard a control of its own to start from.
    [Theory]
    [InlineData(N.MainMenu, new string[0])]
    [InlineData(N.Racing, new[] { N.Race })]
    [InlineData(N.Start, new[] { N.Race, N.Practice })] // the practice tab's one control is the shared start button
    [InlineData(N.QuickraceTab, new[] { N.Race, N.QuickRace })]
    [InlineData(N.Store, new[] { N.Garage })]
    [InlineData(N.OptionsTab, new[] { N.Options })]
    [InlineData(N.GraphicsTab, new[] { N.Options, N.OpenGraphics })]
    [InlineData(N.AudioTab, new[] { N.Options, N.OpenAudio })]
    [InlineData(N.ProfileTab, new[] { N.Profile })]
    public void Every_screen_takes_the_keyboard(string screen, string[] path)
    {
        using var rig = new MenuRig(p => MenuRig.Returning(p));
        rig.EnterMainMenu();
        foreach (var b in path) { rig.Click(b); rig.Cover(); }
        rig.Tap(KeyCode.DownArrow);
        var f = Focused()!;
        Assert.True(f.Name == screen || f.Transform.IsChildOf(rig.Obj(screen).Transform), $"{f.Name} is not on {screen}");
        Assert.Same(f, GameObject.FindObjectOfType<FocusFrame>()!.Target);
        Assert.True(rig.Shown("FocusRing"));
    }

    [Fact]
    public void The_controller_pad_navigates_too()
    {
        using var rig = new MenuRig(p => MenuRig.Returning(p));
        rig.EnterMainMenu();
        rig.Host.Step();
        rig.Host.Input.HoldButton(PadButton.DpadDown);
        rig.Host.Step();
        rig.Host.Input.ReleaseButton(PadButton.DpadDown);
        rig.Host.Step();
        Assert.Equal(N.Garage, Focused()!.Name);
        rig.Host.Input.HoldButton(PadButton.South);
        rig.Host.Step();
        rig.Host.Input.ReleaseButton(PadButton.South);
        rig.Cover();
        Assert.True(rig.Shown(N.Store));
        rig.Host.Input.HoldButton(PadButton.East);
        rig.Host.Step();
        rig.Host.Input.ReleaseButton(PadButton.East);
        rig.Cover();
        Assert.True(rig.Shown(N.MainMenu));
    }
}

/// <summary>The menu's screens laid out at the window sizes it must serve.</summary>
public class MenuLayoutTests : IDisposable
{
    public MenuLayoutTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    public static TheoryData<int, int, string[]> Cases()
    {
        var d = new TheoryData<int, int, string[]>();
        string[][] paths =
        {
            new string[0], new[] { N.Race }, new[] { N.Race, N.Practice }, new[] { N.Race, N.QuickRace }, new[] { N.Garage },
            new[] { N.Options }, new[] { N.Options, N.OpenGraphics }, new[] { N.Options, N.OpenAudio }, new[] { N.Profile },
        };
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 600) })
            foreach (var p in paths) d.Add(w, h, p);
        return d;
    }

    // Every control on the screen shown lies wholly in the window, and no two overlap.
    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_control_is_on_screen_and_clear_of_the_others(int width, int height, string[] path)
    {
        using var rig = new MenuRig(p => MenuRig.Returning(p), screen: new System.Numerics.Vector2(width, height));
        rig.EnterMainMenu();
        foreach (var b in path) { rig.Click(b); rig.Cover(); }
        var controls = GameObject.FindObjectOfType<MenuNavigator>()!.Candidates.ToArray();
        Assert.NotEmpty(controls);
        foreach (var c in controls)
        {
            var r = c.ScreenRect;
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height, $"{c.Name} at {r} leaves the {width}×{height} window");
        }
        for (int i = 0; i < controls.Length; i++)
            for (int j = i + 1; j < controls.Length; j++)
            {
                var a = controls[i].ScreenRect;
                var b = controls[j].ScreenRect;
                bool overlap = a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;
                Assert.False(overlap, $"{controls[i].Name} overlaps {controls[j].Name}");
            }
    }
}
