/*
 * Assembles the whole menu on one canvas and wires it together. Build creates the showroom, the
 * fade and the MenuManager, then calls one helper per screen; a helper makes the widgets, binds
 * the buttons to the manager or to a component it adds, and returns the root with any labels
 * needed elsewhere. Build passes these to the manager, hides the screens that wait, and adds the
 * MenuNavigator last because it lists the finished screens. Three small components at the end run
 * each frame to mark options, aim the camera and show the spinner.
 */
using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Audio;
using VexGT.Game.Cameras;
using VexGT.Game.Cars;
using VexGT.Game.Menus;
using VexGT.Game.Racing;
using VexGT.Game.UiKit;
using VexGT.Platform;

using static VexGT.Game.UiKit.Theme;

namespace VexGT.Game.Scenes;

/// <summary>
/// Scene 0, the game's menu: the showroom with the chosen car on its turntable behind the menu's screens, the
/// first-start screens over them, the tab screens (race choice, garage, options, graphics, sound, profile) and the
/// menu manager that switches them. Laid out on the 1280×720 reference canvas.
/// </summary>
public static partial class MenuScene
{
    /// <summary>Object names of the screens and controls (tests and the navigator look them up).</summary>
    public static class Names
    {
        public const string PrivacyPolicy = "PrivacyPolicyTab", Accept = "AcceptPolicy";
        public const string Welcome = "WelcomeTab", Continue = "Continue";
        public const string EnterName = "EnterNameTab", NameField = "NameField", ConfirmName = "ConfirmName", NameTaken = "NameNotAvailable";
        public const string MainMenu = "MainMenu", Race = "RaceButton", Garage = "GarageButton", Options = "OptionsButton", Profile = "ProfileButton";
        public const string Racing = "RacingTab", Practice = "PracticeChoice", QuickRace = "RaceChoice";
        public const string PracticeTab = "PracticeTab", QuickraceTab = "QuickraceTab", StartRace = "StartRace";
        public const string Store = "GarageTab", OptionsTab = "OptionsTab", GraphicsTab = "GraphicsTab", AudioTab = "AudioTab", ProfileTab = "ProfileTab";
        public const string Back = "GoBack", Start = "GoRace";
        /// <summary>The circuit choice's buttons on the practice and race screens.</summary>
        public const string PracticeCircuitPrevious = "PracticeCircuitPrevious", PracticeCircuitNext = "PracticeCircuitNext";
        public const string RaceCircuitPrevious = "RaceCircuitPrevious", RaceCircuitNext = "RaceCircuitNext";
        public const string Buy = "BuyButton";
        public const string Career = "CareerButton", CareerTab = "CareerTab", StartRound = "StartRound";
        public static readonly string[] CareerChampionships = { "Championship1", "Championship2", "Championship3", "Championship4", "Championship5" };
        public const string Replays = "ReplaysButton", ReplaysTab = "ReplaysTab", ReplaysPrevious = "ReplaysNewer", ReplaysNext = "ReplaysOlder";
        /// <summary>
        /// Sized by the same constant that drives the row loop in ReplaysTabScreen, so each row
        /// index there has a name here.
        /// </summary>
        public static readonly string[] ReplayRows = Enumerable.Range(0, ReplaysScreen.RowsPerPage).Select(i => "Replay" + i).ToArray();
        public const string Kmh = "UnitKmh", Mph = "UnitMph";
        public static readonly string[] ResolutionPresets = { "ResolutionNative", "Resolution35", "Resolution25" };
        public static readonly string[] QualityPresets = { "QualityLow", "QualityMedium", "QualityHigh" };
        public const string OpenGraphics = "OpenGraphics", OpenAudio = "OpenAudio";
        public const string Coins = "CoinsText", PlayerName = "PlayerNameText";
        public static readonly string[] Socials = { "VideosLink", "PhotosLink", "ChatLink" };
        /// <summary>
        /// In the order of CarCatalog.Cars. GarageScreen pairs these names by index with
        /// MenuShowroom.CarNames and with its own list of four actions, so the three orders have to
        /// agree, or a button would select a different car from the one it names.
        /// </summary>
        public static readonly string[] CarButtons = CarCatalog.Cars.Select(c => c.ButtonName).ToArray();
        /// <summary>
        /// One name for each of the five swatches in GarageScreen, which counts to 5 by itself; a
        /// shorter array would throw there.
        /// </summary>
        public static readonly string[] LiveryButtons = { "L0", "L1", "L2", "L3", "L4" };
    }

    /// <summary>Development scene: the menu with the profile open.</summary>
    public const int ProfileSceneIndex = 14;

    /// <summary>Development scene: the menu with the Online tab open.</summary>
    public const int OnlineSceneIndex = 15;

    /// <summary>
    /// Forces no tab: with both flags false, neither branch near the end of the longer overload
    /// runs, and the manager keeps its own values for SelectedTab and LoadMenuOnPlay.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, openProfile: false);

    /// <summary>
    /// Each flag opens one tab straight away. If both are true the profile wins, because the online
    /// branch is tried only when openProfile is false. The order of the steps matters: manager,
    /// screens, references, hiding, then the tab to open, since each step uses what the earlier
    /// ones made.
    /// </summary>
    public static void Build(Scene scene, bool openProfile, bool openOnline = false)
    {
        // A race started from the menu is a plain one until the Career tab starts a round.
        Session.GameSession.Current.CareerChampionship = Session.GameSession.Current.CareerRound = null;
        // Done before the showroom and the garage are built, so that they are set up after the
        // stored choice is back in place.
        CarSelection.RestoreStored();
        var show = MenuShowroom.Build(scene);
        Loading.Progress();
        var links = SocialLinks.Load();

        var canvas = Widgets.Canvas("Canvas");
        canvas.Tag = "Canvas";
        var fade = Widgets.Transition("Transition", 0.35f);
        // Has to exist before the screens, because their buttons are bound to its methods. Its
        // references to those screens are filled only further down, once they are built, so
        // nothing in between may ask it to switch tabs.
        var manager = new GameObject("MenuManager").AddComponent<MenuManager>(m =>
        {
            m.Transition = fade;
            m.ClickSound = ClipSynth.Click;
            m.Links = links;
        });

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c => { c.FieldOfView = 34f; c.NearClipPlane = 0.1f; c.FarClipPlane = 400f; });
        // The menu camera orbits the car by drag on the main and garage screens.
        var target = new GameObject("MenuCameraTarget");
        // The camera follows the separate target object and not the car, which lets
        // OffCentreTarget shift the picture sideways. Y is the yaw in degrees and is read back
        // there. X starts at -12, inside its limits of -22 and 25. IsInMain is a function, so it
        // looks up the selected tab at each call and not once during the build.
        var orbit = cam.AddComponent<ShowroomCamera>(q =>
        {
            q.Tank = target.Transform; q.MobileCam = true; q.MenuCam = true; q.Distance = 10.5f; q.Height = 0.9f;
            q.X = -12f; q.Y = 222f; q.Xminmax = new Vector2(-22f, 25f);
            q.IsInMain = () => manager.SelectedTab is "Menu" or "Store";
        });
        // The car stands right of the menu's screens, and left of the garage's panel.
        target.AddComponent<OffCentreTarget>(t => { t.Orbit = orbit; t.Centre = show.Turntable; t.CarOnLeft = () => manager.SelectedTab == "Store"; });

        var top = TopBar(canvas);
        var main = MainScreen(canvas, manager);
        var racing = RacingScreen(canvas, manager);
        var practice = PracticeScreen(canvas);
        var quick = QuickraceScreen(canvas, fade);
        var online = OnlineTabScreen(canvas, manager);
        var garage = GarageScreen(canvas, show);
        var options = OptionsScreen(canvas, manager);
        var replays = ReplaysTabScreen(canvas);
        var career = CareerTabScreen(canvas);
        var audio = AudioScreen(canvas);
        var graphics = GraphicsArea(canvas, manager);
        var profile = ProfileArea(canvas, manager);

        // Back and Start belong to the canvas and not to a screen, so one pair serves several
        // tabs. Hiding a tab does not hide them; they have to be switched separately.
        var back = Widgets.Button(canvas, Names.Back, "Back", Ui.TopLeft, new Vector2(Space.Edge, -20), new Vector2(150, 48), manager.GoBack);
        var go = Widgets.Button(canvas, Names.Start, "Start", Ui.BottomRight, new Vector2(-Space.Edge, 40), new Vector2(300, 68), manager.GoToRace, Font.Title, primary: true);

        Loading.Progress();
        var name = NameScreen(canvas, manager);
        var welcome = WelcomeScreen(canvas, manager);
        var policy = PolicyScreen(canvas, manager);

        // Created with no size and then stretched over the canvas. It starts hidden and is handed
        // to the navigator as its Frame.
        var ring = Widgets.Add<FocusFrame>(canvas, "FocusRing", Ui.Center, Vector2.Zero, Vector2.Zero, f => { f.Stretch(); f.Color = TextMain; });
        ring.GameObject.SetActive(false);

        // The spinner shows on the fade while it covers the screen.
        var spinner = Widgets.Image(fade, "LoadingIcon", Ui.BottomRight, new Vector2(-Space.Edge, Space.Edge), new Vector2(40, 40), Accent, ImageShape.Ring);
        spinner.RingWidth = 5; spinner.FillMethod = FillMethod.Radial360; spinner.FillAmount = 0.3f; spinner.RaycastTarget = false;
        fade.GameObject.AddComponent<SpinnerWhileCovered>(s => { s.Fade = fade; s.Spinner = spinner; });

        // From here the manager gets the objects it switches. Some fields are named differently
        // from the helpers: Store takes the garage, and PlayerProfileTab the profile area. A new
        // screen needs a field here, a place in the hiding list below and one in the navigator's
        // Screens.
        manager.AlwaysEnabledTab = top.root;
        manager.PlayerNameText = top.name;
        manager.CoinsText = top.coins;
        manager.MainMenu = main.root;
        // The indexes follow the social list in MainScreen: Videos, Photos, Chat. A change of
        // order there has to be repeated here and in Names.Socials.
        manager.YoutubeIcon = main.socials[0]; manager.InstaIcon = main.socials[1]; manager.DiscordIcon = main.socials[2];
        manager.Racing = racing;
        manager.PracticeTab = practice.root;
        manager.QuickraceTab = quick;
        manager.OnlineTab = online;
        manager.Store = garage.root;
        manager.Options = options;
        manager.Replays = replays;
        manager.Career = career;
        manager.AudioTab = audio;
        manager.GraphicsTab = graphics;
        manager.PlayerProfileTab = profile;
        manager.GoBackButton = back.GameObject;
        manager.GoRaceButton = go.GameObject;
        manager.EnterNameTab = name.root;
        manager.InputFieldText = name.typed;
        manager.UserNotAvailableText = name.taken;
        manager.WelcomeTab = welcome;
        manager.PrivacyPolicyTab = policy;
        manager.LoadingIcon = spinner.GameObject;
        manager.SelectedTrack = "Vexholm Ring";

        // As the scene starts: the policy shows (the manager hides it once accepted), tab screens and the shared
        // buttons wait to be opened.
        foreach (var g in new[] { top.root, racing, practice.root, quick, online, garage.root, options, replays, career, audio, back.GameObject, go.GameObject, welcome, name.root })
            g.SetActive(false);
        // The loop above leaves the policy, the main menu and the profile active; the graphics
        // area has already hidden itself. So opening the profile needs no SetActive call, while
        // the online branch has to hide the profile and the main menu itself and show its tab with
        // the back button and the top bar.
        if (openProfile)
        {
            manager.SelectedTab = "Profile";
            manager.LoadMenuOnPlay = false;
        }
        else if (openOnline)
        {
            // Straight into the tab, as a player arrives there from the race choice: no welcome on the way.
            manager.WelcomeTab = null;
            manager.SelectedTab = "Online";
            manager.PreviousTab = "Racing";
            manager.LoadMenuOnPlay = false;
            profile.SetActive(false);
            main.root.SetActive(false);
            online.SetActive(true);
            back.GameObject.SetActive(true);
            top.root.SetActive(true);
        }

        // The main menu and the practice screen both show a car name that was set to CarNames[0]
        // when they were built. Giving the labels to the garage controller lets it write the
        // chosen car there too.
        garage.controller.CarLabels = new[] { main.car, practice.car };
        canvas.GameObject.AddComponent<MenuNavigator>(n =>
        {
            // The three first-start screens come first and the main menu last. Roots are listed
            // here whether or not they are active at the moment.
            n.Screens = new[] { policy, welcome, name.root, profile, graphics, audio, quick, online, practice.root, racing, garage.root, replays, career, options, main.root };
            // The index of profile, the first entry after policy (0), welcome (1) and name (2).
            // Adding or removing a first-start screen changes this number.
            n.SharedFrom = 3;
            n.Shared = new[] { back.GameObject, go.GameObject };
            n.Frame = ring;
            n.Transition = fade;
            // Goes back only while the Back button is showing, so the navigator cannot leave a
            // screen that offers no way back, such as the policy at first start.
            n.Back = () => { if (manager.GoBackButton != null && manager.GoBackButton.ActiveSelf) manager.GoBack(); };
        });
    }

    // ---- Pieces ----

    private static Panel Screen(Widget canvas, string name)
    {
        // The common root of a tab: transparent, stretched over its parent and ignoring the
        // pointer. If it took the pointer, its empty area would block the drag that turns the view
        // round the car.
        var p = Widgets.Panel(canvas, name, Ui.Center, Vector2.Zero, Vector2.Zero, Color.Clear);
        p.Stretch();
        p.RaycastTarget = false;
        return p;
    }

    /// <summary>
    /// The box is 1.4 times as high as the font, so it grows with the size: a 40-unit heading gets
    /// a height of 56.
    /// </summary>
    private static Label Heading(Widget parent, string name, string text, Vector2 anchor, Vector2 offset, float width, float size = Font.Title)
    {
        var t = Widgets.Text(parent, name, text, anchor, offset, new Vector2(width, size * 1.4f), size, TextAnchor.MiddleLeft, bold: true);
        return t;
    }

    /// <summary>
    /// Text in the soft colour. Callers that want a small column heading set Bold on the label they
    /// get back, and a few replace its Color in the same way.
    /// </summary>
    private static Label Caption(Widget parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, float font = Font.Small, TextAnchor align = TextAnchor.MiddleLeft)
        => Widgets.Text(parent, name, text, anchor, offset, size, font, align, color: TextSoft);

    /// <summary>A dimmed full-window screen with a centred card, for the first-start screens.</summary>
    private static (Panel root, Panel card) Modal(Widget canvas, string name, Vector2 size, bool centred = false)
    {
        var root = Widgets.Panel(canvas, name, Ui.Center, Vector2.Zero, Vector2.Zero, new Color(0.01f, 0.015f, 0.03f, 0.82f));
        root.Stretch();
        root.RaycastTarget = true; // nothing under it is pressed
        var card = Widgets.Card(root, name + "Card", Ui.Center, Vector2.Zero, size);
        card.Color = PanelCard.WithAlpha(1f); // a first-start screen may sit over another
        if (centred) Widgets.Panel(card, "Stripe", Ui.Top, new Vector2(0, -22), new Vector2(56, 5), Accent, 2.5f).RaycastTarget = false;
        else Widgets.Panel(card, "Stripe", Ui.TopLeft, new Vector2(Space.Pad, -22), new Vector2(56, 5), Accent, 2.5f).RaycastTarget = false;
        // The root is what gets shown and hidden, while the caller puts its contents into the
        // card. The centred flag moves only the accent stripe, so a caller that sets it has to
        // centre its own texts, as WelcomeScreen does.
        return (root, card);
    }

    private static (GameObject root, Label name, Label coins) TopBar(Widget canvas)
    {
        var bar = Screen(canvas, "TopBar");
        var chip = Widgets.Panel(bar, "PlayerChip", Ui.TopRight, new Vector2(-Space.Edge, -20), new Vector2(360, 48), PanelDark, 24);
        Caption(chip, "DriverCaption", "DRIVER", Ui.Left, new Vector2(22, 0), new Vector2(70, 30), Font.Caption);
        // Starts empty; Build passes the label to the manager as PlayerNameText.
        var name = Widgets.Text(chip, Names.PlayerName, "", Ui.Left, new Vector2(96, 0), new Vector2(150, 34), Font.Body, TextAnchor.MiddleLeft, bold: true);
        var coinDot = Widgets.Image(chip, "CoinIcon", Ui.Right, new Vector2(-96, 0), new Vector2(18, 18), Accent, ImageShape.Circle);
        coinDot.RaycastTarget = false;
        var coins = Widgets.Text(chip, Names.Coins, "0", Ui.Right, new Vector2(-20, 0), new Vector2(70, 34), Font.Body, TextAnchor.MiddleRight, bold: true);
        // The balance label has its own component, which is given the label to write to, so the
        // "0" above is only the starting text.
        coins.GameObject.AddComponent<Coins.CoinBalanceText>(c => c.Label = coins);
        return (bar.GameObject, name, coins);
    }

    private static (GameObject root, GameObject[] socials, Label car) MainScreen(Widget canvas, MenuManager m)
    {
        var s = Screen(canvas, Names.MainMenu);
        var title = Widgets.Text(s, "Title", "VexGT", Ui.TopLeft, new Vector2(Space.Edge, -40), new Vector2(420, 80), Font.Display, TextAnchor.MiddleLeft, bold: true);
        title.Shadow = true;
        Widgets.Text(s, "Tagline", "GT3 CIRCUIT RACING", Ui.TopLeft, new Vector2(Space.Edge + 4, -118), new Vector2(420, 26), Font.Small, TextAnchor.MiddleLeft, bold: true, color: Accent);

        (string name, string label, Action act, bool primary)[] items =
        {
            (Names.Race, "Race", m.GoRacing, true), (Names.Garage, "Garage", m.GoStore, false),
            (Names.Options, "Options", m.GoOptions, false), (Names.Career, "Career", m.GoCareer, false), (Names.Replays, "Replays", m.GoReplay, false), (Names.Profile, "Profile", m.OpenProfile, false),
        };
        // The table above sets both the order and the number of buttons. They are 64 apart from
        // 180 down, so the sixth ends at 180 + 5 * 64 + 54 = 554. The car name below starts at 720
        // - 74 - 44 = 602, and a seventh button would reach 618 and overlap it.
        for (int i = 0; i < items.Length; i++)
            Widgets.Button(s, items[i].name, items[i].label, Ui.TopLeft, new Vector2(Space.Edge, -180 - i * (54 + 10)), new Vector2(320, 54),
                items[i].act, Font.Heading, items[i].primary);

        // Returned to Build, which gives it to the garage controller; CarNames[0] is only the text
        // it starts with.
        var car = Widgets.Text(s, "MenuCarName", MenuShowroom.CarNames[0], Ui.BottomLeft, new Vector2(Space.Edge, 74), new Vector2(560, 44), Font.Title, TextAnchor.MiddleLeft, bold: true);
        car.Shadow = true;
        Caption(s, "MenuCarHint", "Drag to look around the car.", Ui.BottomLeft, new Vector2(Space.Edge + 2, 44), new Vector2(560, 26));

        // The studio's pages; an icon shows only once its address is known.
        (string label, Action act)[] social = { ("Videos", m.YoutubePage), ("Photos", m.InstagramPage), ("Chat", m.DiscordPage) };
        var icons = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Placed from the right edge inwards, so the icons still read left to right in list
            // order: i = 2 touches the margin and i = 0 stands two widths and two gaps to its
            // left. The names, the table and the returned array share one index.
            var b = Widgets.Button(s, Names.Socials[i], social[i].label, Ui.BottomRight, new Vector2(-Space.Edge - (2 - i) * (116 + Space.Gap), 40), new Vector2(116, 44), social[i].act, Font.Small);
            b.CornerRadius = 22;
            b.Color = PanelDark;
            icons[i] = b.GameObject;
            b.GameObject.SetActive(false);
        }
        return (s.GameObject, icons, car);
    }

    private static GameObject RacingScreen(Widget canvas, MenuManager m)
    {
        var s = Screen(canvas, Names.Racing);
        // The three choices below are 140 apart and each is 124 high, which leaves 16 between
        // them; the last one ends at 440 + 124 = 564.
        Heading(s, "Heading", "RACE", Ui.TopLeft, new Vector2(Space.Edge, -92), 400);
        Choice(s, Names.Practice, "Practice", "Timed laps alone on a circuit of your choice.\nBest lap and replay of the drive.", -160, m.GoPractice);
        Choice(s, Names.QuickRace, "Race", "Against up to 19 computer drivers,\nfrom the grid to the chequered flag.", -300, m.GoQuickrace);
        Choice(s, OnlineNames.Choice, "Online", "Against other drivers in a room\nyou create or join.", -440, m.GoOnline);
        return s.GameObject;
    }

    private static void Choice(Widget parent, string name, string title, string text, float y, Action act)
    {
        var b = Widgets.Button(parent, name, title, Ui.TopLeft, new Vector2(Space.Edge, y), new Vector2(460, 124), act, Font.Title);
        // The label is present because the button was made with a title. It is moved from its
        // default place to the upper left, so the title leaves the lower part free for the
        // description. The description and the edge strip ignore the pointer, so a press on them
        // still counts for the button.
        var label = b.Label!;
        label.Alignment = TextAnchor.UpperLeft;
        label.Stretch(28, 10, 20, 18);
        Caption(b, "Description", text, Ui.BottomLeft, new Vector2(28, 16), new Vector2(420, 52), Font.Small, TextAnchor.LowerLeft).RaycastTarget = false;
        Widgets.Panel(b, "Edge", Ui.Left, new Vector2(0, 0), new Vector2(6, 88), Accent, 3).RaycastTarget = false;
    }

    private static (GameObject root, Label car) PracticeScreen(Widget canvas)
    {
        var s = Screen(canvas, Names.PracticeTab);
        var card = Widgets.Card(s, "PracticeCard", Ui.TopLeft, new Vector2(Space.Edge, -92), new Vector2(520, 480));
        Heading(card, "Heading", "PRACTICE", Ui.TopLeft, new Vector2(Space.Pad, -24), 440);
        // The map size of 190 also fixes the 210 used below: CircuitPicker puts its right-hand
        // column at mapSize + 20, and the car caption and name line up with it. Change the map and
        // those offsets have to follow.
        CircuitPicker(card, -76, 190, Names.PracticeCircuitPrevious, Names.PracticeCircuitNext);
        Caption(card, "CarCaption", "CAR", Ui.TopLeft, new Vector2(Space.Pad + 210, -260), new Vector2(200, 24), Font.Caption);
        var car = Widgets.Text(card, "PracticeCar", MenuShowroom.CarNames[0], Ui.TopLeft, new Vector2(Space.Pad + 210, -286), new Vector2(250, 36), Font.Heading, TextAnchor.MiddleLeft, bold: true);
        Caption(card, "About", "A lap counts once you have passed the half-lap point;\na lap run off the track is not timed. Pause (P or Esc)\nfor the settings and the keys.",
            Ui.BottomLeft, new Vector2(Space.Pad, 20), new Vector2(460, 76), Font.Small, TextAnchor.LowerLeft);
        return (s.GameObject, car);
    }

    /// <summary>
    /// The circuit choice inside a card from <paramref name="y"/> down: previous and next buttons round the name, the
    /// length and corners, the map (<paramref name="mapSize"/> square) and, beside it, the player's best lap there.
    /// </summary>
    private static CircuitChooser CircuitPicker(Widget card, float y, float mapSize, string previousName, string nextName, bool compact = false)
    {
        var row = Widgets.Panel(card, "CircuitRow", Ui.TopLeft, new Vector2(Space.Pad, y), new Vector2(456, Space.RowHeight), PanelRow, 10);
        // Added before the arrow buttons, which are bound to its methods, and given its labels and
        // map at the end of this method. It lives on the card, so the practice and race cards each
        // have a chooser of their own.
        var chooser = card.GameObject.AddComponent<CircuitChooser>();
        Widgets.Button(row, previousName, "<", Ui.Left, new Vector2(8, 0), new Vector2(48, 40), chooser.Previous, Font.Heading);
        var name = Widgets.Text(row, "CircuitName", "", Ui.Center, Vector2.Zero, new Vector2(330, 40), Font.Heading, TextAnchor.MiddleCenter, bold: true, color: Accent);
        Widgets.Button(row, nextName, ">", Ui.Right, new Vector2(-8, 0), new Vector2(48, 40), chooser.Next, Font.Heading);
        // Top of the map. In the full layout the figures stand above it and need 8 + 26 units plus
        // a margin of 10, hence 44; in the compact one they move beside it, and a gap of 8 is
        // enough.
        float top = y - Space.RowHeight - (compact ? 8 : 44);
        // Compact: the figures go beside the map, above the best lap.
        var figures = compact
            ? Caption(card, "CircuitFigures", "", Ui.TopLeft, new Vector2(Space.Pad + mapSize + 20, top - 2), new Vector2(456 - mapSize - 20, 26), Font.Small)
            : Caption(card, "CircuitFigures", "", Ui.TopLeft, new Vector2(Space.Pad, y - Space.RowHeight - 8), new Vector2(456, 26), Font.Small, TextAnchor.MiddleCenter);
        // In the compact layout the figures fill top - 2 to top - 28, so the best lap begins at
        // top - 30. Its value then ends at top - 30 - 22 - 44 = top - 96, just inside the 100-unit
        // map used by the race card.
        float bestTop = compact ? top - 30 : top - 4;
        var box = Widgets.Panel(card, "CircuitMapBox", Ui.TopLeft, new Vector2(Space.Pad, top), new Vector2(mapSize, mapSize), PanelRow, 10);
        box.RaycastTarget = false;
        // Leaves 12 on each side of the outline: a 190 map draws in 166, a 100 map in 76.
        float inner = mapSize - 24;
        // Closed joins the last point to the first, as a circuit needs. No points are set here;
        // the chooser gets the line through its Map field.
        var map = Widgets.Add<Polyline>(box, "CircuitMap", Ui.Center, Vector2.Zero, new Vector2(inner, inner), m => { m.Closed = true; m.Thickness = 3.5f; m.Color = TextMain; });
        var start = Widgets.Image(box, "CircuitStart", Ui.Center, Vector2.Zero, new Vector2(10, 10), Accent, ImageShape.Circle);
        start.RaycastTarget = false;
        Caption(card, "BestCaption", "BEST LAP", Ui.TopLeft, new Vector2(Space.Pad + mapSize + 20, bestTop), new Vector2(200, 24), Font.Caption);
        var best = Widgets.Text(card, "CircuitBest", "", Ui.TopLeft, new Vector2(Space.Pad + mapSize + 20, bestTop - 22), new Vector2(456 - mapSize - 20, 44), Font.Small, TextAnchor.UpperLeft);
        chooser.NameText = name; chooser.FiguresText = figures; chooser.Map = map; chooser.StartMarker = start; chooser.BestLapText = best;
        return chooser;
    }

    private static GameObject QuickraceScreen(Widget canvas, ScreenTransition fade)
    {
        var s = Screen(canvas, Names.QuickraceTab);
        // Four choices under the circuit's: the map sits beside the figures so the card keeps within a 720-pixel window.
        var card = Widgets.Card(s, "RaceCard", Ui.TopLeft, new Vector2(Space.Edge, -92), new Vector2(520, 610));
        Heading(card, "Heading", "RACE", Ui.TopLeft, new Vector2(Space.Pad, -24), 440);
        CircuitPicker(card, -72, 100, Names.RaceCircuitPrevious, Names.RaceCircuitNext, compact: true);
        // Needs to exist before the rows, since each Stepper takes two of its methods and gives
        // back the label it writes to. The circuit is not part of it: that belongs to the chooser
        // added by CircuitPicker.
        var choice = s.GameObject.AddComponent<RaceChoice>(c => c.Transition = fade);
        // The four rows start at -240 and each lies one row height and one gap below the one
        // before. A fifth would have to fit above the start button, whose top edge is 54 + 64 =
        // 118 from the card's bottom.
        choice.OpponentsText = Stepper(card, "Opponents", "Opponents", -240, choice.OpponentsLower, choice.OpponentsHigher);
        choice.LapsText = Stepper(card, "Laps", "Laps", -240 - Space.RowHeight - Space.Gap, choice.LapsLower, choice.LapsHigher);
        choice.StrengthText = Stepper(card, "Strength", "Opponent strength", -240 - 2 * (Space.RowHeight + Space.Gap), choice.StrengthLower, choice.StrengthHigher);
        choice.GridText = Stepper(card, "Grid", "Your grid slot", -240 - 3 * (Space.RowHeight + Space.Gap), choice.GridLower, choice.GridHigher);
        choice.StartButton = Widgets.Button(card, Names.StartRace, "Start race", Ui.BottomLeft, new Vector2(Space.Pad, 54), new Vector2(456, 64), choice.StartRace, Font.Title, primary: true);
        choice.Availability = Caption(card, "Availability", "", Ui.BottomLeft, new Vector2(Space.Pad, 18), new Vector2(456, 26), Font.Caption);
        return s.GameObject;
    }

    /// <summary>A row with a caption and lower/higher buttons round a value; returns the value's label.</summary>
    private static Label Stepper(Widget parent, string name, string caption, float y, Action lower, Action higher)
    {
        var row = Widgets.Panel(parent, name, Ui.TopLeft, new Vector2(Space.Pad, y), new Vector2(456, Space.RowHeight), PanelRow, 10);
        Widgets.Text(row, "Caption", caption, Ui.Left, new Vector2(20, 0), new Vector2(200, 40), Font.Body, TextAnchor.MiddleLeft, bold: true);
        Widgets.Button(row, "Lower", "<", Ui.Right, new Vector2(-176, 0), new Vector2(48, 40), lower, Font.Heading);
        var value = Widgets.Text(row, "Value", "", Ui.Right, new Vector2(-72, 0), new Vector2(104, 40), Font.Heading, TextAnchor.MiddleCenter, bold: true);
        // Moves the pivot to the middle without moving the box. It was placed by its right edge at
        // -72 and is 104 wide, so its middle is at -72 - 52 = -124, which the next line sets. A
        // change of width needs a new number there; the value can then be scaled about its own
        // centre.
        value.Pivot = new Vector2(0.5f, 0.5f);
        value.AnchoredPosition = new Vector2(-124, 0);
        Widgets.Button(row, "Higher", ">", Ui.Right, new Vector2(-16, 0), new Vector2(48, 40), higher, Font.Heading);
        return value;
    }

    private static (GameObject root, GarageController controller) GarageScreen(Widget canvas, MenuShowroom.Parts show)
    {
        var s = Screen(canvas, Names.Store);
        var name = Widgets.Text(s, "CarName", MenuShowroom.CarNames[0], Ui.BottomLeft, new Vector2(Space.Edge, 92), new Vector2(640, 52), 42, TextAnchor.MiddleLeft, bold: true);
        name.Shadow = true;
        var figures = Caption(s, "CarFigures", "", Ui.BottomLeft, new Vector2(Space.Edge + 2, 56), new Vector2(640, 28), Font.Body);
        var liveryName = Caption(s, "LiveryName", "", Ui.BottomLeft, new Vector2(Space.Edge + 2, 28), new Vector2(640, 26));

        var panel = Widgets.Card(s, "ChoicePanel", Ui.TopRight, new Vector2(-Space.Edge, -92), new Vector2(340, 560));
        Caption(panel, "CarHeading", "CAR", Ui.Top, new Vector2(0, -20), new Vector2(296, 26), Font.Small).Bold = true;
        var sel = show.Selection;
        // The order is tied to Names.CarButtons and MenuShowroom.CarNames through the index i
        // below. This list sets the number of buttons, so both others need at least as many
        // entries, or the loop would throw.
        Action[] carActions = { sel.Sabre650GT3, sel.KestrelRSR, sel.VireoGT3Evo, sel.Corvane460GT };
        var carButtons = new Button[carActions.Length];
        for (int i = 0; i < carButtons.Length; i++)
        {
            // Four buttons fit above the livery heading: the last ends at 54 + 3 * 58 + 48 = 276
            // and the heading starts at 280. A fifth car needs the rest of the panel moved down.
            carButtons[i] = Widgets.Button(panel, Names.CarButtons[i], MenuShowroom.CarNames[i], Ui.Top, new Vector2(0, -54 - i * 58), new Vector2(296, 48), carActions[i]);
            carButtons[i].OutlineColor = Accent;
        }
        Caption(panel, "LiveryHeading", "LIVERY", Ui.Top, new Vector2(0, -280), new Vector2(296, 26), Font.Small).Bold = true;
        // Made without click handlers, because the controller they call does not exist yet and
        // itself takes this array. The handlers are added in the last loop of the method.
        var swatches = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            swatches[i] = Widgets.Add<Button>(panel, Names.LiveryButtons[i], Ui.Top, new Vector2(-120 + i * 60, -316), new Vector2(48, 48));
            swatches[i].CornerRadius = 24;
            swatches[i].OutlineColor = Color.White;
        }
        var hint = Caption(panel, "LiveryHint", "", Ui.Top, new Vector2(0, -374), new Vector2(296, 26), Font.Small, TextAnchor.MiddleCenter);
        Caption(panel, "Help", "Drag the view to walk round the car.", Ui.Bottom, new Vector2(0, 20), new Vector2(296, 26), Font.Caption, TextAnchor.MiddleCenter).Color = TextFaint;

        // Placed on the selection's object and not on the garage screen, so hiding the screen does
        // not deactivate the object it lives on. The Screen field gives it the root, from which it
        // can tell the garage apart.
        var controller = sel.GameObject.AddComponent<GarageController>(c =>
        {
            c.Selection = sel; c.Previews = show.Previews; c.Setups = show.Setups;
            c.CarButtons = carButtons; c.LiveryButtons = swatches;
            c.CarName = name; c.CarFigures = figures; c.LiveryName = liveryName; c.LiveryHint = hint;
            c.Screen = s.GameObject;
        });
        // Price and Buy come after the controller because the button is bound to its Buy method.
        // They are therefore still unset while the controller's own initialiser runs.
        controller.PriceText = Caption(panel, "Price", "", Ui.Top, new Vector2(0, -410), new Vector2(296, 26), Font.Small, TextAnchor.MiddleCenter);
        controller.PriceText.Color = Accent;
        controller.BuyButton = Widgets.Button(panel, Names.Buy, "Buy", Ui.Top, new Vector2(0, -446), new Vector2(296, 52), controller.Buy, Font.Button, primary: true);
        // Hidden at the start, so no purchase is offered until the button is switched on.
        controller.BuyButton.GameObject.SetActive(false);
        for (int i = 0; i < 5; i++)
        {
            // Each handler keeps its own k; with i they would call Livery(5), past the last
            // swatch, whichever one is pressed.
            int k = i;
            swatches[i].OnClick.AddListener(() => controller.Livery(k));
        }
        return (s.GameObject, controller);
    }

    private static GameObject OptionsScreen(Widget canvas, MenuManager m)
    {
        var s = Screen(canvas, Names.OptionsTab);
        var card = Widgets.Card(s, "OptionsCard", Ui.TopLeft, new Vector2(Space.Edge, -92), new Vector2(700, 470));
        Heading(card, "Heading", "OPTIONS", Ui.TopLeft, new Vector2(Space.Pad, -24), 440);
        // Receives the three button arrays and marks the current choice in them each frame. It
        // finds the button by position, so the order in each row below is part of how the marking
        // works.
        var marks = s.GameObject.AddComponent<OptionsMarks>(o => o.Menu = m);
        // km/h has to stay first and mph second: OptionsMarks turns UseMPH into index 0 or 1.
        marks.Units = ChoiceRow(card, "UnitsRow", "Speed unit", -88, new[] { Names.Kmh, Names.Mph }, new[] { "km/h", "mph" }, new Action[] { m.UseKilometresPerHour, m.UseMilesPerHour });
        // Names, labels and actions are matched by position, and that position must also equal the
        // number stored in SelectedResolutionSave for the same preset. Otherwise a press would
        // apply one preset and mark another.
        marks.Resolution = ChoiceRow(card, "ResolutionRow", "Resolution", -88 - 76, Names.ResolutionPresets, new[] { "Native", "3/5", "2/5" },
            new Action[] { m.Resolution1080p, m.Resolution720p, m.Resolution480p });
        // Low, Medium and High stand at 0, 1 and 2, the numbers that OptionsMarks compares with
        // the current quality level.
        marks.Quality = ChoiceRow(card, "QualityRow", "Quality", -88 - 152, Names.QualityPresets, new[] { "Low", "Medium", "High" },
            new Action[] { m.LowGraphics, m.MediumGraphics, m.HighGraphics });
        Widgets.Button(card, Names.OpenGraphics, "Graphics settings", Ui.BottomLeft, new Vector2(Space.Pad, Space.Pad + 40), new Vector2(310, Space.ButtonHeight), m.GoGraphics);
        Widgets.Button(card, Names.OpenAudio, "Sound", Ui.BottomLeft, new Vector2(Space.Pad + 310 + Space.Gap, Space.Pad + 40), new Vector2(310, Space.ButtonHeight), m.GoAudio);
        Caption(card, "Note", "Presets set every graphics setting at once; the graphics screen fine-tunes them.", Ui.BottomLeft,
            new Vector2(Space.Pad, 22), new Vector2(640, 26), Font.Caption).Color = TextFaint;
        return s.GameObject;
    }

    /// <summary>
    /// Returns the buttons in the order of names, which the marking depends on. The labels and acts
    /// arrays must be at least as long as names, or the loop throws.
    /// </summary>
    private static Button[] ChoiceRow(Widget parent, string name, string caption, float y, string[] names, string[] labels, Action[] acts)
    {
        var buttons = new Button[names.Length];
        var row = Widgets.Panel(parent, name, Ui.TopLeft, new Vector2(Space.Pad, y), new Vector2(636, 64), PanelRow, 10);
        Widgets.Text(row, "Caption", caption, Ui.Left, new Vector2(20, 0), new Vector2(180, 40), Font.Body, TextAnchor.MiddleLeft, bold: true);
        float w = 132;
        for (int i = 0; i < names.Length; i++)
        {
            // Lines the buttons up against the right end, whatever their number. With three, the
            // offsets are -12 - 2 * 140 = -292, then -152 and -12; with two, -152 and -12, so rows
            // of different length share their right-hand columns.
            var b = Widgets.Button(row, names[i], labels[i], Ui.Right, new Vector2(-12 - (names.Length - 1 - i) * (w + 8), 0), new Vector2(w, 46), acts[i], Font.Body);
            buttons[i] = b;
        }
        return buttons;
    }

    private static GameObject AudioScreen(Widget canvas)
    {
        var s = Screen(canvas, Names.AudioTab);
        var card = Widgets.Card(s, "SoundCard", Ui.TopLeft, new Vector2(Space.Edge, -92), new Vector2(620, 220));
        Heading(card, "Heading", "SOUND", Ui.TopLeft, new Vector2(Space.Pad, -24), 440);
        var row = Widgets.Panel(card, "Volume", Ui.TopLeft, new Vector2(Space.Pad, -96), new Vector2(556, 64), PanelRow, 10);
        Widgets.Text(row, "Caption", "Master volume", Ui.Left, new Vector2(20, 0), new Vector2(180, 40), Font.Body, TextAnchor.MiddleLeft, bold: true);
        var settings = s.GameObject.AddComponent<SoundSettings>();
        // The slider is given the settings component's method when it is made, so the component
        // comes first and learns of the slider and its text only afterwards. The range is 0 to
        // 100, a percentage, and starts at the top.
        var slider = Widgets.Slider(row, "VolumeSlider", Ui.Right, new Vector2(-86, 0), new Vector2(250, 32), 0, 100, 100, settings.SetMasterVolume);
        slider.FillColor = Accent;
        var value = Widgets.Text(row, "VolumeText", "", Ui.Right, new Vector2(-18, 0), new Vector2(56, 40), Font.Body, TextAnchor.MiddleRight, bold: true);
        settings.VolumeSlider = slider;
        settings.VolumeText = value;
        return s.GameObject;
    }

    private static GameObject GraphicsArea(Widget canvas, MenuManager m)
    {
        // Below the back button's row, so the two never overlap.
        var area = Screen(canvas, Names.GraphicsTab);
        // The last value is the inset from the top. The back button covers 20 to 68, so 76 leaves
        // 8 units below it; ProfileArea uses the same inset.
        area.Stretch(0, 0, 0, 76);
        var screen = GraphicsSettingsScreen.Build(area, onClose: m.GoBack);
        // The inner screen is switched on once and stays so, and from then on only the surrounding
        // area is shown or hidden. If it were left off, opening the tab would show an empty area.
        screen.SetActive(true);
        area.GameObject.SetActive(false);
        return area.GameObject;
    }

    private static GameObject ProfileArea(Widget canvas, MenuManager m)
    {
        var area = Screen(canvas, Names.ProfileTab);
        area.Stretch(0, 0, 0, 76);
        // The account controller is attached to the built profile screen. Unlike the graphics
        // area, this one is returned active, and Build relies on that when it opens the profile
        // directly.
        AccountController.AttachTo(ProfileScreen.Build(area, onClose: m.GoBack));
        return area.GameObject;
    }

    private static (GameObject root, Label typed, GameObject taken) NameScreen(Widget canvas, MenuManager m)
    {
        var (root, card) = Modal(canvas, Names.EnterName, new Vector2(600, 330));
        Heading(card, "Heading", "YOUR DRIVER NAME", Ui.TopLeft, new Vector2(Space.Pad, -30), 520);
        Caption(card, "About", "Shown on your profile and on the timing screens.", Ui.TopLeft, new Vector2(Space.Pad, -84), new Vector2(536, 28), Font.Body);
        var field = Widgets.InputField(card, Names.NameField, "Type a name", Ui.TopLeft, new Vector2(Space.Pad, -128), new Vector2(536, 56));
        field.CharacterLimit = 24;
        field.FontSize = Font.Heading;
        // A hidden label without size that holds a copy of the field's text. Build passes it to
        // the manager as InputFieldText, so the typed name reaches the manager through a label and
        // not through the input field.
        var typed = Widgets.Text(card, "InputFieldText", "", Ui.TopLeft, Vector2.Zero, Vector2.Zero);
        typed.GameObject.SetActive(false);
        // Keeps the copy up to date at each change; without it the manager would be left with the
        // empty starting text.
        field.OnValueChanged.AddListener(v => typed.Text = v);
        // Return in the field confirms, as the button does (and says so when the name cannot be taken).
        field.OnSubmit.AddListener(_ => m.CloseNameTab());
        var taken = Widgets.Text(card, Names.NameTaken, MenuManager.NameTakenNotice, Ui.TopLeft, new Vector2(Space.Pad, -194), new Vector2(536, 26), Font.Small, TextAnchor.MiddleLeft, color: RevRed);
        // The button and the submit handler above call the same method, so a check on the name
        // belongs in CloseNameTab, where it covers both ways.
        Widgets.Button(card, Names.ConfirmName, "Confirm", Ui.BottomRight, new Vector2(-Space.Pad, Space.Pad), new Vector2(220, Space.ButtonHeight), m.CloseNameTab, Font.Heading, primary: true);
        return (root.GameObject, typed, taken.GameObject);
    }

    private static GameObject WelcomeScreen(Widget canvas, MenuManager m)
    {
        var (root, card) = Modal(canvas, Names.Welcome, new Vector2(600, 300), centred: true);
        Widgets.Text(card, "Title", "Welcome to VexGT", Ui.Top, new Vector2(0, -48), new Vector2(540, 60), 44, TextAnchor.MiddleCenter, bold: true);
        Caption(card, "About", "Three GT3 cars, one older GT, one circuit and the clock.\nPick a car in the garage and go for a lap.", Ui.Top, new Vector2(0, -116), new Vector2(540, 60), Font.Body, TextAnchor.MiddleCenter);
        // The only control on this screen: it goes on to the menu through LoadMenu.
        Widgets.Button(card, Names.Continue, "Continue", Ui.Bottom, new Vector2(0, Space.Pad), new Vector2(260, Space.ButtonHeight + 4), m.LoadMenu, Font.Heading, primary: true);
        return root.GameObject;
    }

    private static GameObject PolicyScreen(Widget canvas, MenuManager m)
    {
        // Of the three first-start screens this is the one Build does not hide, so it is in place
        // when the scene starts. Accept is its only button, and the dimmed root keeps presses from
        // the screens beneath.
        var (root, card) = Modal(canvas, Names.PrivacyPolicy, new Vector2(760, 470));
        Heading(card, "Heading", "PRIVACY POLICY", Ui.TopLeft, new Vector2(Space.Pad, -30), 600);
        Caption(card, "Policy",
            "VexGT keeps your settings and your driver name on this computer.\n\n" +
            "When you play online, the game's account service stores an account for you:\n" +
            "a random identifier of this installation (never a hardware number), your lap\n" +
            "times and statistics, and, if you add them, your e-mail address and a salted\n" +
            "hash of your password. Nothing is sold or shared with anyone else.\n\n" +
            "You can sign out in the profile at any time.",
            Ui.TopLeft, new Vector2(Space.Pad, -86), new Vector2(696, 260), Font.Body, TextAnchor.UpperLeft);
        Widgets.Button(card, Names.Accept, "Accept", Ui.BottomRight, new Vector2(-Space.Pad, Space.Pad), new Vector2(240, Space.ButtonHeight), m.AcceptedPrivacyPol, Font.Heading, primary: true);
        return root.GameObject;
    }
}

/// <summary>Marks the options' current choices: the speed unit, the resolution preset and the quality level drawn.</summary>
public sealed class OptionsMarks : Component
{
    public MenuManager? Menu;
    /// <summary>
    /// Empty until OptionsScreen fills them, so an Update before that loops over nothing and needs
    /// no null checks.
    /// </summary>
    public Button[] Units = Array.Empty<Button>(), Resolution = Array.Empty<Button>(), Quality = Array.Empty<Button>();

    /// <summary>
    /// Reads the settings anew each frame instead of waiting for a message, so the marks are right
    /// however a setting was changed, for example by a preset or on the graphics screen.
    /// </summary>
    public override void Update()
    {
        if (Menu == null) return;
        Mark(Units, MenuManager.UseMPH ? 1 : 0);
        // The preset is used as a position in the row. A value without a button, such as 3 in a
        // row of three, marks none of them.
        Mark(Resolution, (int)Menu.SelectedResolutionSave);
        Mark(Quality, QualitySettings.GetQualityLevel());
    }

    // The choice in force wears the accent face; the focus ring stays free to show where the keyboard is.
    private static void Mark(Button[] buttons, int chosen)
    {
        // Restyles the other buttons as well as the chosen one, which is how the previous choice
        // loses its mark.
        for (int i = 0; i < buttons.Length; i++) Widgets.Style(buttons[i], primary: i == chosen);
    }
}

/// <summary>
/// Keeps the menu camera's aim beside the car, so the car stands right of centre, clear of the menu's buttons,
/// from whichever side the player has turned the view to.
/// </summary>
public sealed class OffCentreTarget : Component
{
    /// <summary>
    /// Both references are set by Build; while either is missing, Update leaves the target where it
    /// is.
    /// </summary>
    public ShowroomCamera? Orbit;
    public Transform? Centre;
    /// <summary>Metres the aim sits to the left of the car, as seen from the camera.</summary>
    public float Offset = 1.6f;
    /// <summary>Whether the car should stand left of centre instead.</summary>
    public Func<bool> CarOnLeft = () => false;
    /// <summary>
    /// Runs from 1, with the car right of centre, to -1, with the car on the left. Values in
    /// between occur only during a change, and at 0 the aim is on the car itself.
    /// </summary>
    private float side = 1f;

    /// <summary>
    /// Moves side at 4 units a second, so the full change from 1 to -1 takes half a second whatever
    /// the frame rate. The aim is worked out again each frame, because the player may be turning
    /// the camera meanwhile.
    /// </summary>
    public override void Update()
    {
        if (Orbit == null || Centre == null) return;
        // Slide across rather than jump, so a tab change under the cover settles before it uncovers.
        side = MathUtil.MoveTowards(side, CarOnLeft() ? -1f : 1f, 4f * Time.DeltaTime);
        // The orbit keeps its yaw in degrees, while MathF.Cos and MathF.Sin take radians.
        float yaw = Orbit.Y * MathF.PI / 180f;
        // The camera's right on the level ground: yaw 0 gives (1, 0, 0) and yaw 90 gives (0, 0,
        // -1). At the menu's starting yaw of 222 it is about (-0.74, 0, 0.67).
        var right = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        // Aiming to the left of the car puts the car on the right of the picture, hence the minus.
        // With side at 1 and yaw 222 the aim lies about (1.19, 0, -1.07) from the turntable; with
        // side at -1 it lies on the opposite side.
        Transform.Position = Centre.Position - right * (Offset * side);
    }
}

/// <summary>Shows the loading spinner while the fade covers the screen.</summary>
public sealed class SpinnerWhileCovered : Component
{
    /// <summary>
    /// Both are set in Build's initialiser; with either one missing nothing is switched.
    /// </summary>
    public ScreenTransition? Fade;
    public Image? Spinner;

    public override void LateUpdate()
    {
        // Waits until the cover is over nine tenths opaque, so the spinner does not show over a
        // menu that is still visible through a short fade. It switches the image and not its
        // object, and it disappears as soon as the cover starts to clear.
        if (Fade != null && Spinner != null) Spinner.Enabled = Fade.Alpha > 0.9f;
    }
}
