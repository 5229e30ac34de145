namespace VexGT.Platform;

/// <summary>
/// The calendar time, for names and stamps a person reads (a saved picture's file name). Game code may not read the
/// system clock directly, so that nothing in the simulation can come to depend on it; this is the one way through.
/// </summary>
public static class WallClock
{
    public static DateTime LocalNow => DateTime.Now;
}
