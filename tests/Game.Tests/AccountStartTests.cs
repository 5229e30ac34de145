using System.Net;
using System.Text.Json;
using VexGT.Game.Account;
using VexGT.Game.Cars;
using VexGT.Game.Menus;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Platform;
using VexGT.Platform.Online;

namespace VexGT.Game.Tests;

/// <summary>The account from a start in any scene, laps that wait for a service that failed, and the data the leaderboard shares with the game.</summary>
public sealed class AccountStartTests : IDisposable
{
    private readonly AccountBackend backend = new();
    public AccountStartTests() => GameStatics.ResetAll();
    public void Dispose() { backend.Dispose(); GameStatics.ResetAll(); }

    private static void StepUntil(HeadlessHost host, Func<bool> done, double seconds = 60)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The condition did not come true in time.");
            host.Step();
            Thread.Sleep(1);
        }
    }

    private HeadlessHost Start(HttpMessageHandler handler)
    {
        var host = new HeadlessHost();
        AccountServices.For(host.Engine).Client = new BackendClient(new Uri("http://localhost/"), host.Engine.MainThread, handler);
        AccountStart.Attach();
        GameScenes.RegisterAll();
        return host;
    }

    [Fact]
    public void A_start_on_the_track_logs_in_and_a_menu_loaded_later_shows_that_session()
    {
        using var host = Start(backend.Handler());
        host.Load(PracticeScene.Index);
        StepUntil(host, () => AccountController.Controller is { ConnectedToAnAccount: true, GetStatsFinished: true });
        var live = AccountController.Controller!;

        host.Load(MenuScene.ProfileSceneIndex);   // the menu, its profile open
        host.Step(3);
        // The menu's own controller gave way: the one that logged in lives on and drives the menu's profile,
        // which shows the session (no sign-in form).
        Assert.Same(live, AccountController.Controller);
        Assert.True(live.ConnectedToAnAccount);
        Assert.NotNull(live.LoginPanel);
        Assert.Same(host.Engine.ActiveScene, live.LoginPanel!.Scene);
        Assert.False(live.LoginPanel.ActiveSelf);
        Assert.Single(host.Scene.FindObjectsOfType<AccountController>(includeInactive: true));
    }

    /// <summary>Answers every lap with 503 until told otherwise; the rest goes to the service.</summary>
    private sealed class FailingLaps(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        public volatile bool Fail = true;
        public int Refused;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage r, CancellationToken ct)
        {
            if (Fail && r.RequestUri!.AbsolutePath.EndsWith("/v1/laps", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref Refused);
                return Task.FromResult(new HttpResponseMessage(HttpStatusCode.ServiceUnavailable)
                {
                    Content = new StringContent("{\"error\":\"Unavailable\",\"message\":\"down\"}", System.Text.Encoding.UTF8, "application/json"),
                });
            }
            return base.SendAsync(r, ct);
        }
    }

    [Fact]
    public void A_lap_the_service_did_not_take_is_tried_again_without_another_lap()
    {
        var failing = new FailingLaps(backend.Handler());
        using var host = Start(failing);
        host.Load(PracticeScene.Index);
        StepUntil(host, () => AccountController.Controller is { GetStatsFinished: true });
        var laps = AccountServices.For(host.Engine).Laps;
        laps.Submit(TestLaps.Lap("kestrel_rsr", 90_000));
        StepUntil(host, () => failing.Refused >= 1 && AccountServices.For(host.Engine).Client!.InFlight == 0);
        Assert.Single(laps.Pending);

        failing.Fail = false;
        // No new lap and no new login: the lap goes out again by itself once the retry time has passed.
        StepUntil(host, () => laps.Pending.Count == 0, seconds: 60);
        Assert.Equal(90_000, laps.LastResult!.Player!.LapMs);
        Assert.True(Time.UnscaledTime >= LapUploader.RetrySeconds);
    }

    [Fact]
    public void The_catalogue_and_the_floors_name_exactly_the_games_cars_and_tracks()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "catalogue.json"))).RootElement;
        Assert.Equal(CarCatalog.Cars.Select(c => Path.GetFileNameWithoutExtension(c.SetupFile)),
            catalogue.GetProperty("cars").EnumerateArray().Select(e => e.GetString()));
        var tracks = Directory.GetFiles(TrackLoader.TracksFolder, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(tracks, catalogue.GetProperty("tracks").EnumerateArray().Select(e => e.GetString()));

        // The service reads the same files; every track has a floor for each of its sectors.
        var rules = VexGT.Server.Api.LapRules.Load(AppContext.BaseDirectory);
        foreach (var track in tracks)
        {
            var floors = rules.Tracks[track!];
            Assert.Equal(TrackLoader.LoadByName(track!).Checkpoints.Length, floors.SectorMs.Count);
            Assert.True(floors.SectorMs.Sum() <= floors.LapMs, $"{track}: the sector floors add up to more than the lap floor");
        }
    }

    /// <summary>The autopilot's laps carry sectors that add up and clear every floor: floors the game's own driver cannot beat are no floors.</summary>
    [Fact]
    public void A_driven_lap_has_one_sector_per_checkpoint_adding_up_to_it_and_above_the_floors()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        CarSelection.CarModel = 3;
        LaunchOptions.Autodrive = true;
        host.Load(PracticeScene.Index);
        var clock = host.Scene.FindObjectOfType<SectorClock>()!;
        var lapped = new List<(int ms, int[]? sectors)>();
        host.Scene.FindObjectOfType<LapManager>()!.LapCompleted += (s, valid) =>
        {
            int ms = (int)Math.Round(s * 1000);
            if (valid) lapped.Add((ms, clock.SectorsOfLap(ms)));
        };
        for (int frame = 0; frame < 60 * 170 && lapped.Count < 2; frame++) host.Step();
        Assert.Equal(2, lapped.Count);
        var floors = VexGT.Server.Api.LapRules.Load(AppContext.BaseDirectory).Tracks[TrackBuilder.DefaultTrack];
        foreach (var (ms, sectors) in lapped)
        {
            Assert.NotNull(sectors);
            Assert.Equal(floors.SectorMs.Count, sectors!.Length);
            Assert.Equal(ms, sectors.Sum());
            Assert.All(sectors.Zip(floors.SectorMs), p => Assert.True(p.First >= p.Second, $"sector {p.First} ms under its floor {p.Second} ms"));
        }
        // The second lap starts flying, the first from the grid: only its first sector is much slower.
        Assert.True(lapped[0].sectors![0] > lapped[1].sectors![0] + 1000);
        Assert.InRange(lapped[0].sectors![2] - lapped[1].sectors![2], -200, 200);
    }
}
