/*
 * Exercises online rooms through the HTTP API from both sides: players create, list and join
 * rooms, and race hosts send heartbeats and results. A host enters the directory with a heartbeat,
 * so a test has to call Beat before Create can succeed. A room is listed once a heartbeat names
 * it, and one that was named and then left out is over. Verify checks a ticket with the public key
 * alone, as a host would. Moving the backend's Clock makes tickets expire and hosts fall silent,
 * so a host has to beat again after a long jump.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using VexGT.Online.Tickets;
using VexGT.Server.Api;
using VexGT.Server.Storage;

namespace VexGT.Server.Tests;

/// <summary>Online rooms: the players' calls, the hosts' directory and the results, on SQLite and (when CI provides one) on PostgreSQL.</summary>
public class RoomTests
{
    public static IEnumerable<object[]> Storages() => TestBackend.Storages();

    private static async Task<JsonElement> Json(HttpResponseMessage r) => JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
    /// <summary>
    /// Throws when the body has no error property, so a call that wrongly succeeded fails the test
    /// here.
    /// </summary>
    private static async Task<string?> Code(HttpResponseMessage r) => (await Json(r)).GetProperty("error").GetString();

    private static HttpClient HostClient(TestBackend b, string? key = TestBackend.HostKey)
    {
        var c = b.CreateClient();
        if (key != null) c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", key);
        return c;
    }

    /// <summary>A heartbeat as a host sends it; the rooms as (code, players, state).</summary>
    private static Task<HttpResponseMessage> Beat(TestBackend b, string host, int capacity, params (string code, int players, string state)[] rooms) =>
        HostClient(b).PostAsJsonAsync("/v1/hosts/heartbeat", new
        {
            hostId = host, address = $"203.0.113.{host.Length}:9050", capacity,
            rooms = rooms.Select(r => new { r.code, r.players, r.state }),
        });

    /// <summary>
    /// Checks the status first and shows the body if it is not the expected one. A caller that
    /// expects a refusal must not use the result, because the body then holds an error and not a
    /// room.
    /// </summary>
    private static async Task<RoomTicketResponse> Create(TestBackend b, string token, object body, HttpStatusCode expected = HttpStatusCode.Created)
    {
        var r = await b.Client(token).PostAsJsonAsync("/v1/rooms", body);
        Assert.True(r.StatusCode == expected, $"{r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<RoomTicketResponse>())!;
    }

    private static Task<HttpResponseMessage> Join(TestBackend b, string token, string code) =>
        b.Client(token).PostAsync($"/v1/rooms/{code}/join", null);

    private static async Task<List<RoomBody>> Open(TestBackend b, string token) =>
        (await b.Client(token).GetFromJsonAsync<RoomListResponse>("/v1/rooms"))!.Rooms;

    /// <summary>
    /// The caller passes the backend's clock, since tickets are dated by it and not by the
    /// machine's time.
    /// </summary>
    private static JoinTicket Verify(string token, string publicPem, DateTimeOffset now)
    {
        using var key = TicketKeys.FromPem(publicPem);
        Assert.Equal(TicketProblem.None, new TicketVerifier(key).Check(token, now, out var ticket));
        return ticket!;
    }

    /// <summary>
    /// Shared by the tests of the class, so that each anonymous login uses a new device id and gets
    /// its own account; the seventh starts with room_device_0007_.
    /// </summary>
    private static int DeviceCount;
    private static Task<LoginResponse> Anonymous(TestBackend b) =>
        b.Device($"room_device_{Interlocked.Increment(ref DeviceCount):D4}_" + new string('x', 24));

    /// <summary>
    /// Follows one public room from its creation to a rejoin, then a private one. The order
    /// matters: the list is empty until a heartbeat names the room, and each later heartbeat has to
    /// name the rooms that are to stay open.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Rooms_are_created_listed_and_joined_and_each_ticket_carries_the_rooms_set_up(string storage)
    {
        using var b = new TestBackend(storage);
        var beat = await Beat(b, "host-a", 10);
        Assert.Equal(HttpStatusCode.OK, beat.StatusCode);
        string publicPem = (await Json(beat)).GetProperty("ticketKey").GetString()!;
        Assert.Equal(publicPem, await b.CreateClient().GetStringAsync("/v1/hosts/ticket-key"));   // what an operator fetches
        Assert.DoesNotContain("PRIVATE", publicPem);

        var ana = await b.Register("ana@example.org", username: "Ana");
        var answer = await b.Client(ana.Token).PostAsJsonAsync("/v1/rooms", new { track = "tessel_park", laps = 3, bots = true, @private = false });
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        // The names on the wire are the ones the host and the game were promised.
        var json = await Json(answer);
        // Compared as a sequence, so a name added, removed, renamed or moved fails here.
        Assert.Equal(new[] { "room", "ticket" }, json.EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { "code", "track", "laps", "bots", "private", "players", "maxPlayers", "state", "host", "hostId" },
            json.GetProperty("room").EnumerateObject().Select(p => p.Name));
        var made = json.Deserialize<RoomTicketResponse>(JsonBody.Options)!;
        var room = made.Room;
        Assert.Matches("^[2-9A-HJ-NP-Z]{6}$", room.Code);
        // The creator counts as a player from the start, hence 1 of 8, although the host has not
        // opened the room yet. The last number of the address is 6 because Beat takes it from the
        // length of the host id.
        Assert.Equal(new RoomBody(room.Code, "tessel_park", 3, true, false, 1, 8, "lobby", "203.0.113.6:9050", "host-a"), room);
        var ticket = Verify(made.Ticket, publicPem, b.Clock.Now);
        Assert.Equal((room.Code, "host-a", RoomStore.PlayerNumber(ana.PlayerId), "Ana", "tessel_park", 3, true, true),
            (ticket.Room, ticket.Host, ticket.PlayerId, ticket.PlayerName, ticket.Track, ticket.Laps, ticket.Bots, ticket.Creator));
        Assert.InRange(ticket.Expires - b.Clock.Now.ToUnixTimeSeconds(), 60, 600);
        // Zero is not free for a player: in a result it marks a computer car.
        Assert.True(ticket.PlayerId > 0);
        // Another key (a forged ticket's) does not verify it.
        using (var other = TicketKeys.Create())
            Assert.Equal(TicketProblem.BadSignature, new TicketVerifier(other).Check(made.Ticket, b.Clock.Now, out _));

        // Listed once the host has opened it (its heartbeat names it), not before: nobody is sent to a room that is not there.
        var bo = await Anonymous(b);
        Assert.Empty(await Open(b, bo.Token));
        await Beat(b, "host-a", 10, (room.Code, 1, "lobby"));
        Assert.Equal(room.Code, Assert.Single(await Open(b, bo.Token)).Code);

        // An anonymous account joins by the code, typed in lower case; its name comes from its id.
        var joined = await Join(b, bo.Token, room.Code.ToLowerInvariant());
        Assert.Equal(HttpStatusCode.OK, joined.StatusCode);
        var seat = (await joined.Content.ReadFromJsonAsync<RoomTicketResponse>())!;
        // The last heartbeat said one player; the seat given since then is added without waiting
        // for the next one.
        Assert.Equal(2, seat.Room.Players);
        var boTicket = Verify(seat.Ticket, publicPem, b.Clock.Now);
        Assert.Equal((false, "Driver " + bo.PlayerId[..4], RoomStore.PlayerNumber(bo.PlayerId)), (boTicket.Creator, boTicket.PlayerName, boTicket.PlayerId));
        // A rejoin gets a fresh ticket for the same seat.
        var again = (await (await Join(b, bo.Token, room.Code)).Content.ReadFromJsonAsync<RoomTicketResponse>())!;
        var againTicket = Verify(again.Ticket, publicPem, b.Clock.Now);
        Assert.Equal(boTicket.PlayerId, againTicket.PlayerId);
        Assert.NotEqual(boTicket.Nonce, againTicket.Nonce);
        Assert.Equal(2, again.Room.Players);

        // A private room is never listed, yet its code lets anyone in.
        var cy = await Anonymous(b);
        var hidden = (await Create(b, cy.Token, new { track = "vexholm_ring", laps = 1, @private = true })).Room;
        Assert.True(hidden.Private);
        Assert.False(hidden.Bots);
        // Both rooms are named, since leaving out the first would end it. That the second is
        // missing from the list is then due to its being private.
        await Beat(b, "host-a", 10, (room.Code, 2, "lobby"), (hidden.Code, 1, "lobby"));
        Assert.Equal(new[] { room.Code }, (await Open(b, bo.Token)).Select(r => r.Code));
        Assert.Equal(HttpStatusCode.OK, (await Join(b, bo.Token, hidden.Code)).StatusCode);
    }

    [Theory]
    [InlineData("""{"track": "moon_base", "laps": 3}""", "track: \"moon_base\" is not a track of this game.")]
    [InlineData("""{"track": "tessel_park", "laps": 0}""", "laps: 1 to 10.")]
    [InlineData("""{"track": "tessel_park", "laps": 11}""", "laps: 1 to 10.")]
    [InlineData("""{"track": "tessel_park"}""", "laps: required.")]
    [InlineData("""{"track": "tessel_park", "laps": 3, "bots": "yes"}""", "bots: must be true or false.")]
    public async Task A_room_set_up_outside_the_rules_is_refused(string body, string message)
    {
        using var b = new TestBackend();
        // A host with places to spare is there, so the refusal has to come from the body and not
        // from a lack of hosts.
        await Beat(b, "host-a", 10);
        var p = await Anonymous(b);
        var r = await b.Client(p.Token).PostAsync("/v1/rooms", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(message, (await Json(r)).GetProperty("message").GetString());
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Client().PostAsJsonAsync("/v1/rooms", new { track = "tessel_park", laps = 3 })).StatusCode);
    }

    /// <summary>
    /// Takes one room through its states: lobby, full, partly emptied, racing, over. A player who
    /// holds a seat may come back while it is full and while it races, but not once it is over; a
    /// newcomer is refused with a code that tells why.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Full_started_finished_and_unknown_rooms_refuse_newcomers_but_let_their_players_back(string storage)
    {
        using var b = new TestBackend(storage);
        using var second = b.SecondInstance();
        await Beat(b, "host-a", 10);
        var creator = await Anonymous(b);
        var room = (await Create(b, creator.Token, new { track = "tessel_park", laps = 2 })).Room;
        // Thirty players ask at once through two instances for the seven free seats: exactly seven get one.
        var crowd = new List<LoginResponse>();
        for (int i = 0; i < 30; i++) crowd.Add(await Anonymous(b));
        // The room takes eight and the creator has one seat, so seven are left. Requests alternate
        // between the instances, so checking for a seat and taking it has to be one step in the
        // shared storage; a count read first and written later could seat more than seven.
        var answers = await Task.WhenAll(crowd.Select((p, i) => Join(i % 2 == 0 ? b : second, p.Token, room.Code)));
        Assert.Equal(7, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        Assert.All(answers.Where(a => a.StatusCode != HttpStatusCode.OK), a => Assert.Equal(HttpStatusCode.Conflict, a.StatusCode));
        var refused = answers.First(a => a.StatusCode == HttpStatusCode.Conflict);
        Assert.Equal("RoomFull", await Code(refused));
        // WhenAll keeps the order of its tasks, so answers[i] belongs to crowd[i].
        var seated = crowd.Where((_, i) => answers[i].StatusCode == HttpStatusCode.OK).ToList();
        Assert.Equal(HttpStatusCode.OK, (await Join(second, seated[3].Token, room.Code)).StatusCode);   // a seat holder comes back

        // The host's count is the truth: two players left, so two seats are free again.
        await Beat(b, "host-a", 10, (room.Code, 6, "lobby"));
        var late = crowd.Where((_, i) => answers[i].StatusCode != HttpStatusCode.OK).ToList();
        Assert.Equal(HttpStatusCode.OK, (await Join(b, late[0].Token, room.Code)).StatusCode);
        // Once the race is on, newcomers are refused and the room leaves the list; its players may rejoin.
        await Beat(b, "host-a", 10, (room.Code, 7, "racing"));
        // The host reported seven players, which leaves a seat free, so this refusal is due to the
        // race having started and not to a full room.
        var refusedRacing = await Join(b, late[1].Token, room.Code);
        Assert.Equal((HttpStatusCode.Conflict, "RoomStarted"), (refusedRacing.StatusCode, await Code(refusedRacing)));
        Assert.Empty(await Open(b, late[1].Token));
        Assert.Equal(HttpStatusCode.OK, (await Join(b, seated[0].Token, room.Code)).StatusCode);
        // A room the host no longer names is over for everyone.
        await Beat(b, "host-a", 10);
        var over = await Join(b, seated[0].Token, room.Code);
        Assert.Equal((HttpStatusCode.Conflict, "RoomFinished"), (over.StatusCode, await Code(over)));

        // One well-formed code that no room has, one made of characters codes do not use, one too
        // short and one too long: they get the same 404, so the answer does not tell a malformed
        // code from an unused one.
        foreach (string code in new[] { "ZZZZZZ", "O0I1O0", "K7QX2", "K7QX2M7" })
        {
            var unknown = await Join(b, creator.Token, Uri.EscapeDataString(code));
            Assert.Equal((HttpStatusCode.NotFound, "RoomNotFound"), (unknown.StatusCode, await Code(unknown)));
        }
    }

    [Fact]
    public async Task Guessing_codes_is_stopped_for_a_minute_after_twenty_misses()
    {
        using var b = new TestBackend();
        await Beat(b, "host-a", 10);
        var owner = await Anonymous(b);
        var guesser = await Anonymous(b);
        var hidden = (await Create(b, owner.Token, new { track = "tessel_park", laps = 3, @private = true })).Room;
        // Swaps the first character for another one that codes may use, so the guess is well
        // formed but wrong: K7QX2M would become 27QX2M, and a code starting with 2 gets a 3.
        string miss = hidden.Code[0] == '2' ? "3" + hidden.Code[1..] : "2" + hidden.Code[1..];
        // Half of the misses are well-formed codes and half are not even that, so both kinds have
        // to count towards the limit.
        for (int i = 0; i < JoinGuesses.MissesPerMinute; i++)
            Assert.Equal(HttpStatusCode.NotFound, (await Join(b, guesser.Token, i % 2 == 0 ? miss : "nonsense")).StatusCode);
        // Now even the right code is refused from that address, until the minute is over.
        var stopped = await Join(b, guesser.Token, hidden.Code);
        Assert.Equal((HttpStatusCode.TooManyRequests, "TooManyGuesses"), (stopped.StatusCode, await Code(stopped)));
        b.Clock.Now = b.Clock.Now.AddMinutes(1);
        // A minute of silence would have taken the host out of the directory, so it beats again.
        // The room can be missing from this heartbeat: none has named it before, so it counts as
        // not yet opened rather than over, and stays joinable.
        await Beat(b, "host-a", 10);
        Assert.Equal(HttpStatusCode.OK, (await Join(b, guesser.Token, hidden.Code)).StatusCode);
    }

    /// <summary>
    /// Works through the capacity of two hosts, one place on host-a and two on host-b. A room takes
    /// a place from its creation, before its host has opened it, and an unopened one gives it back
    /// when its creator replaces it or when the creator's ticket has run out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Rooms_go_to_live_hosts_with_capacity_and_a_silent_host_leaves_the_directory(string storage)
    {
        using var b = new TestBackend(storage);
        var p = await Anonymous(b);
        var none = await b.Client(p.Token).PostAsJsonAsync("/v1/rooms", new { track = "tessel_park", laps = 3 });
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "NoHost"), (none.StatusCode, await Code(none)));

        await Beat(b, "host-a", 1);
        await Beat(b, "host-b", 2);
        var players = new List<LoginResponse>();
        for (int i = 0; i < 4; i++) players.Add(await Anonymous(b));
        var rooms = new List<RoomBody>();
        // The host with most to spare takes each room (the first in name order on a tie); a full house is 503.
        for (int i = 0; i < 3; i++) rooms.Add((await Create(b, players[i].Token, new { track = "tessel_park", laps = 3 })).Room);
        // Spare places start at 1 on host-a and 2 on host-b. The first room goes to host-b, which
        // makes it 1 and 1; the tie goes to host-a, 0 and 1; the last goes to host-b and leaves
        // none.
        Assert.Equal(new[] { "host-b", "host-a", "host-b" }, rooms.Select(r => r.HostId));
        await Create(b, players[3].Token, new { track = "tessel_park", laps = 3 }, HttpStatusCode.ServiceUnavailable);
        // A creator's new room replaces the one nobody opened yet, so one player cannot hold a host's capacity.
        var replaced = (await Create(b, players[0].Token, new { track = "vexholm_ring", laps = 5 })).Room;
        // The first player's old room was on host-b, and closing it freed the only place there is.
        Assert.Equal("host-b", replaced.HostId);
        Assert.Equal("RoomFinished", await Code(await Join(b, players[3].Token, rooms[0].Code)));

        // host-a falls silent for more than 30 s while host-b keeps beating: host-a's room is over and it takes no more.
        await Beat(b, "host-a", 1, (rooms[1].Code, 1, "lobby"));
        // host-b now offers three places and names two rooms, which leaves one for the steps
        // below.
        await Beat(b, "host-b", 3, (rooms[2].Code, 1, "lobby"), (replaced.Code, 1, "lobby"));
        Assert.Equal(3, (await Open(b, p.Token)).Count);
        // One second over the 30 a host may be silent. Only host-b beats after the jump, so its
        // two rooms stay and the one on host-a ends.
        b.Clock.Now = b.Clock.Now.AddSeconds(31);
        await Beat(b, "host-b", 3, (rooms[2].Code, 1, "lobby"), (replaced.Code, 1, "lobby"));
        Assert.Equal(new[] { "host-b", "host-b" }, (await Open(b, p.Token)).Select(r => r.HostId));
        Assert.Equal("RoomFinished", await Code(await Join(b, players[3].Token, rooms[1].Code)));
        // A room that no host ever opened closes once its creator's ticket has run out, and frees its place.
        var unopened = (await Create(b, players[3].Token, new { track = "tessel_park", laps = 3 })).Room;
        Assert.Equal("host-b", unopened.HostId);
        // The unopened room holds the last of host-b's three places and host-a is still out, so
        // this player gets none.
        await Create(b, p.Token, new { track = "tessel_park", laps = 3 }, HttpStatusCode.ServiceUnavailable);
        // Long enough for the creator's ticket to have run out. host-b would count as silent after
        // this jump too, so it has to beat before the next calls.
        b.Clock.Now = b.Clock.Now.Add(JoinTicket.MaxLifetime);
        await Beat(b, "host-b", 3, (rooms[2].Code, 1, "lobby"), (replaced.Code, 1, "lobby"));
        Assert.Equal("RoomFinished", await Code(await Join(b, p.Token, unopened.Code)));
        Assert.Equal("host-b", (await Create(b, p.Token, new { track = "tessel_park", laps = 3 })).Room.HostId);
    }

    /// <summary>
    /// The players are all different, since a second room by the same player would replace the
    /// first and hide an overfull host. Several requests may see a free place at the same moment,
    /// so checking and taking one has to be a single step in the shared storage. Three rooms and 17
    /// answers of 503 account for all 20, so nobody meets another kind of failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Rooms_created_at_once_on_two_instances_never_overfill_a_host(string storage)
    {
        using var b = new TestBackend(storage);
        using var second = b.SecondInstance();
        await Beat(b, "host-a", 3);
        var players = new List<LoginResponse>();
        for (int i = 0; i < 20; i++) players.Add(await Anonymous(b));
        var answers = await Task.WhenAll(players.Select((p, i) =>
            (i % 2 == 0 ? b : second).Client(p.Token).PostAsJsonAsync("/v1/rooms", new { track = "tessel_park", laps = 3 })));
        Assert.Equal(3, answers.Count(a => a.StatusCode == HttpStatusCode.Created));
        Assert.Equal(17, answers.Count(a => a.StatusCode == HttpStatusCode.ServiceUnavailable));
    }

    /// <summary>
    /// One row of a result as a host sends it, with the totals worked out from the lap times so
    /// that they fit: 95 and 93.25 give laps 2, totalSeconds 188.25 and bestLapSeconds 93.25. Min
    /// throws on an empty list, so a driver without a lap gets 0 as the best.
    /// </summary>
    private static object Row(long player, int place, string? car, params double[] laps) => new
    {
        playerId = player, place, finished = true, retired = false, laps = laps.Length, totalSeconds = laps.Sum(),
        bestLapSeconds = laps.Length > 0 ? laps.Min() : 0, lapTimes = laps, car,
    };

    /// <summary>
    /// The result is first sent in ways that must be refused, then properly and repeatedly. The
    /// refused attempts must not mark the room as done, or the proper one would record nothing.
    /// Statistics and laps are read at the end, when the same result has been accepted seven times.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages))]
    public async Task A_rooms_result_reaches_the_board_and_statistics_once_and_only_from_its_host(string storage)
    {
        using var b = new TestBackend(storage);
        using var second = b.SecondInstance();
        await Beat(b, "host-a", 10);
        await Beat(b, "host-b", 10);
        var ana = await b.Register("ana@example.org", username: "Ana");
        var bo = await Anonymous(b);
        var outsider = await Anonymous(b);
        var room = (await Create(b, ana.Token, new { track = "vexholm_ring", laps = 2, bots = true })).Room;
        Assert.Equal(HttpStatusCode.OK, (await Join(b, bo.Token, room.Code)).StatusCode);
        // An earlier statistic, to show that recording a race adds to a player's statistics and
        // does not replace them.
        await b.Client(ana.Token).PutAsJsonAsync("/v1/statistics", new StatisticsBody(new() { new("Money", 500) }));

        double floor = TestBackend.Ring.LapMs / 1000.0;
        var result = new
        {
            hostId = room.HostId, room = room.Code, track = "vexholm_ring",
            rows = new[]
            {
                Row(RoomStore.PlayerNumber(ana.PlayerId), 1, "kestrel_rsr", floor + 5, floor + 3.25),
                Row(0, 2, "sabre_650_gt3", floor + 1),                                  // a computer car: no account
                Row(RoomStore.PlayerNumber(bo.PlayerId), 3, "kestrel_rsr", floor - 2, floor + 8),   // its first lap is impossible
                Row(RoomStore.PlayerNumber(outsider.PlayerId), 4, "kestrel_rsr", floor + 0.5),     // holds no seat in the room
            },
        };
        // Neither a player's session, nor another host, nor a result for another track records anything.
        Assert.Equal(HttpStatusCode.Unauthorized, (await HostClient(b, ana.Token).PostAsJsonAsync("/v1/hosts/results", result)).StatusCode);
        // host-b is a known host calling with a valid key, so what fails is that the room is not
        // its own.
        var otherHost = await HostClient(b).PostAsJsonAsync("/v1/hosts/results", new { hostId = "host-b", result.room, result.track, result.rows });
        Assert.Equal((HttpStatusCode.NotFound, "RoomNotFound"), (otherHost.StatusCode, await Code(otherHost)));
        var wrongTrack = await HostClient(b).PostAsJsonAsync("/v1/hosts/results", new { result.hostId, result.room, track = "tessel_park", result.rows });
        Assert.Equal(HttpStatusCode.BadRequest, wrongTrack.StatusCode);
        // Sent several times at once to two instances (a host that retries): each is accepted, one is recorded.
        var sent = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => HostClient(i % 2 == 0 ? b : second).PostAsJsonAsync("/v1/hosts/results", result)));
        // A repeat gets 204 like the first one, so a host that lost the answer can simply send the
        // result again.
        Assert.All(sent, r => Assert.Equal(HttpStatusCode.NoContent, r.StatusCode));
        Assert.Equal(HttpStatusCode.NoContent, (await HostClient(b).PostAsJsonAsync("/v1/hosts/results", result)).StatusCode);

        async Task<Dictionary<string, int>> Stats(LoginResponse p) =>
            (await b.Client(p.Token).GetFromJsonAsync<StatisticsBody>("/v1/statistics"))!.Statistics!.ToDictionary(s => s.Name!, s => s.Value!.Value);
        // One race and one win after seven accepted deliveries; counting each of them would give
        // 7.
        Assert.Equal(new Dictionary<string, int> { ["Money"] = 500, ["OnlineRaces"] = 1, ["OnlineWins"] = 1 }, await Stats(ana));
        // Third place gives a race but no win, and the impossible lap does not void the rest of
        // the row.
        Assert.Equal(new Dictionary<string, int> { ["OnlineRaces"] = 1 }, await Stats(bo));
        Assert.Empty(await Stats(outsider));
        var board = (await b.Client(bo.Token).GetFromJsonAsync<LeaderboardResponse>("/v1/leaderboard?car=kestrel_rsr&track=vexholm_ring"))!;
        // A player shows once, with the best lap that counts: 3.25 s over the floor for Ana, 8 s
        // over it for Bo, whose quicker lap was 2 s under the floor and is dropped. The outsider's
        // lap, 0.5 s over, would have led the board had it been recorded.
        Assert.Equal(new[] { (ana.PlayerId, TestBackend.Ring.LapMs + 3250), (bo.PlayerId, TestBackend.Ring.LapMs + 8000) },
            board.Top.Select(e => (e.PlayerId, e.LapMs)));
        // The room is over once its result is in.
        Assert.Equal("RoomFinished", await Code(await Join(b, outsider.Token, room.Code)));
    }

    /// <summary>
    /// Each row breaks one rule: no port, a port above 65535, an IPv6 address without brackets (its
    /// end cannot be told from a port), a space in the id, no capacity, nine players in a room for
    /// eight, an unknown state, and a code with a 0 in it. The refusal has to cover the whole
    /// heartbeat, even when just a room in it is wrong, so the host must not be in the directory
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData("""{"hostId": "host-a", "address": "203.0.113.5", "capacity": 5, "rooms": []}""", "address: ")]
    [InlineData("""{"hostId": "host-a", "address": "203.0.113.5:70000", "capacity": 5, "rooms": []}""", "address: ")]
    [InlineData("""{"hostId": "host-a", "address": "2001:db8::5:9050", "capacity": 5, "rooms": []}""", "address: ")]
    [InlineData("""{"hostId": "host a", "address": "203.0.113.5:9050", "capacity": 5, "rooms": []}""", "hostId: ")]
    [InlineData("""{"hostId": "host-a", "address": "203.0.113.5:9050", "rooms": []}""", "capacity: ")]
    [InlineData("""{"hostId": "host-a", "address": "203.0.113.5:9050", "capacity": 5, "rooms": [{"code": "K7QX2M", "players": 9, "state": "lobby"}]}""", "rooms.players: 0 to 8.")]
    [InlineData("""{"hostId": "host-a", "address": "203.0.113.5:9050", "capacity": 5, "rooms": [{"code": "K7QX2M", "players": 2, "state": "paused"}]}""", "rooms.state: ")]
    [InlineData("""{"hostId": "host-a", "address": "203.0.113.5:9050", "capacity": 5, "rooms": [{"code": "K0QX2M", "players": 2, "state": "lobby"}]}""", "rooms.code: ")]
    public async Task A_heartbeat_outside_the_rules_is_refused_and_registers_nothing(string body, string message)
    {
        using var b = new TestBackend();
        var r = await HostClient(b).PostAsync("/v1/hosts/heartbeat", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.StartsWith(message, (await Json(r)).GetProperty("message").GetString());
        var p = await Anonymous(b);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await b.Client(p.Token).PostAsJsonAsync("/v1/rooms", new { track = "tessel_park", laps = 3 })).StatusCode);
        // The same host with its address in order registers, on IPv6 too.
        var ok = await Beat(b, "host-a", 5);
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await HostClient(b).PostAsJsonAsync("/v1/hosts/heartbeat",
            new { hostId = "host-6", address = "[2001:db8::5]:9050", capacity = 5, rooms = Array.Empty<object>() })).StatusCode);
    }

    [Fact]
    public async Task Host_calls_need_a_host_key_and_a_wrong_one_is_refused()
    {
        using var b = new TestBackend();
        var player = await Anonymous(b);
        var beat = new { hostId = "host-a", address = "203.0.113.5:9050", capacity = 5, rooms = Array.Empty<object>() };
        var results = new { hostId = "host-a", room = "K7QX2M", track = "tessel_park", rows = Array.Empty<object>() };
        // As long as the right key but with another last character, so the comparison has to reach
        // the end.
        string nearMiss = TestBackend.HostKey[..^1] + "q";
        foreach (string? key in new[] { null, "", nearMiss, TestBackend.HostKey + "x", player.Token })
        {
            // The header is added by hand, without validation, so that an empty key can be sent
            // too; for null there is no header at all.
            var c = HostClient(b, null);
            if (key != null) c.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + key);
            var r1 = await c.PostAsJsonAsync("/v1/hosts/heartbeat", beat);
            Assert.Equal((HttpStatusCode.Unauthorized, "HostNotAuthenticated"), (r1.StatusCode, await Code(r1)));
            Assert.Equal(HttpStatusCode.Unauthorized, (await c.PostAsJsonAsync("/v1/hosts/results", results)).StatusCode);
        }
        // Refused heartbeats registered nobody.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await b.Client(player.Token).PostAsJsonAsync("/v1/rooms", new { track = "tessel_park", laps = 3 })).StatusCode);

        // A service with no host key set lets no host in, whatever it sends.
        using var closed = new TestBackend(extra: new() { ["Backend:HostKeys"] = "" });
        Assert.Equal(HttpStatusCode.Unauthorized, (await HostClient(closed).PostAsJsonAsync("/v1/hosts/heartbeat", beat)).StatusCode);
        // A key too short to be safe stops the start, and the message does not repeat it.
        var file = Path.Combine(Path.GetTempPath(), "vexgt-hostkey-" + Guid.NewGuid().ToString("N") + ".db");
        // The keys are separated by a comma and counted from 1, so the message speaks of key 2,
        // which has 15 characters. Comparing the whole message also proves that the key is not in
        // it, and the missing file shows that the settings are checked before the database is
        // made.
        var e = await Assert.ThrowsAsync<StartupFault>(() => ServerApp.StartLocalAsync(new Dictionary<string, string?>
        {
            ["Backend:SigningKey"] = Convert.ToBase64String(new byte[32]), ["Backend:ConnectionString"] = file,
            ["Backend:HostKeys"] = TestBackend.HostKey + ", short-secret-17",
        }));
        Assert.Equal("Backend:HostKeys: key 2 holds 15 characters; each needs at least 32 (for example from 'head -c 32 /dev/urandom | base64').", e.Message);
        Assert.False(File.Exists(file));
    }

    /// <summary>
    /// With SQLite the service makes a ticket key by itself and rooms work. With PostgreSQL it
    /// starts without one, accounts go on working, and the calls about rooms and hosts answer 503.
    /// The account call comes before the split because it has to succeed on both.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Without_a_ticket_key_file_SQLite_makes_its_own_and_PostgreSQL_runs_accounts_without_rooms(string storage)
    {
        using var b = new TestBackend(storage, new() { ["Backend:TicketKeyFile"] = "" });
        var p = await b.Register("ana@example.org");
        Assert.Equal(HttpStatusCode.OK, (await b.Client(p.Token).GetAsync("/v1/account")).StatusCode);
        var beat = await Beat(b, "host-a", 10);
        var create = await b.Client(p.Token).PostAsJsonAsync("/v1/rooms", new { track = "tessel_park", laps = 3 });
        if (storage == "Sqlite")
        {
            Assert.Equal((HttpStatusCode.OK, HttpStatusCode.Created), (beat.StatusCode, create.StatusCode));
            return;
        }
        // Instances that each made a key would sign tickets only some hosts accept: no rooms until one key is given.
        foreach (var r in new[] { beat, create, await b.CreateClient().GetAsync("/v1/hosts/ticket-key") })
        {
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "OnlineUnavailable"), (r.StatusCode, await Code(r)));
            Assert.StartsWith("Backend:TicketKeyFile is not set", (await Json(r)).GetProperty("message").GetString());
        }
    }

    /// <summary>
    /// Starts the service several times on one folder with changing settings. A key the service
    /// made has to outlast a restart, a key file that is set takes its place, and a file that is
    /// wrong or missing has to stop the start: falling back to the kept key would leave an operator
    /// believing that the given one is in use.
    /// </summary>
    [Fact]
    public async Task The_ticket_key_is_kept_beside_the_database_for_its_owner_only_unless_a_key_file_is_set()
    {
        string folder = Directory.CreateTempSubdirectory("vexgt-ticket-key-").FullName;
        try
        {
            var settings = new Dictionary<string, string?>
            {
                ["Backend:SigningKey"] = Convert.ToBase64String(new byte[32]),
                ["Backend:ConnectionString"] = Path.Combine(folder, "backend.db"),
            };
            // Reads settings at the time of the call, so a change made below applies to the next
            // start. It starts the service, asks for its public key and shuts it down again, so a
            // repeated call is a restart on the same files.
            async Task<string> ServedKey()
            {
                var (app, address) = await ServerApp.StartLocalAsync(settings);
                try
                {
                    using var http = new HttpClient { BaseAddress = address };
                    return await http.GetStringAsync("/v1/hosts/ticket-key");
                }
                finally { await app.DisposeAsync(); }
            }
            string first = await ServedKey();
            // The name follows that of the database: backend.db gives backend.ticket-key.pem in
            // the same folder.
            string kept = Path.Combine(folder, "backend.ticket-key.pem");
            Assert.Contains("PRIVATE KEY", await File.ReadAllTextAsync(kept));
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));
            Assert.Equal(first, await ServedKey());   // a restarted service signs with the key its hosts hold

            using var given = TicketKeys.Create();
            string file = Path.Combine(folder, "given.pem");
            await File.WriteAllTextAsync(file, TicketKeys.PrivatePem(given));
            settings["Backend:TicketKeyFile"] = file;
            // The kept key is still in the folder, so this shows that the given file comes first.
            Assert.Equal(TicketKeys.PublicPem(given), await ServedKey());

            // Same path as before, now with the public half: the file can be read and holds a key,
            // just not one that can sign.
            await File.WriteAllTextAsync(file, TicketKeys.PublicPem(given));
            var e = await Assert.ThrowsAsync<StartupFault>(() => ServerApp.StartLocalAsync(settings));
            Assert.Equal($"Backend:TicketKeyFile: {file} holds a public key; the service needs the private key (hosts get the public one).", e.Message);
            settings["Backend:TicketKeyFile"] = Path.Combine(folder, "missing.pem");
            e = await Assert.ThrowsAsync<StartupFault>(() => ServerApp.StartLocalAsync(settings));
            Assert.StartsWith("Backend:TicketKeyFile: " + Path.Combine(folder, "missing.pem") + " cannot be read", e.Message);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
