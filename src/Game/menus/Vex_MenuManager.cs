using VexGT.Platform;

namespace VexGT.Game;

/// <summary>The menu scene's manager. Reaches the session's speed-unit flag.</summary>
public sealed partial class Vex_MenuManager : Component
{
    /// <summary>Speeds are shown in mph when true, km/h when false; lives in the session.</summary>
    public static bool UseMPH { get => GameSession.Current.UseMPH; set => GameSession.Current.UseMPH = value; }
}
