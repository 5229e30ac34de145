/*
 * Serves the version 1 HTTP routes for login, registration, accounts, statistics, laps and
 * leaderboards, and passes the room routes to RoomEndpoints. A login or registration ends in
 * Session, which issues a token, and Player turns that token back into a player id on later
 * requests. The handlers return at the first fault and work in a fixed order: session where one is
 * needed, then input, then validation, then the store. That order matters, because the
 * null-forgiving marks on input fields hold only once validation has passed. The class itself
 * keeps no changing state; that lives in the injected services.
 */
using Microsoft.Extensions.Options;
using VexGT.Server.Security;
using VexGT.Server.Storage;

namespace VexGT.Server.Api;

/// <summary>The routes of version 1. Failures answer <see cref="ErrorResponse"/> with a code and a readable message.</summary>
public static class Endpoints
{
    public const string TitleHeader = "X-Title-Id";
    /// <summary>
    /// The rate limiter looks its policy up by this name, so startup must register one under it;
    /// otherwise requests to the routes that use it throw.
    /// </summary>
    public const string LoginPolicy = "login";

    // One answer for a wrong password and an unknown address, so the service never tells which addresses exist.
    private const string BadLogin = "The e-mail address or the password is not correct.";
    private const string Locked = "Too many failed logins on this account. Wait a few minutes, then try again.";
    /// <summary>
    /// A username clash is named openly, while the other clashes in Register and AddCredentials get
    /// an answer that does not say which detail is in the way.
    /// </summary>
    private const string NameTaken = "username: this name is taken; choose another.";

    /// <summary>
    /// The status goes on the response only, and the body holds just the code and the message.
    /// JsonBody builds its faults here too, so unreadable bodies and refused values look alike to a
    /// client.
    /// </summary>
    public static IResult Fail(int status, string code, string message) => Results.Json(new ErrorResponse(code, message), statusCode: status);
    private static IResult Invalid(string message) => Fail(400, "InvalidInput", message);

    public static void Map(WebApplication app)
    {
        // Mapped on the app and not on the group below, so a probe needs neither the title header
        // nor a session.
        app.MapGet("/health", async (AccountStore store, CancellationToken ct) =>
            await store.PingAsync(ct) ? Results.Json(new { status = "ok" }) : Fail(503, "Unavailable", "The database does not answer."));

        // The filter covers whatever is mapped through this group, nested groups included.
        // RoomEndpoints gets both the group and the app, and a route it puts directly on the app
        // skips the title check.
        var v1 = app.MapGroup("/v1").AddEndpointFilter(TitleFilter);
        // The empty prefix leaves the paths as they are (/v1/login/email); the group exists only
        // to put one rate limit on its routes.
        var login = v1.MapGroup("").RequireRateLimiting(LoginPolicy);
        login.MapPost("/login/email", LoginEmail);
        login.MapPost("/login/device", LoginDevice);
        login.MapPost("/register", Register);
        v1.MapPost("/account/credentials", AddCredentials).RequireRateLimiting(LoginPolicy);
        v1.MapGet("/account", Account);
        v1.MapGet("/statistics", GetStatistics);
        v1.MapPut("/statistics", PutStatistics);
        v1.MapPost("/laps", SubmitLap);
        v1.MapGet("/leaderboard", Leaderboard);
        RoomEndpoints.Map(v1, app);
    }

    private static async ValueTask<object?> TitleFilter(EndpointFilterInvocationContext ctx, EndpointFilterDelegate next)
    {
        // Handlers read the body themselves, so a request with the wrong title is turned away here
        // before its body is parsed.
        var settings = ctx.HttpContext.RequestServices.GetRequiredService<IOptions<ServerSettings>>().Value;
        string? title = ctx.HttpContext.Request.Headers[TitleHeader];
        // The match is exact, case included. A missing header reads as null, and a header sent
        // twice is joined with a comma, so "a" and "a" arrive as "a,a" and do not match "a".
        if (!string.Equals(title, settings.TitleId, StringComparison.Ordinal))
            return Fail(400, "UnknownTitle", $"The {TitleHeader} header must name this service's title.");
        return await next(ctx);
    }

    /// <summary>Header of an answer that carries a renewed session token.</summary>
    public const string RenewedTokenHeader = "X-Session-Token";

    /// <summary>
    /// The player of the request's session. A session in use does not run out: once half its time is gone, the
    /// answer carries a fresh token, so only a session left idle for its whole lifetime expires.
    /// </summary>
    internal static string? Player(HttpContext http, SessionTokens tokens)
    {
        string? h = http.Request.Headers.Authorization;
        // The scheme's name is case-insensitive in HTTP, and may be followed by more than one space.
        if (h == null || h.Length < 7 || !h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        // "Bearer " is 7 characters, so the token starts at index 7, and Trim drops further
        // spaces. The pattern does not match null, so a token that Check rejects ends here.
        if (tokens.Check(h[7..].Trim()) is not var (player, expires)) return null;
        // Headers cannot change once the response has started, so Player must run before anything
        // is written. The renewed token goes out even when the handler later answers with a fault.
        if (tokens.DueForRenewal(expires)) http.Response.Headers[RenewedTokenHeader] = tokens.Issue(player).token;
        return player;
    }

    /// <summary>
    /// Handlers also give this answer when the token is good but the store has no such player, so a
    /// client has one case to handle: log in again. One instance serves all requests, as it holds
    /// nothing of a request.
    /// </summary>
    private static readonly IResult notLoggedIn = Fail(401, "NotAuthenticated", "Not logged in, or the session has expired. Log in again.");
    internal static IResult NotLoggedIn => notLoggedIn;

    private static IResult Session(SessionTokens tokens, string player, bool created)
    {
        var (token, expires) = tokens.Issue(player);
        return Results.Json(new LoginResponse(token, player, expires, created));
    }

    private static async Task<IResult> LoginEmail(HttpContext http, AccountStore store, Passwords passwords, SessionTokens tokens,
        IOptions<ServerSettings> options, CancellationToken ct)
    {
        // ReadAsync returns either a body or a fault, never both or neither, which is why bad! is
        // sound once body is null. The other handlers rely on the same rule.
        var (body, bad) = await JsonBody.ReadAsync<EmailLoginRequest>(http, "email and password");
        if (body == null) return bad!;
        if ((Validation.Email(body.Email) ?? Validation.LoginPassword(body.Password)) is string fault) return Invalid(fault);
        var s = options.Value;
        // The normalised address is used for both the attempt key and the lookup, so spellings
        // that normalise alike share one count of failures.
        string email = Validation.NormaliseEmail(body.Email!);
        string key = "email:" + email;
        // The attempt is counted before the slow check, so guesses sent together cannot all pass a lock read first.
        // Unknown addresses are counted and locked just like known ones: a lockout reveals nothing either.
        if (await store.BeginAttemptAsync(key, s.FailuresBeforeLockout, s.LockoutSeconds, ct) > 0) return Fail(429, "AccountLocked", Locked);
        var player = await store.FindByEmailAsync(email, ct);
        // Verify also runs for an unknown address, with a null hash, and both cases then leave
        // through the same 401.
        var (ok, rehash) = passwords.Verify(player?.PasswordHash, body.Password!);
        if (!ok || player == null) return Fail(401, "InvalidCredentials", BadLogin);
        // Reached only with the right password; a failed login returns above and its attempt stays
        // counted.
        await store.EndAttemptAsync(key, ct);
        // The plain password is at hand only during a login, so this is the moment an outdated
        // hash can be replaced.
        if (rehash) await store.UpdatePasswordHashAsync(player.Id, passwords.Hash(body.Password!), ct);
        return Session(tokens, player.Id, false);
    }

    private static async Task<IResult> LoginDevice(HttpContext http, AccountStore store, SessionTokens tokens, CancellationToken ct)
    {
        var (body, bad) = await JsonBody.ReadAsync<DeviceLoginRequest>(http, "deviceId");
        if (body == null) return bad!;
        if (Validation.DeviceId(body.DeviceId) is string fault) return Invalid(fault);
        // The store is given a hash of the device id, not the id. A body without createAccount
        // reads as false, so an unknown device then gets the 404 below and no new account.
        var found = await store.DevicePlayerAsync(Passwords.DeviceHash(body.DeviceId!), body.CreateAccount, ct);
        if (found is not var (id, created)) return Fail(404, "AccountNotFound", "No account belongs to this device.");
        return Session(tokens, id, created);
    }

    /// <summary>
    /// JsonBody puts this into its messages, as in "A JSON body with email, password and username
    /// is required."
    /// </summary>
    private const string CredentialFields = "email, password and username";

    /// <summary>
    /// The first fault wins, so a bad address hides a bad username until it is corrected. Null
    /// means all three passed.
    /// </summary>
    private static string? CredentialFaults(CredentialsRequest body) =>
        Validation.Email(body.Email) ?? Validation.Password(body.Password) ?? Validation.Username(body.Username);

    private static async Task<IResult> Register(HttpContext http, AccountStore store, Passwords passwords, SessionTokens tokens, CancellationToken ct)
    {
        var (body, bad) = await JsonBody.ReadAsync<CredentialsRequest>(http, CredentialFields);
        if (body == null) return bad!;
        if (CredentialFaults(body) is string fault) return Invalid(fault);
        string name = Usernames.Display(body.Username!);
        // The keys come from the display form, not the raw input, here and in AddCredentials, so
        // both routes compare names in the same way.
        var keys = Usernames.Keys(name);
        string hash = passwords.Hash(body.Password!);
        var (id, clash) = await store.CreateEmailPlayerAsync(Validation.NormaliseEmail(body.Email!), name, keys, hash, ct);
        // The id is used only when there was no clash.
        return clash switch
        {
            CredentialClash.None => Session(tokens, id!, true),
            CredentialClash.Username => Fail(409, "UsernameTaken", NameTaken),
            _ => Fail(409, "RegistrationRefused", "An account cannot be created with these details. If it is yours, log in instead."),
        };
    }

    private static async Task<IResult> AddCredentials(HttpContext http, AccountStore store, Passwords passwords, SessionTokens tokens, CancellationToken ct)
    {
        if (Player(http, tokens) is not string player) return notLoggedIn;
        var (body, bad) = await JsonBody.ReadAsync<CredentialsRequest>(http, CredentialFields);
        if (body == null) return bad!;
        if (CredentialFaults(body) is string fault) return Invalid(fault);
        // A valid token may name a player the store no longer has; asking first spares the
        // password hash.
        if (!await store.ExistsAsync(player, ct)) return notLoggedIn;
        string name = Usernames.Display(body.Username!);
        var keys = Usernames.Keys(name);
        string hash = passwords.Hash(body.Password!);
        // No new token is issued, unlike in Register, because the caller goes on with the session
        // it has.
        return await store.AddCredentialsAsync(player, Validation.NormaliseEmail(body.Email!), name, keys, hash, ct) switch
        {
            CredentialClash.None => Results.Json(new { ok = true }),
            CredentialClash.Username => Fail(409, "UsernameTaken", NameTaken),
            _ => Fail(409, "CredentialsRefused", "These details cannot be added to this account. If the address has an account, log in with it."),
        };
    }

    private static async Task<IResult> Account(HttpContext http, AccountStore store, SessionTokens tokens, CancellationToken ct)
    {
        if (Player(http, tokens) is not string player) return notLoggedIn;
        var p = await store.FindByIdAsync(player, ct);
        // The address itself is not sent, only whether there is one.
        return p == null ? notLoggedIn : Results.Json(new AccountResponse(p.Id, p.Username, p.Email != null));
    }

    private static async Task<IResult> GetStatistics(HttpContext http, AccountStore store, SessionTokens tokens, CancellationToken ct)
    {
        if (Player(http, tokens) is not string player) return notLoggedIn;
        // Null means there is no such player; an empty list is a normal answer for a player
        // without statistics.
        if (await store.StatisticsAsync(player, ct) is not { } list) return notLoggedIn;
        return Results.Json(new StatisticsBody(list.Select(e => new StatisticEntry(e.name, e.value)).ToList()));
    }

    private static async Task<IResult> PutStatistics(HttpContext http, AccountStore store, SessionTokens tokens, CancellationToken ct)
    {
        if (Player(http, tokens) is not string player) return notLoggedIn;
        var (body, bad) = await JsonBody.ReadAsync<StatisticsBody>(http, "statistics");
        if (body == null) return bad!;
        if (body.Statistics is not { Count: > 0 } list) return Invalid("statistics: required; give at least one entry.");
        if (list.Count > Validation.StatsPerRequest) return Invalid($"statistics: at most {Validation.StatsPerRequest} entries per request.");
        // All entries are checked before the store is called, so one bad entry means that nothing
        // of the request is written.
        foreach (var e in list)
        {
            // JSON such as [null] puts a null in the list although its type does not allow for
            // one.
            if (e == null) return Invalid("statistics: an entry is null.");
            if (Validation.StatName(e.Name) is string fault) return Invalid(fault);
            if (e.Value == null) return Invalid("statistics.value: required.");
        }
        // The limit per player depends on what is already kept, so the store applies it: null is
        // no such player, false is over the limit, true is saved.
        return await store.SetStatisticsAsync(player, list.Select(e => (e.Name!, e.Value!.Value)).ToList(), Validation.StatsPerPlayer, ct) switch
        {
            null => notLoggedIn,
            false => Fail(422, "TooManyStatistics", $"statistics: a player keeps at most {Validation.StatsPerPlayer} statistics."),
            true => Results.Json(new { ok = true }),
        };
    }

    private static async Task<IResult> SubmitLap(HttpContext http, AccountStore store, LapWriter writer, LapRules rules, SessionTokens tokens,
        LapRate rate, IOptions<ServerSettings> options, TimeProvider clock, CancellationToken ct)
    {
        if (Player(http, tokens) is not string player) return notLoggedIn;
        var (body, bad) = await JsonBody.ReadAsync<LapRequest>(http, "car, track, lapMs, sectorMs and gameVersion");
        if (body == null) return bad!;
        if ((Validation.Key("car", body.Car) ?? Validation.Key("track", body.Track) ?? Validation.Key("gameVersion", body.GameVersion)) is string fault)
            return Invalid(fault);
        if (body.LapMs is not int lapMs) return Invalid("lapMs: required.");
        if (body.SectorMs is not { } sectors) return Invalid("sectorMs: required.");
        // Check gives 400 for an unknown car or track or a wrong number of sectors, and 422 for
        // times that cannot be. Sectors of 30000, 31000 and 29000 fit a lap of 90000 ms; with
        // 90001 the answer is 422.
        if (rules.Check(body.Car!, body.Track!, lapMs, sectors) is var (status, why))
            return status == 400 ? Invalid(why) : Fail(status, "ImpossibleLap", why);
        // Asked after the rules, so a refused lap uses up no allowance. With LapsPerSecond at 2, a
        // third acceptable lap within the same clock second gets the 429.
        if (!rate.Allow(player, options.Value.LapsPerSecond, clock.GetUtcNow().ToUnixTimeMilliseconds()))
            return Fail(429, "TooManyLaps", "Too many laps submitted at once.");
        var outcome = await writer.SubmitAsync(new LapRecord(player, body.Car!, body.Track!, lapMs, body.GameVersion!), ct);
        if (outcome == LapOutcome.NoPlayer) return notLoggedIn;
        // Read once the submit has finished, and also for a lap that was no new best, so the
        // client gets the player's standing either way.
        var mine = await store.RankAsync(player, body.Car!, body.Track!, ct);
        return Results.Json(new LapResponse(outcome == LapOutcome.NewBest, mine == null ? null : Entry(mine)));
    }

    private static async Task<IResult> Leaderboard(HttpContext http, string? car, string? track, AccountStore store, SessionTokens tokens, CancellationToken ct)
    {
        if (Player(http, tokens) is not string player) return notLoggedIn;
        // Both values come from the query string and are nullable, so a missing one reaches this
        // check instead of the framework's own empty 400.
        if ((Validation.Key("car", car) ?? Validation.Key("track", track)) is string fault) return Invalid(fault);
        // A null result means no such player, while a null mine only leaves the answer's player
        // field null; the top list is still sent.
        if (await store.BoardAsync(player, car!, track!, LapRules.BoardSize, ct) is not var (top, mine)) return notLoggedIn;
        return Results.Json(new LeaderboardResponse(top.Select(Entry).ToList(), mine == null ? null : Entry(mine)));
    }

    private static LeaderboardEntry Entry(LapEntry e) => new(e.Rank, e.PlayerId, e.Username, e.LapMs);
}
