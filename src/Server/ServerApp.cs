using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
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
        services.AddSingleton(sp => Database.Open(sp.GetRequiredService<IOptions<ServerSettings>>().Value));
        services.AddSingleton<AccountStore>();
        services.AddSingleton<Passwords>();
        services.AddSingleton<LapRate>();
        services.AddSingleton(sp =>
        {
            var s = sp.GetRequiredService<IOptions<ServerSettings>>().Value;
            return new SessionTokens(SessionTokens.ParseKey(s.SigningKey), TimeSpan.FromMinutes(s.TokenMinutes), sp.GetRequiredService<TimeProvider>());
        });
        services.AddHostedService<StartupChecks>();
        services.ConfigureHttpJsonOptions(o => o.SerializerOptions.MaxDepth = 8);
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

    /// <summary>The stand-alone service as <c>dotnet run --project src/Server</c> starts it.</summary>
    public static WebApplication Create(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.Services.AddBackend(builder.Configuration);
        var app = builder.Build();
        app.UseBackend();
        return app;
    }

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

/// <summary>
/// The lifetime of a service hosted inside the game: started and stopped by the game, never by the process's
/// signals (the default lifetime would catch SIGTERM and hold the process's exit until the service has stopped).
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>Checks the settings and brings the database schema up to date before the first request is served.</summary>
internal sealed class StartupChecks(IServiceProvider services) : IHostedService
{
    public async Task StartAsync(CancellationToken ct)
    {
        _ = services.GetRequiredService<SessionTokens>(); // a missing signing key stops the start, with its message
        await Migrations.ApplyAsync(services.GetRequiredService<Database>(), ct);
    }

    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
}
