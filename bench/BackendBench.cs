using System.Diagnostics;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using VexGT.Server;

namespace VexGT.Bench;

/// <summary>
/// The account service in this process on a loopback port, driven over real HTTP by 1, 50 and 200 concurrent
/// clients, each with its own account: e-mail logins (the salted slow hash dominates), statistics reads and
/// statistics writes. Prints requests per second, 99th-percentile latency and any failures by error code, on
/// SQLite and, when a PostgreSQL server is named (--postgres CONN, or VEXGT_TEST_POSTGRES), on PostgreSQL.
/// The per-address login limit is lifted for the run (all clients share one address); every other rule holds.
/// </summary>
public sealed class BackendBench : IBench
{
    public string Name => "backend";
    public string Description => "account service: logins and statistics reads/writes per second and p99 at 1/50/200 clients, SQLite and PostgreSQL";

    private static readonly int[] clients = { 1, 50, 200 };
    private const string Title = "VEXGT";

    public void Run(string[] args)
    {
        double seconds = 3;
        string? pg = Environment.GetEnvironmentVariable("VEXGT_TEST_POSTGRES");
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--postgres") pg = args[i + 1];
        }
        Console.WriteLine($"backend bench: {Environment.ProcessorCount} cores, {seconds:0.#} s per figure after a warm-up; clients and service share this machine");
        RunOn("SQLite", "Sqlite", Path.Combine(Path.GetTempPath(), $"vexgt-bench-{Guid.NewGuid():N}.db"), seconds).GetAwaiter().GetResult();
        if (!string.IsNullOrEmpty(pg))
        {
            var db = "vexgt_bench_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
            Admin(pg, $"CREATE DATABASE {db}");
            try { RunOn("PostgreSQL", "Postgres", new Npgsql.NpgsqlConnectionStringBuilder(pg) { Database = db, MaxPoolSize = 100 }.ToString(), seconds).GetAwaiter().GetResult(); }
            finally { Npgsql.NpgsqlConnection.ClearAllPools(); Admin(pg, $"DROP DATABASE IF EXISTS {db} WITH (FORCE)"); }
        }
        else Console.WriteLine("PostgreSQL: skipped (give --postgres CONNECTION or set VEXGT_TEST_POSTGRES)");
    }

    private static void Admin(string conn, string sql)
    {
        using var c = new Npgsql.NpgsqlConnection(conn);
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand(sql, c); // names made by the bench itself
        cmd.ExecuteNonQuery();
    }

    private sealed record Session(string Token);

    private static async Task RunOn(string label, string storage, string connection, double seconds)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Backend:Storage"] = storage,
            ["Backend:ConnectionString"] = connection,
            ["Backend:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            ["Backend:TitleId"] = Title,
            ["Backend:AttemptsPerAddressPerMinute"] = "100000000",
        };
        var (app, address) = await ServerApp.StartLocalAsync(settings);
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
            { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
            http.DefaultRequestHeaders.Add("X-Title-Id", Title);

            int accounts = BackendBench.clients.Max();
            var tokens = new string[accounts];
            await Parallel.ForEachAsync(Enumerable.Range(0, accounts), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, ct) =>
            {
                var r = await http.PostAsJsonAsync("v1/register", new { email = Email(i), password = Password(i), username = $"Bench {i}" }, ct);
                r.EnsureSuccessStatusCode();
                tokens[i] = (await r.Content.ReadFromJsonAsync<Session>(ct))!.Token;
            });

            Func<int, int, HttpRequestMessage>[] ops =
            {
                (i, _) => new HttpRequestMessage(HttpMethod.Post, "v1/login/email") { Content = JsonContent.Create(new { email = Email(i), password = Password(i) }) },
                (i, _) => Authorised(HttpMethod.Get, "v1/statistics", tokens[i]),
                (i, n) => Authorised(HttpMethod.Put, "v1/statistics", tokens[i], JsonContent.Create(new { statistics = new[] { new { name = "HightScore", value = n }, new { name = "Money", value = n * 3 } } })),
            };
            string[] names = { "logins", "stats reads", "stats writes" };

            Console.WriteLine();
            Console.WriteLine($"{label}:");
            Console.WriteLine($"  {"operation",-13} {"clients",7} {"req/s",9} {"p50 ms",8} {"p99 ms",8}  failures");
            for (int o = 0; o < ops.Length; o++)
                foreach (int c in BackendBench.clients)
                {
                    await Load(http, ops[o], c, Math.Min(1.0, seconds / 2)); // warm-up
                    var (rate, p50, p99, failures) = await Load(http, ops[o], c, seconds);
                    Console.WriteLine($"  {names[o],-13} {c,7} {rate,9:0} {p50,8:0.00} {p99,8:0.00}  {(failures.Count == 0 ? "none" : string.Join(", ", failures.Select(f => $"{f.Key} ×{f.Value}")))}");
                }
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            if (storage == "Sqlite")
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                foreach (var f in new[] { connection, connection + "-wal", connection + "-shm" }) try { File.Delete(f); } catch (IOException) { }
            }
        }
    }

    private static string Email(int i) => $"bench{i}@example.org";
    private static string Password(int i) => $"bench password {i}";

    private static HttpRequestMessage Authorised(HttpMethod m, string path, string token, HttpContent? content = null)
    {
        var r = new HttpRequestMessage(m, path) { Content = content };
        r.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return r;
    }

    /// <summary>Each of <paramref name="clients"/> workers sends request after request on its own account for <paramref name="seconds"/>.</summary>
    private static async Task<(double rate, double p50, double p99, Dictionary<string, int> failures)> Load(
        HttpClient http, Func<int, int, HttpRequestMessage> make, int clients, double seconds)
    {
        var latencies = new List<double>[clients];
        var failures = new Dictionary<string, int>();
        var stop = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            var mine = latencies[i] = new List<double>(4096);
            int n = 0;
            while (stop.Elapsed.TotalSeconds < seconds)
            {
                using var request = make(i, n++);
                long t0 = Stopwatch.GetTimestamp();
                using var answer = await http.SendAsync(request);
                var body = await answer.Content.ReadAsByteArrayAsync();
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (!answer.IsSuccessStatusCode)
                {
                    string code = $"{(int)answer.StatusCode}";
                    try { code += " " + JsonDocument.Parse(body).RootElement.GetProperty("error").GetString(); } catch (JsonException) { }
                    lock (failures) failures[code] = failures.GetValueOrDefault(code) + 1;
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        double elapsed = stop.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)Math.Ceiling(q * all.Length) - 1)];
        return (all.Length / elapsed, P(0.5), P(0.99), failures);
    }
}
