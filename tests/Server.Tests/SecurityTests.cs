/*
 * Checks the server's refusals and limits by sending HTTP requests to a backend and asserting on
 * status codes, error bodies and headers, and in places on its SQLite file. The tests share no
 * state: each creates its own TestBackend, except the signing key test, which calls
 * ServerApp.StartLocalAsync directly and expects it to throw. Limits are lowered through
 * configuration entries passed to TestBackend, so a handful of requests is enough to reach them.
 * Time passes by assigning b.Clock.Now, so the order of requests and clock moves decides what a
 * test proves.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using VexGT.Server.Api;

namespace VexGT.Server.Tests;

public class SecurityTests
{
    /// <summary>
    /// Reads the machine-readable "error" property of a failure body; the readable text sits beside
    /// it in "message". A body that isn't JSON or lacks the property makes this throw, which fails
    /// the test. HttpClient has buffered the content by then, so a caller may read the same
    /// response again.
    /// </summary>
    private static async Task<string> Code(HttpResponseMessage r) =>
        JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString()!;

    /// <summary>
    /// Makes a new client for each attempt and sends no session token, so anything that accumulates
    /// between attempts is held by the backend and not by the client.
    /// </summary>
    private static Task<HttpResponseMessage> Login(TestBackend b, string email, string password) =>
        b.Client().PostAsJsonAsync("/v1/login/email", new EmailLoginRequest(email, password));

    /// <summary>
    /// Each row breaks one rule and keeps the other fields valid, so the message can be matched
    /// exactly. "&lt;script&gt;" has 8 characters and "tab\there 12" has 11, so both pass their
    /// length rule and the character rule is the one reported. "a@b" shows that an at sign alone
    /// does not make an address acceptable.
    /// </summary>
    [Theory]
    [InlineData("", "correct horse 1", "Ana", "email: required.")]
    [InlineData("no-at-sign", "correct horse 1", "Ana", "email: not a valid e-mail address.")]
    [InlineData("a@b", "correct horse 1", "Ana", "email: not a valid e-mail address.")]
    [InlineData("a@example.org", "short", "Ana", "password: 8 to 128 characters.")]
    [InlineData("a@example.org", "correct horse 1", "A", "username: 3 to 24 characters.")]
    [InlineData("a@example.org", "correct horse 1", "<script>", "username: letters, digits, spaces and _ . - only.")]
    [InlineData("a@example.org", "tab\there 12", "Ana", "password: control characters are not allowed.")]
    public async Task Registration_faults_are_named(string email, string password, string username, string message)
    {
        using var b = new TestBackend();
        var r = await b.Client().PostAsJsonAsync("/v1/register", new CredentialsRequest(email, password, username));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(message, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("message").GetString());
    }

    [Fact]
    public async Task Statistic_names_values_and_counts_are_checked()
    {
        using var b = new TestBackend();
        var c = b.Client((await b.Device("d_" + new string('z', 30))).Token);
        // The value 1 is harmless, so the name alone causes the refusal: empty, starting with a
        // digit, containing a space, or 33 characters long.
        foreach (var name in new[] { "", "9Lives", "has space", new string('a', 33) })
            Assert.Equal(HttpStatusCode.BadRequest, (await c.PutAsJsonAsync("/v1/statistics", new StatisticsBody(new() { new(name, 1) }))).StatusCode);
        // S0 to S50 makes 51 entries with well-formed names, leaving the number of entries as the
        // reason for refusal.
        var tooMany = new StatisticsBody(Enumerable.Range(0, 51).Select(i => new StatisticEntry("S" + i, i)).ToList());
        Assert.Equal(HttpStatusCode.BadRequest, (await c.PutAsJsonAsync("/v1/statistics", tooMany)).StatusCode);
        // A value past 32 bits is no statistic.
        var big = new StringContent("{\"statistics\":[{\"name\":\"Money\",\"value\":4294967296}]}", Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.BadRequest, (await c.PutAsync("/v1/statistics", big)).StatusCode);
        // A refused request must store nothing at all, not even the entries that would have been
        // valid on their own, such as those in the list of 51.
        Assert.Empty((await c.GetFromJsonAsync<StatisticsBody>("/v1/statistics"))!.Statistics!);
    }

    [Fact]
    public async Task Wrong_password_and_unknown_address_answer_alike_and_both_lock_out_until_waited()
    {
        using var b = new TestBackend(extra: new() { ["Backend:FailuresBeforeLockout"] = "3", ["Backend:LockoutSeconds"] = "300" });
        await b.Register("known@example.org", "correct horse 1");
        var wrong = await Login(b, "known@example.org", "wrong password");
        var unknown = await Login(b, "nobody@example.org", "wrong password");
        // Status and body must both match, otherwise a caller could find out which addresses are
        // registered by comparing answers.
        Assert.Equal(wrong.StatusCode, unknown.StatusCode);
        Assert.Equal(await wrong.Content.ReadAsStringAsync(), await unknown.Content.ReadAsStringAsync());

        await Login(b, "known@example.org", "wrong password");
        await Login(b, "known@example.org", "wrong password");       // third failure: locked
        // Together with the earlier attempt this makes three failures for the unregistered address
        // too, so failures must be counted even where no account exists.
        await Login(b, "nobody@example.org", "x"); await Login(b, "nobody@example.org", "x");
        // The password is correct here, which shows that the lockout is applied regardless of
        // whether the credentials match.
        var locked = await Login(b, "known@example.org", "correct horse 1");
        var lockedUnknown = await Login(b, "nobody@example.org", "correct horse 1");
        Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
        Assert.Equal("AccountLocked", await Code(locked));
        Assert.Equal(await locked.Content.ReadAsStringAsync(), await lockedUnknown.Content.ReadAsStringAsync());
        // Another account is not affected.
        await b.Register("other@example.org", "correct horse 1");
        Assert.Equal(HttpStatusCode.OK, (await Login(b, "other@example.org", "correct horse 1")).StatusCode);

        // One second short of the 300 second lockout the right password is still refused. Two more
        // seconds bring the clock to 301 and it is accepted, so the attempts refused in between
        // must not restart the wait.
        b.Clock.Now = b.Clock.Now.AddSeconds(299);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Login(b, "known@example.org", "correct horse 1")).StatusCode);
        b.Clock.Now = b.Clock.Now.AddSeconds(2);
        Assert.Equal(HttpStatusCode.OK, (await Login(b, "known@example.org", "correct horse 1")).StatusCode);
    }

    [Fact]
    public async Task Attempts_whose_window_has_ended_are_swept_and_running_windows_kept()
    {
        // The per-address allowance is raised to 100 so that these logins, which fail for
        // different accounts, don't run into that limit instead of the lockout.
        using var b = new TestBackend(extra: new() { ["Backend:FailuresBeforeLockout"] = "3", ["Backend:LockoutSeconds"] = "300", ["Backend:AttemptsPerAddressPerMinute"] = "100" });
        for (int i = 0; i < 3; i++) await Login(b, $"guess{i}@example.org", "wrong password");
        b.Clock.Now = b.Clock.Now.AddSeconds(200);
        for (int i = 0; i < 3; i++) await Login(b, "held@example.org", "wrong password");
        b.Clock.Now = b.Clock.Now.AddSeconds(101);
        await Login(b, "late@example.org", "wrong password");

        Assert.Equal(0, await b.SqlCount("SELECT COUNT(*) FROM login_attempts WHERE account_key LIKE 'email:guess%'"));
        Assert.Equal(2, await b.SqlCount("SELECT COUNT(*) FROM login_attempts"));
        // The sweep leaves a running lockout in force.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Login(b, "held@example.org", "wrong password")).StatusCode);
    }

    [Fact]
    public async Task Login_attempts_per_address_are_rate_limited()
    {
        using var b = new TestBackend(extra: new() { ["Backend:AttemptsPerAddressPerMinute"] = "4" });
        var codes = new List<HttpStatusCode>();
        // A different account each time keeps the account lockout out of play. With an allowance
        // of 4, attempts 0 to 3 get as far as the credential check and answer 401, while 4 and 5
        // are cut off with 429.
        for (int i = 0; i < 6; i++) codes.Add((await Login(b, $"u{i}@example.org", "whatever 12")).StatusCode);
        Assert.Equal(new[] { HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized,
            HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, codes);
        var limited = await Login(b, "x@example.org", "whatever 12");
        Assert.Equal("TooManyRequests", await Code(limited));
        Assert.True(limited.Headers.RetryAfter != null);
    }

    [Fact]
    public async Task Session_tokens_expire_and_cannot_be_forged()
    {
        using var b = new TestBackend();
        var s = await b.Device("d_" + new string('e', 30));
        // Proves the token works untouched, so the refusals below come from the alterations and
        // later from its age.
        Assert.Equal(HttpStatusCode.OK, (await b.Client(s.Token).GetAsync("/v1/account")).StatusCode);

        var other = await b.Device("d_" + new string('f', 30));
        string forged = other.PlayerId + s.Token[s.Token.IndexOf('.')..];   // someone else's id with this token's signature
        // Replaces the last two characters and picks the pair by the second to last one, so the
        // result always differs: an ending "Ax" becomes "BB", an ending "Qx" becomes "AA".
        string tampered = s.Token[..^2] + (s.Token[^2] == 'A' ? "BB" : "AA");
        foreach (var t in new[] { forged, tampered, "garbage", s.Token + "." })
            Assert.Equal(HttpStatusCode.Unauthorized, (await b.Client(t).GetAsync("/v1/statistics")).StatusCode);

        b.Clock.Now = b.Clock.Now.AddMinutes(61);
        var expired = await b.Client(s.Token).GetAsync("/v1/statistics");
        Assert.Equal(HttpStatusCode.Unauthorized, expired.StatusCode);
        Assert.Equal("NotAuthenticated", await Code(expired));
    }

    [Fact]
    public async Task A_session_in_use_is_renewed_before_it_runs_out()
    {
        using var b = new TestBackend();
        var s = await b.Device("d_" + new string('w', 30));
        var early = await b.Client(s.Token).GetAsync("/v1/statistics");
        Assert.False(early.Headers.Contains(Endpoints.RenewedTokenHeader));   // plenty of time left: nothing new

        // At 40 minutes the first token is still accepted, and the response carries its successor
        // in a header.
        b.Clock.Now = b.Clock.Now.AddMinutes(40);
        var late = await b.Client(s.Token).GetAsync("/v1/statistics");
        Assert.Equal(HttpStatusCode.OK, late.StatusCode);
        string renewed = late.Headers.GetValues(Endpoints.RenewedTokenHeader).Single();

        b.Clock.Now = b.Clock.Now.AddMinutes(40);   // 80 minutes after the login
        // Renewal does not prolong the old token, which is refused at 80 minutes. The new one is
        // then 40 minutes old and counts from its own issue.
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Client(s.Token).GetAsync("/v1/statistics")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await b.Client(renewed).GetAsync("/v1/statistics")).StatusCode);
    }

    [Fact]
    public async Task Database_holds_only_slow_salted_hashes_never_the_password_or_device_id()
    {
        using var b = new TestBackend();
        const string Password = "Sup3r secret pass", Device = "DeviceSecretXyz_1234567890abcdef";
        await b.Register("one@example.org", Password);
        await b.Register("two@example.org", Password);
        await b.Device(Device);

        // ConnectionString is used as a plain file path here. Without pooling, disposing the
        // connection closes its file handle before the raw bytes are read below.
        using (var c = new SqliteConnection($"Data Source={b.ConnectionString};Pooling=False"))
        {
            c.Open();
            using var cmd = new SqliteCommand("SELECT password_hash FROM players WHERE email IS NOT NULL ORDER BY email", c);
            using var r = cmd.ExecuteReader();
            var hashes = new List<string>();
            while (r.Read()) hashes.Add(r.GetString(0));
            Assert.Equal(2, hashes.Count);
            Assert.NotEqual(hashes[0], hashes[1]);                  // salted: the same password hashes differently
            Assert.All(hashes, h => Assert.Equal(0x01, Convert.FromBase64String(h)[0])); // the hasher's PBKDF2 format
        }
        // In write-ahead mode, recent commits can sit in the "-wal" file until a checkpoint, so
        // searching the main file alone could miss a secret.
        var bytes = File.ReadAllBytes(b.ConnectionString).Concat(File.Exists(b.ConnectionString + "-wal") ? File.ReadAllBytes(b.ConnectionString + "-wal") : []).ToArray();
        foreach (var secret in new[] { Password, Device })
        {
            // Decoding replaces invalid bytes but leaves ASCII runs intact, so a plain text search
            // works on binary pages. Both encodings are tried because SQLite can store text as
            // UTF-8 or UTF-16.
            Assert.DoesNotContain(secret, Encoding.UTF8.GetString(bytes));
            Assert.DoesNotContain(secret, Encoding.Unicode.GetString(bytes));
        }
    }

    [Fact]
    public async Task Requests_need_the_title_and_stay_within_the_size_limit()
    {
        using var b = new TestBackend(extra: new() { ["Backend:MaxRequestBytes"] = "2048" });
        // CreateClient sends the request without the title, unlike Client, so an otherwise
        // ordinary device login is turned away.
        var noTitle = await b.CreateClient().PostAsJsonAsync("/v1/login/device", new DeviceLoginRequest("d_" + new string('t', 30), true));
        Assert.Equal(HttpStatusCode.BadRequest, noTitle.StatusCode);
        Assert.Equal("UnknownTitle", await Code(noTitle));

        var huge = await b.Client().PostAsJsonAsync("/v1/login/email", new EmailLoginRequest("a@example.org", new string('p', 4000)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        // The health check answers without a title, and still does after the oversized request.
        Assert.Equal("ok", JsonDocument.Parse(await b.CreateClient().GetStringAsync("/health")).RootElement.GetProperty("status").GetString());
    }

    [Theory]
    [InlineData("", "Backend:SigningKey is not set")]
    [InlineData("c2hvcnQ=", "Backend:SigningKey holds 5 bytes; it needs at least 32.")]
    [InlineData("not base64!", "Backend:SigningKey is not valid base64.")]
    public async Task Service_refuses_to_start_without_a_proper_signing_key(string key, string message)
    {
        // The random name guarantees that no such file exists beforehand, which gives the final
        // File.Exists check its meaning.
        var file = Path.Combine(Path.GetTempPath(), "vexgt-key-" + Guid.NewGuid().ToString("N") + ".db");
        var settings = new Dictionary<string, string?> { ["Backend:SigningKey"] = key, ["Backend:ConnectionString"] = file };
        var e = await Assert.ThrowsAsync<StartupFault>(() => ServerApp.StartLocalAsync(settings));
        Assert.StartsWith(message, e.Message);
        Assert.False(File.Exists(file));   // refused before the database is touched
    }

    [Fact]
    public async Task Laps_outside_the_track_floor_and_ceiling_are_impossible()
    {
        using var b = new TestBackend();
        var c = b.Client((await b.Device("d_" + new string('l', 30))).Token);
        int floor = TestBackend.Ring.LapMs;
        // Both limits are inclusive: the floor itself and 1,800,000 ms pass, while one millisecond
        // beyond either is refused with 422.
        foreach (var (ms, expected) in new[] { (floor - 1, HttpStatusCode.UnprocessableEntity), (floor, HttpStatusCode.OK),
                     (30 * 60_000, HttpStatusCode.OK), (30 * 60_000 + 1, HttpStatusCode.UnprocessableEntity) })
        {
            // Spaces the laps out, since a fourth lap at the same clock time could be answered 429
            // by the rate limit instead of being judged on its time.
            b.Clock.Now = b.Clock.Now.AddSeconds(1);
            var r = await c.PostAsJsonAsync("/v1/laps", TestBackend.Lap("kestrel_rsr", ms));
            Assert.True(expected == r.StatusCode, $"{ms} ms: {r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        }
    }

    [Fact]
    public async Task More_than_a_few_laps_a_second_are_refused()
    {
        using var b = new TestBackend();
        var c = b.Client((await b.Device("d_" + new string('r', 30))).Token);
        var codes = new List<HttpStatusCode>();
        // The clock is not moved between these laps. Their times run from the floor plus 5,000 ms
        // down to plus 4,996, all plausible, so the last two are refused for frequency alone.
        for (int i = 0; i < 5; i++) codes.Add((await c.PostAsJsonAsync("/v1/laps", TestBackend.Lap("kestrel_rsr", TestBackend.Ring.LapMs + 5_000 - i))).StatusCode);
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, codes);
        // One second is enough for laps to be accepted again.
        b.Clock.Now = b.Clock.Now.AddSeconds(1);
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsJsonAsync("/v1/laps", TestBackend.Lap("kestrel_rsr", TestBackend.Ring.LapMs + 4_000))).StatusCode);
    }
}
