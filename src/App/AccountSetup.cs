using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using VexGT.Game.Account;
using VexGT.Platform.Online;
using VexGT.Platform;

namespace VexGT.App;

/// <summary>
/// Connects the game's account to a service: the one named by --backend or VEXGT_BACKEND, or else a private copy
/// started in this process on a loopback port, with its SQLite file in the user data folder.
/// </summary>
public sealed class AccountSetup : IDisposable
{
    public const string BackendVariable = "VEXGT_BACKEND";
    // The in-process service's web host types sit behind LocalService: a run that starts none (headless, or with an
    // address) never loads the web framework's assemblies.
    private LocalService? local;

    /// <summary>The address to use when none is given on the command line; null when unset.</summary>
    public static string? ConfiguredAddress() => Environment.GetEnvironmentVariable(BackendVariable) is { Length: > 0 } v ? v : null;

    /// <param name="address">Service address, or null to start the local one (when <paramref name="startLocal"/>).</param>
    /// <param name="dataFolder">Folder for the credential storage and the local database; null keeps credentials in memory.</param>
    /// <param name="systemStore">Try the desktop's secret store first (off for tests, which must not touch the player's).</param>
    public static AccountSetup Attach(Engine engine, string? address, string? dataFolder, bool startLocal, bool systemStore = true)
    {
        var setup = new AccountSetup();
        var (credentials, client) = setup.Prepare(engine, address, dataFolder, startLocal, systemStore);
        var services = AccountServices.For(engine);
        services.Credentials = credentials;
        services.Client = client;
        return setup;
    }

    /// <summary>
    /// As <see cref="Attach"/>, but on a worker while the frames go on: the account waits for it
    /// (<see cref="AccountServices.Starting"/>) and gets the service on the main thread, at a frame's start, once it
    /// is there. Call from the main thread; disposing waits for the start to end.
    /// </summary>
    public static AccountSetup AttachLater(Engine engine, string? address, string? dataFolder, bool startLocal, bool systemStore = true)
    {
        var services = AccountServices.For(engine);
        services.Starting = true;
        var setup = new AccountSetup();
        // The worker's lines go where the main thread's go (the log file), not to the console.
        var sink = Log.Sink;
        setup.starting = Task.Run(() =>
        {
            Log.Sink = sink;
            try
            {
                var (credentials, client) = setup.Prepare(engine, address, dataFolder, startLocal, systemStore);
                engine.MainThread.Post(() =>
                {
                    services.Credentials = credentials;
                    services.Client = client;
                    services.Starting = false;
                    // A first scene without the menu's controller gets the run's own now.
                    AccountStart.Ensure();
                });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The game still runs; the account stays logged out.
                engine.MainThread.Post(() =>
                {
                    services.Starting = false;
                    Log.Error($"The account could not be set up: {e.Message}");
                });
            }
            finally { Log.Sink = null; }
        });
        return setup;
    }

    private Task? starting;

    private (ICredentialStore, BackendClient?) Prepare(Engine engine, string? address, string? dataFolder, bool startLocal, bool systemStore)
    {
        var services = AccountServices.For(engine);
        ICredentialStore credentials = dataFolder != null ? CredentialStore.Open(dataFolder, systemStore) : new InMemoryCredentialStore();
        Uri? uri = address != null ? new Uri(address) : null;
        if (uri == null && startLocal && dataFolder != null)
        {
            var settings = new Dictionary<string, string?>
            {
                ["Backend:Storage"] = "Sqlite",
                ["Backend:ConnectionString"] = Path.Combine(dataFolder, "backend.db"),
                // Sessions of the private service last one run: the game logs in again at every start.
                ["Backend:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
                ["Backend:TitleId"] = services.TitleId,
            };
            try
            {
                (local, uri) = LocalService.Start(settings);
                Log.Info($"Account service running on this machine at {uri} (data in {dataFolder}).");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The game still runs; the account stays logged out.
                Log.Error($"The account service could not start: {e.Message}");
            }
        }
        Log.Debug($"Credentials are kept in the {credentials.Kind}.");
        return (credentials, uri != null ? new BackendClient(uri, engine.MainThread) : null);
    }

    /// <summary>
    /// Gives the account's requests still on their way up to <paramref name="limit"/> to be answered, without running
    /// frames, before a headless run ends: a run far faster than real time can end before its login is answered, and
    /// the laps it drove would never reach the service. Laps that waited for the login go out now.
    /// </summary>
    public static void FinishRequests(Engine engine, TimeSpan limit)
    {
        var services = AccountServices.For(engine);
        if (services.Client is not { } client) return;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            engine.MainThread.Drain();
            if (client.InFlight == 0)
            {
                if (!client.HasSession || services.Laps.Pending.Count == 0) return;
                services.Laps.Flush();
                if (client.InFlight == 0) return;
            }
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        // A start still under way (the window's) finishes first, so its service is stopped too.
        starting?.Wait();
        local?.Stop();
        local = null;
    }

    private sealed class LocalService
    {
        private readonly WebApplication app;

        private LocalService(WebApplication app) => this.app = app;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static (LocalService, Uri) Start(Dictionary<string, string?> settings)
        {
            var (app, uri) = VexGT.Server.ServerApp.StartLocalAsync(settings).GetAwaiter().GetResult();
            return (new LocalService(app), uri);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Stop()
        {
            // A loopback service of this game alone: the half second lets a request in flight finish, and no more is
            // waited for, so the game closes promptly (a stop signal wants it gone within a second).
            app.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(0.5)).Token).GetAwaiter().GetResult();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
