using System.Data.Common;
using System.Globalization;
using VexGT.Online.Race;
using VexGT.Online.Tickets;

namespace VexGT.Server.Storage;

/// <summary>A room as the directory sees it: its set-up, its host, and what the host last said of it.</summary>
public sealed record RoomRecord(string Code, string Track, int Laps, bool Bots, bool Private, int Players, int MaxPlayers,
    string State, string HostAddress, string HostId, string CreatorId);

/// <summary>What a host's heartbeat says of one of its rooms.</summary>
public sealed record RoomReport(string Code, int Players, string State);

/// <summary>One player's line of a room's result, as the service keeps it: the ticket's number, and the best lap the rules let through.</summary>
public sealed record ResultLine(long Number, bool Won, string? Car, int? BestLapMs);

public enum JoinOutcome { Joined, Rejoined, UnknownRoom, Finished, Started, Full }

public enum ResultsOutcome { Recorded, Repeat, UnknownRoom, WrongTrack }

/// <summary>
/// The directory of online rooms and race hosts. It lives in the database, so every instance behind a load balancer
/// answers alike; the hosts' heartbeats keep it up to date, and a host that falls silent takes its rooms with it.
/// </summary>
public sealed class RoomStore(Database db, TimeProvider clock)
{
    public const string Lobby = "lobby", Racing = "racing", Finished = "finished";
    public static readonly IReadOnlySet<string> States = new HashSet<string>(StringComparer.Ordinal) { Lobby, Racing, Finished };

    /// <summary>Statistics a room's result adds to: races driven online, and races won.</summary>
    public const string RacesStat = "OnlineRaces", WinsStat = "OnlineWins";

    /// <summary>A host silent this long has left the directory, and its rooms are over.</summary>
    public static readonly TimeSpan HostSilence = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A room its host has never reported stays open as long as the creator's ticket could still open it, then
    /// closes (the creator went away before reaching the host).
    /// </summary>
    public static readonly TimeSpan UnopenedLife = JoinTicket.MaxLifetime;

    public const int ListSize = 50;

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();
    private static int Int(object v) => Convert.ToInt32(v, CultureInfo.InvariantCulture);
    private static long Long(object v) => Convert.ToInt64(v, CultureInfo.InvariantCulture);

    /// <summary>
    /// The number a ticket carries for a player: the account's id (16 hex digits) read as a number, without the top
    /// bit, so it is always above zero (zero is a computer car's). The service maps it back through the room's seats,
    /// so a host can only ever credit players who joined the room.
    /// </summary>
    public static long PlayerNumber(string playerId)
    {
        if (!ulong.TryParse(playerId, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong v) || (v & long.MaxValue) == 0)
            v = BitConverter.ToUInt64(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(playerId)));
        return Math.Max(1, (long)(v & long.MaxValue));
    }

    // What a room is now: the host's last word, with the players who got a seat since (pending); over once its host is
    // silent, or when it was never opened in a ticket's lifetime.
    private const string SelectRoom =
        "SELECT r.code, r.track, r.laps, r.bots, r.is_private, " +
        "r.players + r.pending, " +
        "r.max_players, " +
        "CASE WHEN r.state = 'finished' OR h.seen_at IS NULL OR h.seen_at <= @live OR (r.reported_at IS NULL AND r.created_at <= @stale) " +
        "THEN 'finished' ELSE r.state END, " +
        "COALESCE(h.address, ''), r.host_id, r.creator_id " +
        "FROM rooms r LEFT JOIN race_hosts h ON h.host_id = r.host_id ";

    private (string, object?) Live(long now) => ("@live", now - (long)HostSilence.TotalMilliseconds);
    private (string, object?) Stale(long now) => ("@stale", now - (long)UnopenedLife.TotalMilliseconds);

    private static RoomRecord ReadRoom(DbDataReader r)
    {
        int max = Int(r.GetValue(6));
        return new RoomRecord(r.GetString(0), r.GetString(1), Int(r.GetValue(2)), Int(r.GetValue(3)) != 0, Int(r.GetValue(4)) != 0,
            Math.Min(max, Int(r.GetValue(5))), max, r.GetString(7), r.GetString(8), r.GetString(9), r.GetString(10));
    }

    private async Task Run(DbConnection c, DbTransaction tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = c.Command(sql, tx, args);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Opens a room on the live host with the most room to spare, the creator holding its first seat; null when no
    /// host is live or all are full. The creator's earlier rooms that never reached a host are closed: one player
    /// cannot hold a host's capacity with rooms nobody opened.
    /// </summary>
    public async Task<RoomRecord?> CreateAsync(string creator, string track, int laps, bool bots, bool isPrivate, CancellationToken ct)
    {
        long now = Now;
        using var turn = await db.WriterTurnAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // Creations on every instance take turns, so two of them never both take a host's last free room.
        if (db.IsPostgres) await Run(c, tx, "SELECT pg_advisory_xact_lock(71300014)", ct);
        // Rooms that are over without anyone saying so (their host fell silent, or nobody ever opened them) are
        // marked here, so the open rooms the directory scans stay the ones in play; and the creator's own unopened ones go.
        await Run(c, tx,
            "UPDATE rooms SET state = 'finished' WHERE state IN ('lobby', 'racing') AND (" +
            "host_id IN (SELECT host_id FROM race_hosts WHERE seen_at <= @live) OR (reported_at IS NULL AND (created_at <= @stale OR creator_id = @p)))",
            ct, Live(now), Stale(now), ("@p", creator));
        (string id, string address, int spare)? best = null;
        await using (var hosts = c.Command(
            "SELECT h.host_id, h.address, h.capacity - (SELECT COUNT(*) FROM rooms r WHERE r.host_id = h.host_id AND r.state IN ('lobby', 'racing')) " +
            "FROM race_hosts h WHERE h.seen_at > @live",
            tx, Live(now)))
        await using (var r = await hosts.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
            {
                var h = (id: r.GetString(0), address: r.GetString(1), spare: Int(r.GetValue(2)));
                if (h.spare > 0 && (best == null || h.spare > best.Value.spare || (h.spare == best.Value.spare && string.CompareOrdinal(h.id, best.Value.id) < 0)))
                    best = h;
            }
        if (best is not var (hostId, hostAddress, _))
        {
            await tx.RollbackAsync(ct);
            return null;
        }
        string code = "";
        for (int attempt = 0; ; attempt++)
        {
            code = JoinCodes.New();
            // The room and its creator's seat in one round trip; a code already taken inserts neither.
            await using var insert = c.Command(
                "INSERT INTO rooms (code, host_id, creator_id, track, laps, bots, is_private, max_players, players, pending, state, created_at) " +
                "VALUES (@c, @h, @p, @t, @l, @b, @v, @m, 0, 1, 'lobby', @now) ON CONFLICT (code) DO NOTHING; " +
                "INSERT INTO room_players (room_code, player_id, number, joined_at) " +
                "SELECT @c, @p, @n, @now WHERE EXISTS (SELECT 1 FROM rooms WHERE code = @c AND creator_id = @p AND created_at = @now)",
                tx, ("@c", code), ("@h", hostId), ("@p", creator), ("@t", track), ("@l", laps), ("@b", bots ? 1 : 0), ("@v", isPrivate ? 1 : 0),
                ("@m", RoomSetup.MaxSeats), ("@now", now), ("@n", PlayerNumber(creator)));
            if (await insert.ExecuteNonQueryAsync(ct) == 2) break;
            if (attempt == 20) throw new InvalidOperationException("No free join code after 20 draws.");
        }
        await tx.CommitAsync(ct);
        return new RoomRecord(code, track, laps, bots, isPrivate, 1, RoomSetup.MaxSeats, Lobby, hostAddress, hostId, creator);
    }

    /// <summary>Open public rooms, newest first: in the lobby on a live host that has opened them, with a seat free.</summary>
    public async Task<List<RoomRecord>> ListOpenAsync(CancellationToken ct)
    {
        long now = Now;
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.Command(SelectRoom +
            "WHERE r.state = 'lobby' AND r.is_private = 0 AND r.reported_at IS NOT NULL AND h.seen_at > @live ORDER BY r.created_at DESC, r.code LIMIT @n",
            null, Live(now), Stale(now), ("@n", 4 * ListSize));
        var list = new List<RoomRecord>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct) && list.Count < ListSize)
        {
            var room = ReadRoom(r);
            if (room.State == Lobby && room.Players < room.MaxPlayers) list.Add(room);
        }
        return list;
    }

    /// <summary>
    /// Gives a player a seat in a room, or finds the one they hold (a rejoin, allowed while the room lasts, full or
    /// racing). Newcomers are refused once the race is on or the seats are taken.
    /// </summary>
    public async Task<(JoinOutcome outcome, RoomRecord? room)> JoinAsync(string code, string player, CancellationToken ct)
    {
        long now = Now;
        using var turn = await db.WriterTurnAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        RoomRecord room;
        // The room's row is locked, so joins on several instances count its seats one at a time.
        await using (var read = c.Command(SelectRoom + (db.IsPostgres ? "WHERE r.code = @c FOR UPDATE OF r" : "WHERE r.code = @c"),
            tx, ("@c", code), Live(now), Stale(now)))
        await using (var r = await read.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return (JoinOutcome.UnknownRoom, null);
            room = ReadRoom(r);
        }
        if (room.State == Finished) return (JoinOutcome.Finished, room);
        await using (var seat = c.Command("SELECT 1 FROM room_players WHERE room_code = @c AND player_id = @p", tx, ("@c", code), ("@p", player)))
            if (await seat.ExecuteScalarAsync(ct) is not null) return (JoinOutcome.Rejoined, room);
        if (room.State == Racing) return (JoinOutcome.Started, room);
        if (room.Players >= room.MaxPlayers) return (JoinOutcome.Full, room);
        await Run(c, tx, "INSERT INTO room_players (room_code, player_id, number, joined_at) VALUES (@c, @p, @n, @now)", ct,
            ("@c", code), ("@p", player), ("@n", PlayerNumber(player)), ("@now", now));
        await Run(c, tx, "UPDATE rooms SET pending = pending + 1 WHERE code = @c", ct, ("@c", code));
        await tx.CommitAsync(ct);
        return (JoinOutcome.Joined, room with { Players = Math.Min(room.MaxPlayers, room.Players + 1) });
    }

    /// <summary>
    /// A host's heartbeat: it is live for another <see cref="HostSilence"/>, its rooms take the players and states it
    /// reports, and a room it reported before and leaves out now is over. A host can touch only its own rooms.
    /// </summary>
    public async Task HeartbeatAsync(string hostId, string address, int capacity, IReadOnlyList<RoomReport> rooms, CancellationToken ct)
    {
        long now = Now;
        using var turn = await db.WriterTurnAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var reports = rooms.GroupBy(r => r.Code, StringComparer.Ordinal).Select(g => g.Last()).ToList();
        var args = new List<(string, object?)> { ("@h", hostId), ("@a", address), ("@cap", capacity), ("@now", now) };
        for (int i = 0; i < reports.Count; i++)
            args.AddRange([($"@c{i}", reports[i].Code), ($"@n{i}", reports[i].Players), ($"@s{i}", reports[i].State)]);
        string codes = string.Join(", ", reports.Select((_, i) => $"@c{i}"));
        // One round trip for the whole heartbeat: the host, the rooms it no longer names (over), and the ones it names.
        var sql = new System.Text.StringBuilder(
            "INSERT INTO race_hosts (host_id, address, capacity, seen_at) VALUES (@h, @a, @cap, @now) " +
            "ON CONFLICT (host_id) DO UPDATE SET address = excluded.address, capacity = excluded.capacity, seen_at = excluded.seen_at; " +
            "UPDATE rooms SET state = 'finished' WHERE host_id = @h AND state IN ('lobby', 'racing') AND reported_at IS NOT NULL");
        if (reports.Count > 0)
        {
            sql.Append($" AND code NOT IN ({codes}); ");
            // The host's count now covers everyone it has seated; seats handed out after this wait in pending again.
            sql.Append("UPDATE rooms SET players = v.column2, pending = 0, state = v.column3, reported_at = @now FROM (VALUES ");
            sql.AppendJoin(", ", reports.Select((_, i) => $"(@c{i}, @n{i}, @s{i})"));
            sql.Append(") AS v WHERE rooms.code = v.column1 AND rooms.host_id = @h AND rooms.state <> 'finished'");
        }
        await Run(c, tx, sql.ToString(), ct, args.ToArray());
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Records a room's result once: the room is marked in the same transaction that adds each seated player's race
    /// (and win) and puts their best lap on the board, so a repeat, on any instance, finds the mark and changes nothing.
    /// Lines for numbers that hold no seat in the room (computer cars, or anyone else) are passed over.
    /// </summary>
    public async Task<ResultsOutcome> RecordResultsAsync(string hostId, string code, string track, IReadOnlyList<ResultLine> lines,
        string gameVersion, CancellationToken ct)
    {
        long now = Now;
        using var turn = await db.WriterTurnAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var read = c.Command(
            "SELECT host_id, track, results_at FROM rooms WHERE code = @c" + (db.IsPostgres ? " FOR UPDATE" : ""), tx, ("@c", code)))
        await using (var r = await read.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct) || r.GetString(0) != hostId) return ResultsOutcome.UnknownRoom;
            if (r.GetString(1) != track) return ResultsOutcome.WrongTrack;
            if (!r.IsDBNull(2)) return ResultsOutcome.Repeat;
        }
        // The mark is conditional as well as the row locked: of two results at once, only one finds the room unmarked.
        await using (var mark = c.Command("UPDATE rooms SET results_at = @now, state = 'finished' WHERE code = @c AND results_at IS NULL",
            tx, ("@now", now), ("@c", code)))
            if (await mark.ExecuteNonQueryAsync(ct) != 1) return ResultsOutcome.Repeat;
        var seats = new Dictionary<long, string>();
        await using (var read = c.Command("SELECT number, player_id FROM room_players WHERE room_code = @c", tx, ("@c", code)))
        await using (var r = await read.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) seats[Long(r.GetValue(0))] = r.GetString(1);
        // One order for every transaction's row locks (players by id), so two rooms' results never wait in a circle.
        foreach (var (line, player) in lines.Where(l => seats.ContainsKey(l.Number)).Select(l => (l, seats[l.Number])).OrderBy(p => p.Item2, StringComparer.Ordinal))
        {
            foreach (var stat in line.Won ? new[] { RacesStat, WinsStat } : new[] { RacesStat })
                await Run(c, tx,
                    "INSERT INTO statistics (player_id, name, value) VALUES (@p, @n, 1) ON CONFLICT (player_id, name) DO UPDATE SET value = statistics.value + 1",
                    ct, ("@p", player), ("@n", stat));
            if (line is { Car: string car, BestLapMs: int ms })
                await Run(c, tx,
                    "INSERT INTO best_laps (player_id, car, track, lap_ms, game_version, set_at) VALUES (@p, @car, @t, @ms, @v, @now) " +
                    "ON CONFLICT (player_id, car, track) DO UPDATE SET lap_ms = excluded.lap_ms, game_version = excluded.game_version, set_at = excluded.set_at " +
                    "WHERE excluded.lap_ms < best_laps.lap_ms",
                    ct, ("@p", player), ("@car", car), ("@t", track), ("@ms", ms), ("@v", gameVersion), ("@now", now));
        }
        await tx.CommitAsync(ct);
        return ResultsOutcome.Recorded;
    }
}

/// <summary>
/// Join codes: six characters from 32 that cannot be misread aloud or on screen (no 0 and O, no 1 and I), drawn
/// from the system's cryptographic generator, so a private room cannot be found by guessing in order.
/// </summary>
public static class JoinCodes
{
    public const string Alphabet = "23456789ABCDEFGHJKLMNPQRSTUVWXYZ";
    public const int Length = 6;

    public static string New() => System.Security.Cryptography.RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>A code as typed (any case, spaces around) in its stored form; null when it cannot be a code.</summary>
    public static string? Normalise(string? typed)
    {
        if (typed == null) return null;
        string code = typed.Trim().ToUpperInvariant();
        return code.Length == Length && code.All(Alphabet.Contains) ? code : null;
    }
}
