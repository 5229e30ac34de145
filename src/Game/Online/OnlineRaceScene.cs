using VexGT.Game.Hud;
using VexGT.Game.Scenes;
using VexGT.Online.Protocol;
using VexGT.Platform;

namespace VexGT.Game.Online;

/// <summary>How the client's side of an online race runs.</summary>
public sealed record OnlineRaceOptions
{
    /// <summary>The built-in driver drives the own car (its controls go to the host like a player's).</summary>
    public bool Autodrive { get; init; }
    /// <summary>How far in the past the other cars are drawn, seconds: enough to have a snapshot either side.</summary>
    public float InterpolationSeconds { get; init; } = 0.1f;
    /// <summary>Ask the run to end once the host's results are in (headless runs).</summary>
    public bool EndWhenDone { get; init; }
    /// <summary>Seconds of race per real second: 1 in play; tests run their host and clients faster alike.</summary>
    public double Speed { get; init; } = 1;
}

/// <summary>
/// The client's scene of an online race, built from the host's race start: the same circuit, network, manager and
/// grid as the host's room (<see cref="RoomScene"/>), every car on its slot. The own car is driven here and
/// predicted; every other car is kinematic, placed from the host's snapshots, so contacts still happen.
/// </summary>
public static class OnlineRaceScene
{
    public const int Index = 41;
    public const string Name = "Online race";

    public static OnlineRace Build(Scene scene, RaceConnection connection, OnlineRaceOptions options)
    {
        var start = connection.Start ?? throw new InvalidOperationException("The online race is built from the host's race start.");
        var field = new RoomField(start.Room.Track, start.Room.Laps, start.Grid.Count,
            start.Grid.Select(g => new RoomSeat(g.Slot, g.Name, g.Car, g.Livery)).ToArray(),
            Countdown: (int)Math.Round(start.StartStep * Wire.StepSeconds));
        // Before the room's objects, so each step it decides the own car's controls ahead of the car's own step.
        var online = new GameObject("OnlineRace", scene).AddComponent<OnlineRace>();
        var run = RoomScene.Build(scene, field);
        online.Connection = connection;
        online.Run = run;
        online.Slot = connection.YourSlot;
        online.Race = start;
        online.Options = options;
        if (Engine.Current.Presenting)
        {
            var hud = HudBuilder.Build(scene, new HudOptions { UseLapTime = false, Multiplayer = true });
            HudBuilder.HidePauseButtons(hud, RaceScene.PauseButtonsNotInARace);
            var slot = run.System.StartPositionList[Math.Max(0, connection.YourSlot)].Transform;
            PracticeScene.BuildCamera(scene, hud.Display, slot.Position, slot.Rotation);
            OnlineRaceDisplay.Attach(hud, run, start, connection.YourSlot);
        }
        return online;
    }
}
