using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using VexGT.Server.Api;

namespace VexGT.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// A fresh service in the test host on its own database: a new SQLite file, or a new database on the PostgreSQL
/// server named by VEXGT_TEST_POSTGRES (CI sets it; without it the PostgreSQL cases are skipped).
/// </summary>
public sealed class TestBackend : WebApplicationFactory<Program>
{
    public const string Title = "VEXGT";
    public static readonly string? PostgresServer = Environment.GetEnvironmentVariable("VEXGT_TEST_POSTGRES");
    public static IEnumerable<object[]> Storages()
    {
        yield return new object[] { "Sqlite" };
        if (!string.IsNullOrEmpty(PostgresServer)) yield return new object[] { "Postgres" };
    }

    public string Storage { get; }
    public string ConnectionString { get; }
    public ManualClock Clock { get; } = new();
    private readonly Dictionary<string, string?> settings;
    private readonly string? pgDatabase;
    private readonly string? sqliteFile;

    public TestBackend(string storage = "Sqlite", Dictionary<string, string?>? extra = null)
    {
        Storage = storage;
        if (storage == "Postgres")
        {
            pgDatabase = "vexgt_test_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
            using (var admin = new NpgsqlConnection(PostgresServer))
            {
                admin.Open();
                using var cmd = new NpgsqlCommand($"CREATE DATABASE {pgDatabase}", admin); // name made here, not outside input
                cmd.ExecuteNonQuery();
            }
            ConnectionString = new NpgsqlConnectionStringBuilder(PostgresServer) { Database = pgDatabase }.ToString();
        }
        else
        {
            sqliteFile = Path.Combine(Path.GetTempPath(), "vexgt-test-" + Guid.NewGuid().ToString("N") + ".db");
            ConnectionString = sqliteFile;
        }
        settings = new()
        {
            ["Backend:Storage"] = storage,
            ["Backend:ConnectionString"] = ConnectionString,
            ["Backend:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            ["Backend:TitleId"] = Title,
            ["Backend:AttemptsPerAddressPerMinute"] = "1000",
        };
        foreach (var (k, v) in extra ?? new()) settings[k] = v;
    }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (k, v) in settings) builder.UseSetting(k, v);
        builder.ConfigureTestServices(s => s.AddSingleton<TimeProvider>(Clock));
    }

    /// <summary>A client that sends the title header, optionally with a session token.</summary>
    public HttpClient Client(string? token = null)
    {
        var c = CreateClient();
        c.DefaultRequestHeaders.Add(Endpoints.TitleHeader, Title);
        if (token != null) c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return c;
    }

    public async Task<LoginResponse> Register(string email, string password = "correct horse 1", string username = "Driver")
    {
        var r = await Client().PostAsJsonAsync("/v1/register", new CredentialsRequest(email, password, username));
        Assert.True(r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
        return (await r.Content.ReadFromJsonAsync<LoginResponse>())!;
    }

    public async Task<LoginResponse> Device(string id)
    {
        var r = await Client().PostAsJsonAsync("/v1/login/device", new DeviceLoginRequest(id, true));
        Assert.True(r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
        return (await r.Content.ReadFromJsonAsync<LoginResponse>())!;
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing) return;
        if (sqliteFile != null)
            foreach (var f in new[] { sqliteFile, sqliteFile + "-wal", sqliteFile + "-shm" })
                try { File.Delete(f); } catch (IOException) { }
        if (pgDatabase != null)
        {
            using var admin = new NpgsqlConnection(PostgresServer);
            admin.Open();
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {pgDatabase} WITH (FORCE)", admin);
            cmd.ExecuteNonQuery();
        }
    }
}
