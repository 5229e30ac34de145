using System.Globalization;
using VexGT.Game.Cars;
using VexGT.Game.Coins;
using VexGT.Game.Session;
using VexGT.Game.UiKit;
using VexGT.Game.Visuals;
using VexGT.Online.Protocol;
using VexGT.Platform;

namespace VexGT.Game.Menus;

/// <summary>
/// A room's lobby: who sits in it, each player's car and livery and ready mark, the player's own car and livery
/// (chosen here, not in the race: an online race takes the cars the lobby settled), the ready mark, and the
/// creator's start once everyone is ready (or the host's timer). Leaving the tab leaves the room.
/// </summary>
public sealed class LobbyScreen : Component
{
    public Label? Title, Setup, Status, Ping, StartHint;
    public SeatRow[] Rows = Array.Empty<SeatRow>();
    public Label? CarText, LiveryText;
    public Button[] Swatches = Array.Empty<Button>();
    public Button? ReadyButton, StartButton;

    public sealed class SeatRow
    {
        public GameObject? Root;
        public Image? ReadyMark, Swatch;
        public Label? Name, Tag, Car, Livery;
    }

    /// <summary>The player's choice: car 1-based as the garage numbers them, livery 0..4.</summary>
    public int Car = 1, Livery;
    private bool ready, sentChoice, entering;
    private LobbyState? timedLobby;
    private float lobbyArrived;
    private (int car, int livery) sent = (-1, -1);

    private static readonly Dictionary<int, LiveryLook[]> liveries = new();

    private static OnlineRoom Room => OnlineRoom.Current;

    public bool Ready => ready;

    public override void OnEnable()
    {
        Car = Math.Clamp(CarSelection.CarModel, 1, CarCatalog.Cars.Count);
        Livery = GameSession.Current.ChosenLiveries.GetValueOrDefault(CarCatalog.Cars[Car - 1].Name, 0);
        if (!Wallet.MayUse(CoinRules.Game, CarCatalog.Cars[Car - 1].Name, Livery)) { Car = 1; Livery = 0; }
        ready = false;
        sentChoice = false;
        entering = false;
        sent = (-1, -1);
        ShowChoice();
    }

    /// <summary>Leaving the tab (back, or to the race) ends the lobby's hold on the room only when no race follows.</summary>
    public override void OnDisable()
    {
        if (Room.Link is { Phase: LinkPhase.Lobby or LinkPhase.Connecting or LinkPhase.Closed }) Room.Leave();
    }

    public override void Update()
    {
        var link = Room.Link;
        link?.Poll();
        var lobby = link?.Lobby;
        // The host says how long is left when it sends the lobby; the count runs on here between its messages.
        if (!ReferenceEquals(lobby, timedLobby)) { timedLobby = lobby; lobbyArrived = Time.UnscaledTime; }
        if (Room.Room is { } r)
        {
            if (Title != null) Title.Text = "ROOM " + r.Code;
            if (Setup != null)
                Setup.Text = $"{OnlineScreen.CircuitName(r.Track)}   ·   {Plural(r.Laps, "lap")}   ·   {(r.Bots ? "computer cars fill the grid" : "players only")}   ·   {(r.Private ? "private: share the code" : "public")}";
        }
        ShowSeats(lobby);
        if (link == null)
        {
            Say("This build cannot reach race hosts yet.");
            Interact(false, false);
            return;
        }
        switch (link.Phase)
        {
            case LinkPhase.Connecting: Say("Connecting to the race host…"); break;
            case LinkPhase.Reconnecting: Say("Reconnecting…"); break;
            case LinkPhase.Closed: Say(link.CloseReason ?? "The connection to the race host closed."); break;
            case LinkPhase.Lobby: Say(""); break;
            default:
                if (Room.EnterRace is { } enter)
                {
                    Say("The race is starting…");
                    if (!entering) enter();
                    entering = true;
                }
                else Say("This build has no online race scene yet.");
                break;
        }
        if (Ping != null) Ping.Text = link.Phase is LinkPhase.Lobby ? $"Ping {link.PingMs.ToString(CultureInfo.InvariantCulture)} ms{(link.Poor ? "   ·   poor connection" : "")}" : "";
        bool inLobby = link.Phase == LinkPhase.Lobby && lobby != null;
        if (inLobby && (!sentChoice || sent != (Car, Livery)))
        {
            link.ChooseCar(Car, Livery);
            sent = (Car, Livery);
            sentChoice = true;
        }
        // The built-in driver (--autodrive) takes the car it is given and is ready at once.
        if (inLobby && sentChoice && !ready && LaunchOptions.Autodrive) ToggleReady();
        var you = lobby?.You();
        bool creator = you?.IsCreator == true;
        Interact(inLobby, inLobby && creator && lobby!.EveryoneReady());
        if (StartButton != null) StartButton.GameObject.SetActive(creator);
        // The hint sits under the start button, or where it would be for a driver who has none.
        if (StartHint != null && ReadyButton != null)
            StartHint.AnchoredPosition = new System.Numerics.Vector2(StartHint.AnchoredPosition.X,
                (creator && StartButton != null ? StartButton : ReadyButton).AnchoredPosition.Y - UiKit.Theme.Space.ButtonHeight - UiKit.Theme.Space.Gap);
        if (StartHint != null)
            StartHint.Text = lobby?.StartsInSeconds is float s ? "The race starts in " + Clock(s - (Time.UnscaledTime - lobbyArrived)) + "."
                : !inLobby ? ""
                : creator ? (lobby!.EveryoneReady() ? "Everyone is ready." : "Start once every driver is ready.")
                : "The room's creator starts the race.";
    }

    private void Interact(bool lobby, bool canStart)
    {
        if (ReadyButton != null)
        {
            ReadyButton.Interactable = lobby;
            Widgets.Style(ReadyButton, primary: ready);
            if (ReadyButton.Label != null) ReadyButton.Label.Text = ready ? "Ready" : "Mark ready";
        }
        if (StartButton != null) StartButton.Interactable = canStart;
        foreach (var b in Swatches) b.Interactable = lobby && !ready;
    }

    // ---- the player's choices ----

    public void CarPrevious() => StepCar(-1);
    public void CarNext() => StepCar(1);

    /// <summary>The next car the player may drive (bought, or free), with its first usable livery.</summary>
    private void StepCar(int by)
    {
        if (ready) return;
        int n = CarCatalog.Cars.Count;
        for (int k = 1; k <= n; k++)
        {
            int car = ((Car - 1 + by * k) % n + n) % n + 1;
            string name = CarCatalog.Cars[car - 1].Name;
            int livery = Enumerable.Range(0, LiverySelect.MaxLiveries).FirstOrDefault(l => Wallet.MayUse(CoinRules.Game, name, l), -1);
            if (livery < 0) continue;
            Car = car;
            Livery = livery;
            break;
        }
        ShowChoice();
    }

    public void ChooseLivery(int livery)
    {
        if (ready || livery < 0 || livery >= LiveriesOf(Car).Length) return;
        if (!Wallet.MayUse(CoinRules.Game, CarCatalog.Cars[Car - 1].Name, livery)) return;
        Livery = livery;
        ShowChoice();
    }

    /// <summary>Marks the player ready (the car is then fixed) or not.</summary>
    public void ToggleReady()
    {
        if (Room.Link is not { Phase: LinkPhase.Lobby } link) return;
        ready = !ready;
        link.SetReady(ready);
    }

    /// <summary>Back to the room list; the host keeps the seat only for its grace period.</summary>
    public void LeaveRoom() => Room.Leave();

    public void StartRace()
    {
        if (Room.Link is { Phase: LinkPhase.Lobby, Lobby: { } lobby } link && lobby.EveryoneReady() && lobby.You()?.IsCreator == true) link.StartRace();
    }

    private void ShowChoice()
    {
        var looks = LiveriesOf(Car);
        if (CarText != null) CarText.Text = CarCatalog.Cars[Car - 1].Name;
        if (LiveryText != null) LiveryText.Text = Livery < looks.Length ? looks[Livery].Name : "";
        string car = CarCatalog.Cars[Car - 1].Name;
        for (int i = 0; i < Swatches.Length; i++)
        {
            bool has = i < looks.Length;
            Swatches[i].GameObject.SetActive(has);
            if (!has) continue;
            Swatches[i].Color = Color.FromHex(looks[i].Paint);
            Swatches[i].OutlineWidth = i == Livery ? 3f : 0f;
            // A livery not bought shows faded: the garage sells it.
            if (!Wallet.MayUse(CoinRules.Game, car, i)) Swatches[i].Color = Swatches[i].Color.WithAlpha(0.4f);
        }
    }

    private void ShowSeats(LobbyState? lobby)
    {
        int count = lobby?.Seats.Count ?? 0;
        for (int i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i];
            bool has = i < count;
            row.Root?.SetActive(has);
            if (!has) continue;
            var seat = lobby!.Seats[i];
            var looks = LiveriesOf(seat.Car);
            if (row.Name != null) { row.Name.Text = seat.Name; row.Name.Color = seat.IsYou ? Theme.Accent : Theme.TextMain; }
            if (row.Tag != null) row.Tag.Text = seat.IsCreator ? "CREATOR" : "";
            if (row.Car != null) row.Car.Text = seat.Car >= 1 && seat.Car <= CarCatalog.Cars.Count ? CarCatalog.Cars[seat.Car - 1].Name : "";
            bool hasLivery = seat.Livery >= 0 && seat.Livery < looks.Length;
            if (row.Livery != null) row.Livery.Text = hasLivery ? looks[seat.Livery].Name : "";
            if (row.Swatch != null) row.Swatch.Color = hasLivery ? Color.FromHex(looks[seat.Livery].Paint) : Color.Clear;
            if (row.ReadyMark != null) row.ReadyMark.Color = seat.Ready ? Theme.RevGreen : Theme.Track;
        }
    }

    private void Say(string text)
    {
        if (Status != null && Status.Text != text) Status.Text = text;
    }

    /// <summary>The liveries of car <paramref name="car"/> (1-based), read once per process: they are data only.</summary>
    public static LiveryLook[] LiveriesOf(int car)
    {
        if (car < 1 || car > CarCatalog.Cars.Count) return Array.Empty<LiveryLook>();
        lock (liveries)
        {
            if (!liveries.TryGetValue(car, out var l)) liveries[car] = l = CarLookLoader.LoadCar(car).Liveries;
            return l;
        }
    }

    private static string Plural(int n, string word) => n.ToString(CultureInfo.InvariantCulture) + " " + word + (n == 1 ? "" : "s");

    private static string Clock(double seconds)
    {
        int s = (int)Math.Ceiling(Math.Max(0, seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
