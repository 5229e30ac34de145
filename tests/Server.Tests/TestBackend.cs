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

    /// <summary>The practice track's floors as the service reads them from the game's data (the floors tool writes them).</summary>
    public static readonly TrackFloors Ring = LapRules.Load(AppContext.BaseDirectory).Tracks[RingKey];
    public const string RingKey = "vexholm_ring";

    /// <summary>A lap of <paramref name="ms"/> on the practice track whose sectors add up to it, each above its floor.</summary>
    public static LapRequest Lap(string car, int ms, string version = "1.0") => new(car, RingKey, ms, Sectors(ms), version);

    public static List<int> Sectors(int ms)
    {
        var s = Ring.SectorMs.ToList();
        int extra = ms - s.Sum();
        for (int k = 0; k < s.Count; k++) s[k] += extra / s.Count;
        s[^1] += ms - s.Sum();
        return s;
    }

    /// <summary>The race hosts' key every test service accepts (a setting, as in a deployment).</summary>
    public const string HostKey = "test-host-key-0123456789abcdefghijklmnop";

    public string Storage { get; }
    public string ConnectionString { get; }
    public ManualClock Clock { get; } = new();
    private readonly Dictionary<string, string?> settings;
    private readonly string? pgDatabase;
    private readonly string? sqliteFile;
    private readonly string? ticketKeyFile;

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
            // A shared deployment is given its ticket key; on SQLite the service keeps one beside the database.
            ticketKeyFile = Path.Combine(Path.GetTempPath(), "vexgt-test-" + Guid.NewGuid().ToString("N") + ".pem");
            using var key = VexGT.Online.Tickets.TicketKeys.Create();
            File.WriteAllText(ticketKeyFile, VexGT.Online.Tickets.TicketKeys.PrivatePem(key));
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
            ["Backend:HostKeys"] = HostKey,
        };
        if (ticketKeyFile != null) settings["Backend:TicketKeyFile"] = ticketKeyFile;
        foreach (var (k, v) in extra ?? new()) settings[k] = v;
    }

    /// <summary>Another instance of the service on <paramref name="first"/>'s database with its key, as behind a load balancer.</summary>
    private TestBackend(TestBackend first)
    {
        Storage = first.Storage;
        ConnectionString = first.ConnectionString;
        Clock = first.Clock;
        settings = new(first.settings);
    }

    public TestBackend SecondInstance() => new(this);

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

    /// <summary>Registers an account; without a user name it gets one made from the address (names are unique).</summary>
    public async Task<LoginResponse> Register(string email, string password = "correct horse 1", string? username = null)
    {
        username ??= "Driver " + Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(email)))[..8];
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

    /// <summary>Runs statements on the service's database directly, as an operator would.</summary>
    public async Task Sql(string statements)
    {
        await using var c = Storage == "Postgres"
            ? (System.Data.Common.DbConnection)new NpgsqlConnection(ConnectionString)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={ConnectionString};Pooling=False");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = statements;
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>The first value a query on the service's database gives.</summary>
    public async Task<long> SqlCount(string query)
    {
        await using var c = Storage == "Postgres"
            ? (System.Data.Common.DbConnection)new NpgsqlConnection(ConnectionString)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={ConnectionString};Pooling=False");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = query;
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing) return;
        // A second instance leaves the database to the first.
        if (sqliteFile != null)
            foreach (var f in new[] { sqliteFile, sqliteFile + "-wal", sqliteFile + "-shm", Security.TicketKeyring.DefaultFile(sqliteFile) })
                try { File.Delete(f); } catch (IOException) { }
        if (ticketKeyFile != null) File.Delete(ticketKeyFile);
        if (pgDatabase != null)
        {
            using var admin = new NpgsqlConnection(PostgresServer);
            admin.Open();
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {pgDatabase} WITH (FORCE)", admin);
            cmd.ExecuteNonQuery();
        }
    }
}
