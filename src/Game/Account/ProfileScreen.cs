/*
 * Builds the profile screen as a tree of widgets and keeps it current while it is shown. Build
 * makes the statistics labels first, then the ProfileController that writes to them, then the
 * forms whose buttons and fields call that controller, and last the ProfileView, which needs the
 * finished panels. From then on the view polls: its Update compares connection, status text,
 * chosen track and latest board with what it last showed, and touches widgets only on a
 * difference. Leaderboard data comes back indirectly: RequestBoard asks the lap service, and a
 * later Update notices that LastBoard is another object and draws it.
 */
using System.Numerics;
using VexGT.Game.Menus;
using VexGT.Game.Tracks;
using VexGT.Game.UiKit;
using VexGT.Platform.Online;
using VexGT.Platform;


namespace VexGT.Game.Account;

/// <summary>The objects of a built profile screen, for the menu that hosts it and for tests.</summary>
public sealed class ProfileLayout
{
    public required GameObject Root { get; init; }
    public required ProfileController Profile { get; init; }
    public required ProfileView View { get; init; }
    public required GameObject LoginPanel { get; init; }
    public required GameObject AddLoginPanel { get; init; }
    public required GameObject RecoveryButton { get; init; }
}

/// <summary>
/// Builds the profile screen (connection line, user name, statistics, loading animation, sign-in, sign-up,
/// sign-out and recovery forms, and the practice track's best laps) under any widget, so whichever menu hosts it
/// only gives it a parent. Laid out for the 1280×720 reference canvas.
/// </summary>
public static class ProfileScreen
{
    public const string RootName = "ProfileScreen";
    // Object names tests and menus look up.
    public const string EmailField = "ProfileEmail", PasswordField = "ProfilePassword", UsernameField = "ProfileUsername";
    /// <summary>
    /// The sign-up section reuses the first two names with a suffix, "Up" and "Back", so each of
    /// its buttons can still be found apart from its sign-in twin.
    /// </summary>
    public const string SignInButton = "ProfileSignIn", SwitchButton = "ProfileSwitch", SignOutButton = "ProfileSignOut";
    public const string RecoveryButtonName = "ProfileRecovery", RecoverySave = "ProfileRecoverySave", CloseButton = "ProfileClose";


    /// <summary>Builds the screen under <paramref name="parent"/>, shown; <paramref name="onClose"/> runs for its close button (null: no button).</summary>
    public static ProfileLayout Build(Widget parent, Action? onClose = null)
    {
        var root = Widgets.Add<Panel>(parent, RootName, Ui.Center, Vector2.Zero, Vector2.Zero, p => { p.Stretch(); p.Color = new Color(0.02f, 0.03f, 0.05f, 0.8f); });
        var card = Widgets.Panel(root, "ProfileCard", Ui.Center, Vector2.Zero, new Vector2(1160, 640), Theme.PanelCard, 18);

        Widgets.Text(card, "ProfileTitle", "PROFILE", Ui.TopLeft, new Vector2(36, -24), new Vector2(400, 40), 30, TextAnchor.MiddleLeft, bold: true).Color = Theme.Accent;
        if (onClose != null) Btn(card, CloseButton, "Close", Ui.TopRight, new Vector2(-28, -22), new Vector2(120, 44), onClose, 20);

        // Left column: who is connected, the statistics, the account forms.
        var userId = Widgets.Text(card, "UserIdText", "", Ui.TopLeft, new Vector2(36, -76), new Vector2(600, 28), 20, TextAnchor.MiddleLeft);
        userId.Color = Theme.TextSoft;
        var userName = Widgets.Text(card, "UsernameText", "", Ui.TopLeft, new Vector2(36, -108), new Vector2(520, 44), 34, TextAnchor.MiddleLeft, bold: true);
        var status = Widgets.Text(card, "StatusText", "", Ui.TopLeft, new Vector2(36, -154), new Vector2(600, 24), 17, TextAnchor.MiddleLeft);
        status.Color = Theme.TextSoft;

        var spinnerGo = new GameObject("LoadingScreenAnimated", card.Transform);
        // The host is transparent and ignores the pointer, so it never takes a click meant for
        // something beneath it.
        var spinnerHost = spinnerGo.AddComponent<Panel>(p => { p.Place(Ui.TopLeft, new Vector2(590, -112), new Vector2(40, 40)); p.Color = Color.Clear; p.RaycastTarget = false; });
        var spinner = Widgets.Image(spinnerHost, "Spinner", Ui.Center, Vector2.Zero, new Vector2(36, 36), Theme.Accent, ImageShape.Ring);
        spinner.RingWidth = 5; spinner.FillMethod = FillMethod.Radial360; spinner.FillAmount = 0.3f; spinner.RaycastTarget = false;
        var loading = spinnerGo.AddComponent<LoadingAnimation>(l => l.Spinner = spinner);
        // The ring starts hidden, so a fresh screen shows no loading sign until something enables
        // it.
        spinner.Enabled = false;

        // Makes one statistics box and returns its value label, left empty for the controller to
        // fill. The x and y arguments are distances right and down from the first box: the second
        // column is at 306 (290 wide plus a gap of 16) and the second row at 92 (78 high plus 14).
        // The lower row therefore ends 196 + 92 + 78 = 366 below the card's top, just above the
        // account area at 384.
        Label StatBox(string name, float x, float y, string caption)
        {
            var box = Widgets.Panel(card, name + "Box", Ui.TopLeft, new Vector2(36 + x, -196 - y), new Vector2(290, 78), new Color(0.16f, 0.17f, 0.21f, 1f), 12);
            var cap = Widgets.Text(box, name + "Caption", caption, Ui.TopLeft, new Vector2(16, -8), new Vector2(260, 20), 14, TextAnchor.MiddleLeft, bold: true);
            cap.Color = Theme.TextSoft;
            return Widgets.Text(box, name, "", Ui.BottomLeft, new Vector2(16, 10), new Vector2(260, 36), 26, TextAnchor.MiddleLeft, bold: true);
        }
        var high = StatBox("HightScoreText", 0, 0, "BEST");
        var score = StatBox("ScoreText", 306, 0, "THIS RUN");
        var level = StatBox("LevelText", 0, 92, "PROGRESS");
        var money = StatBox("MoneyText", 306, 92, "MONEY");

        // The controller has to exist before the account forms, because their buttons and fields
        // are bound to its methods as they are created.
        var profile = root.GameObject.AddComponent<ProfileController>(g =>
        {
            g.UserIdText = userId; g.UsernameText = userName; g.HightScoreText = high; g.ScoreText = score;
            g.LevelText = level; g.MoneyText = money; g.LoadingScreenAnimated = loading;
        });

        // Account area below the statistics.
        var area = Widgets.Panel(card, "AccountArea", Ui.TopLeft, new Vector2(36, -384), new Vector2(596, 232), Color.Clear);
        area.RaycastTarget = false;

        // This panel and ConnectedArea below cover the same rectangle; ProfileView.Update shows
        // one and hides the other according to the connection.
        var login = Widgets.Panel(area, "LoginPanel", Ui.Center, Vector2.Zero, Vector2.Zero, Color.Clear);
        login.Stretch(); login.RaycastTarget = false;
        var signIn = Section(login, "SignInSection", "Sign in to keep your statistics on every device.");
        var signUp = Section(login, "SignUpSection", "Create an account: e-mail, password (8+ characters), user name.");
        Fields(signIn, profile, withName: false);
        Fields(signUp, profile, withName: true);
        // Both the sign-in and the sign-up button call SignInOrUp, so the choice between the two
        // actions is made in the controller, not by the button.
        Widgets.Style(Btn(signIn, SignInButton, "Sign in", Ui.BottomLeft, new Vector2(0, 0), new Vector2(200, 48), profile.SignInOrUp), primary: true);
        Btn(signIn, SwitchButton, "New here? Sign up", Ui.BottomLeft, new Vector2(216, 0), new Vector2(260, 48), profile.ActivateSignInOrOutPanel);
        Widgets.Style(Btn(signUp, SignInButton + "Up", "Sign up", Ui.BottomLeft, new Vector2(0, 0), new Vector2(200, 48), profile.SignInOrUp), primary: true);
        Btn(signUp, SwitchButton + "Back", "I have an account", Ui.BottomLeft, new Vector2(216, 0), new Vector2(260, 48), profile.ActivateSignInOrOutPanel);
        // The sections can only be handed over here, after the controller was added, since their
        // own buttons needed it first. Both fill the same panel.
        profile.SignInSection = signIn.GameObject;
        profile.SignUpSection = signUp.GameObject;

        // Shown while connected: sign out, and for a device account the way to secure it with an address.
        var connectedArea = Widgets.Panel(area, "ConnectedArea", Ui.Center, Vector2.Zero, Vector2.Zero, Color.Clear);
        connectedArea.Stretch(); connectedArea.RaycastTarget = false;
        Btn(connectedArea, SignOutButton, "Sign out", Ui.BottomRight, new Vector2(0, 0), new Vector2(160, 48), profile.SignOut);
        var recovery = Btn(connectedArea, RecoveryButtonName, "Secure account", Ui.BottomLeft, new Vector2(0, 0), new Vector2(220, 48), profile.OpenCloseRecoverySection);
        var add = Section(connectedArea, "AddLoginPanel", "Add an e-mail and password to keep this account on another device.");
        // The inset of 58 keeps the form clear of the row of 48-high buttons along the bottom
        // edge, with 10 to spare.
        add.Stretch(0, 58, 0, 0);
        Fields(add, profile, withName: true, compact: true);
        Widgets.Style(Btn(add, RecoverySave, "Save", Ui.TopRight, new Vector2(0, -34), new Vector2(120, 44), profile.CreateRecoveryAccount), primary: true);

        // Right column: the best laps of the car and circuit chosen in the menu.
        var board = Widgets.Panel(card, "BoardPanel", Ui.TopRight, new Vector2(-28, -76), new Vector2(480, 540), new Color(0.14f, 0.15f, 0.19f, 1f), 14);
        var boardTitle = Widgets.Text(board, "BoardTitle", "", Ui.TopLeft, new Vector2(18, -12), new Vector2(444, 26), 18, TextAnchor.MiddleLeft, bold: true);
        var rows = new Label[LapUploader.BoardRows];
        var times = new Label[LapUploader.BoardRows];
        // Rows are 22 apart from 46 down, and the line for the player's own best begins 502 down
        // (540 - 12 - 26). Twenty rows end at 486 and fit; a twenty-first would end at 508 and run
        // into that line, so a larger BoardRows needs a new layout.
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = Widgets.Text(board, "BoardRow" + i, "", Ui.TopLeft, new Vector2(18, -46 - i * 22), new Vector2(330, 22), 16, TextAnchor.MiddleLeft);
            times[i] = Widgets.Text(board, "BoardTime" + i, "", Ui.TopRight, new Vector2(-18, -46 - i * 22), new Vector2(120, 22), 16, TextAnchor.MiddleRight);
        }
        var mine = Widgets.Text(board, "BoardMine", "", Ui.BottomLeft, new Vector2(18, 12), new Vector2(444, 26), 18, TextAnchor.MiddleLeft, bold: true);
        mine.Color = Theme.Accent;

        var view = root.GameObject.AddComponent<ProfileView>(v =>
        {
            v.Status = status; v.LoginPanel = login.GameObject; v.ConnectedArea = connectedArea.GameObject; v.BoardTimes = times;
            v.AddLoginPanel = add.GameObject; v.RecoveryButton = recovery.GameObject;
            v.BoardTitle = boardTitle; v.BoardRows = rows; v.BoardMine = mine;
        });
        return new ProfileLayout
        {
            Root = root.GameObject, Profile = profile, View = view,
            LoginPanel = login.GameObject, AddLoginPanel = add.GameObject, RecoveryButton = recovery.GameObject,
        };
    }

    /// <summary>
    /// Makes a transparent page that fills its parent, with a hint 24 high at the top. Fields
    /// places its inputs 32 down, just below that hint.
    /// </summary>
    private static Panel Section(Widget parent, string name, string hint)
    {
        var s = Widgets.Panel(parent, name, Ui.Center, Vector2.Zero, Vector2.Zero, Color.Clear);
        s.Stretch(); s.RaycastTarget = false;
        Widgets.Text(s, name + "Hint", hint, Ui.TopLeft, new Vector2(0, 0), new Vector2(596, 24), 16, TextAnchor.MiddleLeft).Color = Theme.TextSoft;
        return s;
    }

    /// <summary>
    /// Adds one row of inputs, sized for the 596-wide account area: two fields take 290 + 10 + 290
    /// = 590, three take 3 × 190 + 20 = 590. The compact row is 170 + 10 + 150 + 10 + 130 = 470,
    /// which ends just short of the Save button starting at 596 - 120 = 476. Object names repeat in
    /// every section, so a lookup must start from the section wanted.
    /// </summary>
    private static void Fields(Widget section, ProfileController profile, bool withName, bool compact = false)
    {
        float w = compact ? 150 : withName ? 190 : 290, gap = 10, y = -32;
        var email = Widgets.InputField(section, EmailField, "e-mail", Ui.TopLeft, new Vector2(0, y), new Vector2(compact ? 170 : w, 48), InputContentType.EmailAddress);
        email.CharacterLimit = 254; email.FontSize = 19;
        // Each edit goes straight to the controller, and every form feeds the same methods, so the
        // controller hears from whichever form was edited last.
        email.OnValueChanged.AddListener(profile.GetUserEmail);
        float x = (compact ? 170 : w) + gap;
        var pass = Widgets.InputField(section, PasswordField, "password", Ui.TopLeft, new Vector2(x, y), new Vector2(w, 48), InputContentType.Password);
        pass.CharacterLimit = 128; pass.FontSize = 19;
        pass.OnValueChanged.AddListener(profile.GetUserPassword);
        if (!withName) return;
        var name = Widgets.InputField(section, UsernameField, "user name", Ui.TopLeft, new Vector2(x + w + gap, y), new Vector2(w - (compact ? 20 : 0), 48));
        name.CharacterLimit = 24; name.FontSize = 19;
        name.OnValueChanged.AddListener(profile.GetUserName);
    }

    private static Button Btn(Widget parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick, float font = 20)
    {
        return Widgets.Button(parent, name, label, anchor, offset, size, onClick, font);
    }
}

/// <summary>
/// Keeps the parts of the profile screen that depend on the connection in step: status line, forms or sign-out,
/// and the leaderboard rows (rebuilt only when the board changes). At start it gives the live account controller
/// this screen's panels, since a controller that outlived a scene load still points at the old scene's.
/// </summary>
public sealed class ProfileView : Component
{
    public Label? Status, BoardTitle, BoardMine;
    public Label[] BoardRows = Array.Empty<Label>(), BoardTimes = Array.Empty<Label>();
    public GameObject? LoginPanel, ConnectedArea, AddLoginPanel, RecoveryButton;
    /// <summary>
    /// Compared by reference, so a board is redrawn only when the service supplies a different
    /// object; changing the same one in place would go unnoticed.
    /// </summary>
    private Leaderboard? shownBoard;
    /// <summary>
    /// Null until the first Update. Null differs from both true and false, so that first pass
    /// always sets the panels, signed in or not.
    /// </summary>
    private bool? shownConnected;
    /// <summary>
    /// Starts unequal to an empty string, so even an empty first message counts as a change and is
    /// written.
    /// </summary>
    private string shownStatus = "\0";

    public override void Start()
    {
        if (AccountController.Controller is { } c)
        {
            c.LoginPanel = LoginPanel; c.AddLoginPanel = AddLoginPanel; c.RecoveryButton = RecoveryButton;
        }
        // Build leaves this form active; it is hidden here so that the screen opens with only the
        // buttons of the connected area.
        if (AddLoginPanel != null) AddLoginPanel.SetActive(false);
        RequestBoard();
    }

    public override void OnEnable()
    {
        // Showing the screen again refreshes the board. On the very first enable no Update has run
        // yet, so the request is left to Start and is not sent twice.
        if (Started) RequestBoard();
    }

    private bool Started => shownConnected != null;

    /// <summary>The board of the car chosen in the menu.</summary>
    public static string ChosenCarKey => LapUploader.CarKey(Math.Max(1, CarSelection.CarModel));

    private void RequestBoard()
    {
        // Recorded before asking, so Update sees the track as handled and does not repeat the
        // request every frame.
        shownTrack = TrackChoice.Current;
        AccountServices.Current.Laps.RefreshBoard(ChosenCarKey, shownTrack);
    }

    // The circuit whose board was asked for last: a new choice on the practice screen asks again.
    private string shownTrack = "";

    /// <summary>
    /// Runs every frame, so each step first checks for a change. The connection comes first: if
    /// sign-in and a new track fall in the same frame, the request made for the sign-in already
    /// records the track, and the later track check stays quiet.
    /// </summary>
    public override void Update()
    {
        var c = AccountController.Controller;
        bool connected = c != null && c.ConnectedToAnAccount;
        if (connected != shownConnected)
        {
            shownConnected = connected;
            ConnectedArea?.SetActive(connected);
            // A player who signed out gets the forms back at once rather than at the next start; a screen built
            // after the login (a menu loaded later) hides them, as the login did on the screen it found.
            LoginPanel?.SetActive(!connected);
            if (connected) RequestBoard();
        }
        string s = c == null ? "No account service." : AccountController.DebugMessage;
        if (s != shownStatus && Status != null) { shownStatus = s; Status.Text = s; }

        // Track changes are followed only while connected. One made while signed out is picked up
        // by the request at the next sign-in.
        if (connected && shownTrack != TrackChoice.Current) RequestBoard();
        var laps = AccountServices.Current.Laps;
        // Before any board has arrived both references are null and count as equal, so the empty
        // title is what triggers the first drawing. ShowBoard then fills the title, which ends
        // that case. BoardTitle must be set for this test.
        if (!ReferenceEquals(laps.LastBoard, shownBoard) || BoardTitle!.Text.Length == 0) ShowBoard(laps.LastBoard);
    }

    /// <summary>
    /// Draws the whole board from scratch; null is allowed and gives the same rows as a board
    /// without entries.
    /// </summary>
    private void ShowBoard(Leaderboard? board)
    {
        shownBoard = board;
        // Car models count from 1 while the names array counts from 0. The clamp keeps the index
        // valid: model 0 shows the first name, and a model past the end shows the last.
        int car = Math.Clamp(CarSelection.CarModel, 1, MenuShowroom.CarNames.Length);
        if (BoardTitle != null) BoardTitle.Text = $"BEST LAPS  ·  {MenuShowroom.CarNames[car - 1].ToUpperInvariant()}  ·  {TrackCatalog.Get(TrackChoice.Current).Name.ToUpperInvariant()}";
        for (int i = 0; i < BoardRows.Length; i++)
        {
            var e = board != null && i < board.Top.Count ? board.Top[i] : null;
            // Only the first row of an empty board carries the hint. Other rows without an entry
            // are blanked, so nothing stays behind from a longer board shown before.
            BoardRows[i].Text = e == null ? (i == 0 && (board == null || board.Top.Count == 0) ? "No laps yet. Drive a clean practice lap." : "")
                : $"{e.Rank}.  {(e.Username.Length > 0 ? e.Username : "Anonymous driver")}";
            // The player's own row is found by id, not by name, since several rows may read
            // "Anonymous driver".
            var colour = e != null && board!.Player?.PlayerId == e.PlayerId ? Theme.Accent : Color.White;
            BoardRows[i].Color = colour;
            if (i < BoardTimes.Length) { BoardTimes[i].Text = e == null ? "" : LapText(e.LapMs); BoardTimes[i].Color = colour; }
        }
        // Taken from the board's Player rather than from the rows, so a player ranked below the
        // listed laps still sees a best time and rank.
        if (BoardMine != null)
            BoardMine.Text = board?.Player is { } p ? $"Your best: {LapText(p.LapMs)}  ·  rank {p.Rank}" : "";
    }

    /// <summary>
    /// Formats milliseconds as minutes:seconds.thousandths by integer division, so nothing is
    /// rounded: 83456 gives 1 minute, 83 % 60 = 23 seconds and 456, "1:23.456". Seconds and
    /// thousandths are zero-padded (65007 gives "1:05.007"), and minutes run on past 59 because
    /// there is no hour part. The invariant culture keeps the text the same on every device.
    /// </summary>
    public static string LapText(int ms) =>
        FormattableString.Invariant($"{ms / 60000}:{ms / 1000 % 60:00}.{ms % 1000:000}");
}
