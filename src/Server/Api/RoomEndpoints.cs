/*
 * Serves the online-room calls of players and of race hosts over HTTP, and slows the guessing of
 * room codes. Map binds the routes; a player handler resolves the session to an account, works on
 * RoomStore and, for create and join, ends in Seat, which signs the ticket the player takes to the
 * host. Host handlers check the host key first, then turn the request into checked records and
 * hand those to the store in a single call. JoinGuesses holds the miss counts that Join reads
 * before a lookup and adds to after a failed one.
 */
using System.Net;
using VexGT.Online.Tickets;
using VexGT.Server.Security;
using VexGT.Server.Storage;

namespace VexGT.Server.Api;

/// <summary>
/// Online rooms: players create, list and join them with their session; race hosts report themselves and their
/// rooms, and send the results, with a host key. A session token is never a host key, so no client can post results.
/// </summary>
public static class RoomEndpoints
{
    /// <summary>
    /// MaxResultRows limits both the number of rows in a result and the highest place a row may
    /// name. MaxLapTimes limits the LapTimes list alone; a separate best lap may come on top of it.
    /// </summary>
    public const int MinLaps = 1, MaxLaps = 10, MaxCapacity = 10_000, MaxReportedRooms = 1_000, MaxResultRows = 64, MaxLapTimes = 100;

    /// <summary>The board's version label of laps driven online when the host does not name one.</summary>
    public const string OnlineVersion = "online";

    private static IResult Invalid(string message) => Endpoints.Fail(400, "InvalidInput", message);

    /// <summary>
    /// One result object answers many requests, here and in noRoom, so neither may carry anything
    /// that belongs to a single request.
    /// </summary>
    private static readonly IResult hostRefused =
        Endpoints.Fail(401, "HostNotAuthenticated", "Race host calls need a host key of this service: Authorization: Bearer KEY.");

    /// <summary>
    /// Join gives this same answer for a malformed code and for a well-formed one that leads
    /// nowhere.
    /// </summary>
    private static readonly IResult noRoom = Endpoints.Fail(404, "RoomNotFound", "No room has this code. Check it with whoever gave it to you.");

    /// <param name="players">The version 1 group, which checks the title header.</param>
    public static void Map(RouteGroupBuilder players, WebApplication app)
    {
        players.MapPost("/rooms", Create);
        players.MapGet("/rooms", List);
        players.MapPost("/rooms/{code}/join", Join);
        // Hosts are not game clients: they send no title header.
        var hosts = app.MapGroup("/v1/hosts");
        // The group itself checks no key: Heartbeat and PostResults each call FromHost as their
        // first step, and a new host route that needs protection must do the same.
        hosts.MapPost("/heartbeat", Heartbeat);
        hosts.MapPost("/results", PostResults);
        // The public key is public: an operator fetches it to configure hosts.
        hosts.MapGet("/ticket-key", (TicketKeyring keys) => Off(keys) ?? Results.Text(keys.PublicPem, "application/x-pem-file"));
    }

    /// <summary>The answer while the service has no ticket key; null when it has one.</summary>
    private static IResult? Off(TicketKeyring keys) => keys.Unavailable is string why ? Endpoints.Fail(503, "OnlineUnavailable", why) : null;

    /// <summary>
    /// Used for the list as well as for a single seat, so a field added here also shows in the list
    /// of open rooms.
    /// </summary>
    private static RoomBody Body(RoomRecord r) => new(r.Code, r.Track, r.Laps, r.Bots, r.Private, r.Players, r.MaxPlayers, r.State, r.HostAddress, r.HostId);

    /// <summary>The name other players see: the account's user name, or for an account without one a name from its id.</summary>
    public static string ShownName(PlayerRecord p) => p.Username ?? "Driver " + p.Id[..Math.Min(4, p.Id.Length)];

    /// <summary>
    /// Callers must have had null from Off(keys) before coming here, since the ticket is signed
    /// without another check. They must also have the player's place in the room already, because
    /// nothing here touches the store.
    /// </summary>
    private static IResult Seat(RoomRecord room, PlayerRecord p, TicketKeyring keys, TimeProvider clock, int status)
    {
        // The expiry is in Unix seconds, counted from the injected clock. The last argument is
        // true just for the player who created the room.
        var ticket = new JoinTicket(room.Code, room.HostId, RoomStore.PlayerNumber(p.Id), ShownName(p),
            (clock.GetUtcNow() + JoinTicket.MaxLifetime).ToUnixTimeSeconds(), TicketSigner.NewNonce(), room.Track, room.Laps, room.Bots,
            room.CreatorId == p.Id);
        return Results.Json(new RoomTicketResponse(Body(room), keys.Sign(ticket)), statusCode: status);
    }

    /// <summary>
    /// Everything that can refuse the request runs before CreateAsync, so a bad body, a missing
    /// ticket key or a vanished account leaves no room behind.
    /// </summary>
    private static async Task<IResult> Create(HttpContext http, AccountStore accounts, RoomStore rooms, TicketKeyring keys, LapRules rules,
        SessionTokens tokens, TimeProvider clock, CancellationToken ct)
    {
        if (Endpoints.Player(http, tokens) is not string player) return Endpoints.NotLoggedIn;
        if (Off(keys) is { } off) return off;
        var (body, bad) = await JsonBody.ReadAsync<CreateRoomRequest>(http, "track and laps");
        if (body == null) return bad!;
        // Passing this check also proves Track is not null, which the lookup on the next line
        // relies on: a dictionary throws on a null key.
        if (Validation.Key("track", body.Track) is string fault) return Invalid(fault);
        if (!rules.Tracks.ContainsKey(body.Track!)) return Invalid($"track: \"{body.Track}\" is not a track of this game.");
        // Laps is nullable so that a missing value gets its own message instead of being read as
        // 0.
        if (body.Laps is not int laps) return Invalid("laps: required.");
        if (laps is < MinLaps or > MaxLaps) return Invalid($"laps: {MinLaps} to {MaxLaps}.");
        if (await accounts.FindByIdAsync(player, ct) is not { } p) return Endpoints.NotLoggedIn;
        var room = await rooms.CreateAsync(player, body.Track!, laps, body.Bots ?? false, body.Private ?? false, ct);
        if (room == null) return Endpoints.Fail(503, "NoHost", "No race host has room for another race just now. Try again in a minute.");
        return Seat(room, p, keys, clock, 201);
    }

    /// <summary>
    /// Works without a ticket key, as listing signs nothing. The account is still looked up,
    /// because a session that reads well may name an account the store does not have.
    /// </summary>
    private static async Task<IResult> List(HttpContext http, AccountStore accounts, RoomStore rooms, SessionTokens tokens, CancellationToken ct)
    {
        if (Endpoints.Player(http, tokens) is not string player) return Endpoints.NotLoggedIn;
        if (!await accounts.ExistsAsync(player, ct)) return Endpoints.NotLoggedIn;
        return Results.Json(new RoomListResponse((await rooms.ListOpenAsync(ct)).Select(Body).ToList()));
    }

    private static async Task<IResult> Join(string code, HttpContext http, AccountStore accounts, RoomStore rooms, TicketKeyring keys,
        SessionTokens tokens, JoinGuesses guesses, TimeProvider clock, CancellationToken ct)
    {
        if (Endpoints.Player(http, tokens) is not string player) return Endpoints.NotLoggedIn;
        if (await accounts.FindByIdAsync(player, ct) is not { } p) return Endpoints.NotLoggedIn;
        if (Off(keys) is { } off) return off;
        // Requests without a remote address share the one count kept under "unknown".
        string address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Comes before the lookup, so a blocked address is refused even with a right code and
        // learns nothing from the answer.
        if (guesses.Blocked(address, now))
        {
            // Counts run per clock minute, so 60 seconds is the longest the block can last; it
            // often ends sooner.
            http.Response.Headers.RetryAfter = "60";
            return Endpoints.Fail(429, "TooManyGuesses", "Too many codes that lead to no room. Wait a minute, then check the code and try again.");
        }
        // A code that cannot be normalised skips the store and is treated as an unknown room, so
        // it counts as a miss too.
        var (outcome, room) = JoinCodes.Normalise(code) is string normal ? await rooms.JoinAsync(normal, player, ct) : (JoinOutcome.UnknownRoom, null);
        // A full, started or finished room is a real one, so those outcomes add no miss.
        if (outcome == JoinOutcome.UnknownRoom) guesses.Miss(address, now);
        return outcome switch
        {
            JoinOutcome.Joined or JoinOutcome.Rejoined => Seat(room!, p, keys, clock, 200),
            JoinOutcome.Finished => Endpoints.Fail(409, "RoomFinished", "This room's race is over."),
            JoinOutcome.Started => Endpoints.Fail(409, "RoomStarted", "This room's race has started without you; join or create another."),
            JoinOutcome.Full => Endpoints.Fail(409, "RoomFull", "This room is full."),
            _ => noRoom,
        };
    }

    private static bool FromHost(HttpContext http, HostKeys keys)
    {
        string? h = http.Request.Headers.Authorization;
        // "Bearer " is 7 characters, which is where the slice below starts. A header with nothing
        // after it yields an empty key, which Accepts refuses.
        if (h == null || h.Length < 7 || !h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return false;
        return keys.Accepts(h[7..].Trim());
    }

    /// <summary>"203.0.113.5:9050", "[2001:db8::5]:9050" or "race-1.example.org:9050": where players reach the host.</summary>
    public static string? Address(string? value)
    {
        // Returned as the fault text; null means the address is good, as with the Validation
        // checks.
        const string Rule = "address: \"ip:port\" or \"name:port\" where players reach the host, port 1 to 65535.";
        if (string.IsNullOrEmpty(value) || value.Length > 255) return Rule;
        // The last colon splits off the port, so "[2001:db8::5]:9050" gives host "[2001:db8::5]"
        // and port 9050. Without brackets, "2001:db8::5" would give port 5 and host "2001:db8:",
        // which the colon test below refuses. A result of 0 or -1 means an empty host or no colon.
        int colon = value.LastIndexOf(':');
        // NumberStyles.None takes bare digits, so "+80" and " 80" fail.
        if (colon <= 0 || !int.TryParse(value.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
            || port is < 1 or > 65535)
            return Rule;
        string host = value[..colon];
        bool ok = host.StartsWith('[') && host.EndsWith(']')
            ? IPAddress.TryParse(host[1..^1], out var v6) && v6.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
            : !host.Contains(':') && (IPAddress.TryParse(host, out _) || Uri.CheckHostName(host) == UriHostNameType.Dns);
        return ok ? null : Rule;
    }

    /// <summary>
    /// The whole report is checked before the store is called, so one bad entry refuses the
    /// heartbeat and changes nothing.
    /// </summary>
    private static async Task<IResult> Heartbeat(HttpContext http, HostKeys hostKeys, RoomStore rooms, TicketKeyring keys, CancellationToken ct)
    {
        if (!FromHost(http, hostKeys)) return hostRefused;
        if (Off(keys) is { } off) return off;
        var (body, bad) = await JsonBody.ReadAsync<HeartbeatRequest>(http, "hostId, address, capacity and rooms");
        if (body == null) return bad!;
        if ((Validation.Key("hostId", body.HostId) ?? Address(body.Address)) is string fault) return Invalid(fault);
        if (body.Capacity is not int capacity || capacity is < 0 or > MaxCapacity) return Invalid($"capacity: rooms the host takes, 0 to {MaxCapacity}.");
        // A missing list counts as an empty one.
        var list = body.Rooms ?? new();
        if (list.Count > MaxReportedRooms) return Invalid($"rooms: at most {MaxReportedRooms}.");
        var reports = new List<RoomReport>(list.Count);
        foreach (var room in list)
        {
            if (room == null) return Invalid("rooms: an entry is null.");
            // The normalised code goes into the report, the same form Join looks rooms up by.
            if (JoinCodes.Normalise(room.Code) is not string code) return Invalid($"rooms.code: {JoinCodes.Length} characters of {JoinCodes.Alphabet}.");
            if (room.Players is not int n || n is < 0 or > VexGT.Online.Race.RoomSetup.MaxSeats)
                return Invalid($"rooms.players: 0 to {VexGT.Online.Race.RoomSetup.MaxSeats}.");
            if (room.State == null || !RoomStore.States.Contains(room.State)) return Invalid("rooms.state: \"lobby\", \"racing\" or \"finished\".");
            reports.Add(new RoomReport(code, n, room.State));
        }
        await rooms.HeartbeatAsync(body.HostId!, body.Address!, capacity, reports, ct);
        // The reply carries the public key, so a host receives it with every accepted heartbeat.
        return Results.Json(new HeartbeatResponse(keys.PublicPem));
    }

    /// <summary>
    /// Seconds to whole milliseconds, 83.4567 to 83457; null for NaN, infinity, zero, negatives and
    /// a day or more. The bounds come before the cast, so the product always fits an int.
    /// </summary>
    private static int? Ms(double seconds) => double.IsFinite(seconds) && seconds is > 0 and < 86_400 ? (int)Math.Round(seconds * 1000) : null;

    private static async Task<IResult> PostResults(HttpContext http, HostKeys hostKeys, RoomStore rooms, LapRules rules, CancellationToken ct)
    {
        if (!FromHost(http, hostKeys)) return hostRefused;
        var (body, bad) = await JsonBody.ReadAsync<ResultsRequest>(http, "hostId, room, track and rows");
        if (body == null) return bad!;
        if ((Validation.Key("hostId", body.HostId) ?? Validation.Key("track", body.Track)) is string fault) return Invalid(fault);
        // The version is optional, but one that is given must keep to the key rule.
        if (body.GameVersion != null && Validation.Key("gameVersion", body.GameVersion) is string vfault) return Invalid(vfault);
        if (JoinCodes.Normalise(body.Room) is not string code) return noRoom;
        if (body.Rows is not { } rows) return Invalid("rows: required.");
        if (rows.Count > MaxResultRows) return Invalid($"rows: at most {MaxResultRows}.");
        var lines = new List<ResultLine>(rows.Count);
        // Holds real players' ids only; 0 may repeat, since all computer cars share it.
        var seen = new HashSet<long>();
        foreach (var row in rows)
        {
            if (row == null) return Invalid("rows: an entry is null.");
            if (row.PlayerId is not long id || id < 0) return Invalid("rows.playerId: required; the ticket's player, or 0 for a computer car.");
            if (id > 0 && !seen.Add(id)) return Invalid($"rows.playerId: {id} appears twice.");
            // Places count the whole grid, computer cars too, whether or not the host sends their rows.
            if (row.Place is not int place || place is < 1 or > MaxResultRows) return Invalid($"rows.place: 1 to {MaxResultRows}.");
            // A missing lap count passes; only a negative one is refused.
            if (row.Laps is < 0) return Invalid("rows.laps: 0 or more.");
            if (row.Car != null && Validation.Key("car", row.Car) is string cfault) return Invalid("rows." + cfault);
            var times = row.LapTimes ?? new();
            if (times.Count > MaxLapTimes) return Invalid($"rows.lapTimes: at most {MaxLapTimes}.");
            // Computer cars drop out here, after their row has passed the checks above, so a
            // malformed one still refuses the request.
            if (id == 0) continue;
            // Each lap is held to the board's rules; the fastest that passes is the one the board can take.
            int? best = null;
            // Without a car there is nothing to check laps against, so best stays null and the
            // line still counts for the result. With laps 84.2 and 83.5 and a best of 83.456, best
            // ends at 83456 if CheckLap accepts it, otherwise at 83500 if that passes.
            if (row.Car != null)
                foreach (double s in row.BestLapSeconds is double b ? times.Append(b) : times)
                    if (Ms(s) is int ms && rules.CheckLap(row.Car, body.Track!, ms) == null && (best == null || ms < best)) best = ms;
            // A win needs place 1 and an explicit Finished; a missing flag is no win.
            lines.Add(new ResultLine(id, place == 1 && row.Finished == true, row.Car, best));
        }
        return await rooms.RecordResultsAsync(body.HostId!, code, body.Track!, lines, body.GameVersion ?? OnlineVersion, ct) switch
        {
            ResultsOutcome.UnknownRoom => Endpoints.Fail(404, "RoomNotFound", "This host serves no room with this code."),
            ResultsOutcome.WrongTrack => Invalid("track: not the track of this room."),
            _ => Results.NoContent(),
        };
    }
}

/// <summary>
/// Codes tried that lead to no room, per client address and minute (per instance): a private room is kept only by
/// its code, and a code is short, so guessing is stopped long before it could find one.
/// </summary>
public sealed class JoinGuesses
{
    public const int MissesPerMinute = 20;

    /// <summary>
    /// One entry per address, holding its latest minute with a miss; an older minute is
    /// overwritten, not kept.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long minute, int misses)> windows = new();

    /// <summary>
    /// Only reads. At 125,000 ms the minute is 2, so 20 misses in it block the address until
    /// 180,000 ms.
    /// </summary>
    public bool Blocked(string address, long nowMs) =>
        windows.TryGetValue(address, out var w) && w.minute == nowMs / 60_000 && w.misses >= MissesPerMinute;

    public void Miss(string address, long nowMs)
    {
        long m = nowMs / 60_000;
        // The update function may run again when threads collide, so it only computes a new pair
        // from the old one and has no side effects.
        windows.AddOrUpdate(address, _ => (m, 1), (_, old) => old.minute == m ? (m, old.misses + 1) : (m, 1));
        // Bounds the memory: past 100,000 addresses all counts are dropped and start again from
        // nothing.
        if (windows.Count > 100_000) windows.Clear();
    }
}
