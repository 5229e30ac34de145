/*
 * Exercises the account, lap and statistics API over HTTP as a client would, against services that
 * TestBackend starts. Each test builds its own backend, gets sessions through Register or Device
 * where it needs them, and checks the status, often together with the error code or message in the
 * JSON body. Time is moved by setting the backend's Clock, not by waiting. Tests that take a
 * storage run once for each one TestBackend offers, and those about races between servers add a
 * SecondInstance working on the same data.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using VexGT.Server.Api;

namespace VexGT.Server.Tests;

/// <summary>What a service on the open internet meets: guesses in parallel, look-alike names, broken bodies, stale tokens.</summary>
public class OpenInternetTests
{
    public static IEnumerable<object[]> Storages() => TestBackend.Storages();

    private static async Task<JsonElement> Json(HttpResponseMessage r) => JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;

    /// <summary>
    /// Twenty-five logins for one account race through two instances, with a limit of five
    /// failures. Number 12 carries the right password, so its answer may be 200, or 429 if the lock
    /// came first, and the assertions allow for both. The count has to be kept where both instances
    /// see it: two separate counts of five would let up to ten through.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Guesses_sent_together_to_two_instances_check_no_more_wrong_passwords_than_the_lockout_allows(string storage)
    {
        using var first = new TestBackend(storage, new() { ["Backend:FailuresBeforeLockout"] = "5" });
        using var second = first.SecondInstance();
        await first.Register("target@example.org", "the right one 1");
        var clients = new[] { first.Client(), second.Client() };
        var start = new TaskCompletionSource();
        var guesses = Enumerable.Range(0, 25).Select(k => Task.Run(async () =>
        {
            await start.Task;
            string password = k == 12 ? "the right one 1" : $"wrong guess {k}";
            var r = await clients[k % 2].PostAsJsonAsync("/v1/login/email", new EmailLoginRequest("target@example.org", password));
            // A successful login has no error property, and its code is then null.
            return (k, r.StatusCode, code: (await Json(r)).TryGetProperty("error", out var e) ? e.GetString() : null);
        })).ToArray();
        // ToArray has already created the 25 tasks, and they wait at the gate, so no guess is sent
        // before this. Without it the lazy Select would create them in WhenAll, with the gate
        // open.
        start.SetResult();
        var results = await Task.WhenAll(guesses);

        int wrongChecked = results.Count(r => r.k != 12 && r.StatusCode == HttpStatusCode.Unauthorized);
        Assert.InRange(wrongChecked, 0, 5);
        Assert.All(results.Where(r => r.StatusCode != HttpStatusCode.OK && r.StatusCode != HttpStatusCode.Unauthorized),
            r => Assert.Equal("AccountLocked", r.code));
        // However the 25 interleaved, no more than five of them were let through to a password check at all.
        Assert.InRange(results.Count(r => r.StatusCode != HttpStatusCode.TooManyRequests), 0, 5);
        // The lock holds afterwards on both instances, for the right password too, until its window ends.
        foreach (var c in clients)
            Assert.Equal(HttpStatusCode.TooManyRequests, (await c.PostAsJsonAsync("/v1/login/email", new EmailLoginRequest("target@example.org", "the right one 1"))).StatusCode);
        // Moves past the end of the lock. The login below goes through the second instance
        // although the clock is set on the first, so both have to go by the same time.
        first.Clock.Now = first.Clock.Now.AddSeconds(301);
        Assert.Equal(HttpStatusCode.OK, (await clients[1].PostAsJsonAsync("/v1/login/email", new EmailLoginRequest("target@example.org", "the right one 1"))).StatusCode);
    }

    /// <summary>
    /// With a limit of three, ten good logins in a row would lock the account if each attempt
    /// counted. The second half shows the other side of the rule: a good login must not reset the
    /// count, or it might never reach the limit on an account whose owner logs in often.
    /// </summary>
    [Fact]
    public async Task A_player_who_logs_in_often_is_never_locked_out_but_wrong_passwords_stay_counted()
    {
        using var b = new TestBackend(extra: new() { ["Backend:FailuresBeforeLockout"] = "3" });
        await b.Register("often@example.org", "the right one 1");
        async Task<HttpStatusCode> Login(string pw) =>
            (await b.Client().PostAsJsonAsync("/v1/login/email", new EmailLoginRequest("often@example.org", pw))).StatusCode;
        for (int i = 0; i < 10; i++) Assert.Equal(HttpStatusCode.OK, await Login("the right one 1"));
        // Two wrong, one right, then the third wrong one locks: the success did not wipe the two.
        Assert.Equal(HttpStatusCode.Unauthorized, await Login("wrong 1"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Login("wrong 2"));
        Assert.Equal(HttpStatusCode.OK, await Login("the right one 1"));
        // The failure that reaches the limit is itself still answered with 401; the lock shows
        // from the next request on.
        Assert.Equal(HttpStatusCode.Unauthorized, await Login("wrong 3"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Login("the right one 1"));
    }

    /// <summary>
    /// Names are compared by how they look rather than by their characters. For Marco and rnarco,
    /// the case has to be dropped and the pair r n read as m before the two come out equal. The
    /// second request uses another e-mail address, so the name is the sole clash.
    /// </summary>
    [Theory]
    [InlineData("Alice", "alice")]                 // case
    [InlineData("Alice", "ALICE")]
    [InlineData("Alice", "Ａｌｉｃｅ")]             // full-width forms
    [InlineData("Alice", "AIice")]                 // capital I for l
    [InlineData("Alice", "A1ice")]                 // digit one for l
    [InlineData("Alice", "Аӏісе")]                 // every letter Cyrillic
    [InlineData("Olga", "0lga")]                   // zero for O
    [InlineData("Marco", "rnarco")]                // r n for m
    [InlineData("Ana B", "Ana_B")]                 // separators
    [InlineData("Ana B", "Ana   B")]               // inner spaces
    [InlineData("Ηλίας", "ηλίας")]                 // Greek, case
    [InlineData("ΗΕΚΤΟΡ", "HEKTOP")]               // Greek capitals that read as Latin ones
    public async Task A_name_that_reads_like_a_taken_one_is_taken(string taken, string lookalike)
    {
        using var b = new TestBackend();
        await b.Register("first@example.org", username: taken);
        var r = await b.Client().PostAsJsonAsync("/v1/register", new CredentialsRequest("second@example.org", "correct horse 1", lookalike));
        Assert.Equal(HttpStatusCode.Conflict, r.StatusCode);
        Assert.Equal("UsernameTaken", (await Json(r)).GetProperty("error").GetString());
        // The same name is refused to an anonymous account securing itself too.
        var device = b.Client((await b.Device("d_" + new string('n', 30))).Token);
        var add = await device.PostAsJsonAsync("/v1/account/credentials", new CredentialsRequest("third@example.org", "correct horse 1", lookalike));
        Assert.Equal("UsernameTaken", (await Json(add)).GetProperty("error").GetString());
    }

    /// <summary>
    /// The backend is empty, so none of these can be refused as taken: the rules on the name itself
    /// have to do it. The whole message is compared, which ties each name to one particular rule.
    /// The digit in the Ana row, for example, has to get the message about digits and not the
    /// general one about allowed characters.
    /// </summary>
    [Theory]
    [InlineData("Аlice", "username: letters of one alphabet only (Cyrillic and Latin are mixed).")]   // Cyrillic А, Latin lice
    [InlineData("Paνel", "username: letters of one alphabet only (Greek and Latin are mixed).")]
    [InlineData("Tovenk Games", "username: this name is reserved; choose another.")]
    [InlineData("t0venk_fan", "username: this name is reserved; choose another.")]
    [InlineData("VexGT Support", "username: this name is reserved; choose another.")]
    [InlineData("Admin", "username: this name is reserved; choose another.")]
    [InlineData("ADMlN", "username: this name is reserved; choose another.")]   // l for I
    [InlineData("Ana٣", "username: digits 0 to 9 only.")]
    [InlineData("A\u0301\u0301\u0301na", "username: letters, digits, spaces and _ . - only.")]     // stacked marks
    public async Task Mixed_alphabets_reserved_names_and_odd_digits_are_refused(string name, string message)
    {
        using var b = new TestBackend();
        var r = await b.Client().PostAsJsonAsync("/v1/register", new CredentialsRequest("a@example.org", "correct horse 1", name));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(message, (await Json(r)).GetProperty("message").GetString());
    }

    /// <summary>
    /// The look-alike comparison must not change what is stored: the name read back from the
    /// account has to equal the one sent, accent, case and space included.
    /// </summary>
    [Theory]
    [InlineData("Émile Zola")]
    [InlineData("Дмитрий")]
    [InlineData("山田 たろう")]     // Han with Hiragana
    [InlineData("김민준")]
    [InlineData("Kai_99")]
    public async Task Names_of_one_alphabet_are_taken_and_shown_as_given(string name)
    {
        using var b = new TestBackend();
        var reg = await b.Register("a@example.org", username: name);
        Assert.Equal(name, (await b.Client(reg.Token).GetFromJsonAsync<AccountResponse>("/v1/account"))!.Username);
    }

    /// <summary>
    /// Eight registrations race for one name, four on each instance; even numbers send Racer and
    /// odd ones racer. The e-mail addresses differ, so only the name can clash. A service that
    /// looked the name up first and inserted it later could let two through, so the shared storage
    /// has to decide.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Two_instances_registering_one_name_at_once_give_it_to_one(string storage)
    {
        using var first = new TestBackend(storage);
        using var second = first.SecondInstance();
        var start = new TaskCompletionSource();
        var tries = Enumerable.Range(0, 8).Select(k => Task.Run(async () =>
        {
            await start.Task;
            var c = (k % 2 == 0 ? first : second).Client();
            return await c.PostAsJsonAsync("/v1/register", new CredentialsRequest($"racer{k}@example.org", "correct horse 1", k % 2 == 0 ? "Racer" : "racer"));
        })).ToArray();
        start.SetResult();
        var answers = await Task.WhenAll(tries);
        Assert.Single(answers, a => a.StatusCode == HttpStatusCode.OK);
        foreach (var a in answers.Where(a => a.StatusCode != HttpStatusCode.OK))
            Assert.Equal("UsernameTaken", (await Json(a)).GetProperty("error").GetString());
    }

    /// <summary>Every way a body can be wrong gets the documented error shape, naming the field.</summary>
    [Theory]
    [InlineData("/v1/laps", "application/json", "{\"car\":\"kestrel_rsr\",", 400, "InvalidInput", "The body is not valid JSON")]
    [InlineData("/v1/laps", "application/json", "[1,2]", 400, "InvalidInput", "The body must be a JSON object with car, track, lapMs, sectorMs and gameVersion.")]
    [InlineData("/v1/laps", "application/json", "{\"car\":\"kestrel_rsr\",\"track\":\"vexholm_ring\",\"lapMs\":\"95000\",\"sectorMs\":[1],\"gameVersion\":\"1\"}", 400, "InvalidInput", "lapMs: must be a whole number")]
    [InlineData("/v1/laps", "application/json", "{\"car\":\"kestrel_rsr\",\"track\":\"vexholm_ring\",\"lapMs\":99999999999,\"sectorMs\":[1],\"gameVersion\":\"1\"}", 400, "InvalidInput", "lapMs: must be a whole number")]
    [InlineData("/v1/laps", "application/json", "{\"car\":\"kestrel_rsr\",\"track\":\"vexholm_ring\",\"lapMs\":95000.5,\"sectorMs\":[1],\"gameVersion\":\"1\"}", 400, "InvalidInput", "lapMs: must be a whole number")]
    [InlineData("/v1/laps", "application/json", "{\"car\":\"kestrel_rsr\",\"track\":\"vexholm_ring\",\"sectorMs\":[1],\"gameVersion\":\"1\"}", 400, "InvalidInput", "lapMs: required.")]
    [InlineData("/v1/laps", "application/json", "{\"car\":\"kestrel_rsr\",\"track\":\"vexholm_ring\",\"lapMs\":95000,\"gameVersion\":\"1\"}", 400, "InvalidInput", "sectorMs: required.")]
    [InlineData("/v1/laps", "application/json", "{\"car\":\"kestrel_rsr\",\"track\":\"vexholm_ring\",\"lapMs\":95000,\"sectorMs\":\"fast\",\"gameVersion\":\"1\"}", 400, "InvalidInput", "sectorMs: must be a list")]
    [InlineData("/v1/laps", "text/plain", "{}", 415, "UnsupportedMediaType", "Send the body as JSON")]
    [InlineData("/v1/laps", "application/json", "", 400, "InvalidInput", "The body is not valid JSON")]
    [InlineData("/v1/statistics", "application/json", "{\"statistics\":[{\"name\":\"Money\",\"value\":4294967296}]}", 400, "InvalidInput", "statistics[0].value: must be a whole number")]
    [InlineData("/v1/statistics", "application/json", "{\"statistics\":[{\"name\":\"Money\"}]}", 400, "InvalidInput", "statistics.value: required.")]
    [InlineData("/v1/statistics", "application/json", "{\"statistics\":[{\"name\":\"Money\",\"value\":true}]}", 400, "InvalidInput", "statistics[0].value: must be a whole number")]
    [InlineData("/v1/login/device", "application/json", "{\"deviceId\":12345}", 400, "InvalidInput", "deviceId: must be text.")]
    [InlineData("/v1/login/device", "application/json", "{\"deviceId\":\"dddddddddddddddddddddddddddd\",\"createAccount\":\"yes\"}", 400, "InvalidInput", "createAccount: must be true or false.")]
    [InlineData("/v1/register", "application/xml", "<a/>", 415, "UnsupportedMediaType", "Send the body as JSON")]
    [InlineData("/v1/nowhere", "application/json", "{}", 404, "NotFound", "Not Found")]
    public async Task Broken_bodies_get_the_error_shape_with_the_field_named(string path, string type, string body, int status, string code, string message)
    {
        // The session is valid, so the answer has to come from the body, its type or the route and
        // not from a 401.
        using var b = new TestBackend();
        var c = b.Client((await b.Device("d_" + new string('j', 30))).Token);
        // The body goes out as raw text, since typed objects could not carry these mistakes. Two
        // rows hold numbers too big for a 32-bit int: 99999999999 for lapMs and 4294967296 for a
        // statistic. The latter is 2 to the power 32 and would turn into 0 if its upper bits were
        // dropped, so it has to be refused, not cut.
        var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(type) { CharSet = "utf-8" };
        // Statistics are written with PUT; a POST there would test the method and not the body.
        var r = path == "/v1/statistics" ? await c.PutAsync(path, content) : await c.PostAsync(path, content);
        Assert.Equal(status, (int)r.StatusCode);
        var json = await Json(r);
        Assert.Equal(code, json.GetProperty("error").GetString());
        Assert.StartsWith(message, json.GetProperty("message").GetString());
    }

    /// <summary>
    /// The route exists and takes POST, so DELETE has to give 405 and not 404, still with the JSON
    /// error body. The unknown route is the /v1/nowhere row of the test above.
    /// </summary>
    [Fact]
    public async Task Wrong_method_and_unknown_route_answer_in_the_error_shape()
    {
        using var b = new TestBackend();
        var r = await b.Client().DeleteAsync("/v1/laps");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, r.StatusCode);
        Assert.Equal("MethodNotAllowed", (await Json(r)).GetProperty("error").GetString());
    }

    /// <summary>
    /// Each case starts from a lap that would be accepted and breaks one rule. The status tells two
    /// kinds apart: 400 for a car, track or number of sectors the game does not have, 422 for times
    /// that do not add up or are too short. The unchanged lap is sent last and has to be accepted,
    /// which shows that the refusals came from the changes.
    /// </summary>
    [Fact]
    public async Task A_lap_proves_itself_by_its_sectors_on_a_car_and_track_the_game_has()
    {
        using var b = new TestBackend();
        var c = b.Client((await b.Device("d_" + new string('s', 30))).Token);
        var floors = TestBackend.Ring;
        int ms = floors.LapMs + 9_000;
        var good = TestBackend.Sectors(ms);
        var cases = new (string why, LapRequest lap, HttpStatusCode status, string message)[]
        {
            ("sectors short of the lap", TestBackend.Lap("kestrel_rsr", ms) with { LapMs = ms + 1 }, HttpStatusCode.UnprocessableEntity, "sectorMs: the sectors add up to"),
            ("one sector too few", TestBackend.Lap("kestrel_rsr", ms) with { SectorMs = good.Skip(1).ToList() }, HttpStatusCode.BadRequest,
                $"sectorMs: this track has {floors.SectorMs.Count} sectors"),
            ("a sector under its floor, made up in the next", TestBackend.Lap("kestrel_rsr", ms) with { SectorMs = UnderFloor(good, floors.SectorMs[0] - 1) },
                HttpStatusCode.UnprocessableEntity, "sectorMs: sector 1 of this track takes at least"),
            ("a car the game does not have", TestBackend.Lap("moon_buggy", ms), HttpStatusCode.BadRequest, "car: \"moon_buggy\" is not a car of this game."),
            ("a track the game does not have", TestBackend.Lap("kestrel_rsr", ms) with { Track = "moon_base" }, HttpStatusCode.BadRequest, "track: \"moon_base\" is not a track of this game."),
        };
        foreach (var (why, lap, status, message) in cases)
        {
            // The service goes by this clock, so the laps arrive a second apart without the test
            // waiting.
            b.Clock.Now = b.Clock.Now.AddSeconds(1);
            var r = await c.PostAsJsonAsync("/v1/laps", lap);
            // Assert.True takes a text, so a failure names the case and shows the body, which a
            // plain Assert.Equal would not.
            Assert.True(status == r.StatusCode, $"{why}: {r.StatusCode} {await r.Content.ReadAsStringAsync()}");
            Assert.StartsWith(message, (await Json(r)).GetProperty("message").GetString());
        }
        var board = await c.GetFromJsonAsync<LeaderboardResponse>("/v1/leaderboard?car=kestrel_rsr&track=vexholm_ring");
        Assert.Empty(board!.Top);
        b.Clock.Now = b.Clock.Now.AddSeconds(1);
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsJsonAsync("/v1/laps", TestBackend.Lap("kestrel_rsr", ms))).StatusCode);
    }

    /// <summary>The sectors with the first one at <paramref name="first"/> and the second taking up the difference, so they still add up.</summary>
    private static List<int> UnderFloor(List<int> sectors, int first)
    {
        // Works on a copy, because the caller's list is used by another case too.
        var s = sectors.ToList();
        // The second sector has to be changed first, while s[0] still holds the old time. With
        // 30000 and 40000 and a first of 28000, the second becomes 42000 and the sum stays 70000.
        // The lap total then fits, and the floor of the first sector is the rule left to refuse
        // it.
        s[1] += s[0] - first;
        s[0] = first;
        return s;
    }

    /// <summary>
    /// The first lap shows that the token works; then the player's rows are deleted behind the
    /// service's back. The token itself is unchanged, so the 401 has to come from finding that its
    /// player is gone. Reads and writes are both tried, since a write that skipped the check could
    /// store rows for a player who does not exist.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages))]
    public async Task A_token_of_a_player_removed_since_gets_401_on_every_route(string storage)
    {
        using var b = new TestBackend(storage);
        var s = await b.Device("d_" + new string('g', 30));
        var c = b.Client(s.Token);
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsJsonAsync("/v1/laps", TestBackend.Lap("kestrel_rsr", TestBackend.Ring.LapMs + 1000))).StatusCode);
        // Rows that belong to players go first, the order needed where they refer to the players
        // table.
        await b.Sql("DELETE FROM best_laps; DELETE FROM statistics; DELETE FROM players");

        b.Clock.Now = b.Clock.Now.AddSeconds(1);
        var answers = new[]
        {
            await c.GetAsync("/v1/account"),
            await c.GetAsync("/v1/statistics"),
            await c.PutAsJsonAsync("/v1/statistics", new StatisticsBody(new() { new("Money", 5) })),
            await c.PostAsJsonAsync("/v1/laps", TestBackend.Lap("kestrel_rsr", TestBackend.Ring.LapMs + 500)),
            await c.GetAsync("/v1/leaderboard?car=kestrel_rsr&track=vexholm_ring"),
            await c.PostAsJsonAsync("/v1/account/credentials", new CredentialsRequest("gone@example.org", "correct horse 1", "Gone Player")),
        };
        foreach (var a in answers)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, a.StatusCode);
            Assert.Equal("NotAuthenticated", (await Json(a)).GetProperty("error").GetString());
        }
    }

    [Theory]
    [InlineData("Bearer")]
    [InlineData("bearer")]
    [InlineData("BEARER")]
    public async Task The_bearer_scheme_is_matched_whatever_its_case(string scheme)
    {
        using var b = new TestBackend();
        var s = await b.Device("d_" + new string('b', 30));
        var c = b.Client();
        // Added without validation so that the scheme goes out exactly as the row has it. The
        // client was made without a token, so this is its only Authorization header.
        c.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", $"{scheme} {s.Token}");
        Assert.Equal(HttpStatusCode.OK, (await c.GetAsync("/v1/statistics")).StatusCode);
    }

    /// <summary>
    /// The limit is 100 different names per player. Two batches of 50 fill it exactly and the 101st
    /// name gets 422, while a name already stored can still be given a new value because the count
    /// does not grow.
    /// </summary>
    [Fact]
    public async Task A_player_keeps_a_bounded_number_of_statistics()
    {
        using var b = new TestBackend();
        var c = b.Client((await b.Device("d_" + new string('c', 30))).Token);
        for (int batch = 0; batch < 2; batch++)
        {
            // The batch number in the name keeps the second fifty from overwriting the first.
            var fifty = Enumerable.Range(0, 50).Select(i => new StatisticEntry($"S{batch}_{i}", i)).ToList();
            Assert.Equal(HttpStatusCode.OK, (await c.PutAsJsonAsync("/v1/statistics", new StatisticsBody(fifty))).StatusCode);
        }
        var more = await c.PutAsJsonAsync("/v1/statistics", new StatisticsBody(new() { new("OneTooMany", 1) }));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, more.StatusCode);
        Assert.Equal("TooManyStatistics", (await Json(more)).GetProperty("error").GetString());
        // Rewriting one it has is still fine, and the refused one was not kept.
        Assert.Equal(HttpStatusCode.OK, (await c.PutAsJsonAsync("/v1/statistics", new StatisticsBody(new() { new("S0_0", 7) }))).StatusCode);
        var all = (await c.GetFromJsonAsync<StatisticsBody>("/v1/statistics"))!.Statistics!;
        Assert.Equal(100, all.Count);
        Assert.DoesNotContain(all, e => e.Name == "OneTooMany");
    }

    [Fact]
    public async Task The_sqlite_file_is_readable_by_its_owner_only()
    {
        // File.GetUnixFileMode throws on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        using var b = new TestBackend();
        await b.Device("d_" + new string('o', 30));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(b.ConnectionString));
        // In write-ahead mode SQLite keeps recent writes in these side files, so they need the
        // same mode as the main file. They do not exist at all times, hence the filter.
        foreach (var journal in new[] { b.ConnectionString + "-wal", b.ConnectionString + "-shm" }.Where(File.Exists))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(journal));
    }
}
