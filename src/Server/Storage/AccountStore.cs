using System.Data.Common;
using System.Globalization;

namespace VexGT.Server.Storage;

public sealed record PlayerRecord(string Id, string? Email, string? Username, string? PasswordHash);

public sealed record LapEntry(int Rank, string PlayerId, string Username, int LapMs);

/// <summary>Every statement the service runs. Values travel only as parameters.</summary>
public sealed class AccountStore
{
    private readonly Database db;
    private readonly TimeProvider clock;
    public AccountStore(Database db, TimeProvider clock) { this.db = db; this.clock = clock; }

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();
    private static int Int(object v) => Convert.ToInt32(v, CultureInfo.InvariantCulture);
    private static string? Str(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    public async Task<bool> PingAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.Command("SELECT 1");
        return await cmd.ExecuteScalarAsync(ct) is not null;
    }

    public async Task<PlayerRecord?> FindByEmailAsync(string email, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.Command("SELECT id, email, username, password_hash FROM players WHERE email = @e", null, ("@e", email));
        return await ReadPlayer(cmd, ct);
    }

    public async Task<PlayerRecord?> FindByIdAsync(string id, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.Command("SELECT id, email, username, password_hash FROM players WHERE id = @id", null, ("@id", id));
        return await ReadPlayer(cmd, ct);
    }

    private static async Task<PlayerRecord?> ReadPlayer(DbCommand cmd, CancellationToken ct)
    {
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new PlayerRecord(r.GetString(0), Str(r, 1), Str(r, 2), Str(r, 3));
    }

    /// <summary>The player of a device, created when missing and <paramref name="create"/> is set. Null when absent.</summary>
    public async Task<(string id, bool created)?> DevicePlayerAsync(string deviceHash, bool create, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using (var find = c.Command("SELECT id FROM players WHERE device_hash = @d", null, ("@d", deviceHash)))
            if (await find.ExecuteScalarAsync(ct) is string id) return (id, false);
        if (!create) return null;
        string newId = NewId();
        // Two first logins of one device racing each other: the unique index lets one insert win, the other reads it.
        await using (var insert = c.Command(
            "INSERT INTO players (id, device_hash, created_at) VALUES (@id, @d, @t) ON CONFLICT (device_hash) DO NOTHING",
            null, ("@id", newId), ("@d", deviceHash), ("@t", Now)))
            if (await insert.ExecuteNonQueryAsync(ct) == 1) return (newId, true);
        await using var again = c.Command("SELECT id FROM players WHERE device_hash = @d", null, ("@d", deviceHash));
        return await again.ExecuteScalarAsync(ct) is string other ? (other, false) : null;
    }

    /// <summary>Creates an e-mail account; false when the address is taken.</summary>
    public async Task<string?> CreateEmailPlayerAsync(string email, string username, string passwordHash, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        string id = NewId();
        await using var cmd = c.Command(
            "INSERT INTO players (id, email, username, password_hash, created_at) VALUES (@id, @e, @u, @p, @t) ON CONFLICT (email) DO NOTHING",
            null, ("@id", id), ("@e", email), ("@u", username), ("@p", passwordHash), ("@t", Now));
        return await cmd.ExecuteNonQueryAsync(ct) == 1 ? id : null;
    }

    /// <summary>Gives an account without an e-mail address its credentials; false when the address is taken or the account has one already.</summary>
    public async Task<bool> AddCredentialsAsync(string id, string email, string username, string passwordHash, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using (var taken = c.Command("SELECT 1 FROM players WHERE email = @e", null, ("@e", email)))
            if (await taken.ExecuteScalarAsync(ct) is not null) return false;
        await using var cmd = c.Command(
            "UPDATE players SET email = @e, username = @u, password_hash = @p WHERE id = @id AND email IS NULL",
            null, ("@id", id), ("@e", email), ("@u", username), ("@p", passwordHash));
        // Another request may take the address between the check and the update: the unique index refuses it then.
        try { return await cmd.ExecuteNonQueryAsync(ct) == 1; }
        catch (DbException e) when (IsUniqueViolation(e)) { return false; }
    }

    public async Task UpdatePasswordHashAsync(string id, string hash, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.Command("UPDATE players SET password_hash = @p WHERE id = @id", null, ("@id", id), ("@p", hash));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<List<(string name, int value)>> StatisticsAsync(string id, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.Command("SELECT name, value FROM statistics WHERE player_id = @id ORDER BY name", null, ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<(string, int)>();
        while (await r.ReadAsync(ct)) list.Add((r.GetString(0), Int(r.GetValue(1))));
        return list;
    }

    public async Task SetStatisticsAsync(string id, IReadOnlyList<(string name, int value)> values, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        foreach (var (name, value) in values)
        {
            await using var cmd = c.Command(
                "INSERT INTO statistics (player_id, name, value) VALUES (@id, @n, @v) ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value",
                tx, ("@id", id), ("@n", name), ("@v", (long)value));
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>Seconds a login to this account must still wait, or 0.</summary>
    public async Task<long> LockedForAsync(string key, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.Command("SELECT locked_until FROM login_throttle WHERE account_key = @k", null, ("@k", key));
        if (await cmd.ExecuteScalarAsync(ct) is not { } v || v is DBNull) return 0;
        long left = Convert.ToInt64(v, CultureInfo.InvariantCulture) - Now;
        return left > 0 ? (left + 999) / 1000 : 0;
    }

    /// <summary>Counts a failed login; the <paramref name="limit"/>-th failure in a row locks the account for <paramref name="lockSeconds"/>.</summary>
    public async Task RecordFailureAsync(string key, int limit, int lockSeconds, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var up = c.Command(
            "INSERT INTO login_throttle (account_key, failures, locked_until) VALUES (@k, 1, 0) " +
            "ON CONFLICT (account_key) DO UPDATE SET failures = login_throttle.failures + 1", tx, ("@k", key)))
            await up.ExecuteNonQueryAsync(ct);
        await using (var lockCmd = c.Command(
            "UPDATE login_throttle SET locked_until = @until, failures = 0 WHERE account_key = @k AND failures >= @limit",
            tx, ("@k", key), ("@limit", limit), ("@until", Now + lockSeconds * 1000L)))
            await lockCmd.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
    }

    public async Task ClearFailuresAsync(string key, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.Command("DELETE FROM login_throttle WHERE account_key = @k", null, ("@k", key));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Keeps the lap when it beats the player's best for the car and track; true when it did.</summary>
    public async Task<bool> SubmitLapAsync(string id, string car, string track, int lapMs, string version, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.Command(
            "INSERT INTO best_laps (player_id, car, track, lap_ms, game_version, set_at) VALUES (@id, @c, @t, @ms, @v, @at) " +
            "ON CONFLICT (player_id, car, track) DO UPDATE SET lap_ms = excluded.lap_ms, game_version = excluded.game_version, set_at = excluded.set_at " +
            "WHERE excluded.lap_ms < best_laps.lap_ms",
            null, ("@id", id), ("@c", car), ("@t", track), ("@ms", lapMs), ("@v", version), ("@at", Now));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>The fastest <paramref name="count"/> players on a car and track (ties: who set it first), and the asking player's rank and best.</summary>
    public async Task<(List<LapEntry> top, LapEntry? mine)> BoardAsync(string id, string car, string track, int count, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var top = new List<LapEntry>();
        await using (var cmd = c.Command(
            "SELECT b.player_id, COALESCE(p.username, ''), b.lap_ms FROM best_laps b JOIN players p ON p.id = b.player_id " +
            "WHERE b.car = @c AND b.track = @t ORDER BY b.lap_ms, b.set_at, b.player_id LIMIT @n",
            null, ("@c", car), ("@t", track), ("@n", count)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) top.Add(new LapEntry(top.Count + 1, r.GetString(0), r.GetString(1), Int(r.GetValue(2))));
        LapEntry? mine = top.FirstOrDefault(e => e.PlayerId == id);
        if (mine == null)
        {
            await using var own = c.Command(
                "SELECT b.lap_ms, COALESCE(p.username, ''), " +
                "(SELECT COUNT(*) FROM best_laps o WHERE o.car = b.car AND o.track = b.track AND (o.lap_ms < b.lap_ms OR (o.lap_ms = b.lap_ms AND (o.set_at < b.set_at OR (o.set_at = b.set_at AND o.player_id < b.player_id))))) " +
                "FROM best_laps b JOIN players p ON p.id = b.player_id WHERE b.player_id = @id AND b.car = @c AND b.track = @t",
                null, ("@id", id), ("@c", car), ("@t", track));
            await using var r = await own.ExecuteReaderAsync(ct);
            if (await r.ReadAsync(ct)) mine = new LapEntry(Int(r.GetValue(2)) + 1, id, r.GetString(1), Int(r.GetValue(0)));
        }
        return (top, mine);
    }

    private static bool IsUniqueViolation(DbException e) =>
        e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 19 } || e is Npgsql.PostgresException { SqlState: "23505" };

    private static string NewId() => Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
}
