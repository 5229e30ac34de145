using System.Data.Common;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Options;
using VexGT.Server.Api;
using VexGT.Server.Security;
using VexGT.Server.Storage;

namespace VexGT.Server;

/// <summary>Builds the service: the same wiring for the stand-alone program, the game's in-process copy and the tests.</summary>
public static class ServerApp
{
    public static void AddBackend(this IServiceCollection services, IConfiguration config)
    {
        services.AddOptions<ServerSettings>().Bind(config.GetSection("Backend"));
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(sp => Database.Open(sp.GetRequiredService<IOptions<ServerSettings>>().Value, AppContext.BaseDirectory));
        services.AddSingleton<AccountStore>();
        services.AddSingleton<LapWriter>();
        services.AddSingleton(_ => LapRules.Load(AppContext.BaseDirectory));
        services.AddSingleton<Passwords>();
        services.AddSingleton<LapRate>();
        services.AddSingleton<Startup>();
        services.AddSingleton<RoomStore>();
        services.AddSingleton<JoinGuesses>();
        services.AddSingleton(sp => new HostKeys(sp.GetRequiredService<IOptions<ServerSettings>>().Value.HostKeys));
        services.AddSingleton(sp => TicketKeyring.Load(sp.GetRequiredService<IOptions<ServerSettings>>().Value,
            sp.GetRequiredService<Database>().IsPostgres, AppContext.BaseDirectory));
        services.AddSingleton(sp =>
        {
            var s = sp.GetRequiredService<IOptions<ServerSettings>>().Value;
            return new SessionTokens(SessionTokens.ParseKey(s.SigningKey), TimeSpan.FromMinutes(s.TokenMinutes), sp.GetRequiredService<TimeProvider>());
        });
        services.AddHostedService<StartupChecks>();
        services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.MaxDepth = JsonBody.Options.MaxDepth;
            o.SerializerOptions.NumberHandling = JsonBody.Options.NumberHandling;
        });
        services.AddOptions<KestrelServerOptions>().Configure<IOptions<ServerSettings>>((k, s) =>
        {
            k.Limits.MaxRequestBodySize = s.Value.MaxRequestBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (ctx, ct) =>
            {
                ctx.HttpContext.Response.Headers.RetryAfter = "60";
                await ctx.HttpContext.Response.WriteAsJsonAsync(
                    new ErrorResponse("TooManyRequests", "Too many login attempts from this address. Wait a minute, then try again."), ct);
            };
            o.AddPolicy(Endpoints.LoginPolicy, http =>
            {
                int permits = http.RequestServices.GetRequiredService<IOptions<ServerSettings>>().Value.AttemptsPerAddressPerMinute;
                string address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
                return RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = Math.Max(1, permits), Window = TimeSpan.FromMinutes(1), QueueLimit = 0,
                });
            });
        });
    }

    public static void UseBackend(this WebApplication app)
    {
        // A fault inside a route answers in the service's error shape; a database that does not answer is 503.
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = async http =>
            {
                var error = http.Features.Get<IExceptionHandlerFeature>()?.Error;
                bool unavailable = error is DbException or TimeoutException or SocketException;
                http.Response.StatusCode = unavailable ? 503 : 500;
                await http.Response.WriteAsJsonAsync(unavailable
                    ? new ErrorResponse("Unavailable", "The database does not answer. Try again shortly.")
                    : new ErrorResponse("ServerError", "The service failed on this request. Try again later."));
            },
        });
        // Answers the framework gives without a body (no such route, wrong method) get one.
        app.UseStatusCodePages(async ctx =>
        {
            var r = ctx.HttpContext.Response;
            string code = r.StatusCode switch
            {
                404 => "NotFound", 405 => "MethodNotAllowed", 413 => "RequestTooLarge", 415 => "UnsupportedMediaType",
                >= 500 => "ServerError", _ => "BadRequest",
            };
            await r.WriteAsJsonAsync(new ErrorResponse(code, $"{ReasonPhrases.GetReasonPhrase(r.StatusCode)}: {ctx.HttpContext.Request.Method} {ctx.HttpContext.Request.Path}."));
        });
        app.Use(async (http, next) =>
        {
            // Kestrel enforces the limit while reading; this also covers hosts without that limit (the test host).
            long max = http.RequestServices.GetRequiredService<IOptions<ServerSettings>>().Value.MaxRequestBytes;
            if (http.Request.ContentLength > max)
            {
                http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                await http.Response.WriteAsJsonAsync(new ErrorResponse("RequestTooLarge", $"Requests may hold at most {max} bytes."));
                return;
            }
            await next(http);
        });
        app.UseRateLimiter();
        Endpoints.Map(app);
    }

    /// <summary>
    /// The stand-alone service as <c>dotnet run --project src/Server</c> starts it. Settings files and relative paths
    /// are taken from the program's folder, wherever it is started from, unless a content root is given
    /// (<c>--contentRoot</c>, or <c>ASPNETCORE_CONTENTROOT</c>).
    /// </summary>
    public static WebApplication Create(string[] args)
    {
        bool told = args.Any(a => a.TrimStart('-').StartsWith("contentRoot", StringComparison.OrdinalIgnoreCase)) ||
                    !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ASPNETCORE_CONTENTROOT")) ||
                    !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DOTNET_CONTENTROOT"));
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = told ? null : AppContext.BaseDirectory });
        ServerSettings.Read(builder.Configuration).Validate();  // before the web server reads them
        builder.Services.AddBackend(builder.Configuration);
        var app = builder.Build();
        app.UseBackend();
        return app;
    }

    /// <summary>
    /// Checks the settings, opens the database and brings its schema up to date; a <see cref="StartupFault"/> names
    /// what is wrong. Runs once: the hosted start-up check calls it too.
    /// </summary>
    public static Task PrepareAsync(IServiceProvider services, CancellationToken ct = default) => services.GetRequiredService<Startup>().RunAsync(services, ct);

    /// <summary>
    /// Starts a private copy of the service on a free loopback port (the game does this when no service address is
    /// configured). Returns the running app and its base address.
    /// </summary>
    public static async Task<(WebApplication app, Uri address)> StartLocalAsync(IDictionary<string, string?> settings, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddInMemoryCollection(settings);
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Services.AddBackend(builder.Configuration);
        // The game owns the process: its stop signals and its exit are not the embedded service's to take over.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var app = builder.Build();
        app.UseBackend();
        try { await app.StartAsync(ct); }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new Uri(address));
    }
}

/// <summary>The start-up work, done once however many callers ask for it.</summary>
internal sealed class Startup
{
    private readonly object gate = new();
    private Task? run;

    public Task RunAsync(IServiceProvider services, CancellationToken ct)
    {
        lock (gate) return run ??= Prepare(services, ct);
    }

    private static async Task Prepare(IServiceProvider services, CancellationToken ct)
    {
        ServerSettings settings;
        try { settings = services.GetRequiredService<IOptions<ServerSettings>>().Value; }
        catch (InvalidOperationException e) { throw ServerSettings.Fault(e); } // a value of the wrong type
        settings.Validate();
        _ = services.GetRequiredService<SessionTokens>();   // a missing or bad signing key stops the start, with its message
        _ = services.GetRequiredService<LapRules>();        // so does a missing catalogue or floors file
        _ = services.GetRequiredService<HostKeys>();        // a host key too short to be safe
        var tickets = services.GetRequiredService<TicketKeyring>();   // so does an unreadable ticket key
        var db = services.GetRequiredService<Database>();
        try { await Migrations.ApplyAsync(db, ct); }
        catch (Exception e) when (e is DbException or SocketException or TimeoutException or IOException)
        {
            string what = db.IsPostgres ? "the PostgreSQL server cannot be reached or refuses the connection" : "the SQLite file cannot be opened";
            throw new StartupFault($"Backend:ConnectionString: {what} ({e.Message.Split('\n')[0].Trim()}).", e);
        }
        if (tickets.Unavailable is string why) services.GetRequiredService<ILoggerFactory>().CreateLogger("VexGT.Server").LogWarning("{Why}", why);
    }
}

/// <summary>
/// The lifetime of a service hosted inside the game: started and stopped by the game, never by the process's
/// signals (the default lifetime would catch SIGTERM and hold the process's exit until the service has stopped).
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>Runs the start-up work before the first request is served (the in-process copy and the tests start this way).</summary>
internal sealed class StartupChecks(IServiceProvider services) : IHostedService
{
    public Task StartAsync(CancellationToken ct) => ServerApp.PrepareAsync(services, ct);

    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
}
