using System.Globalization;
using VexGT.Game.Account;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Platform;
using VexGT.Platform.Online;

namespace VexGT.Game.Menus;

/// <summary>
/// The Online tab: the open rooms (circuit, laps, computer cars, seats taken) with a join button each, a room of the
/// player's own set-up to create (circuit, laps, computer cars on or off, public or private with a join code), and
/// a join by code. Rooms are for signed-in players; anyone else is told why and offered the profile. A seat the
/// service gives opens the room's lobby.
/// </summary>
public sealed class OnlineScreen : Component
{
    public const string SignInNotice =
        "Online rooms are for signed-in drivers: your account holds\nyour seat, and your results and lap times go to it.\n" +
        "Sign in or create an account in the profile.";
    public const string NoRoomsNotice = "No open rooms right now.\nCreate one, or join a friend's room with its code.";

    /// <summary>Seconds between reads of the room list while it is shown.</summary>
    public const float RefreshSeconds = 5f;
    public const int MinLaps = 1, MaxLaps = 10;

    public GameObject? SignInView, RoomsView, LobbyView;
    public Label? Status, EmptyText;
    public RoomRow[] Rows = Array.Empty<RoomRow>();
    public Label? CircuitText, LapsText, BotsText, PrivacyText;
    public InputField? CodeField;
    public Button? CreateButton, JoinCodeButton, RefreshButton;
    public MenuManager? Menu;

    /// <summary>One line of the room list.</summary>
    public sealed class RoomRow
    {
        public GameObject? Root;
        public Label? Circuit, Laps, Players, Bots;
        public Button? Join;
    }

    public string Track = TrackCatalog.DefaultKey;
    public int Laps = 3;
    public bool Bots = true, Private;

    private IReadOnlyList<Room> rooms = Array.Empty<Room>();
    // A seat asked for (create or join) is busy; reading the list goes on beside it and never holds a click up.
    private bool busy, listing, listed;
    private float nextRefresh;
    private bool? shownSignedIn;

    public IReadOnlyList<Room> Rooms => rooms;
    /// <summary>A request to the service is on its way.</summary>
    public bool Busy => busy;

    private static BackendClient? Client => AccountServices.Current.Client;

    /// <summary>Signed in: the account is connected and holds a session the service accepts.</summary>
    public static bool SignedIn => AccountController.Controller is { ConnectedToAnAccount: true } && Client is { HasSession: true };

    public override void Start()
    {
        if (TrackCatalog.Keys.Count > 0) Track = TrackCatalog.Keys.Contains(TrackChoice.Current) ? TrackChoice.Current : TrackCatalog.Keys[0];
        ShowChoice();
        ShowRooms();
    }

    public override void OnEnable()
    {
        shownSignedIn = null;
        nextRefresh = 0f;
    }

    public override void Update()
    {
        bool inRoom = OnlineRoom.Current.Room != null;
        bool signedIn = SignedIn;
        if (shownSignedIn != signedIn || (LobbyView != null && LobbyView.ActiveSelf != inRoom))
        {
            shownSignedIn = signedIn;
            SignInView?.SetActive(!signedIn && !inRoom);
            RoomsView?.SetActive(signedIn && !inRoom);
            LobbyView?.SetActive(inRoom);
            if (!signedIn) { rooms = Array.Empty<Room>(); listed = false; ShowRooms(); }
        }
        // A room named on the command line is joined as soon as the account is signed in.
        if (signedIn && !inRoom && !busy && GameSession.Current.JoinRoom is string code)
        {
            GameSession.Current.JoinRoom = null;
            OnlineRoom.Current.EndRunWithResults = LaunchOptions.Autodrive;
            Join(code);
        }
        if (signedIn && !inRoom && !busy && Time.UnscaledTime >= nextRefresh) Refresh();
        if (CreateButton != null) CreateButton.Interactable = signedIn && !busy;
        if (JoinCodeButton != null) JoinCodeButton.Interactable = signedIn && !busy && NormalCode(CodeField?.Text ?? "").Length > 0;
    }

    // ---- the room set-up ----

    public void CircuitPrevious() => StepCircuit(-1);
    public void CircuitNext() => StepCircuit(1);
    public void LapsLower() { Laps = Math.Max(MinLaps, Laps - 1); ShowChoice(); }
    public void LapsHigher() { Laps = Math.Min(MaxLaps, Laps + 1); ShowChoice(); }
    public void ToggleBots() { Bots = !Bots; ShowChoice(); }
    public void TogglePrivate() { Private = !Private; ShowChoice(); }

    private void StepCircuit(int by)
    {
        var keys = TrackCatalog.Keys;
        if (keys.Count == 0) return;
        int i = Math.Max(0, keys.ToList().IndexOf(Track));
        Track = keys[((i + by) % keys.Count + keys.Count) % keys.Count];
        ShowChoice();
    }

    private void ShowChoice()
    {
        if (CircuitText != null) CircuitText.Text = CircuitName(Track);
        if (LapsText != null) LapsText.Text = Laps.ToString(CultureInfo.InvariantCulture);
        if (BotsText != null) BotsText.Text = Bots ? "On" : "Off";
        if (PrivacyText != null) PrivacyText.Text = Private ? "Private" : "Public";
    }

    // ---- requests ----

    /// <summary>Reads the open rooms again.</summary>
    public void Refresh()
    {
        if (listing || busy || Client is not { } client || !SignedIn) return;
        listing = true;
        client.ListRooms(list =>
        {
            listing = false;
            listed = true;
            rooms = list;
            nextRefresh = Time.UnscaledTime + RefreshSeconds;
            ShowRooms();
        }, e =>
        {
            listing = false;
            nextRefresh = Time.UnscaledTime + RefreshSeconds;
            Say("The open rooms cannot be read: " + e.Message);
        });
    }

    public void Create()
    {
        if (busy || Client is not { } client || !SignedIn) return;
        busy = true;
        Say("Asking for a race host…");
        client.CreateRoom(new RoomRequest(Track, Laps, Bots, Private), Seated, Refused);
    }

    public void JoinByCode()
    {
        string code = NormalCode(CodeField?.Text ?? "");
        if (code.Length > 0) Join(code);
    }

    public void Join(string code)
    {
        if (busy || Client is not { } client || !SignedIn) return;
        busy = true;
        Say("Joining room " + code + "…");
        client.JoinRoom(code, Seated, Refused);
    }

    private void Seated(RoomTicket seat)
    {
        busy = false;
        Say("");
        OnlineRoom.Current.Enter(seat);
    }

    private void Refused(BackendError e)
    {
        busy = false;
        Say(Refusal(e));
    }

    /// <summary>What a refused room request means for the player.</summary>
    public static string Refusal(BackendError e) => e.HttpStatus switch
    {
        503 => "No race host is free right now. Try again in a minute.",
        404 => "No room has that code. Check it with whoever sent it.",
        409 => "That room is full, or its race is over.",
        401 => "Your session has ended. Sign in again in the profile.",
        _ => e.Message,
    };

    /// <summary>A code as typed: blanks gone, capitals, letters and digits only.</summary>
    public static string NormalCode(string typed) =>
        new(typed.Where(char.IsAsciiLetterOrDigit).Select(char.ToUpperInvariant).Take(12).ToArray());

    /// <summary>The profile, for a player who is not signed in.</summary>
    public void OpenProfile() => Menu?.OpenProfile();

    private void Say(string text)
    {
        if (Status != null) Status.Text = text;
    }

    private void ShowRooms()
    {
        for (int i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i];
            bool has = i < rooms.Count;
            row.Root?.SetActive(has);
            if (!has) continue;
            var r = rooms[i];
            if (row.Circuit != null) row.Circuit.Text = CircuitName(r.Track);
            if (row.Laps != null) row.Laps.Text = r.Laps == 1 ? "1 lap" : r.Laps.ToString(CultureInfo.InvariantCulture) + " laps";
            if (row.Bots != null) row.Bots.Text = r.Bots ? "Computer cars" : "Players only";
            if (row.Players != null) row.Players.Text = string.Create(CultureInfo.InvariantCulture, $"{r.Players}/{r.MaxPlayers}");
        }
        if (EmptyText != null) EmptyText.Text = listed && rooms.Count == 0 ? NoRoomsNotice : listed ? "" : "Reading the open rooms…";
    }

    /// <summary>The list's join buttons, by row.</summary>
    public void JoinRow(int i)
    {
        if (i >= 0 && i < rooms.Count) Join(rooms[i].Code);
    }

    public static string CircuitName(string key)
    {
        try { return TrackCatalog.Keys.Contains(key) ? TrackCatalog.Get(key).Name : key; }
        catch (TrackDefinitionException) { return key; }
    }
}
