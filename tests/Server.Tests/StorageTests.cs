/*
 * Drives accounts, statistics and the leaderboard over HTTP and checks status codes and returned
 * bodies. Each test runs once per storage that TestBackend offers and builds its own TestBackend,
 * so it begins with an empty database and can reuse addresses and device ids. The usual path is to
 * register or log in by device, take the token from the response, and pass it to Client for the
 * calls that need a session. The leaderboard test also moves the backend's clock by hand.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using VexGT.Server.Api;

namespace VexGT.Server.Tests;

/// <summary>The account flows through the API, on SQLite and (when CI provides one) on PostgreSQL.</summary>
public class StorageTests
{
    /// <summary>
    /// MemberData looks the name up on the test class itself, so the list is passed on from here.
    /// PostgreSQL is in it only when its environment variable is set.
    /// </summary>
    public static IEnumerable<object[]> Storages() => TestBackend.Storages();

    /// <summary>
    /// The element reads from its JsonDocument, so disposing the document here would make the
    /// result unusable.
    /// </summary>
    private static async Task<JsonElement> Json(HttpResponseMessage r) => JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;

    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Registered_player_logs_in_reads_and_writes_statistics(string storage)
    {
        using var b = new TestBackend(storage);
        var reg = await b.Register("Ana@Example.org", "correct horse 1", "Ana");
        Assert.True(reg.NewlyCreated);

        // The address is matched without regard to case or surrounding spaces.
        var login = await b.Client().PostAsJsonAsync("/v1/login/email", new EmailLoginRequest(" ana@example.ORG ", "correct horse 1"));
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        var session = (await login.Content.ReadFromJsonAsync<LoginResponse>())!;
        Assert.Equal(reg.PlayerId, session.PlayerId);

        var c = b.Client(session.Token);
        var account = await c.GetFromJsonAsync<AccountResponse>("/v1/account");
        Assert.Equal(new AccountResponse(reg.PlayerId, "Ana", true), account);

        Assert.Empty((await c.GetFromJsonAsync<StatisticsBody>("/v1/statistics"))!.Statistics!);
        var put = await c.PutAsJsonAsync("/v1/statistics", new StatisticsBody(new() { new("HightScore", 120), new("Laps_Done", 7) }));
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        // A write merges by name: HightScore goes from 120 down to the new value, so the latest
        // counts and not the highest; Laps_Done, not sent, stays 7; Money is added. The two ends
        // of the int range check that storage does not narrow or clip them.
        await c.PutAsJsonAsync("/v1/statistics", new StatisticsBody(new() { new("HightScore", int.MinValue), new("Money", int.MaxValue) }));
        var stats = (await c.GetFromJsonAsync<StatisticsBody>("/v1/statistics"))!.Statistics!;
        // The comparison includes order, so the entries must come back in this sequence.
        Assert.Equal(new[] { new StatisticEntry("HightScore", int.MinValue), new("Laps_Done", 7), new("Money", int.MaxValue) }, stats);
    }

    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Device_login_creates_one_account_per_device_and_credentials_secure_it(string storage)
    {
        using var b = new TestBackend(storage);
        string device = "dev_" + new string('a', 40);
        var first = await b.Device(device);
        var again = await b.Device(device);
        Assert.True(first.NewlyCreated);
        Assert.False(again.NewlyCreated);
        // The same device id leads back to the same player, and only the first login reports a new
        // account.
        Assert.Equal(first.PlayerId, again.PlayerId);

        // Without the create flag an unknown device has no account.
        var none = await b.Client().PostAsJsonAsync("/v1/login/device", new DeviceLoginRequest("dev_" + new string('b', 40), false));
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);

        await b.Register("taken@example.org");
        var c = b.Client(first.Token);
        // Differs from the registered address only in case, so it counts as taken.
        var clash = await c.PostAsJsonAsync("/v1/account/credentials", new CredentialsRequest("TAKEN@example.org", "another pass 2", "Bobby"));
        Assert.Equal(HttpStatusCode.Conflict, clash.StatusCode);
        Assert.Equal("CredentialsRefused", (await Json(clash)).GetProperty("error").GetString());

        // The refusal leaves the account open to another try: the same password and user name pass
        // once the address is free.
        var ok = await c.PostAsJsonAsync("/v1/account/credentials", new CredentialsRequest("bo@example.org", "another pass 2", "Bobby"));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        var byMail = await b.Client().PostAsJsonAsync("/v1/login/email", new EmailLoginRequest("bo@example.org", "another pass 2"));
        // The credentials were attached to the device's player; logging in by address opens that
        // account, not a new one.
        Assert.Equal(first.PlayerId, (await byMail.Content.ReadFromJsonAsync<LoginResponse>())!.PlayerId);
        // An account holds one address: a second set of credentials is refused.
        var twice = await c.PostAsJsonAsync("/v1/account/credentials", new CredentialsRequest("bo2@example.org", "another pass 2", "Bobby"));
        Assert.Equal(HttpStatusCode.Conflict, twice.StatusCode);
    }

    /// <summary>Texts that would change a statement if pasted into it are stored and returned as they are.</summary>
    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Injection_attempts_in_every_field_are_stored_as_plain_text(string storage)
    {
        using var b = new TestBackend(storage);
        const string Name = "x'); DROP TABLE--";   // within the user-name rules: letters, spaces, ' is refused
        var refused = await b.Client().PostAsJsonAsync("/v1/register", new CredentialsRequest("a@example.org", "pw'; DROP TABLE players;--", Name));
        // The user name causes this refusal: a password with the same quote and statement is
        // accepted below.
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);

        const string Password = "pw'; DROP TABLE players;-- \" OR 1=1";
        const string User = "Robert - DROP TABLE";
        var reg = await b.Register("o'brien+x@example.org", Password, User);
        var login = await b.Client().PostAsJsonAsync("/v1/login/email", new EmailLoginRequest("o'brien+x@example.org", Password));
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        var wildcard = await b.Client().PostAsJsonAsync("/v1/login/email", new EmailLoginRequest("x'OR'1'='1@example.org", "' OR '1'='1"));
        // The quotes are compared as plain characters, so no account matches and the answer is
        // 401, neither a session nor a server error.
        Assert.Equal(HttpStatusCode.Unauthorized, wildcard.StatusCode);

        var c = b.Client(reg.Token);
        Assert.Equal(User, (await c.GetFromJsonAsync<AccountResponse>("/v1/account"))!.Username);
        var badStat = await c.PutAsJsonAsync("/v1/statistics", new StatisticsBody(new() { new("a'; DELETE FROM statistics;--", 1) }));
        // Statistic names, like the car below, have a format to meet, so such text is turned away
        // with 400 and not stored.
        Assert.Equal(HttpStatusCode.BadRequest, badStat.StatusCode);
        var badBoard = await c.GetAsync("/v1/leaderboard?car=x'%20OR%201=1--&track=vexholm_ring");
        Assert.Equal(HttpStatusCode.BadRequest, badBoard.StatusCode);
        // Everything is still there and whole.
        Assert.Equal(HttpStatusCode.OK, (await b.Client().PostAsJsonAsync("/v1/login/email", new EmailLoginRequest("o'brien+x@example.org", Password))).StatusCode);
    }

    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Leaderboard_keeps_each_players_best_and_ranks_them(string storage)
    {
        using var b = new TestBackend(storage);
        var players = new List<LoginResponse>();
        // 23 players are three more than the board lists, which leaves some outside it.
        for (int i = 0; i < 23; i++) players.Add(await b.Device($"device_{i:D2}_" + new string('q', 30)));

        // Posts one lap in the player's own session and fails with the server's answer if it is
        // refused, so callers check only the ranking.
        async Task<LapResponse> Lap(LoginResponse p, int ms, string car = "kestrel_rsr")
        {
            var r = await b.Client(p.Token).PostAsJsonAsync("/v1/laps", TestBackend.Lap(car, ms, "1.0.0"));
            Assert.True(r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
            return (await r.Content.ReadFromJsonAsync<LapResponse>())!;
        }
        // Player i laps in t + i s; the last one is slowest. (t is 10 s above the track's floor.)
        int t = TestBackend.Ring.LapMs + 10_000;
        // The service takes its time from this clock, so to it the laps are 2 s apart although the
        // test does not wait.
        for (int i = 0; i < players.Count; i++) { b.Clock.Now = b.Clock.Now.AddSeconds(2); await Lap(players[i], t + i * 1000); }

        var slow = await Lap(players[0], t + 5_000);              // slower than its best: kept as it was
        Assert.False(slow.NewBest);
        // The answer carries the best that was kept, t, and not the t + 5,000 just sent. A device
        // account without credentials has an empty user name.
        Assert.Equal(new LeaderboardEntry(1, players[0].PlayerId, "", t), slow.Player);
        b.Clock.Now = b.Clock.Now.AddSeconds(2);
        var better = await Lap(players[22], t - 500);              // the slowest player now beats everyone
        Assert.True(better.NewBest);
        Assert.Equal(1, better.Player!.Rank);
        // At t - 10,000 this is the fastest lap of the test. If cars shared a board, player 5
        // would lead it and the check for player 22 in first place would fail.
        await Lap(players[5], t - 10_000, car: "sabre_650_gt3");   // another car is another board

        var board = (await b.Client(players[21].Token).GetFromJsonAsync<LeaderboardResponse>("/v1/leaderboard?car=kestrel_rsr&track=vexholm_ring"))!;
        Assert.Equal(20, board.Top.Count);
        Assert.Equal(Enumerable.Range(1, 20), board.Top.Select(e => e.Rank));
        Assert.Equal(players[22].PlayerId, board.Top[0].PlayerId);
        // Player 22 leads and the others follow in order, so rank r belongs to player r - 2: rank
        // 2 is player 0 and rank 20, at index 19, is player 18.
        Assert.Equal(players[18].PlayerId, board.Top[19].PlayerId);
        Assert.True(board.Top.Zip(board.Top.Skip(1)).All(p => p.First.LapMs <= p.Second.LapMs));
        // Player 21 is outside the top 20 and still learns its rank: 23rd (all 22 others are faster now).
        Assert.Equal(new LeaderboardEntry(23, players[21].PlayerId, "", t + 21_000), board.Player);
    }
}
