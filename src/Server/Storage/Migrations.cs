using System.Data.Common;

namespace VexGT.Server.Storage;

/// <summary>
/// Schema versions, applied in order at start inside one transaction. Several instances starting together on one
/// PostgreSQL database take an advisory lock first, so each step runs once.
/// </summary>
internal static class Migrations
{
    // Types are those both engines understand alike: TEXT, INTEGER (64-bit in SQLite), BIGINT.
    private static readonly string[] steps =
    {
        """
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
        """,
    };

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
            throw new InvalidOperationException($"The database has schema version {version}; this service knows up to {steps.Length}.");
        for (int i = version; i < steps.Length; i++)
        {
            await using (var step = c.Command(steps[i], tx)) await step.ExecuteNonQueryAsync(ct);
            await using var mark = c.Command("INSERT INTO schema_version (version) VALUES (@v)", tx, ("@v", i + 1));
            await mark.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }
}
