namespace VexGT.RaceHost;

/// <summary>How long the phases of a room last; the defaults are the host's, tests shorten them.</summary>
public sealed record RoomTimings
{
    /// <summary>Seconds a player's car is driven by the computer after the player dropped, before it is retired.</summary>
    public double GraceSeconds { get; init; } = 60;
    /// <summary>Seconds from the first player's arrival after which the race starts with whoever is there.</summary>
    public double LobbySeconds { get; init; } = 120;
    /// <summary>Seconds from the moment every player is ready to the start.</summary>
    public double ReadySeconds { get; init; } = 3;
    /// <summary>Seconds an empty lobby stays open for the player the service has sent.</summary>
    public double EmptySeconds { get; init; } = 60;
    /// <summary>Seconds the results stay up for players who come back, after the race.</summary>
    public double ResultsSeconds { get; init; } = 30;
    /// <summary>Lights-out countdown, seconds (the race's own).</summary>
    public int CountdownSeconds { get; init; } = 5;
    /// <summary>
    /// Snapshots per second, 1 to 50 (the step rate); any rate, not only a whole number of steps apart. 30 keeps
    /// three snapshots within the 100 ms the clients draw the other cars in the past, at about 4.5 KB/s to a client.
    /// </summary>
    public int SnapshotsPerSecond { get; init; } = 30;
    /// <summary>Run the race at real time (false: as fast as it goes, for tests).</summary>
    public bool RealTime { get; init; } = true;
}
