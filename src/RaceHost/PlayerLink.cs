using System.Numerics;
using VexGT.Online.Race;

namespace VexGT.RaceHost;

/// <summary>
/// How a room talks to one player's game. The wire glue implements it over the player's connection; the room never
/// sees a packet. Calls come from the room's own thread.
/// </summary>
public interface IPlayerLink
{
    void SendLobby(RoomLobby lobby);
    void SendStart(RaceStart start, int yourSlot, Vector3 boundsMin, Vector3 boundsMax);
    /// <summary>Every car's state after <paramref name="step"/> steps, by grid slot.</summary>
    void SendSnapshot(uint step, ReadOnlySpan<CarState> cars);
    void SendNotice(in RoomNotice notice);
    void SendResults(uint step, IReadOnlyList<ResultRow> rows);
    /// <summary>Ends the connection, telling the game why.</summary>
    void Close(RoomCloseReason reason);
}

/// <summary>One seat of a lobby.</summary>
public sealed record LobbyPlace(long PlayerId, string Name, int Car, int Livery, bool Ready, bool IsCreator);

/// <summary>The room before the race: its set-up, its seats, and the seconds until the start when a timer runs.</summary>
public sealed record RoomLobby(RoomSetup Room, IReadOnlyList<LobbyPlace> Seats, float? StartsInSeconds);

public enum RoomNoticeKind : byte { Countdown, Lap, Finish, Contact, PlayerLeft, PlayerBack, Retired }

/// <summary>
/// A race event for the players. <see cref="Number"/> is the lap for a lap, the place for a finish, the step of the
/// green light for the countdown, the other car's slot for a contact (whose <see cref="Seconds"/> is the closing speed).
/// </summary>
public readonly record struct RoomNotice(uint Step, RoomNoticeKind Kind, int Slot, long PlayerId, uint Number, double Seconds);

/// <summary>Why a room ended for a player; <see cref="Fault"/>: the room's race failed (the log says how).</summary>
public enum RoomCloseReason : byte { HostStopping, RaceOver, Retired, Removed, Fault }

/// <summary>Where a room is, as the account service's directory lists it.</summary>
public enum RoomPhase : byte { Lobby, Starting, Racing, Finished, Closed }
