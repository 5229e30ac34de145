namespace VexGT.Server.Api;

// The JSON shapes of the service's version 1. Field names are camelCase on the wire. Numbers a client must send are
// nullable here, so that a missing one is told apart from a zero and answered "required".

public sealed record EmailLoginRequest(string? Email, string? Password);
public sealed record DeviceLoginRequest(string? DeviceId, bool CreateAccount);
public sealed record CredentialsRequest(string? Email, string? Password, string? Username);
public sealed record LoginResponse(string Token, string PlayerId, DateTimeOffset ExpiresAt, bool NewlyCreated);
public sealed record AccountResponse(string PlayerId, string? Username, bool HasEmail);
public sealed record StatisticEntry(string? Name, int? Value);
public sealed record StatisticsBody(List<StatisticEntry>? Statistics);
/// <param name="SectorMs">The time of each sector, from one checkpoint to the next, in the track's order; they add up to the lap.</param>
public sealed record LapRequest(string? Car, string? Track, int? LapMs, List<int>? SectorMs, string? GameVersion);
public sealed record LeaderboardEntry(int Rank, string PlayerId, string Username, int LapMs);
public sealed record LapResponse(bool NewBest, LeaderboardEntry? Player);
public sealed record LeaderboardResponse(List<LeaderboardEntry> Top, LeaderboardEntry? Player);
public sealed record ErrorResponse(string Error, string Message);

// Online rooms (players) and the race hosts' calls.
public sealed record CreateRoomRequest(string? Track, int? Laps, bool? Bots, bool? Private);
public sealed record RoomBody(string Code, string Track, int Laps, bool Bots, bool Private, int Players, int MaxPlayers, string State,
    string Host, string HostId);
public sealed record RoomTicketResponse(RoomBody Room, string Ticket);
public sealed record RoomListResponse(List<RoomBody> Rooms);
public sealed record HostRoomBody(string? Code, int? Players, string? State);
public sealed record HeartbeatRequest(string? HostId, string? Address, int? Capacity, List<HostRoomBody>? Rooms);
public sealed record HeartbeatResponse(string TicketKey);
/// <param name="Car">The car's catalogue key; without it the row's laps cannot go to a car's board.</param>
public sealed record ResultRowBody(long? PlayerId, int? Place, bool? Finished, bool? Retired, int? Laps, double? TotalSeconds,
    double? BestLapSeconds, List<double>? LapTimes, string? Car);
public sealed record ResultsRequest(string? HostId, string? Room, string? Track, List<ResultRowBody>? Rows, string? GameVersion);
