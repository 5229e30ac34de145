/*
 * Builds the Online tab as three full-size views under one root: the sign-in notice, the room list
 * with its set-up card, and the lobby. OnlineTabScreen adds the OnlineScreen component before the
 * views, since the first two bind buttons to its methods, and then stores each view's root on it.
 * The lobby view carries a LobbyScreen component of its own, which its buttons call. Rows for
 * rooms and seats are made once in fixed numbers, hidden, and handed over in arrays for the
 * components to fill.
 */
using System.Numerics;
using VexGT.Game.Menus;
using VexGT.Game.UiKit;
using VexGT.Platform;

using static VexGT.Game.UiKit.Theme;

namespace VexGT.Game.Scenes;

// The Online tab: the sign-in notice, the room list with the room set-up and the join by code, and the lobby.
public static partial class MenuScene
{
    /// <summary>
    /// Object names of the tab's controls. The three arrays do double duty: their lengths also set
    /// how many room rows, seats and livery swatches are built, so adding a name adds a control.
    /// </summary>
    public static class OnlineNames
    {
        public const string Choice = "OnlineChoice", Tab = "OnlineTab";
        public const string SignIn = "OnlineSignIn", OpenProfile = "OnlineOpenProfile";
        public const string Rooms = "OnlineRooms", Refresh = "RefreshRooms", Status = "OnlineStatus", Empty = "NoRooms";
        /// <summary>
        /// Six rows are what the list card holds: the last ends 112 + 5 * 62 + 54 = 476 below its
        /// top, and the status line begins at 580 - 50 = 530. A seventh row would end at 538 and
        /// run into that line.
        /// </summary>
        public static readonly string[] RoomRows = Enumerable.Range(0, 6).Select(i => "Room" + i).ToArray();
        public const string Create = "CreateRoom", CodeField = "RoomCode", JoinCode = "JoinByCode";
        public const string CircuitPrevious = "RoomCircuitPrevious", CircuitNext = "RoomCircuitNext";
        public const string LapsLower = "RoomLapsLower", LapsHigher = "RoomLapsHigher", Bots = "RoomBots", Privacy = "RoomPrivacy";
        public const string Lobby = "Lobby", Ready = "ReadyButton", StartRace = "StartOnlineRace", Leave = "LeaveRoom";
        public const string CarPrevious = "LobbyCarPrevious", CarNext = "LobbyCarNext";
        /// <summary>
        /// The eighth seat ends at 132 + 7 * 50 + 44 = 526 in a card 580 high.
        /// </summary>
        public static readonly string[] Seats = Enumerable.Range(0, 8).Select(i => "Seat" + i).ToArray();
        public static readonly string[] Swatches = Enumerable.Range(0, 5).Select(i => "LobbyLivery" + i).ToArray();
    }

    /// <summary>
    /// Shared by the rooms and lobby views, so their two cards stay in the same place when one view
    /// replaces the other. A top of 92 and a height of 580 end at 672 on the 720-high canvas.
    /// </summary>
    private const float OnlineTop = -92, OnlineHeight = 580, ListWidth = 716, SideWidth = 444;

    private static GameObject OnlineTabScreen(Widget canvas, MenuManager m)
    {
        var s = Screen(canvas, OnlineNames.Tab);
        var screen = s.GameObject.AddComponent<OnlineScreen>(o => o.Menu = m);
        screen.SignInView = SignInView(s, screen);
        screen.RoomsView = RoomsView(s, screen);
        screen.LobbyView = LobbyView(s);
        // The views cover the same area and would overlap if shown together. Hiding these two
        // leaves the sign-in notice as the view the tab starts with.
        screen.RoomsView.SetActive(false);
        screen.LobbyView.SetActive(false);
        return s.GameObject;
    }

    private static GameObject SignInView(Widget s, OnlineScreen screen)
    {
        var v = Screen(s, OnlineNames.SignIn);
        var card = Widgets.Card(v, "SignInCard", Ui.TopLeft, new Vector2(Space.Edge, OnlineTop), new Vector2(640, 300));
        Widgets.Panel(card, "Stripe", Ui.TopLeft, new Vector2(Space.Pad, -22), new Vector2(56, 5), Accent, 2.5f).RaycastTarget = false;
        Heading(card, "Heading", "SIGN IN TO RACE ONLINE", Ui.TopLeft, new Vector2(Space.Pad, -36), 576);
        Caption(card, "Why", OnlineScreen.SignInNotice, Ui.TopLeft, new Vector2(Space.Pad, -96), new Vector2(576, 100), Font.Body, TextAnchor.UpperLeft);
        Widgets.Button(card, OnlineNames.OpenProfile, "Open profile", Ui.BottomLeft, new Vector2(Space.Pad, Space.Pad), new Vector2(260, Space.ButtonHeight), screen.OpenProfile, Font.Heading, primary: true);
        return v.GameObject;
    }

    private static GameObject RoomsView(Widget s, OnlineScreen screen)
    {
        var v = Screen(s, OnlineNames.Rooms);
        var list = Widgets.Card(v, "RoomList", Ui.TopLeft, new Vector2(Space.Edge, OnlineTop), new Vector2(ListWidth, OnlineHeight));
        Heading(list, "Heading", "ONLINE ROOMS", Ui.TopLeft, new Vector2(Space.Pad, -24), 400);
        Widgets.Button(list, OnlineNames.Refresh, "Refresh", Ui.TopRight, new Vector2(-Space.Pad, -26), new Vector2(140, 44), screen.Refresh, Font.Body);
        // Measured from the card's left edge, so the headings use the numbers as they are. The
        // cells sit in row panels that start at Space.Pad, so Cell takes that amount off again to
        // line up under the headings.
        float[] col = { Space.Pad + 20, 300, 400, 540 };
        string[] heads = { "CIRCUIT", "LAPS", "FIELD", "DRIVERS" };
        for (int c = 0; c < heads.Length; c++)
            Caption(list, "Column" + c, heads[c], Ui.TopLeft, new Vector2(col[c], -84), new Vector2(140, 24), Font.Caption).Bold = true;
        screen.Rows = new OnlineScreen.RoomRow[OnlineNames.RoomRows.Length];
        for (int i = 0; i < screen.Rows.Length; i++)
        {
            // A copy for the Join handler; the loop variable itself would equal the row count by
            // the time of a press.
            int k = i;
            var row = Widgets.Panel(list, OnlineNames.RoomRows[i], Ui.TopLeft, new Vector2(Space.Pad, -112 - i * 62), new Vector2(ListWidth - 2 * Space.Pad, 54), PanelRow, 10);
            // Bold picks both the larger font and the main text colour, plain the small font and
            // the soft colour; a colour passed in overrides only the colour.
            Label Cell(string name, float x, float w, bool bold = false, Color? color = null)
            {
                var t = Widgets.Text(row, name, "", Ui.Left, new Vector2(x - Space.Pad, 0), new Vector2(w, 40), bold ? Font.Body : Font.Small, TextAnchor.MiddleLeft, bold, color ?? (bold ? TextMain : TextSoft));
                t.RaycastTarget = false;
                return t;
            }
            // Two fields differ from their headings: the FIELD column is stored as Bots, and the
            // DRIVERS column as Players.
            screen.Rows[i] = new OnlineScreen.RoomRow
            {
                Root = row.GameObject,
                Circuit = Cell("Circuit", col[0], 240, bold: true),
                Laps = Cell("Laps", col[1], 90),
                Bots = Cell("Field", col[2], 140),
                Players = Cell("Drivers", col[3], 60, bold: true, color: Accent),
                Join = Widgets.Button(row, "Join", "Join", Ui.Right, new Vector2(-8, 0), new Vector2(96, 40), () => screen.JoinRow(k), Font.Body, primary: true),
            };
            // Rows start hidden, so a slot without a room shows no empty bar and offers no Join
            // button.
            row.GameObject.SetActive(false);
        }
        screen.EmptyText = Widgets.Text(list, OnlineNames.Empty, "", Ui.TopLeft, new Vector2(Space.Pad, -120), new Vector2(ListWidth - 2 * Space.Pad, 60), Font.Body, TextAnchor.UpperLeft, color: TextSoft);
        screen.EmptyText.RaycastTarget = false;
        screen.Status = Widgets.Text(list, OnlineNames.Status, "", Ui.BottomLeft, new Vector2(Space.Pad, 20), new Vector2(ListWidth - 2 * Space.Pad, 30), Font.Small, TextAnchor.MiddleLeft, color: Accent);
        screen.Status.RaycastTarget = false;

        var side = Widgets.Card(v, "RoomSetup", Ui.TopRight, new Vector2(-Space.Edge, OnlineTop), new Vector2(SideWidth, OnlineHeight));
        Heading(side, "Heading", "CREATE A ROOM", Ui.TopLeft, new Vector2(Space.Pad, -24), 380);
        float w = SideWidth - 2 * Space.Pad;
        // Adds a set-up row and returns its value label for the component to write to. The value
        // fills the space between the arrows: the left one ends at captionWidth + 60 and the right
        // one starts at w - 52, so a box from captionWidth + 64 to w - 56 leaves 4 on each side. A
        // longer caption therefore narrows the value.
        Label Row(string name, string caption, float y, string lower, string higher, Action less, Action more, float captionWidth = 120)
        {
            var r = Widgets.Panel(side, name, Ui.TopLeft, new Vector2(Space.Pad, y), new Vector2(w, Space.RowHeight), PanelRow, 10);
            Widgets.Text(r, "Caption", caption, Ui.Left, new Vector2(16, 0), new Vector2(captionWidth, 40), Font.Body, TextAnchor.MiddleLeft, bold: true);
            Widgets.Button(r, lower, "<", Ui.Left, new Vector2(captionWidth + 16, 0), new Vector2(44, 40), less, Font.Heading);
            var value = Widgets.Text(r, "Value", "", Ui.Left, new Vector2(captionWidth + 64, 0), new Vector2(w - captionWidth - 64 - 56, 40), Font.Body, TextAnchor.MiddleCenter, bold: true, color: Accent);
            Widgets.Button(r, higher, ">", Ui.Right, new Vector2(-8, 0), new Vector2(44, 40), more, Font.Heading);
            return value;
        }
        // Rows are ten units apart; each y below is the first row's -84 less a whole number of
        // steps.
        float step = Space.RowHeight + 10;
        screen.CircuitText = Row("CircuitRow", "Circuit", -84, OnlineNames.CircuitPrevious, OnlineNames.CircuitNext, screen.CircuitPrevious, screen.CircuitNext, 84);
        screen.LapsText = Row("LapsRow", "Laps", -84 - step, OnlineNames.LapsLower, OnlineNames.LapsHigher, screen.LapsLower, screen.LapsHigher, 84);
        // With two states to choose from, both arrows call the same toggle. The right arrow
        // carries the plain name and the left one gets "Lower" added, so a lookup by
        // OnlineNames.Bots finds the right arrow. The privacy row works the same way.
        screen.BotsText = Row("BotsRow", "Computer cars", -84 - 2 * step, OnlineNames.Bots + "Lower", OnlineNames.Bots, screen.ToggleBots, screen.ToggleBots, 150);
        screen.PrivacyText = Row("PrivacyRow", "Room", -84 - 3 * step, OnlineNames.Privacy + "Lower", OnlineNames.Privacy, screen.TogglePrivate, screen.TogglePrivate, 150);
        // Takes the fifth row position, four units lower to set it apart from the choices.
        screen.CreateButton = Widgets.Button(side, OnlineNames.Create, "Create room", Ui.TopLeft, new Vector2(Space.Pad, -84 - 4 * step - 4), new Vector2(w, Space.ButtonHeight), screen.Create, Font.Heading, primary: true);

        Caption(side, "CodeHeading", "JOIN BY CODE", Ui.BottomLeft, new Vector2(Space.Pad, 100), new Vector2(w, 24), Font.Caption).Bold = true;
        var field = Widgets.InputField(side, OnlineNames.CodeField, "Room code", Ui.BottomLeft, new Vector2(Space.Pad, Space.Pad), new Vector2(w - 120 - Space.Gap, 56));
        field.CharacterLimit = 12;
        field.FontSize = Font.Heading;
        // Submitting the field does the same as pressing the Join button. The submitted text is
        // dropped because JoinByCode takes no argument; the field itself goes to the screen
        // through CodeField.
        field.OnSubmit.AddListener(_ => screen.JoinByCode());
        screen.CodeField = field;
        screen.JoinCodeButton = Widgets.Button(side, OnlineNames.JoinCode, "Join", Ui.BottomRight, new Vector2(-Space.Pad, Space.Pad), new Vector2(120, 56), screen.JoinByCode, Font.Heading);
        return v.GameObject;
    }

    private static GameObject LobbyView(Widget s)
    {
        var v = Screen(s, OnlineNames.Lobby);
        // Added before the widgets, as the buttons below are bound to its methods. It sits on the
        // lobby's own root, the object that OnlineTabScreen deactivates.
        var lobby = v.GameObject.AddComponent<LobbyScreen>();
        var card = Widgets.Card(v, "Seats", Ui.TopLeft, new Vector2(Space.Edge, OnlineTop), new Vector2(ListWidth, OnlineHeight));
        lobby.Title = Heading(card, "Title", "ROOM", Ui.TopLeft, new Vector2(Space.Pad, -24), 500);
        lobby.Setup = Caption(card, "Setup", "", Ui.TopLeft, new Vector2(Space.Pad, -70), new Vector2(ListWidth - 2 * Space.Pad, 26), Font.Small);
        // Unlike the room list's columns, these are measured from the row's left edge, so here the
        // headings add Space.Pad and the cells use the numbers unchanged.
        float[] col = { 52, 300, 480 };
        string[] heads = { "DRIVER", "CAR", "LIVERY" };
        for (int c = 0; c < heads.Length; c++)
            Caption(card, "Column" + c, heads[c], Ui.TopLeft, new Vector2(Space.Pad + col[c], -106), new Vector2(140, 22), Font.Caption).Bold = true;
        lobby.Rows = new LobbyScreen.SeatRow[OnlineNames.Seats.Length];
        for (int i = 0; i < lobby.Rows.Length; i++)
        {
            var row = Widgets.Panel(card, OnlineNames.Seats[i], Ui.TopLeft, new Vector2(Space.Pad, -132 - i * 50), new Vector2(ListWidth - 2 * Space.Pad, 44), PanelRow, 10);
            row.RaycastTarget = false;
            Label Cell(string name, float x, float width, bool bold, float size = Font.Body, Color? color = null)
            {
                var t = Widgets.Text(row, name, "", Ui.Left, new Vector2(x, 0), new Vector2(width, 36), size, TextAnchor.MiddleLeft, bold, color ?? TextMain);
                t.RaycastTarget = false;
                return t;
            }
            var mark = Widgets.Image(row, "ReadyMark", Ui.Left, new Vector2(18, 0), new Vector2(16, 16), Track, ImageShape.Circle);
            mark.RaycastTarget = false;
            // Starts fully transparent, so a seat shows no livery dot until a colour is set.
            var swatch = Widgets.Image(row, "Swatch", Ui.Left, new Vector2(col[2], 0), new Vector2(20, 20), Color.Clear, ImageShape.Circle);
            swatch.RaycastTarget = false;
            // The offsets keep neighbours apart: the name ends at 52 + 150 = 202, the tag runs
            // from 208 to 298 and the car starts at 300. The livery name is moved 30 to the right
            // to clear the dot, which is 20 wide.
            lobby.Rows[i] = new LobbyScreen.SeatRow
            {
                Root = row.GameObject, ReadyMark = mark, Swatch = swatch,
                Name = Cell("Name", col[0], 150, true),
                Tag = Cell("Tag", col[0] + 156, 90, true, Font.Caption, Accent),
                Car = Cell("Car", col[1], 170, false, Font.Small, TextSoft),
                Livery = Cell("Livery", col[2] + 30, 160, false, Font.Small, TextSoft),
            };
            row.GameObject.SetActive(false);
        }

        var side = Widgets.Card(v, "YourCar", Ui.TopRight, new Vector2(-Space.Edge, OnlineTop), new Vector2(SideWidth, OnlineHeight));
        float w = SideWidth - 2 * Space.Pad;
        Heading(side, "Heading", "YOUR CAR", Ui.TopLeft, new Vector2(Space.Pad, -24), 380);
        var carRow = Widgets.Panel(side, "CarRow", Ui.TopLeft, new Vector2(Space.Pad, -84), new Vector2(w, Space.RowHeight), PanelRow, 10);
        Widgets.Button(carRow, OnlineNames.CarPrevious, "<", Ui.Left, new Vector2(8, 0), new Vector2(44, 40), lobby.CarPrevious, Font.Heading);
        lobby.CarText = Widgets.Text(carRow, "Car", "", Ui.Center, Vector2.Zero, new Vector2(w - 120, 40), Font.Body, TextAnchor.MiddleCenter, bold: true, color: Accent);
        Widgets.Button(carRow, OnlineNames.CarNext, ">", Ui.Right, new Vector2(-8, 0), new Vector2(44, 40), lobby.CarNext, Font.Heading);
        lobby.Swatches = new Button[OnlineNames.Swatches.Length];
        for (int i = 0; i < lobby.Swatches.Length; i++)
        {
            int k = i;
            // Five swatches centred on the card: the offsets run -128, -64, 0, 64 and 128. A
            // different number of names in Swatches needs a new start value to stay centred.
            var b = Widgets.Add<Button>(side, OnlineNames.Swatches[i], Ui.Top, new Vector2(-128 + i * 64, -156), new Vector2(48, 48));
            // Half of the 48-unit side, which turns the square button into a circle.
            b.CornerRadius = 24;
            b.OutlineColor = Color.White;
            b.OnClick.AddListener(() => lobby.ChooseLivery(k));
            lobby.Swatches[i] = b;
        }
        lobby.LiveryText = Caption(side, "Livery", "", Ui.Top, new Vector2(0, -212), new Vector2(w, 26), Font.Small, TextAnchor.MiddleCenter);
        // The start button and its hint are placed from this y, each one button height and one gap
        // further down. Moving this button alone would break the stack, as the -256 is repeated in
        // all three.
        lobby.ReadyButton = Widgets.Button(side, OnlineNames.Ready, "Mark ready", Ui.TopLeft, new Vector2(Space.Pad, -256), new Vector2(w, Space.ButtonHeight), lobby.ToggleReady, Font.Heading);
        lobby.StartButton = Widgets.Button(side, OnlineNames.StartRace, "Start race", Ui.TopLeft, new Vector2(Space.Pad, -256 - Space.ButtonHeight - Space.Gap), new Vector2(w, Space.ButtonHeight), lobby.StartRace, Font.Heading, primary: true);
        lobby.StartHint = Caption(side, "StartHint", "", Ui.TopLeft, new Vector2(Space.Pad, -256 - 2 * (Space.ButtonHeight + Space.Gap)), new Vector2(w, 26), Font.Small);
        // Aligned to the bottom of a box 50 high, so a second line grows upwards and stays clear
        // of the ping line, which ends at 90 + 26 = 116.
        lobby.Status = Widgets.Text(side, "LobbyStatus", "", Ui.BottomLeft, new Vector2(Space.Pad, 118), new Vector2(w, 50), Font.Small, TextAnchor.LowerLeft, color: Accent);
        lobby.Ping = Caption(side, "Ping", "", Ui.BottomLeft, new Vector2(Space.Pad, 90), new Vector2(w, 26), Font.Small);
        Widgets.Button(side, OnlineNames.Leave, "Leave room", Ui.BottomLeft, new Vector2(Space.Pad, Space.Pad), new Vector2(w, 48), lobby.LeaveRoom, Font.Body);
        return v.GameObject;
    }
}
