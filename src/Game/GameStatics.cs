namespace VexGT.Game;

/// <summary>The single reset point of the game's program-wide values (tests call it between cases).</summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        LaunchOptions.Reset();
        Vex_MenuManager.UseMPH = false;
        ProvingGround.Car = 1;
        Vex_Canvas.ResetStatics();
        Vex_LapTimeManager.ResetStatics();
        Vex_MenuCarSelection.CarModel = 0;
        Vex_LiverySelect.LiverySelectionNumber = 0;
    }
}
