using System.Runtime.CompilerServices;
using VexGT.Platform;
using VexGT.Online.Protocol;
using VexGT.Platform.Online;

namespace VexGT.Game.Menus;

/// <summary>The lobby's questions of a lobby state.</summary>
public static class LobbyFacts
{
    public static LobbySeat? You(this LobbyState lobby) => lobby.Seats.FirstOrDefault(s => s.IsYou);
    public static bool EveryoneReady(this LobbyState lobby) => lobby.Seats.Count > 0 && lobby.Seats.All(s => s.Ready);
}

/// <summary>Where a room's connection to its race host stands, as the lobby and the race display show it.</summary>
public enum LinkPhase { Connecting, Lobby, Countdown, Racing, Finished, Reconnecting, Closed }

/// <summary>
/// What the lobby and the race display need of a room's connection to its race host: pumped once a frame on the
/// main thread, the lobby's state, the player's choices, and how well the connection holds.
/// </summary>
public interface IRaceLink : IDisposable
{
    void Poll();
    LinkPhase Phase { get; }
    /// <summary>Plain words for the player once the link has closed.</summary>
    string? CloseReason { get; }
    LobbyState? Lobby { get; }
    void ChooseCar(int car, int livery);
    void SetReady(bool ready);
    /// <summary>The creator's start; the host refuses it until everyone is ready.</summary>
    void StartRace();
    /// <summary>The host's final table, every player and computer car; null until the host sends it.</summary>
    IReadOnlyList<VexGT.Online.Race.ResultRow>? Results { get; }
    /// <summary>The player's grid slot once the race starts; -1 before, or for a spectator.</summary>
    int YourSlot { get; }
    int PingMs { get; }
    /// <summary>The connection is poor enough (ping or loss) to say so.</summary>
    bool Poor { get; }
}

/// <summary>
/// The room the player is in, one per engine, kept across the load from the menu into the race: the room as the
/// service gave it, the join ticket, and the live link to the race host.
/// </summary>
public sealed class OnlineRoom
{
    private static readonly ConditionalWeakTable<Engine, OnlineRoom> table = new();

    public static OnlineRoom Current => table.GetValue(Engine.Current, _ => new OnlineRoom());

    private OnlineRoom()
    {
        Connector = RaceConnectionLink.Open;
        EnterRace = () => RaceConnectionLink.EnterRace(this);
    }

    /// <summary>
    /// Opens a link to the room's race host with its ticket: the race connection, unless a test puts a link of its
    /// own. Null leaves the lobby saying it cannot reach race hosts.
    /// </summary>
    public Func<RoomTicket, IRaceLink>? Connector { get; set; }

    /// <summary>The run ends a few seconds after the end table shows (automation: --join with --autodrive).</summary>
    public bool EndRunWithResults { get; set; }

    /// <summary>Loads the online race once the host counts down.</summary>
    public Action? EnterRace { get; set; }

    public Room? Room { get; private set; }
    public string? Ticket { get; private set; }
    public IRaceLink? Link { get; private set; }

    /// <summary>Takes the seat the service gave and connects to the room's host (when this build can).</summary>
    public void Enter(RoomTicket seat)
    {
        Leave();
        Room = seat.Room;
        Ticket = seat.Ticket;
        Link = Connector?.Invoke(seat);
    }

    /// <summary>Leaves the room: the link closes, and the host keeps the seat only for its grace period.</summary>
    public void Leave()
    {
        Link?.Dispose();
        Link = null;
        Room = null;
        Ticket = null;
    }
}
