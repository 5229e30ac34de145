using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using VexGT.Game.Account;
using VexGT.Platform.Online;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The real account service in the test host, on a fresh SQLite file.</summary>
public sealed class AccountBackend : WebApplicationFactory<VexGT.Server.Program>
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "vexgt-game-test-" + Guid.NewGuid().ToString("N") + ".db");
    private readonly string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    /// <summary>The key a test's race host reports itself with.</summary>
    public const string HostKey = "test-host-key-0123456789-abcdefghijklmnop";

    /// <summary>Requests that reached the service.</summary>
    public int Requests => counter.Count;
    private readonly CountingHandler counter = new();

    /// <summary>The service's clock, moved by hand.</summary>
    public ManualClock Clock { get; } = new();

    public sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = DateTimeOffset.UtcNow;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    protected override void ConfigureWebHost(IWebHostBuilder b)
    {
        b.ConfigureTestServices(s => s.AddSingleton<TimeProvider>(Clock));
        b.UseSetting("Backend:ConnectionString", file);
        b.UseSetting("Backend:SigningKey", key);
        b.UseSetting("Backend:AttemptsPerAddressPerMinute", "1000");
        b.UseSetting("Backend:HostKeys", HostKey);
    }

    /// <summary>A transport into the test host that counts the requests.</summary>
    public HttpMessageHandler Handler()
    {
        counter.InnerHandler ??= Server.CreateHandler();
        return counter;
    }

    private sealed class CountingHandler : DelegatingHandler
    {
        public int Count;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage r, CancellationToken ct)
        {
            Interlocked.Increment(ref Count);
            return base.SendAsync(r, ct);
        }
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        foreach (var f in new[] { file, file + "-wal", file + "-shm", VexGT.Server.Security.TicketKeyring.DefaultFile(file) }) try { File.Delete(f); } catch (IOException) { }
    }
}

/// <summary>
/// One run of the game with an account controller in its menu scene: prefs in a file and credentials that outlive
/// the run, so a second rig on the same folder is the next start of the program.
/// </summary>
public sealed class AccountRig : IDisposable
{
    public HeadlessHost Host { get; }
    public AccountController Controller => AccountController.Controller!;
    public GameObject LoginPanel = null!, AddLoginPanel = null!, RecoveryButton = null!;
    public ICredentialStore Credentials { get; }

    public AccountRig(string folder, HttpMessageHandler? handler, bool anonymeLogin, TimeSpan? timeout = null, Action<Scene>? extra = null)
    {
        Host = new HeadlessHost();
        Host.Engine.Prefs = PreferenceStore.Open(Path.Combine(folder, "prefs.json"));
        Credentials = CredentialStore.Open(folder, trySystemStore: false);
        var services = AccountServices.For(Host.Engine);
        services.Credentials = Credentials;
        if (handler != null) services.Client = new BackendClient(new Uri("http://localhost/"), Host.Engine.MainThread, handler, timeout);
        SceneManager.Register(0, "Menu", _ =>
        {
            LoginPanel = new GameObject("LoginPanel");
            AddLoginPanel = new GameObject("AddLoginPanel");
            RecoveryButton = new GameObject("RecoveryButton");
            new GameObject("Account").AddComponent<AccountController>(c =>
            {
                c.AllowAnonymousLogin = anonymeLogin;
                c.LoginPanel = LoginPanel; c.AddLoginPanel = AddLoginPanel; c.RecoveryButton = RecoveryButton;
            });
            extra?.Invoke(Engine.Current.ActiveScene);
        });
        Host.Load(0);
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds; the service answers on other threads in real time. The limit
    /// only guards against a hang: on a loaded machine a password hash alone can take seconds.
    /// </summary>
    public void StepUntil(Func<bool> done, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The condition did not come true in time.");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until every request sent has had its callback (including requests the callbacks sent).</summary>
    public void Settle()
    {
        Host.Step();
        StepUntil(() => AccountServices.For(Host.Engine).Client is not { InFlight: > 0 });
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Laps of the practice track as the game sends them, with sector times that add up to the lap.</summary>
public static class TestLaps
{
    private static readonly Lazy<VexGT.Server.Api.LapRules> rules = new(() => VexGT.Server.Api.LapRules.Load(AppContext.BaseDirectory));

    /// <summary>A lap of <paramref name="ms"/>, each sector its floor plus an equal share of the rest (below the floors when the lap is).</summary>
    public static LapSubmission Lap(string car, int ms, string version = "1.0.0", string track = VexGT.Game.Tracks.TrackCatalog.DefaultKey)
    {
        var s = rules.Value.Tracks[track].SectorMs.ToArray();
        int extra = (ms - s.Sum()) / s.Length;
        for (int k = 0; k < s.Length; k++) s[k] += extra;
        s[^1] += ms - s.Sum();
        return new LapSubmission(car, track, ms, s, version);
    }
}
