using VexGT.Game.Account;

namespace VexGT.Game.Prefs;

// Every key the game keeps in the preference file is in this file, by what writes it: the touch layout, sound,
// account, coins and career (PrefKeys), the menu, garage, race, track and graphics choices (the classes below).
// The texts are the file's own and must never change: a saved file from an earlier version is read by them.

/// <summary>Preference keys of the touch layout, sound, account, coins and career.</summary>
public static class PrefKeys
{
    // ---- touch-control layout ----
    public const string AutomaticGearswitching = "AutomaticGearswitching";
    public const string BrakeButtonXPosition = "BrakeButtonXPosition";
    public const string BrakeButtonYPosition = "BrakeButtonYPosition";
    public const string FirstStartUp = "FirstStartUp";
    public const string GearDownXPosition = "GearDownXPosition";
    public const string GearDownYPosition = "GearDownYPosition";
    public const string GearUpXPosition = "GearUpXPosition";
    public const string GearUpYPosition = "GearUpYPosition";
    public const string Globalsensitivity = "Globalsensivity";
    public const string LeftButtonXPosition = "LeftButtonXPosition";
    public const string LeftButtonYPosition = "LeftButtonYPosition";
    public const string RightButtonXPosition = "RightButtonXPosition";
    public const string RightButtonYPosition = "RightButtonYPosition";
    public const string SetDefaultPositions = "SetDefaultPositions";
    public const string SteerSliderXPosition = "SteerSliderXPosition";
    public const string SteerSliderYPosition = "SteerSliderYPosition";
    public const string ThrottleButtonXPosition = "ThrottleButtonXPosition";
    public const string ThrottleButtonYPosition = "ThrottleButtonYPosition";
    public const string UseButtonsInt = "UseButtonsInt";
    public const string UseSliderInt = "UseSliderInt";
    /// <summary>Window size the layout was saved at.</summary>
    public const string TouchLayoutWidth = "TouchLayoutWidth", TouchLayoutHeight = "TouchLayoutHeight";

    // ---- sound ----
    public const string MasterVolume = "MasterVolume";

    // ---- account, coins, career ----
    /// <summary>string: the signed-in account's e-mail and name (the second key's spelling is the file's own).</summary>
    public const string AccountEmail = "ACCOUNT_USER_EMAIL", AccountUsername = "ACCOUNT_USER_USERNAM";
    /// <summary>string: the cars and liveries bought with coins.</summary>
    public const string OwnedItems = "OwnedItems";
    /// <summary>string: the career's progress.</summary>
    public const string CareerProgress = "CareerProgress";

}


/// <summary>Preference keys of the menu.</summary>
public static class MenuKeys
{
    /// <summary>int: 1 = mph, 0 = km/h; any other value leaves the unit as it was.</summary>
    public const string UseMPH = "UseMPH";
    /// <summary>float: quality preset 0, 1, 2.</summary>
    public const string QualityLevelSave = "QualityLevelSave";
    /// <summary>float: resolution preset 0 = native, 1 = 3/5, 2 = 2/5.</summary>
    public const string SelectedResolutionSave = "SelectedResolutionSave";
    public const string CoinsSave = "CoinsSave";
    public const string EnteredNameSave = "EnteredNameSave";
    public const string AcceptedPrivacyPolicy = "AcceptedPrivacyPolicy";
    /// <summary>string: the player's name.</summary>
    public const string PlayerNameSave = "PlayerNameSave";
}

/// <summary>
/// Preference keys of the garage (ints): the car chosen and each car's livery, so the next start of the game has them.
/// Missing or out of range reads as no choice (the first car, its first livery).
/// </summary>
public static class GarageKeys
{
    /// <summary>int: the chosen car's number, 1..4.</summary>
    public const string Car = "GarageCar";
    /// <summary>int: livery 0..4 of car N, under "GarageLivery1" .. "GarageLivery4".</summary>
    public const string LiveryPrefix = "GarageLivery";

    public static string Livery(int carNumber) => LiveryPrefix + carNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Preference keys of the race choice (ints). Missing or out of range reads as the default.</summary>
public static class RaceKeys
{
    public const string Opponents = "RaceOpponents";
    public const string Laps = "RaceLaps";
    public const int MinOpponents = 1, MaxOpponents = 19, DefaultOpponents = 7;
    public const int MinLaps = 1, MaxLaps = 10, DefaultLaps = 3;
    public const string Strength = "RaceStrength";
    public const string Grid = "RaceGrid";
    /// <summary>Opponent strength in percent of the autopilot's pace.</summary>
    public const int MinStrength = 80, MaxStrength = 105, DefaultStrength = 100;

    /// <summary>The stored opponent strength, 80..105 percent (100 when none is stored).</summary>
    public static int StoredStrength => Stored(Strength, MinStrength, MaxStrength, DefaultStrength);
    /// <summary>The stored grid slot of the player (pole when none is stored).</summary>
    public static GridChoice StoredGrid => (GridChoice)Stored(Grid, (int)GridChoice.Pole, (int)GridChoice.Back, (int)GridChoice.Pole);

    /// <summary>The stored number of computer cars, 1..19 (7 when none is stored).</summary>
    public static int StoredOpponents => Stored(Opponents, MinOpponents, MaxOpponents, DefaultOpponents);
    /// <summary>The stored number of laps, 1..10 (3 when none is stored).</summary>
    public static int StoredLaps => Stored(Laps, MinLaps, MaxLaps, DefaultLaps);

    private static int Stored(string key, int min, int max, int fallback)
    {
        int v = VexGT.Platform.PlayerPrefs.GetInt(key);
        return v >= min && v <= max ? v : fallback;
    }
}

/// <summary>Preference key of the circuit chosen on the menu's practice and race screens (string: its key, "vexholm_ring").</summary>
public static class TrackKeys
{
    public const string Track = "Track";
}

/// <summary>Where the player's car starts a race: pole, a slot drawn at random, or the back of the grid.</summary>
public enum GridChoice
{
    Pole = 0,
    Random = 1,
    Back = 2,
}

/// <summary>Preference keys of the graphics settings.</summary>
public static class GraphicsKeys
{
    public const string StartupRes = "StartupRes";
    public const string BaseResolutionX = "baseResolutionX";
    public const string BaseResolutionY = "baseResolutionY";
    public const string SelectedGraphics = "SelectedGraphics";
    public const string SelectedResolution = "SelectedResolution";
    public const string SelectedFps = "SelectedFps";
    public const string SelectedShadows = "SelectedShadows";
    public const string SelectedAntiAliasing = "SelectedAntiAliasing";
    public const string SelectedPixelLightCount = "SelectedPixelLightCount";
    public const string SelectedAnisoLvl = "SelectedAnisoLvl";
}
