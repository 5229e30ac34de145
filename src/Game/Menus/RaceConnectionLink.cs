using VexGT.Game.Online;
using VexGT.Game.Session;
using VexGT.Online.Protocol;
using VexGT.Platform;
using VexGT.Platform.Online;

namespace VexGT.Game.Menus;

/// <summary>The lobby's and the race display's view of a <see cref="RaceConnection"/> to the room's race host.</summary>
public sealed class RaceConnectionLink : IRaceLink
{
    public RaceConnectionLink(RaceConnection connection) => Connection = connection;

    public RaceConnection Connection { get; }

    /// <summary>Connects to the race host the service named for the seat, with the seat's ticket.</summary>
    public static IRaceLink Open(RoomTicket seat) => new RaceConnectionLink(RaceConnection.Open(seat.Room.Host, seat.Ticket));

    /// <summary>Builds the online race from the host's start and loads it; the race then pumps the connection.</summary>
    public static void EnterRace(OnlineRoom room)
    {
        if (room.Link is not RaceConnectionLink { Connection: var connection } || connection.Start == null) return;
        var options = new OnlineRaceOptions { Autodrive = LaunchOptions.Autodrive };
        SceneManager.Register(OnlineRaceScene.Index, OnlineRaceScene.Name, s => OnlineRaceScene.Build(s, connection, options));
        SceneManager.LoadScene(OnlineRaceScene.Index);
    }

    public void Poll() => Connection.Poll();

    public LinkPhase Phase => Connection.Phase switch
    {
        ConnectionPhase.Connecting => LinkPhase.Connecting,
        ConnectionPhase.Lobby => LinkPhase.Lobby,
        ConnectionPhase.Countdown => LinkPhase.Countdown,
        ConnectionPhase.Racing => LinkPhase.Racing,
        ConnectionPhase.Finished => LinkPhase.Finished,
        ConnectionPhase.Reconnecting => LinkPhase.Reconnecting,
        _ => LinkPhase.Closed,
    };

    public string? CloseReason => Connection.CloseReason;
    public LobbyState? Lobby => Connection.Lobby;
    public IReadOnlyList<VexGT.Online.Race.ResultRow>? Results => Connection.Results;
    public int YourSlot => Connection.YourSlot;
    public int PingMs => Connection.PingMs;
    public bool Poor => Connection.Poor;
    public void ChooseCar(int car, int livery) => Connection.ChooseCar(car, livery);
    public void SetReady(bool ready) => Connection.SetReady(ready);
    public void StartRace() => Connection.StartRace();
    public void Dispose() => Connection.Dispose();
}
