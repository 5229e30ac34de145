namespace VexGT.Platform.Online;

/// <summary>A failed request: the service's error code and message, or the client's own (time-out, no connection).</summary>
public sealed class BackendError
{
    public BackendError(string code, string message, int httpStatus = 0) { Code = code; Message = message; HttpStatus = httpStatus; }
    public string Code { get; }
    public string Message { get; }
    /// <summary>HTTP status of the answer; 0 when no answer came.</summary>
    public int HttpStatus { get; }
    /// <summary>The one-line report the game logs and shows as its status text.</summary>
    public string GenerateErrorReport() => $"{Code}: {Message}";
    public override string ToString() => GenerateErrorReport();
}

public sealed record LoginResult(string PlayerId, bool NewlyCreated);
public sealed record AccountInfo(string PlayerId, string? Username);
public sealed record StatisticValue(string Name, int Value);
/// <param name="SectorMs">The time of each sector, checkpoint to checkpoint in the track's order, adding up to <paramref name="LapMs"/>.</param>
public sealed record LapSubmission(string Car, string Track, int LapMs, IReadOnlyList<int> SectorMs, string GameVersion);
public sealed record LeaderboardEntry(int Rank, string PlayerId, string Username, int LapMs);
public sealed record LapResult(bool NewBest, LeaderboardEntry? Player);
public sealed record Leaderboard(IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Player);

/// <summary>The set-up of a room to create. <paramref name="Track"/> is a circuit's key; <paramref name="Bots"/> fills the grid with computer cars.</summary>
public sealed record RoomRequest(string Track, int Laps, bool Bots, bool Private);

/// <summary>
/// A room as the service's directory lists it. <paramref name="Code"/> is the join code, <paramref name="State"/>
/// "lobby", "racing" or "finished"; <paramref name="Host"/> is the race host's "address:port".
/// </summary>
public sealed record Room(string Code, string Track, int Laps, bool Bots, bool Private, int Players, int MaxPlayers,
    string State, string Host, string HostId)
{
    public const string Lobby = "lobby", Racing = "racing", Finished = "finished";
}

/// <summary>A seat in a room: the room and the signed, short-lived ticket the race host checks at the handshake.</summary>
public sealed record RoomTicket(Room Room, string Ticket);
