using System.Data.Common;

namespace VexGT.Server.Storage;

/// <summary>
/// Schema versions, applied in order at start inside one transaction. Several instances starting together on one
/// PostgreSQL database take an advisory lock first, so each step runs once.
/// </summary>
internal static class Migrations
{
    private sealed record Step(string Sql, Func<DbConnection, DbTransaction, CancellationToken, Task>? Then = null);

    // Types are those both engines understand alike: TEXT, INTEGER (64-bit in SQLite), BIGINT.
    private static readonly Step[] steps =
    {
        new("""
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            email TEXT UNIQUE,
            username TEXT,
            password_hash TEXT,
            device_hash TEXT UNIQUE,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE statistics (
            player_id TEXT NOT NULL REFERENCES players(id),
            name TEXT NOT NULL,
            value BIGINT NOT NULL,
            PRIMARY KEY (player_id, name)
        );
        CREATE TABLE login_throttle (
            account_key TEXT PRIMARY KEY,
            failures INTEGER NOT NULL,
            locked_until BIGINT NOT NULL
        );
        CREATE TABLE best_laps (
            player_id TEXT NOT NULL REFERENCES players(id),
            car TEXT NOT NULL,
            track TEXT NOT NULL,
            lap_ms INTEGER NOT NULL,
            game_version TEXT NOT NULL,
            set_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, car, track)
        );
        CREATE INDEX best_laps_board ON best_laps (car, track, lap_ms, set_at);
        """),
        // Login attempts are counted before the password is checked, per window; user names become unique by
        // their comparison key (filled in by code: the key is not something SQL can compute).
        new("""
        DROP TABLE login_throttle;
        CREATE TABLE login_attempts (
            account_key TEXT PRIMARY KEY,
            attempts INTEGER NOT NULL,
            window_ends BIGINT NOT NULL
        );
        ALTER TABLE players ADD COLUMN username_key TEXT;
        ALTER TABLE players ADD COLUMN username_look TEXT;
        """, FillUsernameKeysAsync),
        // Online rooms: the hosts that serve them and who holds a seat. The database is the directory, so every
        // instance behind a load balancer gives the same answers. Flags are 0 or 1: both engines read that alike.
        new("""
        CREATE TABLE race_hosts (
            host_id TEXT PRIMARY KEY,
            address TEXT NOT NULL,
            capacity INTEGER NOT NULL,
            seen_at BIGINT NOT NULL
        );
        CREATE TABLE rooms (
            code TEXT PRIMARY KEY,
            host_id TEXT NOT NULL,
            creator_id TEXT NOT NULL REFERENCES players(id),
            track TEXT NOT NULL,
            laps INTEGER NOT NULL,
            bots INTEGER NOT NULL,
            is_private INTEGER NOT NULL,
            max_players INTEGER NOT NULL,
            players INTEGER NOT NULL,
            pending INTEGER NOT NULL,
            state TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            reported_at BIGINT,
            results_at BIGINT
        );
        CREATE INDEX rooms_by_host ON rooms (host_id, state);
        CREATE INDEX rooms_open ON rooms (state, is_private, created_at);
        CREATE INDEX rooms_by_creator ON rooms (creator_id, state);
        CREATE TABLE room_players (
            room_code TEXT NOT NULL REFERENCES rooms(code),
            player_id TEXT NOT NULL REFERENCES players(id),
            number BIGINT NOT NULL,
            joined_at BIGINT NOT NULL,
            PRIMARY KEY (room_code, player_id)
        );
        """),
    };

    /// <summary>
    /// Gives each existing user name its key and makes keys unique. Where names of earlier builds clash, the first
    /// registered keeps the name; each later one gets its player id's start appended, so no two names on a board
    /// look alike and nobody loses an account.
    /// </summary>
    private static async Task FillUsernameKeysAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        var players = new List<(string id, string name)>();
        await using (var read = c.Command("SELECT id, username FROM players WHERE username IS NOT NULL ORDER BY created_at, id", tx))
        await using (var r = await read.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) players.Add((r.GetString(0), r.GetString(1)));
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (id, name) in players)
        {
            string shown = name;
            var keys = Api.Usernames.Keys(name);
            for (int n = 4; taken.Contains("c" + keys.byCase) || taken.Contains("l" + keys.byLook); n++)
            {
                shown = name[..Math.Min(name.Length, Math.Max(0, Api.Validation.UsernameMax - n - 1))] + "-" + id[..Math.Min(n, id.Length)];
                keys = Api.Usernames.Keys(shown);
            }
            taken.Add("c" + keys.byCase);
            taken.Add("l" + keys.byLook);
            await using var write = c.Command("UPDATE players SET username = @u, username_key = @k, username_look = @l WHERE id = @id", tx,
                ("@u", shown), ("@k", keys.byCase), ("@l", keys.byLook), ("@id", id));
            await write.ExecuteNonQueryAsync(ct);
        }
        await using var index = c.Command(
            "CREATE UNIQUE INDEX players_username_key ON players (username_key); CREATE UNIQUE INDEX players_username_look ON players (username_look)", tx);
        await index.ExecuteNonQueryAsync(ct);
    }

    public static int Latest => steps.Length;

    public static async Task ApplyAsync(Database db, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        if (!db.IsPostgres)
        {
            // WAL lets readers go on while one client writes.
            await using var wal = c.Command("PRAGMA journal_mode = WAL;");
            await wal.ExecuteNonQueryAsync(ct);
        }
        await using var tx = await c.BeginTransactionAsync(ct);
        if (db.IsPostgres)
        {
            await using var lockCmd = c.Command("SELECT pg_advisory_xact_lock(71300013)", tx);
            await lockCmd.ExecuteNonQueryAsync(ct);
        }
        await using (var create = c.Command("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", tx))
            await create.ExecuteNonQueryAsync(ct);
        int version;
        await using (var read = c.Command("SELECT MAX(version) FROM schema_version", tx))
            version = await read.ExecuteScalarAsync(ct) is { } v and not DBNull ? Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) : 0;
        if (version > steps.Length)
            throw new StartupFault($"Backend:ConnectionString: the database has schema version {version}; this service knows up to {steps.Length}.");
        for (int i = version; i < steps.Length; i++)
        {
            await using (var step = c.Command(steps[i].Sql, tx)) await step.ExecuteNonQueryAsync(ct);
            if (steps[i].Then is { } then) await then(c, tx, ct);
            await using var mark = c.Command("INSERT INTO schema_version (version) VALUES (@v)", tx, ("@v", i + 1));
            await mark.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }
}
