using System.Data.Common;
using System.Globalization;

namespace VexGT.Server.Storage;

public sealed record PlayerRecord(string Id, string? Email, string? Username, string? PasswordHash);

public sealed record LapEntry(int Rank, string PlayerId, string Username, int LapMs);

/// <summary>Which unique detail of new credentials another account holds already.</summary>
public enum CredentialClash { None, Email, Username }

/// <summary>Every statement the service runs, except the lap writer's. Values travel only as parameters.</summary>
public sealed class AccountStore
{
    private readonly Database db;
    private readonly TimeProvider clock;
    public AccountStore(Database db, TimeProvider clock) { this.db = db; this.clock = clock; }

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();
    private static int Int(object v) => Convert.ToInt32(v, CultureInfo.InvariantCulture);
    private static long Long(object v) => Convert.ToInt64(v, CultureInfo.InvariantCulture);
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

    /// <summary>Whether the player of a session still exists (a token outlives an account removed meanwhile).</summary>
    public async Task<bool> ExistsAsync(string id, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.Command("SELECT 1 FROM players WHERE id = @id", null, ("@id", id));
        return await cmd.ExecuteScalarAsync(ct) is not null;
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
        await using (var c = await db.OpenAsync(ct))
        await using (var find = c.Command("SELECT id FROM players WHERE device_hash = @d", null, ("@d", deviceHash)))
            if (await find.ExecuteScalarAsync(ct) is string id) return (id, false);
        if (!create) return null;
        string newId = NewId();
        using var turn = await db.WriterTurnAsync(ct);
        await using var w = await db.OpenAsync(ct);
        // Two first logins of one device racing each other: the unique index lets one insert win, the other reads it.
        await using (var insert = w.Command(
            "INSERT INTO players (id, device_hash, created_at) VALUES (@id, @d, @t) ON CONFLICT (device_hash) DO NOTHING",
            null, ("@id", newId), ("@d", deviceHash), ("@t", Now)))
            if (await insert.ExecuteNonQueryAsync(ct) == 1) return (newId, true);
        await using var again = w.Command("SELECT id FROM players WHERE device_hash = @d", null, ("@d", deviceHash));
        return await again.ExecuteScalarAsync(ct) is string other ? (other, false) : null;
    }

    /// <summary>
    /// Creates an e-mail account: its id, or which detail another account holds. The address is looked at first:
    /// a player registering again with their own details is told the address has an account (the game then logs in).
    /// </summary>
    public async Task<(string? id, CredentialClash clash)> CreateEmailPlayerAsync(string email, string username, (string byCase, string byLook) keys,
        string passwordHash, CancellationToken ct)
    {
        using var turn = await db.WriterTurnAsync(ct);
        await using var c = await db.OpenAsync(ct);
        if (await ClashAsync(c, email, keys, ct) is var clash and not CredentialClash.None) return (null, clash);
        string id = NewId();
        await using var cmd = c.Command(
            "INSERT INTO players (id, email, username, username_key, username_look, password_hash, created_at) VALUES (@id, @e, @u, @k, @l, @p, @t)",
            null, ("@id", id), ("@e", email), ("@u", username), ("@k", keys.byCase), ("@l", keys.byLook), ("@p", passwordHash), ("@t", Now));
        // Another instance may take the address or the name between the check and the insert: the unique indexes refuse it then.
        try { await cmd.ExecuteNonQueryAsync(ct); return (id, CredentialClash.None); }
        catch (DbException e) when (IsUniqueViolation(e)) { return (null, await ClashAsync(c, email, keys, ct) is var again and not CredentialClash.None ? again : CredentialClash.Username); }
    }

    /// <summary>Gives an account without an e-mail address its credentials, or says which detail another account holds.</summary>
    public async Task<CredentialClash> AddCredentialsAsync(string id, string email, string username, (string byCase, string byLook) keys,
        string passwordHash, CancellationToken ct)
    {
        using var turn = await db.WriterTurnAsync(ct);
        await using var c = await db.OpenAsync(ct);
        if (await ClashAsync(c, email, keys, ct) is var clash and not CredentialClash.None) return clash;
        await using var cmd = c.Command(
            "UPDATE players SET email = @e, username = @u, username_key = @k, username_look = @l, password_hash = @p WHERE id = @id AND email IS NULL",
            null, ("@id", id), ("@e", email), ("@u", username), ("@k", keys.byCase), ("@l", keys.byLook), ("@p", passwordHash));
        // An account that has an address keeps it: that is refused like an address taken.
        try { return await cmd.ExecuteNonQueryAsync(ct) == 1 ? CredentialClash.None : CredentialClash.Email; }
        catch (DbException e) when (IsUniqueViolation(e)) { return await ClashAsync(c, email, keys, ct) is var again and not CredentialClash.None ? again : CredentialClash.Username; }
    }

    /// <summary>Which of an address and a name (by either key) another account holds; the address first.</summary>
    private static async Task<CredentialClash> ClashAsync(DbConnection c, string email, (string byCase, string byLook) keys, CancellationToken ct)
    {
        await using (var mail = c.Command("SELECT 1 FROM players WHERE email = @e", null, ("@e", email)))
            if (await mail.ExecuteScalarAsync(ct) is not null) return CredentialClash.Email;
        await using var name = c.Command("SELECT 1 FROM players WHERE username_key = @k OR username_look = @l", null, ("@k", keys.byCase), ("@l", keys.byLook));
        return await name.ExecuteScalarAsync(ct) is not null ? CredentialClash.Username : CredentialClash.None;
    }

    public async Task UpdatePasswordHashAsync(string id, string hash, CancellationToken ct)
    {
        using var turn = await db.WriterTurnAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.Command("UPDATE players SET password_hash = @p WHERE id = @id", null, ("@id", id), ("@p", hash));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>The player's statistics by name; null when the player does not exist.</summary>
    public async Task<List<(string name, int value)>?> StatisticsAsync(string id, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // One statement answers both: no row, no player; one row without a name, a player without statistics.
        await using var cmd = c.Command(
            "SELECT s.name, s.value FROM players p LEFT JOIN statistics s ON s.player_id = p.id WHERE p.id = @id ORDER BY s.name", null, ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        List<(string, int)>? list = null;
        while (await r.ReadAsync(ct))
        {
            list ??= new List<(string, int)>();
            if (!r.IsDBNull(0)) list.Add((r.GetString(0), Int(r.GetValue(1))));
        }
        return list;
    }

    /// <summary>
    /// Writes statistics. False, and nothing written, when the player would then hold more than
    /// <paramref name="cap"/> of them; null when the player does not exist.
    /// </summary>
    public async Task<bool?> SetStatisticsAsync(string id, IReadOnlyList<(string name, int value)> values, int cap, CancellationToken ct)
    {
        using var turn = await db.WriterTurnAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // The player's row is locked first, so two requests of one player cannot both slip past the cap on PostgreSQL.
        await using (var player = c.Command(db.IsPostgres ? "SELECT 1 FROM players WHERE id = @id FOR UPDATE" : "SELECT 1 FROM players WHERE id = @id",
            tx, ("@id", id)))
            if (await player.ExecuteScalarAsync(ct) is null) return null;
        foreach (var (name, value) in values)
        {
            await using var cmd = c.Command(
                "INSERT INTO statistics (player_id, name, value) VALUES (@id, @n, @v) ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value",
                tx, ("@id", id), ("@n", name), ("@v", (long)value));
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await using (var count = c.Command("SELECT COUNT(*) FROM statistics WHERE player_id = @id", tx, ("@id", id)))
            if (Long((await count.ExecuteScalarAsync(ct))!) > cap)
            {
                await tx.RollbackAsync(ct);
                return false;
            }
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>
    /// Counts a login attempt before its password is checked, in one statement, so that attempts arriving together
    /// on any number of instances are counted one by one. At most <paramref name="limit"/> attempts are let through
    /// per window of <paramref name="windowSeconds"/>, which starts at the first attempt. Returns 0 when this attempt
    /// may check its password, otherwise the seconds until the window ends.
    /// </summary>
    public async Task<long> BeginAttemptAsync(string key, int limit, int windowSeconds, CancellationToken ct)
    {
        long now = Now;
        using var turn = await db.WriterTurnAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.Command(
            "INSERT INTO login_attempts (account_key, attempts, window_ends) VALUES (@k, 1, @end) " +
            "ON CONFLICT (account_key) DO UPDATE SET " +
            "attempts = CASE WHEN login_attempts.window_ends <= @now THEN 1 ELSE login_attempts.attempts + 1 END, " +
            "window_ends = CASE WHEN login_attempts.window_ends <= @now THEN @end ELSE login_attempts.window_ends END " +
            "RETURNING attempts, window_ends",
            null, ("@k", key), ("@now", now), ("@end", now + windowSeconds * 1000L));
        long attempts, ends;
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            await r.ReadAsync(ct);
            attempts = Long(r.GetValue(0));
            ends = Long(r.GetValue(1));
        }
        // Every address ever tried keeps a row: guesses at random addresses would grow the table for good. A row
        // whose window has ended counts the same as no row, so those are swept now and then.
        if (now >= Interlocked.Read(ref nextAttemptSweep))
        {
            Interlocked.Exchange(ref nextAttemptSweep, now + AttemptSweepMs);
            await using var sweep = c.Command("DELETE FROM login_attempts WHERE window_ends <= @now", null, ("@now", now));
            await sweep.ExecuteNonQueryAsync(ct);
        }
        return attempts <= limit ? 0 : Math.Max(1, (ends - now + 999) / 1000);
    }

    /// <summary>How often (ms) one instance sweeps the login attempts whose window has ended.</summary>
    public const long AttemptSweepMs = 60_000;
    private long nextAttemptSweep;

    /// <summary>
    /// Gives back the attempt of a login that succeeded, so a player who logs in often never locks themselves out.
    /// Wrong passwords stay counted until their window ends: a success that wiped them would let a right password
    /// among parallel guesses open the door to more guesses.
    /// </summary>
    public async Task EndAttemptAsync(string key, CancellationToken ct)
    {
        using var turn = await db.WriterTurnAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.Command("UPDATE login_attempts SET attempts = attempts - 1 WHERE account_key = @k AND attempts > 0", null, ("@k", key));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private const string Faster =
        "(o.lap_ms < b.lap_ms OR (o.lap_ms = b.lap_ms AND (o.set_at < b.set_at OR (o.set_at = b.set_at AND o.player_id < b.player_id))))";

    /// <summary>
    /// The fastest <paramref name="count"/> players on a car and track (ties: who set it first), and the asking
    /// player's rank and best. Null when the player does not exist.
    /// </summary>
    public async Task<(List<LapEntry> top, LapEntry? mine)?> BoardAsync(string id, string car, string track, int count, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var top = new List<LapEntry>();
        await using (var cmd = c.Command(
            "SELECT b.player_id, COALESCE(p.username, ''), b.lap_ms FROM best_laps b JOIN players p ON p.id = b.player_id " +
            "WHERE b.car = @c AND b.track = @t ORDER BY b.lap_ms, b.set_at, b.player_id LIMIT @n",
            null, ("@c", car), ("@t", track), ("@n", count)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) top.Add(new LapEntry(top.Count + 1, r.GetString(0), r.GetString(1), Int(r.GetValue(2))));
        if (top.FirstOrDefault(e => e.PlayerId == id) is { } onTop) return (top, onTop);
        var (exists, mine) = await RankAsync(c, id, car, track, ct);
        return exists ? (top, mine) : null;
    }

    /// <summary>A player's best on a car and track with its rank; null when the player has no lap there.</summary>
    public async Task<LapEntry?> RankAsync(string id, string car, string track, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return (await RankAsync(c, id, car, track, ct)).entry;
    }

    /// <summary>Whether the player exists, and its best with its rank (null without a lap there), in one statement.</summary>
    private static async Task<(bool exists, LapEntry? entry)> RankAsync(DbConnection c, string id, string car, string track, CancellationToken ct)
    {
        await using var own = c.Command(
            "SELECT b.lap_ms, COALESCE(p.username, ''), " +
            $"(SELECT COUNT(*) FROM best_laps o WHERE o.car = b.car AND o.track = b.track AND {Faster}) " +
            "FROM players p LEFT JOIN best_laps b ON b.player_id = p.id AND b.car = @c AND b.track = @t WHERE p.id = @id",
            null, ("@id", id), ("@c", car), ("@t", track));
        await using var r = await own.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return (false, null);
        return (true, r.IsDBNull(0) ? null : new LapEntry(Int(r.GetValue(2)) + 1, id, r.GetString(1), Int(r.GetValue(0))));
    }

    internal static bool IsUniqueViolation(DbException e) =>
        e is Microsoft.Data.Sqlite.SqliteException { SqliteExtendedErrorCode: 2067 or 1555 } || e is Npgsql.PostgresException { SqlState: "23505" };

    internal static string NewId() => Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
}
