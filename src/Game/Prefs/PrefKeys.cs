namespace VexGT.Game.Prefs;

/// <summary>
/// Every key the game keeps in the preference file, in one place. The texts are the file's own and must never
/// change: a saved file from an earlier version is read by them.
/// </summary>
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

    /// <summary>All of them, for tools that list or check the file.</summary>
    public static IReadOnlyList<string> All { get; } = new[] { AutomaticGearswitching, BrakeButtonXPosition, BrakeButtonYPosition, FirstStartUp, GearDownXPosition, GearDownYPosition, GearUpXPosition, GearUpYPosition, Globalsensitivity, LeftButtonXPosition, LeftButtonYPosition, RightButtonXPosition, RightButtonYPosition, SetDefaultPositions, SteerSliderXPosition, SteerSliderYPosition, ThrottleButtonXPosition, ThrottleButtonYPosition, UseButtonsInt, UseSliderInt, TouchLayoutWidth, TouchLayoutHeight, MasterVolume };
}
