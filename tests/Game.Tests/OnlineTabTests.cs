/*
 * Checks the online tab, the room lobby, the in-race connection display, the name tags and the
 * final table by running the game headless and reading what a player would see or could click.
 * Most tests give OnlineRoom.Current a Connector that returns a HostSide, enter a room with a
 * ticket, change the link's properties and step frames so that the screens pick the change up. One
 * test instead signs in to an AccountBackend and goes through its HTTP routes. The room, the
 * account services and the scene registry are reached through statics, so state is reset around
 * each test and the Connector is set before Enter.
 */
using System.Net.Http.Json;
using VexGT.Game.Account;
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Session;
using VexGT.Online.Protocol;
using VexGT.Online.Race;
using ResultRow = VexGT.Online.Race.ResultRow;
using VexGT.Platform;
using VexGT.Platform.Online;

using N = VexGT.Game.Scenes.MenuScene.Names;
using O = VexGT.Game.Scenes.MenuScene.OnlineNames;

namespace VexGT.Game.Tests;

/// <summary>A race host's side of a room as the lobby sees it, set by the test; keeps what the lobby asked of it.</summary>
internal sealed class HostSide : IRaceLink
{
    public LinkPhase Phase { get; set; } = LinkPhase.Lobby;
    public string? CloseReason { get; set; }
    /// <summary>
    /// Replaced as a whole by the test when the host's view changes; a request such as SetReady
    /// does not alter it.
    /// </summary>
    public LobbyState? Lobby { get; set; }
    public IReadOnlyList<ResultRow>? Results { get; set; }
    /// <summary>
    /// No slot is -1, so no line of the final table belongs to the player until a test sets this.
    /// </summary>
    public int YourSlot { get; set; } = -1;
    public int PingMs { get; set; } = 38;
    public bool Poor { get; set; }
    /// <summary>
    /// Requests in the order they came, as text: ChooseCar(2, 0) gives "car 2 0" and SetReady(true)
    /// gives "ready True". Tests that read the last entry break if the screen sends anything
    /// further after the request they look for.
    /// </summary>
    public readonly List<string> Asked = new();
    public bool Disposed;
    public int Polls;
    /// <summary>
    /// Only counts. Phase, lobby and results change when the test sets them, never through polling.
    /// </summary>
    public void Poll() => Polls++;
    public void ChooseCar(int car, int livery) => Asked.Add($"car {car} {livery}");
    public void SetReady(bool ready) => Asked.Add("ready " + ready);
    public void StartRace() => Asked.Add("start");
    /// <summary>
    /// Leaves Phase as it is, so a test tells a link that was let go from one that the host closed.
    /// </summary>
    public void Dispose() => Disposed = true;
}


public class OnlineTabTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each InlineData case, so this and Dispose
    /// bracket every one of them.
    /// </summary>
    public OnlineTabTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    /// <summary>
    /// Shares code, track id and lap count with the setup in Lobby, so that ticket and lobby
    /// describe one room. The address is not dialled, because the tests using this room replace the
    /// Connector.
    /// </summary>
    private static readonly Room TesselRoom = new("K7QX2M", "tessel_park", 3, true, true, 3, 8, Room.Lobby, "127.0.0.1:9050", "host-a");

    /// <summary>
    /// Three seats, the first being the player's own. Either Ada or Juno Karst is the creator,
    /// depending on youCreate, and othersReady covers both other seats. A null startsIn means that
    /// no timer runs.
    /// </summary>
    private static LobbyState Lobby(bool youCreate, bool othersReady, bool youReady = false, float? startsIn = null) => new(
        new RoomSetup("K7QX2M", "tessel_park", 3, true),
        new[]
        {
            new LobbySeat(11, "Ada", 1, 0, youReady, youCreate, true),
            new LobbySeat(12, "Juno Karst", 2, 3, othersReady, !youCreate, false),
            new LobbySeat(13, "Sia Varga", 3, 1, othersReady, false, false),
        }, startsIn);

    /// <summary>
    /// Goes the way a player goes, by clicks from the main menu. No account client is set up, so
    /// the tab opens on the sign-in card. The caller owns the rig and disposes it.
    /// </summary>
    private static MenuRig OnlineTab()
    {
        var rig = new MenuRig(p => MenuRig.Returning(p));
        rig.EnterMainMenu();
        rig.Click(N.Race);
        rig.Cover();
        rig.Click(O.Choice);
        rig.Cover();
        return rig;
    }

    /// <summary>
    /// A missing object, child or label ends the test with an exception here, not with a failed
    /// comparison.
    /// </summary>
    private static string Text(MenuRig rig, string obj, string child) => rig.Obj(obj).Transform.Find(child)!.GameObject.GetComponent<Label>()!.Text;

    /// <summary>
    /// Back is tried from two places: the profile leads to the main menu, the online tab to the
    /// race choice. The first walk ends in the main menu, so the second starts from a new rig.
    /// </summary>
    [Fact]
    public void A_player_not_signed_in_is_told_why_and_led_to_the_profile_and_back_goes_to_the_race_choice()
    {
        using var rig = OnlineTab();
        Assert.True(rig.Shown(O.Tab));
        Assert.True(rig.Shown(O.SignIn));
        Assert.False(rig.Shown(O.Rooms));
        Assert.False(rig.Shown(O.Lobby));
        // No start button on this tab: its own buttons create and join rooms.
        Assert.False(rig.Shown(N.Start));
        Assert.Contains("signed-in", Text(rig, "SignInCard", "Why"), StringComparison.Ordinal);

        rig.Click(O.OpenProfile);
        rig.Cover();
        Assert.True(rig.Shown(N.ProfileTab));
        Assert.False(rig.Shown(O.Tab));
        Assert.Equal("Profile", rig.Menu.SelectedTab);

        rig.Click(N.Back);
        rig.Cover();
        Assert.True(rig.Shown(N.MainMenu));

        using var again = OnlineTab();
        again.Click(N.Back);
        again.Cover();
        Assert.True(again.Shown(N.Racing));
        Assert.False(again.Shown(O.Tab));
    }

    [Fact]
    public void The_lobby_shows_every_seat_sends_the_car_chosen_and_lets_only_the_creator_start_once_all_are_ready()
    {
        using var rig = OnlineTab();
        var host = new HostSide { Lobby = Lobby(youCreate: true, othersReady: false) };
        var room = OnlineRoom.Current;
        // Whatever the Connector is asked for, it returns the one link the test holds, so later
        // changes to host reach the lobby.
        room.Connector = _ => host;
        room.Enter(new RoomTicket(TesselRoom, "ticket"));
        // The tab notices the room and polls the link while frames run. The check below asks for
        // some polls, not for a number, so it does not depend on how often a frame polls.
        rig.Host.Step();
        rig.Host.Step();
        Assert.True(rig.Shown(O.Lobby));
        Assert.False(rig.Shown(O.SignIn));
        Assert.True(host.Polls > 0);
        Assert.Equal("ROOM K7QX2M", rig.Obj("Seats").Transform.Find("Title")!.GameObject.GetComponent<Label>()!.Text);
        Assert.Contains("Tessel Park", Text(rig, "Seats", "Setup"), StringComparison.Ordinal);
        Assert.Contains("private", Text(rig, "Seats", "Setup"), StringComparison.Ordinal);

        // Every seat: name, creator tag, car and livery by name, the ready mark.
        Assert.Equal(new[] { true, true, true, false }, O.Seats.Take(4).Select(rig.Shown));
        // Seat 1 has car 2 and seat 2 has car 3 in Lobby; the screen must turn these numbers into
        // names.
        Assert.Equal(("Juno Karst", "Kestrel RSR"), (Text(rig, O.Seats[1], "Name"), Text(rig, O.Seats[1], "Car")));
        Assert.Equal("Vireo GT3 Evo", Text(rig, O.Seats[2], "Car"));
        Assert.Equal("CREATOR", Text(rig, O.Seats[0], "Tag"));
        Assert.Equal("", Text(rig, O.Seats[1], "Tag"));
        // Juno's livery is 3, the fourth entry as the index starts at 0. The name is read from the
        // lobby's own table, so renaming a livery does not break the test.
        Assert.Equal(LobbyScreen.LiveriesOf(2)[3].Name, Text(rig, O.Seats[1], "Livery"));
        Assert.Contains("38 ms", Text(rig, "YourCar", "Ping"), StringComparison.Ordinal);

        // The garage's car goes to the host at once; a change in the lobby goes too.
        Assert.Equal("car 1 0", host.Asked[0]);
        rig.Click(O.CarNext);
        rig.Host.Step();
        Assert.Equal("car 2 0", host.Asked[^1]);
        Assert.Equal("Kestrel RSR", Text(rig, "CarRow", "Car"));
        // Picks a livery only: the car stays 2 from the click before, so the host is sent "car 2
        // 2".
        rig.Click(O.Swatches[2]);
        rig.Host.Step();
        Assert.Equal("car 2 2", host.Asked[^1]);

        // The creator may not start while anyone is not ready.
        var start = rig.Obj(O.StartRace).GetComponent<Button>()!;
        // Visible but not clickable: the creator sees the button from the start, unlike a guest,
        // for whom it is hidden.
        Assert.True(start.IsActiveAndEnabled);
        Assert.False(start.Interactable);
        rig.Click(O.Ready);
        Assert.Equal("ready True", host.Asked[^1]);
        // HostSide only notes the ready request, so the test plays the host and supplies the lobby
        // with all three seats ready. The start button follows this lobby, not the click.
        host.Lobby = Lobby(youCreate: true, othersReady: true, youReady: true);
        rig.Host.Step();
        Assert.True(start.Interactable);
        rig.Click(O.StartRace);
        Assert.Equal("start", host.Asked[^1]);

        // The host's countdown moves the game into the race, once.
        int entered = 0;
        // Counts entries in place of loading a track. It has to be set before the phase turns to
        // Countdown, as the next frame acts on that phase.
        room.EnterRace = () => entered++;
        host.Phase = LinkPhase.Countdown;
        rig.Host.Step();
        // A second frame in the same phase must not enter the race again.
        rig.Host.Step();
        Assert.Equal(1, entered);
    }

    [Fact]
    public void A_player_who_did_not_create_the_room_waits_for_its_creator_or_its_timer_and_leaving_closes_the_link()
    {
        using var rig = OnlineTab();
        // Here Juno is the creator and all but Ada are ready; the 25 s timer can start the race
        // without the creator.
        var host = new HostSide { Lobby = Lobby(youCreate: false, othersReady: true, startsIn: 25f) };
        OnlineRoom.Current.Connector = _ => host;
        OnlineRoom.Current.Enter(new RoomTicket(TesselRoom, "ticket"));
        rig.Host.Step();
        rig.Host.Step();
        Assert.False(rig.Shown(O.StartRace));
        Assert.Equal("", Text(rig, O.Seats[0], "Tag"));
        Assert.Equal("CREATOR", Text(rig, O.Seats[1], "Tag"));
        // Only the tens of seconds are compared, so 0:25 and 0:24 both pass and neither rounding
        // nor the frames already run matter.
        Assert.StartsWith("The race starts in 0:2", Text(rig, "YourCar", "StartHint"), StringComparison.Ordinal);

        // The connection drops and comes back: the lobby says so.
        host.Phase = LinkPhase.Reconnecting;
        rig.Host.Step();
        Assert.Equal("Reconnecting…", Text(rig, "YourCar", "LobbyStatus"));
        Assert.False(rig.Obj(O.Ready).GetComponent<Button>()!.Interactable);
        host.Phase = LinkPhase.Closed;
        // Phase and reason are both set before the step, so the frame that sees the closed link
        // also has the words to show.
        host.CloseReason = "The host closed the room.";
        rig.Host.Step();
        Assert.Equal("The host closed the room.", Text(rig, "YourCar", "LobbyStatus"));

        // Leaving has to work on a link the host has already closed: it still disposes the link
        // and empties the room.
        rig.Click(O.Leave);
        rig.Host.Step();
        Assert.True(host.Disposed);
        Assert.Null(OnlineRoom.Current.Room);
        Assert.False(rig.Shown(O.Lobby));
        Assert.True(rig.Shown(O.SignIn)); // this rig has no account service
    }

    [Fact]
    public void In_an_online_race_pause_keeps_the_race_going_and_the_display_shows_ping_poor_connection_and_reconnecting()
    {
        // Offline comes first, while OnlineRoom.Current has no room; the statics are not reset
        // between the two rounds.
        foreach (bool online in new[] { false, true })
        {
            using var host = new HeadlessHost();
            HudLayout hud = null!;
            // The builder runs during Load and fills hud, so hud is null until then and the scene
            // must be registered first.
            SceneManager.Register(1, "Track", scene => hud = HudBuilder.Build(scene, new HudOptions { Multiplayer = online }));
            var link = new HostSide { Phase = LinkPhase.Racing, PingMs = 64 };
            if (online)
            {
                OnlineRoom.Current.Connector = _ => link;
                OnlineRoom.Current.Enter(new RoomTicket(TesselRoom, "ticket"));
            }
            host.Load(1);
            host.Step(10);
            Assert.Equal(online, hud.Display.Multiplayer);
            hud.Display.PauseGame();
            // Two frames let the pause take hold before the physics count is read; the 30 after it
            // show whether the world still moves.
            host.Step(2);
            long steps = Time.PhysicsSteps;
            host.Step(30);
            Assert.True(hud.Display.PauseScreen!.ActiveSelf);
            // Offline the world stands still under the pause screen; online it runs on as the host runs it.
            Assert.Equal(online ? 1f : 0f, Time.TimeScale);
            Assert.Equal(online, Time.PhysicsSteps > steps);
            if (!online)
            {
                // Offline the connection display is not built at all, rather than hidden.
                Assert.DoesNotContain(host.Scene.AllObjects, g => g.Name == "OnlineStatus");
                continue;
            }

            string Shown(string name) => host.Scene.AllObjects.First(g => g.Name == name).GetComponent<Label>()!.Text;
            // AllObjects holds inactive objects too, which is why the banner can be found while it
            // is hidden. Each call looks it up anew.
            GameObject Banner() => host.Scene.AllObjects.First(g => g.Name == "ConnectionLost");
            Assert.Equal("Ping 64 ms", Shown("Ping"));
            Assert.Equal("", Shown("PoorConnection"));
            Assert.False(Banner().ActiveSelf);
            link.Poor = true; link.PingMs = 310;
            host.Step();
            Assert.Equal(("Ping 310 ms", "Poor connection"), (Shown("Ping"), Shown("PoorConnection")));
            link.Phase = LinkPhase.Reconnecting;
            host.Step();
            Assert.True(Banner().ActiveSelf);
            Assert.Equal(OnlineStatusDisplay.ReconnectingText, Banner().Transform.Find("Title")!.GameObject.GetComponent<Label>()!.Text);
            // The banner follows the phase both ways and goes as soon as the link is racing again.
            link.Phase = LinkPhase.Racing;
            host.Step();
            Assert.False(Banner().ActiveSelf);

            // Back to the menu from the pause screen leaves the room: the menu does not lead back into the race.
            hud.Display.GoToMenu();
            host.Step();
            Assert.True(link.Disposed);
            Assert.Null(OnlineRoom.Current.Room);
        }
    }

    [Fact]
    public async Task Signed_in_the_tab_lists_the_services_open_rooms_joins_a_private_one_by_code_and_creates_its_own()
    {
        using var backend = new AccountBackend();
        var http = backend.CreateClient();
        // A race host has room for races, and another driver has opened a public room and a private one, which the
        // host has taken up (the directory lists a room once its host reports it).
        async Task Beat(object[] rooms)
        {
            // A request message can be sent only once, so each beat builds its own. It goes out on
            // a separate client with the host's key, apart from the driver's token that http
            // carries.
            using var beat = new HttpRequestMessage(HttpMethod.Post, "/v1/hosts/heartbeat")
            {
                Content = JsonContent.Create(new { hostId = "host-a", address = "127.0.0.1:9050", capacity = 50, rooms }),
            };
            beat.Headers.Authorization = new("Bearer", AccountBackend.HostKey);
            Assert.True((await backend.CreateClient().SendAsync(beat)).IsSuccessStatusCode);
        }
        // An empty beat makes the host known, with capacity to spare, before any room is asked
        // for.
        await Beat(Array.Empty<object>());
        http.DefaultRequestHeaders.Add(BackendClient.TitleHeader, "VEXGT");
        // The device id is new to the service, so createAccount is needed for this login to
        // succeed.
        var login = await (await http.PostAsync("/v1/login/device", JsonContent.Create(new { deviceId = "other-driver-device-0123456789", createAccount = true })))
            .Content.ReadFromJsonAsync<System.Text.Json.JsonElement>();
        http.DefaultRequestHeaders.Authorization = new("Bearer", login.GetProperty("token").GetString());
        // Returns the code of the new room. The @ only lets C# use the keyword as a name; the JSON
        // field is "private".
        async Task<string> Open(bool isPrivate) => (await (await http.PostAsync("/v1/rooms", JsonContent.Create(new { track = "tessel_park", laps = 2, bots = true, @private = isPrivate })))
            .Content.ReadFromJsonAsync<System.Text.Json.JsonElement>()).GetProperty("room").GetProperty("code").GetString()!;
        // One room after the other: the service drops a creator's room that no host has taken up yet.
        string publicCode = await Open(false);
        await Beat(new object[] { new { code = publicCode, players = 1, state = "lobby" } });
        string privateCode = await Open(true);
        // The private room is reported as well, so its absence from the list below is due to its
        // privacy and not to a missing report.
        await Beat(new object[] { new { code = publicCode, players = 1, state = "lobby" }, new { code = privateCode, players = 1, state = "lobby" } });

        // Closed while the test holds the reading of the room list up.
        using var held = new ManualResetEventSlim(true);
        // OnlineTab cannot be used here, because the account client has to be in place before the
        // menu is entered.
        var rig = new MenuRig(p =>
        {
            MenuRig.Returning(p);
            AccountServices.Current.Client = new BackendClient(new Uri("http://localhost/"), Engine.Current.MainThread, new HeldListing(backend.Handler(), held));
        });
        // Declared after the gate and the backend, so the rig is disposed before both of them.
        using var _ = rig;
        rig.EnterMainMenu();
        rig.Click(N.Race);
        rig.Cover();
        rig.Click(O.Choice);
        rig.Cover();
        var screen = rig.Obj(O.Tab).GetComponent<OnlineScreen>()!;
        StepUntil(rig, () => screen.Rooms.Count > 0);
        Assert.True(rig.Shown(O.Rooms));
        Assert.False(rig.Shown(O.SignIn));
        var listed = Assert.Single(screen.Rooms); // the private room is not listed
        Assert.Equal(publicCode, listed.Code);
        Assert.Equal(("Tessel Park", "2 laps", "1/8"), (Text(rig, O.RoomRows[0], "Circuit"), Text(rig, O.RoomRows[0], "Laps"), Text(rig, O.RoomRows[0], "Drivers")));
        Assert.False(rig.Shown(O.RoomRows[1]));

        // Join the private room by its code, typed as a person types it.
        rig.Obj(O.CodeField).GetComponent<InputField>()!.Text = " " + privateCode.ToLowerInvariant();
        rig.Host.Step();
        rig.Click(O.JoinCode);
        StepUntil(rig, () => OnlineRoom.Current.Room != null);
        // Two players: the one in the heartbeat and the player who has just joined.
        Assert.Equal((privateCode, 2), (OnlineRoom.Current.Room!.Code, OnlineRoom.Current.Room.Players));
        Assert.False(string.IsNullOrEmpty(OnlineRoom.Current.Ticket));
        rig.Host.Step();
        Assert.True(rig.Shown(O.Lobby));
        rig.Click(O.Leave);
        rig.Host.Step();
        // Signed in, leaving leads back to the room list, not to the sign-in card.
        Assert.True(rig.Shown(O.Rooms));

        // A room of the player's own set-up.
        rig.Click(O.CircuitNext);
        rig.Click(O.LapsHigher);
        rig.Click(O.Bots);
        rig.Click(O.Privacy);
        // Read from the screen, since the circuit that comes next depends on the track list.
        string track = screen.Track;
        // The host stays live for the service only 30 s after a heartbeat; a loaded machine can take longer to get here.
        await Beat(new object[] { new { code = privateCode, players = 2, state = "lobby" } });
        // A reading of the list on its way (the tab reads it every few seconds) does not hold the click up.
        held.Reset();
        rig.Host.Engine.MainThread.Post(screen.Refresh);
        rig.Click(O.Create);
        StepUntil(rig, () => OnlineRoom.Current.Room != null);
        // Lets the waiting request finish before the gate and the backend are disposed.
        held.Set();
        var mine = OnlineRoom.Current.Room!;
        // One click on each control gives 4 laps, no bots and a private room, with the player
        // alone in it.
        Assert.Equal((track, 4, false, true, 1), (mine.Track, mine.Laps, mine.Bots, mine.Private, mine.Players));
        Assert.NotEqual(privateCode, mine.Code);
    }

    /// <summary>Passes requests on, the reading of the room list only once <paramref name="open"/> is set.</summary>
    private sealed class HeldListing(HttpMessageHandler inner, ManualResetEventSlim open) : DelegatingHandler(inner)
    {
        /// <summary>
        /// Method and path are both compared, because creating a room posts to the same path. The
        /// wait blocks its thread, so it runs on the pool and leaves the caller free to step
        /// frames. It lasts 60 s at most.
        /// </summary>
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.Method == HttpMethod.Get && request.RequestUri?.AbsolutePath == "/v1/rooms")
                await Task.Run(() => open.Wait(TimeSpan.FromSeconds(60)), cancellationToken);
            return await base.SendAsync(request, cancellationToken);
        }
    }

    /// <summary>
    /// Answers come from other threads in real time, so frames are stepped with a short sleep until
    /// the condition holds. It is tested first, so one that is already true costs no frame. The
    /// limit is wall-clock time, and the exception quotes the tab's status.
    /// </summary>
    private static void StepUntil(MenuRig rig, Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > 60)
                throw new TimeoutException("The condition did not come true in time; the tab says: " + rig.Obj(O.Status).GetComponent<Label>()!.Text
                    + " / signed in " + OnlineScreen.SignedIn);
            rig.Host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Names_ride_above_other_players_cars_on_screen_and_hide_behind_the_camera_or_far_away()
    {
        using var host = new HeadlessHost();
        HudLayout hud = null!;
        GameObject near = null!, far = null!, behind = null!;
        SceneManager.Register(1, "Track", scene =>
        {
            hud = HudBuilder.Build(scene, new HudOptions { Multiplayer = true });
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>(c => c.FieldOfView = 60f);
            // The camera looks along +z; one car 20 m ahead and left, one 400 m ahead, one behind.
            near = new GameObject("Near"); near.Transform.Position = new System.Numerics.Vector3(-4f, 0f, 20f);
            far = new GameObject("Far"); far.Transform.Position = new System.Numerics.Vector3(0f, 0f, 400f);
            behind = new GameObject("Behind"); behind.Transform.Position = new System.Numerics.Vector3(0f, 0f, -15f);
        });
        host.Load(1);
        // Load has already run the builder, so the tags can be added before the first frame.
        var tags = hud.Names!;
        var a = tags.Add(near.Transform, "Juno Karst");
        var b = tags.Add(far.Transform, "Sia Varga");
        var c = tags.Add(behind.Transform, "Ada");
        host.Step(3);
        Assert.Equal((true, false, false), (a.Enabled, b.Enabled, c.Enabled));
        Assert.Equal("Juno Karst", a.Text);
        // Left of centre and above the car's origin on screen.
        Assert.InRange(a.AnchorMin.X, 0.2f, 0.5f);
        // Car and camera are at the same height, so the car's origin falls on 0.5 and anything
        // more is the lift of the name.
        Assert.True(a.AnchorMin.Y > 0.5f);
        // In view at 400 m but without a name, the car gets one at 60 m, so the limit lies between
        // the two.
        far.Transform.Position = new System.Numerics.Vector3(3f, 0f, 60f);
        host.Step();
        Assert.True(b.Enabled);
        Assert.True(b.FontSize < a.FontSize); // the farther name is the smaller
        // The car is still in front of the camera; its name must go because the car is inactive.
        near.SetActive(false);
        host.Step();
        Assert.False(a.Enabled);
    }

    [Fact]
    public void The_end_table_is_the_hosts_with_every_player_and_computer_car_and_the_players_own_line_marked()
    {
        using var host = new HeadlessHost();
        SceneManager.Register(1, "Track", scene => HudBuilder.Build(scene, new HudOptions { Multiplayer = true }));
        // Slot 2 is Ada, third in the list sent but first in the table, so the mark has to go by
        // slot and not by position.
        var link = new HostSide { Phase = LinkPhase.Racing, YourSlot = 2 };
        OnlineRoom.Current.Connector = _ => link;
        OnlineRoom.Current.Enter(new RoomTicket(TesselRoom, "ticket"));
        host.Load(1);
        host.Step(3);
        GameObject Obj(string name) => host.Scene.AllObjects.First(g => g.Name == name);
        Assert.False(Obj("OnlineResultPanel").ActiveSelf);

        // In slot order, as a host may send them: two players, two computer cars (one a lap down), one retired player.
        link.Results = new ResultRow[]
        {
            new(0, 0, "Juno Karst", 2, true, false, 3, 230.5, 75.25),
            new(1, 12, "Sia Varga", 5, false, true, 1, 0, 76.1),
            new(2, 11, "Ada", 1, true, false, 3, 229.75, 74.9),
            new(3, 0, "Rook Halden", 4, true, false, 2, 231.0, 77.0),
            new(4, 0, "Mira Tosk", 3, true, false, 3, 301.2, 76.5),
        };
        link.Phase = LinkPhase.Finished;
        host.Step(2);
        Assert.True(Obj("OnlineResultPanel").ActiveSelf);
        // The cells are place, name, gap to the winner, best lap and total time.
        string[] Line(int i) => Enumerable.Range(0, 5).Select(k => Obj("OnlineResultRow" + i).Transform.Find("Cell" + k)!.GameObject.GetComponent<Label>()!.Text).ToArray();
        Assert.Equal(new[] { "1", "Ada", "", "1:14.900", "3:49.750" }, Line(0));
        // The gap is 230.5 − 229.75 = 0.75 s.
        Assert.Equal(new[] { "2", "Juno Karst", "+0.750", "1:15.250", "3:50.500" }, Line(1));
        // The gap is 301.2 − 229.75 = 71.45 s, shown as 1:11.450. Mira is ahead of Rook despite
        // his shorter 231.0 s, since laps done count before time.
        Assert.Equal(new[] { "3", "Mira Tosk", "+1:11.450", "1:16.500", "5:01.200" }, Line(2));
        Assert.Equal("+1 lap", Line(3)[2]);
        // A retired player comes last, without place or total, but keeps the best lap.
        Assert.Equal(new[] { "-", "Sia Varga", "DNF", "1:16.100", "" }, Line(4));
        Assert.False(Obj("OnlineResultRow5").ActiveSelf);
        Assert.Equal(100f + 5 * RaceHud.RowHeight + 84f, Obj("OnlineResultPanel").GetComponent<Panel>()!.SizeDelta.Y); // closed round five rows
        // The player's own line wears the accent.
        Assert.True(Obj("OnlineResultRow0").Transform.Find("You")!.GameObject.GetComponent<Image>()!.Enabled);
        Assert.False(Obj("OnlineResultRow1").Transform.Find("You")!.GameObject.GetComponent<Image>()!.Enabled);
    }

    /// <summary>
    /// Only the status differs between the cases, so the words must be chosen by it and not taken
    /// from the service's message.
    /// </summary>
    [Theory]
    [InlineData(503, "No race host is free")]
    [InlineData(404, "No room has that code")]
    [InlineData(409, "full")]
    [InlineData(401, "Sign in again")]
    public void Refused_room_requests_say_what_the_player_can_do(int status, string words) =>
        Assert.Contains(words, OnlineScreen.Refusal(new BackendError("X", "service words", status)), StringComparison.Ordinal);

    /// <summary>
    /// Spaces, hyphens, dots and slashes drop out, so "ab/../cd" becomes "ABCD"; an empty entry
    /// stays empty.
    /// </summary>
    [Theory]
    [InlineData(" k7qx-2m ", "K7QX2M")]
    [InlineData("", "")]
    [InlineData("ab/../cd", "ABCD")]
    public void Typed_codes_keep_letters_and_digits_in_capitals(string typed, string code) => Assert.Equal(code, OnlineScreen.NormalCode(typed));
}
