/*
 * Checks the online layer without a network: the queue that carries work to the main thread, the
 * client for the game's service, and the store for credentials. The client tests give
 * BackendClient a message handler that returns a canned reply, so a request runs its whole way
 * through the client. Its outcome arrives as a callback in a MainThreadQueue and is not seen until
 * the test drains that queue. Ask wraps these steps, login included, for the room tests.
 */
using System.Net;
using VexGT.Platform.Online;

namespace VexGT.Platform.Tests;

public class OnlineTests
{
    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_in_a_later_frame()
    {
        using var host = new HeadlessHost();
        SceneManager.Register(0, "Empty", _ => { });
        host.Load(0);
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(string what, int frame, int thread)>();
        var worker = new Thread(() => host.Engine.MainThread.Post(() =>
        {
            ran.Add(("worker", Time.FrameCount, Environment.CurrentManagedThreadId));
            // Posted during a drain: waits for the next frame.
            host.Engine.MainThread.Post(() => ran.Add(("nested", Time.FrameCount, Environment.CurrentManagedThreadId)));
        }));
        worker.Start();
        // Once the worker has ended, the post has surely been made. An empty list after that shows
        // that posting does not run the work, on either thread.
        worker.Join();
        Assert.Empty(ran);
        host.Step();
        // The first step is frame 1. The thread number shows that the work ran on the thread that
        // calls Step and not on the one that posted it.
        Assert.Equal(new[] { ("worker", 1, mainThread) }, ran);
        host.Step();
        Assert.Equal(("nested", 2, mainThread), ran[1]);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_rest_still_run()
    {
        var q = new MainThreadQueue();
        int after = 0;
        q.Post(() => throw new InvalidOperationException("boom"));
        q.Post(() => after++);
        using var log = Log.Capture();
        // The count includes the callback that threw: two were taken from the queue, although one
        // failed.
        Assert.Equal(2, q.Drain());
        Assert.Equal(1, after);
        Assert.Contains(log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// Https may go to any host, plain http only to a loopback address, given by name, as IPv4 or
    /// as IPv6. An address on the local network counts as another machine, and another scheme is
    /// refused even on loopback.
    /// </summary>
    [Theory]
    [InlineData("https://accounts.example.org", true)]
    [InlineData("http://127.0.0.1:5000", true)]
    [InlineData("http://localhost:5000/", true)]
    [InlineData("http://[::1]:5000/", true)]
    [InlineData("http://accounts.example.org", false)]
    [InlineData("http://192.168.1.20:5000", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    public void Plain_http_goes_only_to_this_machine(string address, bool allowed)
    {
        // CheckAddress gives null when the address is allowed. The constructor must hold to the
        // same rule by throwing, so that no client can be made for a refused address.
        Assert.Equal(allowed, BackendClient.CheckAddress(new Uri(address)) == null);
        if (allowed) using (new BackendClient(new Uri(address), new MainThreadQueue())) { }
        else Assert.Throws<ArgumentException>(() => new BackendClient(new Uri(address), new MainThreadQueue()));
    }

    /// <summary>
    /// Stands in the place of the network and gives the same status and body to any request.
    /// </summary>
    private sealed class Answer(HttpStatusCode code, string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage r, CancellationToken ct) =>
            Task.FromResult(new HttpResponseMessage(code) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") });
    }

    /// <summary>
    /// The three rows are the three ways to a report: an error body from the service gives its own
    /// code and message; a failing status with an unreadable body is described by the status; a
    /// success with an unreadable body is a failure as well.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.Unauthorized, "{\"error\":\"InvalidCredentials\",\"message\":\"Wrong.\"}", "InvalidCredentials: Wrong.")]
    [InlineData(HttpStatusCode.BadGateway, "<html>proxy</html>", "HttpError: The service answered 502 Bad Gateway.")]
    [InlineData(HttpStatusCode.OK, "not json", "BadAnswer: The service sent an answer the game does not understand.")]
    public void Failures_become_one_line_reports(HttpStatusCode code, string body, string report)
    {
        var q = new MainThreadQueue();
        using var c = new BackendClient(new Uri("https://x.example.org"), q, new Answer(code, body));
        string? got = null;
        c.LoginWithEmail("a@example.org", "pw", _ => got = "ok", e => got = e.GenerateErrorReport());
        // The reply may be handled on another thread, so the test waits until a callback is
        // queued. After five seconds it goes on regardless; the queue is then empty, got stays
        // null and the comparison fails instead of the test hanging.
        SpinWait.SpinUntil(() => q.Count > 0, 5000);
        q.Drain();
        Assert.Equal(report, got);
        Assert.False(c.HasSession);
    }

    [Fact]
    public void Encrypted_credential_file_is_user_only_holds_no_plain_text_and_reopens()
    {
        var dir = Directory.CreateTempSubdirectory("vexgt-cred-").FullName;
        try
        {
            // The system's own store is switched off, so the test exercises the encrypted file and
            // leaves the user's stored credentials alone.
            var store = CredentialStore.Open(dir, trySystemStore: false);
            Assert.Equal("encrypted file", store.Kind);
            store.Set("ACCOUNT_USER_PASSWORD", "very secret words");
            store.Set("DEVICE_ID", "device-secret-1234567890");
            store.Delete("DEVICE_ID");
            // A second store opened on the same folder has just the files to go by, so this shows
            // that both the value and the deletion reached the disk.
            var again = CredentialStore.Open(dir, trySystemStore: false);
            Assert.Equal("very secret words", again.Get("ACCOUNT_USER_PASSWORD"));
            Assert.Null(again.Get("DEVICE_ID"));
            foreach (var f in Directory.GetFiles(dir))
            {
                // Both values contained the word "secret", so searching each file for it covers
                // the deleted one too.
                Assert.DoesNotContain("secret", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(f)));
                // Windows has no Unix file modes and the call is not supported there, so the check
                // is left out.
                if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
            }
            // A damaged file is set aside as unreadable, never a crash.
            var bin = Path.Combine(dir, "credentials.bin");
            // One changed byte at the end must be enough for the file to be refused. The value
            // then reads as missing, not as altered text.
            var bytes = File.ReadAllBytes(bin); bytes[^1] ^= 0xFF; File.WriteAllBytes(bin, bytes);
            using var log = Log.Capture();
            Assert.Null(CredentialStore.Open(dir, trySystemStore: false).Get("ACCOUNT_USER_PASSWORD"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Gives a session to a login and one canned reply to anything else, and keeps what was asked.</summary>
    private sealed class Recorder(HttpStatusCode code, string body) : HttpMessageHandler
    {
        public readonly List<(string method, string path, string? auth, string body)> Asked = new();
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage r, CancellationToken ct)
        {
            string sent = r.Content == null ? "" : await r.Content.ReadAsStringAsync(ct);
            // The handler may run on another thread, hence the lock. The body was read first
            // because a lock cannot be held across an await.
            lock (Asked) Asked.Add((r.Method.Method, r.RequestUri!.PathAndQuery, r.Headers.Authorization?.ToString(), sent));
            // A login succeeds whatever status the test asked for, so a refusal reaches the room
            // call and not the login before it.
            bool login = r.RequestUri.AbsolutePath.StartsWith("/v1/login", StringComparison.Ordinal);
            return new HttpResponseMessage(login ? HttpStatusCode.OK : code)
            {
                Content = new StringContent(login ? "{\"token\":\"tok-1\",\"playerId\":\"p1\",\"newlyCreated\":false}" : body,
                    System.Text.Encoding.UTF8, "application/json"),
            };
        }
    }

    private const string RoomJson = "{\"code\":\"K7QX2M\",\"track\":\"tessel_park\",\"laps\":3,\"bots\":true,\"private\":false," +
        "\"players\":2,\"maxPlayers\":8,\"state\":\"lobby\",\"host\":\"203.0.113.5:9050\",\"hostId\":\"host-a\"}";

    /// <summary>Logs in, makes one room call against the canned reply, and gives its answer or its failure.</summary>
    private static T? Ask<T>(HttpStatusCode code, string body, Action<BackendClient, Action<T>, Action<BackendError>> call,
        out Recorder asked, out BackendError? error) where T : class
    {
        var q = new MainThreadQueue();
        asked = new Recorder(code, body);
        using var c = new BackendClient(new Uri("https://x.example.org"), q, asked);
        // A lambda cannot capture an out parameter, so the failure goes into a local and is copied
        // to error at the end.
        T? got = null; BackendError? failed = null;
        // Waits for one answer and runs its callback. It is called once for each request, so the
        // queue is empty again before the next one starts.
        void Wait() { SpinWait.SpinUntil(() => q.Count > 0, 5000); q.Drain(); }
        // The login has to be finished and drained before the room call, which sends the token
        // that it brought.
        c.LoginWithDevice("dev", true, _ => { }, _ => { });
        Wait();
        call(c, v => got = v, e => failed = e);
        Wait();
        error = failed;
        // Null when the call failed; error is then set instead.
        return got;
    }

    [Fact]
    public void Room_calls_send_the_players_session_and_read_rooms_and_tickets()
    {
        var created = Ask<RoomTicket>(HttpStatusCode.Created, "{\"room\":" + RoomJson + ",\"ticket\":\"abc.def\"}",
            (c, ok, fail) => c.CreateRoom(new RoomRequest("tessel_park", 3, true, false), ok, fail), out var asked, out _);
        Assert.Equal(("K7QX2M", "203.0.113.5:9050", "abc.def"), (created!.Room.Code, created.Room.Host, created.Ticket));
        // The last request is the room call; the login stands before it in the list.
        var create = asked.Asked[^1];
        Assert.Equal(("POST", "/v1/rooms"), (create.method, create.path));
        // The token is the one that the handler gave out at login, so this shows that the session
        // was kept and sent along.
        Assert.Equal("Bearer tok-1", create.auth);
        using (var sent = System.Text.Json.JsonDocument.Parse(create.body))
        {
            var r = sent.RootElement;
            Assert.Equal(("tessel_park", 3, true, false),
                (r.GetProperty("track").GetString(), r.GetProperty("laps").GetInt32(), r.GetProperty("bots").GetBoolean(), r.GetProperty("private").GetBoolean()));
        }

        var rooms = Ask<IReadOnlyList<Room>>(HttpStatusCode.OK, "{\"rooms\":[" + RoomJson + "]}", (c, ok, fail) => c.ListRooms(ok, fail), out asked, out _);
        Assert.Equal(("GET", "/v1/rooms"), (asked.Asked[^1].method, asked.Asked[^1].path));
        var room = Assert.Single(rooms!);
        Assert.Equal((2, 8, Room.Lobby, "tessel_park", 3, true), (room.Players, room.MaxPlayers, room.State, room.Track, room.Laps, room.Bots));

        // A code typed by a person goes into the path escaped.
        Ask<RoomTicket>(HttpStatusCode.OK, "{\"room\":" + RoomJson + ",\"ticket\":\"t\"}", (c, ok, fail) => c.JoinRoom("K7 /X", ok, fail), out asked, out _);
        // The space becomes %20 and the slash %2F. Left as it was, the slash would split the code
        // into two parts of the path and the request would name a different address.
        Assert.Equal(("POST", "/v1/rooms/K7%20%2FX/join"), (asked.Asked[^1].method, asked.Asked[^1].path));
    }

    /// <summary>
    /// Each refusal must keep both the number of the HTTP status and the code word from the body,
    /// so a caller can tell a full room from an unknown one without reading the message.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.ServiceUnavailable, "{\"error\":\"NoHost\",\"message\":\"No race host is free.\"}", 503, "NoHost")]
    [InlineData(HttpStatusCode.NotFound, "{\"error\":\"NotFound\",\"message\":\"No room has that code.\"}", 404, "NotFound")]
    [InlineData(HttpStatusCode.Conflict, "{\"error\":\"RoomFull\",\"message\":\"The room is full.\"}", 409, "RoomFull")]
    public void Room_refusals_keep_their_status_for_the_menu(HttpStatusCode code, string body, int status, string error)
    {
        var got = Ask<RoomTicket>(code, body, (c, ok, fail) => c.JoinRoom("K7QX2M", ok, fail), out _, out var e);
        Assert.Null(got);
        Assert.Equal((status, error), (e!.HttpStatus, e.Code));
    }
}
