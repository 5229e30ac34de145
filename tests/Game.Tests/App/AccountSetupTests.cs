using System.Diagnostics;
using VexGT.App;
using VexGT.Game.Account;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tests.App;

public sealed class AccountSetupTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vexgt-setup-").FullName;
    public AccountSetupTests() => GameStatics.ResetAll();
    public void Dispose() { GameStatics.ResetAll(); Directory.Delete(folder, true); }

    /// <summary>With no address configured the game runs its own service over loopback HTTP, its data beside the preferences.</summary>
    [Fact]
    public void Without_an_address_the_menu_connects_to_a_service_started_in_the_game()
    {
        string? playerId = null;
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var sink = Log.Sink;
        Log.Sink = (_, text) => logged.Enqueue(text);
        try
        {
            for (int run = 0; run < 2; run++)
            {
                using var host = new HeadlessHost();
                host.Engine.Prefs = PreferenceStore.Open(Path.Combine(folder, "prefs.json"));
                // The second start is the window's: the menu's first frames do not wait for the service, whose client
                // reaches the account at a frame's start once it is up.
                using var setup = run == 0 ? AccountSetup.Attach(host.Engine, null, folder, startLocal: true, systemStore: false)
                    : AccountSetup.AttachLater(host.Engine, null, folder, startLocal: true, systemStore: false);
                GameScenes.RegisterAll();
                host.Load(0);
                var watch = Stopwatch.StartNew();
                while (!(AccountController.Controller is { GetStatsFinished: true }) && watch.Elapsed.TotalSeconds < 20) { host.Step(); Thread.Sleep(1); }
                Assert.True(AccountController.Controller!.ConnectedToAnAccount);
                Assert.False(AccountServices.For(host.Engine).Starting);
                Assert.True(AccountServices.For(host.Engine).Client!.BaseAddress.IsLoopback);
                // The second start finds the same anonymous account: the device secret and the database both persisted.
                var info = AccountServices.For(host.Engine).Client!.PlayerId;
                if (run == 0) playerId = info; else Assert.Equal(playerId, info);
                // Both starts' lines reach the run's log, the window's from the worker that starts the service too
                // (a line without it was printed on the console).
                Assert.Equal(run + 1, logged.Count(l => l.StartsWith("Account service running on this machine", StringComparison.Ordinal)));
            }
        }
        finally { Log.Sink = sink; }
        Assert.True(File.Exists(Path.Combine(folder, "backend.db")));
        Assert.True(File.Exists(Path.Combine(folder, "credentials.bin")));
    }
}
