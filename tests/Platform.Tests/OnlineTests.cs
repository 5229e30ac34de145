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
        worker.Join();
        Assert.Empty(ran);
        host.Step();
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
        Assert.Equal(2, q.Drain());
        Assert.Equal(1, after);
        Assert.Contains(log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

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
        Assert.Equal(allowed, BackendClient.CheckAddress(new Uri(address)) == null);
        if (allowed) using (new BackendClient(new Uri(address), new MainThreadQueue())) { }
        else Assert.Throws<ArgumentException>(() => new BackendClient(new Uri(address), new MainThreadQueue()));
    }

    private sealed class Answer(HttpStatusCode code, string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage r, CancellationToken ct) =>
            Task.FromResult(new HttpResponseMessage(code) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") });
    }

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
            var store = CredentialStore.Open(dir, trySystemStore: false);
            Assert.Equal("encrypted file", store.Kind);
            store.Set("ACCOUNT_USER_PASSWORD", "very secret words");
            store.Set("DEVICE_ID", "device-secret-1234567890");
            store.Delete("DEVICE_ID");
            var again = CredentialStore.Open(dir, trySystemStore: false);
            Assert.Equal("very secret words", again.Get("ACCOUNT_USER_PASSWORD"));
            Assert.Null(again.Get("DEVICE_ID"));
            foreach (var f in Directory.GetFiles(dir))
            {
                Assert.DoesNotContain("secret", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(f)));
                if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
            }
            // A damaged file is set aside as unreadable, never a crash.
            var bin = Path.Combine(dir, "credentials.bin");
            var bytes = File.ReadAllBytes(bin); bytes[^1] ^= 0xFF; File.WriteAllBytes(bin, bytes);
            using var log = Log.Capture();
            Assert.Null(CredentialStore.Open(dir, trySystemStore: false).Get("ACCOUNT_USER_PASSWORD"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
