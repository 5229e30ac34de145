using VexGT.Platform;

namespace VexGT.Game;

/// <summary>The menu scene's manager. Holds the program-wide speed-unit flag.</summary>
public sealed partial class Vex_MenuManager : Component
{
    /// <summary>Speeds are shown in mph when true, km/h when false; lives for the whole run.</summary>
    public static bool UseMPH;
}
