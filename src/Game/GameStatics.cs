namespace VexGT.Game;

/// <summary>The one reset point of the game's program-wide values (tests call it between cases).</summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        Vex_MenuManager.UseMPH = false;
        LaunchOptions.Reset();
        Vex_Canvas.ResetStatics();
        ProvingGround.Car = 1;
        Vex_MenuCarSelection.CarModel = 0;
        Vex_LiverySelect.ResetStatics();
        Vex_LapTimeManager.ResetStatics();
    }
}
