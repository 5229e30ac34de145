using VexGT.Game.Menus;
using VexGT.Game.Online;
using VexGT.Online.Race;
using VexGT.Platform;

namespace VexGT.Game.Hud;

/// <summary>
/// Hooks an online race's display (built with <see cref="HudOptions.Multiplayer"/>) to the room's cars: the player's
/// own car from the grid, which the lobby chose, goes to the display and the cameras; every other player's car
/// carries its name. Computer cars carry none.
/// </summary>
public sealed class OnlineRaceDisplay : Component
{
    public HudLayout? Hud;
    public RoomRun? Run;
    public RaceStart? Race;
    public int YourSlot = -1;
    private bool named;

    /// <summary>Adds the hook to the display of an online race's scene.</summary>
    public static OnlineRaceDisplay Attach(HudLayout hud, RoomRun run, RaceStart start, int yourSlot)
    {
        hud.Root.AddComponent<CarCollection>(c =>
        {
            c.Canvas = hud.Display;
            c.OwnCar = () => run.Seats.TryGetValue(yourSlot, out var seat) ? seat.GameObject : null;
        });
        return hud.Root.AddComponent<OnlineRaceDisplay>(d => { d.Hud = hud; d.Run = run; d.Race = start; d.YourSlot = yourSlot; });
    }

    public override void Update()
    {
        // The room's manager seats the players' cars at the race's first step.
        if (named || Hud?.Names is not { } names || Run == null || Race == null || Run.Seats.Count == 0) return;
        foreach (var (slot, seat) in Run.Seats)
        {
            if (slot == YourSlot) continue;
            var grid = Race.Grid.FirstOrDefault(g => g.Slot == slot);
            if (grid is { PlayerId: > 0 }) names.Add(seat.Transform, grid.Name);
        }
        named = true;
    }
}
