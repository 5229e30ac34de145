/*
 * Drives laps headless against an account service started on loopback, then checks the board over
 * HTTP as a separate reader account. xUnit builds a new instance of the class per test, so
 * InitializeAsync gives each test its own folder, database and service, and the checks for a
 * single board entry rely on that. One test runs the whole program through Program.Run; the others
 * step a HeadlessHost by hand with StepUntil. Game state is static, so it is reset around each
 * test and between two runs inside one.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using VexGT.App;
using VexGT.Game.Account;
using VexGT.Game.Menus;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tests.App;

/// <summary>
/// Real laps, driven headless on the practice track opened directly, reach a real service over loopback HTTP and
/// are found on its board: the game logs in at start whatever scene it opens.
/// </summary>
public sealed class LapsReachTheBoardTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("vexgt-board-").FullName;
    private WebApplication? service;
    private Uri address = null!;

    /// <summary>
    /// The title id given here must be the one BoardWith sends in its X-Title-Id header; the
    /// signing key is random, made anew for each service.
    /// </summary>
    public async Task InitializeAsync()
    {
        GameStatics.ResetAll();
        (service, address) = await VexGT.Server.ServerApp.StartLocalAsync(new Dictionary<string, string?>
        {
            ["Backend:ConnectionString"] = Path.Combine(folder, "service.db"),
            ["Backend:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            ["Backend:TitleId"] = AccountServices.DefaultTitleId,
        });
    }

    public async Task DisposeAsync()
    {
        GameStatics.ResetAll();
        if (service != null) await service.DisposeAsync();
        // Order matters: pooled SQLite connections can keep service.db open after the service has
        // stopped, and on Windows an open file would make the folder's deletion fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// These records name just the JSON fields the tests read; the web defaults of the JSON helpers
    /// match names without regard to case, so "lapMs" fills LapMs.
    /// </summary>
    private sealed record Entry(int Rank, string PlayerId, string Username, int LapMs);
    private sealed record Board(List<Entry> Top);
    private sealed record Session(string Token);

    /// <summary>The Kestrel RSR's board on the practice track, as another player reads it; waits until it holds <paramref name="laps"/> players.</summary>
    private async Task<List<Entry>> BoardWith(int laps)
    {
        using var http = new HttpClient { BaseAddress = address };
        http.DefaultRequestHeaders.Add("X-Title-Id", AccountServices.DefaultTitleId);
        var login = await http.PostAsJsonAsync("v1/login/device", new { deviceId = "reader_" + new string('r', 30), createAccount = true });
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", (await login.Content.ReadFromJsonAsync<Session>())!.Token);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var board = (await http.GetFromJsonAsync<Board>($"v1/leaderboard?car=kestrel_rsr&track={VexGT.Game.Tracks.TrackCatalog.DefaultKey}"))!;
            // On timeout the board is returned as it stands instead of throwing, so the caller's
            // Assert.Single reports what was found. The >= also lets a board with too many players
            // through to that check.
            if (board.Top.Count >= laps || watch.Elapsed.TotalSeconds > 60) return board.Top;
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task A_practice_opened_directly_with_backend_logs_in_and_its_laps_reach_the_board()
    {
        string report = Path.Combine(folder, "report.json");
        var err = new StringWriter();
        int code = Program.Run(["--headless", "--scene", "1", "--car", "2", "--autodrive", "--seconds", "170",
            "--backend", address.ToString(), "--report", report], new StringWriter(), err);
        Assert.True(code == 0, err.ToString());
        // Report times are in seconds and the board's in whole milliseconds, so 75.1234 becomes
        // 75123 before the exact comparison below.
        var laps = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("laps").EnumerateArray()
            .Where(l => l.GetProperty("valid").GetBoolean()).Select(l => (int)Math.Round(l.GetProperty("time").GetDouble() * 1000)).ToList();
        Assert.True(laps.Count >= 2, $"{laps.Count} valid laps driven");

        // The wait ends at the first entry, whichever lap made it, so comparing with the fastest
        // lap relies on the run having delivered its laps before it returned.
        var mine = Assert.Single(await BoardWith(1));
        // The board keeps the player's best of the laps it was sent.
        Assert.Equal(laps.Min(), mine.LapMs);
    }

    [Fact]
    public async Task A_start_on_the_track_logs_in_with_the_credentials_an_earlier_run_stored()
    {
        // The earlier run: the menu, where the player signs up; the game stores the address and the password.
        using (var host = new HeadlessHost())
        {
            // Both runs open this same file; it is what carries the sign-up from one to the other,
            // hence the explicit Save before the first host goes away.
            host.Engine.Prefs = PreferenceStore.Open(Path.Combine(folder, "prefs.json"));
            using var setup = AccountSetup.Attach(host.Engine, address.ToString(), folder, startLocal: false, systemStore: false);
            GameScenes.RegisterAll();
            host.Load(GameScenes.Menu);
            StepUntil(host, () => AccountController.Controller is { GetStatsFinished: true });
            var c = AccountController.Controller!;
            c.SetEmail("lapper@example.org");
            c.SetPassword("slipstream 77");
            c.SetUsername("Lapper");
            c.CreateAccount();
            // UserID turns non-null once the sign-up has been answered; saving earlier could miss
            // what the game stores then.
            StepUntil(host, () => AccountController.UserID != null);
            host.Engine.Prefs.Save();
        }
        // Clears the first run's static login, so the second can only get its account from what
        // was stored.
        GameStatics.ResetAll();

        // This run opens the practice track at once: no menu, no form.
        using (var host = new HeadlessHost())
        {
            host.Engine.Prefs = PreferenceStore.Open(Path.Combine(folder, "prefs.json"));
            using var setup = AccountSetup.Attach(host.Engine, address.ToString(), folder, startLocal: false, systemStore: false);
            GameScenes.RegisterAll();
            AccountStart.Attach();   // as the program does before its first scene
            CarSelection.CarModel = 2;
            LaunchOptions.Autodrive = true;
            host.Load(PracticeScene.Index);
            var laps = AccountServices.For(host.Engine).Laps;
            // On a slow machine the car laps again while the first lap is on its way: every lap must go out.
            StepUntil(host, () => laps.LastResult != null && laps.Pending.Count == 0 && !laps.Sending, seconds: 60);
            Assert.Equal("Lapper", laps.LastResult!.Player!.Username);
        }
        var entry = Assert.Single(await BoardWith(1));
        Assert.Equal("Lapper", entry.Username);
    }

    [Fact]
    public void A_lap_driven_after_the_menu_reaches_the_board_and_the_display_shows_the_standing()
    {
        using var host = new HeadlessHost();
        using var setup = AccountSetup.Attach(host.Engine, address.ToString(), null, startLocal: false, systemStore: false);
        GameScenes.RegisterAll();
        host.Load(GameScenes.Menu);
        StepUntil(host, () => AccountController.Controller is { GetStatsFinished: true });
        CarSelection.CarModel = 2;
        LaunchOptions.Autodrive = true;
        host.Load(PracticeScene.Index);
        var laps = AccountServices.For(host.Engine).Laps;
        var lapManager = host.Scene.FindObjectOfType<VexGT.Game.Racing.LapManager>()!;
        int ended = 0;
        // Subscribed after Load, because the lap manager belongs to the loaded scene.
        lapManager.LapCompleted += (_, _) => ended++;
        // StepUntil returns right after the step that ends the first lap, so that lap must already
        // be queued and its reply not yet handled when Pending is checked.
        StepUntil(host, () => ended == 1);
        Assert.Single(laps.Pending);
        StepUntil(host, () => laps.Pending.Count == 0);
        // One more step lets the display take up the result before its text is read; on a fresh
        // board the only player stands first.
        host.Step();
        Assert.StartsWith("P1  ", host.Scene.FindObjectOfType<LapBoardDisplay>()!.Line!.Text);
    }

    /// <summary>
    /// The limit is real time, not simulated time, and steps follow one another without a pause.
    /// The condition is tested first, so one that already holds costs no step.
    /// </summary>
    private static void StepUntil(HeadlessHost host, Func<bool> done, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The condition did not come true in time.");
            host.Step();
        }
    }
}
