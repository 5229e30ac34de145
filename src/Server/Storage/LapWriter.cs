using System.Data.Common;
using System.Threading.Channels;

namespace VexGT.Server.Storage;

/// <summary>A lap to keep: the player's best for the car and track if it beats the one stored.</summary>
public sealed record LapRecord(string PlayerId, string Car, string Track, int LapMs, string GameVersion);

public enum LapOutcome { NewBest, NotFaster, NoPlayer }

/// <summary>
/// Writes laps in batches: requests queue their laps, and a writer commits whatever has gathered in one
/// transaction, then answers each request. A request is answered only after the commit that holds its lap, so an
/// acknowledged lap is on disk; one commit (one flush to disk) serves every lap that arrived meanwhile, where a
/// commit per lap made two hundred clients wait on each other's flushes.
/// SQLite gets one writer (the database takes one at a time) with its statements made once; PostgreSQL a few side
/// by side, each sending a whole batch in one round trip.
/// </summary>
public sealed class LapWriter : IAsyncDisposable
{
    /// <summary>Most laps in one transaction: enough to share a flush widely, few enough to keep each wait short.</summary>
    public const int MaxBatch = 256;

    private sealed record Pending(LapRecord Lap, TaskCompletionSource<LapOutcome> Done);

    private readonly Database db;
    private readonly TimeProvider clock;
    private readonly Channel<Pending> queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(8 * MaxBatch)
    {
        // A full queue makes requests wait for room rather than pile up without end.
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly Task[] writers;

    public LapWriter(Database db, TimeProvider clock)
    {
        this.db = db;
        this.clock = clock;
        writers = Enumerable.Range(0, db.IsPostgres ? 4 : 1).Select(_ => Task.Run(WriteLoopAsync)).ToArray();
    }

    /// <summary>Queues a lap; completes once it is committed (or fails with the database's error).</summary>
    public async Task<LapOutcome> SubmitAsync(LapRecord lap, CancellationToken ct)
    {
        var done = new TaskCompletionSource<LapOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        await queue.Writer.WriteAsync(new Pending(lap, done), ct);
        // Once queued the lap is written whether or not its request is still waiting, so the answer is not cancelled.
        return await done.Task;
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        DbConnection? c = null;
        Statements? st = null;
        try
        {
            while (await queue.Reader.WaitToReadAsync())
            {
                batch.Clear();
                while (batch.Count < MaxBatch && queue.Reader.TryRead(out var p)) batch.Add(p);
                if (batch.Count == 0) continue;
                // One lock order for every batch, so PostgreSQL writers never wait on each other in a circle.
                batch.Sort((a, b) => string.CompareOrdinal(a.Lap.PlayerId, b.Lap.PlayerId) is var k and not 0 ? k
                    : string.CompareOrdinal(a.Lap.Car + "\n" + a.Lap.Track, b.Lap.Car + "\n" + b.Lap.Track));
                for (int attempt = 1; ; attempt++)
                {
                    try
                    {
                        if (c == null)
                        {
                            c = await db.OpenAsync();
                            st = db.IsPostgres ? null : new Statements(c);
                        }
                        var outcomes = await WriteAsync(c, st, batch);
                        for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(outcomes[i]);
                        break;
                    }
                    catch (Exception e)
                    {
                        // The connection may be broken: start the next try on a fresh one.
                        st?.Dispose();
                        if (c != null) await c.DisposeAsync();
                        c = null; st = null;
                        if (attempt < 3 && IsTransient(e)) continue;
                        foreach (var p in batch) p.Done.TrySetException(e);
                        break;
                    }
                }
            }
        }
        finally
        {
            st?.Dispose();
            if (c != null) await c.DisposeAsync();
        }
    }

    private static bool IsTransient(Exception e) =>
        e is Npgsql.PostgresException { SqlState: "40001" or "40P01" } || e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 5 or 6 };

    private async Task<LapOutcome[]> WriteAsync(DbConnection c, Statements? st, List<Pending> batch)
    {
        if (c is Npgsql.NpgsqlConnection pg) return await WritePostgresAsync(pg, batch);
        ArgumentNullException.ThrowIfNull(st);
        var outcomes = new LapOutcome[batch.Count];
        using var turn = await db.WriterTurnAsync(CancellationToken.None);
        await using var tx = await c.BeginTransactionAsync();
        st.Use(tx);
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        for (int i = 0; i < batch.Count; i++)
        {
            var lap = batch[i].Lap;
            st.PlayerId.Value = lap.PlayerId;
            if (await st.Exists.ExecuteScalarAsync() is null) { outcomes[i] = LapOutcome.NoPlayer; continue; }
            st.Player.Value = lap.PlayerId;
            st.Car.Value = lap.Car;
            st.Track.Value = lap.Track;
            st.LapMs.Value = lap.LapMs;
            st.Version.Value = lap.GameVersion;
            st.SetAt.Value = now;
            outcomes[i] = await st.Upsert.ExecuteNonQueryAsync() == 1 ? LapOutcome.NewBest : LapOutcome.NotFaster;
        }
        await tx.CommitAsync();
        return outcomes;
    }

    private const string UpsertIfPlayer =
        "INSERT INTO best_laps (player_id, car, track, lap_ms, game_version, set_at) " +
        "SELECT $1, $2, $3, $4, $5, $6 WHERE EXISTS (SELECT 1 FROM players WHERE id = $1) " +
        "ON CONFLICT (player_id, car, track) DO UPDATE SET lap_ms = excluded.lap_ms, game_version = excluded.game_version, set_at = excluded.set_at " +
        "WHERE excluded.lap_ms < best_laps.lap_ms";

    /// <summary>
    /// The whole batch in one round trip to the server: which of its players exist, then one upsert per lap (each
    /// only for an existing player). A lap that changed nothing is slower than the best, or of a player gone.
    /// </summary>
    private async Task<LapOutcome[]> WritePostgresAsync(Npgsql.NpgsqlConnection c, List<Pending> batch)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var tx = await c.BeginTransactionAsync();
        await using var b = new Npgsql.NpgsqlBatch(c, tx);
        b.BatchCommands.Add(new Npgsql.NpgsqlBatchCommand("SELECT id FROM players WHERE id = ANY($1)")
        {
            Parameters = { new Npgsql.NpgsqlParameter { Value = batch.Select(p => p.Lap.PlayerId).Distinct().ToArray() } },
        });
        foreach (var p in batch)
            b.BatchCommands.Add(new Npgsql.NpgsqlBatchCommand(UpsertIfPlayer)
            {
                Parameters =
                {
                    new Npgsql.NpgsqlParameter { Value = p.Lap.PlayerId }, new Npgsql.NpgsqlParameter { Value = p.Lap.Car },
                    new Npgsql.NpgsqlParameter { Value = p.Lap.Track }, new Npgsql.NpgsqlParameter { Value = p.Lap.LapMs },
                    new Npgsql.NpgsqlParameter { Value = p.Lap.GameVersion }, new Npgsql.NpgsqlParameter { Value = now },
                },
            });
        var players = new HashSet<string>(StringComparer.Ordinal);
        await using (var r = await b.ExecuteReaderAsync())
        {
            while (await r.ReadAsync()) players.Add(r.GetString(0));
            while (await r.NextResultAsync()) { }
        }
        var outcomes = new LapOutcome[batch.Count];
        for (int i = 0; i < batch.Count; i++)
            outcomes[i] = b.BatchCommands[i + 1].RecordsAffected == 1 ? LapOutcome.NewBest
                : players.Contains(batch[i].Lap.PlayerId) ? LapOutcome.NotFaster : LapOutcome.NoPlayer;
        await tx.CommitAsync();
        return outcomes;
    }

    /// <summary>The writer's two statements, made once per connection and run with new values for each lap.</summary>
    private sealed class Statements : IDisposable
    {
        public readonly DbCommand Exists, Upsert;
        public readonly DbParameter PlayerId, Player, Car, Track, LapMs, Version, SetAt;

        public Statements(DbConnection c)
        {
            Exists = c.Command("SELECT 1 FROM players WHERE id = @id", null, ("@id", ""));
            PlayerId = Exists.Parameters[0];
            Upsert = c.Command(
                "INSERT INTO best_laps (player_id, car, track, lap_ms, game_version, set_at) VALUES (@id, @c, @t, @ms, @v, @at) " +
                "ON CONFLICT (player_id, car, track) DO UPDATE SET lap_ms = excluded.lap_ms, game_version = excluded.game_version, set_at = excluded.set_at " +
                "WHERE excluded.lap_ms < best_laps.lap_ms",
                null, ("@id", ""), ("@c", ""), ("@t", ""), ("@ms", 0), ("@v", ""), ("@at", 0L));
            (Player, Car, Track, LapMs, Version, SetAt) =
                (Upsert.Parameters[0], Upsert.Parameters[1], Upsert.Parameters[2], Upsert.Parameters[3], Upsert.Parameters[4], Upsert.Parameters[5]);
        }

        public void Use(DbTransaction tx) { Exists.Transaction = tx; Upsert.Transaction = tx; }

        public void Dispose() { Exists.Dispose(); Upsert.Dispose(); }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await Task.WhenAll(writers);
    }
}
