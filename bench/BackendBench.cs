using System.Diagnostics;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using VexGT.Server;

namespace VexGT.Bench;

/// <summary>
/// The account service in this process on a loopback port, driven over real HTTP by 1, 50 and 200 concurrent
/// clients, each with its own account: e-mail logins (the salted slow hash dominates), statistics reads and
/// statistics writes, leaderboard reads and lap submissions, then online rooms and race hosts' heartbeats. Prints requests per second, 99th-percentile latency and
/// any failures by error code, on SQLite and, when a PostgreSQL server is named (--postgres CONN, or
/// VEXGT_TEST_POSTGRES), on PostgreSQL. Afterwards it reads every player's best lap back and checks that each
/// acknowledged lap is there (every lap a client sends beats its last, so its best must be its last acknowledged).
/// Then two instances share the database and 25 guesses at one account's password arrive at once, spread over
/// both: it counts how many wrong passwords were checked (answered "InvalidCredentials").
/// The per-address login limit and the per-player lap limit are lifted for the run (all clients share one address
/// and send as fast as they can); every other rule holds.
/// </summary>
public sealed class BackendBench : IBench
{
    public string Name => "backend";
    public string Description => "account service: logins, statistics, leaderboard reads, lap writes, room creations, rejoins and host heartbeats per second and p99 at 1/50/200 clients, parallel password guesses; SQLite and PostgreSQL";

    private static readonly int[] clients = { 1, 50, 200 };
    // --ops logins,stats,board,laps,rooms,guesses picks what to measure (all by default); --store sqlite|postgres one store.
    private static HashSet<string>? only;
    private static string? store;
    private static bool Wanted(string op) => only == null || only.Contains(op);
    private const string Title = "VEXGT";

    public void Run(string[] args)
    {
        double seconds = 3;
        string? pg = Environment.GetEnvironmentVariable("VEXGT_TEST_POSTGRES");
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--postgres") pg = args[i + 1];
            if (args[i] == "--ops") only = args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet();
            if (args[i] == "--store") store = args[i + 1];
        }
        Console.WriteLine($"backend bench: {Environment.ProcessorCount} cores, {seconds:0.#} s per figure after a warm-up; clients and service share this machine");
        if (store != "postgres") RunOn("SQLite", "Sqlite", Path.Combine(Path.GetTempPath(), $"vexgt-bench-{Guid.NewGuid():N}.db"), seconds).GetAwaiter().GetResult();
        if (store == "sqlite") return;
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
    private sealed record LapAnswer(bool NewBest);
    private sealed record BestLap(int LapMs);
    private sealed record Board(List<BestLap> Top, BestLap? Player);

    private const string Car = "kestrel_rsr", Track = "vexholm_ring";
    private static readonly int sectors = VexGT.Server.Api.LapRules.Load(AppContext.BaseDirectory).Tracks[Track].SectorMs.Count;
    // Every lap a client sends is 1 ms faster than its last, from ten minutes down: far above any floor.
    private const int FirstLapMs = 600_000;

    private static async Task RunOn(string label, string storage, string connection, double seconds)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Backend:Storage"] = storage,
            ["Backend:ConnectionString"] = connection,
            ["Backend:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            ["Backend:TitleId"] = Title,
            ["Backend:AttemptsPerAddressPerMinute"] = "100000000",
            ["Backend:LapsPerSecond"] = "100000000",
            ["Backend:HostKeys"] = hostKey,
        };
        // PostgreSQL instances share one ticket key, given to them; SQLite keeps its own beside the file.
        string? ticketKey = storage == "Postgres" ? Path.Combine(Path.GetTempPath(), $"vexgt-bench-{Guid.NewGuid():N}.pem") : null;
        if (ticketKey != null)
        {
            using var key = VexGT.Online.Tickets.TicketKeys.Create();
            File.WriteAllText(ticketKey, VexGT.Online.Tickets.TicketKeys.PrivatePem(key));
            settings["Backend:TicketKeyFile"] = ticketKey;
        }
        var (app, address) = await ServerApp.StartLocalAsync(settings);
        try
        {
            using var http = Http(address);
            int accounts = clients.Max();
            var tokens = new string[accounts];
            await Parallel.ForEachAsync(Enumerable.Range(0, accounts), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, ct) =>
            {
                var r = await http.PostAsJsonAsync("v1/register", new { email = Email(i), password = Password(i), username = $"Bench {i}" }, ct);
                if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"registration {i}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync(ct)}");
                tokens[i] = (await r.Content.ReadFromJsonAsync<Session>(ct))!.Token;
            });

            // Laps sent per client, and the fastest one the service acknowledged.
            var sent = new int[accounts];
            var acknowledged = new int[accounts];
            Array.Fill(acknowledged, int.MaxValue);
            Func<int, int, HttpRequestMessage>[] ops =
            {
                (i, _) => new HttpRequestMessage(HttpMethod.Post, "v1/login/email") { Content = JsonContent.Create(new { email = Email(i), password = Password(i) }) },
                (i, _) => Authorised(HttpMethod.Get, "v1/statistics", tokens[i]),
                (i, n) => Authorised(HttpMethod.Put, "v1/statistics", tokens[i], JsonContent.Create(new { statistics = new[] { new { name = "HightScore", value = n }, new { name = "Money", value = n * 3 } } })),
                (i, _) => Authorised(HttpMethod.Get, $"v1/leaderboard?car={Car}&track={Track}", tokens[i]),
                (i, _) =>
                {
                    int ms = FirstLapMs - ++sent[i];
                    var r = Authorised(HttpMethod.Post, "v1/laps", tokens[i], JsonContent.Create(new { car = Car, track = Track, lapMs = ms, sectorMs = Split(ms), gameVersion = "bench" }));
                    r.Options.Set(lapKey, ms);
                    return r;
                },
            };
            string[] names = { "logins", "stats reads", "stats writes", "board reads", "lap writes" };
            Action<int, HttpRequestMessage, HttpResponseMessage> onLap = (i, request, answer) =>
            {
                if (answer.IsSuccessStatusCode && request.Options.TryGetValue(lapKey, out int ms)) acknowledged[i] = Math.Min(acknowledged[i], ms);
            };

            Console.WriteLine();
            Console.WriteLine($"{label}:");
            Console.WriteLine($"  {"operation",-13} {"clients",7} {"req/s",9} {"p50 ms",8} {"p99 ms",8}  failures");
            string[] keys = { "logins", "stats", "stats", "board", "laps" };
            for (int o = 0; o < ops.Length; o++)
                foreach (int c in clients)
                {
                    if (!Wanted(keys[o])) continue;
                    var seen = names[o] == "lap writes" ? onLap : null;
                    await Load(http, ops[o], seen, c, Math.Min(1.0, seconds / 2)); // warm-up
                    var (rate, p50, p99, failures) = await Load(http, ops[o], seen, c, seconds);
                    Console.WriteLine($"  {names[o],-13} {c,7} {rate,9:0} {p50,8:0.00} {p99,8:0.00}  {(failures.Count == 0 ? "none" : string.Join(", ", failures.Select(f => $"{f.Key} ×{f.Value}")))}");
                }
            if (Wanted("rooms")) await Rooms(http, tokens, seconds);
            if (Wanted("laps")) await CheckLaps(http, tokens, acknowledged, sent);
            if (Wanted("guesses")) await Guesses(http, settings);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            if (storage == "Sqlite")
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                foreach (var f in new[] { connection, connection + "-wal", connection + "-shm", VexGT.Server.Security.TicketKeyring.DefaultFile(connection) })
                    try { File.Delete(f); } catch (IOException) { }
            }
            if (ticketKey != null) File.Delete(ticketKey);
        }
    }

    private static readonly HttpRequestOptionsKey<int> lapKey = new("lapMs");
    private static readonly string hostKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// Online rooms with as many race hosts as clients: room creations (each closes the creator's last, unopened
    /// room), rejoins of the player's room (a signed ticket each), and heartbeats of 50 room reports.
    /// </summary>
    private static async Task Rooms(HttpClient http, string[] tokens, double seconds)
    {
        int hosts = clients.Max();
        HttpRequestMessage Beat(int h, IEnumerable<string> codes) => Authorised(HttpMethod.Post, "v1/hosts/heartbeat", hostKey, JsonContent.Create(new
        {
            hostId = $"bench-host-{h}", address = $"127.0.0.1:{9000 + h}", capacity = 50,
            rooms = codes.Select(c => new { code = c, players = 1, state = "lobby" }),
        }));
        // Every host is live, with nothing open, before each figure: the hosts beat far less often than the load runs.
        async Task Live()
        {
            for (int h = 0; h < hosts; h++)
            {
                using var r = Beat(h, []);
                (await http.SendAsync(r)).EnsureSuccessStatusCode();
            }
        }
        var codes = new string[tokens.Length];
        var hostOf = new int[tokens.Length];
        Action<int, HttpRequestMessage, HttpResponseMessage> created = (i, _, answer) =>
        {
            if (!answer.IsSuccessStatusCode) return;
            var room = JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.GetProperty("room");
            codes[i] = room.GetProperty("code").GetString()!;
            hostOf[i] = int.Parse(room.GetProperty("hostId").GetString()!["bench-host-".Length..], System.Globalization.CultureInfo.InvariantCulture);
        };
        // Padding for the reports: codes no room has, each looked up like a real one.
        var padding = Enumerable.Range(0, 50).Select(_ => RandomNumberGenerator.GetString("23456789ABCDEFGHJKLMNPQRSTUVWXYZ", 6)).ToArray();
        var ops = new (string name, Func<int, int, HttpRequestMessage> make, Action<int, HttpRequestMessage, HttpResponseMessage>? seen)[]
        {
            ("room creates", (i, _) => Authorised(HttpMethod.Post, "v1/rooms", tokens[i], JsonContent.Create(new { track = Track, laps = 3, bots = true })), created),
            ("room rejoins", (i, _) => Authorised(HttpMethod.Post, $"v1/rooms/{codes[i]}/join", tokens[i]), null),
            ("heartbeats", (i, _) => Beat(i, codes.Where((c, k) => c != null && hostOf[k] == i).Concat(padding).Take(50)), null),
        };
        foreach (var (name, make, seen) in ops)
            foreach (int c in clients)
            {
                await Live();
                await Load(http, make, seen, c, Math.Min(1.0, seconds / 2));
                await Live();
                var (rate, p50, p99, failures) = await Load(http, make, seen, c, seconds);
                Console.WriteLine($"  {name,-13} {c,7} {rate,9:0} {p50,8:0.00} {p99,8:0.00}  {(failures.Count == 0 ? "none" : string.Join(", ", failures.Select(f => $"{f.Key} ×{f.Value}")))}");
            }
    }

    private static HttpClient Http(Uri address)
    {
        var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
        http.DefaultRequestHeaders.Add("X-Title-Id", Title);
        return http;
    }

    /// <summary>Sector times that add up to the lap: equal parts, the last one taking the remainder.</summary>
    private static int[] Split(int lapMs)
    {
        var s = new int[sectors];
        for (int k = 0; k < sectors - 1; k++) s[k] = lapMs / sectors;
        s[^1] = lapMs - (sectors - 1) * (lapMs / sectors);
        return s;
    }

    /// <summary>Each client's best lap as the service now reads it must be the fastest lap it acknowledged.</summary>
    private static async Task CheckLaps(HttpClient http, string[] tokens, int[] acknowledged, int[] sent)
    {
        int missing = 0, players = 0;
        long acked = 0;
        for (int i = 0; i < tokens.Length; i++)
        {
            if (acknowledged[i] == int.MaxValue) continue;
            players++;
            acked += FirstLapMs - acknowledged[i];
            using var r = Authorised(HttpMethod.Get, $"v1/leaderboard?car={Car}&track={Track}", tokens[i]);
            using var answer = await http.SendAsync(r);
            var board = await answer.Content.ReadFromJsonAsync<Board>();
            if (board?.Player?.LapMs != acknowledged[i]) missing++;
        }
        Console.WriteLine($"  laps: {sent.Sum()} sent, the fastest acknowledged of each of {players} players read back: {(missing == 0 ? "all present" : $"{missing} players' best missing or wrong")}");
    }

    /// <summary>
    /// 25 logins to one account at once, over two instances on the one database: 24 wrong passwords and the right
    /// one among them. Five rounds, each on a fresh account; prints the wrong passwords checked in each.
    /// </summary>
    private static async Task Guesses(HttpClient first, Dictionary<string, string?> settings)
    {
        var (app2, address2) = await ServerApp.StartLocalAsync(settings);
        try
        {
            using var second = Http(address2);
            var checkedWrong = new List<int>();
            var accepted = new List<bool>();
            for (int round = 0; round < 5; round++)
            {
                string email = $"guess{round}_{Guid.NewGuid():N}@example.org";
                (await first.PostAsJsonAsync("v1/register", new { email, password = "the right one 1", username = $"Guesser {round}" })).EnsureSuccessStatusCode();
                var start = new TaskCompletionSource();
                var tries = Enumerable.Range(0, 25).Select(k => Task.Run(async () =>
                {
                    await start.Task;
                    var client = k % 2 == 0 ? first : second;
                    string password = k == 12 ? "the right one 1" : $"guess number {k}";
                    using var answer = await client.PostAsJsonAsync("v1/login/email", new { email, password });
                    return (k, (int)answer.StatusCode);
                })).ToArray();
                await Task.Delay(50);
                start.SetResult();
                var results = await Task.WhenAll(tries);
                checkedWrong.Add(results.Count(r => r.k != 12 && r.Item2 == 401));
                accepted.Add(results.Single(r => r.k == 12).Item2 == 200);
            }
            Console.WriteLine($"  25 parallel guesses on two instances (lockout after 5): wrong passwords checked per round {string.Join(", ", checkedWrong)}; " +
                $"the right password accepted in {accepted.Count(a => a)} of {accepted.Count} rounds");
        }
        finally
        {
            await app2.StopAsync();
            await app2.DisposeAsync();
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
        HttpClient http, Func<int, int, HttpRequestMessage> make, Action<int, HttpRequestMessage, HttpResponseMessage>? seen, int clients, double seconds)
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
                seen?.Invoke(i, request, answer);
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
