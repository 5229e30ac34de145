namespace VexGT.RaceHost;

/// <summary>What the host dropped or refused, counted across all rooms (read by tests, the log and the bench).</summary>
public sealed class HostCounters
{
    private long malformed, oversized, replayed, late, tooOften, early, refused, unknownPeer, stepsWithoutControls;

    /// <summary>Packets that did not read as any message, or came at the wrong time (a race message in the lobby).</summary>
    public long Malformed => Interlocked.Read(ref malformed);
    /// <summary>Packets longer than any message.</summary>
    public long Oversized => Interlocked.Read(ref oversized);
    /// <summary>Controls no newer than ones already taken (a duplicate, a replay, or overtaken on the way).</summary>
    public long Replayed => Interlocked.Read(ref replayed);
    /// <summary>Controls for steps the race had already run.</summary>
    public long Late => Interlocked.Read(ref late);
    /// <summary>Messages beyond a client's share per second.</summary>
    public long TooOften => Interlocked.Read(ref tooOften);
    /// <summary>Controls for steps too far ahead of the race.</summary>
    public long Early => Interlocked.Read(ref early);
    /// <summary>Connection requests turned away (version, ticket, room full, host full).</summary>
    public long Refused => Interlocked.Read(ref refused);
    /// <summary>Packets from a connection that holds no seat (left, retired, or never seated).</summary>
    public long UnknownPeer => Interlocked.Read(ref unknownPeer);

    /// <summary>
    /// Steps of the race a connected player's car ran on the controls held from before, as none had come for that
    /// step: the game's lead over the race is too short (or every copy was lost). Not a dropped packet.
    /// </summary>
    public long StepsWithoutControls => Interlocked.Read(ref stepsWithoutControls);

    /// <summary>Every packet dropped, whatever the reason.</summary>
    public long Dropped => Malformed + Oversized + Replayed + Late + TooOften + Early + UnknownPeer;

    internal void Count(Drop d)
    {
        switch (d)
        {
            case Drop.Malformed: Interlocked.Increment(ref malformed); break;
            case Drop.Oversized: Interlocked.Increment(ref oversized); break;
            case Drop.Replayed: Interlocked.Increment(ref replayed); break;
            case Drop.Late: Interlocked.Increment(ref late); break;
            case Drop.TooOften: Interlocked.Increment(ref tooOften); break;
            case Drop.Early: Interlocked.Increment(ref early); break;
            case Drop.UnknownPeer: Interlocked.Increment(ref unknownPeer); break;
        }
    }

    internal void CountRefused() => Interlocked.Increment(ref refused);

    internal void CountStepWithoutControls() => Interlocked.Increment(ref stepsWithoutControls);

    public override string ToString() =>
        $"malformed {Malformed}, oversized {Oversized}, replayed {Replayed}, late {Late}, too often {TooOften}, early {Early}, unknown peer {UnknownPeer}, refused {Refused}, steps without controls {StepsWithoutControls}";
}

internal enum Drop { None, Malformed, Oversized, Replayed, Late, TooOften, Early, UnknownPeer }
